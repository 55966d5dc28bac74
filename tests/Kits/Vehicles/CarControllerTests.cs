/*
 * Checks how the game's cars move and how a character gets in and out, by running simulated frames
 * and reading the car's state. Apart from the roof test, each test lays its ground, spawns a car
 * just above it with Car and lets it Settle before using the controls. Drive then sets the inputs
 * and runs the frames. The test framework makes a new instance, and so a new host, for every case,
 * which keeps their worlds apart.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;
using Hookline.Game.Content;
using Hookline.Game.Content.Vehicles;
using Hookline.Kits.ThirdPerson;
using Hookline.Kits.Vehicles;
using Hookline.Tests.Kits.ThirdPerson;
using Xunit;

namespace Hookline.Tests.Kits.Vehicles;

/// <summary>The game's cars on the vehicle kit: they settle, accelerate, brake, turn and climb a kerb, upright.</summary>
public sealed class CarControllerTests : IDisposable
{
    readonly GameHost host = TestHost.Create();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The mask holds only layer 9, which KitScene.Box uses by default, so ground put on another
    /// layer is not in it.
    /// </summary>
    CarController Car(int model, Vector3 at, float yaw = 0f)
    {
        var car = CarTemplates.All[model].Instantiate(at, Quat.Euler(0f, yaw, 0f)).GetComponent<CarController>()!;
        car.groundMask = 1 << KitScene.GroundLayer;
        return car;
    }

    /// <summary>
    /// The cosine of the car's tilt: 1 is level, 0.99 about 8 degrees, 0.9 about 26, and below zero
    /// the car is upside down.
    /// </summary>
    static float Up(CarController c) => c.transform.up.Y;

    void Settle() => host.RunFrames(120);

    /// <summary>
    /// The controls keep their values after the call, so a later RunFrames still runs under them. A
    /// second counts as 60 frames, rounded down: 4 gives 240 frames, 1.0 / 60 gives one.
    /// </summary>
    void Drive(CarController c, float throttle, float steer, double seconds, bool brake = false)
    {
        c.brake = brake;
        c.throttle = throttle;
        c.steer = steer;
        host.RunFrames((int)(seconds * 60));
    }

    public static TheoryData<int> Cars => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_car_settles_on_its_springs_then_speeds_up_straight_and_brakes_to_a_stop(int model)
    {
        KitScene.Ground();
        var c = Car(model, new Vector3(0f, 0.05f, 0f));
        Settle();
        Assert.Equal(4, c.GroundedWheels);
        Assert.InRange(c.transform.position.Y, -0.05f, 0.08f); // resting on its wheels, not sunk into the road
        Assert.True(c.Body!.velocity.Length() < 0.05f, $"still moving at {c.Body.velocity}");

        Drive(c, 1f, 0f, 4);
        Assert.True(c.ForwardSpeed > 8f, $"only {c.ForwardSpeed:0.0} m/s after 4 s");
        Assert.InRange(c.transform.position.X, -0.5f, 0.5f);
        Assert.True(Up(c) > 0.99f);

        Drive(c, 0f, 0f, 5, brake: true);
        Assert.True(MathF.Abs(c.ForwardSpeed) < 0.1f, $"still {c.ForwardSpeed:0.00} m/s");
        // The brake is still held; a further second without drift tells a standing car from one
        // whose speed only passed through zero.
        float z = c.transform.position.Z;
        host.RunFrames(60);
        Assert.InRange(c.transform.position.Z - z, -0.05f, 0.05f);
        Assert.True(Up(c) > 0.99f);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_car_at_top_speed_coasts_to_a_stop_within_about_ten_seconds_when_the_throttle_is_let_go(int model)
    {
        // Runs from z = -1000 to 1000, so a start at -900 leaves 1900 m for the 36 s of driving
        // and coasting.
        KitScene.Box("Long Road", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 2000));
        var c = Car(model, new Vector3(0f, 0.05f, -900f));
        Settle();
        Drive(c, 1f, 0f, 25);
        Assert.True(c.ForwardSpeed > c.maxSpeed * 0.95f, $"only {c.ForwardSpeed:0.0} of {c.maxSpeed} m/s");
        Drive(c, 0f, 0f, 3);
        Assert.True(c.ForwardSpeed < c.maxSpeed * 0.8f, $"still {c.ForwardSpeed:0.0} m/s 3 s after letting go");
        Drive(c, 0f, 0f, 8);
        Assert.True(MathF.Abs(c.ForwardSpeed) < 0.2f, $"still {c.ForwardSpeed:0.0} m/s 11 s after letting go");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_car_turns_hard_without_rolling_over_and_reverses(int model)
    {
        KitScene.Box("Wide Ground", new Vector3(0, -0.5f, 0), new Vector3(800, 1, 800)); // a fast car's circle is wide
        var c = Car(model, new Vector3(0f, 0.05f, 0f));
        Settle();
        Drive(c, 1f, 0f, 2);
        // Sampled after every frame, because a lean that recovers before the end would not show in
        // the final pose.
        float minUp = 1f;
        for (int i = 0; i < 240; i++)
        {
            Drive(c, 1f, 1f, 1.0 / 60);
            minUp = MathF.Min(minUp, Up(c));
        }
        float heading = c.transform.eulerAngles.Y;
        // DeltaAngle measures the short way round, so a heading of 270 counts as -90 and a turn to
        // either side passes.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(0f, heading)) > 60f, $"heading only {heading:0} degrees after 4 s of full lock");
        Assert.True(minUp > 0.9f, $"leaned to {minUp:0.00}");

        Drive(c, 0f, 0f, 5, brake: true);
        Drive(c, -1f, 0f, 3);
        Assert.True(c.ForwardSpeed < -2f, $"reversing at {c.ForwardSpeed:0.0} m/s");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_car_drives_up_a_kerb_and_stands_on_the_sidewalk(int model)
    {
        KitScene.Ground();
        // A 15 cm kerb across the road, 12 m ahead.
        KitScene.Box("Sidewalk", new Vector3(0f, 0.075f, 32f), new Vector3(40f, 0.15f, 40f));
        var c = Car(model, new Vector3(0f, 0.05f, 0f));
        Settle();
        float minUp = 1f;
        // Ends at z = 20, 8 m past the kerb's face, or after 300 frames if the car is stuck.
        for (int i = 0; i < 300 && c.transform.position.Z < 20f; i++)
        {
            Drive(c, 0.5f, 0f, 1.0 / 60);
            minUp = MathF.Min(minUp, Up(c));
        }
        Drive(c, 0f, 0f, 4, brake: true);
        Assert.True(c.transform.position.Z > 16f, $"stuck at the kerb (z {c.transform.position.Z:0.0})");
        // The sidewalk's top is at 0.075 + 0.15 / 2 = 0.15 m, so a car still on the road at 0
        // fails.
        Assert.InRange(c.transform.position.Y, 0.1f, 0.25f);
        Assert.True(minUp > 0.95f, $"tipped to {minUp:0.00}");
        Assert.Equal(4, c.GroundedWheels);
    }

    [Fact]
    public void A_car_left_on_its_roof_is_put_back_on_its_wheels()
    {
        KitScene.Ground();
        var c = Car(2, new Vector3(0f, 2.5f, 0f));
        // Car takes only a yaw, so the half roll is set afterwards; the yaw of 30 must survive the
        // righting.
        c.transform.rotation = Quat.Euler(0f, 30f, 180f);
        host.RunFrames(60);
        // Without this check, a car that happened to land on its wheels would pass the rest.
        Assert.True(Up(c) < 0f, "lands on its roof");
        host.RunFrames(60 * 4);
        Assert.True(Up(c) > 0.99f, $"up {Up(c):0.00}");
        Assert.Equal(4, c.GroundedWheels);
        Assert.InRange(Mathf.DeltaAngle(c.transform.eulerAngles.Y, 30f), -5f, 5f);
    }

    [Fact]
    public void F_near_the_car_puts_the_character_at_the_wheel_and_F_again_back_beside_it()
    {
        KitScene.Ground();
        var c = Car(0, new Vector3(0f, 0.05f, 0f));
        var hero = KitScene.Character(new Vector3(-3f, 0.05f, 0f));
        hero.tag = ThirdPersonLayers.PlayerTag;
        var driver = hero.GetComponent<VehicleDriver>()!;
        var seen = new List<string>();
        driver.entered += car => seen.Add("entered " + car.name);
        driver.left += () => seen.Add("left");
        var keys = host.GetSystem<InputSystem>().Injected;
        Settle();

        keys.Tap(KeyCode.F);
        host.RunFrames(2);
        Assert.False(hero.gameObject.activeSelf);
        Assert.True(driver.isDriving);
        Assert.True(c.readInput);

        // Uses the input axis instead of Drive, to show that the keys reach the car; it stays held
        // until set back to 0.
        keys.SetAxis("Vertical", 1f);
        host.RunFrames(120);
        Assert.True(c.ForwardSpeed > 3f, "the keys drive the car");
        keys.SetAxis("Vertical", 0f);

        // The hero's object is inactive now, so this tap has to work while the driver's own object
        // is switched off.
        keys.Tap(KeyCode.F);
        host.RunFrames(2);
        Assert.True(hero.gameObject.activeSelf);
        Assert.False(driver.isDriving);
        Assert.False(c.readInput);
        Assert.InRange(Vector3.Distance(hero.transform.position, c.transform.position), 1.5f, 3.5f);
        Assert.Equal(new[] { "entered Hatchback", "left" }, seen);

        // Too far away, F does nothing.
        hero.transform.position = c.transform.position + new Vector3(-12f, 0f, 0f);
        host.RunFrames(1);
        keys.Tap(KeyCode.F);
        host.RunFrames(2);
        Assert.False(driver.isDriving);
    }
}
