using System.Text.Json;
using Hookline.App;
using Hookline.Game.Session;
using Xunit;

namespace Hookline.Tests.App;

/// <summary>The menus from boot to the first level, played by the keyboard alone and by the mouse alone; and on to a won second level by keys or pad alone.</summary>
public class MenuRunTests
{
    static List<JsonElement> Run(string name, string script, double seconds, params string[] extra)
    {
        var tmp = WindowRun.TempDir("hookline-menus-" + name);
        GameState.Reset(tmp);
        try
        {
            var input = Path.Combine(tmp, "input.txt");
            var trace = Path.Combine(tmp, "trace.jsonl");
            File.WriteAllText(input, script);
            string[] args = [ "--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                               "--input", input, "--trace", trace, "--data-dir", tmp, "--offline", "--seed", "4", ..extra ];
            Assert.Equal(0, new AppRunner(AppOptions.Parse(args)).Run());
            return File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        }
        finally { GameState.Reset(); }
    }

    /// <summary>The scenes in the order they were entered.</summary>
    static string[] Scenes(List<JsonElement> lines) =>
        lines.Where(l => l.TryGetProperty("sceneChanged", out _)).Select(l => l.GetProperty("scene").GetString()!).ToArray();

    static IEnumerable<JsonElement> Menu(List<JsonElement> lines, string scene) =>
        lines.Where(l => l.GetProperty("scene").GetString() == scene && l.TryGetProperty("menu", out var m) && m.ValueKind == JsonValueKind.Object)
             .Select(l => l.GetProperty("menu"));

    /// <summary>The values with repeats in a row dropped.</summary>
    static T[] Changes<T>(IEnumerable<T> values) =>
        values.Aggregate(new List<T>(), (l, v) => { if (l.Count == 0 || !EqualityComparer<T>.Default.Equals(l[^1], v)) l.Add(v); return l; }).ToArray();

    [Fact]
    public void Enter_alone_goes_from_boot_to_the_first_level()
    {
        // Each screen opens with its forward button focused: Play, Next, the open level's Play.
        var lines = Run("enter", "4.0 tap Return\n7.0 tap Return\n8.5 tap Return\n", 12);
        Assert.Equal(["Plugin", "MainMenu", "playerSelection", "LevelSelection", "GamePlay"], Scenes(lines));
        Assert.Contains(Menu(lines, "MainMenu"), m => m.GetProperty("focused").GetString() == "PlayBtn");
        var first = Menu(lines, "MainMenu").First();
        Assert.Equal(["screen", "focused", "coins", "showroom"], first.EnumerateObject().Select(p => p.Name));
        Assert.Equal(0, first.GetProperty("coins").GetInt32());
        Assert.Contains(Menu(lines, "playerSelection"), m => m.GetProperty("focused").GetString() == "NextBtn");
        Assert.Contains(Menu(lines, "LevelSelection"), m => m.GetProperty("screen").GetString() == "Loading");
        Assert.Equal(0, GameManager.Instance.currentLevel);
        Assert.Equal(0, GameManager.Instance.currentPlayer);
    }

    [Fact]
    public void Clicks_alone_go_from_boot_to_the_first_level()
    {
        var lines = Run("clicks", string.Join('\n',
            "4.0 click 1390 530",  // the showroom's next arrow
            "4.5 click 530 530",   // and back
            "5.0 click 1648 956",  // Play
            "8.0 click 1658 962",  // Next
            "9.0 click 428 477",   // level 1
            "9.5 click 1648 956",  // Play
            ""), 13);
        Assert.Equal(["Plugin", "MainMenu", "playerSelection", "LevelSelection", "GamePlay"], Scenes(lines));
        Assert.Equal([0, 1, 0], Changes(Menu(lines, "MainMenu").Select(m => m.GetProperty("showroom").GetInt32()))); // to 1 and back
        Assert.Equal(0, GameManager.Instance.currentLevel);
    }

    [Fact]
    public void Esc_goes_back_a_screen_and_asks_before_quitting_on_the_main_menu()
    {
        var lines = Run("esc", "4.0 tap Return\n7.0 tap Escape\n8.0 tap Escape\n8.5 tap Escape\n9.0 tap Escape\n", 10);
        Assert.Equal(["Plugin", "MainMenu", "playerSelection", "MainMenu"], Scenes(lines));
        var screens = Changes(Menu(lines, "MainMenu").Select(m => m.GetProperty("screen").GetString()!));
        Assert.Equal(["MainMenu", "Loading", "MainMenu", "QuitConfirm", "MainMenu", "QuitConfirm"], screens);
        Assert.True(lines[^1].GetProperty("realtime").GetDouble() > 9.8, "the question does not quit by itself");
    }

    [Theory]
    [InlineData("tap Return")]
    [InlineData("pad A")]
    public void Keys_or_pad_alone_go_from_boot_through_a_won_first_level_to_a_won_second_one(string forward)
    {
        // The script only ever presses forward (Enter, or the pad's A) every second and a half: each screen
        // and panel must open on its forward button. The bot plays the levels themselves, and leaves the
        // first level's OK and GOT IT to the script.
        // Seed 3: at seed 4 the second level's last enemy wanders off to a far corner and the bot runs out of
        // time by keys, at seed 5 the bot strands itself on a roof above the first level's last enemy (the bot's
        // play, not the menus this run is about).
        var script = string.Concat(Enumerable.Range(0, 170).Select(i => $"{4 + i * 1.5:0.0} {forward}\n"));
        var lines = Run(forward.Replace(' ', '-'), script, 260, "--bot", "--seed", "3");
        Assert.Equal(["Plugin", "MainMenu", "playerSelection", "LevelSelection", "GamePlay"], Scenes(lines).Take(5));
        var level = lines.Where(l => l.TryGetProperty("level", out _)).ToList();
        var focus = Changes(level.Select(l => l.GetProperty("focus").GetProperty("focused").GetString()!));
        Assert.Equal(["", "OkBtn", "", "GotItBtn", "", "NEXTBtn"], focus.Take(6));
        // Level 2's panel, and its pay in the save.
        var won = level.First(l => l.GetProperty("level").GetProperty("currentLevelNo").GetInt32() == 1
                                   && l.GetProperty("level").GetProperty("panel").GetString() == "complete");
        Assert.True(won.GetProperty("coins").GetInt32() > 400);
    }
}
