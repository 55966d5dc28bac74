/*
 * Checks the level grid against the saved progress: which levels are cleared, open or locked,
 * which one is selected, and what the mode and leaving buttons do. Open writes the progress into
 * the save record and loads the real scene. The small helpers then read a button's look from its
 * children and components. Level indexes count from 0, while the buttons show numbers from 1, and
 * the selection is shared through GameManager.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.Content;
using Hookline.Game.Menus;
using Hookline.Game.Session;
using Xunit;

namespace Hookline.Tests.Game.Menus;

/// <summary>The level grid as the game builds it, for the progress of the save record.</summary>
public class LevelSelectionTests : MenusFixture
{
    /// <summary>
    /// Reports an interstitial as ready and counts the requests; the rewarded and banner calls do
    /// nothing.
    /// </summary>
    sealed class CountingAds : IAdsManager
    {
        public int Interstitials;
        public bool IsAlive => true;
        public bool isShowBannerAfterInterCallBack { get; set; }
        public bool isInterstitialAdsLoaded() => true;
        public void ShowInterstitialAds() => Interstitials++;
        public bool IsRewardedVideoesAvailable() => false;
        public bool IsAnykindOfRewardedVideoAvaialable() => false;
        public void ShowRewardedVideo(Action rewardedFuction) { }
        public void ShowAdmobBanner() { }
        public void HideAdmobBanner() { }
        public bool isRewardedInterstitialAdReady() => false;
        public void ShowRewardedInterstitialAd(Action rewardedFuction, Action SkipFunction) { }
    }

    /// <summary>
    /// The order matters: the save record is initialised first, then given its progress, and only
    /// then does the scene load and build the grid from it. The extra frame lets the grid start.
    /// </summary>
    LevelSelection Open(int cleared)
    {
        SaveStartup.Initialize();
        SaveData.Instance.levelNo = cleared;
        GameScenes.RegisterAll(Host);
        Host.Scenes.LoadNow("LevelSelection");
        Host.RunOneFrame();
        return GameObject.FindObjectOfType<LevelSelection>()!;
    }

    /// <summary>
    /// These two rely on child order: child 0 of a level button is its number and child 1 its state
    /// text. The tick is found by name instead.
    /// </summary>
    static string State(GameObject b) => b.transform.GetChild(1).gameObject.GetComponent<Text>()!.text;
    static bool NumberShown(GameObject b) => b.transform.GetChild(0).gameObject.activeSelf;
    static bool Tappable(GameObject b) => b.GetComponent<Button>()!.interactable;
    static Sprite? Look(GameObject b) => b.GetComponent<Image>()!.sprite;
    static float Scale(GameObject b) => b.transform.localScale.X;
    static bool Ticked(GameObject b) => b.transform.Find("ClearedMark")!.gameObject.activeSelf;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(10, 9)] // all cleared: the last level is the one selected
    public void The_grid_shows_cleared_open_and_locked_levels(int cleared, int selected)
    {
        var s = Open(cleared);
        Assert.Equal(10, s.levelBtns.Count);
        for (int i = 0; i < 10; i++)
        {
            var b = s.levelBtns[i];
            // With 3 cleared, indexes 0 to 2 are Cleared, 3 is Open and the rest Locked. With 10
            // cleared no index is open, so the selection stops at 9.
            string expected = i < cleared ? "Cleared" : i == cleared ? "Open" : "Locked";
            Assert.Equal(expected, State(b));
            Assert.Equal(expected != "Locked", NumberShown(b));
            Assert.Equal(expected != "Locked", Tappable(b));
            Assert.Equal((i + 1).ToString(), b.transform.GetChild(0).gameObject.GetComponent<Text>()!.text);
            // Being selected comes before the state: the selected level shows the selected sprite,
            // and other open levels share the look of cleared ones.
            var look = i == selected ? s.selectedSprite : expected == "Locked" ? s.lockSprite : s.clearSprite;
            Assert.Same(look, Look(b));
            Assert.Equal(i == selected ? 1.1f : 1f, Scale(b), 3);
        }
        Assert.Equal(selected, GameManager.Instance.currentLevel);
    }

    [Fact]
    public void Tapping_levels_moves_the_single_selection()
    {
        var s = Open(3);
        var b = s.levelBtns;
        // Pressing the button itself, instead of calling the handler, also proves that each button
        // carries its own index.
        b[1].GetComponent<Button>()!.Press(); // level 2, through its own bound handler
        Assert.Equal(1, GameManager.Instance.currentLevel);
        Assert.Equal(1.1f, Scale(b[1]), 3);
        Assert.Same(s.selectedSprite, Look(b[1]));
        // Level index 3 was selected on opening; it drops back to normal size and the cleared
        // sprite but keeps its "Open" text.
        Assert.Equal(1f, Scale(b[3]), 3);
        Assert.Same(s.clearSprite, Look(b[3]));
        Assert.Equal("Open", State(b[3]));

        // The open level in the cleared look is still not marked cleared; the cleared ones are, selected or not.
        Host.RunOneFrame();
        Assert.Equal([true, true, true, false, false], b.Take(5).Select(Ticked).ToArray());

        b[2].GetComponent<Button>()!.Press();
        Assert.Equal(2, GameManager.Instance.currentLevel);
        Assert.Same(s.clearSprite, Look(b[1]));
        Assert.Equal(1f, Scale(b[1]), 3);
        // Exactly one button may be enlarged, whatever was tapped before.
        Assert.Single(b, x => Scale(x) > 1f);

        b[5].GetComponent<Button>()!.Press(); // locked: nothing happens
        Assert.Equal(2, GameManager.Instance.currentLevel);
    }

    [Fact]
    public void The_modes_write_the_session_and_show_the_level_panel()
    {
        var s = Open(0);
        // Hidden first, so that finding it shown afterwards can only come from the mode button.
        s.levelScreen!.SetActive(false);
        GameObject.Find("FreeModeBtn")!.GetComponent<Button>()!.Press();
        Assert.Equal(GameModes.FreeMode, GameManager.Instance.currentGameMode);
        Assert.True(s.levelScreen.activeSelf);
        GameObject.Find("CareerModeBtn")!.GetComponent<Button>()!.Press();
        Assert.Equal(GameModes.CarrerMode, GameManager.Instance.currentGameMode);
    }

    [Theory]
    [InlineData(true, "GamePlay")]
    [InlineData(false, "playerSelection")]
    public void Both_leaving_buttons_ask_for_an_interstitial(bool forward, string destination)
    {
        var ads = new CountingAds();
        // Registered before the scene opens, so the double is the manager in place when the button
        // asks.
        AdsManagerRegistry.Instance = ads;
        GamesInfo.Instance.gamePlayAds = false; // the level selection asks whatever the switch says
        var s = Open(2);
        // Comes after Open, which registers the game's scenes, so that going forward lands in an
        // empty GamePlay.
        RegisterEmpty(Hookline.Game.Session.Scene.GamePlay);
        if (forward) s.OnClickNext(); else s.OnClickBack();
        // Both effects are checked before another frame runs: the request and the loading screen
        // come from the press itself, the scene change within the next 200 frames.
        Assert.Equal(1, ads.Interstitials);
        Assert.True(s.loadingScreen!.activeSelf);
        Assert.True(Host.RunUntil(() => Host.Scenes.ActiveScene.name == destination, 200));
    }
}
