using Hookline.App;
using Hookline.Engine.Core;
using Hookline.Engine.Input;

namespace Hookline.Bench;

/// <summary>
/// Bytes allocated per frame in the headless HookTest scene once it has warmed up: standing still, then
/// walking about and throwing the rope. Arguments: [frames=600] [types] ("types" also lists the sampled
/// allocation types, one sample about every 100 KB).
/// </summary>
public static class HookTestAllocBench
{
    // Walks forward and sideways, throws the rope now and then, fires, turns the camera. Loops every 8 s.
    const string Play = """
        0.0 press W
        1.0 tap E
        2.0 release W
        2.0 press D
        2.5 mouse 40 0
        3.0 tap MouseLeft
        3.5 release D
        4.0 tap Space
        4.5 press S
        5.0 tap E
        6.0 release S
        6.5 mouse -40 0
        7.0 press A
        7.9 release A
        """;

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        // Found at any position: with "types" as the only argument, the frame count fails to parse
        // and stays at 600.
        bool types = args.Contains("types");
        var data = Path.Combine(Path.GetTempPath(), "hookline-bench-" + Guid.NewGuid().ToString("N"));
        Log.ToConsole = false;
        try
        {
            Measure("standing", frames, data, null, types);
            Measure("walking, throwing the rope", frames, data, Play, types);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    static void Measure(string what, int frames, string data, string? play, bool types)
    {
        var o = AppOptions.Parse(new[] { "--headless", "--scene", "HookTest", "--data-dir", data, "--seed", "1" });
        using var host = BenchHost.Create(o, data);
        var input = host.GetSystem<InputSystem>();
        host.Scenes.LoadNow(o.Scene);

        // The script repeats so the measured frames see the same actions as the warm-up.
        var script = play is null ? null : Repeat(play, 8.0, (frames * 3 + 600) / 60.0 / 8.0 + 1);
        if (script is not null) input.Script = script;
        host.RunFrames(600); // warm-up: JIT, first-use caches, pools and lists at their working size

        var perFrame = new long[frames]; // made before the count: the count is the game's
        using var listener = types ? new AllocListener() : null;
        long thread = GC.GetAllocatedBytesForCurrentThread();
        long total = GC.GetTotalAllocatedBytes(precise: true);
        int gen0 = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            host.RunOneFrame();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - b;
        }
        thread = GC.GetAllocatedBytesForCurrentThread() - thread;
        total = GC.GetTotalAllocatedBytes(precise: true) - total;
        Array.Sort(perFrame);
        Console.WriteLine($"HookTest {what}: {frames} frames, {thread / (double)frames:F0} bytes a frame on the game thread " +
                          $"(median {perFrame[frames / 2]}, max {perFrame[^1]}), {total / (double)frames:F0} bytes a frame in all threads, " +
                          $"{GC.CollectionCount(0) - gen0} gen0 collections; {host.ErrorCount} errors");
        listener?.Print();
    }

    /// <summary>
    /// Unrolls the script by shifting copy k by k periods. A fractional count rounds up, as k runs
    /// while it is below `times`. For 600 frames the caller asks for 2400 / 60 / 8 + 1 = 6 copies,
    /// or 48 s, well beyond the 20 s that warm-up and measurement take at 60 frames a second. Times
    /// in the script must stay below the period, or the copies would overlap.
    /// </summary>
    static ScriptedInput Repeat(string script, double period, double times)
    {
        var text = new System.Text.StringBuilder();
        for (int k = 0; k < times; k++)
            foreach (var line in script.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // Cuts at the first space only, so "6.5 mouse -40 0" keeps its arguments together;
                // in copy 2 it becomes "22.500 mouse -40 0".
                var parts = line.Split(' ', 2);
                double t = double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) + k * period;
                text.Append(t.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)).Append(' ').Append(parts[1]).Append('\n');
            }
        return ScriptedInput.Parse(text.ToString(), "bench script");
    }
}
