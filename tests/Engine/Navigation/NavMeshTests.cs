/*
 * Bakes small scenes into NavMesh instances and checks paths, sampling, raycasts and the polygons
 * themselves against plain geometry. Most tests build sources with the NavScenes helpers, bake
 * them with the shared Settings and query the mesh directly, so they need no active mesh; only the
 * test of the static calls swaps NavMesh.Active and restores it. Expected numbers follow from box
 * sizes plus the agent radius, with up to one cell of slack for the grid. For random cities, where
 * no answer is known beforehand, a separate grid search supplies the reference lengths and
 * reachability.
 */
using System.Numerics;
using Hookline.Engine.Navigation;
using Xunit;
using static Hookline.Tests.Engine.Navigation.NavScenes;
using Hookline.Game.Content.City;
using Hookline.Tests.Support;

namespace Hookline.Tests.Engine.Navigation;

public class NavMeshTests
{
    /// <summary>
    /// The radius is exactly two cells. The limits in the tests below, such as 3.5 for a wall at 3
    /// or one extra 0.25 of slack, are worked out from these two values, so changing either means
    /// reworking them.
    /// </summary>
    static readonly NavMeshBuildSettings Settings = new() { AgentRadius = 0.5f, CellSize = 0.25f };

    [Fact]
    public void Path_goes_around_a_building_close_to_the_shortest_way()
    {
        var scene = Ground(20f, Building(0, 0, 5, 5));
        var mesh = NavMeshBuilder.Bake(Settings, scene);
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(new Vector3(-12, 0, 0), new Vector3(12, 0, 0), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // Four corners are the start, one bend at each of two building corners, and the end.
        Assert.True(path.cornerCount >= 4, $"expected bends at two corners, got {path.cornerCount} corners");
        Assert.Equal(new Vector3(-12, 0, 0), path.GetCorner(0));
        Assert.Equal(new Vector3(12, 0, 0), path.GetCorner(path.cornerCount - 1));
        // Around the bare box it is 27.2 m; the radius and the grid add a little, never much.
        Assert.InRange(path.Length, 27.2f, 28.8f);
        Assert.True(Clearance(path, scene) >= 0.5f - 1e-3f);

        // With nothing in the way the path is the straight line.
        Assert.True(mesh.CalculatePath(new Vector3(-12, 0, -10), new Vector3(12, 0, -10), path));
        Assert.Equal(2, path.cornerCount);
    }

    [Fact]
    public void A_closed_courtyard_cannot_be_reached_from_outside()
    {
        var scene = Ground(30f, Courtyard(0, 0, 6));
        var mesh = NavMeshBuilder.Bake(Settings, scene);
        var path = new NavMeshPath();
        var outside = new Vector3(-20, 0, -20);
        var inside = new Vector3(1, 0, 2);
        // The walls split the ground into two connected regions, and the island numbers must tell
        // them apart without a path search.
        Assert.Equal(2, mesh.IslandCount);
        Assert.NotEqual(mesh.GetIsland(mesh.FindPolygon(outside)), mesh.GetIsland(mesh.FindPolygon(inside)));

        Assert.False(mesh.CalculatePath(outside, inside, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        var end = path.GetCorner(path.cornerCount - 1);
        // The walls run from 6 to 10 m out from the centre, so an end point with either coordinate
        // beyond 10 is still on the outer side. A partial path must stay on the island it started
        // from.
        Assert.True(MathF.Max(MathF.Abs(end.X), MathF.Abs(end.Z)) > 6f + 4f, $"partial path ended at {end}, inside the walls");
        Assert.False(mesh.CalculatePath(inside, outside, path));

        // Inside the courtyard paths work as usual.
        Assert.True(mesh.CalculatePath(inside, new Vector3(-4, 0, -4), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    [Fact]
    public void SamplePosition_snaps_to_the_nearest_free_point_within_the_distance_only()
    {
        var scene = Ground(20f, Building(0, 0, 5, 3));
        var mesh = NavMeshBuilder.Bake(Settings, scene);

        // From inside the building the nearest free point is across its nearer (z) wall, past the radius.
        var inside = new Vector3(1, 0, 0.5f);
        Assert.True(mesh.SamplePosition(inside, out var hit, 10f));
        Assert.True(hit.hit);
        // The z wall is at 3, so the free edge is at 3.5, 3 m from the query point, against 4.5 m
        // to the edge at x 5.5. The upper bound allows one cell lost to the grid.
        Assert.InRange(MathF.Abs(hit.position.Z), 3.5f, 3.5f + 0.25f + 1e-3f);
        Assert.Equal(1f, hit.position.X, 3);
        Assert.Equal(0f, hit.position.Y, 4);
        Assert.Equal(Vector3.Distance(inside, hit.position), hit.distance, 4);
        Assert.True(FootprintDistance(hit.position, scene[1]) >= 0.5f - 1e-3f);

        // The nearest free point is at least 3 m away, so a 2.5 m limit must miss. A miss hands
        // back the query point with an infinite distance rather than leaving stale values from the
        // earlier hit.
        Assert.False(mesh.SamplePosition(inside, out hit, 2.5f));
        Assert.False(hit.hit);
        Assert.Equal(inside, hit.position);
        Assert.Equal(float.PositiveInfinity, hit.distance);

        // Height counts in the distance.
        Assert.False(mesh.SamplePosition(new Vector3(-10, 30, -10), out _, 10f));
        // The point hangs straight above open ground, so the hit is directly below it and the
        // distance is purely its height.
        Assert.True(mesh.SamplePosition(new Vector3(-10, 3, -10), out hit, 10f));
        Assert.Equal(new Vector3(-10, 0, -10), hit.position);
        Assert.Equal(3f, hit.distance, 4);
    }

    /// <summary>
    /// In the gap cases the inner walls sit at 4.75 - 4 = 0.75 and 4.4 - 4 = 0.4 from the middle.
    /// The first gap is 1.5 m wide and leaves a 0.5 m lane after taking the radius off both sides;
    /// the second is 0.8 m wide, less than the 1 m the agent needs.
    /// </summary>
    public static TheoryData<string, NavMeshSource[], Vector3, Vector3> ErosionCases => new()
    {
        { "rotated building", new[] { Building(0, 0, 6, 3, 30f) }, new Vector3(-12, 0, 1), new Vector3(12, 0, -1) },
        { "steep rotation", new[] { Building(0, 0, 8, 2, 77f) }, new Vector3(-10, 0, -9), new Vector3(10, 0, 9) },
        { "gap wide enough", new[] { Building(0, 4.75f, 3, 4), Building(0, -4.75f, 3, 4) }, new Vector3(-10, 0, 0.3f), new Vector3(10, 0, -0.2f) },
        { "gap too narrow", new[] { Building(0, 4.4f, 3, 4), Building(0, -4.4f, 3, 4) }, new Vector3(-10, 0, 0), new Vector3(10, 0, 0) },
        { "lamps and a car", new[] { NavMeshSource.Obstacle(new Vector3(0, 2, 0.3f), new Vector3(0.15f, 2, 0.15f)),
            NavMeshSource.Obstacle(new Vector3(4, 0.75f, -0.4f), new Vector3(1, 0.75f, 2.2f), 50f) }, new Vector3(-8, 0, 0), new Vector3(9, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(ErosionCases))]
    public void Erosion_keeps_paths_and_polygons_the_agent_radius_from_obstacles(string name, NavMeshSource[] obstacles, Vector3 from, Vector3 to)
    {
        var scene = Ground(20f, obstacles);
        var mesh = NavMeshBuilder.Bake(Settings, scene);
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(from, to, path), name);
        Assert.True(Clearance(path, scene) >= 0.5f - 1e-3f, $"{name}: path comes {Clearance(path, scene)} from an obstacle");

        // Allocated once outside the loop, because stackalloc memory is only released when the
        // method returns.
        Span<Vector3> v = stackalloc Vector3[4];
        for (int i = 0; i < mesh.PolygonCount; i++)
        {
            mesh.GetPolygonVertices(i, v);
            for (int k = 0; k < 4; k++)
                for (int e = 0; e <= 8; e++)
                {
                    // Nine points per edge, ends included, are tested so that an obstacle close to
                    // the middle of a long edge is caught as well as one near a vertex. The modulo
                    // joins the last vertex back to the first.
                    var p = Vector3.Lerp(v[k], v[(k + 1) % 4], e / 8f);
                    foreach (var o in obstacles)
                        Assert.True(FootprintDistance(p, o) >= 0.5f - 1e-3f, $"{name}: polygon {i} reaches {p}");
                }
        }

        // The end points are 20 m apart. Going round the pair of buildings, which reach 8.4 m to
        // either side, costs far more than 4 m extra, while the lane through the wide gap is
        // almost straight.
        if (name == "gap too narrow")
            Assert.True(path.Length > 20f + 4f, "the path squeezed through a gap narrower than the agent");
        if (name == "gap wide enough")
            Assert.True(path.Length < 20.5f, "the path did not use the gap");
    }

    [Fact]
    public void Raised_surfaces_join_by_steps_and_are_worn_back_from_their_ledges()
    {
        // A 1 m platform, reached only by three 0.25 m steps on its west side.
        var platform = NavMeshSource.Walkable(new Vector3(5, 0.5f, 0), new Vector3(4, 0.5f, 4));
        var sources = Ground(20f, platform,
            NavMeshSource.Walkable(new Vector3(-1.5f, 0.125f, 0), new Vector3(0.5f, 0.125f, 2f)),  // top 0.25
            NavMeshSource.Walkable(new Vector3(-0.5f, 0.25f, 0), new Vector3(0.5f, 0.25f, 2f)),    // top 0.5
            NavMeshSource.Walkable(new Vector3(0.5f, 0.375f, 0), new Vector3(0.5f, 0.375f, 2f)));  // top 0.75, then the platform at 1
        var mesh = NavMeshBuilder.Bake(Settings, sources);

        for (int i = 0; i < mesh.PolygonCount; i++)
        {
            var p = mesh.GetPolygon(i);
            // Only polygons at the platform's own height are checked, as steps and ground have
            // other limits.
            if (MathF.Abs(p.Height - 1f) > 1e-3f) continue;
            // On the platform: away from its north, south and east ledges by the radius; its west side continues down the steps.
            Assert.InRange(p.Min.Z, -3.5f - 1e-3f, 3.5f);
            Assert.InRange(p.Max.Z, -3.5f, 3.5f + 1e-3f);
            // The east ledge is at 9, less the 0.5 radius. No lower limit on x is checked, since
            // the west side must stay open to the steps.
            Assert.True(p.Max.X <= 8.5f + 1e-3f, $"platform polygon reaches x {p.Max.X}");
        }

        var path = new NavMeshPath();
        var top = new Vector3(5, 1, 0);
        Assert.True(mesh.CalculatePath(new Vector3(-8, 0, 0), top, path));
        Assert.Equal(1f, path.GetCorner(path.cornerCount - 1).Y, 3);
        // From the south the wall of the platform is in the way: the path goes round to the steps.
        Assert.True(mesh.CalculatePath(new Vector3(5, 0, -10), top, path));
        // The straight distance is 10 m, so anything close to that would mean the path climbed the
        // 1 m wall directly.
        Assert.True(path.Length > 10f + 4f);

        // Without the steps the platform is an island.
        var island = NavMeshBuilder.Bake(Settings, Ground(20f, platform));
        Assert.False(island.CalculatePath(new Vector3(-8, 0, 0), top, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // The ground next to the platform keeps the radius from its wall.
        Assert.True(island.SamplePosition(new Vector3(0.8f, 0, 0), out var hit, 2f));
        // The platform wall at x 1 acts as an obstacle for the ground below it, so the query at
        // 0.8 must be pushed back to 0.5 or less.
        Assert.True(hit.position.X <= 0.5f + 1e-3f, $"ground reaches {hit.position.X} next to the platform wall at x 1");
    }

    [Fact]
    public void Raycast_stops_at_the_edge_in_front_of_a_building()
    {
        var mesh = NavMeshBuilder.Bake(Settings, Ground(20f, Building(0, 0, 5, 5)));
        // Raycast returns true when it is blocked, as opposed to the path and sample calls, where
        // true means success.
        Assert.True(mesh.Raycast(new Vector3(-12, 0, 1), new Vector3(12, 0, 1), out var hit));
        Assert.True(hit.hit);
        // The wall at -5 less the radius gives -5.5, and the grid may take off one more cell, down
        // to -5.75.
        Assert.InRange(hit.position.X, -5.75f - 1e-3f, -5.5f + 1e-3f);
        Assert.Equal(1f, hit.position.Z, 3);
        // The expected normal is +x, the same way the ray travels here. The distance is counted
        // from the start at x -12, so a hit at -5.5 gives 6.5.
        Assert.Equal(new Vector3(1, 0, 0), hit.normal);
        Assert.Equal(12f + hit.position.X, hit.distance, 3);

        Assert.False(mesh.Raycast(new Vector3(-12, 0, 8), new Vector3(12, 0, 7), out hit));
        Assert.False(hit.hit);
        // Diagonal past the corner region, through several polygons.
        Assert.False(mesh.Raycast(new Vector3(-12, 0, -12), new Vector3(-6, 0, 12), out _));
        Assert.True(mesh.Raycast(new Vector3(-12, 0, -12), new Vector3(12, 0, 12), out hit));
        Assert.True(FootprintDistance(hit.position, Building(0, 0, 5, 5)) >= 0.5f - 1e-3f);
    }

    [Fact]
    public void City_mesh_polygons_do_not_overlap_and_portals_join_both_sides()
    {
        var mesh = NavMeshBuilder.Bake(Settings, City(7, 60f, 14, 30));
        Assert.True(mesh.PolygonCount > 50);
        for (int i = 0; i < mesh.PolygonCount; i++)
        {
            var p = mesh.GetPolygon(i);
            Assert.True(p.Max.X > p.Min.X && p.Max.Z > p.Min.Z);
            for (int k = 0; k < p.NeighborCount; k++)
            {
                var l = mesh.GetLink(i, k);
                var q = mesh.GetPolygon(l.Neighbor);
                Assert.NotEqual(i, l.Neighbor);
                // A link's A and B are the ends of the shared portal, so both points must lie on
                // the outline of both polygons.
                Assert.True(OnBoundary(p, l.A) && OnBoundary(p, l.B) && OnBoundary(q, l.A) && OnBoundary(q, l.B));
                bool back = false;
                for (int m = 0; m < q.NeighborCount; m++)
                {
                    var r = mesh.GetLink(l.Neighbor, m);
                    // The return link must carry the same two ends in the same order, A to A and B
                    // to B; a swapped pair would not match.
                    if (r.Neighbor == i && Flat(r.A, l.A) + Flat(r.B, l.B) < 1e-3f) back = true;
                }
                Assert.True(back, $"link {i}->{l.Neighbor} has no way back");
            }
        }
        // Capping the polygon size only splits polygons: same walkable area, every side within the cap.
        var capped = NavMeshBuilder.Bake(new NavMeshBuildSettings { AgentRadius = 0.5f, CellSize = 0.25f, MaxPolygonSize = 5f }, City(7, 60f, 14, 30));
        Assert.True(capped.PolygonCount > mesh.PolygonCount);
        // Precision 0 compares the areas rounded to whole square metres, which absorbs the float
        // error of adding up many more polygons.
        Assert.Equal(mesh.Area, capped.Area, 0);
        for (int i = 0; i < capped.PolygonCount; i++)
        {
            var p = capped.GetPolygon(i);
            Assert.True(p.Max.X - p.Min.X <= 5f + 1e-3f && p.Max.Z - p.Min.Z <= 5f + 1e-3f);
        }

        // Overlap: no two polygons at the same height share interior area.
        var polys = Enumerable.Range(0, mesh.PolygonCount).Select(mesh.GetPolygon).OrderBy(p => p.Min.X).ToArray();
        for (int a = 0; a < polys.Length; a++)
            for (int b = a + 1; b < polys.Length && polys[b].Min.X < polys[a].Max.X - 1e-4f; b++)
                Assert.False(polys[b].Min.Z < polys[a].Max.Z - 1e-4f && polys[a].Min.Z < polys[b].Max.Z - 1e-4f,
                    $"polygons {polys[a].Index} and {polys[b].Index} overlap");
    }

    [Fact]
    public void A_street_beside_a_slanted_building_is_a_few_big_rectangles_not_strips_along_it()
    {
        // A building turned 10 degrees leaves steps on the grid along its east side, beside a 30 m wide street.
        var mesh = NavMeshBuilder.Bake(Settings, Ground(30f, Building(-15f, 0f, 8f, 25f, yaw: 10f)));
        for (int i = 0; i < mesh.PolygonCount; i++)
        {
            var p = mesh.GetPolygon(i);
            float w = p.Max.X - p.Min.X, d = p.Max.Z - p.Min.Z;
            // A step is ~1.4 m long; a strip one or two cells wide must not run on past the steps beside it.
            if (MathF.Min(w, d) < 2.5f * Settings.CellSize)
                Assert.True(MathF.Max(w, d) <= 3f, $"polygon {i} is {w} x {d} m");
        }
        // The open side of the street is a few big rectangles from end to end.
        var along = Enumerable.Range(-25, 51).Select(z => mesh.FindPolygon(new Vector3(20f, 0f, z))).Distinct().ToArray();
        Assert.True(along.Length <= 3, $"{along.Length} polygons along the street");
    }

    static bool OnBoundary(NavPolygon p, Vector3 v)
    {
        const float e = 1e-3f;
        // Both range checks are needed besides the closeness to a side. For a square from 0 to 4,
        // the point (0, 9) is on the line of the left side but outside the square.
        bool inX = v.X >= p.Min.X - e && v.X <= p.Max.X + e, inZ = v.Z >= p.Min.Z - e && v.Z <= p.Max.Z + e;
        return inX && inZ && (MathF.Abs(v.X - p.Min.X) < e || MathF.Abs(v.X - p.Max.X) < e || MathF.Abs(v.Z - p.Min.Z) < e || MathF.Abs(v.Z - p.Max.Z) < e);
    }

    [Fact]
    public void City_paths_are_as_short_as_a_fine_grid_search_finds_and_agree_on_reachability()
    {
        var scene = City(11, 50f, 12, 20);
        // The closed courtyard guarantees a region that cannot be reached from outside, whatever
        // the random city looks like.
        scene.AddRange(Courtyard(30, 30, 5));
        var mesh = NavMeshBuilder.Bake(Settings, scene);
        var grid = new ReferenceGrid(mesh, -50f, 50f, 0.5f);
        var rnd = new Random(3);
        var path = new NavMeshPath();
        int checkedPairs = 0, unreachable = 0;
        for (int n = 0; n < 60; n++)
        {
            var a = grid.RandomFreeCell(rnd);
            // Each sixth pair ends inside the courtyard, ten of the sixty, so that the unreachable
            // case is really exercised.
            var b = n % 6 == 0 ? grid.CellNear(31, 31) : grid.RandomFreeCell(rnd);
            bool found = mesh.CalculatePath(grid.Centre(a), grid.Centre(b), path);
            float reference = grid.ShortestPath(a, b);
            // Grid and mesh must agree on reachability before lengths are compared; an infinite
            // reference means the grid found no way.
            Assert.Equal(float.IsFinite(reference), found);
            if (!found) { unreachable++; continue; }
            checkedPairs++;
            Assert.True(path.Length >= Flat(grid.Centre(a), grid.Centre(b)) - 1e-3f);
            // The 8-way grid is never shorter than the true shortest path; the mesh path should not be longer than it.
            Assert.True(path.Length <= reference + 0.3f, $"pair {n}: path {path.Length:F2} m, grid {reference:F2} m");
        }
        // Guards against a scene where nearly all pairs fall on one side, which would let the loop
        // pass while checking little.
        Assert.True(checkedPairs > 30 && unreachable > 3);
    }

    /// <summary>An 8-connected grid over the mesh's surface with Dijkstra distances, as an independent reference.</summary>
    sealed class ReferenceGrid
    {
        /// <summary>
        /// Cells are numbered row by row as j * n + i, with i along x and j along z. The grid is
        /// square and uses the same origin x0 on both axes.
        /// </summary>
        readonly float x0, step;
        readonly int n;
        readonly bool[] free;

        public ReferenceGrid(NavMesh mesh, float min, float max, float step)
        {
            x0 = min; this.step = step;
            n = (int)((max - min) / step);
            free = new bool[n * n];
            // A cell is free when its centre already lies on the mesh, that is, when the nearest
            // mesh point is less than 0.1 mm away. This works for meshes at height 0 only, because
            // Centre returns points at that height.
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                    free[j * n + i] = mesh.SamplePosition(Centre(j * n + i), out var h, 1e-3f) && h.distance < 1e-4f;
        }

        /// <summary>
        /// Adding 0.5 moves from the cell's corner to its middle. With x0 -50, step 0.5 and n 200,
        /// cell 201 is i 1, j 1 and its centre is (-49.25, 0, -49.25).
        /// </summary>
        public Vector3 Centre(int c) => new(x0 + (c % n + 0.5f) * step, 0f, x0 + (c / n + 0.5f) * step);

        public int RandomFreeCell(Random r)
        {
            // Draws until a free cell comes up, so the grid must have at least one or this never
            // returns.
            while (true) { int c = r.Next(n * n); if (free[c]) return c; }
        }

        public int CellNear(float x, float z)
        {
            // The point must lie inside the grid. For 31 with x0 -50 and step 0.5 the row and
            // column are both 162. The assertion stops a test from quietly using a blocked cell as
            // its target.
            int c = (int)((z - x0) / step) * n + (int)((x - x0) / step);
            Assert.True(free[c]);
            return c;
        }

        public float ShortestPath(int a, int b)
        {
            var dist = new float[n * n];
            Array.Fill(dist, float.PositiveInfinity);
            var q = new PriorityQueue<int, float>();
            dist[a] = 0f; q.Enqueue(a, 0f);
            while (q.TryDequeue(out int c, out float d))
            {
                // PriorityQueue cannot lower the priority of an entry, so a shorter way is queued
                // as a duplicate. The older entry comes out later with a larger distance and is
                // dropped here.
                if (d > dist[c]) continue;
                // Entries leave the queue in order of distance and step costs are positive, so the
                // first time b comes out its distance is final.
                if (c == b) return d;
                int ci = c % n, cj = c / n;
                for (int dj = -1; dj <= 1; dj++)
                    for (int di = -1; di <= 1; di++)
                    {
                        if (di == 0 && dj == 0) continue;
                        int i = ci + di, j = cj + dj;
                        if (i < 0 || j < 0 || i >= n || j >= n || !free[j * n + i]) continue;
                        // A diagonal step needs both cells beside it free; otherwise the reference
                        // could cut across a blocked corner and come out shorter than any path the
                        // mesh allows.
                        if (di != 0 && dj != 0 && (!free[cj * n + i] || !free[j * n + ci])) continue;
                        float nd = d + step * (di != 0 && dj != 0 ? MathF.Sqrt(2f) : 1f);
                        if (nd < dist[j * n + i]) { dist[j * n + i] = nd; q.Enqueue(j * n + i, nd); }
                    }
            }
            // The queue ran dry without reaching b, so no way exists.
            return float.PositiveInfinity;
        }
    }

    [Fact]
    public void Path_queries_reuse_their_buffers()
    {
        var mesh = NavMeshBuilder.Bake(Settings, City(5, 60f, 14, 30));
        var path = new NavMeshPath();
        var rnd = new Random(9);
        // ToArray fixes the pairs up front, so the warm-up and the measured run make identical
        // queries and the measured one creates no random points.
        var pairs = Enumerable.Range(0, 200).Select(_ => (P(rnd), P(rnd))).ToArray();
        foreach (var (a, b) in pairs) // grows the buffers once; the first calls also compile, which allocates
        {
            mesh.CalculatePath(a, b, path);
            mesh.SamplePosition(a, out _, 5f);
            mesh.Raycast(a, b, out _);
        }
        int found = 0;
        Allocations.AssertNone(() =>
        {
            // Reset inside the delegate so the count covers a single run, however often the
            // delegate is called.
            found = 0;
            foreach (var (a, b) in pairs)
            {
                if (mesh.CalculatePath(a, b, path)) found++;
                mesh.SamplePosition(a, out _, 5f);
                mesh.Raycast(a, b, out _);
            }
        });
        // Shows that the measured queries did real searches; a run of early failures would
        // allocate nothing and prove little.
        Assert.True(found > 100);

        static Vector3 P(Random r) => new((float)r.NextDouble() * 110f - 55f, 0f, (float)r.NextDouble() * 110f - 55f);
    }

    [Fact]
    public void Degenerate_inputs_fail_quietly_or_are_refused()
    {
        // Baking no sources at all gives an empty mesh whose queries fail normally, not an
        // exception.
        var empty = NavMeshBuilder.Bake(Settings, Array.Empty<NavMeshSource>());
        var path = new NavMeshPath();
        Assert.Equal(0, empty.PolygonCount);
        Assert.False(empty.CalculatePath(Vector3.Zero, Vector3.One, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.False(empty.SamplePosition(Vector3.Zero, out _, 100f));

        var mesh = NavMeshBuilder.Bake(Settings, Ground(10f));
        Assert.False(mesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(50, 0, 0), path)); // end far off the mesh
        // An end that is nowhere near the mesh gives PathInvalid and no corners, unlike an end on
        // another island, which gives a partial path.
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Equal(0, path.cornerCount);
        Assert.False(mesh.SamplePosition(new Vector3(float.NaN, 0, 0), out _, 5f));
        // A point just past the eroded edge still counts as on the mesh for a path query.
        Assert.True(mesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(9.8f, 0.5f, 0), path));
        // The 10 m ground is worn back to 9.5 at its rim, so the path ends there, 0.3 m short of
        // the requested x and down on the ground.
        Assert.Equal(9.5f, path.GetCorner(path.cornerCount - 1).X, 3);

        Assert.Throws<ArgumentException>(() => NavMeshBuilder.Bake(new NavMeshBuildSettings { CellSize = 0f }, Ground(10f)));
        // Ground(1000f) is 2000 m wide, so 1 mm cells would make two million per side; such a bake
        // must be refused, not attempted.
        Assert.Throws<ArgumentException>(() => NavMeshBuilder.Bake(new NavMeshBuildSettings { CellSize = 0.001f }, Ground(1000f)));
    }

    [Fact]
    public void Static_queries_use_the_active_mesh()
    {
        // The active mesh is shared by the whole process, so it is put back in the finally block
        // even when an assertion throws.
        var saved = NavMesh.Active;
        try
        {
            NavMesh.Active = null;
            var path = new NavMeshPath();
            // With no active mesh the static calls must report failure by returning false, not
            // throw.
            Assert.False(NavMesh.SamplePosition(Vector3.Zero, out var hit, 5f, NavMesh.AllAreas));
            Assert.Equal(Vector3.Zero, hit.position);
            Assert.False(NavMesh.CalculatePath(Vector3.Zero, Vector3.UnitX, NavMesh.AllAreas, path));

            NavMesh.Active = NavMeshBuilder.Bake(Settings, Ground(10f, Building(0, 0, 2, 2)));
            Assert.True(NavMesh.SamplePosition(Vector3.Zero, out hit, 5f, NavMesh.AllAreas));
            // From the building's centre the nearest edge is its half size of 2 plus the 0.5
            // radius.
            Assert.Equal(2.5f, hit.distance, 3);
            Assert.True(NavMesh.CalculatePath(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), NavMesh.AllAreas, path));
            Assert.True(NavMesh.Raycast(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), out _, NavMesh.AllAreas));
        }
        finally { NavMesh.Active = saved; }
    }
}
