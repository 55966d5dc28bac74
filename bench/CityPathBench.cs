using System.Diagnostics;
using System.Numerics;
using Hookline.Engine.Navigation;
using Hookline.Game.Content.City;
using Hookline.Tests.Engine.Navigation;

namespace Hookline.Bench;

/// <summary>
/// Path queries over the game's city as the game bakes it (cell 0.3 m, agent radius 0.4 m): 2,000 random
/// crossings of the AITest city (seed 11, the pairs of the AI bench) and 2,000 within 20 m, each timed one by
/// one after a warm-up pass, over several rounds so a shared machine's hiccups show as spread; bytes
/// allocated over the timed queries; then the paths' lengths against the exact shortest in the Sandbox city
/// (seed 1: 500 random pairs and 500 starts on portal edges, seed 5, like the city path tests) and in the
/// timed city when it is another (seed 11 is also the levels' city).
/// Arguments: [rounds=5] [seed=11] [noexact: skip the comparison with the exact paths].
/// </summary>
public static class CityPathBench
{
    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        int seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 11;
        var mesh = Bake(seed, out double bakeMs);
        Console.WriteLine($"city seed {seed}: {mesh.PolygonCount} polygons, {mesh.IslandCount} islands, {mesh.links.Length} links, baked in {bakeMs:F0} ms");
        Console.WriteLine("mesh: " + MeshShape.Describe(mesh));

        var rnd = new Random(9);
        Vector3 Random() => mesh.SamplePosition(mesh.BoundsMin + (mesh.BoundsMax - mesh.BoundsMin) * new Vector3((float)rnd.NextDouble(), 0f, (float)rnd.NextDouble()), out var h, 30f) ? h.position : mesh.BoundsMin;
        var far = Enumerable.Range(0, 2000).Select(_ => (Random(), Random())).ToArray();
        var near = new List<(Vector3, Vector3)>();
        while (near.Count < 2000)
        {
            var a = Random();
            var b = mesh.SamplePosition(a + new Vector3((float)rnd.NextDouble() * 40f - 20f, 0f, (float)rnd.NextDouble() * 40f - 20f), out var h, 5f) ? h.position : a;
            if (Vector3.Distance(a, b) <= 20f) near.Add((a, b));
        }
        var path = new NavMeshPath();
        Time("random pairs", mesh, far, path, rounds);
        Time("within 20 m", mesh, near.ToArray(), path, rounds);
        if (!(args.Length > 2 && args[2] == "noexact"))
        {
            Quality(1, seed == 1 ? mesh : Bake(1, out _));
            // The levels' city, when it is the one timed.
            if (seed != 1) Quality(seed, mesh);
        }
    }

    static NavMesh Bake(int seed, out double ms)
    {
        var o = new CityBuildOptions();
        var sources = CityBuilder.NavSources(CityGenerator.Generate(seed));
        var sw = Stopwatch.StartNew();
        var mesh = NavMeshBuilder.Bake(new NavMeshBuildSettings { AgentRadius = o.AgentRadius, CellSize = o.NavCellSize }, sources);
        ms = sw.Elapsed.TotalMilliseconds;
        return mesh;
    }

    static void Time(string what, NavMesh mesh, (Vector3, Vector3)[] pairs, NavMeshPath path, int rounds)
    {
        JitWarmup.Run(() => { foreach (var (a, b) in pairs) mesh.CalculatePath(a, b, path); }); // JIT, buffers
        var times = new double[pairs.Length];
        var best = Enumerable.Repeat(double.MaxValue, pairs.Length).ToArray();
        var worsts = new List<double>();
        var p99s = new List<double>();
        double median = 0;
        long bytes = 0;
        int over = 0, gcs = GC.CollectionCount(0);
        for (int round = 0; round < rounds; round++)
        {
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < pairs.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                mesh.CalculatePath(pairs[i].Item1, pairs[i].Item2, path);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                best[i] = Math.Min(best[i], times[i]);
                if (times[i] > 0.5) over++;
            }
            bytes += GC.GetAllocatedBytesForCurrentThread() - alloc;
            var sorted = times.OrderBy(x => x).ToArray();
            median = sorted[sorted.Length / 2];
            p99s.Add(sorted[(int)(sorted.Length * 0.99)]);
            worsts.Add(sorted[^1]);
        }
        // Each pair's own cost without the machine's stalls: the best of its rounds; the worst of those.
        int worstPair = 0;
        for (int i = 0; i < pairs.Length; i++) if (best[i] > best[worstPair]) worstPair = i;
        var (sa, sb) = pairs[worstPair];
        Console.WriteLine($"{what} x{pairs.Length} x{rounds} rounds: median {median:F3} ms, p99 {p99s.Min():F3}-{p99s.Max():F3} ms, " +
                          $"worst {worsts.Min():F3}-{worsts.Max():F3} ms; slowest pair by its best round {best[worstPair]:F3} ms " +
                          $"({Vector3.Distance(sa, sb):F0} m apart); {over} of {pairs.Length * rounds} over 0.5 ms; {GC.CollectionCount(0) - gcs} collections; {bytes / (double)(pairs.Length * rounds):F1} bytes a query");
    }

    static void Quality(int seed, NavMesh mesh)
    {
        string name = seed == 1 ? "Sandbox city (seed 1)" : $"city seed {seed}";
        Console.WriteLine($"{name}: " + MeshShape.Describe(mesh));
        var exact = new ExactPaths(mesh);
        var rnd = new Random(5);
        var path = new NavMeshPath();
        var ratios = new List<float>();
        for (int i = 0; i < 1000; i++)
        {
            var a = i < 500 ? RandomPoint(mesh, rnd) : RandomPortalPoint(mesh, rnd);
            var b = RandomPoint(mesh, rnd);
            if (!mesh.CalculatePath(a, b, path)) continue;
            float e = exact.Shortest(a, b);
            if (e >= 1f) ratios.Add(ExactPaths.FlatLength(path) / e);
        }
        ratios.Sort();
        Console.WriteLine($"{name}, path / exact shortest over {ratios.Count} paths: median {ratios[ratios.Count / 2]:F4}, " +
                          $"p95 {ratios[(int)(ratios.Count * 0.95)]:F4}, max {ratios[^1]:F4}; {ratios.Count(x => x > 1.05f)} more than 5 % longer");
    }

    // As the city path tests pick them.
    static Vector3 RandomPoint(NavMesh mesh, Random rnd)
    {
        while (true)
        {
            var p = new Vector3((float)rnd.NextDouble() * 400f - 200f, 0f, (float)rnd.NextDouble() * 400f - 200f);
            if (mesh.SamplePosition(p, out var hit, 1f)) return hit.position;
        }
    }

    static Vector3 RandomPortalPoint(NavMesh mesh, Random rnd)
    {
        while (true)
        {
            int poly = rnd.Next(mesh.PolygonCount);
            int n = mesh.GetPolygon(poly).NeighborCount;
            if (n == 0) continue;
            var l = mesh.GetLink(poly, rnd.Next(n));
            return Vector3.Lerp(l.A, l.B, (float)rnd.NextDouble());
        }
    }
}
