/*
 * Drives PlayerController through injected input and real physics steps: landing, walking,
 * jumping, and the rope that Fire1 holds out. Make builds a small world and returns its parts in a
 * Rig; a test then sets input, runs frames and reads the controller, the body and the line. Input
 * is seen only when frames run, so the order of press, run and release matters. The last two tests
 * need no Rig and cover PlayerHealthManager and CheckPoint in a bare host.
 */
using System.Numerics;
using Xunit;
using Hookline.Game.Content;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;
using Hookline.Game.Level;
using Hookline.Game.Vocabulary;

namespace Hookline.Tests.Game.Level;

public class RopeControllerTests
{
    /// <summary>
    /// The parts of one world that the tests read or steer. The test that receives it owns the host
    /// and disposes it.
    /// </summary>
    sealed class Rig
    {
        public required GameHost host;
        public required GameObject go;
        public required PlayerController pc;
        public required Rigidbody rb;
        public required LineRenderer web;
        public required Transform arm;
        public required InputInjector keys;
    }

    /// <summary>
    /// Without a Rigidbody the box is fixed scenery; a test that needs a moving body adds one to
    /// the returned object.
    /// </summary>
    static GameObject Box(string name, Vector3 center, Vector3 size, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A capsule on a layer-9 floor (top at y = 0), facing +Z towards a wall whose face is at z = 4.</summary>
    static Rig Make(Vector3? start = null, int floorLayer = GameLayers.Ground, bool wall = true)
    {
        // The host comes first because the objects below are created inside it, and each call
        // gives a separate world.
        var host = TestHost.Create();
        var keys = host.GetSystem<InputSystem>().Injected;
        // Centre -0.5 with height 1 puts the top at y = 0, so a capsule of height 2 stands with
        // its centre at y = 1, the default start.
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), floorLayer);
        if (wall) Box("Wall", new Vector3(0, 5f, 5f), new Vector3(20, 10, 2), 13);

        var go = new GameObject("Swinger") { tag = "Player" };
        go.transform.position = start ?? new Vector3(0, 1f, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.freezeRotation = true;
        // The drag is set before the controller is added; the landing test expects exactly this 3
        // back after the controller has lowered it to 0.1 in the air.
        rb.drag = 3f;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = 0.35f;
        cap.height = 2f;
        var arm = new GameObject("arm", go.transform).transform;
        arm.localPosition = new Vector3(0.4f, 0.3f, 0f);
        var web = go.AddComponent<LineRenderer>();
        var pc = go.AddComponent<PlayerController>();
        pc.arm = arm;
        pc.web = web;
        pc.walkSpeed = 20f;
        pc.jumpHeight = 300f;
        pc.jumpGravity = 5f;
        return new Rig { host = host, go = go, pc = pc, rb = rb, web = web, arm = arm, keys = keys };
    }

    /// <summary>
    /// Length over X and Z only, so falling or rising does not count as steering.
    /// </summary>
    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact]
    public void It_starts_in_the_air_state_and_lands_on_the_ground_layer_only()
    {
        // With its centre at y = 2 the capsule starts one unit above the floor, so the first frame
        // sees it falling.
        var r = Make(new Vector3(0, 2f, 0));
        using var host = r.host;
        host.RunFrames(1);
        // Grounded is 2 in the air and 1 on the ground. In the air the drag drops to 0.1 and the
        // extra gravity is the rig's jumpGravity of 5.
        Assert.Equal(2, r.pc.Grounded);
        Assert.Equal(0.1f, r.rb.drag);
        Assert.Equal(5f, r.pc.ExtraGravity);
        Assert.Equal(0, r.web.positionCount);

        host.RunSeconds(1.5);
        Assert.Equal(1, r.pc.Grounded);
        Assert.Equal(3f, r.rb.drag); // the body's own drag comes back
        Assert.Equal(1f, r.pc.ExtraGravity);

        // The same drop onto a floor of layer 0: the body comes to rest, yet the state stays 2,
        // because the layer decides and not the contact.
        var other = Make(new Vector3(0, 2f, 0), floorLayer: 0);
        using var otherHost = other.host;
        otherHost.RunSeconds(1.5);
        Assert.True(other.go.transform.position.Y < 1.2f, "it lies on the floor");
        Assert.Equal(2, other.pc.Grounded);
    }

    [Fact]
    public void Walking_and_jumping_work_on_the_ground_and_do_nothing_in_the_air()
    {
        var r = Make(wall: false);
        using var host = r.host;
        // A mass other than 1 would show up in the jump speed below if the jump were scaled by it.
        r.rb.mass = 70f;
        host.RunSeconds(1);
        Assert.Equal(1, r.pc.Grounded);

        r.keys.SetAxis("Horizontal", 1f);
        host.RunSeconds(0.5);
        Assert.True(r.rb.velocity.X > 2f, $"walks: {r.rb.velocity.X}");
        r.keys.SetAxis("Horizontal", 0f);
        // A second without input lets the ground drag stop the walk, so that the jump is straight
        // up and the later sideways check starts near zero.
        host.RunSeconds(1);

        r.keys.PressButton("Jump");
        host.RunFrames(1);
        r.keys.ReleaseButton("Jump");
        host.RunFrames(2); // applied at the next physics step
        // jumpHeight × the frame's duration, whatever the mass (less what a step of drag and gravity took).
        Assert.InRange(r.rb.velocity.Y, 300f / 60f * 0.75f, 300f / 60f);
        host.RunFrames(4);
        Assert.Equal(2, r.pc.Grounded);

        // In the air: the stick and the jump button change nothing.
        var vy = r.rb.velocity.Y;
        r.keys.SetAxis("Horizontal", 1f);
        r.keys.SetAxis("Vertical", 1f);
        r.keys.PressButton("Jump");
        host.RunFrames(1);
        r.keys.ReleaseButton("Jump");
        host.RunFrames(4);
        Assert.True(Flat(r.rb.velocity) < 0.05f, $"no steering in the air: {r.rb.velocity}");
        Assert.True(r.rb.velocity.Y < vy, "no second jump");
    }

    [Fact]
    public void The_rope_appears_and_vanishes_in_the_frame_of_the_press_and_of_the_release()
    {
        var r = Make();
        using var host = r.host;
        host.RunSeconds(1);
        Assert.Null(r.pc.Joint);

        r.keys.PressButton("Fire1");
        host.RunFrames(1);
        // Kept in a local because the controller drops its own reference on release, and the test
        // still has to see that the joint itself was destroyed.
        var joint = r.pc.Joint;
        Assert.NotNull(joint);
        Assert.Null(joint!.connectedBody);
        var p = r.go.transform.position;
        // The hit lies straight ahead of the capsule's centre, so X and Y are its own, and the end
        // is pulled back 0.02 from the face to z = 3.98.
        Assert.Equal(new Vector3(p.X, p.Y, 4f - 0.02f), r.pc.EndPoint); // just in front of the wall, straight ahead
        // With no connected body the anchor is in world space, so it equals the end point itself.
        Assert.Equal(r.pc.EndPoint, joint.connectedAnchor);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), joint.anchor);
        Assert.Equal(5f, joint.linearLimit.limit);
        Assert.Equal(100f, joint.linearLimitSpring.spring);
        Assert.True(joint.enableCollision);
        Assert.Equal(2, r.web.positionCount);
        Assert.Equal(r.arm.position, r.web.GetPosition(0));
        Assert.Equal(r.pc.EndPoint, r.web.GetPosition(1));

        // Held on the ground: still the air state.
        host.RunSeconds(0.5);
        Assert.Equal(2, r.pc.Grounded);
        Assert.Equal(0.1f, r.rb.drag);

        r.keys.ReleaseButton("Fire1");
        host.RunFrames(1);
        // One frame after the release the joint, the line and the end point are all gone; the
        // component lookup confirms that no joint stays behind on the object.
        Assert.Null(r.pc.Joint);
        Assert.False(joint.Alive());
        Assert.Equal(0, r.web.positionCount);
        Assert.Equal(Vector3.Zero, r.pc.EndPoint);
        Assert.Null(r.go.GetComponent<ConfigurableJoint>());
    }

    [Fact]
    public void A_press_that_hits_nothing_leaves_no_rope()
    {
        var r = Make(wall: false);
        using var host = r.host;
        host.RunFrames(5);
        r.keys.PressButton("Fire1");
        // The button stays down for three frames, so neither the press nor holding it may create a
        // joint or draw a line.
        host.RunFrames(3);
        Assert.Null(r.pc.Joint);
        Assert.Equal(0, r.web.positionCount);
    }

    [Fact]
    public void A_rope_at_a_moving_body_holds_that_spot_of_the_body_and_follows_it()
    {
        var r = Make(wall: false);
        using var host = r.host;
        var cart = Box("Cart", new Vector3(0f, 1f, 4f), new Vector3(2f, 2f, 2f), 0).AddComponent<Rigidbody>();
        // Kinematic, so the pull of the rope cannot move the cart and only MovePosition does.
        cart.isKinematic = true;
        host.RunSeconds(1);

        r.keys.PressButton("Fire1");
        host.RunFrames(1);
        var joint = r.pc.Joint!;
        Assert.Same(cart, joint.connectedBody);
        Assert.True(Vector3.Distance(cart.transform.InverseTransformPoint(r.pc.EndPoint), joint.connectedAnchor) < 1e-4f);
        // The cart's near face is at 4 - 1 = 3, the end point at 2.98, and 2.98 - 4 = -1.02. The
        // anchor is stored relative to the body, which is why it follows.
        Assert.Equal(-1.02f, joint.connectedAnchor.Z, 3); // in the cart's own frame

        // The cart drives off sideways; the rope drags the capsule along.
        for (int i = 0; i < 120; i++)
        {
            cart.MovePosition(cart.position + new Vector3(8f / 60f, 0f, 0f));
            host.RunFrames(1);
        }
        Assert.True(r.go.transform.position.X > 8f, $"followed to x = {r.go.transform.position.X:0.0}");
        // Both ends are taken back to world space. The limit is 5 but springy, so the check leaves
        // 1.5 for stretch.
        float rope = Vector3.Distance(r.go.transform.TransformPoint(joint.anchor), cart.transform.TransformPoint(joint.connectedAnchor));
        Assert.True(rope < 6.5f, $"held near the limit: {rope:0.0} m");
    }

    [Fact]
    public void Damage_that_takes_the_health_to_zero_hides_the_object_and_later_damage_keeps_counting()
    {
        using var host = TestHost.Create();
        var go = new GameObject("Target");
        var h = go.AddComponent<PlayerHealthManager>();
        h.playerHealth = 30;
        // 30 falls to 20, then to 0, which hides the object, then to -5. No frame runs in between,
        // so each call has to take effect at once, even on the hidden object.
        h.GetDamage(10);
        Assert.True(go.activeSelf);
        h.GetDamage(20);
        Assert.Equal(0, h.playerHealth);
        Assert.False(go.activeSelf);
        h.GetDamage(5);
        Assert.Equal(-5, h.playerHealth);
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void A_check_point_fires_for_every_entry_of_the_players_hierarchy_and_for_nothing_else()
    {
        using var host = TestHost.Create();
        var trigger = Box("Check", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), 0);
        trigger.GetComponent<BoxCollider>()!.isTrigger = true;
        var check = trigger.AddComponent<CheckPoint>();
        int fired = 0;
        check.onTriggerEnter.AddListener(() => fired++);

        // The tag is on the root and the collider on its child, so the check point must look up
        // the hierarchy to recognise the player.
        GameObject Walker(string tag, Vector3 at)
        {
            var root = new GameObject(tag + " walker") { tag = tag };
            root.transform.position = at;
            var body = root.AddComponent<Rigidbody>();
            body.isKinematic = true;
            var child = new GameObject("Feet", root.transform); // the collider sits on a child, untagged
            child.AddComponent<SphereCollider>().radius = 0.3f;
            return root;
        }

        var player = Walker("Player", new Vector3(-5f, 1f, 0f));
        host.RunFrames(2);
        Assert.Equal(0, fired);
        // The trigger spans x from -1 to 1. The walker goes in, out to x = 5 and in again, which
        // makes two entries; the frames after each move let physics notice it.
        player.GetComponent<Rigidbody>()!.MovePosition(new Vector3(0f, 1f, 0f));
        host.RunFrames(3);
        Assert.Equal(1, fired);
        player.GetComponent<Rigidbody>()!.MovePosition(new Vector3(5f, 1f, 0f));
        host.RunFrames(3);
        player.GetComponent<Rigidbody>()!.MovePosition(new Vector3(0f, 1f, 0f));
        host.RunFrames(3);
        Assert.Equal(2, fired);

        var other = Walker("AI", new Vector3(0f, 1f, 5f));
        host.RunFrames(2);
        // This walker ends inside the trigger too, and only its tag differs, so the count must
        // stay at 2.
        other.GetComponent<Rigidbody>()!.MovePosition(new Vector3(0.5f, 1f, 0f));
        host.RunFrames(3);
        Assert.Equal(2, fired);
    }
}
