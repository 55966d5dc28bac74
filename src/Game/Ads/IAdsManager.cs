namespace Hookline.Game.Ads;

/// <summary>What the ad facade asks of the ad manager.</summary>
public interface IAdsManager
{
    /// <summary>False once the manager has been destroyed; a dead manager counts as missing.</summary>
    bool IsAlive { get; }

    bool isShowBannerAfterInterCallBack { get; set; }

    bool isInterstitialAdsLoaded();
    void ShowInterstitialAds();
    bool IsRewardedVideoesAvailable();
    void ShowRewardedVideo(Action rewardedFuction);
    void ShowAdmobBanner();
    void HideAdmobBanner();
    bool isRewardedInterstitialAdReady();
    void ShowRewardedInterstitialAd(Action rewardedFuction, Action SkipFunction);
}

/// <summary>Where the facade finds the ad manager; empty until a manager registers.</summary>
public static class AdsManagerRegistry
{
    static IAdsManager? registered;

    /// <summary>
    /// Consulted when no live manager is registered, so the manager can find itself among the scene's
    /// objects on demand.
    /// </summary>
    public static Func<IAdsManager?>? Lookup { get; set; }

    /// <summary>The live manager, or null when none is registered (or it has been destroyed).</summary>
    public static IAdsManager? Instance
    {
        get
        {
            if (registered is { IsAlive: true }) return registered;
            var found = Lookup?.Invoke();
            return found is { IsAlive: true } ? found : null;
        }
        set => registered = value;
    }

    internal static void ResetForTests()
    {
        registered = null;
        Lookup = null;
    }
}
