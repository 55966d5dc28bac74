using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Game.Ads;

namespace Hookline.Game.Content;

/// <summary>
/// F7 asks the facade for the next ad format in turn, in any scene, so each format can be tried
/// (and screenshotted) over it: interstitial, rewarded video, rewarded interstitial, banner on, banner off.
/// </summary>
public sealed class AdsTryKey : Behaviour
{
    public KeyCode key = KeyCode.F7;
    int next;

    protected override void Update()
    {
        if (!Input.GetKeyDown(key)) return;
        switch (next++ % 5)
        {
            case 0: Orvo_AdsManager.ShowInterstitial(); break;
            case 1: Orvo_AdsManager.ShowRewardedVideo(() => Log.Line("Ad reward paid (tried with F7)")); break;
            case 2:
                Orvo_AdsManager.ShowRewardedInterstitial(() => Log.Line("Ad reward paid (tried with F7)"),
                                                         () => Log.Line("Ad skipped (tried with F7)"));
                break;
            case 3: Orvo_AdsManager.ShowBanner(); break;
            default: Orvo_AdsManager.HideBanner(); break;
        }
    }
}
