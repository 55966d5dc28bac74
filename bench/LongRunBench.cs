using Hookline.App;
using Hookline.Engine.Core;
using Hookline.Game.Bot;
using Hookline.Game.Level;
using Hookline.Game.Session;

namespace Hookline.Bench;

/// <summary>
/// Hours of play in one host: the bot's career headless on the fixed clock (NEXT after a win, RETRY after
/// a loss), started over at level 1 after the last level's win, as a player who goes back to the
/// first level would. Every minute of game time it samples the process's resident memory and the
/// managed heap as the last collection left it, and what the last full collection found alive (read
/// from the collector's own record, so the sampling changes nothing); it prints the median of each
/// hour, and the last hour's against the first.
/// Arguments: [hours=10] [seed=1].
/// </summary>
public static class LongRunBench
{
    const int FramesPerMinute = 3600;

    public static void Run(string[] args)
    {
        double hours = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var h) ? h : 10;
        string seed = args.Length > 1 ? args[1] : "1";
        var data = Path.Combine(Path.GetTempPath(), "hookline-bench-" + Guid.NewGuid().ToString("N"));
        Log.ToConsole = false;
        try { Play(hours, seed, data); }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
    }

    static void Play(double hours, string seed, string data)
    {
        var o = AppOptions.Parse(["--headless", "--scene", "GamePlay", "--bot", "--career", "--data-dir", data, "--seed", seed]);
        using var host = BenchHost.Create(o, data);
        Hookline.Game.Content.GameContent.Register(host);
        host.Scenes.LoadNow(o.Scene);

        int minutes = (int)Math.Round(hours * 60);
        var rss = new double[minutes];
        var heap = new double[minutes];
        var live = new double[minutes];
        int careers = 0;
        double lastPanelSince = -1;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int m = 0; m < minutes; m++)
        {
            for (int f = 0; f < FramesPerMinute; f++)
            {
                host.RunOneFrame();
                // The career's end asks the host to quit; this run takes the player back to level 1 instead.
                if (f % 30 != 0) continue;
                var c = GameObject.FindObjectOfType<GamePlayController>();
                bool won = c is not null && c.PanelShown == "complete" && c.currentLevelNo + 1 >= c.playableLevels;
                if (!won) { lastPanelSince = -1; continue; }
                if (lastPanelSince < 0) lastPanelSince = host.RealTime;
                if (host.RealTime - lastPanelSince < 3) continue;
                careers++;
                lastPanelSince = -1;
                GameManager.Instance.currentLevel = 0;
                host.Scenes.LoadNow(o.Scene);
            }
            rss[m] = Environment.WorkingSet / 1048576.0;
            heap[m] = GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0;
            live[m] = LastFullCollectionAlive() / 1048576.0;
        }
        watch.Stop();

        Console.WriteLine($"{hours:0.##} h of play in {watch.Elapsed.TotalMinutes:F1} min: {BotRecord.Current.levelsWon} levels won, " +
                          $"{careers} careers finished, {host.ErrorCount} errors, {GC.CollectionCount(2)} full collections, " +
                          $"the collector's pauses {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms in all");
        Console.WriteLine("hour | resident MB: median (min, max) | heap after a collection MB: median (min, max) | alive after a full collection MB: median (min, max)");
        int hoursDone = minutes / 60;
        for (int hr = 0; hr < hoursDone; hr++)
        {
            var r = rss[(hr * 60)..((hr + 1) * 60)];
            var g = heap[(hr * 60)..((hr + 1) * 60)];
            var a = live[(hr * 60)..((hr + 1) * 60)];
            Console.WriteLine($"{hr + 1,4} | {Median(r),7:F1} ({r.Min():F1}, {r.Max():F1}) | {Median(g),6:F1} ({g.Min():F1}, {g.Max():F1}) | {Median(a),6:F1} ({a.Min():F1}, {a.Max():F1})");
        }
        if (hoursDone >= 2)
        {
            double dr = Median(rss[^60..]) - Median(rss[..60]), dh = Median(heap[^60..]) - Median(heap[..60]), da = Median(live[^60..]) - Median(live[..60]);
            var hourly = Enumerable.Range(0, hoursDone).Select(hr => Median(rss[(hr * 60)..((hr + 1) * 60)])).ToArray();
            Console.WriteLine($"last hour - first hour: resident {dr:+0.0;-0.0} MB, heap {dh:+0.0;-0.0} MB, alive {da:+0.0;-0.0} MB; hourly resident medians span {hourly.Max() - hourly.Min():F1} MB");
        }
    }

    /// <summary>What survived the latest full collection, background or blocking (0 before the first).</summary>
    static long LastFullCollectionAlive()
    {
        var background = GC.GetGCMemoryInfo(GCKind.Background);
        var blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var last = background.Index > blocking.Index ? background : blocking;
        return last.Index == 0 ? 0 : last.PromotedBytes;
    }

    static double Median(double[] xs)
    {
        var s = xs.Order().ToArray();
        return s.Length == 0 ? 0 : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
