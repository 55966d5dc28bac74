using System.Diagnostics;
using Hookline.App;
using Hookline.Engine.Core;

namespace Hookline.Bench;

/// <summary>Frames per second of a headless run of the boot and menu scenes (the whole frame: UI, scenes, save start-up).</summary>
public static class AppBench
{
    public static void Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 60;
        var data = Path.Combine(Path.GetTempPath(), "hookline-bench-" + Guid.NewGuid().ToString("N"));
        Hookline.Engine.Core.Log.ToConsole = false;
        // warm-up run so the JIT has compiled the loop
        new AppRunner(AppOptions.Parse(new[] { "--headless", "--seconds", "5", "--data-dir", data, "--seed", "1" })).Run();
        var watch = Stopwatch.StartNew();
        new AppRunner(AppOptions.Parse(new[] { "--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, "--seed", "1" })).Run();
        watch.Stop();
        int frames = (int)Math.Round(seconds * 60);
        Console.WriteLine($"headless boot + menu: {frames} frames of game time in {watch.Elapsed.TotalSeconds:F2} s = {frames / watch.Elapsed.TotalSeconds:F0} frames/s ({watch.Elapsed.TotalMilliseconds * 1000 / frames:F0} us a frame)");
        Directory.Delete(data, true);
    }
}
