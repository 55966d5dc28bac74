/*
 * Checks what the rig puts on a bare object, how it treats parts that already exist, and that the
 * drawn figure follows the smoothed pose instead of the physics pose. The first two tests look at
 * components right after they are added and run no frames. The last one runs the hero and compares
 * the skeleton with the interpolated position frame by frame, then uses HandReader to see what a
 * script would read during its Update.
 */
using System.Numerics;
using Hookline.Kits.Characters;
using Hookline.Kits.ThirdPerson;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;
using Hookline.Game.Content.Characters;

namespace Hookline.Tests.Kits.ThirdPerson;

public class ThirdPersonRigTests
{
    /// <summary>Reads a point in its Update, as the grappling hook reads the rope's start at the hand.</summary>
    sealed class HandReader : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame runs, because Update reads it without a check.
        /// </summary>
        public Transform? hand;
        public Vector3 seen;
        protected internal override void Update() => seen = hand!.position;
    }

    [Fact]
    public void Assemble_puts_the_whole_kit_on_a_character()
    {
        using var host = TestHost.Create();
        var go = new GameObject("Hero");
        var c = ThirdPersonRig.Assemble(go);

        var capsule = go.GetComponent<CapsuleCollider>()!;
        Assert.Equal(1.8f, capsule.height);
        Assert.Equal(0.35f, capsule.radius);
        // The centre is half the height, 1.8 / 2 = 0.9, which puts the capsule's bottom at the
        // object's origin, so the hero's position is at its feet.
        Assert.Equal(new Vector3(0, 0.9f, 0), capsule.center);
        Assert.True(go.GetComponent<Rigidbody>()!.freezeRotation);
        Assert.Equal("Player", go.tag);
        Assert.Equal(8, go.layer);
        Assert.Same(c, go.GetComponent<ThirdPersonController>());
        Assert.Equal((2.5f, 5.5f, 8f), (c.walkSpeed, c.runSpeed, c.sprintSpeed));
        Assert.NotNull(go.GetComponent<ThirdPersonInput>());
        Assert.Equal(100f, go.GetComponent<ThirdPersonHealth>()!.maxHealth);
        Assert.Equal(20, go.GetComponent<ThirdPersonShooter>()!.damage);
        Assert.NotNull(go.GetComponent<RenderInterpolation>());
        // Guards against a second interpolation on the same object, as two would both work on the
        // one figure.
        Assert.Single(go.GetComponents<RenderInterpolation>());

        var anchor = go.GetComponent<VehicleDriver>()!.carPosition!;
        Assert.Equal(go.transform, anchor.parent);
        Assert.Equal(VehicleDriver.AnchorName, anchor.gameObject.name);
        // The anchor needs some distance from the hero, so that a car placed there does not
        // overlap it.
        Assert.True(anchor.localPosition.Length() >= 3f);

        // Assembling again keeps what is there.
        ThirdPersonRig.Assemble(go, new ThirdPersonRigOptions { damage = 0, runSpeed = 6f });
        // A second call adds no duplicates and keeps the same anchor, yet its options still apply:
        // run speed becomes 6, and a damage of 0 is raised to 1.
        Assert.Single(go.GetComponents<ThirdPersonController>());
        Assert.Single(go.GetComponents<VehicleDriver>());
        Assert.Same(anchor, go.GetComponent<VehicleDriver>()!.carPosition);
        Assert.Equal(1, go.GetComponent<ThirdPersonShooter>()!.damage); // a gun always hurts
        Assert.Equal(6f, c.runSpeed);
    }

    [Fact]
    public void A_car_anchor_the_author_made_is_kept()
    {
        using var host = TestHost.Create();
        var go = new GameObject("Hero");
        // The child has to exist before the driver is added, since the driver looks for this name
        // and takes what it finds instead of making its own.
        var mine = new GameObject(VehicleDriver.AnchorName, go.transform);
        mine.transform.localPosition = new Vector3(-4, 0, 0);
        var driver = go.AddComponent<VehicleDriver>();
        Assert.Same(mine.transform, driver.carPosition);
        Assert.False(driver.isDriving);
        var car = new GameObject("Car");
        driver.EnterVehicle(car);
        Assert.True(driver.isDriving);
        Assert.Same(car, driver.currentVehicle);
        driver.ExitVehicle();
        Assert.False(driver.isDriving);
        Assert.Null(driver.currentVehicle);
    }

    [Fact]
    public void The_figure_is_drawn_where_the_camera_sees_the_character()
    {
        using var host = TestHost.Create();
        KitScene.Ground();
        var c = KitScene.Character(new Vector3(0, 0.02f, 0));
        var rig = HumanoidRig.Build(c.gameObject);
        var skeleton = rig.skeleton!;
        // The skeleton's own offset from the hero, taken before the first frame, while nothing has
        // shifted it yet.
        var rest = skeleton.localPosition;
        var smooth = c.GetComponent<RenderInterpolation>()!;
        host.RunFrames(20);
        KitScene.Input(host).InjectAxis("Vertical", 1f);
        host.RunSeconds(1);
        float lastZ = skeleton.position.Z;
        bool lagged = false;
        for (int i = 0; i < 30; i++)
        {
            host.RunFrames(1);
            // Takes the turned rest offset away from the skeleton's position, which leaves the
            // spot where the hero itself is drawn.
            var drawn = skeleton.position - Vector3.Transform(rest, skeleton.rotation);
            Assert.Equal(smooth.renderPosition.Z, drawn.Z, 4);
            // About 0.092 m a frame at 5.5 m/s, within 3 percent, although the physics pose
            // advances unevenly.
            Assert.InRange(skeleton.position.Z - lastZ, c.runSpeed / 60f * 0.97f, c.runSpeed / 60f * 1.03f);
            lastZ = skeleton.position.Z;
            // One frame of the 30 with more than 1 mm between the drawn and the physics position
            // is enough.
            lagged |= MathF.Abs(drawn.Z - c.transform.position.Z) > 1e-3f;
        }
        Assert.True(lagged); // it really is between physics poses, not on the latest one

        // A script reading the hand in its Update sees it where it is drawn at the end of the frame.
        var reader = c.gameObject.AddComponent<HandReader>();
        reader.hand = rig.weaponSocket;
        for (int i = 0; i < 10; i++)
        {
            // The value seen during Update is compared with the hand after the whole frame. They
            // agree only if the figure is already in its drawn place when scripts run.
            host.RunFrames(1);
            Assert.True(Vector3.Distance(reader.seen, rig.weaponSocket!.position) < 1e-4f);
        }

        // Switching the smoothing off must put the skeleton back at once, with no frame in
        // between, or the figure would stay shifted from its body.
        smooth.enabled = false;
        Assert.Equal(rest, skeleton.localPosition);
    }
}
