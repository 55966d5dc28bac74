using System.Numerics;
using Hookline.Engine;
using Hookline.Game;
using Hookline.Game.Content;
using Hookline.Kits.ThirdPerson;
using Xunit;

namespace Hookline.Tests.Game.Content;

public class HookTestSceneTests
{
    static GameHost Load(int? character = null)
    {
        var host = TestHost.Create();
        host.GetSystem<InputSystem>();
        PlayerChoice.CharacterOverride = character;
        HookTestScene.Register(host);
        host.Scenes.LoadNow(HookTestScene.Name);
        PlayerChoice.CharacterOverride = null;
        host.RunFrames(2);
        return host;
    }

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
        host.RunUntil(() =>
        {
            closest = MathF.Min(closest, FaceDistance(site, ch.transform.position));
            return !hook.IsGrappling;
        }, 600);
        Assert.False(hook.IsGrappling);
        Assert.True(closest < 3f, $"got to {closest:0.0} m from the facade (from {start:0.0})");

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
            using var host = Load(i);
            var director = GameObject.FindObjectOfType<HookTestDirector>()!;
            Assert.Equal(Characters.All[i].name, director.character!.name);
        }
    }
}
