using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;

namespace Hookline.Kits.ThirdPerson;

/// <summary>
/// Goes on the camera object: orbits the character with the look axes ("Mouse X"/"Mouse Y", which the
/// right stick also feeds), sits behind and above its right shoulder so the centre of the screen is
/// clear of it, follows where the character is drawn (not the raw physics pose), and comes in front
/// of any wall that would stand between it and the character.
/// </summary>
public sealed class ThirdPersonCamera : Behaviour
{
    /// <summary>Everything but "Ignore Raycast", "Player", "Enemy" and "Projectile": people do not push the camera.</summary>
    public static readonly int DefaultObstacleMask =
        ~(Physics.IgnoreRaycastLayer | (1 << ThirdPersonLayers.Player) | (1 << ThirdPersonLayers.Enemy) | (1 << ThirdPersonLayers.Projectile));

    /// <summary>The character; when not set, the first object tagged <see cref="playerTag"/> is taken.</summary>
    public Transform? target;
    public bool findPlayerByTag = true;
    public string playerTag = ThirdPersonLayers.PlayerTag;
    public float distance = 4.5f;
    /// <summary>The orbit's centre above the character's feet: about the shoulders.</summary>
    public float height = 1.6f;
    /// <summary>Sideways shift to the right, so the crosshair is not on the character's back.</summary>
    public float shoulderOffset = 0.55f;
    /// <summary>Degrees; positive looks down.</summary>
    public float minPitch = -35f, maxPitch = 65f;
    /// <summary>Degrees per unit of the look axes.</summary>
    public float sensitivity = 3f;
    public bool invertY;
    public bool readInput = true;
    public string lookXAxis = "Mouse X", lookYAxis = "Mouse Y";
    public LayerMask obstacleMask = DefaultObstacleMask;
    /// <summary>Radius of the probe towards the camera; keeps the near plane out of walls.</summary>
    public float collisionRadius = 0.25f;
    public float minDistance = 0.5f;
    /// <summary>Metres per second the camera moves back out once an obstacle is gone.</summary>
    public float returnSpeed = 5f;
    /// <summary>Seconds of easing on height changes (kerbs, landings); a big change is followed at once.</summary>
    public float heightSmoothing = 0.08f;
    public float maxHeightLag = 0.35f;
    /// <summary>Lock (capture) the mouse while the game runs; it is released while paused and after death.</summary>
    public bool lockCursor = true;

    /// <summary>Heading in degrees (0 looks along +Z). Left unset, the camera starts behind the target's facing.</summary>
    public float yaw { get => yawValue; set { yawValue = value; yawAssigned = true; } }
    /// <summary>Degrees; positive looks down.</summary>
    public float pitch = 5f;

    float yawValue;
    bool yawAssigned;

    float currentDistance = float.NaN;
    float smoothY = float.NaN, smoothYVel;
    bool placedOnce;
    double nextSearch;

    /// <summary>Where the camera looks: pitch and yaw (no roll).</summary>
    public Quaternion LookRotation => Quat.Euler(pitch, yaw, 0f);
    /// <summary>The heading alone (yaw), for moving relative to the camera.</summary>
    public Quaternion Heading => Quat.Euler(0f, yaw, 0f);
    public Vector3 HeadingForward => Vector3.Transform(Vector3.UnitZ, Heading);
    /// <summary>How far the camera is from the orbit centre now: shorter than its full offset near walls.</summary>
    public float CurrentDistance => float.IsNaN(currentDistance) ? distance : currentDistance;

    public bool cursorLocked
    {
        get => Input.cursorLocked;
        // The input system is made here if need be: a lock asked for before anyone read input must hold.
        set { if (GameHost.Current is { } h) h.GetSystem<InputSystem>().CursorLocked = value; }
    }

    protected override void OnEnable()
    {
        if (lockCursor) cursorLocked = true;
    }

    protected override void OnDisable()
    {
        if (lockCursor) cursorLocked = false;
    }

    /// <summary>Puts the camera straight behind the target's facing (after a spawn or a cut).</summary>
    public void SnapBehindTarget()
    {
        if (!target.Alive()) return;
        var f = target!.forward.Flat();
        if (f.LengthSquared() > 1e-6f) yawValue = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        currentDistance = float.NaN;
        smoothY = float.NaN;
    }

    protected override void LateUpdate()
    {
        if (!target.Alive()) { FindTarget(); if (!target.Alive()) return; }
        if (!placedOnce)
        {
            if (!yawAssigned) SnapBehindTarget();
            placedOnce = true;
        }

        var controller = target!.GetComponent<ThirdPersonController>();
        bool playing = Time.timeScale > 0f && !(controller?.isDead ?? false);
        if (lockCursor && Input.cursorLocked != playing) cursorLocked = playing;

        if (readInput && playing)
        {
            float turn = Input.GetAxis(lookXAxis) * sensitivity;
            float tilt = Input.GetAxis(lookYAxis) * sensitivity * (invertY ? -1f : 1f);
            // One bad reading must not freeze the view for the rest of the run.
            if (float.IsFinite(turn)) yawValue += turn;
            if (float.IsFinite(tilt)) pitch -= tilt;
        }
        yawValue = float.IsFinite(yawValue) ? Mathf.Repeat(yawValue, 360f) : 0f;
        pitch = Mathf.Clamp(float.IsFinite(pitch) ? pitch : 0f, minPitch, maxPitch);

        Place(FocusPoint(), Time.deltaTime);
    }

    /// <summary>The orbit's centre: above where the target is drawn, with height changes eased.</summary>
    public Vector3 FocusPoint()
    {
        var t = target!;
        var p = t.GetComponent<RenderInterpolation>() is { isActiveAndEnabled: true } ri ? ri.renderPosition : t.position;
        float y = p.Y + height;
        float dt = Time.deltaTime;
        if (float.IsNaN(smoothY) || heightSmoothing <= 0f || dt <= 0f) smoothY = y;
        else
        {
            smoothY = Mathf.SmoothDamp(smoothY, y, ref smoothYVel, heightSmoothing, dt);
            smoothY = Mathf.Clamp(smoothY, y - maxHeightLag, y + maxHeightLag);
        }
        return new Vector3(p.X, smoothY, p.Z);
    }

    void Place(Vector3 pivot, float dt)
    {
        var rot = LookRotation;
        var offset = Vector3.Transform(new Vector3(shoulderOffset, 0f, -distance), rot);
        float full = offset.Length();
        var dir = offset / full;
        float allowed = full;
        if (Physics.SphereCast(pivot, collisionRadius, dir, out var hit, full, obstacleMask) && !IsTargets(hit.collider))
            allowed = MathF.Max(minDistance, hit.distance);
        // A ray catches a wall the sphere started in (the character against a wall).
        if (Physics.Raycast(pivot, dir, out var ray, full, obstacleMask) && !IsTargets(ray.collider))
            allowed = MathF.Min(allowed, MathF.Max(minDistance * 0.5f, ray.distance - collisionRadius));

        // In at once (never through a wall), out again gently.
        if (float.IsNaN(currentDistance) || allowed < currentDistance) currentDistance = allowed;
        else currentDistance = Mathf.MoveTowards(currentDistance, allowed, returnSpeed * MathF.Max(dt, 0f));

        transform.SetPositionAndRotation(pivot + dir * currentDistance, rot);
    }

    bool IsTargets(Collider c) => target.Alive() && c.transform.IsChildOf(target!.root);

    void FindTarget()
    {
        if (!findPlayerByTag || Time.unscaledTimeAsDouble < nextSearch) return;
        nextSearch = Time.unscaledTimeAsDouble + 0.25;
        var p = GameObject.FindWithTag(playerTag);
        if (p is not null) { target = p.transform; placedOnce = false; yawAssigned = false; }
    }
}
