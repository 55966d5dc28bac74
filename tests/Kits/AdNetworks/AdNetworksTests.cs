/*
 * Drives the simulated ad networks through a headless host, with time advanced by Run instead of a
 * real clock. The networks object is registered as a host system, so loads, callbacks and the
 * full-screen presenter move on only while the host runs. Tests change the shared settings object
 * after construction and before the call they affect, then load, run, show and run again. The
 * cases cover load results, single use of ads, closing by key, pad or click, expiry, and how input
 * is kept from the game while an ad is up.
 */
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Kits.AdNetworks;

namespace Hookline.Tests.Kits.AdNetworks;

using Input = Hookline.Engine.Input.Input;

using Networks = Hookline.Kits.AdNetworks.AdNetworks;

public sealed class AdNetworksTests : IDisposable
{
    readonly GameHost host = TestHost.Create();
    readonly AdNetworkSettings settings = new();
    readonly Networks net;

    /// <summary>
    /// The automatic viewer is turned off first so that an ad stays up until a test closes it; the
    /// one test about the simulated viewer turns it back on.
    /// </summary>
    public AdNetworksTests()
    {
        settings.viewer.auto = false;
        net = new Networks(settings);
        host.AddSystem(net);
    }

    public void Dispose() => host.Dispose();

    void Run(double s) => host.RunSeconds(s);

    [Fact]
    public void A_load_answers_after_its_latency_on_the_networks_own_thread()
    {
        settings.first.loadSeconds = 1.0;
        var ad = net.First.CreateInterstitial("unit");
        int thread = 0;
        double at = -1;
        ad.OnAdLoaded += () => { thread = Environment.CurrentManagedThreadId; at = net.Now(); };
        ad.LoadAd(new AdRequest());
        // The two runs straddle the 1.0 s latency: nothing at 0.98 s, loaded by 1.01 s. The
        // callback time may be late by at most one frame of 1/60 s.
        Run(0.98);
        Assert.False(ad.IsLoaded());
        Assert.Equal(-1, at);
        Run(0.03);
        Assert.True(ad.IsLoaded());
        Assert.InRange(at, 1.0, 1.0 + 1.0 / 60);
        // Zero is the starting value, so this proves the callback ran before its thread is
        // compared with the test's own thread and the one the network reports.
        Assert.NotEqual(0, thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(net.CallbackThreadId, thread);
    }

    /// <summary>
    /// A code of -1 marks the row that should load; any other value is the error code expected. The
    /// third row has both rates at 1.0 and still fails, so a full fill rate does not hide a load
    /// error.
    /// </summary>
    [Theory]
    [InlineData(true, 1.0, 0.0, -1)]
    [InlineData(true, 0.0, 0.0, 3)]
    [InlineData(true, 1.0, 1.0, 2)]
    [InlineData(false, 1.0, 0.0, 0)]
    public void A_load_fills_or_fails_as_the_settings_say(bool enabled, double fill, double errors, int code)
    {
        settings.first.enabled = enabled;
        settings.first.fillRate = fill;
        settings.first.loadErrorRate = errors;
        var ad = net.First.CreateRewarded("unit");
        AdError? failure = null;
        bool loaded = false;
        ad.OnAdLoaded += () => loaded = true;
        ad.OnAdFailedToLoad += e => failure = e;
        ad.LoadAd(new AdRequest());
        // The load latency is left at its default here, so this run has to outlast it.
        Run(1.1);
        Assert.Equal(code < 0, loaded);
        Assert.Equal(code < 0 ? null : code, failure?.Code);
    }

    /// <summary>
    /// Both ads are loaded, but b is refused while a is up. After a closes, showing it again fails
    /// because one showing used it up. The failures therefore arrive in that order, and b, which
    /// never appeared, is still loaded at the end.
    /// </summary>
    [Fact]
    public void A_shown_ad_is_used_up_and_no_two_full_screen_ads_show_at_once()
    {
        settings.first.loadSeconds = 0;
        var a = net.First.CreateInterstitial("a");
        var b = net.First.CreateInterstitial("b");
        var failures = new List<int>();
        a.OnAdFailedToShow += e => failures.Add(e.Code);
        b.OnAdFailedToShow += e => failures.Add(e.Code);
        int closed = 0;
        a.OnAdClosed += () => closed++;
        a.LoadAd(new AdRequest());
        b.LoadAd(new AdRequest());
        Run(0.05);
        a.Show();
        b.Show();
        // The corner button responds only after the closing delay, so the click comes a little
        // later than that.
        Run(settings.viewer.closeAfterSeconds + 0.05);
        Assert.True(net.Presenter.ClickCorner());
        a.Show();
        Run(0.05);
        Assert.Equal(1, closed);
        Assert.Equal([AdError.AnotherAdShowing.Code, AdError.AlreadyUsed.Code], failures);
        Assert.True(b.IsLoaded());
    }

    [Theory]
    [InlineData("key Escape")]
    [InlineData("key Return")]
    [InlineData("pad East")]
    [InlineData("pad South")]
    public void A_player_without_a_mouse_closes_an_ad_once_it_may_be_closed(string how)
    {
        // Even a zero latency needs the host to run before the ad counts as loaded, hence the
        // short run after LoadAd.
        settings.first.loadSeconds = 0;
        var ad = net.First.CreateInterstitial("unit");
        int closed = 0;
        ad.OnAdClosed += () => closed++;
        ad.LoadAd(new AdRequest());
        Run(0.05);
        ad.Show();
        var input = host.GetSystem<InputSystem>();
        // One press held for a frame, then a frame with everything released, so that the second
        // call is a new press and not a continued hold. Both prefixes are four characters long
        // with their space, so "pad East" yields "East".
        void Press()
        {
            if (how.StartsWith("key")) input.Injected.Tap(Enum.Parse<KeyCode>(how[4..]));
            else input.Injected.PressPadButton(Enum.Parse<PadButton>(how[4..]));
            Run(1.0 / 60);
            input.Injected.ReleaseAll();
            Run(1.0 / 60);
        }
        Press(); // too early: the close button is not there yet
        Assert.Equal(0, closed);
        // Waits out the whole delay again, which puts the second press past the moment when
        // closing is allowed.
        Run(settings.viewer.closeAfterSeconds);
        Press();
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// The press that closes the ad is still down on the following frames, when the game has its
    /// input back. It must not show up there as a fresh key press.
    /// </summary>
    [Fact]
    public void The_key_that_closes_an_ad_does_not_reach_the_game_while_it_is_held()
    {
        settings.first.loadSeconds = 0;
        var ad = net.First.CreateInterstitial("unit");
        ad.LoadAd(new AdRequest());
        Run(0.05);
        ad.Show();
        Run(settings.viewer.closeAfterSeconds + 0.05);
        var input = host.GetSystem<InputSystem>();
        input.Injected.Press(KeyCode.Escape);
        bool gameSawEscape = false;
        // GetKeyDown is true for a single frame, so it is sampled after each frame and collected;
        // one check after the loop could miss it.
        for (int i = 0; i < 10; i++) { Run(1.0 / 60); gameSawEscape |= Input.GetKeyDown(KeyCode.Escape); }
        input.Injected.Release(KeyCode.Escape);
        Run(2.0 / 60);
        Assert.False(net.Presenter.Busy);
        Assert.False(gameSawEscape);
        input.Injected.Tap(KeyCode.Escape);
        Run(1.0 / 60);
        Assert.True(Input.GetKeyDown(KeyCode.Escape)); // with no ad up, Esc is the game's again
    }

    [Fact]
    public void An_app_open_ad_older_than_its_expiry_fails_to_present()
    {
        settings.first.loadSeconds = 0;
        settings.appOpenExpirySeconds = 10;
        AppOpenAd? ad = null;
        net.First.LoadAppOpen("open", ScreenOrientation.LandscapeLeft, new AdRequest(), (a, _) => ad = a);
        // The ad loads at once and then ages about 11 s against an expiry of 10 s, so Show must
        // report the expiry and leave the presenter free.
        Run(11);
        AdError? failure = null;
        ad!.OnAdFailedToPresentFullScreenContent += e => failure = e;
        ad.Show();
        Run(0.05);
        Assert.Equal(AdError.Expired, failure);
        Assert.False(net.Presenter.Busy);
    }

    /// <summary>
    /// A watch rate of 1.0 means the viewer stays to the end and 0.0 means it skips, so neither row
    /// depends on chance.
    /// </summary>
    [Theory]
    [InlineData(1.0, VidraShowCompletionState.COMPLETED)]
    [InlineData(0.0, VidraShowCompletionState.SKIPPED)]
    public void The_simulated_viewer_watches_to_the_end_or_skips(double watchRate, VidraShowCompletionState expected)
    {
        settings.viewer.auto = true;
        settings.viewer.watchRate = watchRate;
        settings.second.initSeconds = settings.second.loadSeconds = 0;
        var listener = new Listener();
        // Initialise, load and show must come in this order, and the short run after each of the
        // first two lets that step finish before the next one needs it.
        net.Second.Initialize("game", true, listener);
        Run(0.05);
        net.Second.Load("video", listener);
        Run(0.05);
        net.Second.Show("video", listener);
        // One second more than the video's length, so the completion has arrived whichever way the
        // viewer went.
        Run(settings.viewer.videoSeconds + 1);
        Assert.Equal([expected], listener.Completions);
        Assert.False(net.Second.IsReady("video"));
    }

    /// <summary>
    /// One object serves as all three listeners. Only completions are recorded; a failure at any
    /// step shows up as a missing entry in that list.
    /// </summary>
    sealed class Listener : IVidraInitializationListener, IVidraLoadListener, IVidraShowListener
    {
        public readonly List<VidraShowCompletionState> Completions = new();
        public void OnInitializationComplete() { }
        public void OnInitializationFailed(VidraInitializationError error, string message) { }
        public void OnVidraAdsAdLoaded(string adUnitId) { }
        public void OnVidraAdsFailedToLoad(string adUnitId, VidraLoadError error, string message) { }
        public void OnVidraAdsShowFailure(string adUnitId, VidraShowError error, string message) { }
        public void OnVidraAdsShowStart(string adUnitId) { }
        public void OnVidraAdsShowClick(string adUnitId) { }
        public void OnVidraAdsShowComplete(string adUnitId, VidraShowCompletionState state) => Completions.Add(state);
    }

    [Fact]
    public void While_a_full_screen_ad_is_up_the_game_gets_no_input_and_a_click_on_its_close_button_ends_it()
    {
        var input = host.GetSystem<InputSystem>();
        settings.first.loadSeconds = 0;
        var ad = net.First.CreateInterstitial("a");
        ad.LoadAd(new AdRequest());
        Run(0.05);
        // Space is pressed before the ad and never released, so the later checks tell masked input
        // from a real key release.
        input.InjectKeyDown(KeyCode.Space);
        Run(0.05);
        Assert.True(input.GetKey(KeyCode.Space));
        ad.Show();
        Run(0.05);
        Assert.False(input.GetKey(KeyCode.Space));
        Run(settings.viewer.closeAfterSeconds);
        // A point 40 pixels in from the right edge at y = 40, which lies on the close button.
        var corner = new System.Numerics.Vector2(Screen.width - 40, 40);
        input.InjectClick(corner);
        Run(0.05);
        Assert.False(net.Presenter.Busy);
        // The held key is checked after a further short run, once the presenter is no longer busy
        // and input reaches the game again.
        Run(0.05);
        Assert.True(input.GetKey(KeyCode.Space));
    }
}
