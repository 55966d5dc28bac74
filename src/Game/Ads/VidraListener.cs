using Hookline.Kits.AdNetworks;

namespace Hookline.Game.Ads;

/// <summary>
/// The manager's three listener roles towards the second network. The network calls them on its
/// own thread; each only hands the call over to the manager's main-thread queue.
/// </summary>
internal sealed class VidraListener(MyAdsManager manager) : IVidraInitializationListener, IVidraLoadListener, IVidraShowListener
{
    public void OnInitializationComplete() => manager.Post(manager.OnInitializationComplete);
    public void OnInitializationFailed(VidraInitializationError error, string message) => manager.Post(() => manager.OnInitializationFailed(error, message));
    public void OnVidraAdsAdLoaded(string adUnitId) => manager.Post(() => manager.OnVidraAdsAdLoaded(adUnitId));
    public void OnVidraAdsFailedToLoad(string adUnitId, VidraLoadError error, string message) => manager.Post(() => manager.OnVidraAdsFailedToLoad(adUnitId, error, message));
    public void OnVidraAdsShowFailure(string adUnitId, VidraShowError error, string message) => manager.Post(() => manager.OnVidraAdsShowFailure(adUnitId, error, message));
    public void OnVidraAdsShowStart(string adUnitId) => manager.Post(() => manager.OnVidraAdsShowStart(adUnitId));
    public void OnVidraAdsShowClick(string adUnitId) => manager.Post(() => manager.OnVidraAdsShowClick(adUnitId));
    public void OnVidraAdsShowComplete(string adUnitId, VidraShowCompletionState state) => manager.Post(() => manager.OnVidraAdsShowComplete(adUnitId, state));
}
