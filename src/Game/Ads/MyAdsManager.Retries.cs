namespace Hookline.Game.Ads;

/// <summary>
/// Late retries: a slot whose quick retries are spent is tried again with growing waits while its
/// network is initialised and the device online, so no format stays dead for the rest of the run.
/// </summary>
public partial class MyAdsManager
{
    readonly LoadBackoff interstitialBackoff = new(), rewardedBackoff = new(), rewardedInterstitialBackoff = new(),
        bannerBackoff = new(), vidraInterstitialBackoff = new(), vidraRewardedBackoff = new();

    bool FirstReady => First?.IsInitialized ?? false;
    bool SecondReady => Second?.IsInitialized ?? false;

    void RetryLater(LoadBackoff backoff, Func<bool> networkReady, Action load)
    {
        if (backoff.Retry(() => Internet && networkReady(), load) is { } retry) StartCoroutine(retry);
    }
}
