/*
 * Follows a rewarded interstitial from request to payment, skip or failure, on the 3000 MB device
 * class, where it also stands in for rewarded video. A request stores a reward and a skip callback
 * in two static slots of the manager; the reward report and the dismissal each start a delayed
 * routine, and the first to run empties both. Tests count callback runs on either side of those
 * delays, then check the banner, the reload and what the slots still hold.
 */
using Xunit;
using Hookline.Engine.Core;
using Hookline.Game.Ads;
using Hookline.Kits.AdNetworks;

namespace Hookline.Tests.Game.Ads;

public sealed class RewardedInterstitialTests
{
    [Fact]
    public void Standing_in_for_rewarded_video_a_paid_view_rewards_once_restores_the_banner_and_reloads()
    {
        using var w = new AdsWorld(3000).Settled();
        int paid = 0;
        Assert.True(w.Ads.IsAnykindOfRewardedVideoAvaialable());
        Orvo_AdsManager.ShowRewardedVideo(() => paid++);
        Assert.False(w.Ads.isBannerShowing);
        w.Run(0.25);
        Assert.Equal("RewardedInterstitial", w.Showing);
        // Waits for the view to count as watched, the moment from which the 0.1 s payment delay is
        // measured.
        Assert.True(w.Host.RunUntil(() => w.Networks.Presenter.Current is { Watched: true }, 600));
        // Brackets the delay: nothing is paid at 0.08 s, and the reward has been paid by 0.11 s.
        w.Run(0.08);
        Assert.Equal(0, paid);
        w.Run(0.03);
        Assert.Equal(1, paid);
        double t = w.Host.RealTime;
        // Closing comes after the payment and must not pay again; it only sets off the banner's
        // return and one reload.
        w.Click();
        w.Run(3);
        Assert.Equal(1, paid);
        Assert.True(w.Ads.isBannerShowing);
        Assert.Equal(1, w.JournalSince(t).Count(e => e.what == "first load RewardedInterstitial"));
        Assert.True(w.Ads.isRewardedInterstitialAdReady());
    }

    [Fact]
    public void A_dismissal_without_reward_runs_the_skip_0_2_s_later_never_the_reward_and_leaves_the_banner_hidden()
    {
        using var w = new AdsWorld(3000).Settled();
        int paid = 0, skipped = 0;
        Orvo_AdsManager.ShowRewardedInterstitial(() => paid++, () => skipped++);
        // Long enough for the corner button to work, yet short of a full view, so no reward is
        // reported.
        w.Run(2.5);
        w.Click();
        w.Run(0.18);
        Assert.Equal(0, skipped);
        w.Run(0.05);
        Assert.Equal(1, skipped);
        w.Run(3);
        Assert.Equal((0, 1), (paid, skipped));
        // Unlike a paid view, a skipped one does not bring the banner back, even 3 s later.
        Assert.False(w.Ads.isBannerShowing);
    }

    // Gap from the reward report to the dismissal (negative: the dismissal came first). The reward
    // routine runs 0.1 s after the report, the skip routine 0.2 s after the dismissal: the earlier
    // one wins and empties both slots.
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(0.05, true)]
    [InlineData(0.5, true)]
    [InlineData(-0.05, true)]
    [InlineData(-0.15, false)]
    public void Reward_and_skip_exclude_each_other_whatever_the_order_of_reward_and_dismissal(double gap, bool rewarded)
    {
        using var w = new AdsWorld(3000).Settled();
        int paid = 0, skipped = 0;
        w.Ads.ShowRewardedInterstitialAd(() => paid++, () => skipped++);
        var reward = new Reward("coins", 1);
        // Both handlers are called directly to set the gap exactly. At -0.05 the skip is due 0.2 s
        // after the dismissal and the reward at 0.05 + 0.1 = 0.15 s, so the reward wins; at -0.15
        // it is due at 0.25 s and the skip wins.
        if (gap >= 0)
        {
            w.Ads.userEarnedRewardCallback(reward);
            w.Run(gap);
            w.Ads.HandleAdDidDismiss();
        }
        else
        {
            w.Ads.HandleAdDidDismiss();
            w.Run(-gap);
            w.Ads.userEarnedRewardCallback(reward);
        }
        w.Run(2);
        Assert.Equal(rewarded ? (1, 0) : (0, 1), (paid, skipped));
        // Empty slots are what stop the later routine from running a callback as well.
        Assert.Null(MyAdsManager.onRewardedInterstitialCompleteAction);
        Assert.Null(MyAdsManager.onRewardedInterstitialSkipAction);
    }

    [Fact]
    public void From_the_fourth_presentation_failure_on_the_skip_no_longer_runs_but_the_failed_ad_is_replaced()
    {
        // Loads still fill; only presenting fails, so each round has a fresh ad to fail with.
        using var w = new AdsWorld(3000, s => s.first.showErrorRate = 1).Settled();
        int skipped = 0;
        for (int i = 0; i < 3; i++)
        {
            w.Ads.ShowRewardedInterstitialAd(() => { }, () => skipped++);
            // Leaves time for the skip to run and for a replacement to load before the next round.
            w.Run(2);
        }
        Assert.Equal(3, skipped);
        // Kept to prove below that the fourth failure replaces the ad object instead of leaving
        // the failed one in place.
        var failing = w.Ads.rewardedInterstitialAd;
        Assert.NotNull(failing);
        w.Ads.ShowRewardedInterstitialAd(() => { }, () => skipped++);
        w.Run(2);
        Assert.Equal(4, w.Ads.rewardedInterstitialRequestCount);
        Assert.Equal(3, skipped);
        Assert.NotNull(w.Ads.rewardedInterstitialAd);
        Assert.NotSame(failing, w.Ads.rewardedInterstitialAd);
        Assert.True(w.Ads.isRewardedInterstitialAdReady());
        // The fourth request's skip callback was not run and stays in its slot.
        Assert.NotNull(MyAdsManager.onRewardedInterstitialSkipAction);
        Assert.Equal(4, Log.Messages.Count(m => m == "Rewarded interstitial ad has failed to present."));
    }

    [Fact]
    public void A_request_with_none_loaded_hides_the_banner_for_good_and_keeps_the_callbacks()
    {
        using var w = new AdsWorld(3000, s => s.first.fillRate = 0).Settled();
        w.Ads.ShowAdmobBanner();
        w.Run(0.5);
        // The request hides the banner before anything is known to be loaded. With no ad there is
        // no dismissal to restore the banner or empty the slots, so both stay as the request left
        // them.
        w.Ads.ShowRewardedInterstitialAd(() => { }, () => { });
        w.Run(3);
        Assert.False(w.Ads.isBannerShowing);
        Assert.NotNull(MyAdsManager.onRewardedInterstitialCompleteAction);
        Assert.Null(w.Networks.Presenter.Current);
    }
}
