/*
 * Times frames of the same city scene in pairs of runs, first without agents and then with them,
 * and prints the difference of the means as the agents' cost. For each run, Measure builds a new
 * host, loads the scene, warms it up and returns the milliseconds of each frame with a finished
 * line of statistics; Report then sets the two runs side by side. Paths comes last and times
 * single path queries instead of frames. The hosts are made one after another over one temporary
 * data directory, which is deleted once the last is disposed.
 */
using System.Diagnostics;
using System.Numerics;
using Hookline.App;
using Hookline.Engine.Core;
using Hookline.Engine.Navigation;
using Hookline.Game.AI;
using Hookline.Game.Content.AITest;
using Hookline.Game.Content.Characters;
using Hookline.Game.Content.City;
using Hookline.Game.Content.Enemies;
using Hookline.Kits.ThirdPerson;

namespace Hookline.Bench;

/// <summary>
/// The enemies' cost per frame in the headless city (AITest's city, seed 11): the same scene is timed with
/// and without agents, so the difference is what the agents add (their controllers, navigation, detection
/// triggers, animation and bullets). Scenes: 11 agents (melee, pistol, rifle in turn, the tenth level's
/// count) spawned 6 to 14 m around a standing player that cannot die, chasing and attacking it; and 200
/// (or N) agents wandering the whole city with no player. Also the worst of 2,000 path queries between
/// random mesh points of that city, and of 2,000 within 20 m of each other (what a chasing agent asks). Arguments: [frames=600] [wanderers=200].
/// </summary>
public static class AIBench
{
    public static void Run(string[] args)
    {
        // Text that is not a whole number falls back to the default. The count must be at least 1,
        // because Average and Max need an element.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        int wanderers = args.Length > 1 && int.TryParse(args[1], out var w) ? w : 200;
        var data = Path.Combine(Path.GetTempPath(), "hookline-bench-" + Guid.NewGuid().ToString("N"));
        Log.ToConsole = false;
        try
        {
            // With 0 agents the player is still in the scene, so its cost is in both runs and
            // drops out of the subtraction.
            var chaseBase = Measure(frames, data, 0, chase: true, out _);
            var chase = Measure(frames, data, 11, chase: true, out var s11);
            Report("11 agents chasing and attacking", chase, chaseBase, s11);
            var wanderBase = Measure(frames, data, 0, chase: false, out _);
            var wander = Measure(frames, data, wanderers, chase: false, out var sw);
            Report($"{wanderers} agents wandering", wander, wanderBase, sw);
            Paths(data);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// The text is formatted inside Measure while the scene still exists; the host is already
    /// disposed when Report prints it.
    /// </summary>
    sealed record Stats(string text);

    static void Report(string what, double[] with, double[] without, Stats s)
    {
        double mean = with.Average(), baseMean = without.Average();
        Console.WriteLine($"{what}: {mean:F3} ms a frame (p50 {P(with, 0.5):F3}, p95 {P(with, 0.95):F3}, max {with.Max():F3}) " +
                          $"against {baseMean:F3} ms without agents: the agents add {mean - baseMean:F3} ms; {s.text}");
    }

    /// <summary>
    /// Sorts a copy, so the caller's order stays, and takes the element at the fraction q of the
    /// length: 600 frames with q 0.5 give index 300, the 301st smallest. Min keeps the index in
    /// range when q is 1; v must not be empty.
    /// </summary>
    static double P(double[] v, double q)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s[Math.Min(s.Length - 1, (int)(q * s.Length))];
    }

    /// <summary>
    /// Each call seeds Rng with 1 again through BenchHost, so a run with agents and its baseline
    /// start from the same random state.
    /// </summary>
    static GameHost Host(string data)
    {
        var o = AppOptions.Parse(new[] { "--headless", "--data-dir", data, "--seed", "1" });
        return BenchHost.Create(o, data);
    }

    static double[] Measure(int frames, string data, int agents, bool chase, out Stats stats)
    {
        using var host = Host(data);
        var list = new List<AIManager>();
        // LoadNow below runs this body, which fills list; the switches and the statistics after it
        // depend on that.
        host.Scenes.Register("AIBench", () =>
        {
            var city = CityBuilder.Build(CityGenerator.Generate(AITestScene.CitySeed), new CityBuildOptions());
            var mesh = city.NavMesh!;
            var (feet, yaw) = AITestScene.FindSite(city.Layout, mesh);
            var rnd = new Random(5);
            if (chase)
            {
                var player = CharacterBuilder.Create(0, feet, yaw);
                var health = player.GetComponent<ThirdPersonHealth>()!;
                health.maxHealth = 1e6f;
                player.GetComponent<ThirdPersonShooter>()!.readInput = false;
            }
            for (int i = 0; i < agents; i++)
            {
                Vector3 at;
                if (chase)
                {
                    // Spreads the agents evenly by angle, about 32.7 degrees apart for 11, each at
                    // a random radius from 6 up to 14 m.
                    float a = i * (MathF.PI * 2f / Math.Max(1, agents)), r = 6f + 8f * (float)rnd.NextDouble();
                    at = feet + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                }
                else
                {
                    var b = mesh.BoundsMin + (mesh.BoundsMax - mesh.BoundsMin) * new Vector3((float)rnd.NextDouble(), 0f, (float)rnd.NextDouble());
                    at = b;
                }
                // The point was picked without regard to the mesh, so it is moved to a mesh
                // position within 30 m, or kept as it is when none is found.
                at = mesh.SamplePosition(at, out var hit, 30f) ? hit.position : at;
                var type = (EnemyType)(i % 3);
                var g = EnemyTemplates.For(type).Instantiate(at, Quat.Euler(0f, (float)rnd.NextDouble() * 360f, 0f));
                list.Add(g.GetComponent<AIManager>()!);
            }
        });
        host.Scenes.LoadNow("AIBench");
        // These three variables count as set whatever their value, and each switches off or
        // shrinks one part of the agents' work to show its share. They act before the warm-up, so
        // the timed frames have settled without that part; in a baseline run list is empty and
        // they change nothing.
        if (Environment.GetEnvironmentVariable("AIB_NOANIM") is not null) foreach (var a in list) a.GetComponent<Hookline.Engine.Animation.Animator>()!.enabled = false;
        if (Environment.GetEnvironmentVariable("AIB_SMALL") is not null) foreach (var a in list) a.detectionProps.targetMaxDetectionRange = 0.5f;
        if (Environment.GetEnvironmentVariable("AIB_NONAV") is not null) foreach (var a in list) a.GetComponent<NavMeshAgent>()!.enabled = false;
        host.RunFrames(300); // warm-up: JIT, pools, paths, the agents in the fight or on their way

        var times = new double[frames];
        // Read after times is allocated and again before the statistics are built, so neither is
        // counted. Only this thread's allocations are included.
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunOneFrame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
        var states = list.GroupBy(a => a.basicProps.currentState).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}");
        int shots = list.Sum(a => a.Bullets.Count(b => b.Alive() && b!.activeSelf));
        var hurt = chase ? GameObject.FindObjectOfType<ThirdPersonHealth>() : null;
        // The 1e6 must match the maxHealth given to the player above, or the damage comes out
        // wrong.
        stats = new Stats($"states at the end: {string.Join(", ", states)}; {shots} bullets in flight; " +
                          (hurt is not null ? $"player took {1e6f - hurt.currentHealth:F0} damage; " : "") +
                          $"{alloc / (double)frames:F0} bytes a frame; {host.ErrorCount} errors");
        return times;
    }

    static void Paths(string data)
    {
        using var host = Host(data);
        var city = CityBuilder.Build(CityGenerator.Generate(AITestScene.CitySeed), new CityBuildOptions { Visuals = false });
        var mesh = city.NavMesh!;
        var rnd = new Random(9);
        Vector3 Random() => mesh.SamplePosition(mesh.BoundsMin + (mesh.BoundsMax - mesh.BoundsMin) * new Vector3((float)rnd.NextDouble(), 0f, (float)rnd.NextDouble()), out var h, 30f) ? h.position : mesh.BoundsMin;
        // ToArray fixes the pairs, so the untimed pass and the timed one ask the same queries; a
        // lazy sequence would draw new points each time.
        var pairs = Enumerable.Range(0, 2000).Select(_ => (Random(), Random())).ToArray();
        var path = new NavMeshPath();
        foreach (var (a, b) in pairs) mesh.CalculatePath(a, b, path);
        var times = new double[pairs.Length];
        for (int i = 0; i < pairs.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            mesh.CalculatePath(pairs[i].Item1, pairs[i].Item2, path);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Console.WriteLine($"city path queries ({mesh.PolygonCount} polygons), random pairs: median {P(times, 0.5):F3} ms, p99 {P(times, 0.99):F3} ms, worst {times.Max():F3} ms");
        // What the agents ask: from an agent to a target inside its 15 m sphere (or a little beyond, as it runs).
        var shortPairs = new List<(Vector3, Vector3)>();
        // Offsets reach 20 m on each axis, so a corner lies about 28 m away and such pairs are
        // drawn again. When no mesh is found near the offset point, b is a itself, and that pair
        // of length 0 is kept.
        while (shortPairs.Count < 2000)
        {
            var a = Random();
            var b = mesh.SamplePosition(a + new Vector3((float)rnd.NextDouble() * 40f - 20f, 0f, (float)rnd.NextDouble() * 40f - 20f), out var h, 5f) ? h.position : a;
            if (Vector3.Distance(a, b) <= 20f) shortPairs.Add((a, b));
        }
        // Runs without a warm-up pass of its own: the queries above have already exercised
        // CalculatePath and this same path object.
        var shortTimes = shortPairs.Select(p => { long t0 = Stopwatch.GetTimestamp(); mesh.CalculatePath(p.Item1, p.Item2, path); return Stopwatch.GetElapsedTime(t0).TotalMilliseconds; }).ToArray();
        Console.WriteLine($"city path queries within 20 m: median {P(shortTimes, 0.5):F3} ms, p99 {P(shortTimes, 0.99):F3} ms, worst {shortTimes.Max():F3} ms");
    }
}
