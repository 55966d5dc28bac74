/*
 * Plays the hook test scene from start to landing: the aim at the facade, the pull, the check
 * point lamps and the switch between character and capsule. Each test gets a running host from
 * Load, finds the scene's director, and reaches the site, character, capsule and camera through
 * it. Keys are injected and take effect as frames run.
 */
using System.Numerics;
using Hookline.Game.Content;
using Hookline.Kits.ThirdPerson;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;
using Hookline.Game.Content.Characters;
using Hookline.Game.Content.HookTest;
using Hookline.Game.Level;

namespace Hookline.Tests.Game.Content;

using Physics = Hookline.Engine.Physics.Physics;

public class HookTestSceneTests
{
    /// <summary>
    /// A null character leaves the choice to the scene. The caller owns the host and must dispose
    /// it.
    /// </summary>
    static GameHost Load(int? character = null)
    {
        var host = TestHost.Create();
        HookTestScene.Register(host);
        host.Scenes.LoadNow(HookTestScene.Name, new GameSceneArgs { Character = character });
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Signed distance from the facade's plane, positive on the side the normal points to. With the
    /// aim point at (0, 10, 20) and normal (0, 0, -1), a character at (3, 0, 5) is 15 away; its
    /// height and sideways offset drop out.
    /// </summary>
    static float FaceDistance(HookTestSite site, Vector3 p) => Vector3.Dot(p - site.AimPoint, site.FaceNormal);

    [Fact]
    public void The_site_faces_a_tall_facade_that_the_camera_centre_already_points_at()
    {
        using var host = Load();
        var director = GameObject.FindObjectOfType<HookTestDirector>()!;
        var site = director.site!;
        Assert.InRange(site.FaceDistance, HookTestSite.MinDistance, HookTestSite.MaxDistance);
        Assert.True(site.RoofHeight >= HookTestSite.MinRoof);

        var cam = Camera.main!.transform;
        var hook = director.character!.GetComponent<Quenby_GrapplingHook>()!;
        // The ray uses the hook's own range and layer mask, so a hit here is something the hook
        // could catch too.
        Assert.True(Physics.Raycast(cam.position, cam.forward, out var hit, hook.maxGrappleDistance, hook.layerMask));
        Assert.Equal($"Building {site.Building}", hit.collider.name);
        Assert.True(hook.crossHairSpinningPart!.gameObject.activeSelf, "the spinning mark shows at once");
        Assert.Contains(Log.Messages, m => m.Contains("HookTest: Rook faces building"));
    }

    [Fact]
    public void E_pulls_the_character_to_the_facade_and_it_comes_down_on_its_feet()
    {
        using var host = Load();
        var director = GameObject.FindObjectOfType<HookTestDirector>()!;
        var site = director.site!;
        var ch = director.character!;
        var hook = ch.GetComponent<Quenby_GrapplingHook>()!;
        float start = FaceDistance(site, ch.transform.position);

        host.GetSystem<InputSystem>().Injected.Tap(KeyCode.E);
        Assert.True(host.RunUntil(() => hook.IsGrappling, 60));
        float closest = start;
        // The condition also does the measuring: it runs as frames pass and keeps the smallest
        // distance, since the character may swing or drop back before the grapple ends. RunUntil's
        // result is ignored, so the assertion after it tells a finished pull from a timeout.
        host.RunUntil(() =>
        {
            closest = MathF.Min(closest, FaceDistance(site, ch.transform.position));
            return !hook.IsGrappling;
        }, 600);
        Assert.False(hook.IsGrappling);
        Assert.True(closest < 3f, $"got to {closest:0.0} m from the facade (from {start:0.0})");

        // Four seconds leave time to fall and settle. The checks then want feet near street level,
        // a spot still close to the facade, and the walking controller switched on again.
        host.RunSeconds(4);
        var p = ch.transform.position;
        Assert.InRange(p.Y, -0.1f, 1f);
        Assert.True(FaceDistance(site, p) < 6f);
        Assert.True(ch.GetComponent<ThirdPersonController>()!.enabled);
    }

    [Fact]
    public void Every_character_number_plays_its_own_character()
    {
        for (int i = 0; i < Characters.Count; i++)
        {
            // Declared inside the loop so that each host is disposed before the next one is
            // created.
            using var host = Load(i);
            var director = GameObject.FindObjectOfType<HookTestDirector>()!;
            Assert.Equal(Characters.All[i].name, director.character!.name);
        }
    }

    [Fact]
    public void The_character_walking_into_a_check_point_lights_its_lamp()
    {
        using var host = Load();
        var director = GameObject.FindObjectOfType<HookTestDirector>()!;
        // Sorting by name fixes the order, as the search promises none; index 1 then goes with
        // check point 2.
        var lamps = GameObject.FindObjectsOfType<Lamp>().OrderBy(l => l.name).ToArray();
        Assert.Equal(2, lamps.Length);
        Assert.All(lamps, l => Assert.False(l.isOn));

        var point = GameObject.Find("CheckPoint 2")!.transform.position;
        // The body is moved, not the transform, and set slightly above the ground. The frames that
        // follow let physics notice the overlap with the check point.
        director.character!.GetComponent<Rigidbody>()!.position = new Vector3(point.X, 0.2f, point.Z);
        host.RunFrames(5);
        Assert.False(lamps[0].isOn);
        Assert.True(lamps[1].isOn);
    }

    [Fact]
    public void Tab_hands_the_controls_to_the_rope_capsule_and_back()
    {
        using var host = Load();
        var director = GameObject.FindObjectOfType<HookTestDirector>()!;
        var keys = host.GetSystem<InputSystem>().Injected;
        var capsule = director.capsule!;
        var input = director.character!.GetComponent<ThirdPersonInput>()!;

        keys.Tap(KeyCode.Tab);
        host.RunFrames(2);
        Assert.True(director.playingCapsule);
        Assert.False(input.enabled);
        Assert.True(capsule.GetComponent<PlayerController>()!.enabled);
        Assert.Same(capsule.transform, director.cameraFollow!.target);

        // The capsule walks with the stick; the character stays put.
        var before = director.character.transform.position;
        // The start position is taken only after the capsule has landed, or its fall would count
        // as walking distance.
        host.RunSeconds(1); // lands on its platform
        var start = capsule.transform.position;
        keys.SetAxis("Vertical", 1f);
        host.RunSeconds(0.5);
        keys.SetAxis("Vertical", 0f);
        Assert.True(Vector3.Distance(start, capsule.transform.position) > 0.5f);
        // The small tolerance allows for physics settling, yet would show a character that still
        // answers the stick.
        Assert.True(Vector3.Distance(before, director.character.transform.position) < 0.05f);

        keys.Tap(KeyCode.Tab);
        host.RunFrames(2);
        Assert.False(director.playingCapsule);
        Assert.True(input.enabled);
        Assert.False(capsule.GetComponent<PlayerController>()!.enabled);
        Assert.Same(director.character.transform, director.cameraFollow.target);
    }
}
