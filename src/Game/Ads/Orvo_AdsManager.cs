/*
 * Forwards ad requests from screens to the current ad manager, looked up afresh in the registry on
 * each call, so no state is kept here. Reachability is tested first, so an offline call never
 * touches the registry. The two availability queries fold offline, no manager and not ready into
 * one false. Ask them before the matching rewarded show call, which forwards without checking
 * readiness.
 */
using Hookline.Engine.Platform;
using Hookline.Engine.Core;

namespace Hookline.Game.Ads;

/// <summary>
/// The screens' one door to advertisements. Nothing here waits: with no network every call is a
/// silent no-op, with no ad manager it leaves a warning, otherwise it forwards.
/// </summary>
public static class Orvo_AdsManager
{
    static bool Online => Device.Active.IsNetworkReachable;

    public static void ShowInterstitial()
    {
        if (!Online) return;
        var ads = AdsManagerRegistry.Instance;
        if (ads is null) { Log.Warning("Instance Not Found !"); return; }
        if (ads.isInterstitialAdsLoaded())
        {
            // Set before the show call, so the flag is in place while the manager shows the ad;
            // with nothing loaded it stays untouched.
            ads.isShowBannerAfterInterCallBack = true;
            ads.ShowInterstitialAds();
        }
        else
        {
            Log.Line("interstitial not availabile");
        }
    }

    public static bool IsVideoAvailable()
    {
        if (!Online) return false;
        // A missing manager yields null, which becomes false without a warning.
        return AdsManagerRegistry.Instance?.IsRewardedVideoesAvailable() ?? false;
    }

    /// <summary>
    /// Offline or without a manager the callback is dropped uninvoked, so callers can't rely on it
    /// to continue.
    /// </summary>
    public static void ShowRewardedVideo(Action rewardedFuction)
    {
        if (!Online) return;
        var ads = AdsManagerRegistry.Instance;
        if (ads is null) { Log.Warning("Ads Instance Not Found !"); return; }
        ads.ShowRewardedVideo(rewardedFuction);
    }

    public static void ShowBanner()
    {
        if (!Online) return;
        var ads = AdsManagerRegistry.Instance;
        if (ads is null) { Log.Warning("Ads Instance Not Found !"); return; }
        Log.Line("Show Banner Called ---------->");
        ads.ShowAdmobBanner();
    }

    public static void HideBanner()
    {
        if (!Online) return;
        var ads = AdsManagerRegistry.Instance;
        if (ads is null) { Log.Warning(" Ads Instance Not Found !"); return; }
        Log.Line("Hide Banner Called ---------->");
        ads.HideAdmobBanner();
    }

    public static bool IsRewardedInterstitialAvailble()
    {
        if (!Online) return false;
        return AdsManagerRegistry.Instance?.isRewardedInterstitialAdReady() ?? false;
    }

    /// <summary>
    /// An early return runs neither callback: SkipFunction does not stand in for offline.
    /// </summary>
    public static void ShowRewardedInterstitial(Action rewardedFuction, Action SkipFunction)
    {
        if (!Online) return;
        var ads = AdsManagerRegistry.Instance;
        if (ads is null) { Log.Warning("Ads Instance Not Found !"); return; }
        ads.ShowRewardedInterstitialAd(rewardedFuction, SkipFunction);
    }
}
