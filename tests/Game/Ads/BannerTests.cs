/*
 * Drives the banner through a simulated ad world: creation after the app-open ad, retries after
 * failed loads, hiding and showing, and its return after full-screen ads. Each test builds its own
 * AdsWorld, brings it to a known point with RunToSchedule or Settled, then acts through the
 * manager, the facade or a handler called directly. Simulated time moves only through Run and its
 * relatives, so waits are chosen against the timers. Results are read from the manager's flags,
 * the view and the network journal.
 */
using Xunit;
using Hookline.Engine.Core;
using Hookline.Game.Ads;
using Hookline.Kits.AdNetworks;

namespace Hookline.Tests.Game.Ads;

public sealed class BannerTests
{
    /// <summary>
    /// The strip is an object separate from the ad view, so it can be on while the view holds no
    /// ad.
    /// </summary>
    static bool StripOn(AdsWorld w) => w.Ads.simpleBanner!.activeSelf;

    [Fact]
    public void Dismissing_the_app_open_ad_creates_the_banner_at_once_with_its_strip()
    {
        using var w = new AdsWorld(3000);
        w.RunToSchedule();
        w.Run(6.8);
        Assert.Equal("AppOpen", w.Showing);
        Assert.Null(w.Ads.admobBannerView);
        w.Click();
        // A single frame at the default 1/60 s step: any longer delay before creating the banner
        // fails the test.
        w.Run(1.0 / 60);
        Assert.NotNull(w.Ads.admobBannerView);
        Assert.True(w.Ads.isBannerShowing && StripOn(w));
        Assert.Equal(1, w.Networks.Shown[Hookline.Kits.AdNetworks.AdFormat.AppOpen]);
    }

    [Fact]
    public void Four_failed_banner_loads_give_three_retries_and_hide_the_strip_until_a_later_retry_fills_it()
    {
        using var w = new AdsWorld(2048, s => s.first.fillRate = 0);
        w.RunToSchedule();
        w.Ads.ShowAdmobBanner();
        Assert.True(w.Host.RunUntil(() => !StripOn(w), 600));
        // One first load plus three retries; the strip goes off only when the last of them has
        // failed.
        Assert.Equal(4, w.Count("first load Banner"));
        // The flag records that the banner is wanted, not that it is filled, so giving up leaves
        // it true.
        Assert.True(w.Ads.isBannerShowing);
        w.Ads.HideAdmobBanner();
        w.Ads.ShowAdmobBanner();
        Assert.True(StripOn(w)); // the strip again, over a view that has no ad
        Assert.False(w.Ads.admobBannerView!.HasAd);
        w.Ads.HandleOnAdmobBannerFailedToLoad(AdError.NoFill); // given up again; the late retry comes 2 s later
        Assert.False(StripOn(w));
        w.Settings.first.fillRate = 1;
        // Covers the 2 s wait and the 0.5 s load latency, with 0.1 s to spare.
        w.Run(2.6);
        Assert.Equal(5, w.Count("first load Banner"));
        Assert.True(w.Ads.admobBannerView!.HasAd);
        Assert.True(StripOn(w));
    }

    [Fact]
    public void A_banner_retry_that_falls_due_while_a_full_screen_ad_hides_the_banner_still_loads()
    {
        using var w = new AdsWorld(2048).Settled();
        w.Ads.ShowAdmobBanner();
        w.Run(1);
        int loads = w.Count("first load Banner");
        w.Ads.HideAdmobBanner(); // as for a full-screen ad
        w.Ads.HandleOnAdmobBannerFailedToLoad(AdError.NoFill);
        // Shorter than the 0.5 s load latency, which is enough because the journal notes a load
        // when it goes out, not when it fills.
        w.Run(0.3);
        Assert.Equal(loads + 1, w.Count("first load Banner"));
    }

    [Fact]
    public void Without_a_network_hiding_through_the_facade_changes_nothing_and_the_manager_hides_only_the_strip()
    {
        using var w = new AdsWorld(2048).Settled();
        w.Ads.ShowAdmobBanner();
        w.Run(1);
        w.Device.IsNetworkReachable = false;
        Orvo_AdsManager.HideBanner();
        Assert.True(StripOn(w) && w.Ads.isBannerShowing);
        // Past the facade, the manager itself still takes the strip off when offline, but leaves
        // the flag and the view as they were.
        w.Ads.HideAdmobBanner();
        Assert.False(StripOn(w));
        Assert.True(w.Ads.isBannerShowing);
        Assert.False(w.Ads.admobBannerView!.Hidden);
    }

    [Fact]
    public void The_banner_back_from_its_landing_page_is_logged_and_requested_again()
    {
        using var w = new AdsWorld(2048).Settled();
        w.Ads.ShowAdmobBanner();
        w.Run(1);
        int loads = w.Count("first load Banner");
        w.Ads.HandleAdmobBannerClosed();
        w.Run(0.3);
        Assert.Contains("Banner Closed event received.", Log.Messages);
        Assert.Equal(loads + 1, w.Count("first load Banner"));
    }

    [Fact]
    public void The_banner_keeps_the_position_it_was_created_with()
    {
        using var w = new AdsWorld(2048).Settled();
        w.Ads.ShowAdmobBanner();
        // Hiding and showing reuse the existing view, so a position set after creation has no
        // effect on it.
        w.Ads.bannerPosition = Hookline.Kits.AdNetworks.AdPosition.Bottom;
        w.Ads.HideAdmobBanner();
        w.Ads.ShowAdmobBanner();
        Assert.Equal(Hookline.Kits.AdNetworks.AdPosition.Top, w.Ads.admobBannerView!.Position);
    }
}

public sealed class BannerBehindAdsTests
{
    /// <summary>
    /// A view that does not exist yet fails the pattern and counts as not visible.
    /// </summary>
    static bool BannerVisible(AdsWorld w) => w.Ads.admobBannerView is { HasAd: true, Hidden: false };

    [Fact]
    public void A_banner_restore_due_after_a_new_full_screen_ad_was_asked_for_waits_until_that_ad_has_gone()
    {
        using var w = new AdsWorld().Settled();
        w.Ads.ShowAdmobBanner();
        w.Run(1);
        Orvo_AdsManager.ShowInterstitial();
        w.Run(3.2);
        w.Click(); // the banner is due back 0.4 s later
        w.Run(0.3);
        // Asked for 0.3 s after the close, with its show 0.2 s later: the restore due at 0.4 s
        // falls between request and show.
        Orvo_AdsManager.ShowRewardedVideo(() => { });
        bool seenBehind = false;
        for (int i = 0; i < 120; i++)
        {
            // Steps frame by frame, 120 frames or 2 s, so that even one frame of banner behind the
            // ad is caught.
            w.Host.RunOneFrame();
            if (w.Networks.Presenter.Busy && BannerVisible(w)) seenBehind = true;
        }
        Assert.Equal("Rewarded", w.Showing);
        Assert.False(seenBehind);
        w.WatchToEnd();
        w.Run(1);
        Assert.True(BannerVisible(w));
    }
}
