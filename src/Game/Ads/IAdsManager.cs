using Hookline.Engine.Core;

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
    /// <summary>Some rewarded video can be shown now, asked without testing the network first.</summary>
    bool IsAnykindOfRewardedVideoAvaialable();
    void ShowRewardedVideo(Action rewardedFuction);
    void ShowAdmobBanner();
    void HideAdmobBanner();
    bool isRewardedInterstitialAdReady();
    void ShowRewardedInterstitialAd(Action rewardedFuction, Action SkipFunction);
}

/// <summary>Where the facade finds the current host's ad manager; empty until a manager registers.</summary>
public static class AdsManagerRegistry
{
    sealed class Slot { public IAdsManager? Registered; public Func<IAdsManager?>? Lookup; }

    static Slot S => HostContext.Current.Get<Slot>();

    /// <summary>
    /// Consulted when no live manager is registered, so the manager can find itself among the scene's
    /// objects on demand.
    /// </summary>
    public static Func<IAdsManager?>? Lookup { get => S.Lookup; set => S.Lookup = value; }

    /// <summary>The registered manager while it lives, without consulting <see cref="Lookup"/>.</summary>
    public static IAdsManager? Registered => S.Registered is { IsAlive: true } registered ? registered : null;

    /// <summary>The live manager, or null when none is registered (or it has been destroyed).</summary>
    public static IAdsManager? Instance
    {
        get
        {
            if (S.Registered is { IsAlive: true } registered) return registered;
            var found = Lookup?.Invoke();
            return found is { IsAlive: true } ? found : null;
        }
        set => S.Registered = value;
    }
}
