using System.Collections;
using Hookline.Engine.UI;
using Hookline.Engine.Core;
using Hookline.Game.Ads;
using Hookline.Game.Session;
using Scene = Hookline.Game.Session.Scene;

namespace Hookline.Game.Menus;

/// <summary>When a screen's loading routine asks for an interstitial on its way out.</summary>
public enum InterstitialRule
{
    Never,
    Always,
    /// <summary>Only while the catalogue's remote switch <c>gamePlayAds</c> is on.</summary>
    WhileGamePlayAds,
}

public enum LoadPause
{
    None,
    /// <summary>Scaled game time: stops while the clock is paused.</summary>
    GameTime,
    /// <summary>Unscaled real time: a paused clock does not stretch it.</summary>
    RealTime,
}

/// <summary>How one screen leaves its scene.</summary>
public readonly record struct LoadingRule(bool ShowPanel, InterstitialRule Interstitial, LoadPause Pause, float PauseSeconds, bool WaitForLoad);

/// <summary>
/// The one routine every screen leaves its scene through: show the loading panel, maybe ask for an
/// interstitial (without waiting for it), pause, start the asynchronous load by the scene's name and
/// hand its handle to the screen, then follow the load to its end. The screens differ only by the
/// rules below.
/// </summary>
public static class SceneLoading
{
    /// <summary>The pause before a menu or the level leaves its scene.</summary>
    public const float PauseSeconds = 2f;

    /// <summary>The boot screen: no panel, no ad, its own wait in game time, and it does not follow the load.</summary>
    public static LoadingRule Boot(float waitTime) => new(false, InterstitialRule.Never, LoadPause.GameTime, waitTime, false);
    public static readonly LoadingRule MainMenu = new(true, InterstitialRule.Never, LoadPause.RealTime, PauseSeconds, true);
    /// <summary>Starts the load at once: no panel, no pause, no ad.</summary>
    public static readonly LoadingRule PlayerSelection = new(false, InterstitialRule.Never, LoadPause.None, 0f, true);
    /// <summary>Forwards and backwards alike ask for an interstitial.</summary>
    public static readonly LoadingRule LevelSelection = new(true, InterstitialRule.Always, LoadPause.RealTime, PauseSeconds, true);
    public static readonly LoadingRule GamePlay = new(true, InterstitialRule.WhileGamePlayAds, LoadPause.RealTime, PauseSeconds, true);

    /// <summary>
    /// Leaves for <paramref name="destination"/> by <paramref name="rule"/>. <paramref name="setAsync"/>
    /// receives the load's handle as soon as it starts (the screen's <c>async</c>).
    /// </summary>
    public static IEnumerator LoadSceneRoutine(LoadingRule rule, GameObject? panel, Scene destination, Action<SceneLoad> setAsync)
    {
        if (rule.ShowPanel && panel.Alive()) panel!.SetActive(true);
        if (WantsInterstitial(rule.Interstitial)) Orvo_AdsManager.ShowInterstitial();
        switch (rule.Pause)
        {
            case LoadPause.GameTime: yield return new WaitForSeconds(rule.PauseSeconds); break;
            case LoadPause.RealTime: yield return new WaitForSecondsRealtime(rule.PauseSeconds); break;
        }
        var load = SceneManager.LoadSceneAsync(destination.ToString());
        setAsync(load);
        if (!rule.WaitForLoad) yield break;
        while (!load.isDone) yield return null;
    }

    static bool WantsInterstitial(InterstitialRule r) => r switch
    {
        InterstitialRule.Always => true,
        InterstitialRule.WhileGamePlayAds => GamesInfo.Instance.gamePlayAds,
        _ => false,
    };

    /// <summary>A screen's per-frame step: once the load has started, its fill image follows the load's progress.</summary>
    public static void ShowProgress(SceneLoad? load, Image? fillImage)
    {
        if (load is null || !fillImage.Alive()) return;
        fillImage!.fillAmount = load.progress;
    }
}
