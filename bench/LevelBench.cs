/*
 * Plays levels with the bot through complete headless app runs and prints one table row per level.
 * For each seed, Run makes a new data folder, lets Fresh clear the static game state, runs the app
 * with a trace file, and then reads the result back from that trace. The trace is the only channel
 * by which a win reaches this code, so its "level", "panel" and "remainingTime" fields must keep
 * their names.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Hookline.App;
using Hookline.Engine.Platform;
using Hookline.Game.Level;
using Hookline.Game.Session;

namespace Hookline.Bench;

/// <summary>
/// The bot against the levels: for each level asked (default 1 3 5 10) it plays `seeds` runs (default 10,
/// seeds 1 to n) headless, each a fresh start of the GamePlay scene with a fresh save, and counts the wins
/// with the time left, and the frames a second of the whole run.
/// </summary>
public static class LevelBench
{
    public static void Run(string[] args)
    {
        int seeds = 10;
        var levels = new List<int>();
        foreach (var a in args)
        {
            if (a.StartsWith("seeds=", StringComparison.Ordinal)) seeds = int.Parse(a[6..], CultureInfo.InvariantCulture);
            else levels.Add(int.Parse(a, CultureInfo.InvariantCulture));
        }
        if (levels.Count == 0) levels.AddRange(new[] { 1, 3, 5, 10 });
        Hookline.Engine.Core.Log.ToConsole = false;
        var infos = LevelInfo.Defaults();
        Console.WriteLine("| Level | Time limit | Wins | Time left when won (mean, least) | Frames/s |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (int level in levels)
        {
            // Levels count from 1 and the table from 0, so level 3 reads infos[2]; a number
            // outside the table throws.
            int limit = infos[level - 1].time, wins = 0;
            var left = new List<double>();
            long frames = 0;
            // One watch adds up the level's runs; it is stopped while folders are prepared and
            // traces read, which keeps that work out of the frame rate.
            var watch = new Stopwatch();
            for (int seed = 1; seed <= seeds; seed++)
            {
                var data = Path.Combine(Path.GetTempPath(), "hookline-levelbench-" + Guid.NewGuid().ToString("N"));
                Fresh(data);
                var trace = Path.Combine(data, "trace.jsonl");
                // Six seconds beyond the limit, so a win close to the limit still gets into the
                // trace. With a limit of 120 s the run lasts 126 s, counted below as 7,560 frames.
                string seconds = (limit + 6).ToString(CultureInfo.InvariantCulture);
                watch.Start();
                new AppRunner(AppOptions.Parse(new[] { "--scene", "GamePlay", "--level", level.ToString(CultureInfo.InvariantCulture), "--bot",
                    "--headless", "--seconds", seconds, "--trace", trace, "--data-dir", data, "--seed", seed.ToString(CultureInfo.InvariantCulture) })).Run();
                watch.Stop();
                frames += (limit + 6) * 60;
                JsonElement? won = null;
                foreach (var line in File.ReadLines(trace))
                {
                    var l = JsonDocument.Parse(line).RootElement;
                    // The first line whose panel is "complete" decides the run and ends the
                    // search; if none is found, `won` stays null and the run is not a win.
                    if (l.TryGetProperty("level", out var lv) && lv.ValueKind == JsonValueKind.Object && lv.GetProperty("panel").GetString() == "complete")
                    { won = lv; break; }
                }
                if (won is { } w) { wins++; left.Add(w.GetProperty("remainingTime").GetDouble()); }
                Directory.Delete(data, true);
            }
            string time = left.Count > 0 ? $"{left.Average():F0} s, {left.Min():F0} s" : "-";
            Console.WriteLine($"| {level} | {limit} s | {wins} of {seeds} | {time} | {frames / watch.Elapsed.TotalSeconds:F0} |");
        }
    }

    /// <summary>
    /// Static state outlives an AppRunner, so without these resets a run would start with what the
    /// previous seed left behind.
    /// </summary>
    static void Fresh(string data)
    {
        DataDirectory.Root = data;
        GameManager.ResetForTests();
        GamesInfo.ResetForTests();
        SaveData.ResetForTests();
        SaveLoad.ResetForTests();
    }
}
