using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Hookline.Engine.Navigation;

public sealed partial class NavMesh
{
    // A* scratch, one record per search state, sized on first use and reused by every query; the stamps say
    // whether a record belongs to the current search, so nothing is cleared between queries.
    struct SearchNode
    {
        public float G, F, EntryX, EntryZ;
        public int Parent, ParentLink, OpenStamp, ClosedStamp;
    }

    SearchNode[]? nodes;
    int searchStamp;
    readonly BucketQueue open = new();
    // The corridor's polygons, and the link crossed into each from the one before it (index 0 unused).
    int[] corridor = new int[64];
    int[] corridorLinks = new int[64];
    // Funnel portals: left and right ends in x/z and the portal's height.
    struct Portal { public float Lx, Lz, Rx, Rz, Y; }
    Portal[] portals = new Portal[64];

    /// <summary>
    /// Finds the shortest path on the mesh from <paramref name="from"/> to <paramref name="to"/> and writes its
    /// corners into <paramref name="path"/>. Both ends are snapped to the mesh within <see cref="QueryExtents"/>.
    /// Returns true only for a complete path. When the end lies on a part of the mesh that the start cannot
    /// reach, the path is marked <see cref="NavMeshPathStatus.PathPartial"/> and leads to the reachable point
    /// nearest to the end, and the result is false. With either end off the mesh the path is invalid.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        path.ClearCorners();
        var ext = QueryExtents;
        int start = FindNearestPoly(from, ext.X, ext.Y, out var startPos, out _);
        if (start < 0) return false;
        int goal = FindNearestPoly(to, ext.X, ext.Y, out var goalPos, out _);
        if (goal < 0) return false;

        if (start == goal)
        {
            path.Add(startPos);
            path.Add(goalPos);
            path.status = NavMeshPathStatus.PathComplete;
            return true;
        }

        var status = NavMeshPathStatus.PathComplete;
        if (island[goal] != island[start])
        {
            // Unreachable: head for the point of the start's island nearest to the end instead of searching it all.
            status = NavMeshPathStatus.PathPartial;
            goal = NearestInIsland(goalPos, island[start], out goalPos);
            if (goal == start)
            {
                path.Add(startPos);
                path.Add(goalPos);
                path.status = status;
                return false;
            }
        }

        int reached = Search(start, goal, startPos, goalPos, out int last);
        if (reached < 0)
        {
            // Cannot happen within one island; kept so a path always ends on the mesh.
            status = NavMeshPathStatus.PathPartial;
            ref readonly var p = ref polys[last < 0 ? start : states.Poly[last]];
            goalPos = new Vector3(Math.Clamp(goalPos.X, p.MinX, p.MaxX), p.Y, Math.Clamp(goalPos.Z, p.MinZ, p.MaxZ));
        }
        StringPull(BuildCorridor(start, last), startPos, goalPos, path);
        path.status = status;
        return status == NavMeshPathStatus.PathComplete;
    }

    void EnsureSearchBuffers()
    {
        if (nodes is not null) return;
        nodes = new SearchNode[states.Poly.Length];
        searchStamp = 0;
    }

    /// <summary>The links' portal ends and neighbours as separate arrays, for the search to read four at a time;
    /// padded past the end so the last polygon's group of four stays inside.</summary>
    sealed class SearchLinks
    {
        public readonly float[] Ax, Az, Bx, Bz;
        public readonly int[] Neighbor;

        public SearchLinks(Link[] links)
        {
            int n = links.Length + 3;
            Ax = new float[n]; Az = new float[n]; Bx = new float[n]; Bz = new float[n]; Neighbor = new int[n];
            for (int i = 0; i < links.Length; i++)
            {
                ref readonly var l = ref links[i];
                Ax[i] = l.Ax; Az[i] = l.Az; Bx[i] = l.Bx; Bz[i] = l.Bz; Neighbor[i] = l.Neighbor;
            }
        }
    }

    readonly SearchLinks searchLinks;

    /// <summary>
    /// A* over the search states (a polygon, or a stretch of a long polygon's side it is entered through). Each
    /// state remembers the point where the search entered it, and the cost of a step is the distance between
    /// entry points, which follows the real path much better than centres do; arrivals are ranked by cost plus
    /// straight-line estimate. Returns the goal's state when reached (last = it), otherwise -1 with last = the
    /// closed state nearest to the goal, or -1 when none was.
    /// </summary>
    int Search(int start, int goal, Vector3 startPos, Vector3 goalPos, out int last)
    {
        EnsureSearchBuffers();
        var ns = nodes!;
        if (++searchStamp == int.MaxValue)
        {
            for (int i = 0; i < ns.Length; i++) ns[i].OpenStamp = ns[i].ClosedStamp = 0;
            searchStamp = 1;
        }
        int s = searchStamp;
        float gx = goalPos.X, gz = goalPos.Z;
        var q = open;
        // The mesh's links only lead to its own polygons (the bake makes them so, the reader checks it), and the
        // state tables are made from them, so the loop reads its arrays without bounds checks.
        ref SearchNode n0 = ref MemoryMarshal.GetArrayDataReference(ns);
        ref Poly p0 = ref MemoryMarshal.GetArrayDataReference(polys);
        var sl = searchLinks;
        ref float ax0 = ref MemoryMarshal.GetArrayDataReference(sl.Ax), az0 = ref MemoryMarshal.GetArrayDataReference(sl.Az);
        ref float bx0 = ref MemoryMarshal.GetArrayDataReference(sl.Bx), bz0 = ref MemoryMarshal.GetArrayDataReference(sl.Bz);
        ref int nb0 = ref MemoryMarshal.GetArrayDataReference(sl.Neighbor);
        ref int ls0 = ref MemoryMarshal.GetArrayDataReference(states.OfLink);
        ref int sp0 = ref MemoryMarshal.GetArrayDataReference(states.Poly);
        // Four portals' entry points at a time, then each lane's bookkeeping one by one.
        Span<float> lanes = stackalloc float[16];
        ref float lane0 = ref MemoryMarshal.GetReference(lanes);
        var vgx = Vector128.Create(gx); var vgz = Vector128.Create(gz);
        var one = Vector128<float>.One; var zero = Vector128<float>.Zero; var tiny = Vector128.Create(1e-9f);

        q.Clear();
        // The start polygon is expanded from the start itself and never entered again.
        int cur = start, curState = -1;
        float cx = startPos.X, cz = startPos.Z, cg = 0f;
        while (true)
        {
            ref readonly var cp = ref Unsafe.Add(ref p0, cur);
            float direct = Dist(cx, cz, gx, gz);
            var vcx = Vector128.Create(cx); var vcz = Vector128.Create(cz); var vdirect = Vector128.Create(direct);
            var vrx = vgx - vcx; var vrz = vgz - vcz;
            for (int li = cp.FirstLink, le = cp.FirstLink + cp.LinkCount; li < le; li += 4)
            {
                // Where a path from the entry point towards the goal would cross each portal: the crossing of the
                // straight line if it passes through the portal, otherwise the end that makes the shorter detour;
                // and the distances to that point and on from it to the goal. For a crossing both come from the
                // straight distance, without another square root.
                var ax = Vector128.LoadUnsafe(ref ax0, (nuint)li); var az = Vector128.LoadUnsafe(ref az0, (nuint)li);
                var bx = Vector128.LoadUnsafe(ref bx0, (nuint)li); var bz = Vector128.LoadUnsafe(ref bz0, (nuint)li);
                var sx = bx - ax; var sz = bz - az;
                var denom = vrx * sz - vrz * sx;
                var qx = ax - vcx; var qz = az - vcz;
                var inv = one / denom;
                var t = (qx * sz - qz * sx) * inv;
                var u = (qx * vrz - qz * vrx) * inv;
                var cross = Vector128.GreaterThan(Vector128.Abs(denom), tiny) & Vector128.GreaterThanOrEqual(t, zero)
                    & Vector128.GreaterThanOrEqual(u, zero) & Vector128.LessThanOrEqual(u, one);
                var agx = vgx - ax; var agz = vgz - az; var cbx = bx - vcx; var cbz = bz - vcz; var bgx = vgx - bx; var bgz = vgz - bz;
                var ca = Vector128.Sqrt(qx * qx + qz * qz); var ag = Vector128.Sqrt(agx * agx + agz * agz);
                var cb = Vector128.Sqrt(cbx * cbx + cbz * cbz); var bg = Vector128.Sqrt(bgx * bgx + bgz * bgz);
                var pickA = Vector128.LessThanOrEqual(ca + ag, cb + bg);
                Vector128.StoreUnsafe(Vector128.ConditionalSelect(cross, ax + u * sx, Vector128.ConditionalSelect(pickA, ax, bx)), ref lane0, 0);
                Vector128.StoreUnsafe(Vector128.ConditionalSelect(cross, az + u * sz, Vector128.ConditionalSelect(pickA, az, bz)), ref lane0, 4);
                Vector128.StoreUnsafe(Vector128.ConditionalSelect(cross, t * vdirect, Vector128.ConditionalSelect(pickA, ca, cb)), ref lane0, 8);
                Vector128.StoreUnsafe(Vector128.ConditionalSelect(cross, Vector128.Abs(one - t) * vdirect, Vector128.ConditionalSelect(pickA, ag, bg)), ref lane0, 12);
                for (int j = 0, n = Math.Min(4, le - li); j < n; j++)
                {
                    int nb = Unsafe.Add(ref nb0, li + j);
                    if (nb == start) continue;
                    int state = Unsafe.Add(ref ls0, li + j);
                    ref var nn = ref Unsafe.Add(ref n0, state);
                    if (nn.ClosedStamp == s) continue;
                    float ng = cg + Unsafe.Add(ref lane0, 8 + j), h = Unsafe.Add(ref lane0, 12 + j);
                    if (nb == goal) { ng += h; h = 0f; }
                    float f = ng + h;
                    if (nn.OpenStamp == s && f >= nn.F) continue;
                    nn.OpenStamp = s;
                    nn.G = ng;
                    nn.F = f;
                    nn.EntryX = Unsafe.Add(ref lane0, j); nn.EntryZ = Unsafe.Add(ref lane0, 4 + j);
                    nn.Parent = curState; nn.ParentLink = li + j;
                    q.Push(f, state);
                }
            }

            while (true)
            {
                if (q.Count == 0)
                {
                    last = NearestClosed(s, gx, gz, start);
                    return -1;
                }
                curState = q.Pop(out float key);
                ref var cn = ref Unsafe.Add(ref n0, curState);
                if (cn.ClosedStamp == s || key > cn.F) continue; // stale entry
                cn.ClosedStamp = s;
                cx = cn.EntryX; cz = cn.EntryZ; cg = cn.G;
                break;
            }
            cur = Unsafe.Add(ref sp0, curState);
            if (cur == goal) { last = curState; return curState; }
        }
    }

    // The fallback end of a search that ran dry: of the states it reached, the one whose polygon is nearest to
    // the goal; -1 when the start polygon is nearer.
    int NearestClosed(int s, float gx, float gz, int start)
    {
        var ns = nodes!;
        int best = -1;
        float bestDist = RectDistanceSq(start, gx, gz);
        for (int i = 0; i < ns.Length; i++)
        {
            if (ns[i].ClosedStamp != s) continue;
            float d = RectDistanceSq(states.Poly[i], gx, gz);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    static float Dist(float ax, float az, float bx, float bz)
    {
        float dx = bx - ax, dz = bz - az;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    float RectDistanceSq(int poly, float x, float z)
    {
        ref readonly var p = ref polys[poly];
        float dx = x - Math.Clamp(x, p.MinX, p.MaxX), dz = z - Math.Clamp(z, p.MinZ, p.MaxZ);
        return dx * dx + dz * dz;
    }

    // The corridor from the start polygon to the last state's: its polygons and the links between them.
    int BuildCorridor(int start, int last)
    {
        var ns = nodes!;
        int n = 1;
        for (int st = last; st >= 0; st = ns[st].Parent) n++;
        if (corridor.Length < n)
        {
            corridor = new int[Math.Max(n, corridor.Length * 2)];
            corridorLinks = new int[corridor.Length];
        }
        int k = n;
        for (int st = last; st >= 0; st = ns[st].Parent) { corridor[--k] = states.Poly[st]; corridorLinks[k] = ns[st].ParentLink; }
        corridor[0] = start;
        return n;
    }

    static float TriArea2(float ax, float az, float bx, float bz, float cx, float cz) =>
        (cx - ax) * (bz - az) - (bx - ax) * (cz - az);

    static bool Same(float ax, float az, float bx, float bz)
    {
        float dx = ax - bx, dz = az - bz;
        return dx * dx + dz * dz < 1e-8f;
    }

    /// <summary>
    /// Whether a new end c stays on the inner side of the funnel's other side (apex to b), given the signed area
    /// (positive = inside). On the line itself it is inside only when it lies behind the apex: that is a funnel
    /// opened flat, as when the start stands on a portal's edge, not a crossing.
    /// </summary>
    static bool Inside(float ax, float az, float bx, float bz, float cx, float cz, float area) =>
        area > 0f || area == 0f && (bx - ax) * (cx - ax) + (bz - az) * (cz - az) < 0f;

    void EnsurePortalBuffers(int n)
    {
        if (portals.Length < n) portals = new Portal[Math.Max(n, portals.Length * 2)];
    }

    /// <summary>The funnel: pulls the path tight through the corridor's portals and keeps the corners it bends at.</summary>
    void StringPull(int n, Vector3 startPos, Vector3 goalPos, NavMeshPath path)
    {
        int np = n + 1; // start, one portal per step, end
        EnsurePortalBuffers(np);
        // The corridor's steps are links of the mesh and every index below np: no bounds checks.
        ref Portal pt0 = ref MemoryMarshal.GetArrayDataReference(portals);
        ref Link l0 = ref MemoryMarshal.GetArrayDataReference(links);
        ref Poly p0 = ref MemoryMarshal.GetArrayDataReference(polys);
        pt0 = new Portal { Lx = startPos.X, Lz = startPos.Z, Rx = startPos.X, Rz = startPos.Z, Y = startPos.Y };
        for (int k = 1; k < n; k++)
        {
            ref readonly var l = ref Unsafe.Add(ref l0, corridorLinks[k]);
            ref readonly var prev = ref Unsafe.Add(ref p0, corridor[k - 1]);
            float pcx = (prev.MinX + prev.MaxX) * 0.5f, pcz = (prev.MinZ + prev.MaxZ) * 0.5f;
            // Left/right as the funnel expects them, seen from the polygon we come from.
            Unsafe.Add(ref pt0, k) = TriArea2(pcx, pcz, l.Ax, l.Az, l.Bx, l.Bz) > 0f
                ? new Portal { Lx = l.Ax, Lz = l.Az, Rx = l.Bx, Rz = l.Bz, Y = l.Y }
                : new Portal { Lx = l.Bx, Lz = l.Bz, Rx = l.Ax, Rz = l.Az, Y = l.Y };
        }
        Unsafe.Add(ref pt0, n) = new Portal { Lx = goalPos.X, Lz = goalPos.Z, Rx = goalPos.X, Rz = goalPos.Z, Y = goalPos.Y };

        float apexX = startPos.X, apexZ = startPos.Z;
        float leftX = apexX, leftZ = apexZ, rightX = apexX, rightZ = apexZ;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        path.Add(startPos);

        for (int i = 1; i < np; i++)
        {
            ref readonly var pi = ref Unsafe.Add(ref pt0, i);
            float lx = pi.Lx, lz = pi.Lz, rx = pi.Rx, rz = pi.Rz;

            // Right side: tighten, or the right crossed over the left and the left end becomes a corner.
            if (TriArea2(apexX, apexZ, rightX, rightZ, rx, rz) <= 0f)
            {
                if (Same(apexX, apexZ, rightX, rightZ) || Inside(apexX, apexZ, leftX, leftZ, rx, rz, TriArea2(apexX, apexZ, leftX, leftZ, rx, rz)))
                {
                    rightX = rx; rightZ = rz; rightIndex = i;
                }
                else
                {
                    path.Add(new Vector3(leftX, Unsafe.Add(ref pt0, leftIndex).Y, leftZ));
                    apexX = leftX; apexZ = leftZ; apexIndex = leftIndex;
                    rightX = leftX = apexX; rightZ = leftZ = apexZ;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (TriArea2(apexX, apexZ, leftX, leftZ, lx, lz) >= 0f)
            {
                if (Same(apexX, apexZ, leftX, leftZ) || Inside(apexX, apexZ, rightX, rightZ, lx, lz, -TriArea2(apexX, apexZ, rightX, rightZ, lx, lz)))
                {
                    leftX = lx; leftZ = lz; leftIndex = i;
                }
                else
                {
                    path.Add(new Vector3(rightX, Unsafe.Add(ref pt0, rightIndex).Y, rightZ));
                    apexX = rightX; apexZ = rightZ; apexIndex = rightIndex;
                    rightX = leftX = apexX; rightZ = leftZ = apexZ;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        path.Add(goalPos);
    }
}
