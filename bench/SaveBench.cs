/*
 * Times full saves against the same record work done in memory, so the difference shows what the
 * disk write costs. Run points the static save state at a fresh temporary directory, and its
 * finally block puts the directory root and log setting back and deletes the files. Measure
 * returns sorted times, which Report relies on.
 */
using System.Diagnostics;
using Hookline.Engine.Platform;
using Hookline.Engine.Core;
using Hookline.Game.Session;

namespace Hookline.Bench;

/// <summary>What one whole-file save of the progress record costs (digest, JSON, flushed atomic write).</summary>
public static class SaveBench
{
    public static void Run(string[] args)
    {
        int count = 1000;
        if (args.Length > 0 && int.TryParse(args[0], out var n) && n > 0) count = n;

        string dir = Path.Combine(Path.GetTempPath(), "hookline-bench-" + Guid.NewGuid().ToString("N"));
        var previousRoot = DataDirectory.Root;
        bool console = Log.ToConsole;
        try
        {
            // Console logging is switched off so that its output does not count in the timings.
            Log.ToConsole = false;
            // The root must change before the first save, or the benchmark would write into the
            // previous data directory.
            DataDirectory.Root = dir;
            SaveLoad.ResetForTests();
            SaveData.Instance = new SaveData();
            SaveLoad.SaveProgress(); // warm-up: JIT, directory creation

            var inMemory = Measure(count, i =>
            {
                var d = SaveData.Instance;
                d.Coins = i;
                // The hash is taken over a copy built without one, then stored in the record that
                // is serialised.
                var unsigned = new SaveData(d.Coins, d.Modes, d.playerNo, d.levelNo, d.playersLocked, d.sound, d.music, d.qualityIndex);
                d.hashOfSaveData = SaveLoad.HashGenerator(JsonRecord.ToJson(unsigned, true));
                _ = JsonRecord.ToJson(d, true);
            });
            var onDisk = Measure(count, i =>
            {
                SaveData.Instance.Coins = i;
                SaveLoad.SaveProgress();
            });
            long bytes = new FileInfo(SaveLoad.filePath).Length;
            Console.WriteLine($"save: {Report(onDisk)} per save over {count} saves of {bytes} bytes; without the write {Report(inMemory)}");
        }
        finally
        {
            Log.ToConsole = console;
            DataDirectory.Root = previousRoot;
            SaveLoad.ResetForTests();
            SaveData.Instance = new SaveData();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    static double[] Measure(int count, Action<int> once)
    {
        var times = new double[count];
        var watch = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            watch.Restart();
            once(i);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times;
    }

    static string Report(double[] sorted)
    {
        double mean = sorted.Average();
        // Nearest-rank percentile on ascending times: 1000 samples give index 989, and a single
        // sample gives index 0.
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        return $"mean {mean:F3} ms, p99 {p99:F3} ms";
    }
}
