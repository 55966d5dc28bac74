/*
 * Shows the app-open ad and keeps one banner view, with its strip, in step with it. Network
 * callbacks go through Post before they touch the manager's fields. Dismissing the app-open ad
 * brings the banner back through ShowAdmobBanner, which creates the view on first use and
 * afterwards only unhides it. isBannerShowing records that the banner is wanted, not that it has
 * loaded, and the load and retry handlers rely on that.
 */
using System.Collections;
using Hookline.Engine.Core;
using Hookline.Kits.AdNetworks;

namespace Hookline.Game.Ads;

/// <summary>The app-open ad and the banner with its black strip.</summary>
public partial class MyAdsManager
{
    /// <summary>
    /// A failed load leaves admobOpenAppAd as it was.
    /// </summary>
    public void LoadOpenAppAd()
    {
        First?.LoadAppOpen(admobOpenAppAdsId, appOpenOrientation, new AdRequest(), (ad, error) => Post(() =>
        {
            if (error is null && ad is not null) admobOpenAppAd = ad;
        }));
    }

    /// <summary>
    /// isShowingAd is not set here but by the presented callback, so it turns true only once the
    /// network reports the ad on screen.
    /// </summary>
    public void ShowOpenAppAdIfAvailable()
    {
        if (admobOpenAppAd is not { } ad || isShowingAd) return;
        ad.OnAdDidDismissFullScreenContent += () => Post(HandleAdDidDismissFullScreenContent);
        ad.OnAdFailedToPresentFullScreenContent += e => Post(() => HandleAdFailedToPresentFullScreenContent(e));
        ad.OnAdDidPresentFullScreenContent += () => Post(HandleAdDidPresentFullScreenContent);
        ad.OnAdDidRecordImpression += () => Post(HandleAdDidRecordImpression);
        ad.OnAdPaid += v => Post(() => HandlePaidEvent(v));
        ad.Show();
    }

    public void HandleAdDidDismissFullScreenContent()
    {
        admobOpenAppAd = null;
        isShowingAd = false;
        ShowAdmobBanner();
    }

    public void HandleAdFailedToPresentFullScreenContent(AdError error)
    {
        admobOpenAppAd = null;
        // The count rises after each delayed load: at 0, 1 or 2 a failed presentation schedules
        // another load, at 3 it does not.
        if (appOpenAdLoadCount <= 2) StartCoroutine(delayLoadAppOpen());
    }

    public void HandleAdDidPresentFullScreenContent() => isShowingAd = true;
    public void HandleAdDidRecordImpression() { }
    public void HandlePaidEvent(AdValue value) { }

    IEnumerator delayLoadAppOpen()
    {
        yield return constantDelay_Zero_Two;
        LoadOpenAppAd();
        appOpenAdLoadCount++;
    }

    /// <summary>
    /// An existing view makes this a no-op, so the handlers below are attached once per view.
    /// </summary>
    public void RequestAndShowAdmobBanner(AdPosition _adPosition)
    {
        if (admobBannerView is not null || First is not { } first) return;
        var view = first.CreateBanner(admobBannerId, AdSize.Banner, _adPosition);
        admobBannerView = view;
        view.OnBannerAdLoaded += args => Post(() => HandleOnAdmobBannerLoaded(args));
        view.OnBannerAdLoadFailed += e => Post(() => HandleOnAdmobBannerFailedToLoad(e));
        view.OnAdClosed += () => Post(HandleAdmobBannerClosed);
        view.LoadAd(new AdRequest());
        isBannerShowing = true;
        SetStrip(true);
    }

    public void RequestCallAdmobBanner() => RequestAndShowAdmobBanner(bannerPosition);

    public void ShowAdmobBanner()
    {
        if (!Internet) return;
        // With a view already showing, the request returns at once; only a missing view leads to a
        // new one.
        if (admobBannerView is null || isBannerShowing)
        {
            RequestAndShowAdmobBanner(bannerPosition);
            return;
        }
        admobBannerView.Show();
        isBannerShowing = true;
        SetStrip(true);
    }

    public void HideAdmobBanner()
    {
        // The strip goes first, so it disappears even when there is no connection or no view to
        // hide.
        SetStrip(false);
        if (!Internet || admobBannerView is null || !isBannerShowing) return;
        admobBannerView.Hide();
        isBannerShowing = false;
    }

    IEnumerator ShowBannerRountine()
    {
        yield return constantDelay_Zero_Two;
        // Another full-screen ad has come up (or is on its way) since this restore was scheduled.
        if (ScreenTaken) bannerAfterAd = true;
        else ShowAdmobBanner();
    }

    IEnumerator delayRequestBanner(float time)
    {
        yield return new WaitForSecondsRealtime(time);
        // A view hidden for a full-screen ad is loaded all the same: a skipped retry would leave it empty for good.
        if (admobBannerView is not null) admobBannerView.LoadAd(new AdRequest());
        else if (isBannerShowing) RequestAndShowAdmobBanner(bannerPosition);
    }

    public void HandleOnAdmobBannerLoaded(BannerLoadedArgs args)
    {
        Log.Line("Banner Loaded: " + args);
        bannerRecheckCounter = 0;
        bannerBackoff.Reset();
        if (isBannerShowing) SetStrip(true); // back after the strip was given up
    }

    public void HandleOnAdmobBannerFailedToLoad(AdError error)
    {
        // Failures at counts 0, 1 and 2 each retry after 0.2 s. The fourth in a row gives up the
        // strip and moves to bannerBackoff, whose waits grow from 2 s to 64 s. isBannerShowing
        // stays set, so a later successful load restores the strip and resets both counters.
        if (bannerRecheckCounter > 2)
        {
            SetStrip(false);
            RetryLater(bannerBackoff, () => FirstReady, () => admobBannerView?.LoadAd(new AdRequest()));
            return;
        }
        StartCoroutine(delayRequestBanner(0.2f));
        bannerRecheckCounter++;
    }

    public void HandleAdmobBannerClosed()
    {
        Log.Line("Banner Closed event received.");
        StartCoroutine(delayRequestBanner(0.2f));
    }

    void SetStrip(bool on)
    {
        if (simpleBanner.Alive()) simpleBanner!.SetActive(on);
    }
}
