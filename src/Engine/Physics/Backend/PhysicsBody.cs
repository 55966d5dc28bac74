using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hookline.Engine.Physics.Backend;

internal enum BodyMotion { Dynamic, Kinematic, Static }

/// <summary>One body of the solver, in our maths types: a rigidbody's, or a static or trigger collider's own.</summary>
internal sealed class PhysicsBody
{
    readonly PhysicsBackend backend;
    internal readonly RigidBody Native;

    internal PhysicsBody(PhysicsBackend backend, RigidBody body)
    {
        this.backend = backend;
        Native = body;
        body.Tag = this;
    }

    public Vector3 Position { get => Native.Position.ToV(); set => Native.Position = value.ToJ(); }
    public Quaternion Orientation { get => Native.Orientation.ToQ(); set => Native.Orientation = value.ToJ(); }
    public Vector3 Velocity { get => Native.Velocity.ToV(); set => Native.Velocity = value.ToJ(); }
    public Vector3 AngularVelocity { get => Native.AngularVelocity.ToV(); set => Native.AngularVelocity = value.ToJ(); }
    /// <summary>Awake. A body put back from the park wakes at the next step, but counts as awake at once, as a new one is.</summary>
    public bool IsActive => backInPlay || Native.IsActive;
    internal bool backInPlay;
    public void SetActivationState(bool active) => Native.SetActivationState(active);
    public bool AffectedByGravity { get => Native.AffectedByGravity; set => Native.AffectedByGravity = value; }
    public bool EnableCcd { get => Native.EnableCcd; set => Native.EnableCcd = value; }

    public BodyMotion MotionType
    {
        get => Native.MotionType switch { Jitter2.Dynamics.MotionType.Dynamic => BodyMotion.Dynamic, Jitter2.Dynamics.MotionType.Kinematic => BodyMotion.Kinematic, _ => BodyMotion.Static };
        set
        {
            Native.MotionType = value switch { BodyMotion.Dynamic => Jitter2.Dynamics.MotionType.Dynamic, BodyMotion.Kinematic => Jitter2.Dynamics.MotionType.Kinematic, _ => Jitter2.Dynamics.MotionType.Static };
            if (value != BodyMotion.Static) BodyRecords.ReserveMoving(Native);
        }
    }

    /// <summary>Out of play, its shapes already off: no motion, no sweeps, static (so asleep and never stepped).</summary>
    internal void Park()
    {
        backInPlay = false;
        Native.EnableCcd = false;
        Native.Velocity = JVector.Zero;
        Native.AngularVelocity = JVector.Zero;
        Native.MotionType = Jitter2.Dynamics.MotionType.Static;
    }

    /// <summary>Back in play with what a new body starts with (the caller then sets its own).</summary>
    internal void Unpark()
    {
        Native.Friction = NewFriction;
        Native.Restitution = 0f;
        Native.AffectedByGravity = true;
        Native.SetMassInertia(JSymmetricMatrix.Identity, 1f, setAsInverse: true);
        Native.Orientation = JQuaternion.Identity;
        Native.MotionType = Jitter2.Dynamics.MotionType.Dynamic;
        backInPlay = true;
    }

    // A new library body's friction (its damping every caller sets).
    const float NewFriction = 0.2f;

    /// <summary>Drag is ours: the solver damps nothing.</summary>
    public void NoDamping() => Native.Damping = (0f, 0f);

    /// <summary>Mass and the inertia of the body's shapes.</summary>
    public void SetMass(float mass) => Native.SetMassInertia(mass);

    /// <summary>Mass with no inverse inertia: nothing turns the body.</summary>
    public void SetMassWithoutTurning(float mass) => Native.SetMassInertia(JSymmetricMatrix.Zero, 1f / mass, setAsInverse: true);

    /// <summary>The inverse inertia tensor (body frame) times a body-frame vector.</summary>
    public Vector3 InverseInertiaTimes(Vector3 local) => J.Mul(Native.InverseInertia, local);

    public void ApplyImpulse(Vector3 impulse, Vector3 point) => Native.ApplyImpulse(impulse.ToJ(), point.ToJ());

    public void AddShape(ColliderProxy p) => backend.AddShape(this, p);
    public void RemoveShape(ColliderProxy p) => backend.RemoveShape(this, p);

    /// <summary>Takes every shape off the body.</summary>
    public void RemoveAllShapes() => backend.RemoveAllShapes(this);
}
