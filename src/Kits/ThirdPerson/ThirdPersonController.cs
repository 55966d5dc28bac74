using System.Numerics;
using Hookline.Kits.Characters;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;

namespace Hookline.Kits.ThirdPerson;

/// <summary>
/// Moves a capsule rigid body: walk, run (the default), sprint, jump, turning towards where it goes
/// (or along the camera while aiming). Directions are relative to the camera's heading. It changes the
/// body's velocity in the physics step and leaves the rest to physics, so switching it off (the hook's
/// pull, a climb, death) keeps the body falling and sliding as before.
/// </summary>
public sealed class ThirdPersonController : Behaviour
{
    /// <summary>Everything but "Ignore Raycast", "Player" and "Projectile".</summary>
    public static readonly int DefaultGroundMask = ~(Physics.IgnoreRaycastLayer | (1 << ThirdPersonLayers.Player) | (1 << ThirdPersonLayers.Projectile));

    public float walkSpeed = 2.5f;
    public float runSpeed = 5.5f;
    public float sprintSpeed = 8f;
    /// <summary>Upward speed of a jump, m/s (about 1.1 m high).</summary>
    public float jumpPower = 4.7f;
    public LayerMask groundMask = DefaultGroundMask;
    /// <summary>Degrees per second the character turns towards its heading.</summary>
    public float turnSpeed = 720f;
    /// <summary>How fast the speed changes on the ground, m/s².</summary>
    public float acceleration = 35f;
    /// <summary>Steering in the air, m/s²; momentum is kept when there is no input.</summary>
    public float airAcceleration = 8f;
    /// <summary>Feet this far above the ground still count as standing.</summary>
    public float groundCheckDistance = 0.15f;
    /// <summary>Kerbs and stairs up to this height are stepped onto.</summary>
    public float stepHeight = 0.3f;
    /// <summary>Steeper ground is a wall: no standing, no walking up.</summary>
    public float slopeLimit = 50f;
    /// <summary>Top speed is the walk (a walk toggle); otherwise full stick runs.</summary>
    public bool walkByDefault;
    /// <summary>Directions are relative to this; the main camera when not set.</summary>
    public Transform? cameraTransform;
    /// <summary>While set (the aim button), the character faces the camera's heading and strafes.</summary>
    public bool isAiming;
    /// <summary>Seconds the character stays airborne before it counts as falling for the animator.</summary>
    public float fallDelay = 0.2f;

    // The humanoid state machine's names; "IsGrounded" is for simpler controllers.
    public const string SpeedParam = HumanoidAnimator.SpeedParam;
    public const string IsGroundedParam = "IsGrounded";
    /// <summary>The humanoid controller's name for the same flag.</summary>
    public const string GroundedParam = HumanoidAnimator.GroundedParam;
    public const string JumpState = HumanoidAnimator.Jump, FallState = HumanoidAnimator.Fall, LocomotionState = HumanoidAnimator.Locomotion;

    Rigidbody? rb;
    CapsuleCollider? capsule;
    Animator? anim;
    ThirdPersonHealth? health;
    Vector2 moveInput;
    bool sprintInput, jumpRequested;
    float aimHold;
    double lastJumpTime = double.NegativeInfinity;
    double airborneSince;
    bool wasGrounded;
    Vector3? restAnchor;
    float groundGap;

    public Rigidbody? body => rb.Alive() ? rb : rb = GetComponent<Rigidbody>();
    public bool isGrounded { get; private set; }
    /// <summary>Normal of the ground under the feet (up while airborne).</summary>
    public Vector3 groundNormal { get; private set; } = Vector3.UnitY;
    /// <summary>The world direction the input asks for (length 0 to 1).</summary>
    public Vector3 moveDirection { get; private set; }
    public bool isSprinting => sprintInput && moveInput.LengthSquared() > 0.25f;
    /// <summary>Speed over the ground, m/s.</summary>
    public float horizontalSpeed => body is { } b ? b.velocity.Flat().Length() : 0f;

    public ThirdPersonHealth Health => health.Alive() ? health! : health = GetComponent<ThirdPersonHealth>() ?? gameObject.AddComponent<ThirdPersonHealth>();
    public bool isDead => Health.isDead;
    public float currentHealth => Health.currentHealth;
    public void TakeDamage(Damage damage) => Health.TakeDamage(damage);

    Animator? Anim => anim.Alive() ? anim : anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        capsule = GetComponent<CapsuleCollider>();
        if (rb is not null) rb.freezeRotation = true;
        // A character slides along walls and is stopped by its own braking, not by friction.
        if (capsule is not null && capsule.material is null) capsule.material = ThirdPersonRig.CharacterSurface;
        if (GetComponent<RenderInterpolation>() is null) gameObject.AddComponent<RenderInterpolation>();
    }

    /// <summary>Input for the coming physics steps: x right, y forward, relative to the camera.</summary>
    public void Move(Vector2 input, bool sprint)
    {
        if (!float.IsFinite(input.X) || !float.IsFinite(input.Y)) input = Vector2.Zero;
        if (input.LengthSquared() > 1f) input = Vector2.Normalize(input);
        moveInput = input;
        sprintInput = sprint;
    }

    /// <summary>Jumps at the next physics step if the character is standing.</summary>
    public void Jump()
    {
        if (!isActiveAndEnabled || isDead || !isGrounded) return;
        jumpRequested = true;
    }

    /// <summary>Faces the camera's heading for a while (the shooter calls this on every shot).</summary>
    public void AimFor(float seconds) => aimHold = Math.Max(aimHold, seconds);

    /// <summary>The heading the input is relative to, as a yaw in degrees.</summary>
    public float CameraYaw()
    {
        var cam = cameraTransform.Alive() ? cameraTransform : Camera.main?.transform;
        if (cam is null) return 0f;
        var f = cam.forward.Flat();
        if (f.LengthSquared() < 1e-6f) f = cam.up.Flat(); // looking straight down
        return f.LengthSquared() < 1e-6f ? 0f : MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    protected override void OnDisable()
    {
        jumpRequested = false;
        moveDirection = Vector3.Zero;
        restAnchor = null;
    }

    protected override void FixedUpdate()
    {
        var b = body;
        if (b is null || isDead) return;
        float dt = Time.deltaTime;
        if (dt <= 0f) return;

        CheckGround(b);
        float yaw = CameraYaw();
        var heading = Quat.Euler(0f, yaw, 0f);
        var dir = Vector3.Transform(new Vector3(moveInput.X, 0f, moveInput.Y), heading);
        moveDirection = dir;
        float targetSpeed = TargetSpeed(moveInput.Length());

        Turn(b, dir, yaw, dt);
        Drive(b, dir.Normalized() * targetSpeed, dt);
        if (isGrounded && targetSpeed > 0.1f) StepUp(b, dir.Normalized());

        if (jumpRequested)
        {
            jumpRequested = false;
            if (isGrounded)
            {
                var v = b.velocity;
                b.AddForce(new Vector3(0f, jumpPower - v.Y, 0f), ForceMode.VelocityChange);
                lastJumpTime = Time.timeAsDouble;
                isGrounded = false;
                PlayJump();
            }
        }
        aimHold = Math.Max(0f, aimHold - dt);
        Animate(b);
    }

    float TargetSpeed(float amount)
    {
        if (amount < 0.05f) return 0f;
        float top = walkByDefault ? walkSpeed : sprintInput ? sprintSpeed : runSpeed;
        // Half a stick walks, a full stick reaches the top speed.
        return amount <= 0.5f ? walkSpeed * amount / 0.5f : Mathf.Lerp(walkSpeed, top, (amount - 0.5f) / 0.5f);
    }

    // ---- ground ----

    Vector3 Feet()
    {
        if (capsule is null) return transform.position;
        var c = transform.TransformPoint(capsule.center);
        return c - Vector3.UnitY * (capsule.height * 0.5f * MathF.Abs(transform.lossyScale.Y));
    }

    float Radius => capsule is null ? 0.3f : capsule.radius * MathF.Max(MathF.Abs(transform.lossyScale.X), MathF.Abs(transform.lossyScale.Z));

    void CheckGround(Rigidbody b)
    {
        // Just after take-off the feet are still near the ground; that is not standing.
        bool rising = Time.timeAsDouble - lastJumpTime < 0.2 && b.velocity.Y > 0.5f;
        var feet = Feet();
        float r = Radius * 0.9f;
        // The sphere starts well inside the capsule so a slope or kerb beside the feet does not
        // already touch it (a cast ignores what it starts in).
        float lift = MathF.Max(r + 0.3f, 0.6f);
        bool grounded = false;
        var normal = Vector3.UnitY;
        if (!rising && Physics.SphereCast(feet + Vector3.UnitY * lift, r, -Vector3.UnitY, out var hit, lift - r + groundCheckDistance + stepHeight, groundMask))
        {
            float gap = hit.distance - (lift - r);
            float limit = MathF.Cos(slopeLimit * Mathf.Deg2Rad);
            var n = hit.normal;
            // A sphere touching an edge reports the edge's direction; the surface below tells the slope.
            if (Physics.Raycast(hit.point + Vector3.UnitY * 0.05f, -Vector3.UnitY, out var under, 0.2f, groundMask) && under.normal.Y > n.Y)
                n = under.normal;
            if (gap <= groundCheckDistance && n.Y >= limit && IsOther(hit.collider))
            {
                grounded = true;
                normal = n;
                groundGap = MathF.Max(0f, gap);
            }
        }
        if (grounded && !wasGrounded) airborneSince = double.NaN;
        if (!grounded && wasGrounded) airborneSince = Time.timeAsDouble;
        isGrounded = wasGrounded = grounded;
        groundNormal = normal;
    }

    bool IsOther(Collider c) => c.attachedRigidbody != body && !c.transform.IsChildOf(transform);

    // ---- motion ----

    void Turn(Rigidbody _, Vector3 dir, float cameraYaw, float dt)
    {
        float targetYaw;
        if (isAiming || aimHold > 0f) targetYaw = cameraYaw;
        else if (dir.LengthSquared() > 0.01f) targetYaw = MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg;
        else return;
        var target = Quat.Euler(0f, targetYaw, 0f);
        var now = transform.rotation;
        if (Quat.Angle(now, target) < 0.01f) return;
        // The body is frozen against turning; turning its transform turns it before the step.
        transform.rotation = Quat.RotateTowards(now, target, turnSpeed * dt);
    }

    void Drive(Rigidbody b, Vector3 desired, float dt)
    {
        var v = b.velocity;
        if (isGrounded)
        {
            var n = groundNormal;
            // Along the ground at the asked speed: uphill and downhill alike.
            var along = desired.LengthSquared() > 0f ? Vec.ProjectOnPlane(desired, n).Normalized() * desired.Length() : Vector3.Zero;
            var tangential = Vec.ProjectOnPlane(v, n);
            var change = Vec.MoveTowards(tangential, along, acceleration * dt) - tangential;
            // Never bounce off the ground: drop any speed away from it.
            float away = Vector3.Dot(v, n);
            if (away > 0f) change -= n * away;
            b.AddForce(change, ForceMode.VelocityChange);
            // Stand still on a slope: cancel the part of gravity that would slide the body down it.
            var g = Physics.gravity;
            if (b.useGravity) b.AddForce(-Vec.ProjectOnPlane(g, n), ForceMode.Acceleration);
            // The solver still lets a resting body creep a fraction of a millimetre a step; hold it where it stopped.
            bool resting = along == Vector3.Zero && (tangential + change).LengthSquared() < 1e-4f && groundGap < 0.005f;
            if (!resting) restAnchor = null;
            else if (restAnchor is not { } anchor) restAnchor = b.position;
            else
            {
                float drift = Vector3.DistanceSquared(anchor, b.position);
                if (drift > 0.05f * 0.05f) restAnchor = b.position; // moved on purpose (a teleport): rest there
                else if (drift > 0.002f * 0.002f) { b.position = anchor; b.velocity = Vector3.Zero; }
            }
            return;
        }
        restAnchor = null;
        if (desired.LengthSquared() > 0f)
        {
            var flat = v.Flat();
            var next = Vec.MoveTowards(flat, desired, airAcceleration * dt);
            // Steering never brakes a faster flight (the rope's release keeps its swing).
            if (next.Length() < flat.Length() && Vector3.Dot(flat, desired) > 0f) next = next.Normalized() * flat.Length();
            b.AddForce(next - flat, ForceMode.VelocityChange);
        }
    }

    void StepUp(Rigidbody b, Vector3 dir)
    {
        var feet = Feet();
        float r = Radius;
        float reach = r + 0.2f;
        var axis = new Vector3(transform.position.X, feet.Y, transform.position.Z);
        // Blocked at the ankles ...
        if (!Physics.Raycast(axis + Vector3.UnitY * 0.05f, dir, out var low, reach, groundMask) || low.normal.Y > 0.7f || !IsOther(low.collider)) return;
        // ... but free above the step ...
        if (Physics.Raycast(axis + Vector3.UnitY * (stepHeight + 0.05f), dir, reach + 0.1f, groundMask)) return;
        // ... with a floor on top of it.
        var probe = axis + dir * (low.distance + 0.1f) + Vector3.UnitY * (stepHeight + 0.05f);
        if (!Physics.Raycast(probe, -Vector3.UnitY, out var top, stepHeight + 0.05f, groundMask) || top.normal.Y < 0.7f) return;
        float rise = top.point.Y - feet.Y;
        if (rise <= 0.02f || rise > stepHeight + 0.01f) return;
        b.position = b.position + Vector3.UnitY * (rise + 0.02f);
        var v = b.velocity;
        if (v.Y < 0f) b.velocity = new Vector3(v.X, 0f, v.Z);
    }

    // ---- animation ----

    bool AnimatorHasParam(Animator a, string name) => a.runtimeAnimatorController?.FindParameter(name) is not null;

    void PlayJump()
    {
        var a = Anim;
        if (a is null) return;
        if (a.runtimeAnimatorController?.FindParameter(JumpState) is { type: AnimatorControllerParameterType.Trigger }) a.SetTrigger(JumpState);
        else a.CrossFade(JumpState, 0.1f);
    }

    void Animate(Rigidbody b)
    {
        var a = Anim;
        if (a is null) return;
        float speed = b.velocity.Flat().Length();
        if (isGrounded && moveInput.LengthSquared() < 0.0025f && speed < 0.15f) speed = 0f;
        // Short hops over cracks and kerbs are not falls.
        bool animGrounded = isGrounded || (!double.IsNaN(airborneSince) && Time.timeAsDouble - airborneSince < fallDelay && Time.timeAsDouble - lastJumpTime > 0.5);
        a.SetFloat(SpeedParam, speed);
        a.SetBool(IsGroundedParam, animGrounded);
        a.SetBool(GroundedParam, animGrounded);

        var info = a.GetCurrentAnimatorStateInfo(0);
        bool selfDriven = AnimatorHasParam(a, GroundedParam); // the humanoid machine has its own transitions
        bool finishedOneShot = !info.loop && info.normalizedTime >= 1f;
        if (info.IsName(ThirdPersonHealth.DeathState)) return;
        if (finishedOneShot && (info.IsName(ThirdPersonShooter.ShootState) || info.IsName(ThirdPersonHealth.GetHitState) || info.IsName(HumanoidAnimator.Attack)))
        {
            a.CrossFade(Locomotion(a, speed), 0.15f);
            return;
        }
        if (selfDriven) return;
        bool inLocomotion = IsLocomotion(info);
        if (!animGrounded && (inLocomotion || (info.IsName(JumpState) && finishedOneShot)))
            a.CrossFade(FallState, 0.2f);
        else if (animGrounded && (inLocomotion || info.IsName(FallState) || (info.IsName(JumpState) && finishedOneShot)))
            a.CrossFade(Locomotion(a, speed), 0.15f);
    }

    static bool IsLocomotion(AnimatorStateInfo info) =>
        info.IsName(LocomotionState) || info.IsName(HumanoidAnimator.Idle) || info.IsName(HumanoidAnimator.Walk) || info.IsName(HumanoidAnimator.Run);

    string Locomotion(Animator a, float speed)
    {
        if (a.HasState(LocomotionState)) return LocomotionState;
        if (speed < 0.2f) return HumanoidAnimator.Idle;
        return speed < (walkSpeed + runSpeed) * 0.5f ? HumanoidAnimator.Walk : HumanoidAnimator.Run;
    }
}
