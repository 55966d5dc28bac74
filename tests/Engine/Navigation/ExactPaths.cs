using System.Numerics;
using Hookline.Engine.Navigation;

namespace Hookline.Tests.Engine.Navigation;

/// <summary>
/// Exact shortest paths over a baked mesh, independent of its path search, to judge it by: the mesh's free
/// space is a union of axis-aligned rectangles, so a shortest path bends only at the corners where the free
/// space wraps around an obstacle (three of the four quarters round the corner are free). Those corners,
/// nudged 5 mm into the free space, are the nodes of a visibility graph (an edge only where the line is
/// tangent to both corners, which every bend of a taut path is); a query links both ends to the nodes they
/// see and runs A* over it. Lengths are horizontal; the surface is taken as flat where its parts join.
/// Also used by the navigation bench.
/// </summary>
public sealed class ExactPaths
{
    const float Nudge = 0.005f, Probe = 0.01f, Vertical = 0.5f;

    readonly NavMesh mesh;
    // Nodes (nudged into the free space) and the corners they stand for, which the tangent test uses.
    readonly float[] nx, nz, cx, cz;
    readonly int[] npoly, nisland;
    // Blocked quarter of each node's corner as signs, or 0/0 when the corner is a pinch (no tangent pruning).
    readonly sbyte[] bsx, bsz;
    readonly int[] edgeStart;
    readonly int[] edgeTo;
    readonly float[] edgeLen;

    public int NodeCount => nx.Length;
    public int EdgeCount => edgeTo.Length;

    public ExactPaths(NavMesh mesh)
    {
        this.mesh = mesh;
        var seen = new HashSet<(long, long)>();
        var xs = new List<float>(); var zs = new List<float>(); var cxs = new List<float>(); var czs = new List<float>(); var ps = new List<int>(); var isl = new List<int>();
        var sx = new List<sbyte>(); var sz = new List<sbyte>();
        Span<Vector3> corners = stackalloc Vector3[4];
        Span<int> quarter = stackalloc int[4];
        Span<bool> open = stackalloc bool[4];
        for (int p = 0; p < mesh.PolygonCount; p++)
        {
            mesh.GetPolygonVertices(p, corners);
            foreach (var c in corners)
            {
                if (!seen.Add(((long)MathF.Round(c.X * 1000f), (long)MathF.Round(c.Z * 1000f)))) continue;
                // The polygon in each quarter round the corner, in the order (+,+), (-,+), (-,-), (+,-), and whether
                // the way from quarter k to k+1 across the half-edge between them is open (same polygon or a portal).
                for (int q = 0; q < 4; q++) quarter[q] = PolyAt(c.X + QX(q) * Probe, c.Y, c.Z + QZ(q) * Probe);
                int walls = 0;
                for (int k = 0; k < 4; k++)
                {
                    int a = quarter[k], b = quarter[(k + 1) & 3];
                    var (ex, ez) = HalfEdge(k);
                    open[k] = a >= 0 && b >= 0 && (a == b || Linked(a, b, c.X + ex * Probe, c.Z + ez * Probe));
                    if (!open[k]) walls++;
                }
                if (walls == 1)
                {
                    // The end of a wall between two linked-nowhere surfaces: bend round its tip, on the opposite half-edge.
                    int w = open.IndexOf(false);
                    var (ex, ez) = HalfEdge((w + 2) & 3);
                    Add(quarter[(w + 2) & 3], c, c.X + ex * Nudge, c.Z + ez * Nudge, 0, 0);
                }
                else if (walls == 2)
                {
                    // Three quarters joined in a row and the fourth shut off: the free space wraps round an obstacle.
                    for (int m = 0; m < 4; m++)
                        if (open[(m + 3) & 3] && open[m] && !open[(m + 1) & 3] && !open[(m + 2) & 3])
                        {
                            int b = (m + 2) & 3;
                            Add(quarter[m], c, c.X - QX(b) * Nudge, c.Z - QZ(b) * Nudge, (sbyte)QX(b), (sbyte)QZ(b));
                        }
                }
            }

            void Add(int poly, Vector3 corner, float x, float z, sbyte bx, sbyte bz)
            {
                cxs.Add(corner.X); czs.Add(corner.Z); xs.Add(x); zs.Add(z); ps.Add(poly); isl.Add(mesh.GetIsland(poly)); sx.Add(bx); sz.Add(bz);
            }
        }
        nx = xs.ToArray(); nz = zs.ToArray(); cx = cxs.ToArray(); cz = czs.ToArray(); npoly = ps.ToArray(); nisland = isl.ToArray(); bsx = sx.ToArray(); bsz = sz.ToArray();

        int n = nx.Length;
        var adj = new List<(int, float)>[n];
        for (int i = 0; i < n; i++) adj[i] = new List<(int, float)>();
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                if (nisland[i] != nisland[j]) continue;
                float dx = cx[j] - cx[i], dz = cz[j] - cz[i];
                if (!Tangent(i, dx, dz) || !Tangent(j, dx, dz)) continue;
                if (!Sees(npoly[i], nx[i], nz[i], nx[j], nz[j])) continue;
                float d = Dist(nx[i], nz[i], nx[j], nz[j]);
                adj[i].Add((j, d)); adj[j].Add((i, d));
            }
        edgeStart = new int[n + 1];
        for (int i = 0; i < n; i++) edgeStart[i + 1] = edgeStart[i] + adj[i].Count;
        edgeTo = new int[edgeStart[n]]; edgeLen = new float[edgeStart[n]];
        for (int i = 0; i < n; i++)
            for (int k = 0; k < adj[i].Count; k++) { edgeTo[edgeStart[i] + k] = adj[i][k].Item1; edgeLen[edgeStart[i] + k] = adj[i][k].Item2; }
    }

    static int QX(int q) => q is 0 or 3 ? 1 : -1;
    static int QZ(int q) => q is 0 or 1 ? 1 : -1;

    /// <summary>Direction of the half-edge between quarter k and k+1: +z, -x, -z, +x.</summary>
    static (int, int) HalfEdge(int k) => k switch { 0 => (0, 1), 1 => (-1, 0), 2 => (0, -1), _ => (1, 0) };

    int PolyAt(float x, float y, float z)
    {
        int p = mesh.FindNearestPoly(new Vector3(x, y, z), 1e-4f, 100f, out var q, out _);
        return p >= 0 && MathF.Abs(q.X - x) < 1e-5f && MathF.Abs(q.Z - z) < 1e-5f ? p : -1;
    }

    bool Linked(int a, int b, float x, float z)
    {
        var pa = mesh.GetPolygon(a);
        for (int k = 0; k < pa.NeighborCount; k++)
        {
            var l = mesh.GetLink(a, k);
            if (l.Neighbor != b) continue;
            if (x >= MathF.Min(l.A.X, l.B.X) - 1e-4f && x <= MathF.Max(l.A.X, l.B.X) + 1e-4f &&
                z >= MathF.Min(l.A.Z, l.B.Z) - 1e-4f && z <= MathF.Max(l.A.Z, l.B.Z) + 1e-4f) return true;
        }
        return false;
    }

    /// <summary>A line through a corner in direction (dx,dz) bends round it only if it cuts neither the blocked quarter nor its opposite.</summary>
    bool Tangent(int node, float dx, float dz)
    {
        if (bsx[node] == 0) return true;
        const float e = 1e-4f;
        float a = dx * bsx[node], b = dz * bsz[node];
        return !(a > e && b > e) && !(a < -e && b < -e);
    }

    bool Sees(int poly, float ax, float az, float bx, float bz) => !mesh.Walk(poly, ax, az, bx, bz, out _, out _, out _, out _, out _);

    /// <summary>The length of the shortest way on the mesh between two points on it (horizontal metres), or infinity.</summary>
    public float Shortest(Vector3 a, Vector3 b)
    {
        int pa = mesh.FindNearestPoly(a, 1e-3f, Vertical, out var sa, out _);
        int pb = mesh.FindNearestPoly(b, 1e-3f, Vertical, out var sb, out _);
        if (pa < 0 || pb < 0) throw new ArgumentException("both ends must be on the mesh");
        if (mesh.GetIsland(pa) != mesh.GetIsland(pb)) return float.PositiveInfinity;
        float direct = Dist(sa.X, sa.Z, sb.X, sb.Z);
        if (Sees(pa, sa.X, sa.Z, sb.X, sb.Z)) return direct;

        int n = nx.Length, island = mesh.GetIsland(pa);
        var g = new float[n];
        Array.Fill(g, float.PositiveInfinity);
        var closed = new bool[n];
        var open = new PriorityQueue<int, float>();
        for (int i = 0; i < n; i++)
        {
            if (nisland[i] != island || !Tangent(i, cx[i] - sa.X, cz[i] - sa.Z)) continue;
            if (!Sees(pa, sa.X, sa.Z, nx[i], nz[i])) continue;
            g[i] = Dist(sa.X, sa.Z, nx[i], nz[i]);
            open.Enqueue(i, g[i] + Dist(nx[i], nz[i], sb.X, sb.Z));
        }
        float best = float.PositiveInfinity;
        while (open.TryDequeue(out int u, out float f))
        {
            if (f >= best) break;
            if (closed[u]) continue;
            closed[u] = true;
            if (Tangent(u, sb.X - cx[u], sb.Z - cz[u]) && Sees(npoly[u], nx[u], nz[u], sb.X, sb.Z))
                best = MathF.Min(best, g[u] + Dist(nx[u], nz[u], sb.X, sb.Z));
            for (int k = edgeStart[u]; k < edgeStart[u + 1]; k++)
            {
                int v = edgeTo[k];
                float ng = g[u] + edgeLen[k];
                if (closed[v] || ng >= g[v]) continue;
                g[v] = ng;
                open.Enqueue(v, ng + Dist(nx[v], nz[v], sb.X, sb.Z));
            }
        }
        return best;
    }

    /// <summary>Horizontal length of a path's corners.</summary>
    public static float FlatLength(NavMeshPath path)
    {
        float len = 0f;
        for (int i = 1; i < path.cornerCount; i++)
        {
            var a = path.GetCorner(i - 1); var b = path.GetCorner(i);
            len += Dist(a.X, a.Z, b.X, b.Z);
        }
        return len;
    }

    static float Dist(float ax, float az, float bx, float bz)
    {
        float dx = bx - ax, dz = bz - az;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
