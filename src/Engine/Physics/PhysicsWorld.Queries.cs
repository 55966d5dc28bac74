using System.Numerics;

namespace Hookline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    readonly WorldQueries queries;

    internal bool IsShutDown => shutDown;

    /// <summary>
    /// Brings queries up to date: new colliders placed, moved rigidbodies re-posed. When no simulated
    /// transform has changed since the last time, there is nothing to look at.
    /// </summary>
    internal void PrepareQuery()
    {
        if (queriesSyncedAt == transformChanges.Count && pendingAttach.Count == 0 && dirtyBodies.Count == 0) return;
        Flush();
        colliderScratch.Clear();
        foreach (var rb in bodies) SyncBody(rb);
        foreach (var c in colliderScratch) Detach(c);
        Flush();
        queriesSyncedAt = transformChanges.Count;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false) =>
        queries.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false) =>
        queries.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers);

    /// <summary>Like <see cref="RaycastAll"/> into a caller's array; returns how many were written.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false) =>
        queries.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, hitTriggers);

    /// <summary>Sweeps a sphere along the ray; the hit's distance is how far its centre travelled.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false) =>
        queries.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Colliders touching or inside a sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers, bool hitTriggers = false) =>
        queries.OverlapSphere(center, radius, layerMask, hitTriggers);

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers, bool hitTriggers = false) =>
        queries.OverlapSphereNonAlloc(center, radius, results, layerMask, hitTriggers);

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers, bool hitTriggers = false) =>
        queries.CheckSphere(center, radius, layerMask, hitTriggers);
}
