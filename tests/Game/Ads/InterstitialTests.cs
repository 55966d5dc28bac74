/*
 * Checks which network's interstitial is shown, and what follows a close, a failed load or a
 * failed show. Tests start from AdsWorld, mostly settled so that the start-up loads are done, and
 * bend fill and error rates to force the case wanted. Requests go through the facade or straight
 * to the manager, and simulated time is then run past the delay under test. The journal gives the
 * order and times of loads and shows, while the manager's flags tell whether the banner came back.
 */
using Xunit;
using Hookline.Engine.Core;
using Hookline.Game.Ads;
using Hookline.Kits.AdNetworks;

namespace Hookline.Tests.Game.Ads;

public sealed class InterstitialTests
{
    [Theory]
    [InlineData(AdPriority.Admob, "first show Interstitial")]
    [InlineData(AdPriority.Vidra, "second show video-interstitial")]
    public void With_both_loaded_the_priority_decides_and_the_other_stays_loaded(AdPriority priority, string shown)
    {
        using var w = new AdsWorld().Settled();
        w.Ads.adPriority = priority;
        // Both must be ready first, or the outcome would show availability rather than priority.
        Assert.True(w.Ads.isadmobInterstitialLoaded() && w.Ads.isVidraInterstitialReady());
        double t = w.Host.RealTime;
        Orvo_AdsManager.ShowInterstitial();
        w.Run(0.3);
        Assert.Equal([shown], w.JournalSince(t).Where(e => e.what.Contains("show")).Select(e => e.what));
        Assert.Equal("Interstitial", w.Showing);
        Assert.True(priority == AdPriority.Admob ? w.Ads.isVidraInterstitialReady() : w.Ads.isadmobInterstitialLoaded());
    }

    [Fact]
    public void Only_the_second_networks_interstitial_loaded_is_shown_under_priority_Admob()
    {
        using var w = new AdsWorld(configure: s => s.first.fillRate = 0).Settled();
        Assert.False(w.Ads.isadmobInterstitialLoaded());
        Orvo_AdsManager.ShowInterstitial();
        w.Run(0.3);
        Assert.Equal(1, w.Count("second show video-interstitial"));
    }

    [Fact]
    public void The_first_networks_interstitial_cycle_closes_restores_the_banner_once_and_reloads_a_second_after()
    {
        using var w = new AdsWorld(2048).Settled();
        // The very first interstitial event of the run restored the banner; it is hidden again for the ad.
        Orvo_AdsManager.ShowInterstitial();
        // Read before any frame has run: the banner is hidden by the request itself, not when the
        // ad appears.
        Assert.False(w.Ads.isBannerShowing);
        w.Run(0.1);
        Assert.Equal("Interstitial", w.Showing);
        w.Run(3);
        double closed = w.Host.RealTime;
        w.Click();
        w.Run(1.5);
        var after = w.JournalSince(closed);
        // Banner entries are dropped because the restored banner may load too; the exact list also
        // rules out a second interstitial reload.
        Assert.Equal(["first load Interstitial"], after.Select(e => e.what).Where(e => !e.Contains("Banner")));
        // Timers are noticed on frames, so the reload may come up to two frames late but not
        // early.
        Assert.InRange(after.First(e => e.what == "first load Interstitial").at, 1.0, 1.0 + 2.0 / 60);
        Assert.True(w.Ads.isBannerShowing);
        Assert.False(w.Ads.isShowBannerAfterInterCallBack);
    }

    [Fact]
    public void After_three_quick_retries_the_first_networks_interstitial_is_retried_later_and_comes_back()
    {
        using var w = new AdsWorld(configure: s => s.first.fillRate = 0);
        w.RunToSchedule();
        // The first load, three quick retries and the later one make five.
        Assert.True(w.Host.RunUntil(() => w.Count("first load Interstitial") == 5, 6000));
        // The late retry does not raise the counter, which stays at 3 until a load succeeds and
        // sets it back to 0.
        Assert.Equal(3, w.Ads.interRecheckCounter);
        Assert.True(w.Ads.isVidraInterstitialReady()); // the second network keeps working
        w.Settings.first.fillRate = 1;
        Assert.True(w.Host.RunUntil(w.Ads.isadmobInterstitialLoaded, 60 * 10));
        Assert.Equal(0, w.Ads.interRecheckCounter);
    }

    [Fact]
    public void The_first_failed_interstitial_load_of_the_run_brings_the_banner_up()
    {
        using var w = new AdsWorld(2048, s => s.first.fillRate = 0);
        w.RunToSchedule();
        w.Run(0.95); // the load went out at 0.4 s and failed at 0.9 s
        Assert.Null(w.Ads.admobBannerView);
        // Brings the total to 1.4 s, past the restore that follows the failure at 0.9 s by about
        // 0.4 s. A failed load serves as the run's first interstitial event just as a close does.
        w.Run(0.45);
        Assert.True(w.Ads.isBannerShowing);
        Assert.False(w.Ads.isShowBannerAfterInterCallBack);
    }

    [Fact]
    public void After_a_second_network_show_failure_its_interstitial_is_loaded_again_and_shown_next()
    {
        using var w = new AdsWorld(configure: s => s.second.showErrorRate = 1).Settled();
        // The first network also has an ad loaded, so without this priority the second one would
        // not be asked to show.
        w.Ads.adPriority = AdPriority.Vidra;
        Orvo_AdsManager.ShowInterstitial();
        w.Run(0.5);
        Assert.Contains("Error showing Ad Unit video-interstitial: VIDEO_PLAYER_ERROR - The video could not be played", Log.Messages);
        Assert.False(w.Ads.isVidraInterstitialReady());
        w.Run(0.6);
        // The start-up load and one reload after the failed show.
        Assert.Equal(2, w.Count("second load video-interstitial"));
        Assert.True(w.Ads.isVidraInterstitialReady());
        w.Settings.second.showErrorRate = 0;
        Orvo_AdsManager.ShowInterstitial();
        w.Run(0.3);
        Assert.Equal("second", w.Networks.Presenter.Current?.Network);
    }

    [Fact]
    public void A_second_network_interstitial_ending_in_an_unknown_state_stays_loaded_and_the_clock_is_left_alone()
    {
        using var w = new AdsWorld().Settled();
        Time.timeScale = 0f;
        // The handler is called directly, with no ad on screen. UNKNOWN leaves the loaded state as
        // it is, while SKIPPED below counts as a completion and uses the ad up.
        w.Ads.OnVidraAdsShowComplete(w.Ads.vidraInterstitalId, VidraShowCompletionState.UNKNOWN);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(w.Ads.isVidraInterstitialReady());
        w.Ads.OnVidraAdsShowComplete(w.Ads.vidraInterstitalId, VidraShowCompletionState.SKIPPED);
        Assert.False(w.Ads.isVidraInterstitialReady());
        Assert.Contains("Vidra Ads interstitial Completed", Log.Messages);
    }

    /// <summary>
    /// Times are seconds from the direct show to each load in the journal. The preferred network is
    /// asked at 0.2 s and the other at 0.6 s, and the first network adds its own 0.2 s. Under Admob
    /// that gives 0.2 + 0.2 = 0.4 and 0.6; under Vidra, 0.6 + 0.2 = 0.8 and 0.2.
    /// </summary>
    [Theory]
    [InlineData(AdPriority.Admob, 0.4, 0.6)]
    [InlineData(AdPriority.Vidra, 0.8, 0.2)]
    public void A_direct_show_with_nothing_loaded_schedules_both_loads(AdPriority priority, double first, double second)
    {
        // The first network's load goes out 0.2 s after its request.
        using var w = new AdsWorld(configure: s => { s.first.fillRate = 0; s.second.fillRate = 0; }).Settled();
        w.Ads.adPriority = priority;
        w.Ads.admobInterstitial = null;
        double t = w.Host.RealTime;
        w.Ads.ShowInterstitialAds();
        w.Run(1);
        var loads = w.JournalSince(t).Where(e => e.what is "first load Interstitial" or "second load video-interstitial").ToList();
        // Sorting by name puts the first network first whichever load went out earlier, so one
        // expected list serves both priorities. The exact comparison of times relies on
        // JournalSince rounding to four decimals.
        Assert.Equal([(first, "first load Interstitial"), (second, "second load video-interstitial")], loads.OrderBy(e => e.what));
        Assert.Null(w.Networks.Presenter.Current);
    }
}
