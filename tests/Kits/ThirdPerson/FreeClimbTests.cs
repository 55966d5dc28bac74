/*
 * Tests wall climbing with real physics, input and animation in a small built scene: ground, a
 * building and a climbable slab on its front. Build places the character in front of the slab, and
 * each test then runs two frames so the probe has found the wall before EnterClimb is called. From
 * there injected axes and buttons drive the climb, and the tests check position, body state and
 * which components are enabled. The ways off the wall are each covered: an explicit exit, the
 * slab's side, the roof, a jump, the ground and death.
 */
using System.Numerics;
using Hookline.Kits.Characters;
using Hookline.Kits.ThirdPerson;
using Xunit;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;
using Hookline.Game.Content.Characters;
using Hookline.Kits.ThirdPerson.Climbing;

namespace Hookline.Tests.Kits.ThirdPerson;

public class FreeClimbTests
{
    // A 10 m high building whose front face is at z = 5, with a 4 m wide climbable slab (x -2..2) in front of it.
    const float SlabFront = 4.75f;
    /// <summary>
    /// Height of both the building and the slab, so the top of the climbable face is level with the
    /// roof.
    /// </summary>
    const float RoofY = 10f;

    sealed class Rig
    {
        public required GameObject go;
        public required FreeClimb climb;
        public required Rigidbody rb;
        public required ThirdPersonController controller;
        public required ThirdPersonInput input;
        public required Animator anim;
        public required InputInjector keys;
    }

    /// <summary>
    /// A box is placed by its centre, and the collider carries the full size with the transform's
    /// scale left alone. Without a tag it is an ordinary wall to the climb probe.
    /// </summary>
    static void Box(string name, Vector3 center, Vector3 size, int layer, string? tag = null)
    {
        var go = new GameObject(name) { layer = layer };
        if (tag is not null) go.tag = tag;
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>
    /// The gap is the free space between the capsule's surface and the slab, and feetY may start
    /// the character in the air, so tests can begin part-way up the wall.
    /// </summary>
    static Rig Build(GameHost host, bool climbable = true, float gap = 0.5f, float yaw = 0f, float feetY = 0f)
    {
        var keys = host.GetSystem<InputSystem>().Injected;
        // One metre thick and centred at -0.5, which puts the walking surface at y = 0.
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), 9);
        Box("Building", new Vector3(0, RoofY * 0.5f, 10f), new Vector3(10, RoofY, 10), 13);
        // Centred at 4.85 and 0.2 thick, its front lies at 4.75, the SlabFront value, and stands
        // 0.25 m ahead of the building's face at z = 5. Only the slab can carry the climb tag, so
        // the building beside it remains an ordinary wall.
        Box("Slab", new Vector3(0, RoofY * 0.5f, 4.85f), new Vector3(4, RoofY, 0.2f), 13, climbable ? FreeClimb.ClimbTag : null);

        var go = new GameObject("Climber") { layer = 8, tag = "Player" };
        // Backs off from the slab by the capsule radius of 0.35 and the gap: the default gap of
        // 0.5 gives z = 3.9.
        go.transform.position = new Vector3(0, feetY, SlabFront - 0.35f - gap);
        go.transform.rotation = Quat.Euler(0, yaw, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 70f;
        rb.freezeRotation = true;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.height = 1.8f;
        cap.radius = 0.35f;
        // Half the height of 1.8, so the object's origin is at the feet and its Y can be read as
        // foot height.
        cap.center = new Vector3(0, 0.9f, 0);
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = HumanoidAnimator.CreateDefault();
        var controller = go.AddComponent<ThirdPersonController>();
        var input = go.AddComponent<ThirdPersonInput>();
        var climb = go.AddComponent<FreeClimb>();
        return new Rig { go = go, climb = climb, rb = rb, controller = controller, input = input, anim = anim, keys = keys };
    }

    /// <summary>
    /// Distance from the character's axis to the slab, not from its surface; a touching capsule
    /// would read 0.35.
    /// </summary>
    static float WallDistance(Rig r) => SlabFront - r.go.transform.position.Z;

    [Theory]
    [InlineData(true, 0.5f, 0f, true)]     // tagged, close, facing it
    [InlineData(true, 0.5f, 45f, true)]    // at an angle
    [InlineData(false, 0.5f, 0f, false)]   // an ordinary wall
    [InlineData(true, 2.5f, 0f, false)]    // out of reach
    [InlineData(true, 0.5f, 80f, false)]   // looking along it
    [InlineData(true, 0.5f, 180f, false)]  // back to it
    public void The_probe_accepts_only_a_climbable_wall_in_front_within_reach(bool climbable, float gap, float yaw, bool canGo)
    {
        using var host = TestHost.Create();
        var r = Build(host, climbable, gap, yaw);
        host.RunFrames(2);
        Assert.Equal(canGo, r.climb.dragInfo.canGo);
        if (canGo)
        {
            // The normal points out of the wall towards the character, against its +Z facing.
            Assert.True(Vector3.Distance(-Vector3.UnitZ, r.climb.dragInfo.normal) < 1e-3f);
            Assert.Equal(SlabFront, r.climb.dragInfo.point.Z, 2);
        }
    }

    [Fact]
    public void Entering_hangs_the_character_on_the_wall_and_exiting_gives_it_back_to_physics()
    {
        using var host = TestHost.Create();
        // Starts 30 degrees off, so that facing the wall afterwards is the work of the climb and
        // not of the starting pose.
        var r = Build(host, yaw: 30f);
        host.RunFrames(2);
        r.climb.EnterClimb();
        host.RunFrames(20);

        Assert.True(r.climb.playerClimbed);
        // A kinematic body is not pulled down by gravity, and with the controller and input
        // switched off nothing else moves the character while the climb places it.
        Assert.True(r.rb.isKinematic);
        Assert.False(r.controller.enabled);
        Assert.False(r.input.enabled);
        Assert.True(Vec.Angle(r.go.transform.forward, Vector3.UnitZ) < 0.5f, "faces the wall");
        Assert.Equal(0.35f + r.climb.wallGap, WallDistance(r), 3);
        Assert.True(r.anim.GetBool(FreeClimb.ClimbingParam));
        Assert.True(r.anim.GetCurrentAnimatorStateInfo(0).IsName(FreeClimb.ClimbState));
        float y = r.go.transform.position.Y;
        host.RunSeconds(1);
        Assert.Equal(y, r.go.transform.position.Y, 4); // no sliding down without input

        // No frame is run before the checks that follow, so ExitClimb itself must restore the
        // body, the controller, the input and the animator flag.
        r.climb.ExitClimb();
        Assert.False(r.climb.playerClimbed);
        Assert.False(r.rb.isKinematic);
        Assert.True(r.rb.useGravity);
        Assert.True(r.controller.enabled);
        Assert.True(r.input.enabled);
        Assert.False(r.anim.GetBool(FreeClimb.ClimbingParam));
    }

    [Fact]
    public void Entering_without_a_wall_in_front_does_nothing()
    {
        using var host = TestHost.Create();
        // Three metres is beyond the probe's reach, so EnterClimb must return without touching the
        // body or the controller.
        var r = Build(host, gap: 3f);
        host.RunFrames(2);
        r.climb.EnterClimb();
        Assert.False(r.climb.playerClimbed);
        Assert.False(r.rb.isKinematic);
        Assert.True(r.controller.enabled);
    }

    [Fact]
    public void The_axes_climb_up_and_sideways_along_the_wall()
    {
        using var host = TestHost.Create();
        var r = Build(host, feetY: 1f);
        host.RunFrames(2);
        r.climb.EnterClimb();
        var start = r.go.transform.position;

        r.keys.SetAxis("Vertical", 1f);
        host.RunSeconds(1);
        r.keys.SetAxis("Vertical", 0f);
        var up = r.go.transform.position;
        // One second at full axis should cover climbSpeed metres; the 10% either way allows for
        // the frames lost in starting.
        Assert.InRange(up.Y - start.Y, r.climb.climbSpeed * 0.9f, r.climb.climbSpeed * 1.1f);

        r.keys.SetAxis("Horizontal", 1f);
        host.RunSeconds(0.5);
        r.keys.SetAxis("Horizontal", -0f);
        var side = r.go.transform.position;
        // Facing +Z, the character's right is +X.
        Assert.InRange(side.X - up.X, r.climb.sideSpeed * 0.4f, r.climb.sideSpeed * 0.6f);
        // Moving sideways must neither change the height nor, as checked below, alter the distance
        // from the wall.
        Assert.Equal(up.Y, side.Y, 3);
        Assert.True(r.climb.playerClimbed);
        Assert.Equal(0.35f + r.climb.wallGap, WallDistance(r), 3);

        // The feet began 1 m up and climbed for a full second, so half a second down leaves them
        // clear of the ground and the climb must go on.
        r.keys.SetAxis("Vertical", -1f);
        host.RunSeconds(0.5);
        Assert.True(r.go.transform.position.Y < side.Y - 0.9f);
        Assert.True(r.climb.playerClimbed);
    }

    [Fact]
    public void Climbing_past_the_side_of_the_slab_lets_go_and_falls()
    {
        using var host = TestHost.Create();
        var r = Build(host, feetY: 3f);
        host.RunFrames(2);
        r.climb.EnterClimb();
        r.keys.SetAxis("Horizontal", 1f);
        // Runs until the climb lets go, with 300 as the limit so that a character that never lets
        // go fails the test and does not hang it.
        Assert.True(host.RunUntil(() => !r.climb.playerClimbed, 300));
        Assert.InRange(r.go.transform.position.X, 1.5f, 2.6f); // the slab ends at x = 2
        // The axis is cleared before the fall, since the controller is active again and would
        // otherwise steer the character.
        r.keys.SetAxis("Horizontal", 0f);
        Assert.False(r.rb.isKinematic);
        Assert.True(r.controller.enabled);
        host.RunSeconds(0.5);
        Assert.True(r.go.transform.position.Y < 2.5f, "falls once off the wall");
    }

    [Fact]
    public void Reaching_the_top_pulls_the_character_over_the_edge_onto_the_roof()
    {
        using var host = TestHost.Create();
        var r = Build(host, feetY: 6f);
        host.RunFrames(2);
        r.climb.EnterClimb();
        r.keys.SetAxis("Vertical", 1f);
        // Going over the edge is a phase of its own: playerClimbed stays true during it and turns
        // false only once the character is on the roof.
        Assert.True(host.RunUntil(() => r.climb.isPullingOver, 300));
        Assert.True(r.climb.playerClimbed);
        Assert.True(host.RunUntil(() => !r.climb.playerClimbed, 180));
        r.keys.SetAxis("Vertical", 0f);

        var p = r.go.transform.position;
        Assert.InRange(p.Y, RoofY - 0.01f, RoofY + 0.1f);
        // The building's front edge is at z = 5, so 5.3 means that the feet are well onto the roof
        // and not balanced on the rim.
        Assert.True(p.Z > 5.3f, $"behind the edge, z {p.Z}");
        Assert.False(r.rb.isKinematic);
        Assert.True(r.controller.enabled);

        // Physics has the body back by now; a further second shows that it rests on the roof and
        // does not slide off or sink.
        host.RunSeconds(1);
        Assert.InRange(r.go.transform.position.Y, RoofY - 0.05f, RoofY + 0.1f); // stands on the roof
    }

    [Fact]
    public void Jump_kicks_off_away_from_the_wall()
    {
        using var host = TestHost.Create();
        var r = Build(host, feetY: 3f);
        host.RunFrames(2);
        r.climb.EnterClimb();
        host.RunFrames(5);
        // The button is held for exactly one frame, and the climb must react within that frame.
        r.keys.PressButton("Jump");
        host.RunFrames(1);
        r.keys.ReleaseButton("Jump");

        Assert.False(r.climb.playerClimbed);
        Assert.False(r.rb.isKinematic);
        // The wall faces -Z, so kicking away means a negative Z speed of nearly jumpOffSpeed, with
        // some lift as well.
        Assert.True(r.rb.velocity.Z < -r.climb.jumpOffSpeed * 0.9f);
        Assert.True(r.rb.velocity.Y > 0f);
        host.RunSeconds(0.3);
        Assert.True(WallDistance(r) > 1.2f);
    }

    [Fact]
    public void Climbing_down_to_the_ground_stands_the_character_up()
    {
        using var host = TestHost.Create();
        var r = Build(host, feetY: 1.5f);
        host.RunFrames(2);
        r.climb.EnterClimb();
        r.keys.SetAxis("Vertical", -1f);
        // The down axis stays held the whole time, so it is reaching the ground that ends the
        // climb.
        Assert.True(host.RunUntil(() => !r.climb.playerClimbed, 180));
        r.keys.SetAxis("Vertical", 0f);
        Assert.InRange(r.go.transform.position.Y, -0.01f, 0.05f);
        Assert.True(r.controller.enabled);
    }

    [Fact]
    public void A_dead_character_drops_off_the_wall()
    {
        using var host = TestHost.Create();
        var r = Build(host, feetY: 3f);
        host.RunFrames(2);
        r.climb.EnterClimb();
        r.controller.TakeDamage(new Damage(1000));
        // The climb notices the death on its next update. Unlike the other ways off the wall, this
        // one must not switch the controller back on.
        host.RunFrames(1);
        Assert.False(r.climb.playerClimbed);
        Assert.False(r.rb.isKinematic);
        Assert.False(r.controller.enabled); // death keeps the movement off
    }
}
