/*
 * Checks how a rigidbody moves and how it stays in step with its transform and colliders: falling,
 * forces, drag, teleports, kinematic pushing, compound bodies and shape changes. Tests set up
 * objects through the shared fixture, run a known number of 0.02 s frames and compare the result
 * with values worked out by hand. Changes made between frames, such as forces or a new position,
 * take effect in the next step. The last test steps the physics world directly, so that only the
 * step's own allocations are measured.
 */
using System.Numerics;
using Xunit;
using static Hookline.Tests.Engine.Physics.PhysicsFixture;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Tests.Support;

namespace Hookline.Tests.Engine.Physics;

public class RigidbodyTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_dropped_body_comes_to_rest_on_the_ground_without_sinking(string shape)
    {
        using var host = Host();
        Ground();
        var go = new GameObject("Falling");
        go.transform.position = new Vector3(0f, 3f, 0f);
        // Distance from the object's origin down to the shape's lowest point, so that the three
        // shapes share one check. The capsule is centred 1 m up with a height of 2, which puts its
        // foot at the origin.
        float bottomOffset;
        switch (shape)
        {
            case "box": go.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f); bottomOffset = 0.5f; break;
            case "sphere": go.AddComponent<SphereCollider>().radius = 0.5f; bottomOffset = 0.5f; break;
            default:
                var c = go.AddComponent<CapsuleCollider>();
                c.height = 2f; c.radius = 0.4f; c.center = new Vector3(0f, 1f, 0f);
                bottomOffset = 0f;
                break;
        }
        var rb = go.AddComponent<Rigidbody>();
        // A free capsule could topple and lie down, and its origin would no longer mark its lowest
        // point.
        if (shape == "capsule") rb.freezeRotation = true;

        // Half a second of fall is about 1.2 m, enough to pass below 2 but not to land.
        host.RunFrames(25);
        Assert.True(go.transform.position.Y < 2f, "it falls");
        host.RunFrames(200);

        float bottom = go.transform.position.Y - bottomOffset;
        // Sinking in by up to 3 cm is accepted, hovering by no more than 1 cm.
        Assert.InRange(bottom, -0.03f, 0.01f);
        Assert.True(rb.velocity.Length() < 0.05f, $"at rest, speed {rb.velocity.Length()}");
    }

    [Fact]
    public void Gravity_and_use_gravity_set_the_fall()
    {
        using var host = Host();
        var free = Sphere("Free", new Vector3(0, 10, 0), 0.5f);
        var floating = Sphere("Floating", new Vector3(5, 10, 0), 0.5f);
        floating.GetComponent<Rigidbody>()!.useGravity = false;
        // Set after both bodies exist, so the new value has to reach bodies already made.
        Hookline.Engine.Physics.Physics.gravity = new Vector3(0f, -20f, 0f);

        host.RunFrames(50); // one second
        Assert.InRange(free.GetComponent<Rigidbody>()!.velocity.Y, -20.5f, -19.5f);
        Assert.Equal(10f, floating.transform.position.Y, 4);
    }

    /// <summary>
    /// VelocityChange ignores mass and step, Impulse divides by mass, Acceleration multiplies by
    /// the step, and Force does both: 1 / 4 * 0.02 = 0.005.
    /// </summary>
    public static TheoryData<ForceMode, float, float> ForceModes => new()
    {
        // mode, mass, expected speed change of a push of 1 (0,1,0) after one 0.02 s step
        { ForceMode.VelocityChange, 1f, 1f },
        { ForceMode.VelocityChange, 4f, 1f },
        { ForceMode.Impulse, 1f, 1f },
        { ForceMode.Impulse, 4f, 0.25f },
        { ForceMode.Acceleration, 4f, 0.02f },
        { ForceMode.Force, 4f, 0.005f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void Force_modes_scale_by_mass_and_step_as_expected(ForceMode mode, float mass, float expected)
    {
        using var host = Host();
        var go = Sphere("Body", new Vector3(0, 10, 0), 0.5f);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.mass = mass;
        host.RunFrames(1);

        rb.AddForce(new Vector3(0f, 1f, 0f), mode);
        Assert.Equal(0f, rb.velocity.Y); // gathered, applied at the step
        host.RunFrames(1);
        Assert.Equal(expected, rb.velocity.Y, 5);
        host.RunFrames(1);
        Assert.Equal(expected, rb.velocity.Y, 5); // applied once
    }

    [Fact]
    public void Drag_damps_the_velocity_each_step()
    {
        using var host = Host();
        var rb = Sphere("Body", new Vector3(0, 10, 0), 0.5f).GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.drag = 5f;
        rb.velocity = new Vector3(10f, 0f, 0f);
        host.RunFrames(1);
        // Drag divides the speed by 1 + drag * step: 10 / 1.1 is about 9.09. Multiplying by 1 -
        // drag * step would give 9 and fail.
        Assert.Equal(10f / (1f + 5f * 0.02f), rb.velocity.X, 4);
    }

    [Fact]
    public void Free_rotation_tilts_under_an_off_centre_push_but_frozen_rotation_stays_upright()
    {
        using var host = Host();
        Ground();
        GameObject Capsule(string name, float x, bool freeze)
        {
            var g = new GameObject(name);
            g.transform.position = new Vector3(x, 0f, 0f);
            var c = g.AddComponent<CapsuleCollider>();
            c.center = new Vector3(0f, 1f, 0f);
            c.height = 2f;
            c.radius = 0.3f;
            var rb = g.AddComponent<Rigidbody>();
            rb.freezeRotation = freeze;
            return g;
        }
        var frozen = Capsule("Frozen", 0f, freeze: true);
        var free = Capsule("Free", 10f, freeze: false);
        host.RunFrames(5);

        foreach (var g in new[] { frozen, free })
        {
            var rb = g.GetComponent<Rigidbody>()!;
            // The push acts 0.9 m above the capsule's centre and turns it by -2.7 about Z, against
            // the +5 of the torque below. About +2.3 is left to tip the free one, so changing
            // either number can cancel the tilt.
            rb.AddForceAtPosition(new Vector3(3f, 0f, 0f), g.transform.position + new Vector3(0f, 1.9f, 0f), ForceMode.Impulse);
            rb.AddTorque(new Vector3(0f, 0f, 5f), ForceMode.Impulse);
        }
        host.RunFrames(30);

        // The dot product of the two up directions is the cosine of the tilt; 0.95 below is about
        // 18 degrees.
        Assert.True(Vector3.Dot(frozen.transform.up, Vector3.UnitY) > 0.9999f, "frozen capsule stays upright");
        Assert.Equal(Vector3.Zero, frozen.GetComponent<Rigidbody>()!.angularVelocity);
        Assert.True(frozen.transform.position.X > 0.2f, "the push still moves it");
        Assert.True(Vector3.Dot(free.transform.up, Vector3.UnitY) < 0.95f, "free capsule tips");
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_the_step_writes_the_pose_back()
    {
        using var host = Host();
        var go = Sphere("Body", new Vector3(0, 10, 0), 0.5f);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.velocity = new Vector3(1f, 0f, 0f);
        host.RunFrames(1);
        Assert.Equal(0.02f, go.transform.position.X, 4);

        // The step must start from the new place and still add its own movement: 50 + 1 * 0.02 =
        // 50.02.
        go.transform.position = new Vector3(50f, 3f, 0f);
        host.RunFrames(1);
        Assert.Equal(50.02f, go.transform.position.X, 3);
        Assert.Equal(3f, go.transform.position.Y, 4);
        Assert.Equal(1f, rb.velocity.X, 4); // a teleport keeps the velocity

        // The ray asks the physics world and not the transform, so it shows that the collider
        // moved too. The top of the sphere is at 3 + 0.5.
        Assert.True(Hookline.Engine.Physics.Physics.Raycast(new Vector3(50.02f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(3.5f, hit.point.Y, 2);
    }

    [Fact]
    public void A_kinematic_body_follows_move_position_and_pushes_a_dynamic_one()
    {
        using var host = Host();
        var pusher = Box("Pusher", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var prb = pusher.GetComponent<Rigidbody>()!;
        prb.isKinematic = true;
        // Its near face starts at X 0.7, 0.2 m ahead of the pusher's, so the first few moves touch
        // nothing.
        var pushed = Box("Pushed", new Vector3(1.2f, 0.5f, 0f), Vector3.One);
        pushed.GetComponent<Rigidbody>()!.useGravity = false;

        for (int i = 0; i < 50; i++)
        {
            // The target advances 0.04 m per step, a speed of 2 m/s, and ends at 2. The pusher's
            // front is then at 2.5, so the pushed box must be near 3 or beyond.
            prb.MovePosition(new Vector3(0.04f * (i + 1), 0.5f, 0f));
            host.RunFrames(1);
        }
        Assert.Equal(2f, pusher.transform.position.X, 3);
        Assert.True(pushed.transform.position.X > 2.9f, $"pushed ahead, at {pushed.transform.position.X}");
        Assert.Equal(0f, prb.velocity.Y, 4);
    }

    [Fact]
    public void Child_colliders_make_one_compound_body_with_the_centre_of_mass_between_them()
    {
        using var host = Host();
        var root = new GameObject("Dumbbell");
        root.transform.position = new Vector3(0f, 5f, 0f);
        // Two equal spheres at -1 and 3 balance at X 1, away from the root's origin, so the two
        // points can be told apart.
        foreach (var x in new[] { -1f, 3f })
        {
            var part = new GameObject("Part", root.transform);
            part.transform.localPosition = new Vector3(x, 0f, 0f);
            part.AddComponent<SphereCollider>().radius = 0.5f;
        }
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        host.RunFrames(1);

        Assert.Equal(1f, rb.centerOfMass.X, 4);
        Assert.Same(rb, root.transform.GetChild(0).GetComponent<Collider>()!.attachedRigidbody);
        rb.angularVelocity = new Vector3(0f, 1f, 0f);
        // At 1 rad/s for 0.4 s the body turns about 0.4 rad. The origin, 1 m from the centre of
        // mass, swings about 0.39 m in Z while the centre stays put.
        host.RunFrames(20);
        // it spins about the centre of mass, not about the object's origin
        Assert.Equal(1f, rb.worldCenterOfMass.X, 3);
        Assert.Equal(0f, rb.worldCenterOfMass.Z, 3);
        Assert.NotEqual(0f, root.transform.position.Z, 2);
    }

    [Fact]
    public void Colliders_become_static_without_their_rigidbody_and_join_one_added_later()
    {
        using var host = Host();
        var crate = Box("Crate", new Vector3(0f, 10f, 0f), Vector3.One);
        host.RunFrames(10);
        float y = crate.transform.position.Y;
        Assert.True(y < 10f);

        EngineObject.Destroy(crate.GetComponent<Rigidbody>());
        host.RunFrames(10);
        // Still falling at about 2 m/s, it would have dropped some 0.6 m more in these frames.
        Assert.Equal(y, crate.transform.position.Y, 1);
        Assert.True(Hookline.Engine.Physics.Physics.Raycast(new Vector3(0f, 20f, 0f), -Vector3.UnitY, out var hit));
        // The ray still hits the crate, so the collider outlived its body and now counts as
        // static.
        Assert.Null(hit.rigidbody);
        Assert.Null(crate.GetComponent<Collider>()!.attachedRigidbody);

        var rb = crate.AddComponent<Rigidbody>();
        // Checked before any frame runs: the collider belongs to the new body as soon as it is
        // added.
        Assert.Same(rb, crate.GetComponent<Collider>()!.attachedRigidbody);
        host.RunFrames(10);
        Assert.True(crate.transform.position.Y < y - 0.15f); // 0.2 s of fall from rest
        Assert.True(Hookline.Engine.Physics.Physics.Raycast(new Vector3(0f, 20f, 0f), -Vector3.UnitY, out hit));
        Assert.Same(rb, hit.rigidbody);
    }

    /// <summary>
    /// A character's capsule shrinks for a hop and grows back, over and over: standing still it swaps two shapes
    /// of the very same numbers; turning meanwhile (and hopping a little higher or lower each time) no earlier
    /// shape has its numbers, and its spare takes them.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_capsule_that_shrinks_and_grows_back_over_and_over_makes_no_new_shape_and_stands_as_before(bool turning)
    {
        using var host = Host();
        Ground();
        var go = new GameObject("Jumper");
        var c = go.AddComponent<CapsuleCollider>();
        c.height = 2f; c.radius = 0.4f; c.center = new Vector3(0f, 1f, 0f);
        go.AddComponent<Rigidbody>().freezeRotation = true;
        // Stepping the world directly leaves the rest of the host's frame out of the allocation
        // check.
        var world = host.GetSystem<PhysicsWorld>();
        host.RunFrames(60); // settled on the ground
        // Kept outside Hops so that the angle goes on growing from one call to the next and does
        // not start over.
        float turn = 0f;
        void Hops(int n)
        {
            for (int i = 0; i < n; i++)
            {
                float lower = turning ? 0.01f * (i % 7) : 0f;
                if (turning) go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn += 0.37f);
                // Raising the centre by half the extra height keeps the foot at the origin: for
                // 0.06, 0.53 - 1.06 / 2 = 0. Otherwise the capsule would lift off or dig in when
                // it changes.
                c.height = 1f + lower; c.center = new Vector3(0f, 0.5f + lower / 2f, 0f); // as a character does for a hop
                // A step after each change makes the world take up the short shape before the tall
                // one replaces it.
                world.OnPhysicsStep(0.02f);
                c.height = 2f; c.center = new Vector3(0f, 1f, 0f);
                world.OnPhysicsStep(0.02f);
            }
        }
        Hops(2); // the shapes the hops swap between are made
        // The same hops again, now with the shapes in place, must allocate nothing.
        Allocations.AssertNone(() => Hops(10));
        host.RunFrames(60);
        Assert.InRange(go.transform.position.Y, -0.03f, 0.01f); // still stands on its full height's foot
        Assert.True(Hookline.Engine.Physics.Physics.Raycast(new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var hit, 5f) && hit.collider == c);
        Assert.InRange(hit.point.Y, 1.97f, 2.03f); // and the shape in the world is the tall one
    }
}
