/*
 * Tests the boot screen, which fills a bar, shows it as a percentage and loads the next scene when
 * its wait is over, and then the hand-over to the main menu. Some tests build a bare Concent
 * through NewBoot, others load the registered game scenes. Timing is checked by counting frames,
 * with Start running on frame 1. A last test checks that the texts of the boot and menu screens
 * fit several window sizes.
 */
using System.Numerics;
using Hookline.Engine.Platform;
using Hookline.Engine.Rendering;
using Hookline.Engine.UI;
using Hookline.Game.Content;
using Hookline.Tests.Engine.Input;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Game.Menus;
using Hookline.Game.Session;

namespace Hookline.Tests.Game.Menus;

public class BootScreenTests : MenusFixture
{
    /// <summary>
    /// Leaves NextScene at its default, which the no-wait test shows to be the main menu.
    /// </summary>
    Concent NewBoot(float waitTime)
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var bar = UIFactory.CreateImage("Bar", canvas.transform, Color.white);
        bar.type = ImageType.Filled;
        var text = UIFactory.CreateText("Counter", canvas.transform, "", 40, Color.white);
        var boot = new GameObject("Boot").AddComponent<Concent>();
        boot.waitTime = waitTime;
        boot.fillBar = bar;
        boot.counterText = text;
        return boot;
    }

    [Theory]
    [InlineData(0f, "%")]
    [InlineData(0.004f, "%")]
    [InlineData(0.456f, "46%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.996f, "100%")]
    [InlineData(1f, "100%")]
    public void The_counter_shows_the_bar_as_a_whole_percentage(float fill, string shown)
    {
        // With a wait of 1000 s a single frame's progress is too small to disturb the fill set
        // below, and no load can begin.
        var boot = NewBoot(waitTime: 1000f);
        boot.fillBar!.fillAmount = fill;
        Host.RunOneFrame();
        Assert.Equal(shown, boot.counterText!.text);
    }

    [Fact]
    public void Start_keeps_the_screen_awake_and_with_no_wait_loads_on_the_first_resumption()
    {
        // The target has to be registered before the load asks for it; an empty scene is enough,
        // as only the load handle is read.
        RegisterEmpty(Hookline.Game.Session.Scene.MainMenu);
        var boot = NewBoot(waitTime: 0f);
        Assert.NotEqual(SleepTimeout.NeverSleep, Device.SleepTimeoutSeconds);
        Host.RunOneFrame();
        Assert.Equal(SleepTimeout.NeverSleep, Device.SleepTimeoutSeconds);
        // Even a wait of zero passes through one resumption, so frame 1 only starts the wait and
        // frame 2 begins the load.
        Assert.Null(boot.LoadHandle);
        Host.RunOneFrame();
        Assert.Equal("MainMenu", boot.LoadHandle!.sceneName);
    }

    [Fact]
    public void The_wait_is_game_time_and_a_paused_clock_holds_it()
    {
        RegisterEmpty(Hookline.Game.Session.Scene.MainMenu, Hookline.Game.Session.Scene.LevelSelection);
        var boot = NewBoot(waitTime: 1f);
        boot.NextScene = Hookline.Game.Session.Scene.LevelSelection;
        Host.RunFrames(30);
        Host.TimeScale = 0;
        // 300 frames are five seconds of real time against a wait of one, so a wait in real time
        // would have loaded by now.
        Host.RunFrames(300);
        Assert.Null(boot.LoadHandle);
        Host.TimeScale = 1;
        Host.RunFrames(30);
        Assert.Null(boot.LoadHandle); // started on frame 1, so due on frame 61 of game time
        Host.RunOneFrame();
        Assert.Equal("LevelSelection", boot.LoadHandle!.sceneName);
    }

    [Fact]
    public void The_boot_scene_fills_its_bar_then_reaches_the_main_menu_which_reads_the_save()
    {
        GameScenes.RegisterAll(Host);
        Host.Scenes.LoadNow("Plugin");
        var counter = GameObject.Find("Percentage")!.GetComponent<Text>()!;
        // Half of the 180 frames that make up the three-second wait.
        Host.RunFrames(90);
        Assert.Equal("50%", counter.text);
        Assert.Equal(SleepTimeout.NeverSleep, Device.SleepTimeoutSeconds);

        // The load starts on frame 181 (3 s after the start on frame 1) and lands a few frames later.
        Assert.True(Host.RunUntil(() => Host.Scenes.ActiveScene.name == "MainMenu", 400));
        // Frame 181 already counts as the first frame of the load, so a load of N frames ends on
        // 181 + N - 1.
        Assert.Equal(181 + Host.Scenes.AsyncLoadFrames - 1, Host.FrameCount);
        Assert.False(GameManager.Instance.savedataInitialized); // the boot screen leaves the save alone

        // A marker value: if the menu did not read the save again, the coin label would show 1234
        // instead of 0.
        SaveData.Instance.Coins = 1234; // replaced by the main menu's own read of the file
        Host.RunOneFrame();
        Assert.True(GameManager.Instance.savedataInitialized);
        Assert.True(File.Exists(Path.Combine(DataDir, "SavedGame.json")));
        Assert.Equal("0", GameObject.Find("CoinsText")!.GetComponent<Text>()!.text);
        Assert.NotNull(GameObject.FindObjectOfType<MainMenuController>());
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_boot_and_menu_screens_fit_the_window(int width, int height)
    {
        using var screen = new ScreenSize(width, height);
        GameScenes.RegisterAll(Host);
        foreach (var scene in new[] { "Plugin", "MainMenu", "playerSelection", "LevelSelection" })
        {
            Host.Scenes.LoadNow(scene);
            Host.RunOneFrame();
            var window = new Rect(0, 0, width, height);
            foreach (var t in GameObject.FindObjectsOfType<Text>())
            {
                var r = t.rectTransform.screenRect;
                Assert.True(r.x >= window.x && r.y >= window.y && r.xMax <= window.xMax && r.yMax <= window.yMax, $"{scene}: {t.name} at {r}");
                // The headless measure is a fair stand-in for the window's font widths.
                var block = t.Layout(NullPainter.Instance, r.size, r.width / t.rectTransform.rect.width);
                // Text that is too long either wraps to a second line or runs past its box, so
                // both are checked, with one pixel to spare.
                Assert.True(block.lines.Count == 1 && block.width <= r.width + 1, $"{scene}: {t.name} '{t.text}' does not fit on one line");
            }
        }
    }
}
