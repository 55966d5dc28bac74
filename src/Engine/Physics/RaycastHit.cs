using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Physics;

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal of the hit collider at the point, facing the caster.</summary>
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    /// <summary>The hit rigidbody's transform, or the collider's when it has none.</summary>
    public readonly Transform transform => rigidbody?.transform ?? collider.transform;
}
