/*
 * Checks how a screen leaves for another scene under its LoadingRule: whether the panel shows,
 * whether an interstitial is asked for, and how long the pause lasts before the load starts.
 * Leaver plays the screen: Leave starts the loading routine, whose callback stores the load in a
 * field, and Update turns that field into the fill of the progress image. The tests step Host
 * frame by frame, so the pause can be counted exactly. A destination has to be registered before a
 * test leaves for it.
 */
using System.Collections;
using Hookline.Engine.UI;
using Xunit;
using GameScene = Hookline.Game.Session.Scene;
using Hookline.Engine.Core;
using Hookline.Game.Menus;
using Hookline.Game.Session;

namespace Hookline.Tests.Game.Menus;

public class SceneLoadingTests : MenusFixture
{
    /// <summary>A screen controller reduced to its loading fields.</summary>
    sealed class Leaver : Behaviour
    {
        public GameObject? loadingScreen;
        public Image? loadingfillImage;
        SceneLoad? async;
        public SceneLoad? Async => async;
        public Coroutine? Routine;

        /// <summary>
        /// The callback is the only thing that sets async, so it stays null through the pause, and
        /// a non-null Async marks the moment the load began.
        /// </summary>
        public void Leave(LoadingRule rule, GameScene to) =>
            Routine = StartCoroutine(SceneLoading.LoadSceneRoutine(rule, loadingScreen, to, a => async = a));

        protected internal override void Update() => SceneLoading.ShowProgress(async, loadingfillImage);
    }

    Leaver NewLeaver()
    {
        var go = new GameObject("Controller");
        EngineObject.DontDestroyOnLoad(go); // kept so the routine's own end can be seen
        var l = go.AddComponent<Leaver>();
        l.loadingScreen = new GameObject("LoadingPanel", go.transform);
        l.loadingScreen.SetActive(false);
        l.loadingfillImage = UIFactory.CreateImage("Fill", UIFactory.CreateCanvas("C").transform, Color.white);
        // An odd starting value makes any early write to the fill visible, where 0 or 1 could be
        // mistaken for real progress.
        l.loadingfillImage.fillAmount = 0.123f;
        return l;
    }

    public static IEnumerable<object[]> Variants()
    {
        // screen, catalogue's gamePlayAds, destination, panel shown, interstitial asked, pause frames
        yield return ["MainMenu", false, GameScene.playerSelection, true, false, 120];
        // With no pause, the load has to exist as soon as Leave returns, before another frame
        // runs.
        yield return ["PlayerSelection", false, GameScene.LevelSelection, false, false, 0];
        yield return ["LevelSelection", false, GameScene.GamePlay, true, true, 120];
        yield return ["LevelSelection", false, GameScene.playerSelection, true, true, 120]; // backwards too
        yield return ["GamePlay", false, GameScene.MainMenu, true, false, 120]; // the catalogue has not arrived
        yield return ["GamePlay", true, GameScene.GamePlay, true, true, 120];
    }

    /// <summary>
    /// The rows carry names instead of rules, and any name not listed here falls through to the
    /// gameplay rule.
    /// </summary>
    static LoadingRule RuleOf(string screen) => screen switch
    {
        "MainMenu" => SceneLoading.MainMenu,
        "PlayerSelection" => SceneLoading.PlayerSelection,
        "LevelSelection" => SceneLoading.LevelSelection,
        _ => SceneLoading.GamePlay,
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Each_screen_leaves_by_its_rule(string screen, bool gamePlayAds, GameScene to, bool panel, bool interstitial, int pauseFrames)
    {
        RegisterEmpty(to);
        GamesInfo.Instance.gamePlayAds = gamePlayAds;
        var l = NewLeaver();
        Host.RunOneFrame();
        // The clock is paused: the pause is real time and must not stretch.
        Host.TimeScale = 0;

        l.Leave(RuleOf(screen), to);
        Assert.Equal(panel, l.loadingScreen!.activeSelf);
        // This log line is the trace that an interstitial request leaves here, so its presence has
        // to match the row.
        Assert.Equal(interstitial, Log.Contains("Instance Not Found !"));
        Assert.DoesNotContain("interstitial not availabile", Log.Messages);

        if (pauseFrames > 0)
        {
            // For a pause of 120, frame 119 must still find no load and frame 120 must start it,
            // which pins the length from both sides.
            Host.RunFrames(pauseFrames - 1);
            Assert.Null(l.Async);
            Assert.Equal(0.123f, l.loadingfillImage!.fillAmount); // left alone until the load starts
            Host.RunOneFrame();
        }
        Assert.Equal(to.ToString(), l.Async!.sceneName);

        var progress = new List<float>();
        // The condition doubles as a sampler: each time it is evaluated it records the fill before
        // looking at the active scene.
        Host.RunUntil(() => { progress.Add(l.loadingfillImage!.fillAmount); return Host.Scenes.ActiveScene.name == to.ToString(); }, 20);
        Assert.Equal(to.ToString(), Host.Scenes.ActiveScene.name);
        if (pauseFrames > 0) Assert.Contains(progress, p => p > 0f && p < 1f);
        Host.RunFrames(2);
        Assert.False(l.Routine!.IsRunning); // it followed the load to its end
        // Counted again at the end, so a second request made during the load would fail the test.
        Assert.Equal(interstitial ? 1 : 0, Log.Messages.Count(m => m == "Instance Not Found !"));
    }

    [Fact]
    public void The_gameplay_rule_reads_the_switch_when_it_leaves()
    {
        RegisterEmpty(GameScene.MainMenu);
        var l = NewLeaver();
        GamesInfo.Instance.gamePlayAds = false;
        Host.RunOneFrame();
        // The switch was false when the controller was created and ran its first frame, so a value
        // cached then would ask for no interstitial.
        GamesInfo.Instance.gamePlayAds = true; // the catalogue arrived during the level
        l.Leave(SceneLoading.GamePlay, GameScene.MainMenu);
        Assert.True(Log.Contains("Instance Not Found !"));
    }

    [Fact]
    public void A_missing_panel_does_not_stop_the_load()
    {
        RegisterEmpty(GameScene.GamePlay);
        var l = NewLeaver();
        l.loadingScreen = null;
        l.Leave(SceneLoading.LevelSelection, GameScene.GamePlay);
        // These 120 frames are the pause of the level selection rule, so the load must have begun
        // by their end even with no panel to show.
        Host.RunFrames(120);
        Assert.NotNull(l.Async);
    }
}
