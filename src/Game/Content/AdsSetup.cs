using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Kits.AdNetworks;

namespace Hookline.Game.Content;

/// <summary>
/// The ad manager's object as the boot scene places it: the manager with its settings, and under
/// it a canvas whose first child is the black strip shown behind the banner.
/// </summary>
public static class AdsSetup
{
    /// <summary>Builds the manager's object; a manager already registered destroys this one as it wakes.</summary>
    public static MyAdsManager CreateManager()
    {
        // Built as one batch, so the manager wakes with the settings below.
        var host = GameHost.Current;
        host?.BeginBatch();
        try { return Build(); }
        finally { host?.EndBatch(); }
    }

    static MyAdsManager Build()
    {
        var root = new GameObject("AdsManager");
        var canvas = UIFactory.CreateCanvas("BannerCanvas", sortingOrder: 900);
        canvas.matchWidthOrHeight = 1f; // the strip follows the banner, which scales with the window's height
        canvas.transform.SetParent(root.transform, false);
        var strip = UIFactory.CreateImage("BlackStrip", canvas.transform, Color.black);
        // The banner is 50 points high at 1.5 pixels a point per 720 window pixels: 112.5 units of a 1080-high canvas.
        strip.rectTransform.anchorMin = Vector2.Zero;
        strip.rectTransform.anchorMax = new Vector2(1, 0);
        strip.rectTransform.pivot = new Vector2(0.5f, 0);
        strip.rectTransform.anchoredPosition = Vector2.Zero;
        strip.rectTransform.sizeDelta = new Vector2(0, 112.5f);
        strip.gameObject.SetActive(false);

        root.AddComponent<AdsTryKey>();
        var ads = root.AddComponent<MyAdsManager>();
        ads.adType = AdType.TestAds;
        ads.adPriority = AdPriority.Admob;
        ads.bannerPosition = AdPosition.Top;
        ads.admobInterstitalId_Two_Gb = "first-live/interstitial-light";
        ads.admobBannerId_Two_Gb = "first-live/banner-light";
        ads.vidraId = "hookline";
        ads.vidraInterstitalId = "video-interstitial";
        ads.vidraRewardedId = "video-rewarded";
        return ads;
    }

    /// <summary>A run that starts in another scene gets the manager the boot scene would have made.</summary>
    public static MyAdsManager EnsureManager() => MyAdsManager.Instance ?? CreateManager();
}
