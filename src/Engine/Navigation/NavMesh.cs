using System.Numerics;

namespace Hookline.Engine.Navigation;

/// <summary>A walkable polygon of the mesh as seen from outside: an axis-aligned rectangle at height Y.</summary>
public readonly struct NavPolygon
{
    public int Index { get; init; }
    /// <summary>Corner with the smallest x and z; its Y is the polygon's height.</summary>
    public Vector3 Min { get; init; }
    /// <summary>Corner with the largest x and z; its Y is the polygon's height.</summary>
    public Vector3 Max { get; init; }
    public int NeighborCount { get; init; }
    public float Height => Min.Y;
    public Vector3 Center => (Min + Max) * 0.5f;
    public float Area => (Max.X - Min.X) * (Max.Z - Min.Z);
}

/// <summary>A shared edge between two polygons, from <see cref="A"/> to <see cref="B"/>.</summary>
public readonly record struct NavMeshLink(int Neighbor, Vector3 A, Vector3 B);

/// <summary>
/// The baked walkable surface: convex polygons (axis-aligned rectangles) joined by portals on their
/// shared edges, with a bucket grid for point look-ups. Queries reuse scratch buffers held here, so a
/// mesh is queried from one thread (the main thread) at a time.
/// </summary>
public sealed partial class NavMesh
{
    /// <summary>The current host's mesh, set by whoever bakes it; game code's static queries use it.</summary>
    public static NavMesh? Active
    {
        get => Core.HostContext.Current.Get<ActiveSlot>().Mesh;
        set => Core.HostContext.Current.Get<ActiveSlot>().Mesh = value;
    }

    sealed class ActiveSlot { public NavMesh? Mesh; }

    /// <summary>Area mask meaning every area; the mesh has a single area.</summary>
    public const int AllAreas = -1;

    internal struct Poly
    {
        public float MinX, MinZ, MaxX, MaxZ, Y;
        public int FirstLink, LinkCount;
    }

    internal struct Link
    {
        public int Neighbor;
        public float Ax, Az, Bx, Bz, Y;
    }

    internal readonly Poly[] polys;
    internal readonly Link[] links;

    public NavMeshBuildSettings Settings { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>
    /// Half extents of the box searched around the ends of a path query or the start of a ray: a point
    /// this close to the mesh (horizontally X/Z, vertically Y) counts as on it.
    /// </summary>
    public Vector3 QueryExtents { get; set; }

    /// <summary>The agents moving on this mesh, for keeping them apart.</summary>
    public NavCrowd Crowd { get; } = new();

    // Bucket grid over the bounds: each bucket lists the polygons overlapping it.
    readonly float bucketX0, bucketZ0, bucketSize;
    readonly int bucketNx, bucketNz;
    readonly int[] bucketStart, bucketItems;

    int[] visitStamp;
    int stamp;
    // Connected part of the mesh each polygon belongs to: different islands never reach each other.
    readonly int[] island;

    internal NavMesh(NavMeshBuildSettings settings, Poly[] polys, Link[] links)
    {
        Settings = settings;
        this.polys = polys;
        this.links = links;
        float h = MathF.Max(1f, 2f * settings.AgentRadius + settings.CellSize);
        QueryExtents = new Vector3(h, settings.AgentHeight, h);
        visitStamp = new int[polys.Length];
        island = LabelIslands(polys, links, out int islands);
        IslandCount = islands;
        searchLinks = new SearchLinks(links);
        states = new SearchStates(polys, links);

        if (polys.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            bucketSize = 1f; bucketNx = bucketNz = 1;
            bucketStart = new int[2]; bucketItems = Array.Empty<int>();
            return;
        }

        float minX = float.MaxValue, minZ = float.MaxValue, minY = float.MaxValue;
        float maxX = float.MinValue, maxZ = float.MinValue, maxY = float.MinValue;
        foreach (ref readonly var p in polys.AsSpan())
        {
            minX = MathF.Min(minX, p.MinX); maxX = MathF.Max(maxX, p.MaxX);
            minZ = MathF.Min(minZ, p.MinZ); maxZ = MathF.Max(maxZ, p.MaxZ);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        BoundsMin = new Vector3(minX, minY, minZ);
        BoundsMax = new Vector3(maxX, maxY, maxZ);

        bucketSize = MathF.Max(4f, settings.CellSize * 16f);
        bucketX0 = minX;
        bucketZ0 = minZ;
        bucketNx = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / bucketSize));
        bucketNz = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / bucketSize));
        bucketStart = new int[bucketNx * bucketNz + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            int[]? fill = pass == 1 ? (int[])bucketStart.Clone() : null;
            if (pass == 1) bucketItems = new int[bucketStart[^1]];
            for (int i = 0; i < polys.Length; i++)
            {
                ref readonly var p = ref polys[i];
                BucketRange(p.MinX, p.MinZ, p.MaxX, p.MaxZ, out int bx0, out int bz0, out int bx1, out int bz1);
                for (int bz = bz0; bz <= bz1; bz++)
                    for (int bx = bx0; bx <= bx1; bx++)
                    {
                        int b = bz * bucketNx + bx;
                        if (fill is null) bucketStart[b + 1]++;
                        else bucketItems![fill[b]++] = i;
                    }
            }
            if (pass == 0)
                for (int b = 0; b < bucketNx * bucketNz; b++) bucketStart[b + 1] += bucketStart[b];
        }
        bucketItems ??= Array.Empty<int>();
    }

    public int PolygonCount => polys.Length;

    /// <summary>Number of separate walkable parts (a closed courtyard is one of its own).</summary>
    public int IslandCount { get; }

    /// <summary>Which connected part a polygon belongs to; polygons of different parts cannot reach each other.</summary>
    public int GetIsland(int polygon) => island[polygon];

    static int[] LabelIslands(Poly[] polys, Link[] links, out int count)
    {
        var id = new int[polys.Length];
        Array.Fill(id, -1);
        var stack = new Stack<int>();
        count = 0;
        for (int i = 0; i < polys.Length; i++)
        {
            if (id[i] >= 0) continue;
            id[i] = count;
            stack.Push(i);
            while (stack.Count > 0)
            {
                ref readonly var p = ref polys[stack.Pop()];
                for (int k = p.FirstLink; k < p.FirstLink + p.LinkCount; k++)
                {
                    int n = links[k].Neighbor;
                    if (id[n] < 0) { id[n] = count; stack.Push(n); }
                }
            }
            count++;
        }
        return id;
    }

    /// <summary>The polygon of <paramref name="islandId"/> whose surface comes nearest to <paramref name="p"/>, searching outwards ring by ring.</summary>
    internal int NearestInIsland(Vector3 p, int islandId, out Vector3 nearest)
    {
        nearest = p;
        int cx = BucketIndex(p.X - bucketX0, bucketNx), cz = BucketIndex(p.Z - bucketZ0, bucketNz);
        int maxRing = Math.Max(Math.Max(cx, bucketNx - 1 - cx), Math.Max(cz, bucketNz - 1 - cz));
        int s = NextStamp();
        int best = -1;
        float bestD2 = float.PositiveInfinity;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // Everything in this ring or beyond is at least (ring - 1) buckets away.
            float reach = (ring - 1) * bucketSize;
            if (best >= 0 && reach > 0f && reach * reach > bestD2) break;
            for (int bz = cz - ring; bz <= cz + ring; bz++)
            {
                if ((uint)bz >= (uint)bucketNz) continue;
                bool edgeRow = bz == cz - ring || bz == cz + ring;
                for (int bx = cx - ring; bx <= cx + ring; bx += edgeRow ? 1 : 2 * ring)
                {
                    if ((uint)bx < (uint)bucketNx)
                    {
                        int b = bz * bucketNx + bx;
                        for (int k = bucketStart[b], end = bucketStart[b + 1]; k < end; k++)
                        {
                            int i = bucketItems[k];
                            if (visitStamp[i] == s) continue;
                            visitStamp[i] = s;
                            if (island[i] != islandId) continue;
                            ref readonly var poly = ref polys[i];
                            float qx = Math.Clamp(p.X, poly.MinX, poly.MaxX), qz = Math.Clamp(p.Z, poly.MinZ, poly.MaxZ);
                            float dx = p.X - qx, dz = p.Z - qz, dy = p.Y - poly.Y;
                            float d2 = dx * dx + dz * dz + dy * dy;
                            if (d2 < bestD2) { bestD2 = d2; best = i; nearest = new Vector3(qx, poly.Y, qz); }
                        }
                    }
                    if (ring == 0) break;
                }
            }
        }
        return best;
    }

    public NavPolygon GetPolygon(int index)
    {
        ref readonly var p = ref polys[index];
        return new NavPolygon
        {
            Index = index,
            Min = new Vector3(p.MinX, p.Y, p.MinZ),
            Max = new Vector3(p.MaxX, p.Y, p.MaxZ),
            NeighborCount = p.LinkCount,
        };
    }

    public NavMeshLink GetLink(int polygon, int k)
    {
        ref readonly var p = ref polys[polygon];
        if ((uint)k >= (uint)p.LinkCount) throw new ArgumentOutOfRangeException(nameof(k));
        ref readonly var l = ref links[p.FirstLink + k];
        return new NavMeshLink(l.Neighbor, new Vector3(l.Ax, l.Y, l.Az), new Vector3(l.Bx, l.Y, l.Bz));
    }

    /// <summary>Writes the polygon's four corners (counter-clockwise seen from above) and returns 4.</summary>
    public int GetPolygonVertices(int polygon, Span<Vector3> dest)
    {
        ref readonly var p = ref polys[polygon];
        dest[0] = new Vector3(p.MinX, p.Y, p.MinZ);
        dest[1] = new Vector3(p.MinX, p.Y, p.MaxZ);
        dest[2] = new Vector3(p.MaxX, p.Y, p.MaxZ);
        dest[3] = new Vector3(p.MaxX, p.Y, p.MinZ);
        return 4;
    }

    /// <summary>Total walkable area in square metres.</summary>
    public float Area
    {
        get
        {
            double a = 0;
            foreach (ref readonly var p in polys.AsSpan()) a += (double)(p.MaxX - p.MinX) * (p.MaxZ - p.MinZ);
            return (float)a;
        }
    }

    void BucketRange(float minX, float minZ, float maxX, float maxZ, out int bx0, out int bz0, out int bx1, out int bz1)
    {
        bx0 = BucketIndex(minX - bucketX0, bucketNx);
        bx1 = BucketIndex(maxX - bucketX0, bucketNx);
        bz0 = BucketIndex(minZ - bucketZ0, bucketNz);
        bz1 = BucketIndex(maxZ - bucketZ0, bucketNz);
    }

    int BucketIndex(float offset, int n)
    {
        float f = offset / bucketSize;
        if (!(f > 0f)) return 0; // also NaN
        if (f >= n - 1) return n - 1;
        return (int)f;
    }

    int NextStamp()
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(visitStamp);
            stamp = 1;
        }
        return stamp;
    }

    /// <summary>
    /// The polygon whose surface point is nearest to <paramref name="p"/> among those within
    /// <paramref name="horizontal"/> (in x and z) and <paramref name="vertical"/> (in y), or -1.
    /// </summary>
    internal int FindNearestPoly(Vector3 p, float horizontal, float vertical, out Vector3 nearest, out float distSq)
    {
        nearest = p;
        distSq = float.PositiveInfinity;
        if (polys.Length == 0 || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return -1;
        if (p.X + horizontal < BoundsMin.X || p.X - horizontal > BoundsMax.X ||
            p.Z + horizontal < BoundsMin.Z || p.Z - horizontal > BoundsMax.Z ||
            p.Y + vertical < BoundsMin.Y || p.Y - vertical > BoundsMax.Y) return -1;

        BucketRange(p.X - horizontal, p.Z - horizontal, p.X + horizontal, p.Z + horizontal,
            out int bx0, out int bz0, out int bx1, out int bz1);
        int s = NextStamp();
        int best = -1;
        for (int bz = bz0; bz <= bz1; bz++)
            for (int bx = bx0; bx <= bx1; bx++)
            {
                int b = bz * bucketNx + bx;
                for (int k = bucketStart[b], end = bucketStart[b + 1]; k < end; k++)
                {
                    int i = bucketItems[k];
                    if (visitStamp[i] == s) continue;
                    visitStamp[i] = s;
                    ref readonly var poly = ref polys[i];
                    float dy = p.Y - poly.Y;
                    if (MathF.Abs(dy) > vertical) continue;
                    float cx = Math.Clamp(p.X, poly.MinX, poly.MaxX);
                    float cz = Math.Clamp(p.Z, poly.MinZ, poly.MaxZ);
                    float dx = p.X - cx, dz = p.Z - cz;
                    if (MathF.Abs(dx) > horizontal || MathF.Abs(dz) > horizontal) continue;
                    float d2 = dx * dx + dz * dz + dy * dy;
                    if (d2 < distSq)
                    {
                        distSq = d2;
                        best = i;
                        nearest = new Vector3(cx, poly.Y, cz);
                    }
                }
            }
        return best;
    }

    /// <summary>The polygon under or nearest to <paramref name="p"/> within <see cref="QueryExtents"/>, or -1.</summary>
    public int FindPolygon(Vector3 p) => FindNearestPoly(p, QueryExtents.X, QueryExtents.Y, out _, out _);

    /// <summary>
    /// Finds the point of the mesh nearest to <paramref name="source"/> within <paramref name="maxDistance"/>.
    /// When none is found, <c>hit.position</c> is <paramref name="source"/> itself and <c>hit.distance</c> is infinity.
    /// </summary>
    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance)
    {
        hit = new NavMeshHit { position = source, normal = Vector3.UnitY, distance = float.PositiveInfinity, polygon = -1 };
        if (!(maxDistance >= 0f)) return false;
        int poly = FindNearestPoly(source, maxDistance, maxDistance, out var nearest, out float d2);
        if (poly < 0) return false;
        float d = MathF.Sqrt(d2);
        if (d > maxDistance) return false;
        hit.position = nearest;
        hit.distance = d;
        hit.hit = true;
        hit.mask = 1;
        hit.polygon = poly;
        return true;
    }

    // ---- static queries on the active mesh, in the form game code calls them ----

    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        var mesh = Active;
        if (mesh is null)
        {
            hit = new NavMeshHit { position = sourcePosition, normal = Vector3.UnitY, distance = float.PositiveInfinity, polygon = -1 };
            return false;
        }
        return mesh.SamplePosition(sourcePosition, out hit, maxDistance);
    }

    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        var mesh = Active;
        if (mesh is null) { path.ClearCorners(); return false; }
        return mesh.CalculatePath(sourcePosition, targetPosition, path);
    }

    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        var mesh = Active;
        if (mesh is null)
        {
            hit = new NavMeshHit { position = sourcePosition, normal = Vector3.UnitY, distance = 0f, hit = true, polygon = -1 };
            return true;
        }
        return mesh.Raycast(sourcePosition, targetPosition, out hit);
    }
}
