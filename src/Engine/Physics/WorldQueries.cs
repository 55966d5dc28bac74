/*
 * Answers ray, sphere-sweep and sphere-overlap questions against one physics world, as RaycastHit
 * values or colliders. A query rejects unusable input, calls PrepareQuery, stores its mask and
 * trigger switch in fields, and only then asks the backend, since Accepts reads those fields.
 * Single-hit casts take the backend's hit and let nearer triggers replace it; the other queries
 * gather candidates in a list and test each shape. The filter fields and scratch lists are shared
 * by the calls on an instance, so one query must finish before another starts.
 */
using System.Numerics;
using Hookline.Engine.Physics.Backend;

namespace Hookline.Engine.Physics;

/// <summary>
/// A world's ray, sweep and overlap queries. Each asks the world to bring its bodies up to date
/// first; the layer mask and trigger switch of the query in hand are read by the backend's filter.
/// Triggers are not in the library's tree: a query that takes them also tests the world's triggers one by
/// one (the game's queries leave triggers out).
/// </summary>
internal sealed class WorldQueries
{
    readonly PhysicsWorld world;

    public WorldQueries(PhysicsWorld world) => this.world = world;

    PhysicsBackend backend => world.backend;
    bool shutDown => world.IsShutDown;
    void PrepareQuery() => world.PrepareQuery();

    // Read by the backend's query filter, which is made once.
    int queryMask;
    bool queryTriggers;
    readonly List<RaycastHit> hitScratch = new();
    readonly List<Collider> overlapScratch = new();
    readonly List<ColliderProxy> queryScratch = new();

    /// <summary>
    /// The layer number picks one bit of the mask: a collider on layer 3 tests bit 8, so mask 8
    /// accepts it and mask 7 does not.
    /// </summary>
    public bool Accepts(Collider c) => ((1 << c.gameObject.layer) & queryMask) != 0 && (queryTriggers || !c.isTrigger);

    /// <summary>
    /// Scales the direction to unit length so that distances along the ray are world distances: (0,
    /// 0, 5) becomes (0, 0, 1). The negated comparisons also turn away NaN, while an infinite
    /// maxDistance passes.
    /// </summary>
    static bool ValidRay(Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (!(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        dir = direction / len;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        if (shutDown || !ValidRay(direction, maxDistance, out var dir)) return false;
        PrepareQuery();
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        bool found = backend.RayCast(origin, dir, maxDistance, out var cp, out var normal, out float lambda);
        // The backend's hit sets the distance to beat, and each nearer trigger lowers it. With a
        // wall at 5 and triggers at 7 and 3, the first trigger is dropped and the second wins; on
        // a tie the earlier hit stays.
        if (hitTriggers)
            foreach (var t in world.Triggers)
            {
                if (t.proxy is not { } tp || !Accepts(t) || !RayMeetsBox(origin, dir, t.gridMin, t.gridMax, found ? lambda : maxDistance)) continue;
                if (!tp.RayHit(origin, dir, out var n, out float l) || n == Vector3.Zero || l > maxDistance || (found && l >= lambda)) continue;
                (found, cp, normal, lambda) = (true, tp, n, l);
            }
        if (!found) return false;
        hit = new RaycastHit { point = origin + dir * lambda, normal = normal, distance = lambda, collider = cp!.Owner };
        return true;
    }

    /// <summary>Whether a ray (unit direction) crosses a box within <paramref name="maxDistance"/>.</summary>
    static bool RayMeetsBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxDistance)
    {
        // Narrows the stretch of ray inside the box one axis at a time. From x = 0 along +X, a box
        // spanning x 2 to 4 gives enter 2 and exit 4, a crossing; with maxDistance 1, exit is 1
        // and it fails. Starting enter at 0 rules out boxes behind the origin.
        float enter = 0f, exit = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            // A ray parallel to this pair of faces never crosses them, so only its start matters;
            // dividing by a zero component could give NaN.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            float t1 = (min[i] - oi) / di, t2 = (max[i] - oi) / di;
            // A negative direction component meets the max face first, so the two are swapped to
            // keep t1 as the entry.
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        return true;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, hitTriggers);
        return hitScratch.ToArray();
    }

    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, hitTriggers);
        // Hits are sorted nearest first, so a short array gets the nearest ones; slots past the
        // returned count keep their old contents.
        int n = Math.Min(results.Length, hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = hitScratch[i];
        return n;
    }

    void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
    {
        hitScratch.Clear();
        if (shutDown || !ValidRay(direction, maxDistance, out var dir)) return;
        PrepareQuery();
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        backend.QueryRay(origin, dir, queryScratch);
        if (hitTriggers) AddTriggers(queryScratch);
        foreach (var cp in queryScratch)
        {
            // AddTriggers filters nothing, so the layer mask has to be applied here.
            if (!Accepts(cp.Owner)) continue;
            if (!cp.RayHit(origin, dir, out var normal, out float lambda)) continue;
            // RayHit is given no length limit, so hits at or past maxDistance are cut here.
            if (lambda >= maxDistance || normal == Vector3.Zero) continue;
            hitScratch.Add(new RaycastHit { point = origin + dir * lambda, normal = normal, distance = lambda, collider = cp.Owner });
        }
        hitScratch.Sort(static (a, b) => a.distance.CompareTo(b.distance));
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        if (shutDown || !(radius > 0f) || !ValidRay(direction, maxDistance, out var dir)) return false;
        PrepareQuery();
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        bool found = backend.SweepSphere(radius, origin, dir, maxDistance, out var cp, out var pointB, out var normal, out float lambda);
        if (hitTriggers)
            foreach (var t in world.Triggers)
            {
                if (t.proxy is not { } tp || !Accepts(t)) continue;
                // Growing the box by the radius lets the sphere's centre be tested as a plain ray:
                // with radius 0.5, a side from 2 to 4 becomes 1.5 to 4.5.
                if (!RayMeetsBox(origin, dir, t.gridMin - new Vector3(radius), t.gridMax + new Vector3(radius), found ? lambda : maxDistance)) continue;
                if (!tp.SweepSphere(radius, origin, dir, out var pb, out var tn, out float l) || !(l > 0f) || l > maxDistance || (found && l >= lambda)) continue;
                (found, cp, pointB, normal, lambda) = (true, tp, pb, tn, l);
            }
        if (!found) return false;
        // The sweep's normal is reversed for the hit. A zero one is left alone, as normalising it
        // would give NaN.
        var n = -normal;
        if (n.LengthSquared() > 0f) n = Vector3.Normalize(n);
        hit = new RaycastHit { point = pointB, normal = n, distance = lambda, collider = cp!.Owner };
        return true;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        overlapScratch.Clear();
        CollectOverlaps(center, radius, layerMask, hitTriggers, overlapScratch, int.MaxValue);
        return overlapScratch.ToArray();
    }

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        overlapScratch.Clear();
        // Capping the search at the array's length keeps the copy below in bounds; an empty array
        // returns 0 without a search.
        CollectOverlaps(center, radius, layerMask, hitTriggers, overlapScratch, results.Length);
        for (int i = 0; i < overlapScratch.Count; i++) results[i] = overlapScratch[i];
        return overlapScratch.Count;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        overlapScratch.Clear();
        // One overlap settles the answer, so the search stops at the first.
        CollectOverlaps(center, radius, layerMask, hitTriggers, overlapScratch, 1);
        return overlapScratch.Count > 0;
    }

    void AddTriggers(List<ColliderProxy> into)
    {
        foreach (var t in world.Triggers) if (t.proxy is { } tp) into.Add(tp);
    }

    void CollectOverlaps(Vector3 center, float radius, int layerMask, bool hitTriggers, List<Collider> into, int max)
    {
        // Radius 0 is allowed, unlike in SphereCast; a negative or NaN radius finds nothing.
        if (shutDown || !(radius >= 0f) || max <= 0) return;
        PrepareQuery();
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        // The cube around the sphere only preselects: at radius 1, a point at (0.9, 0.9, 0.9) from
        // the centre is inside the cube but about 1.56 away, so OverlapsSphere decides.
        backend.QueryBox(center - new Vector3(radius), center + new Vector3(radius), queryScratch);
        if (hitTriggers) AddTriggers(queryScratch);
        foreach (var cp in queryScratch)
        {
            if (!Accepts(cp.Owner)) continue;
            if (!cp.World().OverlapsSphere(center, radius)) continue;
            into.Add(cp.Owner);
            // The count includes whatever the list already held, so callers clear it first.
            if (into.Count >= max) return;
        }
    }
}
