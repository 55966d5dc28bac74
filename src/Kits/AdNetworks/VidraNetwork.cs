/*
 * Simulates a network addressed by ad unit strings, which reports to listener interfaces instead
 * of events on ad objects. `Initialize` must have succeeded by the time a load resolves or a show
 * is asked for. A successful load puts the unit in `ready`, and an accepted show takes it out and
 * passes a video to the presenter, whose callbacks become the click and completion reports. Load
 * and initialisation results come after a delay, while a show is decided at once.
 */
namespace Hookline.Kits.AdNetworks;

public enum VidraInitializationError { UNKNOWN, INTERNAL_ERROR, INVALID_ARGUMENT, AD_BLOCKER_DETECTED }
public enum VidraLoadError { UNKNOWN, INITIALIZE_FAILED, INTERNAL_ERROR, INVALID_ARGUMENT, NO_FILL, TIMEOUT }
public enum VidraShowError { UNKNOWN, NOT_INITIALIZED, NOT_READY, VIDEO_PLAYER_ERROR, INVALID_ARGUMENT, NO_CONNECTION, ALREADY_SHOWING, INTERNAL_ERROR }
public enum VidraShowCompletionState { SKIPPED, COMPLETED, UNKNOWN }

public interface IVidraInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(VidraInitializationError error, string message);
}

public interface IVidraLoadListener
{
    void OnVidraAdsAdLoaded(string adUnitId);
    void OnVidraAdsFailedToLoad(string adUnitId, VidraLoadError error, string message);
}

/// <summary>
/// A refused show gets only the failure call. An accepted one gets the start, a click for each
/// press on the ad's call to action, and one completion when it ends.
/// </summary>
public interface IVidraShowListener
{
    void OnVidraAdsShowFailure(string adUnitId, VidraShowError error, string message);
    void OnVidraAdsShowStart(string adUnitId);
    void OnVidraAdsShowClick(string adUnitId);
    void OnVidraAdsShowComplete(string adUnitId, VidraShowCompletionState showCompletionState);
}

/// <summary>
/// The second simulated network: interstitial and rewarded video by ad unit, no ad objects. A unit
/// holds at most one loaded ad, used up by its show. The format of a unit is the network's own
/// configuration (its dashboard), set with <see cref="ConfigureAdUnit"/>.
/// </summary>
public sealed class VidraNetwork
{
    readonly AdNetworks hub;
    /// <summary>
    /// Units holding an unused ad. Being a set, it keeps one entry however often a unit is loaded;
    /// names are compared case-sensitively.
    /// </summary>
    readonly HashSet<string> ready = new(StringComparer.Ordinal);
    readonly Dictionary<string, AdFormat> formats = new(StringComparer.Ordinal);

    internal VidraNetwork(AdNetworks hub) => this.hub = hub;

    SecondNetworkSettings Settings => hub.Settings.second;

    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }

    /// <summary>Which format a unit serves; an unknown unit serves interstitials.</summary>
    public void ConfigureAdUnit(string adUnitId, AdFormat format) => formats[adUnitId] = format;

    AdFormat FormatOf(string unit) => formats.GetValueOrDefault(unit, AdFormat.Interstitial);

    public void Initialize(string gameId, bool testMode, IVidraInitializationListener listener)
    {
        hub.Note("second init");
        // A network that is off calls neither listener method, so a caller must not wait for an
        // answer without a limit of its own.
        if (!Settings.enabled) return;
        TestMode = testMode;
        hub.After(Settings.initSeconds, () =>
        {
            // Arguments and settings are judged after the delay, so even a missing identifier is
            // reported late, not thrown.
            if (string.IsNullOrEmpty(gameId))
                hub.Raise(() => listener.OnInitializationFailed(VidraInitializationError.INVALID_ARGUMENT, "No game identifier"));
            else if (Settings.initFails)
                hub.Raise(() => listener.OnInitializationFailed(VidraInitializationError.INTERNAL_ERROR, "Initialisation failed"));
            else
            {
                IsInitialized = true;
                hub.Raise(listener.OnInitializationComplete);
            }
        });
    }

    public void Load(string adUnitId, IVidraLoadListener listener)
    {
        var s = Settings;
        hub.Note($"second load {adUnitId}");
        // The checks run when the delay ends, not at the call. With 2 seconds to initialise and 3
        // to load, a load requested right after `Initialize` still finds the network initialised.
        // The first failing check decides, and random draws happen only if the checks before them
        // pass, so reordering them changes the outcome for a given seed.
        hub.After(s.loadSeconds, () =>
        {
            (VidraLoadError, string)? failure =
                !s.enabled ? (VidraLoadError.INITIALIZE_FAILED, "The ad network is turned off")
                : !IsInitialized ? (VidraLoadError.INITIALIZE_FAILED, "The SDK is not initialised")
                : string.IsNullOrEmpty(adUnitId) ? (VidraLoadError.INVALID_ARGUMENT, "No ad unit")
                : hub.Draw() < s.loadErrorRate ? (VidraLoadError.TIMEOUT, "The request timed out")
                : hub.Draw() >= s.fillRate ? (VidraLoadError.NO_FILL, "No ad to show")
                : null;
            // The pattern matches only a non-null failure, so it serves as the null test too.
            if (failure is var (error, message))
            {
                // A failed reload also discards the ad the unit held before, unlike a banner of
                // the first network.
                ready.Remove(adUnitId);
                hub.Raise(() => listener.OnVidraAdsFailedToLoad(adUnitId, error, message));
                return;
            }
            ready.Add(adUnitId);
            hub.CountFilled();
            hub.Raise(() => listener.OnVidraAdsAdLoaded(adUnitId));
        });
    }

    public void Show(string adUnitId, IVidraShowListener listener)
    {
        // The refusals below are tested in order, and the random failure is drawn last, only for a
        // show that could otherwise go ahead.
        hub.Note($"second show {adUnitId}");
        (VidraShowError, string)? failure =
            !IsInitialized ? (VidraShowError.NOT_INITIALIZED, "The SDK is not initialised")
            : !ready.Contains(adUnitId) ? (VidraShowError.NOT_READY, "No loaded ad for this unit")
            : hub.Presenter.Busy ? (VidraShowError.ALREADY_SHOWING, "Another ad is showing")
            : hub.Draw() < Settings.showErrorRate ? (VidraShowError.VIDEO_PLAYER_ERROR, "The video could not be played")
            : null;
        if (failure is var (error, message))
        {
            // The unit stays in `ready`, so the same ad can be tried again without a new load.
            hub.Raise(() => listener.OnVidraAdsShowFailure(adUnitId, error, message));
            return;
        }
        // Used up before presenting, so skipping the video does not give the ad back.
        ready.Remove(adUnitId);
        hub.Raise(() => listener.OnVidraAdsShowStart(adUnitId));
        // Read once here, so reconfiguring the unit during the show does not change how its end is
        // counted.
        var format = FormatOf(adUnitId);
        // Interstitials are videos here too. No reward callback is passed: the listener learns
        // from the completion state whether the video was watched.
        hub.Presenter.Present(new FullScreenShow(format, "second", video: true), null,
            completed =>
            {
                // A watched interstitial also reports COMPLETED but is not added to the count.
                if (completed && format == AdFormat.Rewarded) hub.CountCompleted();
                hub.Raise(() => listener.OnVidraAdsShowComplete(adUnitId,
                    completed ? VidraShowCompletionState.COMPLETED : VidraShowCompletionState.SKIPPED));
            },
            () => hub.Raise(() => listener.OnVidraAdsShowClick(adUnitId)));
    }

    public bool IsReady(string adUnitId) => ready.Contains(adUnitId);

    /// <summary>
    /// Looks up the format of each ready unit at the time of the call, so units never configured
    /// count as interstitials.
    /// </summary>
    internal bool HoldsReady(AdFormat format) => ready.Any(u => FormatOf(u) == format);
}
