/*
 * Checks which contact callbacks arrive, on which object and in what order, when bodies land,
 * rest, shoot, bounce or overlap. A test creates a host, builds objects with the fixture's
 * helpers, attaches a Recorder to those it listens to, then runs frames and reads the log. One
 * frame is one 0.02 s physics step, so the frame counts are simulated time and the distances are
 * chosen to fit them. Setup comes before the frames it should affect, because nothing moves or
 * reports until the host runs.
 */
using System.Numerics;
using Xunit;
using static Hookline.Tests.Engine.Physics.PhysicsFixture;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;

namespace Hookline.Tests.Engine.Physics;

public class CollisionTests
{
    [Fact]
    public void Landing_and_lifting_report_enter_stay_and_exit_with_the_other_object()
    {
        using var host = Host();
        var ground = Ground(layer: 9);
        var groundLog = ground.AddComponent<Recorder>();
        var box = Box("Crate", new Vector3(0f, 2f, 0f), Vector3.One);
        var boxLog = box.AddComponent<Recorder>();

        // The crate's underside starts 1.5 m up, so at about 9.8 m/s² it lands after roughly 28
        // frames at 5.4 m/s. The remaining frames supply the Stay entries.
        host.RunFrames(60);
        Assert.Equal(1, groundLog.Count("CollisionEnter:Crate"));
        Assert.Equal(1, boxLog.Count("CollisionEnter:Ground"));
        Assert.True(boxLog.Count("CollisionStay:Ground") > 10);
        Assert.Equal(0, boxLog.Count("CollisionExit:Ground"));

        var hit = boxLog.Collisions[0];
        Assert.Equal(9, hit.gameObject.layer);
        Assert.Same(ground.GetComponent<Collider>(), hit.collider);
        Assert.Null(hit.rigidbody);
        // Relative velocity is the other object's minus the receiver's: 0 minus about -5.4 gives a
        // positive Y on the crate's side.
        Assert.True(hit.relativeVelocity.Y > 4f, $"ground minus falling crate points up: {hit.relativeVelocity}");
        Assert.NotEmpty(hit.contacts);
        foreach (var cp in hit.contacts)
        {
            Assert.True(cp.normal.Y > 0.99f, "normal from the ground towards the crate");
            Assert.InRange(cp.point.Y, -0.1f, 0.1f);
            Assert.Same(box.GetComponent<Collider>(), cp.thisCollider);
        }
        // The ground sees the same contact mirrored: the crate's body is now the other one, and
        // the normal points down.
        var seenByGround = groundLog.Collisions[0];
        Assert.Same(box.GetComponent<Rigidbody>(), seenByGround.rigidbody);
        Assert.True(seenByGround.contacts[0].normal.Y < -0.99f);

        // Moving the transform breaks the contact without any push, and the exit must still reach
        // both sides. Being the ground's last entry, it also shows that no Stay follows it.
        box.transform.position = new Vector3(0f, 10f, 0f);
        host.RunFrames(2);
        Assert.Equal(1, boxLog.Count("CollisionExit:Ground"));
        Assert.Equal(1, groundLog.Count("CollisionExit:Crate"));
        Assert.Equal("CollisionExit:Crate", groundLog.Log[^1]);
    }

    [Fact]
    public void A_kinematic_body_on_static_ground_reports_no_contact()
    {
        using var host = Host();
        var ground = Ground();
        var groundLog = ground.AddComponent<Recorder>();
        var agent = Box("Agent", new Vector3(0f, 0.4f, 0f), Vector3.One); // sunk into the ground
        agent.GetComponent<Rigidbody>()!.isKinematic = true;
        var agentLog = agent.AddComponent<Recorder>();
        host.RunFrames(10);
        // Moves the agent to another spot at the same depth, 0.1 m into the ground, so a kinematic
        // move is covered as well as standing still.
        agent.transform.position = new Vector3(1f, 0.4f, 0f);
        host.RunFrames(10);
        Assert.Empty(groundLog.Log);
        Assert.Empty(agentLog.Log);
        Assert.Equal(0.4f, agent.transform.position.Y, 5);
    }

    [Fact]
    public void A_bullet_that_switches_itself_off_on_contact_stops_and_the_target_hears_the_exit()
    {
        using var host = Host();
        // The near face is at Z 4.75, so a bullet of radius 0.1 touches with its centre at 4.65.
        // At 40 m/s it covers 0.8 m a step, more than the wall's 0.5 m, so checking end positions
        // alone could miss it.
        var wall = Box("Wall", new Vector3(0f, 1f, 5f), new Vector3(4f, 4f, 0.5f), body: false);
        var wallLog = wall.AddComponent<Recorder>();
        var bullet = Sphere("Bullet", new Vector3(0f, 1f, 0f), 0.1f);
        var rb = bullet.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        rb.velocity = new Vector3(0f, 0f, 40f);
        var log = bullet.AddComponent<Recorder>();
        // Switches the bullet off from inside its own callback, while the contact is still being
        // reported.
        log.OnEnterCollision = c => { rb.velocity = Vector3.Zero; bullet.SetActive(false); };
        host.RunFrames(20);

        Assert.False(bullet.activeSelf);
        // Comparing the whole log also rules out a Stay or an Exit on the bullet; only the wall,
        // which is still active, hears the contact end.
        Assert.Equal(new[] { "CollisionEnter:Wall" }, log.Log);
        Assert.Equal(new[] { "CollisionEnter:Bullet", "CollisionExit:Bullet" }, wallLog.Log);
        Assert.True(bullet.transform.position.Z < 5f);

        // Fired again from the pool: it flies and hits again.
        bullet.transform.position = new Vector3(0f, 1f, 0f);
        // The bullet is placed before it is switched on, so it starts from the muzzle and not from
        // the wall. Its log was not cleared, hence the count of 2 below.
        bullet.SetActive(true);
        rb.velocity = new Vector3(0f, 0f, 40f);
        host.RunFrames(20);
        Assert.Equal(2, log.Count("CollisionEnter:Wall"));
    }

    /// <summary>
    /// A fast continuous-detection bullet that ends a step a hair short of a standing kinematic capsule is
    /// halted there by the solver in the next step's first substep, which leaves no impulse at the step's end:
    /// the halt is still a contact. One that merely passes close by is none.
    /// </summary>
    [Theory]
    [InlineData(0.004f, 0f)]
    [InlineData(0.007f, 0.116f)]
    [InlineData(0.012f, 0f)]
    [InlineData(1.605f, 0.116f)] // a whole step further out
    [InlineData(0.3f, 0f)]
    public void A_fast_bullet_halted_just_short_of_a_standing_kinematic_body_reports_the_contact(float gap, float side)
    {
        using var host = Host();
        var agent = new GameObject("Agent");
        agent.AddComponent<Rigidbody>().isKinematic = true;
        var capsule = agent.AddComponent<CapsuleCollider>();
        // With these sizes the straight side of the capsule runs from Y 0.36 to 1.5, so a bullet
        // at 1.1 meets a plain cylinder.
        capsule.height = 1.86f;
        capsule.radius = 0.36f;
        capsule.center = new Vector3(0f, 0.93f, 0f);
        // 0.42 is the capsule's radius plus the bullet's, 0.36 + 0.06. The root gives the Z
        // distance at which they touch for a sideways offset: for 0.116 it is about 0.404, and the
        // gap is added to that. A step covers 80 * 0.02 = 1.6 m, so a gap of 1.605 ends the first
        // step 5 mm short.
        var (bullet, rb, log) = FastBullet(new Vector3(side, 1.1f, -MathF.Sqrt(0.42f * 0.42f - side * side) - gap));
        log.OnEnterCollision = c => bullet.SetActive(false);
        // One step at rest puts the bullet into the world at its exact start, so the gap is still
        // intact when the shot begins.
        host.RunFrames(1);
        rb.velocity = new Vector3(0f, 0f, 80f);
        host.RunFrames(5);

        Assert.Equal(new[] { "CollisionEnter:Agent" }, log.Log);
        Assert.False(bullet.activeSelf);

        // Past the capsule's side 2 mm off: nothing, and it flies on.
        var (_, by, passLog) = FastBullet(new Vector3(0.422f, 1.1f, -3f));
        host.RunFrames(1);
        by.velocity = new Vector3(0f, 0f, 80f);
        // Five steps carry it 8 m, from Z -3 to 5, well beyond the capsule.
        host.RunFrames(5);
        Assert.Empty(passLog.Log);
        Assert.Equal(80f, by.velocity.Z, 0.01f);
    }

    /// <summary>
    /// Builds a light bullet that flies straight, with no gravity or spin to bend its path. It is
    /// returned at rest; the caller sets the velocity once the body has been through a step.
    /// </summary>
    static (GameObject, Rigidbody, Recorder) FastBullet(Vector3 at)
    {
        var bullet = Sphere("Bullet", at, 0.06f);
        var rb = bullet.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.mass = 0.02f;
        rb.freezeRotation = true;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        return (bullet, rb, bullet.AddComponent<Recorder>());
    }

    [Fact]
    public void A_body_that_falls_asleep_on_the_ground_keeps_its_contact_without_an_exit()
    {
        using var host = Host();
        Ground();
        var box = Box("Crate", new Vector3(0f, 0.6f, 0f), Vector3.One);
        var log = box.AddComponent<Recorder>();
        // Eight seconds is ample for a 0.1 m drop to settle and the body to fall asleep.
        host.RunFrames(400);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping());
        Assert.Equal(1, log.Count("CollisionEnter:Ground"));
        Assert.Equal(0, log.Count("CollisionExit:Ground"));

        // The push has to wake the body as well as lift it; only then does the contact really end.
        box.GetComponent<Rigidbody>()!.AddForce(new Vector3(0f, 8f, 0f), ForceMode.VelocityChange);
        host.RunFrames(10);
        Assert.Equal(1, log.Count("CollisionExit:Ground"));
    }

    [Fact]
    public void A_child_collider_contact_reaches_the_child_and_the_body_object()
    {
        using var host = Host();
        Ground();
        var car = new GameObject("Car");
        car.transform.position = new Vector3(0f, 2f, 0f);
        var carLog = car.AddComponent<Recorder>();
        var wheel = new GameObject("Wheel", car.transform);
        // The wheel's lowest point is 0.5 + 0.5 = 1 m below the car's origin, so the car rests
        // with its origin near Y 1.
        wheel.transform.localPosition = new Vector3(0f, -0.5f, 0f);
        wheel.AddComponent<SphereCollider>().radius = 0.5f;
        var wheelLog = wheel.AddComponent<Recorder>();
        // Added last, when the child's collider already exists, so the body has to pick it up from
        // below in the hierarchy.
        car.AddComponent<Rigidbody>();
        host.RunFrames(60);

        Assert.Equal(1, carLog.Count("CollisionEnter:Ground"));
        Assert.Equal(1, wheelLog.Count("CollisionEnter:Ground"));
        Assert.InRange(car.transform.position.Y, 0.97f, 1.01f);
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other()
    {
        using var host = Host();
        Ground(layer: 9);
        var ghost = Box("Ghost", new Vector3(0f, 2f, 0f), Vector3.One);
        ghost.layer = 12;
        // The name is written in full because plain Physics would mean this test's own namespace.
        Hookline.Engine.Physics.Physics.IgnoreLayerCollision(9, 12);
        var solid = Box("Solid", new Vector3(5f, 2f, 0f), Vector3.One);
        host.RunFrames(60);
        Assert.True(ghost.transform.position.Y < -2f);
        Assert.InRange(solid.transform.position.Y, 0.45f, 0.51f);
        // Asked with the layers swapped: the setting holds for the pair in either order.
        Assert.True(Hookline.Engine.Physics.Physics.GetIgnoreLayerCollision(12, 9));
    }

    [Fact]
    public void Bounciness_is_combined_per_contact_from_both_materials()
    {
        using var host = Host();
        Ground();
        var bouncy = new PhysicMaterial("Bouncy") { bounciness = 1f };
        // Places one ball and returns its X, which later finds the ball by name; the heights are
        // measured further down. Without a material, the combine mode is not used.
        float Peak(float x, PhysicMaterial? m, PhysicMaterialCombine combine)
        {
            var ball = Sphere("Ball" + x, new Vector3(x, 3f, 0f), 0.5f);
            if (m is not null)
            {
                // Each ball gets its own material, so setting one combine mode cannot change
                // another ball's.
                var copy = new PhysicMaterial { bounciness = m.bounciness, bounceCombine = combine };
                ball.GetComponent<Collider>()!.material = copy;
            }
            return x;
        }
        var xs = new[] { Peak(0f, null, default), Peak(4f, bouncy, PhysicMaterialCombine.Average), Peak(8f, bouncy, PhysicMaterialCombine.Maximum) };
        var balls = xs.Select(x => GameObject.Find("Ball" + x)!).ToArray();
        // The centres fall 2.5 m, from 3 to 0.5, which takes about 36 frames. Measuring starts
        // after that so the starting height does not count as a peak.
        host.RunFrames(40); // all have landed and left again
        var peaks = new float[3];
        for (int i = 0; i < 80; i++)
        {
            host.RunFrames(1);
            for (int b = 0; b < 3; b++) peaks[b] = MathF.Max(peaks[b], balls[b].transform.position.Y);
        }
        Assert.True(peaks[0] < 0.6f, $"no bounce: {peaks[0]}");
        // Average of 1 and the ground's 0 gives half the speed back (a quarter of the drop height);
        // Maximum gives all of it.
        Assert.InRange(peaks[1], 0.5f + 2.5f * 0.25f * 0.7f, 0.5f + 2.5f * 0.25f * 1.3f);
        // A lossless bounce would return to 3; the lower bound leaves room for what the solver
        // loses.
        Assert.True(peaks[2] > 2.3f, $"elastic: {peaks[2]}");
    }

    [Fact]
    public void Jointed_bodies_only_collide_when_the_joint_enables_it()
    {
        using var host = Host();
        // Runs one pair in the shared host and returns the final distance between centres. The
        // pairs stand 20 m apart because the first is still there when the second runs.
        float Gap(bool enable)
        {
            var a = Box("A" + enable, new Vector3(enable ? 20f : 0f, 5f, 0f), Vector3.One);
            var b = Box("B" + enable, new Vector3(enable ? 20.5f : 0.5f, 5f, 0f), Vector3.One); // overlapping halfway
            a.GetComponent<Rigidbody>()!.useGravity = false;
            b.GetComponent<Rigidbody>()!.useGravity = false;
            var j = a.AddComponent<ConfigurableJoint>();
            j.connectedBody = b.GetComponent<Rigidbody>();
            j.enableCollision = enable;
            host.RunFrames(30);
            return b.transform.position.X - a.transform.position.X;
        }
        // Unit boxes need centres 1 m apart to be clear of each other, so 0.5 means untouched and
        // over 0.95 means almost fully separated.
        Assert.Equal(0.5f, Gap(false), 3);   // left overlapping
        Assert.True(Gap(true) > 0.95f);      // pushed apart
    }
}
