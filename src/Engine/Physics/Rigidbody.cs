using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Physics.Backend;

namespace Hookline.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the physics step (divided by mass).</summary>
    Force = 0,
    /// <summary>Newton-seconds, applied at once (divided by mass).</summary>
    Impulse = 1,
    /// <summary>Metres per second added at once, whatever the mass.</summary>
    VelocityChange = 2,
    /// <summary>Metres per second squared over the physics step, whatever the mass.</summary>
    Acceleration = 5,
}

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>
/// Puts the object under physics. Before each step a transform moved by game code moves the body
/// (a teleport); after the step the body's pose is written back to the transform. Forces added during
/// a frame are gathered and applied at the start of the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    float massValue = 1f, dragValue, angularDragValue = 0.05f;
    bool gravity = true, kinematic, frozen;
    CollisionDetectionMode ccd;

    static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);

    // Owned by PhysicsWorld.
    internal PhysicsWorld? world;
    internal PhysicsBody? body;
    internal bool kinematicMoving;
    internal bool inWorld;
    internal int listIndex = -1;
    internal readonly List<Collider> solids = new();
    internal readonly List<Collider> triggers = new();
    internal bool shapesDirty;
    internal Vector3 com;                  // centre of mass in the body's frame (unscaled)
    internal int syncedVersion = -1;
    internal CallbackHandlers handlers;   // its object's trigger and collision handlers
    internal Vector3 preStepVelocity;

    // Gathered between steps.
    internal Vector3 accForce, accAccel, accImpulse, accDeltaV;
    internal Vector3 accTorque, accAngAccel, accAngImpulse, accAngDeltaV;
    internal bool hasForces;
    internal bool hasMovePos, hasMoveRot;
    internal Vector3 movePos;
    internal Quaternion moveRot = Quaternion.Identity;

    // Kept while the body is not in the simulation.
    Vector3 idleVelocity, idleAngular;

    public float mass
    {
        get => massValue;
        set { massValue = MathF.Max(value, 1e-7f); world?.ApplyMass(this); }
    }

    /// <summary>Linear damping: each step the velocity is multiplied by 1 / (1 + drag × dt).</summary>
    public float drag { get => dragValue; set => dragValue = MathF.Max(0f, value); }
    public float angularDrag { get => angularDragValue; set => angularDragValue = MathF.Max(0f, value); }

    public bool useGravity
    {
        get => gravity;
        set { gravity = value; if (body is not null) { body.AffectedByGravity = value; if (value) body.SetActivationState(true); } }
    }

    /// <summary>Moved only by its transform or <see cref="MovePosition"/>; pushes others, is not pushed.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set { if (kinematic == value) return; kinematic = value; world?.ApplyMotionType(this); }
    }

    /// <summary>No rotation from contacts, forces or torques (the inverse inertia is zero).</summary>
    public bool freezeRotation
    {
        get => frozen;
        set { if (frozen == value) return; frozen = value; world?.ApplyMass(this); }
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => ccd;
        set { ccd = value; if (body is not null) body.EnableCcd = value != CollisionDetectionMode.Discrete; }
    }

    public Vector3 velocity
    {
        get => body is not null ? body.Velocity : idleVelocity;
        set
        {
            if (body is null) { idleVelocity = value; return; }
            if (kinematic) return; // a kinematic body moves by its transform or MovePosition only
            body.Velocity = value;
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 angularVelocity
    {
        get => body is not null ? body.AngularVelocity : idleAngular;
        set
        {
            if (frozen) value = Vector3.Zero;
            if (body is null) { idleAngular = value; return; }
            if (kinematic) return;
            body.AngularVelocity = value;
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>Centre of mass in the body's frame (the object's axes, unscaled), from its colliders.</summary>
    public Vector3 centerOfMass => com;
    public Vector3 worldCenterOfMass => body is not null ? body.Position : transform.position + Vector3.Transform(com, transform.rotation);

    /// <summary>The body's position (its object's origin). Setting it teleports the body and the object.</summary>
    public Vector3 position
    {
        get => body is not null ? body.Position - Vector3.Transform(com, body.Orientation) : transform.position;
        set { transform.position = value; world?.TeleportFromTransform(this); }
    }

    public Quaternion rotation
    {
        get => body is not null ? body.Orientation : transform.rotation;
        set { transform.rotation = value; world?.TeleportFromTransform(this); }
    }

    /// <summary>
    /// Moves to a position at the next step: a kinematic body sweeps there (pushing what is in the
    /// way), a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position) { movePos = position; hasMovePos = true; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!AcceptsForces || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: accForce += force; break;
            case ForceMode.Acceleration: accAccel += force; break;
            case ForceMode.Impulse: accImpulse += force; break;
            case ForceMode.VelocityChange: accDeltaV += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode));
        }
        hasForces = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force at a world point: also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>World-axis torque; Impulse and Force are divided by the inertia, the other modes are not.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!AcceptsForces || frozen || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: accTorque += torque; break;
            case ForceMode.Acceleration: accAngAccel += torque; break;
            case ForceMode.Impulse: accAngImpulse += torque; break;
            case ForceMode.VelocityChange: accAngDeltaV += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode));
        }
        hasForces = true;
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public bool IsSleeping() => body is not null && !body.IsActive;
    public void Sleep() => body?.SetActivationState(false);

    bool AcceptsForces => body is not null && !kinematic;

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal void ClearForces()
    {
        accForce = accAccel = accImpulse = accDeltaV = Vector3.Zero;
        accTorque = accAngAccel = accAngImpulse = accAngDeltaV = Vector3.Zero;
        hasForces = false;
    }

    internal void StashVelocities()
    {
        if (body is null) return;
        idleVelocity = body.Velocity;
        idleAngular = body.AngularVelocity;
    }

    internal void RestoreVelocities()
    {
        if (body is null || kinematic) return;
        body.Velocity = idleVelocity;
        body.AngularVelocity = (frozen ? Vector3.Zero : idleAngular);
    }

    protected internal override void OnEnable() => gameObject.Host?.GetSystem<PhysicsWorld>().AddBody(this);
    protected internal override void OnDisable() => world?.RemoveBody(this);
}
