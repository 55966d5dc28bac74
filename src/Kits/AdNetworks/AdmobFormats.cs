/*
 * Gives the first network's ad objects their show logic and the events the game listens to. A
 * full-screen `Show` asks `TryStartShow` for a refusal, reports one through the failure event and
 * stops, or else hands the presenter a `FullScreenShow` whose callbacks later raise the reward and
 * close events. Interstitial and rewarded ads load themselves through `LoadAd`, while the network
 * loads rewarded interstitial and app-open ads before the game receives them. `BannerView` stands
 * apart: it never occupies the presenter's single full-screen slot, and its visibility follows
 * from its own flags. Events go out through the hub's `Raise`.
 */
namespace Hookline.Kits.AdNetworks;

/// <summary>A full-screen ad closed by the viewer.</summary>
public sealed class InterstitialAd : AdmobAd
{
    internal InterstitialAd(AdmobNetwork n, string id) : base(n, id) { }
    internal override AdFormat Format => AdFormat.Interstitial;

    public event Action? OnAdLoaded;
    public event Action<AdError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action<AdError>? OnAdFailedToShow;

    /// <summary>
    /// The lambdas read the events when the result is raised, so a handler added after this call is
    /// still heard. If two loads overlap, the first result to arrive settles the state and the
    /// other is ignored.
    /// </summary>
    public void LoadAd(AdRequest request) => Load(request, () => OnAdLoaded?.Invoke(), e => OnAdFailedToLoad?.Invoke(e));

    public bool IsLoaded() => Ready;

    public void Show()
    {
        // A null result has already marked the ad used, so call this once per show and go on to
        // present. A refusal returns before `Present`, which would otherwise replace the ad on
        // screen.
        if (TryStartShow() is { } why) { Hub.Raise(() => OnAdFailedToShow?.Invoke(why)); return; }
        Hub.Raise(() => OnAdOpening?.Invoke());
        // There is no reward to pay, so the reward callback is null and the watched flag passed at
        // the end is ignored.
        Hub.Presenter.Present(new FullScreenShow(Format, "first", video: false), null, _ => Hub.Raise(() => OnAdClosed?.Invoke()));
    }
}

/// <summary>A video that pays a reward when it is watched to the end.</summary>
public sealed class RewardedAd : AdmobAd
{
    internal RewardedAd(AdmobNetwork n, string id) : base(n, id) { }
    internal override AdFormat Format => AdFormat.Rewarded;

    public event Action? OnAdLoaded;
    public event Action<AdError>? OnAdFailedToLoad;
    public event Action<Reward>? OnUserEarnedReward;
    public event Action? OnAdClosed;
    public event Action<AdError>? OnAdFailedToShow;

    public void LoadAd(AdRequest request) => Load(request, () => OnAdLoaded?.Invoke(), e => OnAdFailedToLoad?.Invoke(e));

    public bool IsLoaded() => Ready;

    public void Show()
    {
        if (TryStartShow() is { } why) { Hub.Raise(() => OnAdFailedToShow?.Invoke(why)); return; }
        // The presenter runs the reward callback when the video's end is reached, before the close
        // callback. A viewer who skips a 30-second video at 10 seconds gets only `OnAdClosed`.
        Hub.Presenter.Present(new FullScreenShow(Format, "first", video: true),
            () => { Hub.CountCompleted(); Hub.Raise(() => OnUserEarnedReward?.Invoke(new Reward("coins", 1))); },
            _ => Hub.Raise(() => OnAdClosed?.Invoke()));
    }
}

/// <summary>A full-screen video with an intro the viewer may skip; pays a reward when watched.</summary>
public sealed class RewardedInterstitialAd : AdmobAd
{
    internal RewardedInterstitialAd(AdmobNetwork n, string id) : base(n, id) { }
    internal override AdFormat Format => AdFormat.RewardedInterstitial;

    public event Action<AdError>? OnAdFailedToPresent;
    public event Action? OnAdDidPresent;
    public event Action? OnAdDidDismiss;
    public event Action<AdValue>? OnPaidEvent;

    /// <summary>Shows the ad; <paramref name="userEarnedRewardCallback"/> is raised when the reward is earned.</summary>
    public void Show(Action<Reward> userEarnedRewardCallback)
    {
        if (TryStartShow() is { } why) { Hub.Raise(() => OnAdFailedToPresent?.Invoke(why)); return; }
        Hub.Raise(() => OnAdDidPresent?.Invoke());
        // Raised as soon as the show is accepted, so it does not depend on how much of the video
        // is watched.
        Hub.Raise(() => OnPaidEvent?.Invoke(new AdValue(1500, "USD")));
        Hub.Presenter.Present(new FullScreenShow(Format, "first", video: true, intro: true),
            () => { Hub.CountCompleted(); Hub.Raise(() => userEarnedRewardCallback(new Reward("coins", 1))); },
            _ => Hub.Raise(() => OnAdDidDismiss?.Invoke()));
    }
}

/// <summary>The ad shown when the game opens; too old an ad fails to present.</summary>
public sealed class AppOpenAd : AdmobAd
{
    internal AppOpenAd(AdmobNetwork n, string id, ScreenOrientation orientation) : base(n, id) => Orientation = orientation;
    internal override AdFormat Format => AdFormat.AppOpen;
    /// <summary>
    /// Hub time at which the ad filled, set by `LoadAppOpen` before its callback is raised; the
    /// expiry check measures age from it.
    /// </summary>
    internal double LoadedAt;

    public ScreenOrientation Orientation { get; }

    public event Action? OnAdDidDismissFullScreenContent;
    public event Action<AdError>? OnAdFailedToPresentFullScreenContent;
    public event Action? OnAdDidPresentFullScreenContent;
    public event Action? OnAdDidRecordImpression;
    public event Action<AdValue>? OnAdPaid;

    /// <summary>
    /// `TryStartShow` asks this only of a loaded ad. The comparison is strict: with a limit of 100
    /// seconds, an ad loaded at 50 can still show at 150 but not at 151. An expired ad stays in the
    /// loaded state, because a refused show changes nothing.
    /// </summary>
    protected override AdError? ExpiredError() =>
        Hub.Now() - LoadedAt > network.hub.Settings.appOpenExpirySeconds ? AdError.Expired : null;

    public void Show()
    {
        if (TryStartShow() is { } why) { Hub.Raise(() => OnAdFailedToPresentFullScreenContent?.Invoke(why)); return; }
        Hub.Raise(() => OnAdDidPresentFullScreenContent?.Invoke());
        Hub.Raise(() => OnAdDidRecordImpression?.Invoke());
        Hub.Raise(() => OnAdPaid?.Invoke(new AdValue(800, "USD")));
        // The format matters to the presenter here: for app-open ads it accepts the continue link
        // as well as the corner button.
        Hub.Presenter.Present(new FullScreenShow(Format, "first", video: false), null,
            _ => Hub.Raise(() => OnAdDidDismissFullScreenContent?.Invoke()));
    }
}

/// <summary>The strip ad at an edge of the window. It shows once it has both been shown and loaded an ad.</summary>
public sealed class BannerView
{
    readonly AdmobNetwork network;
    /// <summary>
    /// Number of the newest load; results carrying an older number are dropped.
    /// </summary>
    int loadSerial;

    internal BannerView(AdmobNetwork network, string adUnitId, AdSize size, AdPosition position)
    {
        this.network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool HasAd { get; private set; }
    /// <summary>
    /// Starts false, so a new banner becomes visible on its first fill even if `Show` was not
    /// called.
    /// </summary>
    public bool Hidden { get; private set; }
    internal bool Destroyed { get; private set; }
    internal bool Visible => HasAd && !Hidden && !Destroyed;
    /// <summary>Shown by the game: its edge of the window is taken, also while its ad is still loading.</summary>
    internal bool TakesItsEdge => !Hidden && !Destroyed;
    /// <summary>
    /// Number of the load that supplied the current ad, 0 before the first fill.
    /// </summary>
    internal int Creative { get; private set; }

    public event Action<BannerLoadedArgs>? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    /// <summary>The player has come back from the banner's landing page.</summary>
    public event Action? OnAdClosed;

    /// <summary>Loads an ad into the view (a new load replaces the old one when it fills).</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Destroyed) return;
        network.hub.Note("first load Banner");
        int serial = ++loadSerial;
        network.Fetch(() =>
        {
            // If load 2 starts before load 1 returns, load 1 finds 1 against 2 and ends without an
            // event.
            if (Destroyed || serial != loadSerial) return;
            bool wasVisible = Visible;
            HasAd = true;
            Creative = serial;
            // Counts only the change from not visible to visible: a refill of a visible banner
            // adds nothing, and a fill while hidden is counted later by `Show`.
            if (!wasVisible && Visible) network.hub.CountShown(AdFormat.Banner);
            network.hub.Raise(() => OnBannerAdLoaded?.Invoke(new BannerLoadedArgs(AdUnitId, Size)));
        }, e =>
        {
            // `HasAd` is left alone, so a failed reload keeps the earlier ad on screen.
            if (Destroyed || serial != loadSerial) return;
            network.hub.Raise(() => OnBannerAdLoadFailed?.Invoke(e));
        });
    }

    public void Show()
    {
        bool wasVisible = Visible;
        Hidden = false;
        if (!wasVisible && Visible) network.hub.CountShown(AdFormat.Banner);
        // Called after the flag has changed and even without an ad, since `TakesItsEdge` does not
        // wait for a fill.
        network.hub.Presenter.KeepSafeArea();
    }

    public void Hide()
    {
        Hidden = true;
        network.hub.Presenter.KeepSafeArea();
    }

    /// <summary>
    /// Final: nothing resets `Destroyed`, so a later `Show` cannot bring the banner back and
    /// pending loads end silently. Leaving the list also takes it out of the presenter's click
    /// test.
    /// </summary>
    public void Destroy()
    {
        Destroyed = true;
        network.banners.Remove(this);
        network.hub.Presenter.KeepSafeArea();
    }

    /// <summary>
    /// The presenter calls this for a fresh press on a visible banner; the visit to the landing
    /// page is simulated as a one-second wait.
    /// </summary>
    internal void Clicked() =>
        network.hub.After(1.0, () => network.hub.Raise(() => OnAdClosed?.Invoke()));
}
