/*
 * Drives rewarded-video requests through the ads manager against simulated networks and checks
 * when the caller's callback is paid, withheld or dropped. A request stores its callback in one
 * slot, the network reports the view from its own thread, and the payment follows on the main
 * thread 0.2 s later. The tests advance time in small steps with Run, act as the viewer with
 * Click, and compare load counts taken before and after. Each world is settled first, so the
 * opening loads do not mix with the ones under test.
 */
using Xunit;
using Hookline.Engine.Core;
using Hookline.Game.Ads;

namespace Hookline.Tests.Game.Ads;

public sealed class RewardedVideoTests
{
    /// <summary>
    /// Records each payment and the thread it came from, so a test can tell a double payment from a
    /// single one and a network-thread payment from a main-thread one.
    /// </summary>
    sealed class Wallet
    {
        public int Paid;
        public readonly List<int> Threads = new();
        public void Pay() { Paid++; Threads.Add(Environment.CurrentManagedThreadId); }
    }

    /// <summary>
    /// Stops as soon as the presented video is marked as watched, or fails after 600 s. The video
    /// is still the presenter's current one at that moment, so a test can act between the end of
    /// the view and its closing.
    /// </summary>
    static double RunUntilRewardReported(AdsWorld w)
    {
        Assert.True(w.Host.RunUntil(() => w.Networks.Presenter.Current is { Watched: true }, 600), "the video never ended");
        return w.Host.RealTime;
    }

    // The first network reports the reward when the video ends; the second reports completion when the video is closed.
    [Theory]
    [InlineData(AdPriority.Admob)]
    [InlineData(AdPriority.Vidra)]
    public void The_reward_is_paid_once_on_the_main_thread_0_2_s_after_the_network_reports_it(AdPriority priority)
    {
        using var w = new AdsWorld().Settled();
        w.Ads.adPriority = priority;
        var wallet = new Wallet();
        Assert.True(w.Ads.IsAnykindOfRewardedVideoAvaialable());
        Orvo_AdsManager.ShowRewardedVideo(wallet.Pay);
        w.Run(0.25);
        Assert.Equal("Rewarded", w.Showing);
        Assert.Equal(priority == AdPriority.Admob ? "first" : "second", w.Networks.Presenter.Current!.Network);
        RunUntilRewardReported(w);
        // The second network reports only on closing, so its 0.2 s countdown starts with this
        // click; the first network's started when the video ended.
        if (priority == AdPriority.Vidra) w.Click();
        // The two steps bracket the delay: at 0.18 s nothing may be paid, and at 0.18 + 0.03 =
        // 0.21 s the payment must have happened.
        w.Run(0.18);
        Assert.Equal(0, wallet.Paid);
        w.Run(0.03);
        Assert.Equal(1, wallet.Paid);
        w.Run(1);
        // The first network's video may still be on screen here, as it was paid without being
        // closed.
        if (w.Networks.Presenter.Busy) w.Click();
        // A second report for the same request (a duplicate event) finds the slot empty.
        if (priority == AdPriority.Admob) w.Ads.HandleAdmobEarnedReward(new Hookline.Kits.AdNetworks.Reward("coins", 1));
        else w.Ads.OnVidraAdsShowComplete(w.Ads.vidraRewardedId, Hookline.Kits.AdNetworks.VidraShowCompletionState.COMPLETED);
        w.Run(3);
        Assert.Equal(1, wallet.Paid);
        // One entry with this thread's id shows that the payment ran here, while the network's
        // callback came in on another thread: the manager has to carry the report across.
        Assert.Equal([Environment.CurrentManagedThreadId], wallet.Threads);
        Assert.NotEqual(0, w.Networks.CallbackThreadId);
        Assert.NotEqual(Environment.CurrentManagedThreadId, w.Networks.CallbackThreadId);
        Assert.Equal(1, w.Ads.RewardsPaid);
    }

    [Theory]
    [InlineData(AdPriority.Admob)]
    [InlineData(AdPriority.Vidra)]
    public void A_skipped_video_pays_nothing(AdPriority priority)
    {
        using var w = new AdsWorld().Settled();
        w.Ads.adPriority = priority;
        var wallet = new Wallet();
        // Counted before the request, so that the load made after the skip shows up as exactly one
        // more.
        int loads = w.Count("first load Rewarded");
        Orvo_AdsManager.ShowRewardedVideo(wallet.Pay);
        w.Run(2.5);
        w.Click(); // skip
        w.Run(3);
        Assert.Equal(0, wallet.Paid);
        Assert.Null(w.Networks.Presenter.Current);
        if (priority == AdPriority.Admob)
        {
            // Closed without a reward: destroyed and replaced.
            Assert.Equal(loads + 1, w.Count("first load Rewarded"));
            Assert.True(w.Ads.IsAdmobRewardedVideoAvailable());
        }
    }

    [Fact]
    public void A_skipped_second_network_video_is_loaded_again_and_the_next_request_shows_the_new_one()
    {
        using var w = new AdsWorld().Settled();
        w.Ads.adPriority = AdPriority.Vidra;
        int loads = w.Count("second load video-rewarded");
        Orvo_AdsManager.ShowRewardedVideo(() => { });
        w.Run(2.5);
        w.Click();
        // The used ad is not ready 0.1 s after closing; by 0.8 s in all, exactly one new load has
        // gone out and filled.
        w.Run(0.1);
        Assert.False(w.Ads.isVidraVideoReady());
        w.Run(0.7);
        Assert.Equal(loads + 1, w.Count("second load video-rewarded"));
        Assert.True(w.Ads.isVidraVideoReady());
        var wallet = new Wallet();
        Orvo_AdsManager.ShowRewardedVideo(wallet.Pay);
        w.Run(0.25);
        Assert.Equal("second", w.Networks.Presenter.Current?.Network);
        w.WatchToEnd();
        w.Run(0.3);
        Assert.Equal(1, wallet.Paid);
        // Showing the used ad a second time would leave this text in the log even if a later
        // attempt succeeded.
        Assert.DoesNotContain(Log.Messages, m => m.Contains("NOT_READY"));
    }

    [Fact]
    public void A_failed_show_pays_nothing_and_drops_the_callback_after_half_a_second()
    {
        // An error rate of 1 makes the first network fail each show, although its ad has loaded.
        using var w = new AdsWorld(configure: s => s.first.showErrorRate = 1).Settled();
        var wallet = new Wallet();
        Orvo_AdsManager.ShowRewardedVideo(wallet.Pay);
        // The failure does not clear the slot at once: the callback is still held at 0.3 s and
        // gone by 0.8 s. The remaining 5 s would expose a late payment, and the banner must be
        // showing again by then.
        w.Run(0.3);
        Assert.NotNull(MyAdsManager.onRewardedVideoAdsCompleteAction);
        w.Run(0.5);
        Assert.Null(MyAdsManager.onRewardedVideoAdsCompleteAction);
        w.Run(5);
        Assert.Equal(0, wallet.Paid);
        Assert.True(w.Ads.isBannerShowing);
    }

    [Fact]
    public void A_request_made_between_the_report_and_the_payment_is_not_paid_for_the_earlier_view()
    {
        using var w = new AdsWorld().Settled();
        var first = new Wallet();
        var second = new Wallet();
        Orvo_AdsManager.ShowRewardedVideo(first.Pay);
        w.Run(0.25);
        RunUntilRewardReported(w);
        w.Ads.ShowRewardedVideo(second.Pay); // replaces the slot before the 0.2 s payment runs
        w.Run(3);
        // The second callback must stay unpaid because its own video was never watched. The next
        // check allows the first view to be paid or lost, as long as the manager's counter agrees
        // with the first wallet.
        Assert.Equal(0, second.Paid);
        Assert.Equal(0, w.Ads.RewardsPaid - first.Paid);
    }

    [Fact]
    public void A_first_network_video_closed_late_after_its_reward_is_still_reloaded()
    {
        using var w = new AdsWorld().Settled();
        Orvo_AdsManager.ShowRewardedVideo(() => { });
        w.Run(0.25);
        RunUntilRewardReported(w);
        int loads = w.Count("first load Rewarded");
        w.Run(1.0); // the reload 1.0 s after the reward finds the used ad
        // The ad is still open, so the reload attempt leaves it alone and the count stays put.
        // Only the closing click leads to the one replacement load; without it the player would be
        // left with a used ad.
        Assert.Equal(loads, w.Count("first load Rewarded"));
        w.Click();
        w.Run(3);
        Assert.Equal(loads + 1, w.Count("first load Rewarded"));
        Assert.True(w.Ads.IsAdmobRewardedVideoAvailable());
    }

    /// <summary>
    /// The preferred network is asked at 0.3 s and the other at 0.6 s. With the first network
    /// preferred, its load goes out at 0.3 + 0.2 = 0.5 s and the second's at 0.6 s; with the second
    /// preferred, the times are 0.3 s for it and 0.6 + 0.2 = 0.8 s for the first.
    /// </summary>
    [Theory]
    [InlineData(AdPriority.Admob, 0.5, 0.6)]
    [InlineData(AdPriority.Vidra, 0.8, 0.3)]
    public void A_request_with_nothing_loaded_schedules_both_loads_and_shows_nothing(AdPriority priority, double first, double second)
    {
        // The first network's load goes out 0.2 s after its request.
        using var w = new AdsWorld(configure: s => { s.first.fillRate = 0; s.second.fillRate = 0; }).Settled();
        w.Ads.adPriority = priority;
        // Clears the first network's ad object as well, so the request cannot find an earlier one
        // to show.
        w.Ads.admobRewardBasedVideo = null;
        double t = w.Host.RealTime;
        w.Ads.ShowRewardedVideo(() => { });
        w.Run(1);
        var loads = w.JournalSince(t).Where(e => e.what is "first load Rewarded" or "second load video-rewarded").Take(2);
        // Sorting by text puts "first" ahead of "second" whichever load went out earlier, so one
        // expected order serves both cases.
        Assert.Equal([(first, "first load Rewarded"), (second, "second load video-rewarded")], loads.OrderBy(e => e.what));
        Assert.Null(w.Networks.Presenter.Current);
    }

    [Theory]
    [InlineData(2048, true)]
    [InlineData(3000, false)]
    public void Without_a_video_the_lowest_class_logs_it_and_the_middle_class_says_nothing(int memory, bool logged)
    {
        using var w = new AdsWorld(memory, s => s.first.fillRate = 0).Settled();
        w.Ads.ShowRewardedVideo(() => { });
        Assert.Equal(logged, Log.Messages.Contains("no video ad to show"));
    }
}
