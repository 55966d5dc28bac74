/*
 * Checks where the third-person camera stands, how it turns and when it holds the cursor, by
 * running a small world frame by frame and reading the camera's transform, angles and distance.
 * Each test creates its host first, then the objects, then advances frames, because the results
 * only show after the camera has updated. Tests of settled behaviour start from Scene, while those
 * about finding a target or choosing a first heading build the world themselves. An injected axis
 * stays held until it is set again, so several tests put it back to zero before the next step.
 */
using System.Numerics;
using Hookline.Kits.ThirdPerson;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Rendering;
using Hookline.Game.Session;

namespace Hookline.Tests.Kits.ThirdPerson;

using Input = Hookline.Engine.Input.Input;

public class ThirdPersonCameraTests
{
    /// <summary>
    /// Pitch is set to 0 so that the camera's offset from the pivot has no vertical part. The 30
    /// frames let the hero drop the last 2 cm onto the floor and the camera take its place before a
    /// test measures anything.
    /// </summary>
    static (ThirdPersonController hero, ThirdPersonCamera cam) Scene(GameHost host)
    {
        KitScene.Ground();
        var hero = KitScene.Character(new Vector3(0, 0.02f, 0));
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        var cam = camGo.AddComponent<ThirdPersonCamera>();
        cam.target = hero.transform;
        cam.pitch = 0f;
        host.RunFrames(30);
        return (hero, cam);
    }

    /// <summary>
    /// The point the camera orbits, taken from the physics position. That suits a hero standing
    /// still; in a run the drawn position differs from it.
    /// </summary>
    static Vector3 Pivot(ThirdPersonController hero, ThirdPersonCamera cam) => hero.transform.position + Vector3.UnitY * cam.height;

    [Fact]
    public void Sits_behind_and_over_the_right_shoulder()
    {
        using var host = TestHost.Create();
        var (hero, cam) = Scene(host);
        var p = cam.transform.position - Pivot(hero, cam);
        // The hero faces +Z, so behind is negative Z and its right is positive X. The offsets must
        // match to two decimals.
        Assert.Equal(-cam.distance, p.Z, 2);
        Assert.Equal(cam.shoulderOffset, p.X, 2);
        Assert.Equal(0f, p.Y, 2);
        Assert.True(Vector3.Dot(cam.transform.forward, Vector3.UnitZ) > 0.999f);
        Assert.True(Input.cursorLocked);
    }

    [Fact]
    public void Comes_in_front_of_a_wall_between_it_and_the_character_and_eases_back_out()
    {
        using var host = TestHost.Create();
        var (hero, cam) = Scene(host);
        var wall = KitScene.Box("Wall", new Vector3(0, 2, -2f), new Vector3(10, 4, 0.4f), layer: 0); // faces at z = -1.8 and -2.2
        // A single frame is enough on purpose: the camera has to come in at once, since easing in
        // would show the inside of the wall.
        host.RunFrames(1);
        var z = cam.transform.position.Z;
        Assert.True(z > -1.8f + cam.collisionRadius * 0.5f, $"camera at z {z}");
        // The hero stands at z = 0 and the near face is 1.8 m behind, so a shorter distance means
        // the camera is on the hero's side.
        Assert.True(cam.CurrentDistance < 1.8f);

        EngineObject.Destroy(wall);
        host.RunFrames(2);
        // Two frames after the wall is gone the camera must still be at least 0.5 m short of its
        // full distance. The check after a further 1.5 s proves that it does get all the way back.
        Assert.True(cam.CurrentDistance < cam.distance - 0.5f); // no pop back
        host.RunSeconds(1.5);
        Assert.Equal(-cam.distance, cam.transform.position.Z - Pivot(hero, cam).Z, 2);
    }

    [Fact]
    public void Walls_on_the_enemy_or_player_layers_do_not_push_it()
    {
        using var host = TestHost.Create();
        var (_, cam) = Scene(host);
        float clear = cam.CurrentDistance;
        // Same place and size as the wall that pulls the camera in, so the layer is what makes the
        // difference here.
        KitScene.Box("Crowd", new Vector3(0, 2, -2f), new Vector3(10, 4, 0.4f), layer: 10);
        host.RunFrames(1);
        Assert.Equal(clear, cam.CurrentDistance, 3);
    }

    [Fact]
    public void The_look_axes_orbit_it_and_the_pitch_is_limited()
    {
        using var host = TestHost.Create();
        var (hero, cam) = Scene(host);
        var input = KitScene.Input(host);
        input.InjectAxis("Mouse X", 1f);
        host.RunFrames(30);
        input.InjectAxis("Mouse X", 0f);
        // Yaw starts at 0 and a held axis of 1 adds one sensitivity per frame, hence 30 times
        // after 30 frames.
        Assert.Equal(30 * cam.sensitivity, cam.yaw, 1);
        input.InjectAxis("Mouse Y", -1f); // pulling down looks down
        host.RunFrames(200);
        // 200 frames push well against the limit, and the comparison has no tolerance because a
        // clamped pitch lands on the limit itself.
        Assert.Equal(cam.maxPitch, cam.pitch);
        Assert.True(cam.transform.position.Y > Pivot(hero, cam).Y + 3f);

        // The character walks where the camera now looks.
        input.InjectAxis("Mouse Y", 0f);
        input.InjectAxis("Vertical", 1f);
        host.RunSeconds(1);
        var heading = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, cam.yaw, 0));
        // Both vectors have length 1, so a dot product above 0.999 means less than about 2.6
        // degrees apart.
        Assert.True(Vector3.Dot(hero.body!.velocity.Normalized(), heading) > 0.999f);
    }

    [Fact]
    public void Its_angles_stay_finite_whatever_it_is_fed()
    {
        using var host = TestHost.Create();
        var (hero, cam) = Scene(host);
        var input = KitScene.Input(host);
        input.Map.GetAxis("Mouse X")!.MouseScale = float.MaxValue; // an infinite look axis
        // 1000 times the largest float overflows to infinity, which reaches yaw, while the NaN
        // below goes straight into pitch. One frame has to leave both finite.
        input.InjectMouseMove(new Vector2(1000f, 0f));
        cam.pitch = float.NaN;
        host.RunFrames(1);
        Assert.True(float.IsFinite(cam.yaw) && float.IsFinite(cam.pitch), $"yaw {cam.yaw}, pitch {cam.pitch}");
        Assert.True(float.IsFinite(cam.transform.position.X));

        input.Map.GetAxis("Mouse X")!.MouseScale = 0.1f;
        float before = cam.yaw;
        // 10 units at a scale of 0.1 make an axis of 1, so yaw grows by one sensitivity, wrapped
        // into 0 to 360. This shows the bad input left nothing stuck.
        input.InjectMouseMove(new Vector2(10f, 0f));
        host.RunFrames(1);
        Assert.Equal(Mathf.Repeat(before + cam.sensitivity, 360f), cam.yaw, 3); // still turns
    }

    [Fact]
    public void Follows_a_running_character_without_judder()
    {
        using var host = TestHost.Create();
        var (hero, cam) = Scene(host);
        KitScene.Input(host).InjectAxis("Vertical", 1f);
        host.RunSeconds(1.5); // up to speed
        var steps = new List<float>();
        var raw = new List<float>();
        float last = cam.transform.position.Z, lastRaw = hero.transform.position.Z;
        for (int i = 0; i < 60; i++)
        {
            host.RunFrames(1);
            steps.Add(cam.transform.position.Z - last);
            raw.Add(hero.transform.position.Z - lastRaw);
            last = cam.transform.position.Z;
            lastRaw = hero.transform.position.Z;
        }
        // At 5.5 m/s this is about 0.092 m a frame. The raw steps must spread by more than half of
        // that, or an even camera would prove nothing about smoothing.
        float perFrame = hero.runSpeed / 60f;
        // The physics pose moves 0, 1 or 2 steps a frame; what is drawn moves the same amount every frame.
        Assert.True(raw.Max() - raw.Min() > perFrame * 0.5f);
        Assert.All(steps, s => Assert.InRange(s, perFrame * 0.97f, perFrame * 1.03f));
    }

    [Fact]
    public void Finds_the_player_by_tag_and_lets_the_cursor_go_when_it_dies()
    {
        using var host = TestHost.Create();
        KitScene.Ground();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<ThirdPersonCamera>();
        // The camera exists before there is a player, so it has to run without a target and keep
        // looking in later frames.
        host.RunFrames(5);
        Assert.Null(cam.target);
        var hero = KitScene.Character(new Vector3(3, 0.02f, 0), yaw: 90f);
        host.RunFrames(30);
        Assert.Equal(hero.transform, cam.target);
        Assert.Equal(90f, cam.yaw, 1); // placed behind the way it faces
        Assert.True(Input.cursorLocked);
        // 100 damage takes the whole starting health, and the cursor must be free one frame later.
        hero.TakeDamage(new Damage(100));
        host.RunFrames(1);
        Assert.False(Input.cursorLocked);
    }

    [Theory]
    [InlineData(false, 60f)] // no heading given: behind the way the character faces
    [InlineData(true, -45f)] // the author's heading is kept
    public void Starts_behind_the_character_unless_given_a_heading(bool setYaw, float expected)
    {
        using var host = TestHost.Create();
        KitScene.Ground();
        var hero = KitScene.Character(new Vector3(0, 0.02f, 0), yaw: 60f);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<ThirdPersonCamera>();
        cam.target = hero.transform;
        if (setYaw) cam.yaw = -45f;
        // The first frame decides the heading, so target and yaw must be set before it runs.
        host.RunFrames(1);
        // Yaw is kept in 0 to 360, so a given heading of -45 reads back as 315.
        Assert.Equal(Mathf.Repeat(expected, 360f), cam.yaw, 2);
        Assert.True(Vector3.Dot(cam.transform.forward.Flat().Normalized(), Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, expected, 0))) > 0.999f);
    }
}
