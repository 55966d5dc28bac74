using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Physics;

public enum ConfigurableJointMotion { Locked = 0, Limited = 1, Free = 2 }

/// <summary>Distance limit of a joint's Limited axes.</summary>
public struct SoftJointLimit
{
    /// <summary>Free distance from the connected anchor.</summary>
    public float limit;
    /// <summary>Used by a hard limit (spring 0): the share of the separating speed kept as a bounce.</summary>
    public float bounciness;
    /// <summary>A hard limit starts holding this much before the limit is reached.</summary>
    public float contactDistance;
}

/// <summary>Makes a limit soft: beyond it, a spring pulls back and a damper resists separating.</summary>
public struct SoftJointLimitSpring
{
    public float spring;
    public float damper;
}

/// <summary>
/// Ties this object's rigidbody to another body (or to a fixed world point) along three axes of its
/// own frame: Locked axes hold, Free axes are ignored, Limited axes share one distance limit
/// (<see cref="linearLimit"/>). With a spring the limit is soft: inside it the bodies move freely,
/// beyond it a spring-damper pulls them back (spring × excess plus damper × separating speed, never
/// pushing). The angular axes are always free. Destroying or disabling the joint releases it before
/// the next step.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    Rigidbody? connected;
    Vector3 anchorLocal, connectedAnchorValue;
    bool autoConfigure = true, collide;
    internal bool configured;
    internal PhysicsWorld? world;
    internal Rigidbody? ignoredOwn, ignoredWith;   // the pair currently excluded from colliding, if any

    public ConfigurableJointMotion xMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion yMotion = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion zMotion = ConfigurableJointMotion.Free;
    public SoftJointLimit linearLimit;
    public SoftJointLimitSpring linearLimitSpring;

    /// <summary>The other body; null holds to the world at <see cref="connectedAnchor"/>.</summary>
    public Rigidbody? connectedBody
    {
        get => connected;
        set { connected = value; configured = false; world?.RefreshJointCollision(this); }
    }

    /// <summary>The joint's point on this object, in its local space.</summary>
    public Vector3 anchor { get => anchorLocal; set { anchorLocal = value; configured = false; } }

    /// <summary>The point held to: in the connected body's local space, or a world point when there is none.</summary>
    public Vector3 connectedAnchor { get => connectedAnchorValue; set => connectedAnchorValue = value; }

    /// <summary>When set, the connected anchor is placed where the anchor is at the first step.</summary>
    public bool autoConfigureConnectedAnchor { get => autoConfigure; set { autoConfigure = value; configured = false; } }

    /// <summary>Whether the two jointed bodies still collide with each other (off by default).</summary>
    public bool enableCollision
    {
        get => collide;
        set { collide = value; world?.RefreshJointCollision(this); }
    }

    protected internal override void OnEnable() => gameObject.Host?.GetSystem<PhysicsWorld>().AddJoint(this);
    protected internal override void OnDisable() => world?.RemoveJoint(this);
}
