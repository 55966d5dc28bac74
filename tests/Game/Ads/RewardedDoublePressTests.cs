using Xunit;
using Hookline.Engine.Core;
using Hookline.Game.Ads;
using Hookline.Kits.AdNetworks;

namespace Hookline.Tests.Game.Ads;

/// <summary>A rewarded button pressed again while its video is coming up or playing never costs the watched reward.</summary>
public sealed class RewardedDoublePressTests
{
    const string Ignored = "Rewarded ad already under way: request ignored";

    static AdsWorld World(int memory, AdPriority priority)
    {
        var w = new AdsWorld(memory).Settled();
        w.Ads.adPriority = priority;
        return w;
    }

    // Highest class on either network (the second press would have gone to the other one), and the
    // middle class, where the press would have shown the rewarded interstitial on screen again.
    [Theory]
    [InlineData(4096, AdPriority.Admob)]
    [InlineData(4096, AdPriority.Vidra)]
    [InlineData(3000, AdPriority.Admob)]
    public void Presses_while_the_video_comes_up_or_plays_are_ignored_and_the_watched_view_pays_its_request(int memory, AdPriority priority)
    {
        using var w = World(memory, priority);
        int first = 0, second = 0, third = 0;
        Orvo_AdsManager.ShowRewardedVideo(() => first++);
        w.Run(0.1);
        Orvo_AdsManager.ShowRewardedVideo(() => second++); // inside the 0.2 s before the show
        w.Run(1.5);
        var onScreen = w.Networks.Presenter.Current;
        Assert.NotNull(onScreen);
        Orvo_AdsManager.ShowRewardedVideo(() => third++); // while it plays
        w.Run(0.5);
        Assert.Same(onScreen, w.Networks.Presenter.Current);
        w.WatchToEnd();
        w.Run(2);
        Assert.Equal((1, 0, 0), (first, second, third));
        Assert.Equal(2, Log.Messages.Count(m => m == Ignored));
        Assert.Equal(1, w.Ads.RewardsPaid);
        Assert.Null(w.Networks.Presenter.Current);
    }

    // Each network's way of failing a second show of the ad already on screen.
    public static TheoryData<int, AdPriority, string> SecondShows => new()
    {
        { 4096, AdPriority.Admob, "first rewarded" },
        { 4096, AdPriority.Vidra, "second rewarded" },
        { 3000, AdPriority.Admob, "rewarded interstitial" },
    };

    [Theory]
    [MemberData(nameof(SecondShows))]
    public void A_show_failure_for_the_ad_on_screen_clears_nothing(int memory, AdPriority priority, string which)
    {
        using var w = World(memory, priority);
        int paid = 0;
        Orvo_AdsManager.ShowRewardedVideo(() => paid++);
        w.Run(1);
        var onScreen = w.Networks.Presenter.Current;
        Assert.NotNull(onScreen);
        var riOnScreen = w.Ads.rewardedInterstitialAd;
        switch (which)
        {
            case "first rewarded": w.Ads.admobRewardBasedVideo!.Show(); break;
            case "second rewarded": w.Networks.Second.Show(w.Ads.vidraRewardedId, w.Ads.vidraListener!); break;
            default: riOnScreen!.Show(_ => { }); break;
        }
        w.Run(1);
        Assert.Same(onScreen, w.Networks.Presenter.Current);
        if (riOnScreen is not null) Assert.Same(riOnScreen, w.Ads.rewardedInterstitialAd);
        w.WatchToEnd();
        w.Run(2);
        Assert.Equal(1, paid);
        Assert.Equal(0, w.Ads.rewardedInterstitialRequestCount);
    }

    [Fact]
    public void A_request_made_in_the_pay_window_leaves_the_watched_view_paid_to_its_own_request()
    {
        // The second network reports the completion when its video is closed: the screen is free again
        // while the payment waits its 0.2 s.
        using var w = World(4096, AdPriority.Vidra);
        int first = 0, second = 0;
        Orvo_AdsManager.ShowRewardedVideo(() => first++);
        w.Run(0.25);
        Assert.Equal("second", w.Networks.Presenter.Current?.Network);
        w.WatchToEnd();
        w.Run(0.05);
        Assert.Equal(0, first);
        Orvo_AdsManager.ShowRewardedVideo(() => second++);
        w.Run(0.3);
        Assert.Equal((1, 0), (first, second));
        Assert.Equal("first", w.Networks.Presenter.Current?.Network);
        w.WatchToEnd();
        w.Run(1);
        Assert.Equal((1, 1), (first, second));
        Assert.DoesNotContain(Ignored, Log.Messages);
    }
}
