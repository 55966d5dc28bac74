/*
 * Covers the ads manager from start-up through load retries to the hand-off of network callbacks.
 * Each test builds an AdsWorld with a memory size and simulated networks, then advances its time
 * with Run. RunToSchedule stops where the start-up schedule begins, while Settled gets the world
 * past start-up. The networks' Journal records timed events, which the schedule and retry tests
 * compare with expected times and counts.
 */
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.Platform;
using Hookline.Game.Ads;
using Hookline.Game.Content;
using Hookline.Kits.AdNetworks;

namespace Hookline.Tests.Game.Ads;

public sealed class AdManagerStartupTests
{
    /// <summary>
    /// Checked at 0.15 s and 0.25 s, on either side of the 0.2 s step. The limits are exclusive:
    /// 2560 MB sets no flag, 2561 the first, and 3585 both, so AdsForThreeGB also holds on the
    /// largest devices.
    /// </summary>
    [Theory]
    [InlineData(2560, false, false)]
    [InlineData(2561, true, false)]
    [InlineData(3584, true, false)]
    [InlineData(3585, true, true)]
    public void Memory_picks_the_device_class_after_the_first_fifth_of_a_second(int memory, bool threeGB, bool aboveThree)
    {
        using var w = new AdsWorld(memory);
        w.Run(0.15);
        Assert.False(MyAdsManager.AdsForThreeGB);
        Assert.False(MyAdsManager.AdsForAboveThree);
        Assert.False(w.Ads.IsAnykindOfRewardedVideoAvaialable());
        w.Run(0.1);
        Assert.Equal(threeGB, MyAdsManager.AdsForThreeGB);
        Assert.Equal(aboveThree, MyAdsManager.AdsForAboveThree);
    }

    [Theory]
    [InlineData(AdType.LiveAds, 2048, "light-inter", "light-banner")]
    [InlineData(AdType.LiveAds, 2049, "live-inter", "live-banner")]
    [InlineData(AdType.TestAds, 2048, MyAdsManager.TestInterstitialId, MyAdsManager.TestBannerId)]
    public void Live_mode_takes_the_light_units_on_devices_of_at_most_2048_MB(AdType type, int memory, string inter, string banner)
    {
        using var w = new AdsWorld(memory, create: false);
        var go = new GameObject("Ads");
        // The ids are set inside the batch so that they are in place when the manager chooses
        // between them. It writes its choice over the main fields, which is why those are read
        // afterwards, with no frame run in between.
        w.Host.BeginBatch();
        var ads = go.AddComponent<MyAdsManager>();
        ads.adType = type;
        ads.admobInterstitalId = "live-inter";
        ads.admobBannerId = "live-banner";
        ads.admobInterstitalId_Two_Gb = "light-inter";
        ads.admobBannerId_Two_Gb = "light-banner";
        w.Host.EndBatch();
        Assert.Equal(inter, ads.admobInterstitalId);
        Assert.Equal(banner, ads.admobBannerId);
    }

    // Times from the start of the schedule. A request step sends its load 0.2 s later (the app-open
    // load goes at once); the second network answers its initialisation after 0.1 s.
    public static TheoryData<int, string[]> Schedules => new()
    {
        { 2048, ["0.4 first load Interstitial"] },
        { 3000, ["0.2 first load AppOpen", "1.6 first load RewardedInterstitial", "2.2 first load Interstitial",
                 "3.8 first show AppOpen"] },
        { 4096, ["0.2 first load AppOpen", "1.6 first load RewardedInterstitial", "2.2 first load Interstitial",
                 "3.4 first load Rewarded", "3.8 second init", "4.1 second load video-interstitial",
                 "4.7 second load video-rewarded", "5 first show AppOpen"] },
    };

    /// <summary>
    /// The full list is compared in order, so an extra, missing or shifted load fails. For 4096 MB,
    /// the second network starts at 3.8, answers at 3.9 and gets its first load 0.2 s later, at
    /// 4.1. Banner events are left out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Schedules))]
    public void The_start_up_schedule_loads_what_the_device_class_allows_at_its_times(int memory, string[] expected)
    {
        using var w = new AdsWorld(memory);
        w.RunToSchedule();
        w.Run(8);
        var got = w.JournalSince(w.ScheduleStart).Where(e => !e.what.Contains("Banner")).Select(e => $"{e.at:0.###} {e.what}");
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// The network returns after 2 s, and 8 s more bring no initialisation: the manager does not
    /// try again in that time.
    /// </summary>
    [Fact]
    public void With_no_network_at_start_up_nothing_is_initialised_in_the_run()
    {
        using var w = new AdsWorld();
        w.Device.IsNetworkReachable = false;
        w.Run(2);
        w.Device.IsNetworkReachable = true;
        w.Run(8);
        Assert.False(w.Networks.First.IsInitialized);
        Assert.Empty(w.Networks.Journal);
        Assert.False(w.Ads.isInterstitialAdsLoaded());
    }

    [Fact]
    public void The_second_networks_failed_initialisation_is_logged_once_and_its_ads_are_not_loaded()
    {
        using var w = new AdsWorld(configure: s => s.second.initFails = true);
        w.Settled();
        Assert.Single(Log.Messages, m => m == "Vidra Ads Initialization Failed: INTERNAL_ERROR - Initialisation failed");
        Assert.Equal(0, w.Count("second load video-interstitial"));
        Assert.False(w.Ads.isVidraInterstitialReady());
    }

    [Fact]
    public void The_manager_outlives_scene_changes_and_a_second_one_is_destroyed()
    {
        using var w = new AdsWorld();
        // Loading this scene creates a second manager, which must give way. The last assertion
        // shows that the survivor kept its loaded ad too.
        w.Host.Scenes.Register("Other", () => AdsSetup.CreateManager());
        w.Settled();
        var first = w.Ads;
        w.Host.Scenes.LoadScene("Other");
        w.Run(0.5);
        Assert.True(first.Alive());
        Assert.Same(first, MyAdsManager.Instance);
        Assert.Single(GameObject.FindObjectsOfType<MyAdsManager>());
        Assert.True(first.isInterstitialAdsLoaded());
    }

    [Fact]
    public void The_black_strip_is_the_first_child_of_the_first_child_and_is_known_after_1_2_s()
    {
        using var w = new AdsWorld();
        w.Ads.HideAdmobBanner(); // before the strip is known: skipped, no error
        Assert.Null(w.Ads.simpleBanner);
        w.Run(1.3);
        Assert.Equal("BlackStrip", w.Ads.simpleBanner?.name);
    }
}

public sealed class LoadRetryTests
{
    /// <summary>
    /// Waits in seconds before the late retries. 64 appears twice to show that the doubling stops
    /// there.
    /// </summary>
    static readonly double[] Backoff = [2, 4, 8, 16, 32, 64, 64];

    /// <summary>
    /// Uses 4096 MB because that class loads from both networks. The banner is asked for
    /// separately, after the schedule has been reached.
    /// </summary>
    static AdsWorld FailingEverything()
    {
        var w = new AdsWorld(4096, s => { s.first.fillRate = 0; s.second.loadErrorRate = 1; });
        w.RunToSchedule();
        w.Ads.ShowAdmobBanner();
        return w;
    }

    // Every load fails: each format gets its quick retries (the first load and its retries), then
    // late ones 2, 4, 8 … 64 s and then 64 s after each failure. The app-open ad, shown only at
    // start-up, is not retried.
    [Theory]
    [InlineData("first load Interstitial", 4)]
    [InlineData("first load Rewarded", 3)]
    [InlineData("first load RewardedInterstitial", 1)]
    [InlineData("first load Banner", 4)]
    [InlineData("second load video-interstitial", 3)]
    [InlineData("second load video-rewarded", 3)]
    public void After_its_quick_retries_each_format_is_retried_with_doubling_waits_up_to_64_s(string load, int quick)
    {
        using var w = FailingEverything();
        // The seven waits add up to 190 s, and an eighth would bring them to 254 s before any
        // latency. 260 s therefore fits seven late retries, while the added latencies keep out an
        // eighth.
        w.Run(260);
        var at = w.Networks.Journal.Where(e => e.what == load).Select(e => e.at).ToList();
        Assert.Equal(quick + Backoff.Length, at.Count);
        // Each gap is the wait plus the same load latency and request delay.
        var latency = Enumerable.Range(0, Backoff.Length).Select(i => at[quick + i] - at[quick + i - 1] - Backoff[i]).ToList();
        Assert.InRange(latency[0], 0.45, 1.0);
        Assert.All(latency, l => Assert.InRange(l, latency[0] - 0.05, latency[0] + 0.05));
        Assert.Equal(1, w.Count("first load AppOpen"));
    }

    [Fact]
    public void Late_retries_wait_while_the_device_is_offline_and_resume_once_it_is_back()
    {
        using var w = FailingEverything();
        w.Run(20);
        w.Device.IsNetworkReachable = false;
        int loads = w.Networks.Journal.Count;
        w.Run(200);
        Assert.Equal(loads, w.Networks.Journal.Count);
        w.Device.IsNetworkReachable = true;
        // Two seconds more than the longest wait, so every format gets its turn wherever its timer
        // stood. Skip(loads) leaves out the loads from before the outage.
        w.Run(66);
        foreach (var load in new[] { "first load Interstitial", "first load Rewarded", "first load RewardedInterstitial", "first load Banner",
                                     "second load video-interstitial", "second load video-rewarded" })
            Assert.Contains(w.Networks.Journal.Skip(loads), e => e.what == load);
    }
}

public sealed class CallbackHandOffTests
{
    [Fact]
    public void A_network_callback_raised_on_the_networks_thread_changes_the_manager_only_on_the_main_thread()
    {
        using var w = new AdsWorld().Settled();
        // Settling has already loaded this ad, so the flag is cleared to make the new callback
        // visible.
        w.Ads.isVidraInterstitailLoaded = false;
        double now = w.Host.RealTime;
        // A hand-moved clock lets the load fall due without running a frame, which would also
        // handle the queued callback. The lambda captures the variable, so adding 1 below moves
        // the networks' time.
        w.Networks.Now = () => now;
        w.Networks.Second.Load(w.Ads.vidraInterstitalId, w.Ads.vidraListener!);
        now += 1;
        w.Networks.Pump(); // raises the loaded callback on the networks' thread and waits for it
        Assert.NotEqual(Environment.CurrentManagedThreadId, w.Networks.CallbackThreadId);
        Assert.False(w.Ads.isVidraInterstitailLoaded); // queued, not handled
        w.Host.RunOneFrame();
        Assert.True(w.Ads.isVidraInterstitailLoaded);
    }
}
