using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Hookline.Engine.Physics.Backend;

namespace Hookline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // The filters are made once; each query sets the mask and trigger flag they read.
    int queryMask;
    bool queryTriggers;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;
    readonly List<RaycastHit> hitScratch = new();
    readonly List<Collider> overlapScratch = new();

    bool Accepts(Collider c) => ((1 << c.gameObject.layer) & queryMask) != 0 && (queryTriggers || !c.isTrigger);
    bool AcceptProxy(IDynamicTreeProxy p) => p is ColliderProxy cp && Accepts(cp.Owner);
    // A ray that starts inside a collider does not hit it (so a body's own ray leaves it).
    static bool RayHitOutside(DynamicTree.RayCastResult r) => r.Normal.X != 0f || r.Normal.Y != 0f || r.Normal.Z != 0f;
    // A sphere cast ignores what it overlaps at its start.
    static bool SweepHitAhead(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    /// <summary>Brings queries up to date: new colliders placed, moved rigidbodies re-posed.</summary>
    void PrepareQuery()
    {
        Flush();
        colliderScratch.Clear();
        foreach (var rb in bodies) SyncBody(rb);
        foreach (var c in colliderScratch) Detach(c);
        Flush();
    }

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
        if (!world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayPost, out var proxy, out var normal, out float lambda))
            return false;
        var cp = (ColliderProxy)proxy!;
        hit = new RaycastHit { point = origin + dir * lambda, normal = normal.ToV(), distance = lambda, collider = cp.Owner };
        return true;
    }

    /// <summary>Every collider along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, hitTriggers);
        return hitScratch.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll"/> into a caller's array; returns how many were written.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, hitTriggers);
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
        var o = origin.ToJ();
        var d = dir.ToJ();
        candidates.Clear();
        world.DynamicTree.Query(candidates, o, d);
        foreach (var cand in candidates)
        {
            if (cand is not ColliderProxy cp || !Accepts(cp.Owner)) continue;
            if (!cp.RayCast(o, d, out var normal, out float lambda)) continue;
            if (lambda >= maxDistance || (normal.X == 0f && normal.Y == 0f && normal.Z == 0f)) continue;
            hitScratch.Add(new RaycastHit { point = origin + dir * lambda, normal = normal.ToV(), distance = lambda, collider = cp.Owner });
        }
        hitScratch.Sort(static (a, b) => a.distance.CompareTo(b.distance));
    }

    /// <summary>Sweeps a sphere along the ray; the hit's distance is how far its centre travelled.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        if (shutDown || !(radius > 0f) || !ValidRay(direction, maxDistance, out var dir)) return false;
        PrepareQuery();
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        var o = origin.ToJ();
        var d = dir.ToJ();
        if (!world.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        var n = -normal.ToV();
        if (n.LengthSquared() > 0f) n = Vector3.Normalize(n);
        hit = new RaycastHit { point = pointB.ToV(), normal = n, distance = lambda, collider = ((ColliderProxy)proxy!).Owner };
        return true;
    }

    /// <summary>Colliders touching or inside a sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        overlapScratch.Clear();
        CollectOverlaps(center, radius, layerMask, hitTriggers, overlapScratch, int.MaxValue);
        return overlapScratch.ToArray();
    }

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        overlapScratch.Clear();
        CollectOverlaps(center, radius, layerMask, hitTriggers, overlapScratch, results.Length);
        for (int i = 0; i < overlapScratch.Count; i++) results[i] = overlapScratch[i];
        return overlapScratch.Count;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        overlapScratch.Clear();
        CollectOverlaps(center, radius, layerMask, hitTriggers, overlapScratch, 1);
        return overlapScratch.Count > 0;
    }

    void CollectOverlaps(Vector3 center, float radius, int layerMask, bool hitTriggers, List<Collider> into, int max)
    {
        if (shutDown || !(radius >= 0f) || max <= 0) return;
        PrepareQuery();
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        foreach (var cand in candidates)
        {
            if (cand is not ColliderProxy cp || !Accepts(cp.Owner)) continue;
            if (!cp.World().OverlapsSphere(center, radius)) continue;
            into.Add(cp.Owner);
            if (into.Count >= max) return;
        }
    }
}
