using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Physics;

/// <summary>
/// Scene queries and settings of the current host's physics (see <see cref="PhysicsWorld"/>).
/// Queries see colliders added this frame and rigidbodies moved by game code; static colliders
/// moved by game code are picked up at the next step (or by <see cref="SyncTransforms"/>).
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << LayerNames.IgnoreRaycast;
    /// <summary>Every layer but 2, "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    static readonly Vector3 defaultGravity = new(0f, -9.81f, 0f);

    static PhysicsWorld? World => GameHost.Current?.GetSystem<PhysicsWorld>();

    public static Vector3 gravity
    {
        get => World?.Gravity ?? defaultGravity;
        set { if (World is { } w) w.Gravity = value; }
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        hitInfo = default;
        return World?.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, hitTriggers) ?? false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>A ray from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        var d = end - start;
        return Raycast(start, d, out hitInfo, d.Length(), layerMask, hitTriggers);
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World?.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers) ?? Array.Empty<RaycastHit>();

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World?.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, hitTriggers) ?? 0;

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        hitInfo = default;
        return World?.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, hitTriggers) ?? false;
    }

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, bool hitTriggers = false) =>
        World?.OverlapSphere(position, radius, layerMask, hitTriggers) ?? Array.Empty<Collider>();

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, bool hitTriggers = false) =>
        World?.OverlapSphereNonAlloc(position, radius, results, layerMask, hitTriggers) ?? 0;

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers, bool hitTriggers = false) =>
        World?.CheckSphere(position, radius, layerMask, hitTriggers) ?? false;

    /// <summary>Makes objects on two layers pass through each other (contacts and triggers).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World?.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World?.GetIgnoreLayerCollision(layer1, layer2) ?? false;

    /// <summary>Makes two particular colliders pass through each other.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) => World?.IgnoreCollision(collider1, collider2, ignore);
    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => World?.GetIgnoreCollision(collider1, collider2) ?? false;

    /// <summary>Pushes every transform moved by game code into the simulation now.</summary>
    public static void SyncTransforms() => World?.SyncTransforms();
}
