/*
 * Checks the static ad facade that stands between the game and whichever ads manager is
 * registered. The facade looks first at the network, then for a living manager, and only then
 * forwards a call, so the tests take away one of these at a time. FakeAds records what reaches the
 * manager, Log.Lines holds what was written, and the rewards counter shows whether a callback ran.
 * The manager is registered through the static AdsManagerRegistry after the constructor has
 * created the host.
 */
using Hookline.Engine.Platform;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Game.Ads;

namespace Hookline.Tests.Game.Ads;

public sealed class AdFacadeTests : IDisposable
{
    /// <summary>
    /// Answers queries from plain fields and notes each method call in order. Callbacks are stored,
    /// not run, so a test decides when a reward is paid. Setting the banner flag is not listed in
    /// Calls and has to be checked on its own.
    /// </summary>
    sealed class FakeAds : IAdsManager
    {
        public bool IsAlive { get; set; } = true;
        public bool isShowBannerAfterInterCallBack { get; set; }
        public bool InterstitialLoaded, VideoAvailable, RewardedInterstitialReady;
        public readonly List<string> Calls = new();
        public Action? Reward, Skip;

        public bool isInterstitialAdsLoaded() { Calls.Add("isInterstitialAdsLoaded"); return InterstitialLoaded; }
        public void ShowInterstitialAds() => Calls.Add("ShowInterstitialAds");
        public bool IsRewardedVideoesAvailable() { Calls.Add("IsRewardedVideoesAvailable"); return VideoAvailable; }
        public bool IsAnykindOfRewardedVideoAvaialable() { Calls.Add("IsAnykindOfRewardedVideoAvaialable"); return VideoAvailable; }
        public void ShowRewardedVideo(Action rewardedFuction) { Calls.Add("ShowRewardedVideo"); Reward = rewardedFuction; }
        public void ShowAdmobBanner() => Calls.Add("ShowAdmobBanner");
        public void HideAdmobBanner() => Calls.Add("HideAdmobBanner");
        public bool isRewardedInterstitialAdReady() { Calls.Add("isRewardedInterstitialAdReady"); return RewardedInterstitialReady; }
        public void ShowRewardedInterstitialAd(Action rewardedFuction, Action SkipFunction)
        {
            Calls.Add("ShowRewardedInterstitialAd");
            Reward = rewardedFuction;
            Skip = SkipFunction;
        }
    }

    readonly FakeDevice device = new();
    readonly GameHost host;
    int rewards;

    public AdFacadeTests()
    {
        // xUnit builds a new instance for each test case, so the host is fresh and rewards starts
        // at zero. The device is passed in so that a test can cut the network later.
        host = TestHost.Create(device: device);
    }

    public void Dispose()
    {
        host.Dispose();
    }

    void Reward() => rewards++;

    /// <summary>
    /// Pairs each operation with its exact warning. The texts differ in small ways that the
    /// comparison keeps: the interstitial line lacks the word Ads, and the HideBanner line has two
    /// spaces after the colon.
    /// </summary>
    public static TheoryData<string, string> MissingManagerWarnings => new()
    {
        { "ShowInterstitial", "Warning: Instance Not Found !" },
        { "ShowRewardedVideo", "Warning: Ads Instance Not Found !" },
        { "ShowBanner", "Warning: Ads Instance Not Found !" },
        { "HideBanner", "Warning:  Ads Instance Not Found !" },
        { "ShowRewardedInterstitial", "Warning: Ads Instance Not Found !" },
    };

    /// <summary>
    /// Turns a row's name into the matching facade call. An unknown name throws, so a misspelled
    /// row fails instead of passing without testing anything.
    /// </summary>
    void Call(string operation)
    {
        switch (operation)
        {
            case "ShowInterstitial": Orvo_AdsManager.ShowInterstitial(); break;
            case "ShowRewardedVideo": Orvo_AdsManager.ShowRewardedVideo(Reward); break;
            case "ShowBanner": Orvo_AdsManager.ShowBanner(); break;
            case "HideBanner": Orvo_AdsManager.HideBanner(); break;
            // Reward serves as both callbacks, so running either one by mistake would raise the
            // counter.
            case "ShowRewardedInterstitial": Orvo_AdsManager.ShowRewardedInterstitial(Reward, Reward); break;
            default: throw new ArgumentException(operation);
        }
    }

    [Theory]
    [MemberData(nameof(MissingManagerWarnings))]
    public void Without_a_manager_each_operation_warns_exactly(string operation, string line)
    {
        Call(operation);
        Assert.Equal(new[] { line }, Log.Lines);
        Assert.Equal(0, rewards);
    }

    [Fact]
    public void Without_a_manager_queries_answer_false_silently()
    {
        // Unlike the show and hide operations, the queries treat a missing manager as a plain no
        // and log nothing.
        Assert.False(Orvo_AdsManager.IsVideoAvailable());
        Assert.False(Orvo_AdsManager.IsRewardedInterstitialAvailble());
        Assert.Empty(Log.Lines);
    }

    [Theory]
    [MemberData(nameof(MissingManagerWarnings))]
    public void Without_network_nothing_is_logged_forwarded_or_rewarded(string operation, string unused)
    {
        // The rows are shared with the warning test; only the operation matters here.
        _ = unused;
        device.IsNetworkReachable = false;
        // Everything is ready to show, which leaves the network as the only reason for silence.
        var ads = new FakeAds { InterstitialLoaded = true, VideoAvailable = true, RewardedInterstitialReady = true };
        AdsManagerRegistry.Instance = ads;
        Call(operation);
        Assert.False(Orvo_AdsManager.IsVideoAvailable());
        Assert.False(Orvo_AdsManager.IsRewardedInterstitialAvailble());
        Assert.Empty(Log.Lines);
        // Even the availability queries do not reach the manager, so the network is checked before
        // it is asked anything.
        Assert.Empty(ads.Calls);
        Assert.Null(ads.Reward);

        // With the manager gone as well there is still no warning, which shows that the network
        // check also comes before the search for a manager.
        AdsManagerRegistry.Instance = null;
        Call(operation);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Interstitial_not_loaded_logs_and_starts_nothing()
    {
        var ads = new FakeAds();
        AdsManagerRegistry.Instance = ads;
        Orvo_AdsManager.ShowInterstitial();
        Assert.Equal(new[] { "interstitial not availabile" }, Log.Lines);
        // Only the query was made, and the banner flag stays unset because no interstitial will
        // close to restore it.
        Assert.Equal(new[] { "isInterstitialAdsLoaded" }, ads.Calls);
        Assert.False(ads.isShowBannerAfterInterCallBack);
    }

    [Fact]
    public void Loaded_interstitial_is_shown_with_the_banner_restore_flag_set()
    {
        var ads = new FakeAds { InterstitialLoaded = true };
        AdsManagerRegistry.Instance = ads;
        Orvo_AdsManager.ShowInterstitial();
        Assert.Equal(new[] { "isInterstitialAdsLoaded", "ShowInterstitialAds" }, ads.Calls);
        // The flag tells the manager to bring the banner back once the interstitial is over.
        Assert.True(ads.isShowBannerAfterInterCallBack);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Banner_calls_log_then_forward()
    {
        var ads = new FakeAds();
        AdsManagerRegistry.Instance = ads;
        Orvo_AdsManager.ShowBanner();
        Orvo_AdsManager.HideBanner();
        Assert.Equal(new[] { "Show Banner Called ---------->", "Hide Banner Called ---------->" }, Log.Lines);
        Assert.Equal(new[] { "ShowAdmobBanner", "HideAdmobBanner" }, ads.Calls);
    }

    [Fact]
    public void Rewarded_calls_hand_the_callbacks_over_untouched()
    {
        var ads = new FakeAds { VideoAvailable = true, RewardedInterstitialReady = false };
        AdsManagerRegistry.Instance = ads;
        Assert.True(Orvo_AdsManager.IsVideoAvailable());
        Assert.False(Orvo_AdsManager.IsRewardedInterstitialAvailble());
        Orvo_AdsManager.ShowRewardedVideo(Reward);
        Assert.Equal(0, rewards); // the manager pays later, not the facade
        // The test plays the manager's part here by running the stored callback, and the reward is
        // paid once.
        ads.Reward!();
        Assert.Equal(1, rewards);

        Action skip = () => rewards += 10;
        // The manager has just reported no rewarded interstitial, yet the call is forwarded: the
        // facade leaves the readiness check to its caller.
        Orvo_AdsManager.ShowRewardedInterstitial(Reward, skip);
        // The very same delegate must arrive, not a wrapper around it.
        Assert.Same(skip, ads.Skip);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void A_destroyed_manager_counts_as_missing_and_a_lookup_can_supply_one()
    {
        // The reference is not null, but IsAlive is false, so the facade warns and sends it
        // nothing.
        var dead = new FakeAds { IsAlive = false };
        AdsManagerRegistry.Instance = dead;
        Orvo_AdsManager.HideBanner();
        Assert.Equal(new[] { "Warning:  Ads Instance Not Found !" }, Log.Lines);
        Assert.Empty(dead.Calls);

        var found = new FakeAds();
        // The dead manager is still registered. The lookup is consulted in its place, and the call
        // goes to the manager it returns.
        AdsManagerRegistry.Lookup = () => found;
        Orvo_AdsManager.HideBanner();
        Assert.Equal(new[] { "HideAdmobBanner" }, found.Calls);
    }
}
