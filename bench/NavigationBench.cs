/*
 * Builds a city of box obstacles from a seed, bakes it into a navigation mesh and prints how long
 * the bake and the queries on it take. City lists the sources, and the last of the repeated bakes
 * is the mesh that the later sections share. Path queries are timed first, then their lengths are
 * compared with exact shortest paths, then come point sampling and moving agents. One random
 * generator runs through those sections in order, so an extra draw in one shifts the inputs of the
 * sections after it.
 */
using System.Diagnostics;
using System.Numerics;
using Hookline.Engine.Navigation;

namespace Hookline.Bench;

/// <summary>
/// Bakes a synthetic 400 x 400 m city (streets, ~150 buildings, some rotated, closed courtyards, parked cars
/// and lamps) and times the bake, path queries between 1,000 random pairs, nearest-point queries and agent steps.
/// Arguments: [cellSize] [seed].
/// </summary>
public static class NavigationBench
{
    public static void Run(string[] args)
    {
        // A missing or unreadable argument falls back to its default without a message; the number
        // is read with a decimal point whatever the machine's locale.
        float cell = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var c) ? c : 0.25f;
        int seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 42;
        var sources = City(seed, out int buildings, out int props);
        var settings = new NavMeshBuildSettings { AgentRadius = 0.5f, CellSize = cell };
        Console.WriteLine($"city 400x400 m: {buildings} buildings, {props} cars and lamps, cell {cell} m, seed {seed}");

        NavMesh mesh = NavMeshBuilder.Bake(settings, sources); // warm-up (JIT)
        var bakes = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            mesh = NavMeshBuilder.Bake(settings, sources);
            bakes.Add(sw.Elapsed.TotalMilliseconds);
        }
        // With three samples there is no useful percentile, so the sort serves to put the best
        // first and the worst last.
        bakes.Sort();
        Console.WriteLine($"bake: best {bakes[0]:F0} ms, worst {bakes[^1]:F0} ms; {mesh.PolygonCount} polygons, {mesh.Area / 1e4:F2} ha walkable");
        Console.WriteLine("mesh: " + MeshShape.Describe(mesh));

        // A seed of its own keeps the query points from repeating the number sequence that laid
        // out the city, while the same arguments still give the same run.
        var rnd = new Random(seed + 1);
        var pairs = new (Vector3 a, Vector3 b)[1000];
        for (int i = 0; i < pairs.Length; i++) pairs[i] = (RandomOnMesh(mesh, rnd), RandomOnMesh(mesh, rnd));
        // One path object serves the warm-up, the timed loop and the comparison, so its creation
        // stays out of the allocation count.
        var path = new NavMeshPath();
        JitWarmup.Run(() => { foreach (var (a, b) in pairs) mesh.CalculatePath(a, b, path); });

        var times = new double[pairs.Length];
        int complete = 0, partial = 0, corners = 0;
        double length = 0;
        // The counter covers this thread alone. It is read after the times array is created and
        // again before the sort and the printing, which keeps their allocations out.
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < pairs.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            bool ok = mesh.CalculatePath(pairs[i].a, pairs[i].b, path);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Corners and length are summed over complete paths, as the means divide by that
            // count; a query that is neither complete nor partial shows up in neither number.
            if (ok) { complete++; corners += path.cornerCount; length += path.Length; }
            else if (path.status == NavMeshPathStatus.PathPartial) partial++;
        }
        alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
        Array.Sort(times);
        // Times are in milliseconds and printed times 1000 as microseconds. With 1,000 sorted
        // samples the median is times[500] and p99 is times[990]; the Max(1, ...) prints a mean of
        // 0 when no path was complete.
        Console.WriteLine($"path x{pairs.Length}: median {times[times.Length / 2] * 1000:F0} us, p99 {times[(int)(times.Length * 0.99)] * 1000:F0} us, " +
                          $"worst {times[^1] * 1000:F0} us; {complete} complete (mean {length / Math.Max(1, complete):F0} m, " +
                          $"{(double)corners / Math.Max(1, complete):F1} corners), {partial} partial; {alloc} bytes allocated");

        // Against the exact shortest paths (a visibility graph over the mesh's corners), horizontal lengths.
        var exactWatch = Stopwatch.StartNew();
        var exact = new Hookline.Tests.Engine.Navigation.ExactPaths(mesh);
        var ratios = new List<float>();
        foreach (var (a, b) in pairs)
        {
            // Each path is computed again because the shared object holds one result at a time.
            // Partial paths are skipped, since they end short of the target and their ratio would
            // say nothing.
            if (!mesh.CalculatePath(a, b, path)) continue;
            float e = exact.Shortest(a, b);
            // Trips of a metre or less are left out, where a few centimetres would swing the
            // ratio. A ratio of 1.02 means a path 2 % longer than the exact one.
            if (e > 1f) ratios.Add(Hookline.Tests.Engine.Navigation.ExactPaths.FlatLength(path) / e);
        }
        ratios.Sort();
        Console.WriteLine($"path / exact shortest over {ratios.Count} complete paths: median {ratios[ratios.Count / 2]:F4}, " +
                          $"p95 {ratios[(int)(ratios.Count * 0.95)]:F4}, max {ratios[^1]:F4}, min {ratios[0]:F4}; " +
                          $"{ratios.Count(r => r > 1.05f)} more than 5 % longer ({exact.NodeCount} corners, {exactWatch.Elapsed.TotalSeconds:F1} s)");

        var sample = Stopwatch.StartNew();
        int hits = 0;
        for (int i = 0; i < 10000; i++)
        {
            // Points fall anywhere in the 400 m square, buildings included, so the search also has
            // to work from places off the mesh. The draw itself is part of the time per query.
            var p = new Vector3((float)rnd.NextDouble() * 400f - 200f, 0f, (float)rnd.NextDouble() * 400f - 200f);
            if (mesh.SamplePosition(p, out _, 20f)) hits++;
        }
        Console.WriteLine($"nearest point (20 m) x10000: {sample.Elapsed.TotalMilliseconds * 1000 / 10000:F1} us each, {hits} found");

        var agents = new List<NavAgentSim>();
        for (int i = 0; i < 24; i++)
        {
            var a = new NavAgentSim(mesh);
            // The agent is placed on the mesh before it gets a destination, so that it has a valid
            // place to start from.
            a.Warp(RandomOnMesh(mesh, rnd));
            a.SetDestination(RandomOnMesh(mesh, rnd));
            agents.Add(a);
        }
        var step = Stopwatch.StartNew();
        const int frames = 600;
        for (int f = 0; f < frames; f++)
            foreach (var a in agents)
            {
                // An agent without a path gets a new target at once, which keeps all 24 busy for
                // the 600 frames (10 s of game time). The search for that target counts in the
                // time per step.
                if (!a.HasPath) a.SetDestination(RandomOnMesh(mesh, rnd));
                a.Step(1f / 60f);
            }
        Console.WriteLine($"agents: {agents.Count} agents x {frames} frames, {step.Elapsed.TotalMilliseconds * 1000 / (frames * agents.Count):F1} us per agent step");
    }

    /// <summary>
    /// Draws points in the square until one has mesh within 2 m, and returns the snapped position.
    /// A hit is the one way out of the loop, so the mesh must have walkable ground there; the
    /// number of draws varies with the mesh.
    /// </summary>
    static Vector3 RandomOnMesh(NavMesh mesh, Random rnd)
    {
        while (true)
        {
            var p = new Vector3((float)rnd.NextDouble() * 400f - 200f, 0f, (float)rnd.NextDouble() * 400f - 200f);
            if (mesh.SamplePosition(p, out var hit, 2f)) return hit.position;
        }
    }

    /// <summary>Blocks of 42 m between 12 m streets; two to four buildings per block, a few rotated, a few closed courtyards.</summary>
    static List<NavMeshSource> City(int seed, out int buildings, out int props)
    {
        var rnd = new Random(seed);
        var list = new List<NavMeshSource> { NavMeshSource.Ground(-200f, -200f, 200f, 200f) };
        buildings = 0;
        const float block = 42f, street = 12f;
        // Blocks start at -188 and repeat every 54 m, the last at 136, which gives 7 by 7 blocks;
        // one at 190 would run past the ground's edge at 200.
        for (float bz = -200f + street; bz + block <= 200f; bz += block + street)
            for (float bx = -200f + street; bx + block <= 200f; bx += block + street)
            {
                // Of ten kinds, 0 is a courtyard, 1 to 3 give turned buildings and 4 to 9 straight
                // ones.
                int kind = rnd.Next(10);
                if (kind == 0)
                {
                    // A courtyard closed on all sides.
                    float cx = bx + block / 2, cz = bz + block / 2, inner = 8f, w = 4f;
                    // Box takes half sizes: this wall spans z from cz + 8 to cz + 16 and x from cx
                    // - 16 to cx + 16. The side walls fill the gap between the two long ones, so a
                    // 16 x 16 m yard is cut off from the streets.
                    list.Add(Box(cx, cz + inner + w, inner + 2 * w, w, 0f, 20f));
                    list.Add(Box(cx, cz - inner - w, inner + 2 * w, w, 0f, 20f));
                    list.Add(Box(cx + inner + w, cz, w, inner, 0f, 20f));
                    list.Add(Box(cx - inner - w, cz, w, inner, 0f, 20f));
                    buildings += 4;
                    continue;
                }
                int n = 2 + rnd.Next(3);
                for (int k = 0; k < n; k++)
                {
                    float hx = 4f + (float)rnd.NextDouble() * 6f, hz = 4f + (float)rnd.NextDouble() * 6f;
                    // Centres keep 10 m from the block's edge, the largest half size, so a
                    // straight building stays off the street; a turned one may reach past it with
                    // a corner. Buildings in a block may overlap.
                    float x = bx + 10f + (float)rnd.NextDouble() * (block - 20f), z = bz + 10f + (float)rnd.NextDouble() * (block - 20f);
                    float yaw = kind <= 3 ? (float)rnd.NextDouble() * 90f : 0f;
                    list.Add(Box(x, z, hx, hz, yaw, 10f + (float)rnd.NextDouble() * 40f));
                    buildings++;
                }
            }
        props = 0;
        for (int i = 0; i < 300; i++)
        {
            // Along the streets: cars parked near the kerb, lamps at the edges.
            bool alongX = rnd.Next(2) == 0;
            int line = rnd.Next(8);
            // Eight streets start 54 m apart from -200; the offset of 2 or 10 m puts the prop 2 m
            // inside one side of the 12 m street.
            float across = -200f + line * (block + street) + (rnd.Next(2) == 0 ? 2f : street - 2f);
            float along = (float)rnd.NextDouble() * 400f - 200f;
            float x = alongX ? along : across, z = alongX ? across : along;
            // One in three is a lamp, 0.3 m square and 4 m tall; the rest are cars of 4.4 x 2 x
            // 1.5 m, long side along their street and turned by up to 5 either way.
            if (rnd.Next(3) == 0)
                list.Add(NavMeshSource.Obstacle(new Vector3(x, 2f, z), new Vector3(0.15f, 2f, 0.15f)));
            else
                list.Add(NavMeshSource.Obstacle(new Vector3(x, 0.75f, z), new Vector3(alongX ? 2.2f : 1f, 0.75f, alongX ? 1f : 2.2f), (float)rnd.NextDouble() * 10f - 5f));
            props++;
        }
        return list;
    }

    /// <summary>
    /// Takes half sizes on the ground but the full height; the centre at half the height puts the
    /// base at y = 0.
    /// </summary>
    static NavMeshSource Box(float x, float z, float hx, float hz, float yaw, float height) =>
        NavMeshSource.Obstacle(new Vector3(x, height / 2, z), new Vector3(hx, height / 2, hz), yaw);
}
