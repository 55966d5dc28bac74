using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Physics;

/// <summary>One point of a contact, seen from the collider that receives the callback.</summary>
public readonly struct ContactPoint
{
    public Vector3 point { get; }
    /// <summary>Points from the other collider towards this one (up for a body resting on the ground).</summary>
    public Vector3 normal { get; }
    public Collider thisCollider { get; }
    public Collider otherCollider { get; }
    /// <summary>Distance between the surfaces; negative while they overlap.</summary>
    public float separation { get; }

    public ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider, float separation)
    {
        this.point = point;
        this.normal = normal;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
        this.separation = separation;
    }
}

/// <summary>
/// A contact as reported to one side: everything describes the OTHER collider. The physics reuses one
/// for every call, so it holds only during the call: keep <see cref="Copy"/> (or the values) instead.
/// </summary>
public sealed class Collision
{
    static readonly ContactPoint[] none = Array.Empty<ContactPoint>();

    public Collider collider { get; internal set; } = null!;
    public Rigidbody? rigidbody { get; internal set; }
    public GameObject gameObject => collider.gameObject;
    /// <summary>The other rigidbody's transform, or the other collider's when it has none.</summary>
    public Transform transform => rigidbody is not null && !rigidbody.IsDestroyed ? rigidbody.transform : collider.transform;
    /// <summary>Velocity of the other side minus velocity of this side, before the step resolved the contact.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>Total impulse the solver applied to keep the two apart in the step, towards this side.</summary>
    public Vector3 impulse { get; internal set; }
    /// <summary>Empty in an exit.</summary>
    public ContactPoint[] contacts { get; internal set; } = none;

    /// <summary>A copy of its own, to keep past the call.</summary>
    public Collision Copy() => new()
    {
        collider = collider,
        rigidbody = rigidbody,
        relativeVelocity = relativeVelocity,
        impulse = impulse,
        contacts = contacts.Length == 0 ? none : (ContactPoint[])contacts.Clone(),
    };
}
