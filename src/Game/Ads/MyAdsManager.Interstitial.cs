/*
 * Shows, loads and reloads interstitials from both networks. ShowInterstitialAds tries the
 * preferred network, then the other, and only starts loads when neither has an ad. The first
 * network's ad lives in admobInterstitial, and its events go through Post, so their handlers run
 * later, from Update. A close, a failed show or an early load failure leads to
 * ReqtInterstitialDelay, which destroys that ad and requests another. The second network has no ad
 * object here, only a loaded flag and the listener that reports back.
 */
using System.Collections;
using Hookline.Engine.Core;
using Hookline.Kits.AdNetworks;

namespace Hookline.Game.Ads;

public partial class MyAdsManager
{
    public void ShowInterstitialAds()
    {
        if (!Internet) return;
        switch (adPriority)
        {
            case AdPriority.Admob:
                if (isadmobInterstitialLoaded()) ShowAdmobInterstitial();
                else if (isVidraInterstitailLoaded) StartCoroutine(Coming(ShowVidraInterstitial()));
                else
                {
                    // This call shows nothing; it asks the preferred network first, after 0.2 s
                    // against 0.6 s for the other.
                    StartCoroutine(DelayRequestAdmobInterstitial(0.2f));
                    StartCoroutine(delayLoadVidraInterstitial(0.6f));
                }
                break;
            case AdPriority.Vidra:
                if (isVidraInterstitailLoaded) StartCoroutine(Coming(ShowVidraInterstitial()));
                else if (isadmobInterstitialLoaded()) ShowAdmobInterstitial();
                else
                {
                    StartCoroutine(DelayRequestAdmobInterstitial(0.6f));
                    StartCoroutine(delayLoadVidraInterstitial(0.2f));
                }
                break;
        }
    }

    /// <summary>
    /// Does nothing while an ad object exists, loaded or not, so a failed ad must be destroyed
    /// before this can replace it.
    /// </summary>
    public void RequestAdmobInterstitial()
    {
        if (admobInterstitial is null) StartCoroutine(delayReqtAdmobInterstitial());
    }

    public void ShowAdmobInterstitial()
    {
        if (!isadmobInterstitialLoaded()) return;
        HideAdmobBanner();
        StartCoroutine(Coming(ShowInterstitialDelay()));
    }

    public void loadVidraInterstitial()
    {
        // Needs the flag that setUpDeviceData sets for more than 3584 MB of memory.
        if (AdsForAboveThree) Second?.Load(vidraInterstitalId, vidraListener!);
    }

    IEnumerator DelayRequestAdmobInterstitial(float time)
    {
        yield return new WaitForSecondsRealtime(time);
        RequestAdmobInterstitial();
    }

    IEnumerator delayReqtAdmobInterstitial()
    {
        DestroyAdmobInterstitial();
        yield return constantDelay_Zero_Two;
        if (First is not { } first) yield break;
        // Two requests in the same 0.2 s both find no object; the later one replaces the earlier,
        // which is destroyed so its events cannot reach the handlers twice.
        DestroyAdmobInterstitial();
        var ad = first.CreateInterstitial(admobInterstitalId);
        admobInterstitial = ad;
        // Handlers go on before LoadAd, so no load result can be missed.
        ad.OnAdLoaded += () => Post(HandleOnInterstitalLoaded);
        ad.OnAdFailedToLoad += e => Post(() => HandleOnInterstitialFailedToLoad(e));
        ad.OnAdClosed += () => Post(HandleOnInterstitialClosed);
        ad.OnAdFailedToShow += e => Post(() => HandleOnInterstitialFailedToShow(e));
        ad.LoadAd(new AdRequest());
    }

    /// <summary>A fresh request in place of an interstitial that has not loaded.</summary>
    void ReplaceAdmobInterstitial()
    {
        // An ad may have loaded during the wait before a late retry; it is kept.
        if (isadmobInterstitialLoaded()) return;
        DestroyAdmobInterstitial();
        RequestAdmobInterstitial();
    }

    void DestroyAdmobInterstitial()
    {
        admobInterstitial?.Destroy();
        admobInterstitial = null;
    }

    IEnumerator ShowInterstitialDelay()
    {
        yield return new WaitForSecondsRealtime(0.1f);
        // The ad may have been destroyed during the wait; then nothing is shown.
        admobInterstitial?.Show();
    }

    IEnumerator ReqtInterstitialDelay()
    {
        yield return constantDelay_Zero_Two;
        DestroyAdmobInterstitial();
        // The new request goes out about 0.2 + 0.6 + 0.2 = 1.0 s after the event, the last wait
        // being the request's own.
        StartCoroutine(DelayRequestAdmobInterstitial(0.6f));
        // Using up the flag brings the banner back once, until the flag is set again.
        if (isShowBannerAfterInterCallBack)
        {
            StartCoroutine(ShowBannerRountine());
            isShowBannerAfterInterCallBack = false;
        }
    }

    IEnumerator delayLoadVidraInterstitial(float time)
    {
        yield return new WaitForSecondsRealtime(time);
        loadVidraInterstitial();
    }

    IEnumerator ShowVidraInterstitial()
    {
        HideAdmobBanner();
        yield return constantDelay_Zero_Two;
        Second?.Show(vidraInterstitalId, vidraListener!);
    }

    public void HandleOnInterstitalLoaded()
    {
        interRecheckCounter = 0;
        interstitialBackoff.Reset();
    }

    public void HandleOnInterstitialFailedToLoad(AdError error)
    {
        // Tested before it grows: failures one to three see 0, 1 and 2 and reload quickly, the
        // fourth sees 3 and gets the growing waits. A successful load returns it to 0.
        if (interRecheckCounter > 2)
        {
            RetryLater(interstitialBackoff, () => FirstReady, ReplaceAdmobInterstitial);
            return;
        }
        StartCoroutine(ReqtInterstitialDelay());
        interRecheckCounter++;
    }

    public void HandleOnInterstitialClosed() => StartCoroutine(ReqtInterstitialDelay());

    public void HandleOnInterstitialFailedToShow(AdError error) => StartCoroutine(ReqtInterstitialDelay());
}
