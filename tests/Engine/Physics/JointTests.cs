/*
 * Checks ConfigurableJoint both as a rope, with a soft distance limit that pulls but never pushes,
 * and as a rigid hold with locked axes. Most tests hang a weightless sphere from Body on a joint
 * from Rope, run some frames and compare the velocity or the rope length with hand-worked values.
 * Body places the sphere 0.5 below the rope's attachment, so a start height of -0.5 puts the rope
 * level with an anchor at height 0 and the pull runs along one axis.
 */
using System.Numerics;
using Xunit;
using static Hookline.Tests.Engine.Physics.PhysicsFixture;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;

namespace Hookline.Tests.Engine.Physics;

public class JointTests
{
    /// <summary>The rope: a soft limit of 5 with spring 100 and damper 100, anchored half a unit above the origin.</summary>
    static ConfigurableJoint Rope(GameObject go, Vector3 worldPoint, Rigidbody? to = null)
    {
        var j = go.AddComponent<ConfigurableJoint>();
        j.enableCollision = true;
        // Turned off so that the connected anchor assigned below is kept and not replaced by one
        // derived from the current pose.
        j.autoConfigureConnectedAnchor = false;
        j.anchor = new Vector3(0f, 0.5f, 0f);
        j.connectedBody = to;
        // The connected anchor is a world point when no body is connected, and otherwise a point
        // in that body's local space, so that it travels with the body.
        j.connectedAnchor = to is null ? worldPoint : to.transform.InverseTransformPoint(worldPoint);
        j.linearLimitSpring = new SoftJointLimitSpring { spring = 100f, damper = 100f };
        j.linearLimit = new SoftJointLimit { limit = 5f };
        j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Limited;
        return j;
    }

    static GameObject Body(Vector3 at, float mass)
    {
        var go = Sphere("Swinger", at, 0.3f);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        // The rope pulls off-centre. Without frozen rotation it would spin the sphere, and the
        // attachment would no longer sit straight above the centre.
        rb.freezeRotation = true;
        rb.mass = mass;
        return go;
    }

    [Fact]
    public void Inside_the_limit_the_body_moves_freely()
    {
        using var host = Host();
        var go = Body(new Vector3(3f, -0.5f, 0f), 1f);
        Rope(go, Vector3.Zero);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(0f, 0f, 2f);
        host.RunFrames(40); // reaches z = 1.6: still 3.4 from the anchor
        // No component may change, so neither the spring nor the damper acts inside the limit.
        Assert.Equal(new Vector3(0f, 0f, 2f), rb.velocity);
        Assert.Equal(1.6f, go.transform.position.Z, 3);
    }

    [Fact]
    public void Beyond_the_limit_a_spring_pulls_a_heavy_body_back_by_spring_times_excess()
    {
        using var host = Host();
        var go = Body(new Vector3(8f, -0.5f, 0f), 70f); // the rope's end is 8 from the anchor: 3 too far
        Rope(go, Vector3.Zero);
        var rb = go.GetComponent<Rigidbody>()!;
        host.RunFrames(1);
        // This gives 100 × 3 × 0.02 / 70 ≈ 0.086 m/s. The 5% tolerance leaves room for the damper,
        // which matters little at this mass.
        float explicitPull = 100f * 3f * 0.02f / 70f;   // spring × excess over one step
        Assert.Equal(explicitPull, -rb.velocity.X, explicitPull * 0.05f);

        // Free inside, pulled beyond: it swings through and each excursion past the limit is smaller.
        var peaks = new List<float>();
        float prev = 8f, prevSlope = -1f;
        for (int i = 0; i < 2000; i++)
        {
            host.RunFrames(1);
            float d = RopeLength(go);
            float slope = d - prev;
            // A peak is the last distance before growth turns to shrinking, and it counts only
            // beyond the limit of 5. The start at 8 is not a peak, because prevSlope begins
            // negative.
            if (prevSlope > 0f && slope <= 0f && prev > 5f) peaks.Add(prev);
            prev = d;
            prevSlope = slope;
        }
        Assert.True(peaks.Count >= 2, "it swings out again");
        Assert.True(peaks[0] < 8f);
        for (int i = 1; i < peaks.Count; i++) Assert.True(peaks[i] < peaks[i - 1] + 1e-3f, $"excursions shrink: {string.Join(", ", peaks)}");
    }

    [Fact]
    public void A_light_body_is_damped_onto_the_limit_and_stays_there()
    {
        using var host = Host();
        var go = Body(new Vector3(8f, -0.5f, 0f), 1f);
        Rope(go, Vector3.Zero);
        var rb = go.GetComponent<Rigidbody>()!;
        host.RunFrames(1);
        float speed = -rb.velocity.X;
        // The bare spring would give 1 kg a speed of 6 m/s in one step.
        Assert.InRange(speed, 0.1f, 100f * 3f * 0.02f); // the damper keeps it under the bare spring's pull
        host.RunFrames(300);
        Assert.InRange(RopeLength(go), 4.9f, 5.05f);
        Assert.True(rb.velocity.Length() < 0.05f);
    }

    /// <summary>
    /// Measures from the world origin, so it gives the rope's length only where the rope is held at
    /// the origin.
    /// </summary>
    static float RopeLength(GameObject go) => go.transform.TransformPoint(new Vector3(0f, 0.5f, 0f)).Length();

    [Fact]
    public void The_damper_resists_separating_and_the_rope_never_pushes()
    {
        using var host = Host();
        // Three separate ropes, 20 apart on Z, each stretched to 6, which is 1 past the limit.
        // They differ only in their starting velocity.
        var slow = Body(new Vector3(6f, -0.5f, 0f), 10f);
        var fast = Body(new Vector3(6f, -0.5f, 20f), 10f);
        var closing = Body(new Vector3(6f, -0.5f, 40f), 10f);
        Rope(slow, new Vector3(0f, 0f, 0f));
        Rope(fast, new Vector3(0f, 0f, 20f));
        Rope(closing, new Vector3(0f, 0f, 40f));
        fast.GetComponent<Rigidbody>()!.velocity = new Vector3(3f, 0f, 0f);
        closing.GetComponent<Rigidbody>()!.velocity = new Vector3(-30f, 0f, 0f);
        host.RunFrames(1);

        float dvSlow = -slow.GetComponent<Rigidbody>()!.velocity.X;
        float dvFast = 3f - fast.GetComponent<Rigidbody>()!.velocity.X;
        // By simple arithmetic the spring alone gives 100 × 1 × 0.02 / 10 = 0.2 m/s, and the
        // damper adds 100 × 3 × 0.02 / 10 = 0.6. That makes four times the slow body's change, so
        // a factor of 3 leaves a margin.
        Assert.True(dvFast > dvSlow * 3f, $"separating at 3 m/s adds the damper's pull: {dvFast} vs {dvSlow}");
        // Here the damper's 3000 would outweigh the spring's 100 and push outwards; the unchanged
        // speed shows that the joint cuts this off at zero.
        Assert.Equal(-30f, closing.GetComponent<Rigidbody>()!.velocity.X, 4); // coming back fast: no push away
    }

    [Fact]
    public void A_rope_to_a_moving_body_follows_it_and_pulls_both()
    {
        using var host = Host();
        var carrier = Box("Carrier", new Vector3(0f, 0f, 0f), Vector3.One, mass: 2f);
        var crb = carrier.GetComponent<Rigidbody>()!;
        crb.useGravity = false;
        var swinger = Body(new Vector3(7f, -0.5f, 0f), 2f);
        Rope(swinger, new Vector3(0.5f, 0f, 0f), crb); // a point on the carrier's face
        host.RunFrames(1);

        Assert.True(crb.velocity.X > 0f, "the carrier is pulled towards the swinger");
        // The masses are equal, so equal and opposite impulses give mirrored velocities.
        Assert.Equal(-crb.velocity.X, swinger.GetComponent<Rigidbody>()!.velocity.X, 4);

        // Both bodies are stopped so that the Z velocity below can come only from the moved
        // anchor.
        crb.velocity = Vector3.Zero;
        swinger.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        carrier.transform.position = new Vector3(0f, 0f, 30f); // the held point moves with the carrier
        host.RunFrames(1);
        Assert.True(swinger.GetComponent<Rigidbody>()!.velocity.Z > 0f);
    }

    [Fact]
    public void Destroying_the_joint_releases_the_body_before_the_next_step()
    {
        using var host = Host();
        var go = Body(new Vector3(8f, -0.5f, 0f), 1f);
        var joint = Rope(go, Vector3.Zero);
        var rb = go.GetComponent<Rigidbody>()!;
        host.RunFrames(1);
        float v = rb.velocity.X;
        Assert.True(v < 0f);
        // As the rope's owner does it: from its frame update, which runs after that frame's steps.
        go.AddComponent<DestroyOnUpdate>().Target = joint;
        host.RunFrames(1);
        Assert.True(joint.IsDestroyed);
        // Read again because this frame's step still ran with the joint, before the update
        // destroyed it. Without gravity or a rope, the speed must then stay constant.
        v = rb.velocity.X;
        host.RunFrames(3);
        Assert.Equal(v, rb.velocity.X, 5);
    }

    [Fact]
    public void Auto_configure_keeps_the_current_offset_and_locked_axes_hold_it()
    {
        using var host = Host();
        var go = Body(new Vector3(2f, 3f, 0f), 1f);
        var j = go.AddComponent<ConfigurableJoint>();
        j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
        var rb = go.GetComponent<Rigidbody>()!;
        rb.useGravity = true;
        host.RunFrames(100);
        // With no connected body, the anchor is taken as the world point where the body was when
        // the joint was set up.
        Assert.Equal(new Vector3(2f, 3f, 0f), j.connectedAnchor);
        Assert.Equal(3f, go.transform.position.Y, 1);
        Assert.True(go.transform.position.Y < 3f, "a little sag under gravity");
    }
}

/// <summary>
/// Calls Destroy in each frame update, so in the test's later frames it is called again on a joint
/// that is already destroyed.
/// </summary>
sealed class DestroyOnUpdate : Behaviour
{
    public EngineObject? Target;
    protected internal override void Update() => EngineObject.Destroy(Target);
}
