/*
 * Measures frame time, draw calls and allocation in a generated city, first headless and then,
 * where there is a display, in four window configurations. Run calls Measure once per
 * configuration, and Measure builds a new host, render system and scene through BuildCity and
 * BuildMovers. One seed gives each run the same buildings and movers, and their motion depends on
 * the frame number alone, so the runs can be compared. The static field shot carries the
 * screenshot path from Run to the first window run.
 */
using System.Diagnostics;
using System.Numerics;
using Hookline.Engine.Platform;
using Hookline.Engine.Rendering;
using Hookline.Engine.Rendering.Backend;
using Hookline.Engine.Core;

namespace Hookline.Bench;

/// <summary>
/// Frame time and draw calls of a city-like scene in the window at 1280x720: a ground plane, ~300
/// building boxes merged into a few meshes, 20 moving objects (capsule figures and boxes), a rope,
/// sparks and a HUD line of text. Runs with and without shadows, and once with the 300 boxes left
/// unmerged to show what merging saves. Without a display it reports the headless CPU cost only.
/// Arguments: [frames=300] [seed=7] [screenshot.png: the last frame of the first window run].
/// </summary>
public static class RenderBench
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        int seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 7;
        shot = args.Length > 2 ? args[2] : null;

        // Linux counts as having a display only when DISPLAY or WAYLAND_DISPLAY is non-empty;
        // other systems are taken to have one.
        bool display = !OperatingSystem.IsLinux()
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

        Measure("headless (render system CPU work, no drawing)", frames, seed, window: false, merged: true, shadows: true, msaa: true);
        if (!display)
        {
            Console.WriteLine("window runs skipped: no display (run under xvfb-run for the window figures)");
            return;
        }
        Measure("window, merged city, shadows, 4x MSAA", frames, seed, window: true, merged: true, shadows: true, msaa: true);
        Measure("window, merged city, no shadows, 4x MSAA", frames, seed, window: true, merged: true, shadows: false, msaa: true);
        Measure("window, merged city, shadows, no MSAA", frames, seed, window: true, merged: true, shadows: true, msaa: false);
        Measure("window, 300 separate boxes, shadows, 4x MSAA", frames, seed, window: true, merged: false, shadows: true, msaa: true);
    }

    /// <summary>
    /// Measure clears this once used, so later window runs leave the first picture alone; null
    /// means no screenshot.
    /// </summary>
    static string? shot;

    sealed class Hud : IOverlay
    {
        public int OverlayOrder => 0;
        public void DrawOverlay(IPainter2D p)
        {
            p.FillRect(new Rect(16, 16, 260, 44), new Color(0, 0, 0, 0.5f));
            p.DrawText("Coins 1234   Level 3", new Vector2(26, 26), 22, Color.white);
        }
    }

    static void Measure(string label, int frames, int seed, bool window, bool merged, bool shadows, bool msaa)
    {
        var host = new GameHost(new FixedClock(1.0 / 60), new FakeDevice());
        try
        {
            var rs = new RenderSystem(RaylibBackend.Open);
            host.AddSystem(rs);
            // Antialiasing is passed when the window opens, so each MSAA choice needs a run of its
            // own; without a window msaa has no effect.
            if (window) rs.OpenWindow(new WindowSettings("Hookline render bench", 1280, 720, Resizable: false, Antialias: msaa));
            // These settings are static and shared by the runs, so they are reset before this
            // run's shadow choice is applied.
            RenderSettings.Reset();
            RenderSettings.shadows = shadows;
            var rng = new Random(seed);
            int boxes = BuildCity(rng, merged);
            var movers = BuildMovers(rng, 20);
            rs.Overlays.Add(new Hud());

            var camGo = new GameObject("cam") { tag = "MainCamera" };
            var cam = camGo.AddComponent<Camera>();
            cam.farClipPlane = 400;
            new GameObject("sun").AddComponent<Light>().transform.rotation = Quat.Euler(50, 35, 0);
            var rope = new GameObject("rope").AddComponent<LineRenderer>();
            rope.color = new Color(0.1f, 0.1f, 0.1f);
            var sparks = new GameObject("sparks").AddComponent<ParticleSystem>();
            sparks.UsePreset(ParticlePreset.ImpactSparks);
            sparks.loop = true;
            sparks.duration = 0.25f;

            // Poses the scene for frame i, then runs that frame. Time is i / 60 and not a clock
            // reading, so slow and fast runs show the same positions. Over the 360 frames of a
            // default run the camera swings about 103 degrees (6 s at 0.3 rad/s).
            void Step(int i)
            {
                float t = i / 60f;
                // a third-person view circling the plaza, looking across it into the streets, so culling
                // and the shadow map follow a moving view
                camGo.transform.position = new Vector3(MathF.Sin(t * 0.3f) * 14, 6, MathF.Cos(t * 0.3f) * 14);
                camGo.transform.LookAt(new Vector3(0, 3, 0));
                for (int k = 0; k < movers.Count; k++)
                {
                    // Each mover has its own circle: number 0 at radius 8 and 0.5 rad/s, number 19
                    // at radius 27 and 1.45 rad/s. Adding k spreads the starting angles.
                    float a = t * (0.5f + k * 0.05f) + k;
                    movers[k].position = new Vector3(MathF.Cos(a) * (8 + k), 1, MathF.Sin(a) * (8 + k));
                    movers[k].rotation = Quat.Euler(0, a * Mathf.Rad2Deg, 0);
                }
                // The two points live on the stack, so passing them adds no array to the
                // allocation figure.
                rope.SetPositions(stackalloc[] { movers[0].position + Vector3.UnitY, new Vector3(0, 20, 0) });
                sparks.transform.position = movers[1].position + Vector3.UnitY * 2;
                host.RunOneFrame();
            }

            for (int i = 0; i < 60; i++) Step(i); // warm up: uploads, JIT, font
            var times = new double[frames];
            var sw = new Stopwatch();
            long calls = 0, shadowCalls = 0;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                // Numbering goes on from the 60 warm-up frames, so the motion continues without a
                // jump. Posing the scene is part of the measured time.
                Step(60 + i);
                times[i] = sw.Elapsed.TotalMilliseconds;
                calls += rs.DrawCallsLastFrame;
                shadowCalls += rs.ShadowDrawCallsLastFrame;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            // Taken after the timed loop, so it does not count in the figures. The headless run
            // leaves the path for the first window run.
            if (window && shot is not null) { rs.TakeScreenshot(shot); shot = null; }
            // Ascending order makes percentiles index lookups: with 300 frames, p50 is times[150]
            // and p95 is times[285].
            Array.Sort(times);
            Console.WriteLine($"{label}: {boxes} boxes, {movers.Count} moving objects, {frames} frames at {Screen.width}x{Screen.height}");
            Console.WriteLine($"  frame mean {times.Average():F2} ms, p50 {times[frames / 2]:F2} ms, p95 {times[(int)(frames * 0.95)]:F2} ms, max {times[^1]:F2} ms; " +
                              $"draw calls {calls / (double)frames:F1} a frame (shadow pass {shadowCalls / (double)frames:F1}); " +
                              $"allocated {allocated / (double)frames:F0} B a frame (the scene's own moves included)");
        }
        finally { host.Dispose(); }
    }

    /// <summary>Blocks of buildings on a street grid, tinted per building, plus the ground.</summary>
    static int BuildCity(Random rng, bool merged)
    {
        var ground = new GameObject("ground").AddComponent<MeshRenderer>();
        ground.mesh = Mesh.Plane(400, 400, 8);
        ground.material = new Material(new Color(0.32f, 0.34f, 0.33f));

        var box = Mesh.Box(1);
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        // 18 x 17 cells less the 9 of the plaza give 297 boxes. Cells are 12 m apart and boxes at
        // most 9 m wide, which leaves streets of at least 3 m.
        for (int gx = -9; gx < 9; gx++)
            for (int gz = -9; gz < 8; gz++)
            {
                if (Math.Abs(gx) <= 1 && Math.Abs(gz) <= 1) continue; // a plaza in the middle
                float h = 4 + (float)rng.NextDouble() * 22;
                var size = new Vector3(6 + (float)rng.NextDouble() * 3, h, 6 + (float)rng.NextDouble() * 3);
                var at = new Vector3(gx * 12, h / 2, gz * 12);
                float g = 0.45f + (float)rng.NextDouble() * 0.35f;
                // Scale comes first, then translation; the other way round, the position would be
                // scaled too.
                parts.Add((box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at), new Color(g, g * 0.97f, g * 0.92f)));
            }
        if (merged)
        {
            // The merged meshes share one material, so each building's tint has to travel in the
            // vertex colours.
            var mat = Material.VertexColored();
            foreach (var m in Mesh.Merge(parts))
            {
                var r = new GameObject("city").AddComponent<MeshRenderer>();
                r.mesh = m;
                r.material = mat;
            }
        }
        else
        {
            foreach (var (mesh, m, c) in parts)
            {
                // The parts hold only a scale and a translation, so the rotation can be dropped.
                Matrix4x4.Decompose(m, out var scale, out _, out var pos);
                var go = new GameObject("building");
                go.transform.position = pos;
                go.transform.localScale = scale;
                var r = go.AddComponent<MeshRenderer>();
                r.mesh = mesh;
                r.material = new Material(c);
            }
        }
        return parts.Count;
    }

    /// <summary>
    /// Step reads movers 0 and 1 for the rope and the sparks, so n must be at least 2. Positions
    /// are left for Step to set.
    /// </summary>
    static List<Transform> BuildMovers(Random rng, int n)
    {
        var capsule = Mesh.Capsule(0.4f, 1.8f);
        var box = Mesh.Box(new Vector3(1.8f, 1.2f, 4f));
        var list = new List<Transform>();
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("mover" + i);
            var r = go.AddComponent<MeshRenderer>();
            // Every fourth mover is a box, so 20 movers are 5 boxes and 15 capsules.
            r.mesh = i % 4 == 0 ? box : capsule;
            r.material = new Material(new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()));
            list.Add(go.transform);
        }
        return list;
    }
}
