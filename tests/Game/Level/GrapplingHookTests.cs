/*
 * Drives a character's grappling hook through a small simulated scene, one frame at a time, and
 * checks the aiming mark, the throw, the pull, the release, the braking and the yanking of cars.
 * Each test gets its own World from Make, which builds the scene and the character and lets them
 * settle, then points the camera with Aim, presses the key and steps the host to just before and
 * just after the moment of interest. The host belongs to the test and is disposed at its end
 * through the local using variable. State is read from the hook, the rigidbody and the two control
 * components, so an Aim needs at least one frame before its effect shows.
 */
using System.Numerics;
using Hookline.Engine.UI;
using Hookline.Game.Content;
using Hookline.Kits.Rope;
using Hookline.Kits.ThirdPerson;
using Xunit;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;
using Hookline.Game.Content.Characters;
using Hookline.Game.Content.City;
using Hookline.Game.Level;
using Hookline.Kits.ThirdPerson.Climbing;
using Hookline.Game.Vocabulary;

namespace Hookline.Tests.Game.Level;

/// <summary>
/// The frame counts rest on 60 frames a second, so 30 frames are 0.5 s. PressE already runs the
/// frame that starts the throw, and the counts after it begin from there: a wait of 29 frames ends
/// just before the hook-up and the 30th reaches it.
/// </summary>
public class GrapplingHookTests
{
    // The character stands at the origin facing +Z. A 30 m high wall's face is at z = 30 (x -20..20), with a
    // climbable slab in front of it at x 10..14; a lawn lies to the left, a parked car ahead to the right.
    const float WallZ = 30f;
    static readonly Vector3 CarAt = new(8f, 0.75f, 15f);

    sealed class World
    {
        public required GameHost host;
        public required GameObject ch;
        public required Quenby_GrapplingHook hook;
        public required Rigidbody rb;
        public required FreeClimb climb;
        public required ThirdPersonController controller;
        public required ThirdPersonInput input;
        public required CapsuleCollider capsule;
        public required Camera cam;
        public required RectTransform spin;
        public required GameObject gunHolder;
        public required InputInjector keys;
        public required Rigidbody car;

        /// <summary>
        /// Aim reads this when it is called, so a test that changes it must call Aim again before
        /// the camera moves.
        /// </summary>
        public Vector3 CameraOffset = new(0.5f, 1.8f, -3f);

        /// <summary>Puts the camera behind the character and points its centre at a world point.</summary>
        public void Aim(Vector3 point)
        {
            // The position is worked out from where the character stands now, so Aim has to be
            // repeated once the character has moved. The camera must be placed before LookAt,
            // which turns it from its current position.
            cam.transform.position = ch.transform.position + CameraOffset;
            cam.transform.LookAt(point);
        }

        /// <summary>Taps E and runs the frame that reads it.</summary>
        public void PressE()
        {
            keys.Tap(KeyCode.E);
            host.RunFrames(1);
        }

        /// <summary>
        /// Reads the active flag of the spinning part that Make handed to the hook, so it reflects
        /// what the hook last decided in a frame that has run.
        /// </summary>
        public bool MarkShown => spin.gameObject.activeSelf;
        public RopeRenderer rope => hook.rope!;
    }

    /// <summary>
    /// The position is the box's centre and the object keeps unit scale, so a face lies half the
    /// size away: the ground, centred at y -0.5 and 1 m thick, has its top at y 0. Without a tag
    /// the object keeps the default one.
    /// </summary>
    static GameObject Box(string name, Vector3 center, Vector3 size, int layer, string? tag = null)
    {
        var go = new GameObject(name) { layer = layer };
        if (tag is not null) go.tag = tag;
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>
    /// Moving wallZ shifts the wall and its climbable slab together, while the lawn and the car
    /// stay put. A null start means the origin.
    /// </summary>
    static World Make(Vector3? start = null, float wallZ = WallZ)
    {
        var host = TestHost.Create();
        var keys = GameInput.Of(host).Injected;
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), GameLayers.Ground);
        // The centre lies 5 m behind wallZ and the box is 10 m deep, which puts the near face
        // exactly at wallZ.
        Box("Wall", new Vector3(0, 15f, wallZ + 5f), new Vector3(40, 30, 10), GameLayers.Building, GameTags.Building);
        // Spans wallZ - 0.25 to wallZ - 0.05, so a ray at x 10..14 meets this climbable face
        // before the plain wall behind it.
        Box("Slab", new Vector3(12f, 15f, wallZ - 0.15f), new Vector3(4, 30, 0.2f), GameLayers.Building, GameTags.FreeClimb);
        Box("Lawn", new Vector3(-8f, 0.15f, 10f), new Vector3(4, 0.3f, 4), GameLayers.Ground, GameTags.Grass);
        var car = Box("Car", CarAt, new Vector3(1.9f, 1.5f, 4.4f), GameLayers.Vehicle, GameTags.Vehicle).AddComponent<Rigidbody>();
        car.mass = 1200f;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();

        var canvas = UIFactory.CreateCanvas("HUD");
        var spin = UIFactory.CreateRect("Spin", canvas.transform);
        var cross = UIFactory.CreateRect("Cross", canvas.transform).gameObject;

        var ch = CharacterBuilder.Create(0, start ?? Vector3.Zero, 0f);
        var hook = ch.GetComponent<Quenby_GrapplingHook>()!;
        // The mark's parts are handed over before the first frame runs, so the hook has them from
        // its first update.
        hook.crossHairSpinningPart = spin;
        hook.crossHair = cross;
        var w = new World
        {
            host = host, ch = ch, hook = hook, rb = ch.GetComponent<Rigidbody>()!, climb = ch.GetComponent<FreeClimb>()!,
            controller = ch.GetComponent<ThirdPersonController>()!, input = ch.GetComponent<ThirdPersonInput>()!,
            capsule = ch.GetComponent<CapsuleCollider>()!, cam = cam, spin = spin, gunHolder = hook.GunHolder!, keys = keys, car = car,
        };
        // This is the default aim: a test that presses E without aiming throws at the plain wall,
        // 10 m up and clear of the slab.
        w.Aim(new Vector3(0f, 10f, wallZ));
        host.RunFrames(3);
        return w;
    }

    // ---------------------------------------------------------------- the aiming mark

    public enum Target { Wall, Lawn, Sky, Car, CarWhileClimbing, WallWhileDead, WallOutsidePlayArea }

    [Theory]
    [InlineData(Target.Wall, true)]
    [InlineData(Target.Lawn, false)]
    [InlineData(Target.Sky, false)]
    [InlineData(Target.Car, true)]
    [InlineData(Target.CarWhileClimbing, false)]
    [InlineData(Target.WallWhileDead, false)]
    // the wall's face is the play area's border, as the city's edge ring's outer faces are
    [InlineData(Target.WallOutsidePlayArea, false)]
    public void The_spinning_mark_shows_only_on_something_hookable_and_E_only_throws_then(Target target, bool shown)
    {
        // For the climbing case the character starts at z 29, which is 0.75 m from the slab's
        // front at 29.75, near enough for EnterClimb to take hold.
        var start = target == Target.CarWhileClimbing ? new Vector3(12f, 2f, WallZ - 0.3f - 0.7f) : Vector3.Zero;
        var w = Make(start);
        using var host = w.host;
        if (target == Target.CarWhileClimbing)
        {
            w.host.RunFrames(2);
            w.climb.EnterClimb();
            // Guards the premise: without a real climb the refused car would prove nothing about
            // climbing.
            Assert.True(w.climb.playerClimbed);
        }
        if (target == Target.WallWhileDead) w.controller.TakeDamage(new Damage(500));
        if (target == Target.WallOutsidePlayArea)
        {
            w.hook.anchorArea = new GameObject("Area").AddComponent<PlayArea>();
            // The last bound equals the wall's z, so the hit point lies right on the border, and
            // the case expects the border to count as outside.
            w.hook.anchorArea.SetBounds(-100f, -100f, 100f, WallZ);
        }
        // The dead and out-of-area cases fall to the default arm and aim at the same wall point as
        // the plain one, so only the character's state or the area can change the outcome. The sky
        // point is high up and behind the character, away from the boxes.
        w.Aim(target switch
        {
            Target.Lawn => new Vector3(-8f, 0.3f, 10f),
            Target.Sky => w.ch.transform.position + new Vector3(0f, 60f, -40f),
            Target.Car or Target.CarWhileClimbing => CarAt,
            _ => new Vector3(0f, 10f, WallZ),
        });
        w.host.RunFrames(1);
        Assert.Equal(shown, w.MarkShown);

        if (shown)
        {
            // It turns by crossHairSpinSpeed degrees a second about its own forward axis.
            var before = w.spin.transform.localEulerAngles.Z;
            w.host.RunFrames(3);
            // DeltaAngle keeps the difference right when the angle wraps past 360 between the two
            // readings. Three frames are 0.05 s, so a speed of 100 degrees a second would turn the
            // mark by 5.
            float turned = Mathf.DeltaAngle(before, w.spin.transform.localEulerAngles.Z);
            Assert.Equal(w.hook.crossHairSpinSpeed * 3f / 60f, turned, 2);
        }

        // The throw is held to the same expectation as the mark, so the two cannot drift apart:
        // where no mark shows, E must leave neither a hook-up nor an anchor.
        w.PressE();
        Assert.Equal(shown, w.hook.IsGrappleHookedUp);
        if (!shown) Assert.Null(w.hook.Anchor);
    }

    // ---------------------------------------------------------------- the throw's timing

    [Fact]
    public void A_throw_hooks_up_after_half_a_second_hops_at_0_15_and_pulls_from_one_second()
    {
        var w = Make();
        using var host = w.host;
        w.PressE();
        // IsGrappleHookedUp is set from the key press on, while IsGrappling waits for the rope to
        // arrive. Between the two the character has already lost its controls and its gun.
        Assert.True(w.hook.IsGrappleHookedUp);
        Assert.False(w.hook.IsGrappling);
        Assert.False(w.controller.enabled);
        Assert.False(w.input.enabled);
        Assert.False(w.gunHolder.activeSelf);
        Assert.True(Vector3.Distance(w.hook.Anchor!.position, new Vector3(0f, 10f, WallZ)) < 0.05f);
        // The anchor is a child of whatever was hit, so it moves with that object and is destroyed
        // along with it.
        Assert.Equal("Wall", w.hook.Anchor.parent!.name);

        w.host.RunFrames(29);
        Assert.False(w.hook.IsGrappling);
        Assert.False(w.rope.isActive);
        w.host.RunFrames(1); // 0.5 s
        Assert.True(w.hook.IsGrappling);
        Assert.False(w.rb.useGravity);
        Assert.True(w.rope.isActive);
        Assert.Equal(w.hook.Anchor!.position, w.rope.EndPoint);
        Assert.True(w.ch.GetComponent<Animator>()!.GetBool("GrappleHook"));

        // Eight frames are 0.133 s, just short of the hop; the ninth completes 0.15 s and shrinks
        // the capsule from 1.8 to 1.0.
        w.host.RunFrames(8);
        Assert.Equal(1.8f, w.capsule.height);
        w.host.RunFrames(1); // 0.15 s after the hook-up
        Assert.Equal(1.0f, w.capsule.height);
        Assert.Same(CharacterBuilder.BounceMaterial, w.capsule.material);
        w.host.RunFrames(2);
        // The hop is an impulse of 50 upwards, so the speed it gives is 50 divided by the mass.
        // Gravity is off by now and does not eat into it.
        Assert.Equal(50f / w.rb.mass, w.rb.velocity.Y, 2);

        // 9 + 2 + 48 makes 59 frames since the hook-up, one short of the full second at which the
        // pull begins.
        w.host.RunFrames(48);
        Assert.False(w.hook.IsPulling);
        float before = Vector3.Distance(w.ch.transform.position, w.hook.Anchor.position);
        w.host.RunFrames(1); // 1.0 s after the hook-up
        Assert.True(w.hook.IsPulling);
        w.host.RunSeconds(0.5);
        float after = Vector3.Distance(w.ch.transform.position, w.hook.Anchor.position);
        Assert.True(after < before - 3f, $"pulled from {before:0.0} to {after:0.0}");
        Assert.True(w.rb.velocity.Length() <= w.hook.maximumSpeed + 0.01f);
    }

    [Fact]
    public void A_throw_from_a_climb_leaves_the_wall_and_hooks_up_after_0_2_seconds()
    {
        // Starts in front of the slab at x 12, since only that part of the wall is tagged as
        // climbable.
        var w = Make(new Vector3(12f, 3f, WallZ - 1f));
        using var host = w.host;
        w.climb.EnterClimb();
        Assert.True(w.climb.playerClimbed);
        // Aims at the plain wall to the left, which can be hooked from a climb, unlike the car in
        // the mark's test.
        w.Aim(new Vector3(-10f, 12f, WallZ));
        w.host.RunFrames(1);
        Assert.True(w.MarkShown);

        w.PressE();
        Assert.False(w.climb.playerClimbed);
        Assert.True(w.hook.IsGrappleHookedUp);
        Assert.False(w.controller.enabled);
        // 0.2 s is 12 frames, so the eleventh must still be waiting; a throw from the ground would
        // need 30.
        w.host.RunFrames(11);
        Assert.False(w.hook.IsGrappling);
        w.host.RunFrames(1); // 0.2 s
        Assert.True(w.hook.IsGrappling);
    }

    /// <summary>
    /// The distance runs from the character's position to the hook point 0.5 m up, not straight to
    /// the wall: the root of 2.9² + 0.5² is 2.94, and of 3.1² + 0.5² is 3.14. The two rows sit on
    /// either side of the 3 m limit.
    /// </summary>
    [Theory]
    [InlineData(2.9f, false)] // the hook point 2.94 m away
    [InlineData(3.1f, true)]  // 3.14 m away
    public void A_throw_at_three_metres_or_less_is_cancelled_at_once(float wallDistance, bool hooked)
    {
        var w = Make(wallZ: wallDistance);
        using var host = w.host;
        w.CameraOffset = new Vector3(0f, 1.8f, -1f);
        w.Aim(new Vector3(0f, 0.5f, wallDistance));
        w.host.RunFrames(1);
        // The mark shows in both rows, so the minimum distance is applied when throwing and not
        // when aiming.
        Assert.True(w.MarkShown);

        w.PressE();
        Assert.Equal(hooked, w.hook.IsGrappleHookedUp);
        Assert.Equal(!hooked, w.controller.enabled);
        Assert.Equal(!hooked, w.input.enabled);
        // Waits past the 30-frame hook-up, so a cancelled throw is also shown not to come alive
        // later.
        w.host.RunFrames(40);
        Assert.Equal(hooked, w.hook.IsGrappling);
        if (!hooked) Assert.Null(GameObject.Find("GrappleAnchor"));
    }

    // ---------------------------------------------------------------- the end of a pull

    [Fact]
    public void Arriving_at_a_climbable_wall_starts_a_climb_instead_of_a_fall()
    {
        var w = Make();
        using var host = w.host;
        // A point on the slab's front face, 0.25 m before the wall. The climbable tag there is
        // what makes the pull end in a climb.
        var point = new Vector3(12f, 5f, WallZ - 0.25f);
        w.Aim(point);
        w.host.RunFrames(1);
        w.PressE();
        // Both flags are needed: IsGrappling alone is also false during the throw, so waiting on
        // it would stop before the pull had begun.
        Assert.True(w.host.RunUntil(() => !w.hook.IsGrappleHookedUp && !w.hook.IsGrappling, 400));

        Assert.True(w.climb.playerClimbed);
        Assert.True(w.rb.isKinematic);
        Assert.False(w.controller.enabled); // the climb keeps the movement off
        Assert.False(w.input.enabled);
        // The pull ends about 1.5 m from the hook point; the extra 0.1 allows for the frame in
        // which that is noticed.
        Assert.True(Vector3.Distance(w.ch.transform.position, point) < 1.5f + 0.1f);
        var y = w.ch.transform.position.Y;
        w.host.RunSeconds(1);
        Assert.Equal(y, w.ch.transform.position.Y, 3); // holding on
    }

    [Fact]
    public void Arriving_at_a_plain_wall_lets_go_and_the_character_comes_down()
    {
        var w = Make();
        using var host = w.host;
        w.PressE();
        Assert.True(w.host.RunUntil(() => !w.hook.IsGrappleHookedUp && !w.hook.IsGrappling, 400));
        Assert.False(w.climb.playerClimbed);
        Assert.True(w.rb.useGravity);
        Assert.True(w.controller.enabled);
        Assert.True(w.input.enabled);
        Assert.True(w.gunHolder.activeSelf);
        Assert.Equal(1.8f, w.capsule.height);
        Assert.False(w.rope.isActive);
        Assert.True(WallZ - w.ch.transform.position.Z < 1.5f);
        // Three seconds leave ample time to drop from about 10 m, which takes roughly 1.4 s in
        // ordinary gravity, and to come to rest.
        w.host.RunSeconds(3);
        Assert.InRange(w.ch.transform.position.Y, -0.05f, 0.3f);
    }

    [Fact]
    public void E_while_pulled_lets_go_and_brakes()
    {
        var w = Make();
        using var host = w.host;
        w.PressE();
        // The pull begins 1.5 s after the press, 0.5 s of throw plus 1 s on the rope, so this is
        // about 0.3 s into it.
        w.host.RunSeconds(1.8); // well into the pull
        Assert.True(w.hook.IsPulling);
        w.PressE();
        Assert.False(w.hook.IsGrappling);
        Assert.False(w.hook.IsGrappleHookedUp);
        Assert.True(w.hook.IsBraking);
        Assert.True(w.rb.useGravity);
        w.host.RunFrames(1);
        Assert.Null(GameObject.Find("GrappleAnchor"));
    }

    [Fact]
    public void Each_throw_anchors_where_it_hit_whatever_the_last_anchor_hung_on()
    {
        var w = Make();
        using var host = w.host;
        // The sign is turned and unevenly scaled on purpose: an anchor that took over its parent's
        // rotation or scale would fail the checks in ThrowAt.
        var sign = Box("Sign", new Vector3(-6f, 8f, WallZ - 1f), new Vector3(2f, 1f, 0.5f), GameLayers.Building, GameTags.Building);
        sign.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0f);
        sign.transform.localScale = new Vector3(1.5f, 2f, 1f);
        // Inactive objects are counted because a released anchor is kept switched off for the next
        // throw: GameObject.Find no longer returns it, yet this count stays at 1.
        int Anchors() => GameObject.FindObjectsOfType<Transform>(includeInactive: true).Count(t => t.name == "GrappleAnchor");

        // Makes one full throw and release, and leaves the hook ready for another. The expected
        // name is that of the object the anchor must hang on.
        void ThrowAt(Vector3 point, string expected)
        {
            w.Aim(point);
            w.host.RunFrames(1);
            w.PressE();
            Assert.Equal(expected, w.hook.Anchor!.parent!.name);
            // The tolerance is loose because the sign's aim point lies slightly inside the box, so
            // the ray meets the tilted surface a little earlier.
            Assert.True(Vector3.Distance(w.hook.Anchor.position, point) < 0.3f);
            Assert.True(Quaternion.Dot(w.hook.Anchor.rotation, Quaternion.Identity) > 0.9999f);
            // 0.6 s is past the hook-up at 0.5 s but well before the pull at 1.5 s, so the second
            // press lets go of a rope that is out while the character is still near its start.
            w.host.RunSeconds(0.6);
            w.PressE(); // let go
            w.host.RunSeconds(1.5); // down and past the cooldown
            Assert.Null(w.hook.Anchor);
            Assert.Null(GameObject.Find("GrappleAnchor"));
        }

        ThrowAt(new Vector3(-6f, 8f, WallZ - 1.2f), "Sign");
        ThrowAt(new Vector3(4f, 12f, WallZ), "Wall");
        Assert.Equal(1, Anchors()); // one anchor, thrown again and again
        ThrowAt(new Vector3(-6f, 8f, WallZ - 1.2f), "Sign");

        // the hooked object goes, taking the anchor with it: the next throw makes another
        w.Aim(new Vector3(-6f, 8f, WallZ - 1.2f));
        w.host.RunFrames(1);
        w.PressE();
        // Destroying the sign takes its child anchor too, so the hook must not hold on to the old
        // one. The count of 0 and the later count of 1 show that a fresh anchor is made.
        EngineObject.Destroy(sign);
        w.host.RunSeconds(2);
        Assert.Equal(0, Anchors());
        ThrowAt(new Vector3(4f, 12f, WallZ), "Wall");
        Assert.Equal(1, Anchors());
    }

    /// <summary>
    /// Holds the pad button in each frame for as long as the flag is set, so a press lasts until
    /// the test clears it.
    /// </summary>
    sealed class Pad : IInputSource
    {
        public bool rightBumper;
        public void Contribute(InputFrame frame) { if (rightBumper) frame.HoldPadButton(PadButton.RightBumper); }
    }

    [Theory]
    [InlineData("pad")]
    [InlineData("touch")] // the on-screen HOOK button holds "Grapple"
    public void Every_device_bound_to_Grapple_throws_and_releases_the_rope_as_E_does(string device)
    {
        var w = Make();
        using var host = w.host;
        var pad = new Pad();
        host.FindSystem<InputSystem>()!.AddSource(pad);
        // Holds the control for exactly one frame and then lets it go, so that the second call
        // counts as a new press and not as the same one still held.
        void Press()
        {
            if (device == "pad") pad.rightBumper = true; else w.keys.PressButton(GameBindings.Grapple);
            host.RunFrames(1);
            if (device == "pad") pad.rightBumper = false; else w.keys.ReleaseButton(GameBindings.Grapple);
        }

        Press();
        Assert.True(w.hook.IsGrappleHookedUp);
        w.host.RunSeconds(1.8);
        Assert.True(w.hook.IsPulling);
        Press();
        Assert.False(w.hook.IsGrappling);
        Assert.True(w.hook.IsBraking);
    }

    // ---------------------------------------------------------------- braking

    [Theory]
    [InlineData(0f, 0f)]       // at rest: nothing to brake
    [InlineData(15f, 0.7f)]    // half of the 30 m/s scale
    [InlineData(45f, 1.4f)]    // fast: the longest braking
    public void The_braking_time_is_1_4_times_clamped_distance_over_10_times_clamped_speed_over_30(float speed, float expected)
    {
        var w = Make();
        using var host = w.host;
        w.PressE();
        // One frame past the hook-up and before the hop at nine frames, so nothing but the test
        // sets the speed that the braking is worked out from.
        w.host.RunFrames(31); // hooked up, not pulling yet
        Assert.True(w.hook.IsGrappling);
        // From the origin to the anchor at (0, 10, 30) is about 31.6 m, which clamps the distance
        // factor to 1. The time is then 1.4 × 15 / 30 = 0.7 s, and 45 / 30 is clamped to 1, giving
        // 1.4 s.
        float d = Vector3.Distance(w.ch.transform.position, w.hook.Anchor!.position);
        Assert.True(d > 10f); // so the distance factor is 1

        w.rb.velocity = new Vector3(0f, 0f, speed);
        w.hook.UnGrapple();
        Assert.Equal(expected, w.hook.BrakingTime, 3);
        Assert.Equal(expected > 0f, w.hook.IsBraking);
        if (expected <= 0f) return;

        // Looks 0.1 s before and 0.1 s after the expected end, which pins the real duration and
        // not just the reported BrakingTime.
        w.host.RunSeconds(expected - 0.1);
        Assert.True(w.hook.IsBraking);
        Assert.True(w.rb.velocity.Z < speed - 1f, "the braking slows the body");
        w.host.RunSeconds(0.2);
        Assert.False(w.hook.IsBraking);
    }

    [Fact]
    public void The_braking_time_shrinks_with_the_distance_to_the_anchor_under_ten_metres()
    {
        var w = Make(wallZ: 6f);
        using var host = w.host;
        // The anchor is about 6.08 m away, above the 3 m at which a throw is cancelled and below
        // the 10 m where the factor stops growing. At 30 m/s the speed factor is 1, so about 0.85
        // s is expected.
        w.Aim(new Vector3(0f, 1f, 6f));
        w.host.RunFrames(1);
        w.PressE();
        w.host.RunFrames(31);
        Assert.True(w.hook.IsGrappling);
        float d = Vector3.Distance(w.ch.transform.position, w.hook.Anchor!.position);
        Assert.InRange(d, 3f, 10f);
        w.rb.velocity = new Vector3(0f, 0f, 30f);
        w.hook.UnGrapple();
        Assert.Equal(1.4f * d / 10f, w.hook.BrakingTime, 2);
    }

    // ---------------------------------------------------------------- vehicles

    [Theory]
    [InlineData(false)] // during the throw at the car
    [InlineData(true)] // with the rope out to it
    public void A_character_switched_off_with_the_rope_on_a_car_comes_back_free_with_its_controls(bool ropeOut)
    {
        var w = Make();
        using var host = w.host;
        w.Aim(CarAt);
        w.host.RunFrames(1);
        w.PressE();
        // The hook-up comes at 30 frames, so 35 has the rope out to the car and 10 is still in the
        // throw.
        w.host.RunFrames(ropeOut ? 35 : 10);
        Assert.Equal(ropeOut, w.hook.IsRopeThrownToVehicle);
        w.ch.SetActive(false); // into a car
        // Three seconds switched off outlast the whole car sequence, so state left over from the
        // throw would show once the character is back.
        w.host.RunFrames(180);
        w.ch.SetActive(true);
        w.host.RunFrames(1);
        Assert.False(w.hook.IsGrappling || w.hook.IsGrappleHookedUp || w.hook.isRopeHitVehicle || w.hook.IsRopeThrownToVehicle);
        Assert.True(w.controller.enabled && w.input.enabled);
        Assert.False(w.rope.isActive);
    }

    [Fact]
    public void A_hooked_car_is_shown_the_rope_then_yanked_for_one_second_never_faster_than_the_limit()
    {
        var w = Make();
        using var host = w.host;
        w.Aim(CarAt);
        w.host.RunFrames(1);
        w.PressE();
        Assert.True(w.hook.IsGrappleHookedUp);
        Assert.True(w.hook.isRopeHitVehicle);
        Assert.False(w.hook.IsGrappling);
        var anim = w.ch.GetComponent<Animator>()!;
        // Cars use their own animator flag; a throw at a wall sets GrappleHook instead.
        Assert.True(anim.GetBool("GrappleHookPull"));

        w.host.RunFrames(29);
        Assert.False(w.hook.IsRopeThrownToVehicle);
        w.host.RunFrames(1); // 0.5 s: the rope goes out to the car, drawn from the next frame on
        Assert.True(w.hook.IsGrappling);
        Assert.True(w.hook.IsRopeThrownToVehicle);
        w.host.RunFrames(1);
        Assert.True(w.rope.isActive);
        // For a vehicle the rope ends at the car's own position, not at the point that was hit.
        Assert.True(Vector3.Distance(w.rope.EndPoint, w.car.transform.position) < 0.01f);
        Assert.True(w.rb.useGravity); // the character is not pulled

        // The key does nothing while the rope is fastened to the car.
        w.PressE();
        Assert.True(w.hook.IsRopeThrownToVehicle);
        Assert.True(w.hook.IsGrappling);

        // With the drawn frame and the key press before it this makes 68 frames since the hook-up;
        // the next is the 69th, 1.15 s, when the rope comes off and the yank starts.
        w.host.RunFrames(66); // 1.15 s after the rope reached the car
        Assert.True(w.hook.IsRopeThrownToVehicle);
        Assert.True(w.car.velocity.Length() < 0.1f);
        w.host.RunFrames(1);
        Assert.False(w.hook.IsRopeThrownToVehicle);
        Assert.False(w.hook.IsGrappling);
        Assert.False(w.hook.isRopeHitVehicle);
        Assert.False(w.hook.IsGrappleHookedUp);
        Assert.False(anim.GetBool("GrappleHookPull"));
        Assert.True(w.controller.enabled);
        Assert.False(w.rope.isActive);
        Assert.Null(GameObject.Find("GrappleAnchor")); // the car keeps no leftover anchor

        // The car's limit is 35 below the character's own maximumSpeed, so changing that setting
        // moves this limit too.
        float limit = w.hook.maximumSpeed - 35f;
        float fastest = 0f;
        var from = w.car.transform.position;
        for (int i = 0; i < 59; i++)
        {
            w.host.RunFrames(1);
            float s = w.car.velocity.Length();
            fastest = MathF.Max(fastest, s);
            Assert.True(s <= limit + 0.01f, $"frame {i}: {s:0.00} m/s");
        }
        // The lower bound keeps the limit check honest, since a car that barely moved would also
        // stay under the limit.
        Assert.True(fastest > limit * 0.9f, $"the yank reached {fastest:0.0} m/s");
        var toCharacter = Vector3.Normalize((w.ch.transform.position - from).Flat());
        // The dot product with a unit direction gives the metres travelled towards the character,
        // so sideways sliding does not count.
        Assert.True(Vector3.Dot((w.car.transform.position - from).Flat(), toCharacter) > 5f, "towards the character");
    }

    [Fact]
    public void A_hooked_object_that_goes_away_during_the_throw_ends_it_and_gives_the_controls_back()
    {
        var w = Make();
        using var host = w.host;
        // Stands 12 m ahead in front of the wall, so the ray hits the post and the anchor becomes
        // its child.
        var post = Box("Post", new Vector3(0f, 3f, 12f), new Vector3(1f, 6f, 1f), GameLayers.Building, GameTags.Building);
        w.Aim(new Vector3(0f, 3f, 12f));
        w.host.RunFrames(1);
        w.PressE();
        Assert.True(w.hook.IsGrappleHookedUp);
        EngineObject.Destroy(post); // the anchor goes with it
        // Runs beyond the 30-frame hook-up, the moment at which the throw would find its anchor
        // gone.
        w.host.RunFrames(40);
        Assert.False(w.hook.IsGrappling);
        Assert.False(w.hook.IsGrappleHookedUp);
        Assert.True(w.controller.enabled);
        Assert.True(w.input.enabled);
        Assert.True(w.gunHolder.activeSelf);
        var anim = w.ch.GetComponent<Animator>()!;
        Assert.False(anim.GetBool("GrappleHook")); // not left in the grapple pose
        Assert.False(anim.GetBool("GrappleHookPull"));
        Assert.True(w.rb.useGravity);
        Assert.False(w.rope.isActive);
    }

    [Fact]
    public void A_hook_up_that_never_happens_does_not_cut_off_the_braking_of_the_last_release()
    {
        var w = Make();
        using var host = w.host;
        w.PressE();
        w.host.RunFrames(31);
        // At 45 m/s and more than 10 m from the anchor both factors are 1, which gives the longest
        // braking and leaves room for a whole failed throw inside it.
        w.rb.velocity = new Vector3(0f, 0f, 45f);
        w.hook.UnGrapple();
        Assert.Equal(1.4f, w.hook.BrakingTime, 3);

        // Placed relative to the character, which is no longer where it started when the second
        // throw is made.
        var at = w.ch.transform.position + new Vector3(0f, 0f, 12f);
        var post = Box("Post", at, new Vector3(1f, 6f, 1f), GameLayers.Building, GameTags.Building);
        w.Aim(at);
        w.host.RunFrames(1);
        w.PressE();
        Assert.True(w.hook.IsGrappleHookedUp);
        EngineObject.Destroy(post);
        w.host.RunFrames(31); // past the would-be hook-up, 0.55 s into a 1.4 s braking
        Assert.False(w.hook.IsGrappleHookedUp);
        Assert.True(w.hook.IsBraking);
    }

    [Fact]
    public void A_car_destroyed_during_the_throw_leaves_the_car_of_an_earlier_pull_alone()
    {
        var w = Make();
        using var host = w.host;
        w.Aim(CarAt);
        w.host.RunFrames(1);
        w.PressE();
        // Three seconds cover the 0.5 s throw, the 1.15 s on the rope and the 1 s yank, 2.65 s in
        // all.
        w.host.RunSeconds(3); // the whole first pull and its yank
        Assert.False(w.hook.IsGrappleHookedUp);

        // Park the first car out of the way, at rest.
        var parked = new Vector3(40f, 0.75f, -40f);
        // Position, rotation and both velocities are reset so that a later movement of the first
        // car can only come from a new push.
        w.car.position = parked;
        w.car.rotation = Quaternion.Identity;
        w.car.velocity = Vector3.Zero;
        w.car.angularVelocity = Vector3.Zero;
        w.host.RunFrames(10);

        // The with binds tighter than the plus, so Y is 0.75 above the character's position and
        // not a world height of 0.75.
        var at = w.ch.transform.position + new Vector3(-3f, 0f, 12f) with { Y = 0.75f };
        var second = Box("Second Car", at, new Vector3(1.9f, 1.5f, 4.4f), GameLayers.Vehicle, GameTags.Vehicle);
        second.AddComponent<Rigidbody>().mass = 1200f;
        w.host.RunFrames(1);
        w.Aim(at);
        w.host.RunFrames(1);
        w.PressE();
        Assert.True(w.hook.isRopeHitVehicle);
        EngineObject.Destroy(second);

        float fastest = 0f;
        // Watches for 3 s, longer than a full 2.65 s car sequence, so a yank wrongly sent to the
        // first car would fall inside the loop.
        for (int i = 0; i < 180; i++)
        {
            w.host.RunFrames(1);
            fastest = MathF.Max(fastest, w.car.velocity.Length());
        }
        Assert.True(fastest < 1f, $"the earlier car was pushed at {fastest:0.0} m/s");
        Assert.True(Vector3.Distance(w.car.position, parked) < 0.5f);
        Assert.False(w.hook.IsGrappleHookedUp);
        Assert.True(w.controller.enabled);
    }

    [Fact]
    public void The_rope_to_a_car_hit_on_a_child_collider_ends_at_the_car_itself()
    {
        var w = Make();
        using var host = w.host;
        // The truck has the rigidbody but no collider of its own; only the cab can be hit. The
        // cab's centre is 2 m nearer the character than the truck's position, so a rope ending at
        // the cab would miss by far more than the 0.01 allowed.
        var truck = new GameObject("Truck") { layer = GameLayers.Vehicle, tag = GameTags.Vehicle };
        truck.transform.position = new Vector3(-3f, 0.75f, 16f);
        var cab = Box("Cab", Vector3.Zero, new Vector3(1.9f, 1.5f, 2f), GameLayers.Vehicle, GameTags.Vehicle);
        cab.transform.SetParent(truck.transform, false);
        cab.transform.localPosition = new Vector3(0f, 0f, -2f);
        truck.AddComponent<Rigidbody>().mass = 1500f;
        w.host.RunFrames(1);
        w.Aim(cab.transform.position);
        w.host.RunFrames(1);
        w.PressE();
        Assert.True(w.hook.isRopeHitVehicle);
        // 30 frames to the hook-up and one more, because the rope to a vehicle is drawn from the
        // following frame.
        w.host.RunFrames(31);
        Assert.True(w.hook.IsRopeThrownToVehicle);
        Assert.True(Vector3.Distance(w.rope.EndPoint, truck.transform.position) < 0.01f,
            $"the rope ends at {w.rope.EndPoint}, the truck is at {truck.transform.position}");
    }
}
