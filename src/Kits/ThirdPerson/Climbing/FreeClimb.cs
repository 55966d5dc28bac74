using System.Collections;
using System.Numerics;
using Hookline.Kits.Characters;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;

namespace Hookline.Kits.ThirdPerson.Climbing;

/// <summary>What the forward probe found in front of the character this frame.</summary>
public struct ClimbDragInfo
{
    /// <summary>A climbable wall is in front of the character, within reach and roughly facing it.</summary>
    public bool canGo;
    /// <summary>The wall's surface normal (pointing at the character) and the point the probe touched.</summary>
    public Vector3 normal;
    public Vector3 point;
    public Collider? wall;
}

/// <summary>
/// Climbing on walls tagged "FreeClimb". Every frame a short probe in front of the chest tells whether such
/// a wall is within reach (<see cref="dragInfo"/>). <see cref="EnterClimb"/> hangs the character on it: the body
/// turns kinematic, faces the wall and the movement and input components go off. On the wall the vertical and
/// horizontal axes move it up, down and sideways; "Jump" kicks it off; at the top it pulls itself over the edge
/// onto the roof; past a side, below the slab's bottom or down on the ground it lets go.
/// </summary>
public sealed class FreeClimb : Behaviour
{
    /// <summary>The kit's tag for climbable walls, the default of <see cref="climbTag"/>.</summary>
    public const string ClimbTag = "FreeClimb";
    public const string ClimbState = HumanoidAnimator.Climb;
    public const string ClimbingParam = HumanoidAnimator.ClimbingParam;

    /// <summary>How far beyond the capsule's skin the probe reaches.</summary>
    public float reach = 0.9f;
    /// <summary>Largest angle between the character's heading and the wall (seen from the front) that still counts.</summary>
    public float maxFacingAngle = 60f;
    /// <summary>Metres per second up and down.</summary>
    public float climbSpeed = 2.2f;
    /// <summary>Metres per second sideways.</summary>
    public float sideSpeed = 1.6f;
    /// <summary>Space between the capsule and the wall while hanging on it.</summary>
    public float wallGap = 0.06f;
    /// <summary>Speed away from the wall and upwards given by a jump off.</summary>
    public float jumpOffSpeed = 5f;
    public float jumpOffUpSpeed = 4f;
    /// <summary>Seconds the pull over the top edge takes.</summary>
    public float pullOverTime = 0.7f;
    /// <summary>How far behind the top edge the character ends up standing.</summary>
    public float pullOverDepth = 0.9f;
    /// <summary>What the probes see; the "Player" layer is left out so the character never finds itself.</summary>
    public LayerMask climbMask = ThirdPersonController.DefaultGroundMask;
    /// <summary>Walls with this tag can be climbed.</summary>
    public string climbTag = ClimbTag;
    public string verticalAxis = "Vertical";
    public string horizontalAxis = "Horizontal";
    public string jumpButton = "Jump";

    /// <summary>The character hangs on a wall (the pull over the edge included).</summary>
    public bool playerClimbed;
    public ClimbDragInfo dragInfo;

    Rigidbody? rbCache;
    CapsuleCollider? capsuleCache;
    ThirdPersonController? controllerCache;
    ThirdPersonInput? inputCache;
    Animator? anim;
    bool savedKinematic, savedGravity;
    Vector3 wallNormal;
    Collider? wall;
    Coroutine? pullOver;

    /// <summary>The wall the character hangs on (null when not climbing).</summary>
    public Collider? currentWall => playerClimbed ? wall : null;
    public bool isPullingOver => pullOver is { IsRunning: true };

    // Looked up on use: the kit's parts may be added in any order.
    Rigidbody? rb => rbCache.Alive() ? rbCache : rbCache = GetComponent<Rigidbody>();
    CapsuleCollider? capsule => capsuleCache.Alive() ? capsuleCache : capsuleCache = GetComponent<CapsuleCollider>();
    ThirdPersonController? controller => controllerCache.Alive() ? controllerCache : controllerCache = GetComponent<ThirdPersonController>();
    ThirdPersonInput? input => inputCache.Alive() ? inputCache : inputCache = GetComponent<ThirdPersonInput>();

    Animator? Anim => anim.Alive() ? anim : anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
    bool IsDead => controller.Alive() ? controller!.isDead : GetComponent<ThirdPersonHealth>() is { isDead: true };

    // ---- the character's measures (the capsule stands on the object's origin) ----

    float Radius => capsule is null ? 0.35f : capsule.radius;
    float Top => capsule is null ? 1.8f : capsule.center.Y + capsule.height * 0.5f;
    float ChestHeight => Top * 0.72f;
    float HandHeight => Top - 0.05f;

    /// <summary>Looks for a climbable wall in front of the chest; refreshes <see cref="dragInfo"/>.</summary>
    public ClimbDragInfo CheckWall()
    {
        var info = new ClimbDragInfo();
        var fwd = transform.forward.Flat().Normalized();
        if (fwd != Vector3.Zero && !IsDead)
        {
            var origin = transform.position + Vector3.UnitY * ChestHeight;
            if (Probe(origin, fwd, Radius + reach, out var hit)
                && Vector3.Dot(-hit.normal.Flat().Normalized(), fwd) >= MathF.Cos(maxFacingAngle * Mathf.Deg2Rad))
            {
                info.canGo = true;
                info.normal = hit.normal.Flat().Normalized();
                info.point = hit.point;
                info.wall = hit.collider;
            }
        }
        dragInfo = info;
        return info;
    }

    /// <summary>A climbable, roughly upright surface along the ray.</summary>
    bool Probe(Vector3 origin, Vector3 dir, float distance, out RaycastHit hit)
    {
        if (Physics.SphereCast(origin, 0.15f, dir, out hit, distance, climbMask) && IsClimbable(hit)) return true;
        return Physics.Raycast(origin, dir, out hit, distance, climbMask) && IsClimbable(hit);
    }

    bool IsClimbable(in RaycastHit hit) =>
        hit.collider is { } c && c.CompareTag(climbTag) && MathF.Abs(hit.normal.Y) < 0.5f
        && (rb is null || c.attachedRigidbody != rb) && !c.transform.IsChildOf(transform);

    /// <summary>Hangs the character on the wall in front of it; does nothing when there is none.</summary>
    public void EnterClimb()
    {
        if (playerClimbed || IsDead) return;
        var info = dragInfo.canGo && dragInfo.wall.Alive() ? dragInfo : CheckWall();
        if (!info.canGo) return;

        playerClimbed = true;
        wall = info.wall;
        wallNormal = info.normal;
        if (rb is { } body)
        {
            savedKinematic = body.isKinematic;
            savedGravity = body.useGravity;
            body.velocity = Vector3.Zero;
            body.isKinematic = true;
        }
        transform.rotation = Quat.LookRotation(-wallNormal);
        // Hang at a fixed distance from the surface, at the height reached.
        float d = Vector3.Dot(transform.position - info.point, wallNormal);
        transform.position += wallNormal * (Radius + wallGap - d);

        if (controller.Alive()) controller!.enabled = false;
        if (input.Alive()) input!.enabled = false;
        var a = Anim;
        if (a is not null)
        {
            a.SetBool(ClimbingParam, true);
            if (a.HasState(ClimbState)) a.CrossFade(ClimbState, 0.2f);
        }
    }

    /// <summary>Lets go of the wall: physics, movement and input come back.</summary>
    public void ExitClimb()
    {
        if (!playerClimbed) return;
        playerClimbed = false;
        if (pullOver is not null) { StopCoroutine(pullOver); pullOver = null; }
        wall = null;
        if (rb is { } body)
        {
            body.isKinematic = savedKinematic;
            body.useGravity = savedGravity;
            body.velocity = Vector3.Zero;
        }
        bool dead = IsDead;
        if (!dead)
        {
            if (controller.Alive()) controller!.enabled = true;
            if (input.Alive()) input!.enabled = true;
        }
        var a = Anim;
        if (a is not null)
        {
            a.speed = 1f;
            a.SetBool(ClimbingParam, false);
        }
    }

    protected override void Update()
    {
        if (!playerClimbed)
        {
            CheckWall();
            return;
        }
        if (IsDead || !wall.Alive() || !wall!.enabled) { ExitClimb(); return; }
        if (isPullingOver) return;

        if (Input.GetButtonDown(jumpButton)) { JumpOff(); return; }

        float v = Mathf.Clamp(Input.GetAxisRaw(verticalAxis), -1f, 1f);
        float h = Mathf.Clamp(Input.GetAxisRaw(horizontalAxis), -1f, 1f);
        float dt = Time.deltaTime;
        var right = Quat.LookRotation(-wallNormal).Rotate(Vector3.UnitX);
        var step = Vector3.UnitY * (v * climbSpeed * dt) + right * (h * sideSpeed * dt);
        if (Anim is { } a) a.speed = step == Vector3.Zero ? 0f : 1f;
        if (step == Vector3.Zero) return;

        var next = transform.position + step;
        if (v < 0f && Landed(next, out float floor))
        {
            transform.position = new Vector3(next.X, floor, next.Z);
            ExitClimb();
            return;
        }

        var toWall = -wallNormal;
        float probeLength = Radius + wallGap + 0.5f;
        bool chest = Probe(next + Vector3.UnitY * ChestHeight, toWall, probeLength, out var chestHit);
        bool hands = Probe(next + Vector3.UnitY * HandHeight, toWall, probeLength, out _);
        if (!chest)
        {
            // Past a side or below the bottom of the slab.
            transform.position = next;
            ExitClimb();
            return;
        }
        if (!hands && v > 0f)
        {
            // The top edge is between the chest and the hands.
            transform.position = next;
            if (RoofBehindTop(next, out var stand)) pullOver = StartCoroutine(PullOver(stand));
            else ExitClimb();
            return;
        }
        wall = chestHit.collider;
        wallNormal = chestHit.normal.Flat().Normalized();
        float d = Vector3.Dot(next - chestHit.point, wallNormal);
        transform.position = next + wallNormal * (Radius + wallGap - d);
        transform.rotation = Quat.LookRotation(-wallNormal);
    }

    void JumpOff()
    {
        var away = wallNormal;
        ExitClimb();
        if (rb is { } body) body.velocity = away * jumpOffSpeed + Vector3.UnitY * jumpOffUpSpeed;
    }

    /// <summary>Something walkable right under the feet at <paramref name="feet"/> (not the wall itself).</summary>
    bool Landed(Vector3 feet, out float floor)
    {
        floor = feet.Y;
        if (!Physics.Raycast(feet + Vector3.UnitY * 0.3f, -Vector3.UnitY, out var hit, 0.35f, climbMask)) return false;
        if (hit.normal.Y < 0.7f || hit.collider.CompareTag(climbTag) || (rb is not null && hit.collider.attachedRigidbody == rb)) return false;
        floor = hit.point.Y;
        return true;
    }

    /// <summary>A floor to stand on just behind the wall's top edge.</summary>
    bool RoofBehindTop(Vector3 feet, out Vector3 stand)
    {
        stand = default;
        var over = feet - wallNormal * (Radius + wallGap + pullOverDepth);
        var from = over + Vector3.UnitY * (HandHeight + 1.5f);
        if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, HandHeight + 2.5f, climbMask)) return false;
        if (hit.normal.Y < 0.7f || hit.point.Y < feet.Y + ChestHeight - 0.8f) return false;
        // Room to stand there.
        if (Physics.Raycast(hit.point + Vector3.UnitY * 0.05f, Vector3.UnitY, Top, climbMask)) return false;
        stand = hit.point + Vector3.UnitY * 0.02f;
        return true;
    }

    IEnumerator PullOver(Vector3 stand)
    {
        var start = transform.position;
        // Up to the edge first, then forward onto the roof.
        var lifted = new Vector3(start.X, stand.Y + 0.05f, start.Z);
        float upTime = pullOverTime * 0.6f, inTime = pullOverTime - upTime;
        if (Anim is { } a) a.speed = 1f;
        for (float t = 0f; t < upTime; t += Time.deltaTime)
        {
            transform.position = Vec.LerpUnclamped(start, lifted, Mathf.Clamp01(t / upTime));
            yield return null;
        }
        for (float t = 0f; t < inTime; t += Time.deltaTime)
        {
            transform.position = Vec.LerpUnclamped(lifted, stand, Mathf.Clamp01(t / inTime));
            yield return null;
        }
        transform.position = stand;
        pullOver = null;
        ExitClimb();
    }

    protected override void OnDisable()
    {
        if (playerClimbed) ExitClimb();
    }
}
