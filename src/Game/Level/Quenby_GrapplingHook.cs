using System.Collections;
using System.Numerics;
using Hookline.Engine.UI;
using Hookline.Kits.Characters;
using Hookline.Kits.Rope;
using Hookline.Kits.ThirdPerson;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;
using Hookline.Kits.ThirdPerson.Climbing;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Level;

/// <summary>
/// Throws the grappling rope: shows the spinning aiming mark while the camera's centre points at
/// something hookable, hooks it on E, hops and pulls the character to the point, brakes after the
/// release, grabs a climbable wall at the end of a swing, and yanks a hooked vehicle instead.
/// </summary>
public sealed class Quenby_GrapplingHook : Behaviour
{
    public GameObject? GunHolder;
    public float maxGrappleDistance = 100f;
    public RopeRenderer? rope;
    public float maximumSpeed = 100f;
    public float deceleration = 2500f;
    public float deceleratingTime = 1.4f;
    public RectTransform? crossHairSpinningPart;
    public GameObject? crossHair;
    public float crossHairSpinSpeed = 200f;
    public float distanceToStop = 2f;
    public int layerMask = Physics.DefaultRaycastLayers;
    public float grappleCooldown = 1f;
    public PhysicMaterial? bounceMaterial;
    public string vehicleTag = "";
    public bool isRopeHitVehicle;
    /// <summary>Where the hook may anchor (the level's play area); anywhere when none.</summary>
    public PlayArea? anchorArea;

    ThirdPersonController? tpController;
    ThirdPersonInput? tpInput;
    FreeClimb? FreeClimb;
    Rigidbody? rb;
    CapsuleCollider? playerCollider;
    float playerColliderHeight;
    int segments;
    Camera? cam;
    Animator? anim;
    bool isGrappling;
    bool isRopeThrownToVehicle;
    bool isGrappleHookedUp;
    bool isBlocked; // never set: the cooldown after a release does not block re-hooking
    float GrappleHookUpWait;
    Transform? location;
    /// <summary>The last throw's anchor, put away for the next throw.</summary>
    GameObject? spareAnchor;
    RaycastHit hitInfo;
    string hitName = "";
    GameObject? hitObject;
    Rigidbody? otherObjectRb;
    readonly float applyForcetime = 1.0f;
    float Forcetime;
    float decelerateTimer;
    float max;
    Vector3 dir;
    float targetDistance;
    bool startMove;
    Coroutine? braking;
    BrakingRun? brakingRun;

    public bool IsGrappling => isGrappling;

    // Read-only views for the HUD, the trace and tests.
    public bool IsGrappleHookedUp => isGrappleHookedUp;
    public bool IsRopeThrownToVehicle => isRopeThrownToVehicle;
    public bool IsPulling => startMove;
    public Transform? Anchor => location.Alive() ? location : null;
    public float BrakingTime => max;
    public bool IsBraking => braking is { IsRunning: true };

    protected override void Start()
    {
        if (rope is not null) segments = rope.segments;
        tpController = GetComponent<ThirdPersonController>();
        tpInput = GetComponent<ThirdPersonInput>();
        FreeClimb = GetComponent<FreeClimb>();
        playerCollider = GetComponent<CapsuleCollider>();
        rb = GetComponent<Rigidbody>();
        anim = GetComponentInChildren<Animator>();
        if (playerCollider is not null) playerColliderHeight = playerCollider.height;
        cam = Camera.main;
    }

    bool IsDead => tpController is not null && tpController.isDead;
    bool IsClimbing => FreeClimb is not null && FreeClimb.playerClimbed;

    bool TakesAnchor(Vector3 point) => !anchorArea.Alive() || anchorArea!.TakesAnchor(point);

    /// <summary>Lets go of the rope at once, with no braking: the character is being put somewhere else.</summary>
    public void DropRope()
    {
        CancelInvoke(nameof(GrappleHookUp));
        if (braking is { IsRunning: true }) StopCoroutine(braking);
        decelerateTimer = 0f; // the ended handle is kept for the next release's braking
        EndGrapple();
    }

    /// <summary>
    /// A character switched off with a rope out (stepping into a car) lets go of it: the throw's and the
    /// pull's routines stop with the object and would leave it roped, its controls off, for good.
    /// </summary>
    protected override void OnDisable()
    {
        if (isRopeHitVehicle || isRopeThrownToVehicle) DisbalePulling();
        if (isGrappling || isGrappleHookedUp) DropRope();
    }

    bool CastAimingRay(out RaycastHit hit)
    {
        // Looks again if there was no main camera at Start.
        cam ??= Camera.main;
        if (cam is null) { hit = default; return false; }
        var t = cam.transform;
        return Physics.Raycast(t.position, t.forward, out hit, maxGrappleDistance, layerMask);
    }

    protected override void Update()
    {
        if (crossHairSpinningPart is not null)
        {
            bool show = CastAimingRay(out var aim)
                && !aim.collider!.CompareTag(GameTags.Grass)
                && TakesAnchor(aim.point)
                && !IsDead
                && !(IsClimbing && aim.collider.CompareTag(vehicleTag));
            crossHairSpinningPart.gameObject.SetActive(show);
            if (show) crossHairSpinningPart.transform.Rotate(new Vector3(0f, 0f, crossHairSpinSpeed * Time.deltaTime));
        }

        if (Input.GetKeyDown(GameBindings.GrappleKey))
        {
            if (isGrappling) { if (!isRopeHitVehicle) UnGrapple(); }
            else Grapple();
        }

        if (isGrappling)
        {
            if (!isRopeHitVehicle) PullUpdate();
            else if (isRopeThrownToVehicle && hitObject.Alive() && rope is not null)
            {
                rope.StartRope(rope.transform.position, VehicleRoot(hitObject!).position);
                rope.Refresh();
            }
        }
    }

    public void Grapple()
    {
        if (isGrappleHookedUp || IsDead || crossHairSpinningPart is null || !crossHairSpinningPart.gameObject.activeSelf) return;

        cam ??= Camera.main;
        if (cam is not null)
        {
            var own = transform.localEulerAngles;
            transform.localEulerAngles = new Vector3(own.X, cam.transform.localEulerAngles.Y, own.Z);
        }

        if (!CastAimingRay(out var hit) || !TakesAnchor(hit.point)) return;
        hitInfo = hit;
        hitName = hit.collider!.name;
        if (!CastAimingRay(out var again) || again.collider!.name != hitName)
        {
            isGrappleHookedUp = false;
            UnGrapple();
            EnableInputs();
            return;
        }

        anim?.CrossFade(HumanoidAnimator.Grapple, 0.1f);

        GrappleHookUpWait = 0.5f;
        if (IsClimbing)
        {
            GrappleHookUpWait = 0.2f;
            FreeClimb!.ExitClimb();
        }

        var anchor = TakeAnchor();
        anchor.transform.position = hitInfo.point;
        anchor.transform.SetParent(hitInfo.collider!.transform, true);
        location = anchor.transform;

        targetDistance = Vector3.Distance(transform.position, location.position);
        if (targetDistance <= 3.0f)
        {
            isGrappleHookedUp = false;
            UnGrapple();
            EnableInputs();
            DropAnchor(); // nothing else would remove it: no rope was ever attached
            return;
        }

        DisableInputs();
        isGrappleHookedUp = true;

        if (hitInfo.collider.CompareTag(vehicleTag))
        {
            if (isRopeHitVehicle) return;
            hitObject = hitInfo.collider.gameObject;
            otherObjectRb = null; // a body from an earlier pull must never be yanked by this one
            isRopeHitVehicle = true;
            StartCoroutine(PullVehicle(hitInfo, GrappleHookUpWait));
            return;
        }

        Invoke(nameof(GrappleHookUp), GrappleHookUpWait);
        anim?.SetBool(HumanoidAnimator.GrappleHookParam, true);
    }

    public void GrappleHookUp()
    {
        if (isBlocked) return;
        if (!location.Alive())
        {
            // The hooked object went away during the throw: end it as a release would, but the
            // character was never pulled, so a braking run from the last release goes on.
            EndGrapple();
            anim?.SetBool(HumanoidAnimator.GrappleHookPullParam, false);
            return;
        }
        if (decelerateTimer != 0f)
        {
            StopCoroutine(braking);
            decelerateTimer = 0f;
        }
        if (rope is not null)
        {
            rope.segments = (int)(hitInfo.distance / maxGrappleDistance * segments);
            rope.StartRope(rope.transform.position, location!.position);
        }
        anim?.SetBool(HumanoidAnimator.GrappleHookParam, true);
        if (!isGrappling)
        {
            Invoke(nameof(Jump), 0.15f);
            Invoke(nameof(StartMove), 1.0f);
        }
        if (rb is not null) rb.useGravity = false;
        isGrappling = true;
    }

    public void Jump()
    {
        if (playerCollider is not null)
        {
            if (bounceMaterial is not null) playerCollider.material = bounceMaterial;
            // The shortened capsule lasts until EndGrapple restores the height read in Start.
            playerCollider.height = 1.0f;
        }
        rb?.AddForce(new Vector3(0f, 50f, 0f), ForceMode.Impulse);
    }

    public void StartMove()
    {
        // Clears the speed left from the hop, so the pull starts from rest.
        if (rb is not null) rb.velocity = Vector3.Zero;
        startMove = true;
    }

    void PullUpdate()
    {
        if (!location.Alive()) return;
        targetDistance = Vector3.Distance(transform.position, location!.position);
        if (rope is not null) rope.segments = (int)(targetDistance / maxGrappleDistance * segments);
        dir = Vector3.Normalize(location.position - transform.position);

        if (targetDistance < 1.5f)
        {
            var wall = hitInfo.collider;
            bool climb = wall.Alive() && wall!.CompareTag(GameTags.FreeClimb) && FreeClimb is not null
                         && FreeClimb.dragInfo.canGo && !FreeClimb.playerClimbed;
            UnGrapple();
            if (climb) FreeClimb!.EnterClimb();
            else EnableInputs();
        }
        else if (startMove && rb is not null)
        {
            var target = dir * maximumSpeed * Mathf.Clamp01(targetDistance / (distanceToStop * 4f));
            var v = Vec.LerpUnclamped(rb.velocity, target, Mathf.Clamp01(Time.deltaTime));
            rb.velocity = Vec.ClampMagnitude(v, maximumSpeed);
        }

        if (rope is not null)
        {
            rope.SetStartPoint(rope.transform.position);
            rope.Refresh();
        }
    }

    public void UnGrapple()
    {
        if (!isGrappling) return;
        if (decelerateTimer == 0f) braking = StartCoroutine(Decelerate(), braking);
        else decelerateTimer = 0f;

        EndGrapple();
        Invoke(nameof(UnblockGrapple), grappleCooldown);
    }

    /// <summary>What every end of a pull leaves: controls back, gravity on, rope and pose gone.</summary>
    void EndGrapple()
    {
        startMove = false;
        DropAnchor();
        EnableInputs();
        rope?.MarkInactive();
        if (playerCollider is not null) playerCollider.height = playerColliderHeight;
        if (rb is not null) rb.useGravity = true;
        isGrappling = false;
        anim?.SetBool(HumanoidAnimator.GrappleHookParam, false);
        CancelInvoke(nameof(StartMove));
        CancelInvoke(nameof(Jump));
        isGrappleHookedUp = false;
    }

    // One anchor serves throw after throw; a new one only when the hooked object took the last one with it.
    GameObject TakeAnchor()
    {
        var anchor = spareAnchor.Alive() ? spareAnchor! : new GameObject("GrappleAnchor");
        spareAnchor = null;
        anchor.transform.SetParent(null, false);
        anchor.transform.localRotation = Quaternion.Identity;
        anchor.transform.localScale = Vector3.One;
        anchor.SetActive(true);
        return anchor;
    }

    void DropAnchor()
    {
        if (location.Alive())
        {
            var anchor = location!.gameObject;
            anchor.SetActive(false);
            anchor.transform.SetParent(null, false);
            spareAnchor = anchor;
        }
        location = null;
    }

    protected override void OnDestroy()
    {
        if (spareAnchor.Alive()) Destroy(spareAnchor);
    }

    /// <summary>The braking run, its steps kept for the next release when the last run has ended.</summary>
    IEnumerator Decelerate()
    {
        var run = braking is { IsRunning: true } || brakingRun is null ? new BrakingRun(this) : brakingRun;
        brakingRun = run;
        run.Reset();
        return run;
    }

    /// <summary>
    /// After a release, a force against the motion that fades over the braking time, applied once a frame
    /// after drawing. Written out by hand so one object serves release after release.
    /// </summary>
    sealed class BrakingRun(Quenby_GrapplingHook hook) : IEnumerator
    {
        int state; // 0 not begun, 1 braking, 2 done

        public object Current => WaitForEndOfFrame.Instance;

        public void Reset() => state = 0;

        public bool MoveNext()
        {
            var rb = hook.rb;
            switch (state)
            {
                case 0:
                    if (rb is null) { state = 2; return false; }
                    hook.max = hook.deceleratingTime * Mathf.Clamp01(hook.targetDistance / 10f) * Mathf.Clamp01(rb.velocity.Length() / 30f);
                    state = 1;
                    break;
                case 1:
                    hook.decelerateTimer += Time.deltaTime;
                    break;
                default:
                    return false;
            }
            if (hook.decelerateTimer < hook.max)
            {
                var v = rb!.velocity;
                float speed = v.Length();
                var force = v.Normalized() * hook.deceleration * (1f - hook.decelerateTimer / hook.max) * Mathf.Clamp01(speed * speed / 400f);
                rb.AddForce(-force * Time.deltaTime, ForceMode.Acceleration);
                return true;
            }
            hook.decelerateTimer = 0f;
            state = 2;
            return false;
        }
    }

    IEnumerator PullVehicle(RaycastHit hit, float wait)
    {
        anim?.SetBool(HumanoidAnimator.GrappleHookPullParam, true);
        yield return new WaitForSeconds(wait);

        if (rope is not null) rope.segments = (int)(hit.distance / maxGrappleDistance * segments);
        isGrappling = true;
        isRopeThrownToVehicle = true;
        // The vehicle may have been destroyed during the wait, and its body may sit on a parent of
        // the collider that was hit.
        if (hitObject.Alive())
            otherObjectRb = hitObject!.GetComponent<Rigidbody>() ?? hitObject.GetComponentInParent<Rigidbody>();
        yield return new WaitForSeconds(1.15f);

        // The rope goes and the controls come back before the yank, so the player can already move
        // while the vehicle is dragged for the next second.
        DisbalePulling();
        Forcetime = applyForcetime;
        while (Forcetime > 0f)
        {
            Forcetime -= Time.deltaTime;
            // Tested every frame, because the vehicle can vanish during the drag; one without a
            // body simply lets the time run out.
            if (otherObjectRb.Alive()) ApplyVehicleForce(otherObjectRb!);
            yield return null;
        }
    }

    /// <summary>
    /// The vehicle a hit collider belongs to: the topmost of its unbroken line of ancestors that
    /// carry the vehicle tag, so a collider on a child part still ropes the car itself.
    /// </summary>
    Transform VehicleRoot(GameObject hit)
    {
        var t = hit.transform;
        while (t.parent is { } p && p.gameObject.CompareTag(vehicleTag)) t = p;
        return t;
    }

    void DisbalePulling()
    {
        anim?.SetBool(HumanoidAnimator.GrappleHookPullParam, false);
        isGrappling = false;
        isRopeThrownToVehicle = false;
        isRopeHitVehicle = false;
        isGrappleHookedUp = false;
        rope?.MarkInactive();
        rope?.Refresh();
        EnableInputs();
        DropAnchor();
    }

    void ApplyVehicleForce(Rigidbody vehicle)
    {
        var toCharacter = transform.position - vehicle.position;
        float d = toCharacter.Length();
        var target = toCharacter.Normalized() * maximumSpeed * 10f * Mathf.Clamp01(d / 24f);
        var v = Vec.LerpUnclamped(vehicle.velocity, target, Mathf.Clamp01(Time.deltaTime));
        vehicle.velocity = Vec.ClampMagnitude(v, maximumSpeed - 35f);
    }

    public void SetGrappleCrosshair(bool value) => crossHair?.SetActive(value);

    public void EnableInputs()
    {
        // While climbing, the walking controls and the gun stay as they are; only the flag is
        // cleared, so that a new throw can start from the wall.
        if (IsClimbing)
        {
            isGrappleHookedUp = false;
            return;
        }
        if (tpController is not null) tpController.enabled = true;
        if (tpInput is not null) tpInput.enabled = true;
        GunHolder?.SetActive(true);
    }

    public void DisableInputs()
    {
        if (tpController is not null) tpController.enabled = false;
        if (tpInput is not null) tpInput.enabled = false;
        GunHolder?.SetActive(false);
    }

    public void SetGrappleMove() { }

    public void UnblockGrapple() => isBlocked = false;
}
