/*
 * Plays whole levels with the bot and reads the outcome from the save file and the JSON trace. The
 * headless tests run AppRunner inside the test process, where SaveData.Instance is shared state,
 * so each resets GameState before preparing a save and again before the run. The window test
 * starts a separate process and judges the screenshot it leaves.
 */
using System.Text.Json;
using Hookline.App;
using Hookline.Engine.Platform;
using Hookline.Game.Session;
using Hookline.Tests.Support;
using Xunit;

namespace Hookline.Tests.App;

public class GamePlayRunTests
{
    /// <summary>
    /// Each line of the trace is a JSON document of its own, so the file is parsed line by line.
    /// </summary>
    static List<JsonElement> Trace(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    [Fact]
    public void The_bot_wins_level_1_headless_and_the_save_gains_400_coins_and_the_level()
    {
        var data = WindowRun.TempDir("hookline-level1");
        // A player's progress already on disk: a direct start must load it, not write defaults over it.
        GameState.Reset(data);
        SaveData.Instance.Coins = 150;
        SaveData.Instance.playersLocked = [false, false, true, true, true];
        SaveLoad.SaveProgress();
        // Resetting again after the save makes the run take its progress from disk, not from the
        // values just set in memory.
        GameState.Reset(data);

        var trace = Path.Combine(data, "trace.jsonl");
        int code = new AppRunner(AppOptions.Parse(new[] { "--scene", "GamePlay", "--level", "1", "--character", "1", "--bot", "--headless",
            "--seconds", "140", "--trace", trace, "--data-dir", data, "--seed", "3" })).Run();
        Assert.Equal(0, code);

        // The file is read into a fresh object, so the check does not depend on what the run left
        // in SaveData.Instance.
        var saved = new SaveData();
        JsonRecord.FromJsonOverwrite(File.ReadAllText(Path.Combine(data, SaveLoad.FileName)), saved);
        // 150 coins from before plus 400 for the win.
        Assert.Equal(550, saved.Coins);
        // Levels count from 0 here: --level 1 plays number 0, and winning it opens number 1.
        Assert.Equal(1, saved.levelNo);
        // Character 1 was unlocked in the prepared save, so finding it locked would mean that
        // defaults had replaced the player's progress.
        Assert.False(saved.playersLocked[1]);

        var lines = Trace(trace).Where(l => l.TryGetProperty("level", out var v) && v.ValueKind == JsonValueKind.Object).ToList();
        var first = lines[0].GetProperty("level");
        Assert.Equal(0, first.GetProperty("currentLevelNo").GetInt32());
        Assert.Equal(2, first.GetProperty("totalEnemies").GetInt32());
        Assert.Equal("none", first.GetProperty("panel").GetString());
        // The first line with the complete panel shows the moment of the win: both enemies counted
        // and time still left.
        var won = lines.First(l => l.GetProperty("level").GetProperty("panel").GetString() == "complete");
        Assert.Equal("Win", won.GetProperty("level").GetProperty("GameStatus").GetString());
        Assert.Equal(2, won.GetProperty("level").GetProperty("localKillCount").GetInt32());
        Assert.True(won.GetProperty("level").GetProperty("remainingTime").GetDouble() > 0);
        Assert.Equal(550, lines[^1].GetProperty("coins").GetInt32());
    }

    [Fact]
    public void A_bot_career_plays_from_the_open_level_through_the_last_pressing_NEXT_and_RETRY_then_quits()
    {
        var data = WindowRun.TempDir("hookline-career");
        GameState.Reset(data);
        SaveData.Instance.levelNo = 8; // levels 1 to 9 open: the career starts at 9
        SaveLoad.SaveProgress();
        GameState.Reset(data);

        var trace = Path.Combine(data, "trace.jsonl");
        // No --level is given, so the starting level has to come from the save.
        int code = new AppRunner(AppOptions.Parse(new[] { "--bot", "--career", "--headless", "--seconds", "2000",
            "--trace", trace, "--data-dir", data, "--seed", "2" })).Run();
        Assert.Equal(0, code);

        var saved = new SaveData();
        JsonRecord.FromJsonOverwrite(File.ReadAllText(Path.Combine(data, SaveLoad.FileName)), saved);
        // Winning level 9 moves the number from 8 to 9, and winning level 10 moves it to 10.
        Assert.Equal(10, saved.levelNo);
        var lines = Trace(trace);
        Assert.True(lines[^1].GetProperty("t").GetDouble() < 1990, "the run ends with the last win, not the clock");
        // Each load of the level is a scene change that names the level it plays: 9 (again after a loss), then 10.
        var loads = lines.Where(l => l.TryGetProperty("sceneChanged", out _)).Select(l => l.GetProperty("level").GetProperty("currentLevelNo").GetInt32()).ToList();
        // The trace counts from 0, so 8 is level 9 and 9 is level 10. The number of loads is left
        // open, since a loss loads the same level again.
        Assert.Equal(8, loads[0]);
        Assert.Equal(9, loads[^1]);
        Assert.All(loads, n => Assert.InRange(n, 8, 9));
        Assert.Equal(2, lines[^1].GetProperty("bot").GetProperty("levelsWon").GetInt32());
        Assert.DoesNotContain("Exception", File.ReadAllText(Path.Combine(data, "hookline.log")));
    }

    /// <summary>
    /// The first row lacks the bot. The second has it but also names a level, which a career does
    /// not accept.
    /// </summary>
    [Theory]
    [InlineData("--career")]
    [InlineData("--bot --career --level 3")]
    public void A_career_needs_the_bot_and_starts_at_the_open_level(string args) =>
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(args.Split(' ')));
}

// An App process of its own: it shares nothing with this process, so it runs beside the other collections.
public class GamePlayWindowTests
{
    [WindowFact]
    public void The_level_scene_draws_in_a_real_window_with_its_hud()
    {
        Display.Require();
        var data = WindowRun.TempDir("hookline-level-window");
        var shot = Path.Combine(data, "level.png");
        // There is no --headless here, so the game opens a real window. The fixed step and seed
        // keep the played scene steady from run to run.
        var r = WindowRun.Run(TimeSpan.FromSeconds(180), "--scene", "GamePlay", "--level", "2", "--bot", "--seconds", "4", "--fixed-step",
            "--screenshot", shot, "--data-dir", data, "--seed", "3");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var pic = Hookline.Tests.Support.PngReader.Read(shot);
        // A blank or single-coloured picture would have hardly any colours and no spread of
        // brightness, so these two limits show that something was drawn.
        Assert.True(pic.DistinctColours() > 200, $"only {pic.DistinctColours()} colours");
        Assert.True(pic.LuminanceSpread() > 15);
    }
}
