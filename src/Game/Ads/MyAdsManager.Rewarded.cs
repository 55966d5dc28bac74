using System.Collections;
using Hookline.Engine.Core;
using Hookline.Kits.AdNetworks;

namespace Hookline.Game.Ads;

public partial class MyAdsManager
{
    public void ShowRewardedVideo(Action rewardedFuction)
    {
        if (!Internet) return;
        if (RewardedUnderWay()) return;
        if (AdsForAboveThree)
        {
            onRewardedVideoAdsCompleteAction = null;
            onRewardedVideoAdsCompleteAction = rewardedFuction;
            switch (adPriority)
            {
                case AdPriority.Admob:
                    if (IsAdmobRewardedVideoAvailable()) StartCoroutine(Coming(ShowAdmobRewardedVideo(rewardedView.Start(rewardedFuction))));
                    else if (isVidraVideoReady()) StartCoroutine(Coming(ShowVidraRewardedVideo(rewardedView.Start(rewardedFuction))));
                    else
                    {
                        StartCoroutine(delayLoadAdmobVideo(0.3f));
                        StartCoroutine(delayLoadVidraVideo(0.6f));
                    }
                    break;
                case AdPriority.Vidra:
                    if (isVidraVideoReady()) StartCoroutine(Coming(ShowVidraRewardedVideo(rewardedView.Start(rewardedFuction))));
                    else if (IsAdmobRewardedVideoAvailable()) StartCoroutine(Coming(ShowAdmobRewardedVideo(rewardedView.Start(rewardedFuction))));
                    else
                    {
                        StartCoroutine(delayLoadAdmobVideo(0.6f));
                        StartCoroutine(delayLoadVidraVideo(0.3f));
                    }
                    break;
            }
        }
        else if (AdsForThreeGB)
        {
            if (Internet && rewardedInterstitialAd is not null)
            {
                isShowBannerAfterRewardedInter = true;
                ShowRewardedInterstitialAd(rewardedFuction, unloadingActionsOnSKip);
            }
        }
        else
        {
            Log.Line("no video ad to show");
        }
    }

    public void RequestAdmobRewardedVideo()
    {
        // Acts on an empty slot: an ad that has been shown or has failed must be destroyed and set
        // to null before a new one can be requested.
        if (AdsForThreeGB && admobRewardBasedVideo is null) StartCoroutine(delayRqtAdmobVideo());
    }

    public void loadVidraRewardedVideo()
    {
        if (AdsForAboveThree) Second?.Load(vidraRewardedId, vidraListener!);
    }

    /// <summary>
    /// Serves as the skip action when a rewarded interstitial stands in for a video. Both slots are
    /// already empty when it is called, and the routine clears just what it saw at its start, so
    /// callbacks stored after that survive it.
    /// </summary>
    public void unloadingActionsOnSKip() => StartCoroutine(unloadRewardedInterstitialAction(0f));

    IEnumerator delayRqtAdmobVideo()
    {
        yield return constantDelay_Zero_Two;
        if (First is not { } first) yield break;
        admobRewardBasedVideo?.Destroy(); // a second request in the same 0.2 s replaces the first
        var ad = first.CreateRewarded(admobRewardedId);
        admobRewardBasedVideo = ad;
        ad.OnAdLoaded += () => Post(HandleRewardedAdLoaded);
        ad.OnAdFailedToLoad += e => Post(() => HandleAdmobRewardedFailedToLoad(e));
        ad.OnUserEarnedReward += r => Post(() => HandleAdmobEarnedReward(r));
        ad.OnAdClosed += () => Post(HandleAdmobRewardedAdClosed);
        ad.OnAdFailedToShow += e => Post(() => HandleAdmobRewardedAdFailedToShow(e));
        ad.LoadAd(new AdRequest());
    }

    IEnumerator delayLoadAdmobVideo(float time)
    {
        yield return new WaitForSecondsRealtime(time);
        RequestAdmobRewardedVideo();
    }

    IEnumerator ShowAdmobRewardedVideo(RewardedView view)
    {
        HideAdmobBanner();
        yield return constantDelay_Zero_Two;
        if (IsAdmobRewardedVideoAvailable())
        {
            admobRewardBasedVideo!.Show();
            yield break;
        }
        view.UnderWay = false;
        yield return constantDelay_Zero_Two;
        RequestAdmobRewardedVideo();
    }

    IEnumerator DelayDestoryAdmobVideo()
    {
        yield return constantDelay_Zero_Two;
        if (admobRewardBasedVideo is null) yield break;
        admobRewardBasedVideo.Destroy();
        admobRewardBasedVideo = null;
        // Watched or skipped, the slot is filled again for the next request.
        RequestAdmobRewardedVideo();
    }

    /// <summary>A fresh request in place of a rewarded video that is not loaded.</summary>
    void ReplaceAdmobRewardedVideo()
    {
        if (admobRewardBasedVideo?.IsLoaded() == true) return;
        admobRewardBasedVideo?.Destroy();
        admobRewardBasedVideo = null;
        RequestAdmobRewardedVideo();
    }

    IEnumerator DelayReplaceAdmobVideo(float time)
    {
        yield return new WaitForSecondsRealtime(time);
        ReplaceAdmobRewardedVideo();
    }

    /// <summary>
    /// Pays the reward that the network has just reported to the request whose view earned it, even
    /// when a new request has taken the slot meanwhile (that one keeps it). Without a view, the
    /// callback stored when the report came in is paid if it is still stored. The slot is emptied
    /// before the call, so a callback that asks for the next video keeps its new request.
    /// </summary>
    IEnumerator delayRewardOnComplete(float time)
    {
        var view = rewardedView.Current;
        var earned = onRewardedVideoAdsCompleteAction;
        yield return new WaitForSecondsRealtime(time);
        if (view is not null)
        {
            if (!view.Settle()) yield break;
            if (ReferenceEquals(onRewardedVideoAdsCompleteAction, view.Reward)) onRewardedVideoAdsCompleteAction = null;
            Pay(view.Reward);
            yield break;
        }
        if (earned is null || !ReferenceEquals(onRewardedVideoAdsCompleteAction, earned)) yield break;
        onRewardedVideoAdsCompleteAction = null;
        Pay(earned);
    }

    /// <summary>Drops the callback of a failed show, but never one that a later request has stored.</summary>
    IEnumerator delayUnloadCompleteAction(float time)
    {
        var failed = onRewardedVideoAdsCompleteAction;
        yield return new WaitForSecondsRealtime(time);
        if (ReferenceEquals(onRewardedVideoAdsCompleteAction, failed)) onRewardedVideoAdsCompleteAction = null;
    }

    IEnumerator delayLoadVidraVideo(float time)
    {
        yield return new WaitForSecondsRealtime(time);
        loadVidraRewardedVideo();
    }

    IEnumerator ShowVidraRewardedVideo(RewardedView view)
    {
        HideAdmobBanner();
        yield return constantDelay_Zero_Two;
        if (Second is { } second) second.Show(vidraRewardedId, vidraListener!);
        else view.UnderWay = false;
    }

    public void HandleRewardedAdLoaded() => rewardedBackoff.Reset();

    public void HandleAdmobRewardedFailedToLoad(AdError error)
    {
        admobVedioCheckCount++;
        if (admobVedioCheckCount > 2)
        {
            RetryLater(rewardedBackoff, () => FirstReady, ReplaceAdmobRewardedVideo);
            return;
        }
        admobRewardBasedVideo?.Destroy();
        admobRewardBasedVideo = null;
        StartCoroutine(delayLoadAdmobVideo(0.6f));
    }

    public void HandleAdmobEarnedReward(Reward reward)
    {
        // Payment follows the reward event by 0.2 s and does not wait for the ad to close. The
        // reload after 1.0 s does depend on the close: it creates an ad just when
        // DelayDestoryAdmobVideo has emptied the slot by then.
        StartCoroutine(delayRewardOnComplete(0.2f));
        StartCoroutine(delayLoadAdmobVideo(1.0f));
    }

    public void HandleAdmobRewardedAdClosed()
    {
        rewardedView.End();
        StartCoroutine(DelayDestoryAdmobVideo());
        StartCoroutine(ShowBannerRountine());
    }

    public void HandleAdmobRewardedAdFailedToShow(AdError error)
    {
        // A second show of the video on screen: the view under way keeps its callback and its banner state.
        if (OnScreen(AdFormat.Rewarded, "first")) return;
        rewardedView.End();
        StartCoroutine(delayUnloadCompleteAction(0.5f));
        StartCoroutine(ShowBannerRountine());
        StartCoroutine(DelayReplaceAdmobVideo(0.6f));
    }
}
