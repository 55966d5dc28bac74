/*
 * Turns the second network's load and show results into the manager's state and next steps. Load
 * results set the flags that the show methods consult, and reset or advance the counters that
 * decide between a quick reload and RetryLater. Show results clear those flags and start a reload,
 * and depending on the unit and outcome they bring the banner back or pay the reward. The
 * interstitial and the rewarded video have their own flags, counters and backoffs, but share
 * isShowBannerAfterInterCallBack.
 */
using Hookline.Engine.Core;
using Hookline.Kits.AdNetworks;

namespace Hookline.Game.Ads;

/// <summary>The second network's callbacks, on the main thread: each unit's part compares the unit with its own.</summary>
public partial class MyAdsManager
{
    public void OnVidraAdsAdLoaded(string adUnitId)
    {
        if (adUnitId == vidraInterstitalId)
        {
            // Back at zero, the next run of failures gets its two quick retries again.
            vidraInterstitialLoadCount = 0;
            isVidraInterstitailLoaded = true;
            vidraInterstitialBackoff.Reset();
        }
        if (adUnitId == vidraRewardedId)
        {
            vidraVideoLoadCount = 0;
            isVidraRewardedVideoLoaded = true;
            vidraRewardedBackoff.Reset();
        }
    }

    public void OnVidraAdsFailedToLoad(string adUnitId, VidraLoadError error, string message)
    {
        Log.Line("Error loading Ad Unit: " + adUnitId + " - " + error + " - " + message);
        if (adUnitId == vidraInterstitalId)
        {
            isVidraInterstitailLoaded = false;
            vidraInterstitialLoadCount++;
            // Failures one and two reload after 0.2 s; from the third on, RetryLater takes over
            // and loads only with the device online and the network initialised.
            if (vidraInterstitialLoadCount <= 2) StartCoroutine(delayLoadVidraInterstitial(0.2f));
            else RetryLater(vidraInterstitialBackoff, () => SecondReady, loadVidraInterstitial);
        }
        if (adUnitId == vidraRewardedId)
        {
            isVidraRewardedVideoLoaded = false;
            vidraVideoLoadCount++;
            if (vidraVideoLoadCount <= 2) StartCoroutine(delayLoadVidraVideo(0.2f));
            else RetryLater(vidraRewardedBackoff, () => SecondReady, loadVidraRewardedVideo);
        }
    }

    public void OnVidraAdsShowFailure(string adUnitId, VidraShowError error, string message)
    {
        Log.Line("Error showing Ad Unit " + adUnitId + ": " + error + " - " + message);
        // A failure to show the ad that is on screen again leaves that ad's state alone.
        if (adUnitId == vidraRewardedId && !OnScreen(AdFormat.Rewarded, "second"))
        {
            rewardedView.End();
            isVidraRewardedVideoLoaded = false;
            // Drops the stored reward callback unpaid after 0.5 s, unless a later request has
            // replaced it by then.
            StartCoroutine(delayUnloadCompleteAction(0.5f));
            StartCoroutine(ShowBannerRountine());
            StartCoroutine(delayLoadVidraVideo(0.2f));
        }
        if (adUnitId == vidraInterstitalId && !OnScreen(AdFormat.Interstitial, "second"))
        {
            // With the flag down, ShowInterstitialAds turns to the other network until a reload
            // succeeds.
            isVidraInterstitailLoaded = false;
            RestoreBannerAfterInterstitial();
            StartCoroutine(delayLoadVidraInterstitial(0.2f));
        }
    }

    public void OnVidraAdsShowStart(string adUnitId) { }

    public void OnVidraAdsShowClick(string adUnitId) { }

    public void OnVidraAdsShowComplete(string adUnitId, VidraShowCompletionState showCompletionState)
    {
        // The "or" belongs to the pattern, so the unit check covers both states: a skipped
        // rewarded video does not enter here.
        if (adUnitId == vidraInterstitalId
            && showCompletionState is VidraShowCompletionState.COMPLETED or VidraShowCompletionState.SKIPPED)
        {
            Log.Line("Vidra Ads interstitial Completed");
            isVidraInterstitailLoaded = false;
            StartCoroutine(delayLoadVidraInterstitial(0.2f));
            RestoreBannerAfterInterstitial();
        }
        if (adUnitId == vidraRewardedId && showCompletionState == VidraShowCompletionState.COMPLETED)
        {
            // The pay routine takes the view before it ends below.
            Log.Line("Vidra Ads Rewarded Ad Completed");
            isVidraRewardedVideoLoaded = false;
            StartCoroutine(delayRewardOnComplete(0.2f));
            StartCoroutine(delayLoadVidraVideo(0.6f));
            // If the banner is already showing, the flag is kept for a later ad to use.
            if (isShowBannerAfterInterCallBack && !isBannerShowing)
            {
                StartCoroutine(ShowBannerRountine());
                isShowBannerAfterInterCallBack = false;
            }
        }
        if (adUnitId == vidraRewardedId && showCompletionState == VidraShowCompletionState.SKIPPED)
        {
            // The network has used the video up: fill the slot again rather than offer a dead one.
            isVidraRewardedVideoLoaded = false;
            StartCoroutine(delayLoadVidraVideo(0.2f));
        }
        // Runs for every completion state, and after the pay routine has started, because that
        // routine reads rewardedView.Current before its first wait.
        if (adUnitId == vidraRewardedId) rewardedView.End();
    }

    /// <summary>
    /// Serves finished and failed interstitial shows alike; the first call uses up the flag, so a
    /// repeated one starts no second banner routine.
    /// </summary>
    void RestoreBannerAfterInterstitial()
    {
        if (!isShowBannerAfterInterCallBack) return;
        StartCoroutine(ShowBannerRountine());
        isShowBannerAfterInterCallBack = false;
    }
}
