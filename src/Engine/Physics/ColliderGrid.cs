using System.Numerics;
using Hookline.Engine.Physics.Backend;

namespace Hookline.Engine.Physics;

/// <summary>
/// What a trigger can meet that moves: triggers and the colliders of rigidbodies, filed by layer in a
/// spatial hash of square columns (x, z). A trigger asks only the layers it meets, so a detection sphere
/// that meets agents never looks at kerbs, walls or other spheres. A collider is re-filed only when its
/// box crosses a column edge; buckets start with room, grow and are kept, so steady play allocates nothing.
/// </summary>
internal sealed class ColliderGrid
{
    /// <summary>
    /// Column width: an agent's detection sphere (56 m across) spans 4 or 5 of them each way, and a
    /// column holds a few agents of a dense crowd (8 m columns read four times the buckets, ~15 % slower).
    /// </summary>
    public const float CellSize = 16f;
    /// <summary>Boxes wider than this many columns, or out of range, are kept in one list the layer's queries always read.</summary>
    const int MaxSpan = 32;
    const float Range = 1e6f;
    const int FirstBuckets = 256;
    /// <summary>
    /// Room each bucket has from the start: the buckets average two entries at most, and a trigger that
    /// crosses into columns nobody used yet then fills room it has instead of making arrays as it goes.
    /// </summary>
    const int BucketRoom = 4;

    sealed class Layer
    {
        public Collider[][] Buckets = NewBuckets(FirstBuckets);
        public int[] Counts = new int[FirstBuckets];
        public int Refs;                                // entries over all buckets
        public readonly List<Collider> Members = new(); // to rehash when the buckets grow
        public readonly List<Collider> Wide = new();
    }

    readonly Layer?[] layers = new Layer?[32];
    uint occupied;  // layers with a member
    int stamp;

    static Collider[][] NewBuckets(int n)
    {
        var b = new Collider[n][];
        for (int i = 0; i < n; i++) b[i] = new Collider[BucketRoom];
        return b;
    }

    /// <summary>Files a collider with its primitive in world space (or refiles it when it moved, grew or changed layer).</summary>
    public void Set(Collider c, in ShapeGeom world)
    {
        c.gridGeom = world;
        world.Aabb(out var min, out var max);
        int layer = c.gameObject.layer;
        bool wide = !Columns(min, max, out int x0, out int z0, out int x1, out int z1);
        c.gridMin = min;
        c.gridMax = max;
        if (c.gridLayer == layer && c.gridWide == wide && (wide || (c.gx0 == x0 && c.gz0 == z0 && c.gx1 == x1 && c.gz1 == z1)))
            return;
        if (c.gridLayer >= 0) Unfile(c);
        var l = layers[layer] ??= new Layer();
        if (!wide && l.Refs + (x1 - x0 + 1) * (z1 - z0 + 1) > 2 * l.Counts.Length) Grow(l, l.Refs + (x1 - x0 + 1) * (z1 - z0 + 1));
        c.gridLayer = layer;
        c.gridWide = wide;
        c.gridIndex = l.Members.Count;
        l.Members.Add(c);
        occupied |= 1u << layer;
        if (wide) { l.Wide.Add(c); return; }
        (c.gx0, c.gz0, c.gx1, c.gz1) = (x0, z0, x1, z1);
        AddRefs(l, c);
    }

    /// <summary>
    /// Makes a layer's buckets before its first member is filed: a pooled bullet's layer is first filed at the
    /// first shot, in the middle of a fight. An empty layer is read by no query.
    /// </summary>
    public void Reserve(int layer) => layers[layer] ??= new Layer();

    /// <summary>Takes a collider out (nothing happens when it is not filed).</summary>
    public void Remove(Collider c)
    {
        if (c.gridLayer < 0) return;
        Unfile(c);
        c.gridLayer = -1;
    }

    /// <summary>Every filed collider on a layer of <paramref name="layerMask"/> whose box overlaps the given one, each once.</summary>
    public void Query(Vector3 min, Vector3 max, uint layerMask, List<Collider> into)
    {
        layerMask &= occupied;
        if (layerMask == 0) return;
        if (++stamp == int.MaxValue) { stamp = 1; ClearStamps(); }
        bool wideQuery = !Columns(min, max, out int x0, out int z0, out int x1, out int z1);
        for (int li = 0; layerMask != 0; li++, layerMask >>= 1)
        {
            if ((layerMask & 1) == 0) continue;
            var l = layers[li]!;
            foreach (var c in l.Wide) Take(c, min, max, into);
            if (wideQuery)
            {
                foreach (var c in l.Members) Take(c, min, max, into);
                continue;
            }
            int mask = l.Counts.Length - 1;
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    int b = Bucket(x, z, mask);
                    var bucket = l.Buckets[b];
                    for (int i = l.Counts[b] - 1; i >= 0; i--) Take(bucket[i], min, max, into);
                }
        }
    }

    public void Clear()
    {
        for (int i = 0; i < layers.Length; i++)
        {
            if (layers[i] is not { } l) continue;
            foreach (var c in l.Members) c.gridLayer = -1;
            layers[i] = null;
        }
        occupied = 0;
    }

    void Take(Collider c, Vector3 min, Vector3 max, List<Collider> into)
    {
        if (c.gridStamp == stamp) return;
        c.gridStamp = stamp;
        var a = c.gridMin;
        var b = c.gridMax;
        if (a.X > max.X || b.X < min.X || a.Y > max.Y || b.Y < min.Y || a.Z > max.Z || b.Z < min.Z) return;
        into.Add(c);
    }

    void ClearStamps()
    {
        foreach (var l in layers)
            if (l is not null)
                foreach (var c in l.Members) c.gridStamp = 0;
    }

    static bool Columns(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        // NaN fails every comparison, so it is wide too
        if (!(min.X > -Range && min.Z > -Range && max.X < Range && max.Z < Range)) return false;
        x0 = (int)MathF.Floor(min.X / CellSize);
        z0 = (int)MathF.Floor(min.Z / CellSize);
        x1 = (int)MathF.Floor(max.X / CellSize);
        z1 = (int)MathF.Floor(max.Z / CellSize);
        return x1 - x0 < MaxSpan && z1 - z0 < MaxSpan && x1 >= x0 && z1 >= z0;
    }

    static int Bucket(int x, int z, int mask) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & mask;

    void AddRefs(Layer l, Collider c)
    {
        int mask = l.Counts.Length - 1;
        for (int x = c.gx0; x <= c.gx1; x++)
            for (int z = c.gz0; z <= c.gz1; z++)
            {
                int b = Bucket(x, z, mask);
                ref var bucket = ref l.Buckets[b];
                int n = l.Counts[b];
                if (n == bucket.Length) Array.Resize(ref bucket, n * 2);
                bucket[n] = c;
                l.Counts[b] = n + 1;
                l.Refs++;
            }
    }

    void RemoveRefs(Layer l, Collider c)
    {
        int mask = l.Counts.Length - 1;
        for (int x = c.gx0; x <= c.gx1; x++)
            for (int z = c.gz0; z <= c.gz1; z++)
            {
                int b = Bucket(x, z, mask);
                var bucket = l.Buckets[b];
                int n = l.Counts[b];
                for (int i = 0; i < n; i++)
                {
                    if (bucket[i] != c) continue;
                    bucket[i] = bucket[n - 1];
                    bucket[n - 1] = null!;
                    l.Counts[b] = n - 1;
                    l.Refs--;
                    break;
                }
            }
    }

    void Unfile(Collider c)
    {
        var l = layers[c.gridLayer]!;
        if (c.gridWide) l.Wide.Remove(c);
        else RemoveRefs(l, c);
        int i = c.gridIndex, last = l.Members.Count - 1;
        l.Members[i] = l.Members[last];
        l.Members[i].gridIndex = i;
        l.Members.RemoveAt(last);
        if (l.Members.Count == 0) occupied &= ~(1u << c.gridLayer);
    }

    /// <summary>At most two entries a bucket on average: doubles the buckets and files everyone again.</summary>
    void Grow(Layer l, int refs)
    {
        int n = l.Counts.Length * 2;
        while (refs > 2 * n) n *= 2;
        l.Buckets = NewBuckets(n);
        l.Counts = new int[n];
        l.Refs = 0;
        foreach (var m in l.Members)
            if (!m.gridWide) AddRefs(l, m);
    }
}
