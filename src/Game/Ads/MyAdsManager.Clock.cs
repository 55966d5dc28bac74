using Hookline.Engine.Core;

namespace Hookline.Game.Ads;

/// <summary>
/// Game time stands still while a full-screen ad is up, whatever the network, and comes back at
/// the scale the game had before the ad (or the one it asked for while the ad was up).
/// </summary>
public partial class MyAdsManager
{
    bool holdingClock;
    float clockBeforeAd = 1f;

    /// <summary>A full-screen ad of either network is on screen.</summary>
    public bool FullScreenAdUp => networks?.Presenter.Busy ?? false;

    // Late in the frame, after everything that may have shown an ad or set the clock this frame.
    protected override void LateUpdate() => HoldClockUnderAd();

    void HoldClockUnderAd()
    {
        if (FullScreenAdUp)
        {
            if (!holdingClock) clockBeforeAd = Time.timeScale;
            else if (Time.timeScale != 0f) clockBeforeAd = Time.timeScale;
            holdingClock = true;
            Time.timeScale = 0f;
        }
        else if (holdingClock)
        {
            holdingClock = false;
            Time.timeScale = clockBeforeAd;
        }
    }
}
