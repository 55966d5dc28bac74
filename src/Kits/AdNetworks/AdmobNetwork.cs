namespace Hookline.Kits.AdNetworks;

/// <summary>
/// The first simulated network: banner, interstitial, rewarded, rewarded interstitial and
/// app-open formats. Every event of its ad objects is raised on the networks' thread.
/// </summary>
public sealed class AdmobNetwork
{
    internal readonly AdNetworks hub;
    internal readonly List<AdmobAd> live = new();
    internal readonly List<BannerView> banners = new();

    internal AdmobNetwork(AdNetworks hub) => this.hub = hub;

    internal NetworkSettings Settings => hub.Settings.first;

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Initialises the SDK; <paramref name="onComplete"/> is raised once, after the latency. An off
    /// network never completes.
    /// </summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        hub.Note("first init");
        if (!Settings.enabled) return;
        hub.After(Settings.initSeconds, () =>
        {
            if (IsInitialized) return;
            IsInitialized = true;
            hub.Raise(() => onComplete(new InitializationStatus(true)));
        });
    }

    public InterstitialAd CreateInterstitial(string adUnitId) => Track(new InterstitialAd(this, adUnitId));
    public RewardedAd CreateRewarded(string adUnitId) => Track(new RewardedAd(this, adUnitId));
    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new BannerView(this, adUnitId, size, position);
        banners.Add(b);
        return b;
    }

    /// <summary>Loads a rewarded interstitial; the callback gets the ad or the error.</summary>
    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, AdError?> callback)
    {
        ArgumentNullException.ThrowIfNull(request);
        var ad = new RewardedInterstitialAd(this, adUnitId);
        hub.Note("first load RewardedInterstitial");
        Fetch(() => { ad.MarkLoaded(); Track(ad); hub.Raise(() => callback(ad, null)); },
              e => hub.Raise(() => callback(null, e)));
    }

    /// <summary>Loads an app-open ad for the orientation; the callback gets the ad or the error.</summary>
    public void LoadAppOpen(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> callback)
    {
        ArgumentNullException.ThrowIfNull(request);
        var ad = new AppOpenAd(this, adUnitId, orientation);
        hub.Note("first load AppOpen");
        Fetch(() => { ad.MarkLoaded(); ad.LoadedAt = hub.Now(); Track(ad); hub.Raise(() => callback(ad, null)); },
              e => hub.Raise(() => callback(null, e)));
    }

    T Track<T>(T ad) where T : AdmobAd { live.Add(ad); return ad; }

    /// <summary>One load: after the latency it fills, finds no ad, or fails, as the settings draw it.</summary>
    internal void Fetch(Action loaded, Action<AdError> failed)
    {
        var s = Settings;
        hub.After(s.loadSeconds, () =>
        {
            if (!s.enabled) { failed(AdError.NetworkOff); return; }
            if (hub.Draw() < s.loadErrorRate) { failed(AdError.NetworkError); return; }
            if (hub.Draw() >= s.fillRate) { failed(AdError.NoFill); return; }
            hub.CountFilled();
            loaded();
        });
    }

    /// <summary>Whether some ad object of the format is loaded and unused.</summary>
    internal bool HoldsReady(AdFormat format) =>
        format == AdFormat.Banner ? banners.Any(b => b.HasAd && !b.Destroyed) : live.Any(a => a.Format == format && a.Ready);
}

/// <summary>A first-network full-screen ad object: loads once, shows once, then is used up.</summary>
public abstract class AdmobAd
{
    internal enum State { Idle, Loading, Loaded, Used, Destroyed }

    internal readonly AdmobNetwork network;
    internal State state;

    internal AdmobAd(AdmobNetwork network, string adUnitId) { this.network = network; AdUnitId = adUnitId; }

    public string AdUnitId { get; }
    internal abstract AdFormat Format { get; }
    internal bool Ready => state == State.Loaded;
    internal bool Destroyed => state == State.Destroyed;
    internal void MarkLoaded() => state = State.Loaded;

    protected AdNetworks Hub => network.hub;

    protected void Load(AdRequest request, Action loaded, Action<AdError> failed)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (state is State.Destroyed) return;
        Hub.Note($"first load {Format}");
        state = State.Loading;
        network.Fetch(() =>
        {
            if (state != State.Loading) return; // destroyed meanwhile: the result goes nowhere
            state = State.Loaded;
            Hub.Raise(loaded);
        }, e =>
        {
            if (state != State.Loading) return;
            state = State.Idle;
            Hub.Raise(() => failed(e));
        });
    }

    /// <summary>Why this ad cannot be shown now, or null; a show that may go ahead uses the ad up.</summary>
    protected AdError? TryStartShow()
    {
        Hub.Note($"first show {Format}");
        var why = state switch
        {
            State.Loaded => null,
            State.Used => AdError.AlreadyUsed,
            _ => AdError.NotReady,
        };
        why ??= ExpiredError();
        if (why is null && Hub.Presenter.Busy) why = AdError.AnotherAdShowing;
        if (why is null && Hub.Draw() < network.Settings.showErrorRate) why = AdError.PresentFailed;
        if (why is null) state = State.Used; // a failed show leaves the ad as it was
        return why;
    }

    protected virtual AdError? ExpiredError() => null;

    public void Destroy()
    {
        if (state == State.Destroyed) return;
        state = State.Destroyed;
        network.live.Remove(this);
    }
}
