using System.Collections;
using Hookline.Engine.Core;
using Hookline.Kits.AdNetworks;

namespace Hookline.Game.Ads;

public partial class MyAdsManager
{
    // Handlers go on each ad once: an ad shown again after a failed show would otherwise report every event twice.
    RewardedInterstitialAd? subscribedRewardedInterstitial;

    public void RequestAdmobRewardedInterstitial()
    {
        if (!AdsForThreeGB) return;
        // The old ad is dropped at once, so isRewardedInterstitialAdReady answers false until the
        // new load succeeds.
        if (rewardedInterstitialAd is not null)
        {
            rewardedInterstitialAd.Destroy();
            rewardedInterstitialAd = null;
        }
        StartCoroutine(delayLoadRewardedInterstitial());
    }

    public void ShowRewardedInterstitialAd(Action RewardFuction, Action skipFunction)
    {
        if (RewardedUnderWay()) return;
        var view = rewardedView.Start(RewardFuction, skipFunction);
        HideAdmobBanner();
        onRewardedInterstitialCompleteAction = null;
        onRewardedInterstitialSkipAction = null;
        onRewardedInterstitialCompleteAction = RewardFuction;
        onRewardedInterstitialSkipAction = skipFunction;
        StartCoroutine(Coming(delayShowRewardInterstitial(view)));
    }

    IEnumerator delayLoadRewardedInterstitial()
    {
        yield return constantDelay_Zero_Two;
        First?.LoadRewardedInterstitial(admobRewardedInterstitalId, new AdRequest(), (ad, error) => Post(() => adLoadCallback(ad, error)));
    }

    public void adLoadCallback(RewardedInterstitialAd? ad, AdError? error)
    {
        if (error is null && ad is not null)
        {
            rewardedInterstitialAd = ad;
            rewardedInterstitialBackoff.Reset();
        }
        else RetryLater(rewardedInterstitialBackoff, () => FirstReady, () =>
        {
            if (rewardedInterstitialAd is null) RequestAdmobRewardedInterstitial();
        });
    }

    IEnumerator RewardedInterstitialDelayLoad(float time)
    {
        yield return new WaitForSecondsRealtime(time);
        RequestAdmobRewardedInterstitial();
    }

    IEnumerator delayShowRewardInterstitial(RewardedView view)
    {
        yield return constantDelay_Zero_Two;
        if (rewardedInterstitialAd is not { } ad)
        {
            view.UnderWay = false;
            yield break;
        }
        ad.Show(r => Post(() => userEarnedRewardCallback(r)));
        if (subscribedRewardedInterstitial == ad) yield break;
        subscribedRewardedInterstitial = ad;
        ad.OnAdFailedToPresent += e => Post(() => HandleAdFailedToPresent(e));
        ad.OnAdDidPresent += () => Post(HandleAdDidPresent);
        ad.OnAdDidDismiss += () => Post(HandleAdDidDismiss);
        ad.OnPaidEvent += v => Post(() => HandleRewardedPaidEvent(v));
    }

    public void userEarnedRewardCallback(Reward reward)
    {
        // The 0.1 s wait is shorter than the 0.2 s of the skip routine, so a reward reported just
        // before the dismissal is settled first.
        if (onRewardedInterstitialCompleteAction is not null) StartCoroutine(onRewardedInterstitialCompleteEventDelayed(0.1f));
    }

    public void HandleAdFailedToPresent(AdError error)
    {
        // A second show of the ad on screen: neither its callbacks nor the ad itself are touched.
        if (OnScreen(AdFormat.RewardedInterstitial, "first"))
        {
            Log.Line("Rewarded interstitial ad has failed to present.");
            return;
        }
        rewardedView.End();
        rewardedInterstitialRequestCount++;
        if (rewardedInterstitialRequestCount <= 3) StartCoroutine(onRewardedInterstitialSkippedEventDelayed(0.2f));
        else StartCoroutine(RewardedInterstitialDelayLoad(0.6f)); // the ad that failed makes way for a fresh one
        Log.Line("Rewarded interstitial ad has failed to present.");
    }

    public void HandleAdDidPresent() => Log.Line("Rewarded interstitial ad has presented.");

    public void HandleAdDidDismiss()
    {
        if (onRewardedInterstitialSkipAction is not null) StartCoroutine(onRewardedInterstitialSkippedEventDelayed(0.2f));
        rewardedView.End();
    }

    public void HandleRewardedPaidEvent(AdValue value) => Log.Line("Rewarded interstitial ad has received a paid event.");

    /// <summary>
    /// Pays the rewarded interstitial's reward to the request whose view earned it. Reward and skip
    /// exclude each other: whichever runs first settles the view and empties its slots. Without a
    /// view, the callback stored when the reward came in is paid if it is still stored.
    /// </summary>
    IEnumerator onRewardedInterstitialCompleteEventDelayed(float time)
    {
        var view = rewardedView.Current;
        var earned = onRewardedInterstitialCompleteAction;
        yield return new WaitForSecondsRealtime(time);
        if (view is not null ? SettleRewardedInterstitial(view) : earned is not null && ReferenceEquals(onRewardedInterstitialCompleteAction, earned))
        {
            if (view is null) ClearRewardedInterstitialSlots();
            Pay(view?.Reward ?? earned!);
        }
        if (isShowBannerAfterRewardedInter)
        {
            StartCoroutine(ShowBannerRountine());
            isShowBannerAfterRewardedInter = false;
        }
        StartCoroutine(unloadRewardedInterstitialAction(0.2f));
        StartCoroutine(RewardedInterstitialDelayLoad(0.6f));
    }

    IEnumerator onRewardedInterstitialSkippedEventDelayed(float time)
    {
        var view = rewardedView.Current;
        var skipped = onRewardedInterstitialSkipAction;
        yield return new WaitForSecondsRealtime(time);
        if (view is not null ? SettleRewardedInterstitial(view) : skipped is not null && ReferenceEquals(onRewardedInterstitialSkipAction, skipped))
        {
            if (view is null) ClearRewardedInterstitialSlots();
            (view?.Skip ?? skipped)?.Invoke();
        }
        StartCoroutine(unloadRewardedInterstitialAction(0.2f));
        StartCoroutine(RewardedInterstitialDelayLoad(0.6f));
    }

    /// <summary>Settles the view once: true for the first of its reward and its skip; empties the slots it still holds.</summary>
    bool SettleRewardedInterstitial(RewardedView view)
    {
        if (!view.Settle()) return false;
        if (ReferenceEquals(onRewardedInterstitialCompleteAction, view.Reward)) onRewardedInterstitialCompleteAction = null;
        if (ReferenceEquals(onRewardedInterstitialSkipAction, view.Skip)) onRewardedInterstitialSkipAction = null;
        return true;
    }

    void ClearRewardedInterstitialSlots()
    {
        onRewardedInterstitialSkipAction = null;
        onRewardedInterstitialCompleteAction = null;
    }

    /// <summary>Empties both slots, but leaves alone the callbacks of a request made meanwhile.</summary>
    IEnumerator unloadRewardedInterstitialAction(float time)
    {
        var reward = onRewardedInterstitialCompleteAction;
        var skip = onRewardedInterstitialSkipAction;
        yield return new WaitForSecondsRealtime(time);
        if (ReferenceEquals(onRewardedInterstitialCompleteAction, reward)) onRewardedInterstitialCompleteAction = null;
        if (ReferenceEquals(onRewardedInterstitialSkipAction, skip)) onRewardedInterstitialSkipAction = null;
    }
}
