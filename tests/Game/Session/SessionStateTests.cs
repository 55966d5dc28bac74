/*
 * Checks the session records reached through static Instance properties: their starting values,
 * the host they belong to, and how catalogue text fills them. xUnit builds a new instance of the
 * class per test, so the fixture's constructor moves the data directory and resets the records
 * before each one, and a test can assert starting values with no set-up. Instance answers for the
 * current host, which is why one test builds two hosts and switches between them. Field order and
 * enum numbers are pinned as well, so reordering a declaration fails here.
 */
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.Platform;
using Hookline.Game.Session;
using Scene = Hookline.Game.Session.Scene;

namespace Hookline.Tests.Game.Session;

public class SessionStateTests : SessionFixture
{
    [Fact]
    public void Session_starts_with_its_initial_values_and_stays_one_record()
    {
        var gm = GameManager.Instance;
        Assert.Equal("Fail", gm.GameStatus);
        // currentPlayer and CurrentPlayer are separate fields that differ only in case, and both
        // must start at 0.
        Assert.Equal((0, 0, GameModes.CarrerMode, 0, false, 0, false, 0),
                     (gm.currentPlayer, gm.currentLevel, gm.currentGameMode, gm.CurrentPlayer, gm.savedataInitialized,
                      gm.totalEnemies, gm.isPlayerUnlockedWithRewarded, gm.currentPlayerOnce));
        gm.currentLevel = 3;
        gm.GameStatus = "Win";
        Assert.Same(gm, GameManager.Instance);
        Assert.Equal(3, GameManager.Instance.currentLevel);
        Assert.Equal("Win", GameManager.Instance.GameStatus);
    }

    [Fact]
    public void Each_host_keeps_its_own_records_and_a_new_one_starts_fresh()
    {
        // Constructing a host also makes it the current one, so the writes below land in a's
        // records until b is built.
        using var a = new GameHost();
        GameManager.Instance.currentLevel = 4;
        SaveData.Instance.Coins = 250;
        GamesInfo.Instance.isBanner = true;
        var aPath = SaveLoad.filePath;
        var aRecords = (GameManager.Instance, SaveData.Instance, GamesInfo.Instance);

        using var b = new GameHost();
        Assert.Equal((0, 0, false), (GameManager.Instance.currentLevel, SaveData.Instance.Coins, GamesInfo.Instance.isBanner));
        Assert.NotEqual(aPath, SaveLoad.filePath); // each test host has a data directory of its own
        Assert.Equal(Path.Combine(DataDirectory.Root, SaveLoad.FileName), SaveLoad.filePath);

        a.MakeCurrent();
        Assert.Equal(aRecords, (GameManager.Instance, SaveData.Instance, GamesInfo.Instance));
        Assert.Equal((4, 250, true), (GameManager.Instance.currentLevel, SaveData.Instance.Coins, GamesInfo.Instance.isBanner));
        Assert.Equal(aPath, SaveLoad.filePath);
    }

    [Fact]
    public void Field_order_is_the_documented_one()
    {
        // Reflection promises no order for GetFields, so the metadata token, which follows
        // declaration order, does the sorting.
        var names = typeof(GameManager).GetFields().Where(f => !f.IsStatic).OrderBy(f => f.MetadataToken).Select(f => f.Name);
        Assert.Equal(new[] { "currentPlayer", "currentLevel", "currentGameMode", "CurrentPlayer", "savedataInitialized",
                             "totalEnemies", "GameStatus", "isPlayerUnlockedWithRewarded", "currentPlayerOnce" }, names);
    }

    [Fact]
    public void Scene_and_mode_values_load_by_their_names()
    {
        // A number with no enum name prints as digits, so a gap or a moved scene fails the
        // comparison.
        Assert.Equal(new[] { "Plugin", "MainMenu", "playerSelection", "LevelSelection", "GamePlay" },
                     Enumerable.Range(0, 5).Select(i => ((Scene)i).ToString()));
        Assert.Equal(GameModes.FreeMode, (GameModes)1);
        Assert.Equal(0, (int)GameModes.CarrerMode);
    }

    [Fact]
    public void Catalogue_starts_empty_with_every_switch_off()
    {
        var info = GamesInfo.Instance;
        Assert.Same(info, GamesInfo.Instance);
        Assert.Empty(info.gamesData);
        Assert.False(info.isBanner || info.mainMenuAds || info.levelselectionAds || info.gamePlayAds);
    }

    [Fact]
    public void Catalogue_text_fills_the_record_but_never_an_icon()
    {
        var info = GamesInfo.Instance;
        info.mainMenuAds = true;
        // The text leaves out mainMenuAds, so the true set above must survive, and "extra" matches
        // no field and must be passed over.
        Hookline.Engine.Platform.JsonRecord.FromJsonOverwrite(
            """{"gamesData": [{"appName": "A", "appLink": "https://a.example", "appVersion": "1", "appIcon": "x"}], "gamePlayAds": true, "extra": 1}""", info);
        var entry = Assert.Single(info.gamesData);
        Assert.Equal(("A", "https://a.example", "1"), (entry.appName, entry.appLink, entry.appVersion));
        Assert.Null(entry.appIcon);
        Assert.True(info.gamePlayAds);
        Assert.True(info.mainMenuAds);
    }

    [Fact]
    public void Analytics_accepts_anything_and_keeps_only_recent_events()
    {
        FirebaseAnalytics.Event("", "", "");
        // With the blank event first, 101 events go in; 64 remain and the newest is last.
        for (int i = 0; i < 100; i++) FirebaseAnalytics.Event("level_" + i + "win", "level_" + i + "win", "levelwin");
        var events = FirebaseAnalytics.RecentEvents;
        Assert.Equal(64, events.Count);
        Assert.Equal(("level_99win", "level_99win", "levelwin"), events[^1]);
    }
}
