using System.Numerics;
using Hookline.Kits.Characters;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;

namespace Hookline.Kits.ThirdPerson;

/// <summary>
/// Physics moves the character 50 times a second while frames come at another rate, so its raw
/// position advances in uneven jumps. This blends the last two physics poses by how far the clock
/// has got into the next step, gives that to the camera (<see cref="renderPosition"/>) and moves
/// the visible figure (<see cref="visual"/>, a direct child) there, so neither judders.
/// </summary>
public sealed class RenderInterpolation : Behaviour
{
    /// <summary>The visible figure; found as the humanoid rig's skeleton when not set.</summary>
    public Transform? visual;
    public bool autoFindVisual = true;
    /// <summary>A jump between two steps longer than this is a teleport and is not blended.</summary>
    public float teleportDistance = 3f;

    Rigidbody? rb;
    Vector3 prevPos;
    Quaternion prevRot = Quaternion.Identity;
    bool hasPrev, accKnown;
    int stepsSinceFrame;
    double acc;
    int computedFrame = -1;
    Vector3 renderPos;
    Quaternion renderRot = Quaternion.Identity;
    Transform? baseOf;
    Vector3 baseLocalPos;
    Quaternion baseLocalRot = Quaternion.Identity;
    double nextVisualSearch;

    protected override void Awake() => rb = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        // Runs just before the physics step: this is the pose the step starts from.
        prevPos = transform.position;
        prevRot = transform.rotation;
        hasPrev = true;
        stepsSinceFrame++;
    }

    /// <summary>Where the character is drawn this frame (read it in Update or LateUpdate).</summary>
    public Vector3 renderPosition { get { Compute(); return renderPos; } }
    public Quaternion renderRotation { get { Compute(); return renderRot; } }

    /// <summary>How far the clock is into the next physics step, 0 to 1.</summary>
    public float alpha
    {
        get
        {
            Compute();
            double fdt = Time.fixedDeltaTime;
            return fdt > 0 ? (float)Math.Clamp(acc / fdt, 0.0, 1.0) : 1f;
        }
    }

    void Compute()
    {
        if (GameHost.Current is null) { renderPos = transform.position; renderRot = transform.rotation; return; }
        int frame = Time.frameCount;
        if (frame == computedFrame) return;
        computedFrame = frame;
        double fdt = Time.fixedDeltaTime;
        if (!accKnown && hasPrev)
        {
            // The host's own remainder started at 0 with the game clock.
            double g = Time.timeAsDouble;
            acc = g - Math.Floor((g + 1e-7) / fdt) * fdt;
            accKnown = true;
        }
        else
        {
            acc += Time.deltaTime - stepsSinceFrame * fdt;
        }
        stepsSinceFrame = 0;
        // Same bookkeeping as the host, so a start-up guess that was off drifts back into range.
        acc = Math.Clamp(acc, 0.0, fdt);

        var cur = transform.position;
        var curRot = transform.rotation;
        bool physical = rb.Alive() && rb!.enabled && !rb.isKinematic;
        if (!physical || !hasPrev || Vector3.Distance(prevPos, cur) > teleportDistance)
        {
            renderPos = cur;
            renderRot = curRot;
            return;
        }
        float a = (float)(fdt > 0 ? acc / fdt : 1.0);
        renderPos = Vec.LerpUnclamped(prevPos, cur, a);
        renderRot = Quaternion.Slerp(prevRot, curRot, a);
    }

    // Placed as early as the frame allows (the physics steps are done by Update), so scripts that read
    // a hand or muzzle position in their own Update (the rope's start) see it where it is drawn;
    // again after the late updates in case something moved the body meanwhile.
    protected override void Update() => PlaceVisual();
    protected override void LateUpdate() => PlaceVisual();

    void PlaceVisual()
    {
        if (!visual.Alive() && autoFindVisual && Time.unscaledTimeAsDouble >= nextVisualSearch)
        {
            visual = GetComponentInChildren<HumanoidRig>(true)?.skeleton;
            if (visual is null) nextVisualSearch = Time.unscaledTimeAsDouble + 0.5; // a figure built later is found soon
        }
        var v = visual;
        if (!v.Alive() || v!.parent != transform) return;
        if (baseOf != v) { baseOf = v; baseLocalPos = v.localPosition; baseLocalRot = v.localRotation; }
        Compute();
        v.SetPositionAndRotation(renderPos + Vector3.Transform(baseLocalPos * transform.localScale, renderRot), renderRot * baseLocalRot);
    }

    protected override void OnDisable()
    {
        if (baseOf.Alive()) { baseOf!.localPosition = baseLocalPos; baseOf.localRotation = baseLocalRot; }
        hasPrev = false;
        accKnown = false;
    }
}
