using System.Collections;
using System.Collections.Concurrent;
using Hookline.Engine.Core;
using Hookline.Engine.Platform;
using Hookline.Kits.AdNetworks;

namespace Hookline.Game.Ads;

/// <summary>
/// Mediates between the two ad networks: initialises them, loads on a staged schedule sized to the
/// device's memory, picks the network per show, retries failed loads a bounded number of times,
/// pays rewards through the stored callbacks and hides and restores the banner around full-screen
/// ads. The networks call back on their own thread; every callback is queued here and handled on
/// the main thread, where all of the manager's state lives.
/// </summary>
public partial class MyAdsManager : Behaviour, IAdsManager
{
    // The process-wide slots and flags of the game live with the host, one set per game.
    sealed class Shared
    {
        /// <summary>
        /// Callbacks of requests not yet settled, null when there are none. The delayed routines
        /// compare these slots by reference to notice that a newer request has taken over.
        /// </summary>
        public Action? rewardedVideo, rewardedInterstitialComplete, rewardedInterstitialSkip;
        public bool threeGB, aboveThree;
    }

    static Shared S => HostContext.Current.Get<Shared>();

    public static Action? onRewardedVideoAdsCompleteAction { get => S.rewardedVideo; set => S.rewardedVideo = value; }
    public static Action? onRewardedInterstitialCompleteAction { get => S.rewardedInterstitialComplete; set => S.rewardedInterstitialComplete = value; }
    public static Action? onRewardedInterstitialSkipAction { get => S.rewardedInterstitialSkip; set => S.rewardedInterstitialSkip = value; }

    public AdType adType = AdType.TestAds;
    public AdPriority adPriority = AdPriority.Admob;
    public AdPosition bannerPosition = AdPosition.Top;
    public string admobRewardedId = "";
    public string admobRewardedInterstitalId = "";
    public InterstitialAd? admobInterstitial;
    public BannerView? admobBannerView;
    public RewardedAd? admobRewardBasedVideo;
    public RewardedInterstitialAd? rewardedInterstitialAd;
    public AppOpenAd? admobOpenAppAd;
    public string admobBannerId = "";
    /// <summary>
    /// The two Two_Gb ids replace the normal banner and interstitial ids in live mode when the
    /// device reports 2048 MB or less.
    /// </summary>
    public string admobBannerId_Two_Gb = "";
    public string admobInterstitalId = "";
    public string admobInterstitalId_Two_Gb = "";
    public string admobOpenAppAdsId = "";
    public ScreenOrientation appOpenOrientation = ScreenOrientation.LandscapeLeft;
    public string vidraId = "";
    public string vidraInterstitalId = "";
    public string vidraRewardedId = "";
    /// <summary>
    /// The two loaded flags mirror the second network's load, failure and completion callbacks; the
    /// show methods consult them instead of asking the network.
    /// </summary>
    public bool isVidraInterstitailLoaded;
    public bool isVidraRewardedVideoLoaded;
    public bool isShowBannerAfterInterCallBack { get; set; } = true;
    public bool isShowBannerAfterRewardedInter;
    public bool isBannerShowing;
    public bool isShowingAd;
    public static bool AdsForThreeGB { get => S.threeGB; set => S.threeGB = value; }
    public static bool AdsForAboveThree { get => S.aboveThree; set => S.aboveThree = value; }
    public WaitForSecondsRealtime constantDelay_Zero_Two = new(0.2f);
    public WaitForSecondsRealtime adsDelay_Zero_Six = new(0.6f);
    public GameObject? simpleBanner;
    /// <summary>
    /// These counters limit automatic retries. The banner, interstitial and second-network counts
    /// return to 0 on a successful load; admobVedioCheckCount, rewardedInterstitialRequestCount and
    /// appOpenAdLoadCount just go up.
    /// </summary>
    public int bannerRecheckCounter;
    public int interRecheckCounter;
    public int admobVedioCheckCount;
    public int vidraInterstitialLoadCount;
    public int vidraVideoLoadCount;
    public int rewardedInterstitialRequestCount;
    public int appOpenAdLoadCount;

    /// <summary>The first network's test ad units, used in test mode.</summary>
    public const string TestBannerId = "first-test/banner";
    public const string TestInterstitialId = "first-test/interstitial";
    public const string TestRewardedId = "first-test/rewarded";
    public const string TestRewardedInterstitialId = "first-test/rewarded-interstitial";
    public const string TestAppOpenId = "first-test/app-open";

    /// <summary>Reward callbacks invoked so far (rewarded video and rewarded interstitial).</summary>
    public int RewardsPaid { get; private set; }

    public bool IsAlive => this.Alive();

    AdNetworks? networks;
    readonly ConcurrentQueue<Action> fromNetworks = new();
    // The manager's listener roles towards the second network (internal: tests raise through it).
    internal VidraListener? vidraListener;

    AdmobNetwork? First => networks?.First;
    VidraNetwork? Second => networks?.Second;
    static bool Internet => Device.Active.IsNetworkReachable;

    /// <summary>The registered manager; else the first one among the loaded objects, which is then registered.</summary>
    public static MyAdsManager? Instance
    {
        get
        {
            // Reads Registered and not AdsManagerRegistry.Instance: the latter calls Lookup, which
            // Awake points at this getter, and the two would call each other without end.
            if (AdsManagerRegistry.Registered is MyAdsManager m) return m;
            // Inactive objects are searched too, so a manager whose Awake has not run yet can be
            // found and registered.
            var found = GameObject.FindObjectOfType<MyAdsManager>(includeInactive: true);
            if (found is null || !found.IsAlive) return null;
            found.Register();
            return found;
        }
    }

    Func<object?>? traceSource;

    void Register()
    {
        AdsManagerRegistry.Instance = this;
        // The manager has to outlive scene changes, because its loaded ads, counters and queued
        // callbacks live in this object.
        DontDestroyOnLoad(gameObject);
        // Kept in a field so that OnDestroy can hand TraceFields.Remove the same delegate that was
        // set. It yields null once the manager is dead.
        traceSource = () => IsAlive ? AdsTrace.Of(networks, RewardsPaid) : null;
        TraceFields.Set(AdsTrace.Name, traceSource);
    }

    protected override void OnDestroy()
    {
        // A duplicate that never registered has no trace source, so its destruction leaves the
        // first manager's field alone.
        if (traceSource is not null) TraceFields.Remove(AdsTrace.Name, traceSource);
    }

    protected override void Awake()
    {
        var registered = AdsManagerRegistry.Registered;
        // With a live manager already registered, this object is a duplicate and is marked for
        // destruction; the rest of Awake still runs for it.
        if (registered is null) Register();
        else if (registered != this) Destroy(gameObject); // the first manager keeps its state and ads
        // Set once and then kept. The lambda evaluates Instance at each call, so it finds
        // whichever manager is alive at that time.
        AdsManagerRegistry.Lookup ??= () => Instance;
        networks = AdNetworks.Current;
        vidraListener = new VidraListener(this);
        // The second network tells its units' formats from its own configuration; ours are declared to it.
        if (!string.IsNullOrEmpty(vidraInterstitalId)) Second?.ConfigureAdUnit(vidraInterstitalId, AdFormat.Interstitial);
        // An empty id is not declared to the network.
        if (!string.IsNullOrEmpty(vidraRewardedId)) Second?.ConfigureAdUnit(vidraRewardedId, AdFormat.Rewarded);
        SetAdIds();
    }

    protected override void Start() => StartCoroutine(StartUp());

    /// <summary>
    /// Empties the queue in one go: a callback posted while another is being handled still runs in
    /// the same frame.
    /// </summary>
    protected override void Update()
    {
        // Callbacks handed over by the networks' thread, in the order they were raised.
        while (fromNetworks.TryDequeue(out var handle)) handle();
    }

    /// <summary>Hands a network callback to the main thread; safe on any thread.</summary>
    internal void Post(Action handle) => fromNetworks.Enqueue(handle);

    public void SetAdIds()
    {
        switch (adType)
        {
            // Test mode overwrites the first network's configured ids in the fields themselves, so
            // it has to run before any load reads them.
            case AdType.TestAds:
                admobInterstitalId = TestInterstitialId;
                admobBannerId = TestBannerId;
                admobRewardedId = TestRewardedId;
                admobOpenAppAdsId = TestAppOpenId;
                admobRewardedInterstitalId = TestRewardedInterstitialId;
                break;
            case AdType.LiveAds:
                // Above 2048 MB the configured ids stay as they are. The rewarded and app-open ids
                // have no low-memory variant.
                if (Device.Active.SystemMemoryMB <= 2048)
                {
                    admobInterstitalId = admobInterstitalId_Two_Gb;
                    admobBannerId = admobBannerId_Two_Gb;
                }
                break;
        }
    }

    IEnumerator StartUp()
    {
        yield return constantDelay_Zero_Two;
        // The memory flags must be set before InitializeAds, since RequestAdmobAds and the load
        // methods use them to decide which ads to request.
        setUpDeviceData();
        yield return new WaitForSecondsRealtime(1.0f);
        InitializeAds();
        setBannerBlackScreen();
    }

    public void setUpDeviceData()
    {
        int memory = Device.Active.SystemMemoryMB;
        // For example, 2560 MB sets neither flag, 3072 MB sets just AdsForThreeGB and 4096 MB sets
        // both. AdsForAboveThree is thus never set here without AdsForThreeGB.
        if (memory > 2560)
        {
            AdsForThreeGB = true;
            AdsForAboveThree = memory > 3584;
        }
        else
        {
            AdsForThreeGB = false;
            AdsForAboveThree = false;
        }
    }

    public void InitializeAds()
    {
        // Without a connection at this moment nothing is initialised, and StartUp does not try
        // again.
        if (!Internet) return;
        First?.Initialize(_ => Post(() =>
        {
            Log.Line("Initialized");
            StartCoroutine(RequestAdmobAds());
        }));
    }

    public void setBannerBlackScreen()
    {
        // The strip is expected as the first child of the manager's first child. If either is
        // missing, simpleBanner keeps its value, and SetStrip ignores a missing one.
        if (transform.childCount == 0) return;
        var holder = transform.GetChild(0);
        if (holder.childCount > 0) simpleBanner = holder.GetChild(0).gameObject;
    }

    /// <summary>
    /// Spreads the requests out instead of sending them together. With both flags set, the app-open
    /// load starts at about 0.2 s, the rewarded interstitial at 1.4 s, the interstitial at 2.0 s,
    /// the rewarded video at 3.2 s and the second network at 3.8 s. With neither flag, just the
    /// interstitial is requested, at 0.2 s.
    /// </summary>
    IEnumerator RequestAdmobAds()
    {
        yield return constantDelay_Zero_Two;
        if (AdsForThreeGB)
        {
            LoadOpenAppAd();
            yield return adsDelay_Zero_Six;
            yield return adsDelay_Zero_Six;
            RequestAdmobRewardedInterstitial();
            yield return adsDelay_Zero_Six;
            RequestAdmobInterstitial();
            yield return adsDelay_Zero_Six;
        }
        else
        {
            RequestAdmobInterstitial();
            yield return adsDelay_Zero_Six;
        }
        if (AdsForAboveThree)
        {
            yield return adsDelay_Zero_Six;
            RequestAdmobRewardedVideo();
            yield return adsDelay_Zero_Six;
            // The second network's ads are not loaded here; OnInitializationComplete starts them
            // when the network reports that it is ready.
            Second?.Initialize(vidraId, adType == AdType.TestAds, vidraListener!);
        }
        if (AdsForThreeGB)
        {
            yield return adsDelay_Zero_Six;
            yield return adsDelay_Zero_Six;
            // Comes last to give the app-open ad time to load: about 5.0 s into the routine with
            // both flags, 3.8 s with just AdsForThreeGB. If it has not arrived by then, this call
            // shows nothing.
            ShowOpenAppAdIfAvailable();
        }
    }

    public void OnInitializationComplete()
    {
        Log.Line("Vidra Ads initialization complete.");
        if (AdsForAboveThree) StartCoroutine(loadVidraAds());
    }

    public void OnInitializationFailed(VidraInitializationError error, string message) =>
        Log.Line("Vidra Ads Initialization Failed: " + error + " - " + message);

    IEnumerator loadVidraAds()
    {
        yield return constantDelay_Zero_Two;
        loadVidraInterstitial();
        // The two loads are kept 0.6 s apart, as with the first network's requests.
        yield return adsDelay_Zero_Six;
        loadVidraRewardedVideo();
    }

    // ---- queries ----

    public bool isInternetAvailble() => Internet;

    /// <summary>
    /// True if either network can serve, matching ShowInterstitialAds, which falls back to the
    /// other network when the preferred one has nothing.
    /// </summary>
    public bool isInterstitialAdsLoaded() => Internet && (isVidraInterstitailLoaded || isadmobInterstitialLoaded());

    /// <summary>
    /// A created ad is not enough: the object exists from the moment of the request, so its own
    /// loaded state is asked as well.
    /// </summary>
    public bool isadmobInterstitialLoaded() => admobInterstitial is not null && admobInterstitial.IsLoaded();

    public bool isVidraInterstitialReady() => isVidraInterstitailLoaded;

    public bool IsAdmobRewardedVideoAvailable() => AdsForAboveThree && admobRewardBasedVideo is not null && admobRewardBasedVideo.IsLoaded();

    public bool isVidraVideoReady() => AdsForAboveThree && isVidraRewardedVideoLoaded;

    /// <summary>
    /// Non-null is enough here, because adLoadCallback fills the slot just after a successful load.
    /// </summary>
    public bool isRewardedInterstitialAdReady() => Internet && rewardedInterstitialAd is not null;

    public bool IsOpenAppAdAvailable => admobOpenAppAd is not null;

    public bool IsRewardedVideoesAvailable()
    {
        if (!Internet) return false;
        // Follows the branches of ShowRewardedVideo: either network's video above the higher
        // memory limit, the rewarded interstitial between the limits, nothing below.
        if (AdsForAboveThree) return IsAdmobRewardedVideoAvailable() || isVidraVideoReady();
        if (AdsForThreeGB) return isRewardedInterstitialAdReady();
        return false;
    }

    public bool IsAnykindOfRewardedVideoAvaialable()
    {
        // No reachability test on this path, unlike IsRewardedVideoesAvailable; the rewarded
        // interstitial path still has one inside isRewardedInterstitialAdReady. The priority
        // changes which network is asked first, not the answer.
        if (AdsForAboveThree)
            return adPriority switch
            {
                AdPriority.Admob => IsAdmobRewardedVideoAvailable() || isVidraVideoReady(),
                AdPriority.Vidra => isVidraVideoReady() || IsAdmobRewardedVideoAvailable(),
                _ => false,
            };
        return AdsForThreeGB && isRewardedInterstitialAdReady();
    }

    readonly RewardedViewSlot rewardedView = new();

    /// <summary>A rewarded request is ignored while another one's ad is coming up or on screen.</summary>
    bool RewardedUnderWay()
    {
        if (!rewardedView.UnderWay) return false;
        Log.Line("Rewarded ad already under way: request ignored");
        return true;
    }

    /// <summary>The networks have a full-screen ad of this format on screen now.</summary>
    bool OnScreen(AdFormat format, string network) =>
        networks?.Presenter.Current is { } s && s.Format == format && s.Network == network;

    /// <summary>Invokes a reward callback; counted for the trace.</summary>
    void Pay(Action reward)
    {
        // Counted before the call, so a callback that throws is still included in the trace.
        RewardsPaid++;
        reward();
    }
}
