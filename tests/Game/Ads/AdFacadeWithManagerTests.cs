/*
 * Runs the static facade against a real manager in a simulated world of devices and networks. Most
 * tests let start-up settle, make a request through Orvo_AdsManager, run some time, and then look
 * at the log, the networks' records or the manager registry.
 */
using Xunit;
using Hookline.Engine.Core;
using Hookline.Game.Ads;

namespace Hookline.Tests.Game.Ads;

/// <summary>The facade in front of the real manager, where the network test and the manager's own tests meet.</summary>
public sealed class AdFacadeWithManagerTests
{
    /// <summary>
    /// The manager answers from what is loaded, the facade also from the network, so the two
    /// disagree here. The 8 s give a delayed show time to appear, and the null action proves that
    /// no callback is left waiting to pay out later.
    /// </summary>
    [Fact]
    public void Without_a_network_a_loaded_video_is_offered_by_the_manager_but_the_facade_drops_the_request_silently()
    {
        using var w = new AdsWorld().Settled();
        w.Device.IsNetworkReachable = false;
        Log.ClearCapture();
        Assert.True(w.Ads.IsAnykindOfRewardedVideoAvaialable());
        Assert.False(Orvo_AdsManager.IsVideoAvailable());
        int paid = 0;
        Orvo_AdsManager.ShowRewardedVideo(() => paid++);
        Orvo_AdsManager.ShowInterstitial();
        w.Run(8);
        Assert.Equal(0, paid);
        Assert.Null(MyAdsManager.onRewardedVideoAdsCompleteAction);
        Assert.Equal([], Log.Messages);
        Assert.Equal(0, w.Networks.Shown[Hookline.Kits.AdNetworks.AdFormat.Rewarded]);
    }

    [Fact]
    public void An_interstitial_that_is_not_loaded_is_reported_and_no_load_is_started()
    {
        using var w = new AdsWorld(2048, s => s.first.fillRate = 0).Settled();
        double t = w.Host.RealTime;
        Orvo_AdsManager.ShowInterstitial();
        w.Run(0.8); // a load-only show would have sent its loads by now
        Assert.Contains("interstitial not availabile", Log.Messages);
        Assert.DoesNotContain(w.JournalSince(t), e => e.what.Contains("Interstitial") || e.what.Contains("interstitial"));
    }

    /// <summary>
    /// The whole JSON text is compared, so renaming or reordering a trace field fails here. The
    /// app-open ad counts as shown from start-up, and no reward is paid because the video is still
    /// on screen.
    /// </summary>
    [Fact]
    public void The_facade_finds_the_manager_of_the_boot_scene_and_the_trace_reports_its_state()
    {
        using var w = new AdsWorld().Settled();
        Assert.Same(w.Ads, AdsManagerRegistry.Instance);
        Orvo_AdsManager.ShowRewardedVideo(() => { });
        w.Run(0.3);
        var trace = TraceFields.Snapshot().Single(f => f.Key == "ads").Value();
        string json = System.Text.Json.JsonSerializer.Serialize(trace);
        Assert.Equal(
            "{\"initialised\":[true,true],\"loaded\":{\"interstitial\":true,\"rewarded\":true,\"rewardedInterstitial\":true,\"appOpen\":false,\"banner\":true}," +
            "\"showing\":\"rewarded\",\"shown\":{\"interstitial\":0,\"rewarded\":1,\"rewardedInterstitial\":0,\"appOpen\":1,\"banner\":1},\"rewardsPaid\":0,\"completedRewarded\":0}",
            json);
    }

    [Fact]
    public void A_destroyed_manager_counts_as_missing_and_an_unregistered_one_is_found_and_registered()
    {
        using var w = new AdsWorld();
        EngineObject.Destroy(w.Ads.gameObject);
        w.Run(0.1);
        Orvo_AdsManager.ShowInterstitial();
        Assert.Contains("Instance Not Found !", Log.Messages);
        Assert.Null(MyAdsManager.Instance);

        var later = w.Create();
        // Clearing the registry makes the next read of Instance search the scene. That read also
        // registers what it finds, so it has to come before Registered is checked.
        AdsManagerRegistry.Instance = null;
        Assert.Same(later, MyAdsManager.Instance);
        Assert.Same(later, AdsManagerRegistry.Registered);
    }
}
