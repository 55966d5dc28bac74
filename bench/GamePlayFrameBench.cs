using System.Diagnostics;
using Hookline.App;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;

namespace Hookline.Bench;

/// <summary>
/// Whole frames of the GamePlay scene in the window, unpaced (fixed 1/60 s clock, so the time is all
/// work), with the bot playing level 2 from seed 7: the frame, the render system's part of it and the
/// draw calls (shadow pass included). Arguments: [frames=600] [WxH=1920x1080] [screenshot.png of the last frame].
/// </summary>
public static class GamePlayFrameBench
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        string size = args.Length > 1 ? args[1] : "1920x1080";
        string? shot = args.Length > 2 ? args[2] : null;
        var data = Path.Combine(Path.GetTempPath(), "hookline-bench-" + Guid.NewGuid().ToString("N"));
        Log.ToConsole = false;
        try
        {
            var o = AppOptions.Parse(new[] { "--scene", "GamePlay", "--level", "2", "--bot", "--fixed-step", "--size", size, "--data-dir", data, "--seed", "7", "--ads", "off" });
            using var host = BenchHost.Create(o, data, out var frontend);
            var render = host.GetSystem<RenderSystem>();
            GameSetup.LoadFirstScene(host, o);
            host.RunFrames(180); // the level's start, the JIT's first tier-up

            var frame = new double[frames];
            var renderMs = new double[frames];
            long calls = 0, shadowCalls = 0;
            for (int i = 0; i < frames; i++)
            {
                if (i == frames - 1 && shot is not null) frontend.RequestScreenshot(shot);
                long start = Stopwatch.GetTimestamp();
                host.RunOneFrame();
                frame[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                renderMs[i] = render.LastFrameMilliseconds;
                calls += render.DrawCallsLastFrame;
                shadowCalls += render.ShadowDrawCallsLastFrame;
            }
            Array.Sort(frame);
            Array.Sort(renderMs);
            Console.WriteLine($"GamePlay {size}: frame median {frame[frames / 2]:F1} ms, p95 {frame[frames * 95 / 100]:F1}, " +
                              $"render median {renderMs[frames / 2]:F1} ms; {calls / (double)frames:F1} draw calls ({shadowCalls / (double)frames:F1} in the shadow pass); {host.ErrorCount} errors");
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
