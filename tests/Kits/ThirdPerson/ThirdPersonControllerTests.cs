/*
 * Drives the character controller through held input or direct calls and checks where the body
 * ends up, how fast it goes, which way it faces and which animation state plays. Most tests begin
 * with Standing, which gives a settled, grounded hero at the origin; those that need a fall or a
 * slope place the hero themselves. Input is injected once and stays in force while frames run, so
 * a test reads as set up, hold, wait, measure. Without a camera in the world, stick directions
 * follow the world axes.
 */
using System.Numerics;
using Hookline.Kits.ThirdPerson;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;

namespace Hookline.Tests.Kits.ThirdPerson;

public class ThirdPersonControllerTests
{
    /// <summary>
    /// Drops the hero 2 cm onto the floor and asserts that it is grounded, so a broken setup fails
    /// here and not in some later check on movement.
    /// </summary>
    static ThirdPersonController Standing(GameHost host, Vector3? at = null)
    {
        KitScene.Ground();
        var c = KitScene.Character(at ?? new Vector3(0, 0.02f, 0));
        host.RunFrames(30);
        Assert.True(c.isGrounded);
        return c;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-135f)]
    public void Forward_input_runs_along_the_camera_heading_and_turns_the_character_to_it(float cameraYaw)
    {
        using var host = TestHost.Create();
        var c = Standing(host);
        KitScene.MainCamera(new Vector3(0, 2, 0), cameraYaw, pitch: 20f); // looking down a little changes nothing
        KitScene.Input(host).InjectAxis("Vertical", 1f);

        host.RunSeconds(2);

        var heading = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, cameraYaw, 0));
        // The hero started at x = z = 0, so its flat position is also the distance and direction
        // it has travelled.
        var moved = c.transform.position.Flat();
        Assert.InRange(Vector3.Dot(moved, heading), 9f, 11.5f); // about 2 s at 5.5 m/s after a short run-up
        // The cross product of two unit vectors has the sine of their angle as its length; 0.02
        // allows about 1.1 degrees off course.
        Assert.True(Vector3.Cross(moved.Normalized(), heading).Length() < 0.02f, $"went {moved}, heading {heading}");
        Assert.Equal(c.runSpeed, c.horizontalSpeed, 2);
        // DeltaAngle compares around the circle. Yaw comes from Atan2, so a hero facing 180 may
        // read as about -180.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(c.transform.Yaw(), cameraYaw)) < 1f);
    }

    [Theory]
    [InlineData(0.5f, false, 2.5f)] // half a stick walks
    [InlineData(1f, false, 5.5f)]   // a full stick runs
    [InlineData(1f, true, 8f)]      // shift sprints
    public void Stick_and_shift_pick_walk_run_and_sprint(float stick, bool shift, float speed)
    {
        using var host = TestHost.Create();
        var c = Standing(host);
        var input = KitScene.Input(host);
        input.InjectAxis("Horizontal", stick); // no camera: world axes, so this runs along +X
        if (shift) input.InjectKeyDown(KeyCode.LeftShift);
        host.RunSeconds(1.5);
        // Half a stick must give the walk speed of 2.5, not half the run speed, which would be
        // 2.75.
        Assert.Equal(speed, c.horizontalSpeed, 2);
        Assert.True(c.transform.position.X > 0f && MathF.Abs(c.transform.position.Z) < 0.01f);
    }

    [Fact]
    public void Switched_off_it_ignores_input_but_the_body_keeps_its_physics()
    {
        using var host = TestHost.Create();
        KitScene.Ground();
        var c = KitScene.Character(new Vector3(0, 3f, 0));
        // Switched off before the first frame, so neither the held axis nor the tapped jump can
        // reach the body, which still has to fall 3 m.
        c.enabled = false;
        KitScene.Input(host).InjectAxis("Vertical", 1f);
        KitScene.Input(host).InjectTap(KeyCode.Space);
        host.RunSeconds(2);
        Assert.InRange(c.transform.position.Y, -0.01f, 0.02f); // fell and landed
        Assert.True(c.transform.position.Flat().Length() < 0.01f);

        // The axis is still held at 1, so switching the controller back on is all it takes to
        // start the run.
        c.enabled = true;
        host.RunSeconds(1);
        Assert.True(c.transform.position.Z > 3f);
    }

    [Fact]
    public void Input_switched_off_stops_the_character_instead_of_leaving_it_running()
    {
        using var host = TestHost.Create();
        var c = Standing(host);
        KitScene.Input(host).InjectAxis("Vertical", 1f);
        host.RunSeconds(1);
        // The controller stays on and the axis stays held. A direction given to Move remains in
        // force until replaced, so the input component has to clear it when it is switched off.
        c.GetComponent<ThirdPersonInput>()!.enabled = false;
        host.RunSeconds(1);
        Assert.True(c.horizontalSpeed < 0.01f);
        var z = c.transform.position.Z;
        host.RunSeconds(1);
        Assert.Equal(z, c.transform.position.Z, 3);
    }

    [Fact]
    public void Jumps_only_from_the_ground()
    {
        using var host = TestHost.Create();
        var c = Standing(host);
        var anim = c.WithAnimator();
        host.RunFrames(2);

        c.Jump();
        host.RunFrames(3);
        Assert.False(c.isGrounded);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        float peak = 0f;
        // The peak is tracked across both loops, so a second jump taken in the air would lift it
        // above the 1.3 m limit checked below.
        for (int i = 0; i < 20; i++) { host.RunFrames(1); peak = MathF.Max(peak, c.transform.position.Y); }
        c.Jump(); // in the air: nothing
        for (int i = 0; i < 90; i++) { host.RunFrames(1); peak = MathF.Max(peak, c.transform.position.Y); }
        Assert.InRange(peak, 0.9f, 1.3f);
        Assert.True(c.isGrounded);
        Assert.True(c.transform.position.Y < 0.02f);

        // Falling from a height is not standing either.
        c.body!.position = new Vector3(0, 4, 0);
        host.RunFrames(18); // past the short-hop grace
        // This jump comes too late, during a fall. A downward velocity two frames later shows that
        // it was refused.
        c.Jump();
        host.RunFrames(2);
        Assert.True(c.body.velocity.Y < 0f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Fall"));
        host.RunSeconds(2);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Locomotion"));
    }

    [Fact]
    public void Standing_and_running_on_flat_ground_do_not_jitter()
    {
        using var host = TestHost.Create();
        var c = Standing(host);
        var anim = c.WithAnimator();
        host.RunFrames(2);
        float minY = float.MaxValue, maxY = float.MinValue;
        bool alwaysGrounded = true;
        // Widens the height range and clears the flag for good on the first bad frame, so a
        // flicker of one frame is caught. The controller and the animator must both say grounded.
        void Watch(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                host.RunFrames(1);
                minY = MathF.Min(minY, c.transform.position.Y);
                maxY = MathF.Max(maxY, c.transform.position.Y);
                alwaysGrounded &= c.isGrounded && anim.GetBool(ThirdPersonController.IsGroundedParam);
            }
        }
        // Three stretches share one height range: standing, running, and coming to a stop. The
        // changes between them are where a body is likely to hop.
        Watch(120);
        var rest = c.transform.position;
        KitScene.Input(host).InjectAxis("Vertical", 1f);
        Watch(120);
        KitScene.Input(host).InjectAxis("Vertical", 0f);
        Watch(120);
        Assert.True(maxY - minY < 0.002f, $"height wandered {minY}..{maxY}");
        Assert.True(alwaysGrounded);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Locomotion"));
        // Exactly zero, not merely small, so the idle pose is not blended with a trace of walking.
        Assert.Equal(0f, anim.GetFloat(ThirdPersonController.SpeedParam));
        Assert.Equal(rest.X, c.transform.position.X, 3);
    }

    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void Steps_up_kerbs_but_not_walls(float height, bool climbs)
    {
        using var host = TestHost.Create();
        var c = Standing(host);
        // The box is centred at half its height, so its top lies at that height, and it reaches
        // from z = 4 to z = 24, longer than a run of 2 s.
        KitScene.Box("Kerb", new Vector3(0, height / 2, 14), new Vector3(10, height, 20)); // front face at z = 4
        KitScene.Input(host).InjectAxis("Vertical", 1f);
        host.RunSeconds(2);
        var p = c.transform.position;
        if (climbs)
        {
            Assert.True(p.Z > 8f, $"at {p}");
            Assert.InRange(p.Y, height - 0.01f, height + 0.03f);
            Assert.True(c.isGrounded);
        }
        else
        {
            // A blocked capsule stops one radius before the face: 4 - 0.35 = 3.65, plus 2 cm of
            // tolerance.
            Assert.True(p.Z < 4f - c.GetComponent<CapsuleCollider>()!.radius + 0.02f, $"at {p}");
            Assert.True(p.Y < 0.02f);
        }
    }

    [Fact]
    public void Aiming_keeps_the_camera_heading_while_strafing()
    {
        using var host = TestHost.Create();
        var c = Standing(host);
        KitScene.MainCamera(new Vector3(0, 2, -4), 30f);
        var input = KitScene.Input(host);
        input.InjectAxis("Horizontal", 1f);
        // Holding Fire2 aims: the hero keeps facing the camera's 30 degrees while it moves
        // sideways, towards 30 + 90 = 120.
        input.InjectButton("Fire2", true);
        host.RunSeconds(1.5);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(c.transform.Yaw(), 30f)) < 1f);
        var right = Vector3.Transform(Vector3.UnitX, Quat.Euler(0, 30f, 0));
        Assert.True(Vector3.Dot(c.body!.velocity.Normalized(), right) > 0.99f);

        input.InjectButton("Fire2", false);
        host.RunSeconds(1);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(c.transform.Yaw(), 120f)) < 1f); // faces where it runs again
    }

    [Fact]
    public void Stands_still_on_a_slope_and_runs_up_it()
    {
        using var host = TestHost.Create();
        KitScene.Ground();
        var ramp = KitScene.Box("Ramp", new Vector3(0, 0, 10), new Vector3(6, 1, 20));
        ramp.transform.rotation = Quat.Euler(-20f, 0, 0); // rises towards +Z
        // Height of the ramp's upper face at a given z. The slope gives tan 20 per metre from the
        // centre at z = 10, and half the 1 m thickness, measured straight up, is 0.5 / cos 20. At
        // z = 10 that is about 0.53, at z = 14 about 1.99.
        float TopAt(float z) => MathF.Tan(20f * Mathf.Deg2Rad) * (z - 10f) + 0.5f / MathF.Cos(20f * Mathf.Deg2Rad);
        var c = KitScene.Character(new Vector3(0, TopAt(10f) + 0.05f, 10f));
        // With the input component off, the Move call further down is what steers the hero.
        c.GetComponent<ThirdPersonInput>()!.enabled = false;
        host.RunSeconds(1);
        Assert.True(c.isGrounded);
        // The normal of a 20 degree slope has Y = cos 20, about 0.94, while level floor gives 1,
        // so this proves that the hero stands on the ramp.
        Assert.True(c.groundNormal.Y < 0.95f);
        var rest = c.transform.position;
        host.RunSeconds(2);
        Assert.True(Vector3.Distance(rest, c.transform.position) < 0.01f, $"slid from {rest} to {c.transform.position}");

        // One call is enough for the whole second, since the direction stays in force.
        c.Move(new Vector2(0, 1), false);
        host.RunSeconds(1);
        Assert.True(c.transform.position.Z > rest.Z + 4f);
        // The height must follow the ramp within 5 cm, so the hero neither sinks in nor flies off
        // while climbing.
        Assert.InRange(c.transform.position.Y, TopAt(c.transform.position.Z) - 0.05f, TopAt(c.transform.position.Z) + 0.05f);
        Assert.True(c.isGrounded);
    }
}
