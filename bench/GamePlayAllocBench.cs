using Hookline.App;
using Hookline.Engine.Core;
using Hookline.Engine.Input;

namespace Hookline.Bench;

/// <summary>
/// Bytes allocated per frame in the GamePlay scene, headless by default (level 2: three enemies, no first-level help)
/// once it has warmed up: standing still, walking about, at the wheel of the free car, and fighting (the
/// bot hunting and shooting the enemies). Arguments: [frames=600] [types] [window] [warm=600] [level=2] ("types"
/// lists the sampled allocation types, about one sample per 100 KB; "window" plays in a real 1280x720 window,
/// drawing included; "warm" sets the frames played before the count: a longer one leaves first uses out of it;
/// "level" plays another level: level 10's eleven enemies, gunmen among them, fight for minutes; "again" loads the
/// level a second time in the same host after the warm-up, as a retry does, and counts that second play, which
/// leaves out what happens once a process; standing and fighting only, as the scripts would not start again). The managed heap after the warm-up (a full collection) is printed too.
/// </summary>
public static class GamePlayAllocBench
{
    // Picks car 1, calls it, gets in, then forwards and back along its street (2.5 s each way) with a
    // touch of steering, so it neither stops against a wall nor leaves the street.
    static string Drive
    {
        get
        {
            var s = new System.Text.StringBuilder("0.5 tap 1\n0.7 tap C\n1.5 tap F\n");
            for (int k = 0; k < 12; k++)
            {
                double t = 2 + k * 5;
                s.Append($"{t:F1} press W\n{t + 1:F1} press D\n{t + 1.5:F1} release D\n{t + 2.5:F1} release W\n");
                s.Append($"{t + 2.5:F1} press S\n{t + 3.5:F1} press D\n{t + 4:F1} release D\n{t + 5:F1} release S\n");
            }
            return s.ToString();
        }
    }

    // Walks the street with turns and a jump now and then, round and round.
    static string Walk
    {
        get
        {
            var s = new System.Text.StringBuilder();
            for (int k = 0; k < 40; k++)
            {
                double t = 0.5 + k * 4;
                s.Append($"{t:F1} press W\n{t + 1.5:F1} press D\n{t + 2:F1} release D\n{t + 2.5:F1} tap Space\n{t + 3.5:F1} release W\n");
            }
            return s.ToString();
        }
    }

    static bool types, window, again;
    static int warm = 600, level = 2;

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        types = args.Contains("types");
        window = args.Contains("window");
        again = args.Contains("again");
        if (args.FirstOrDefault(a => a.StartsWith("warm=", StringComparison.Ordinal)) is { } w) warm = int.Parse(w["warm=".Length..]);
        if (args.FirstOrDefault(a => a.StartsWith("level=", StringComparison.Ordinal)) is { } l) level = int.Parse(l["level=".Length..]);
        var data = Path.Combine(Path.GetTempPath(), "hookline-bench-" + Guid.NewGuid().ToString("N"));
        Log.ToConsole = false;
        try
        {
            Measure("standing", frames, data, null);
            if (!again)
            {
                Measure("walking", frames, data, Walk);
                Measure("driving", frames, data, Drive);
            }
            Measure("fighting", frames, data, null, bot: true);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    static void Measure(string what, int frames, string data, string? play, bool bot = false)
    {
        var o = AppOptions.Parse(new[] { "--scene", "GamePlay", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, "--seed", "1" }
            .Concat(window ? new[] { "--fixed-step", "--size", "1280x720", "--ads", "off" } : new[] { "--headless" })
            .Concat(bot ? new[] { "--bot" } : Array.Empty<string>()).ToArray());
        using var host = BenchHost.Create(o, data);
        Hookline.Game.Content.GameContent.Register(host);
        var input = host.GetSystem<InputSystem>();
        if (play is not null) input.Script = ScriptedInput.Parse(play, "bench script");
        host.Scenes.LoadNow(o.Scene);
        host.RunFrames(warm); // warm-up; the script has got into the car and is driving by its end
        if (again)
        {
            host.Scenes.LoadNow(o.Scene);
            host.RunFrames(warm);
        }

        // Everything the bench itself needs is made before the count starts: the count is the game's.
        var perFrame = new long[frames];
        var car = GameObject.FindObjectOfType<Hookline.Kits.Vehicles.CarController>();
        float fastest = 0f;
        double heapMb = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
        using var listener = types ? new AllocListener() : null;
        long thread = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            host.RunOneFrame();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - b;
            if (car is not null) fastest = MathF.Max(fastest, MathF.Abs(car.ForwardSpeed));
        }
        watch.Stop();
        thread = GC.GetAllocatedBytesForCurrentThread() - thread;
        int allocating = perFrame.Count(b => b > 0);
        Array.Sort(perFrame);
        Console.WriteLine($"GamePlay {what}{(window ? " (window)" : "")}{(again ? " (again)" : "")}: {frames} frames, {watch.Elapsed.TotalMilliseconds * 1000 / frames:F0} us a frame, " +
                          $"{thread / (double)frames:F1} bytes a frame (median {perFrame[frames / 2]}, max {perFrame[^1]}; {allocating} frames allocate), " +
                          $"{GC.CollectionCount(0) - gen0} gen0 collections; {host.ErrorCount} errors; heap {heapMb:F2} MB" +
                          (play == Drive ? $"; the car's fastest {fastest:F1} m/s" : ""));
        listener?.Print();
    }
}
