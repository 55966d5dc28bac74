using Hookline.Engine.Core;

namespace Hookline.Game.Ads;

/// <summary>
/// Game time under a full-screen ad: held at 0 while the ad is up, then back at the game's own last
/// setting, whether that was made before the ad or while it was up.
/// </summary>
internal sealed class AdClockHold
{
    bool holding;
    float before = 1f;
    long writesWhenHeld;

    public void Update(bool adUp)
    {
        if (adUp)
        {
            // A write since our own last one is the game's: that is what comes back.
            if (!holding || Time.timeScaleWrites != writesWhenHeld) before = Time.timeScale;
            holding = true;
            Time.timeScale = 0f;
            writesWhenHeld = Time.timeScaleWrites;
        }
        else if (holding)
        {
            holding = false;
            Time.timeScale = before;
        }
    }
}
