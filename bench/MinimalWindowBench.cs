using Raylib_cs;

namespace Hookline.Bench;

/// <summary>
/// The yardstick of start-up: a Raylib window opened without MSAA, one cleared frame, closed. What
/// the runtime, the window system and the GL cost before any game code runs.
/// </summary>
public static class MinimalWindowBench
{
    public static void Run(string[] args)
    {
        int w = args.Length > 0 ? int.Parse(args[0]) : 1280, h = args.Length > 1 ? int.Parse(args[1]) : 720;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, "minimal");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
    }
}
