using System.Numerics;
using Hookline.Engine.Audio;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;

namespace Hookline.Kits.ThirdPerson;

/// <summary>What <see cref="ThirdPersonRig.Assemble"/> puts on a character, for the few values that differ.</summary>
public sealed record ThirdPersonRigOptions
{
    public float mass { get; init; } = 70f;
    public float height { get; init; } = 1.8f;
    public float radius { get; init; } = 0.35f;
    public float walkSpeed { get; init; } = 2.5f;
    public float runSpeed { get; init; } = 5.5f;
    public float sprintSpeed { get; init; } = 8f;
    public float maxHealth { get; init; } = 100f;
    public int damage { get; init; } = 20;
    public float fireRate { get; init; } = 0.15f;
    /// <summary>The sound of a shot; the kit has none of its own.</summary>
    public AudioClip? shotClip { get; init; }
    /// <summary>The gun's muzzle; when null, a "Muzzle" child of the rig's weapon socket (or of the chest) is made.</summary>
    public Transform? muzzle { get; init; }
    /// <summary>"Player" unless the scene wants another layer.</summary>
    public int layer { get; init; } = ThirdPersonLayers.Player;
    public string tag { get; init; } = ThirdPersonLayers.PlayerTag;

    public static ThirdPersonRigOptions Default { get; } = new();
}

/// <summary>Puts the third-person kit on a character object in one call.</summary>
public static class ThirdPersonRig
{
    /// <summary>The capsule's surface: no friction, so walking speed is the controller's to set.</summary>
    public static PhysicMaterial CharacterSurface { get; } = new("Character")
    {
        dynamicFriction = 0f,
        staticFriction = 0f,
        frictionCombine = PhysicMaterialCombine.Minimum,
        bounciness = 0f,
        bounceCombine = PhysicMaterialCombine.Minimum,
    };

    /// <summary>
    /// Adds a rigid body (frozen rotation), a capsule standing on the object's origin, the movement,
    /// input, health, shooting, render smoothing and vehicle-driver components, and a car anchor.
    /// Components already on the object are kept and configured. Build the figure (the humanoid rig and
    /// its animator) before or after: the kit finds them when it needs them.
    /// </summary>
    public static ThirdPersonController Assemble(GameObject root, ThirdPersonRigOptions? options = null)
    {
        var o = options ?? ThirdPersonRigOptions.Default;
        root.tag = o.tag;
        root.layer = o.layer;

        var rb = root.GetComponent<Rigidbody>() ?? root.AddComponent<Rigidbody>();
        rb.mass = o.mass;
        rb.freezeRotation = true;
        rb.useGravity = true;
        rb.drag = 0f;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;

        var capsule = root.GetComponent<CapsuleCollider>() ?? root.AddComponent<CapsuleCollider>();
        capsule.height = o.height;
        capsule.radius = o.radius;
        capsule.center = new Vector3(0f, o.height * 0.5f, 0f);
        capsule.material ??= CharacterSurface;

        var health = root.GetComponent<ThirdPersonHealth>() ?? root.AddComponent<ThirdPersonHealth>();
        health.maxHealth = o.maxHealth;

        var controller = root.GetComponent<ThirdPersonController>() ?? root.AddComponent<ThirdPersonController>();
        controller.walkSpeed = o.walkSpeed;
        controller.runSpeed = o.runSpeed;
        controller.sprintSpeed = o.sprintSpeed;

        if (root.GetComponent<ThirdPersonInput>() is null) root.AddComponent<ThirdPersonInput>();

        var shooter = root.GetComponent<ThirdPersonShooter>() ?? root.AddComponent<ThirdPersonShooter>();
        shooter.damage = Math.Max(1, o.damage);
        shooter.fireRate = o.fireRate;
        if (o.muzzle is not null) shooter.muzzle = o.muzzle;
        if (o.shotClip is not null) shooter.shotClip = o.shotClip;

        if (root.GetComponent<RenderInterpolation>() is null) root.AddComponent<RenderInterpolation>();

        var driver = root.GetComponent<VehicleDriver>() ?? root.AddComponent<VehicleDriver>();
        driver.EnsureAnchor();
        return controller;
    }
}
