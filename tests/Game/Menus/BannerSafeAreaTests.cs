/*
 * Puts a banner at the top of the window and checks that the controls of five screens stay between
 * its lower edge and the bottom of the window. The banner is created before any screen, so each
 * one is laid out with it already showing. Controls gathers the rectangles to check once a frame
 * has run.
 */
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Content;
using Hookline.Game.Content.HookTest;
using Hookline.Kits.AdNetworks;
using Hookline.Tests.Engine.Input;
using Xunit;

namespace Hookline.Tests.Game.Menus;

/// <summary>While a banner shows, every screen's controls lay out below it, at every window size.</summary>
public class BannerSafeAreaTests : MenusFixture
{
    /// <summary>
    /// Yields active buttons and whatever is active under a TopBar. The component search also
    /// returns the bar itself, which is skipped because only its contents must clear the banner. A
    /// button inside a bar comes twice, which merely repeats its check.
    /// </summary>
    static IEnumerable<(string name, Rect r)> Controls()
    {
        foreach (var b in GameObject.FindObjectsOfType<Button>())
            if (b.gameObject.activeInHierarchy) yield return (b.name, b.GetComponent<RectTransform>()!.screenRect);
        foreach (var t in GameObject.FindObjectsOfType<RectTransform>())
            if (t.name == "TopBar")
                foreach (var c in t.GetComponentsInChildren<RectTransform>())
                    if (c != t && c.gameObject.activeInHierarchy) yield return (c.name, c.screenRect);
    }

    [Theory]
    [InlineData(320, 200)]
    [InlineData(1280, 720)]
    [InlineData(1000, 1000)]
    [InlineData(2560, 1080)]
    public void Under_a_top_banner_the_menus_and_the_test_scenes_keep_their_controls_below_it(int width, int height)
    {
        using var screen = new ScreenSize(width, height);
        var networks = new AdNetworks();
        Host.AddSystem(networks);
        var banner = networks.First.CreateBanner("banner", AdSize.Banner, AdPosition.Top);
        Host.RunOneFrame();
        float below = AdPresenter.BannerRect(banner).yMax;
        GameScenes.RegisterAll(Host);
        foreach (var scene in new[] { "MainMenu", "playerSelection", "LevelSelection", "GamePlay", "HookTest" })
        {
            // HookTest has no scene load here; its HUD is built directly, after GamePlay.
            if (scene == "HookTest") HookTestHud.Build(null);
            else Host.Scenes.LoadNow(scene);
            Host.RunOneFrame();
            var controls = Controls().ToList();
            Assert.NotEmpty(controls);
            // Y grows downwards, so a control must start at or after the banner's end. Half a
            // pixel is allowed for rounding.
            foreach (var (name, r) in controls)
                Assert.True(r.y >= below - 0.5f && r.yMax <= height + 0.5f, $"{scene}: {name} at {r}, the banner ends at {below}");
        }
    }
}
