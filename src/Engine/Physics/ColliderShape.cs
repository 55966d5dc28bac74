using System.Numerics;

namespace Hookline.Engine.Physics;

/// <summary>
/// A collider's shape in world space as the simulation sees it, for debug drawing. A capsule's axis
/// is <see cref="Rotation"/>'s +Y; <see cref="Height"/> is its total length, caps included.
/// </summary>
public readonly struct ColliderShape
{
    public Collider Collider { get; init; }
    public ColliderShapeKind Kind { get; init; }
    public Vector3 Center { get; init; }
    public Quaternion Rotation { get; init; }
    /// <summary>Box only.</summary>
    public Vector3 HalfExtents { get; init; }
    /// <summary>Sphere and capsule.</summary>
    public float Radius { get; init; }
    /// <summary>Capsule only.</summary>
    public float Height { get; init; }
    public bool IsTrigger { get; init; }
    /// <summary>Static geometry: no rigidbody above it.</summary>
    public bool IsStatic { get; init; }
    /// <summary>Its rigidbody is asleep.</summary>
    public bool IsSleeping { get; init; }
}
