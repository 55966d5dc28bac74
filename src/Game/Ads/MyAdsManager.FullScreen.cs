using System.Collections;

namespace Hookline.Game.Ads;

/// <summary>
/// While a full-screen ad is up, whatever the network, game time stands still and comes back at
/// the scale the game had before the ad (or the one it asked for while the ad was up); a banner
/// due back meanwhile waits until the screen is clear.
/// </summary>
public partial class MyAdsManager
{
    readonly AdClockHold clockHold = new();
    readonly ShowsComing showsComing = new();
    bool bannerAfterAd;

    /// <summary>A full-screen ad of either network is on screen.</summary>
    bool FullScreenAdUp => networks?.Presenter.Busy ?? false;

    /// <summary>A full-screen ad is on screen or a show routine is on its way to one.</summary>
    bool ScreenTaken => showsComing.Any || FullScreenAdUp;

    // Late in the frame, after everything that may have shown an ad or set the clock this frame.
    protected override void LateUpdate()
    {
        clockHold.Update(FullScreenAdUp);
        if (bannerAfterAd && !ScreenTaken)
        {
            bannerAfterAd = false;
            ShowAdmobBanner();
        }
    }

    /// <summary>Runs a show routine, counted as an ad on its way until the routine is over.</summary>
    IEnumerator Coming(IEnumerator show) => showsComing.Track(show);
}
