using Xunit;
using Hookline.Engine.Core;
using Hookline.Game.Ads;
using Hookline.Kits.AdNetworks;

namespace Hookline.Tests.Game.Ads;

/// <summary>Game time stops under every full-screen ad and comes back as the game had it.</summary>
public sealed class AdClockTests
{
    // Which ad comes up, and the clock's scale before it. The second network's completion used to set
    // the scale to 1, so a pause-button interstitial left the level running behind its PAUSED panel.
    [Theory]
    [InlineData(AdPriority.Admob, 1f)]
    [InlineData(AdPriority.Admob, 0f)]
    [InlineData(AdPriority.Vidra, 0f)]
    [InlineData(AdPriority.Vidra, 0.5f)]
    public void An_interstitial_stops_game_time_and_gives_back_the_scale_it_found(AdPriority priority, float before)
    {
        using var w = new AdsWorld().Settled();
        w.Ads.adPriority = priority;
        Time.timeScale = before;
        Orvo_AdsManager.ShowInterstitial();
        w.Run(0.3);
        Assert.Equal("Interstitial", w.Showing);
        double gameTime = w.Host.GameTime;
        w.Run(priority == AdPriority.Admob ? 3 : 5.1);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(gameTime, w.Host.GameTime, 6);
        w.Click();
        w.Run(0.5);
        Assert.Null(w.Showing);
        Assert.Equal(before, Time.timeScale);
    }

    [Fact]
    public void A_rewarded_video_on_the_second_network_leaves_a_paused_game_paused()
    {
        using var w = new AdsWorld().Settled();
        w.Ads.adPriority = AdPriority.Vidra;
        Time.timeScale = 0f;
        Orvo_AdsManager.ShowRewardedVideo(() => { });
        w.Run(0.25);
        w.WatchToEnd();
        w.Run(1);
        Assert.Equal(0f, Time.timeScale);
    }

    sealed class SetsClock : Behaviour
    {
        public float[] writes = [];
        protected internal override void Update() { foreach (var v in writes) Time.timeScale = v; writes = []; }
    }

    // A level starting under an ad sets its clock going, then its help pauses it again in the same frame.
    [Theory]
    [InlineData(new[] { 1f, 0f }, 0f)]
    [InlineData(new[] { 0f, 1f }, 1f)]
    [InlineData(new float[0], 0.5f)]
    public void What_the_game_last_set_its_clock_to_while_an_ad_was_up_comes_back_after_it(float[] writes, float after)
    {
        using var w = new AdsWorld().Settled();
        var game = new GameObject("Game").AddComponent<SetsClock>();
        Time.timeScale = 0.5f;
        Orvo_AdsManager.ShowInterstitial();
        w.Run(1);
        game.writes = writes;
        w.Run(0.5);
        Assert.Equal(0f, Time.timeScale);
        w.Run(2);
        w.Click();
        w.Run(0.5);
        Assert.Equal(after, Time.timeScale);
    }

    [Fact]
    public void The_app_open_ad_at_start_up_takes_no_game_time_and_a_scale_set_under_it_is_kept_for_after()
    {
        using var w = new AdsWorld(3000, s => s.viewer.auto = true);
        w.RunToSchedule();
        Assert.True(w.Host.RunUntil(() => w.Showing == "AppOpen", 600));
        Time.timeScale = 1f; // a level starting under the ad sets its clock going
        w.Host.RunOneFrame();
        Assert.Equal(0f, Time.timeScale);
        double gameTime = w.Host.GameTime;
        Assert.True(w.Host.RunUntil(() => w.Showing is null, 600));
        Assert.Equal(gameTime, w.Host.GameTime, 6);
        Assert.Equal(1f, Time.timeScale);
    }
}
