/*
 * Fires a third-person gun in a simulated scene and checks what the shot strikes, who is told, how
 * often it repeats and when it is refused. Range builds the scene these tests share, and each test
 * owns its host. A test then either calls Shoot directly or holds an injected Fire1 while frames
 * run. Results are read from the agent's recorded shots, the gun's hit events and its public
 * counters.
 */
using System.Numerics;
using Hookline.Kits.ThirdPerson;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;

namespace Hookline.Tests.Kits.ThirdPerson;

public class ThirdPersonShooterTests
{
    /// <summary>
    /// Sits on the root while the collider sits on a child, so a recorded shot proves that the gun
    /// searched upwards from what it struck.
    /// </summary>
    sealed class Agent : Behaviour, IShotReceiver
    {
        public readonly List<(int damage, Vector3 point, Transform shooter)> shots = new();
        public void OnShot(int damage, Vector3 point, Transform shooter) => shots.Add((damage, point, shooter));
    }

    /// <summary>A character at the origin facing +Z, the camera over its right shoulder, and an agent 12 m ahead
    /// whose body collider is a child tagged as given.</summary>
    static (ThirdPersonShooter gun, Agent agent, GameObject body) Range(GameHost host, string bodyTag = "AI", int damage = 20)
    {
        KitScene.Ground();
        var c = KitScene.Character(new Vector3(0, 0.02f, 0));
        KitScene.MainCamera(new Vector3(0.5f, 1.6f, -4.5f), 0f);
        var agentRoot = new GameObject("Agent") { tag = "Untagged" };
        agentRoot.transform.position = new Vector3(0.5f, 0, 12);
        var agent = agentRoot.AddComponent<Agent>();
        var body = new GameObject("Body", agentRoot.transform) { tag = bodyTag, layer = 10 };
        body.transform.localPosition = new Vector3(0, 1.2f, 0);
        // The box is centred at z 12 and 0.8 deep, so its front face is at 12 - 0.4 = 11.6. It
        // shares x 0.5 with the camera, which puts it straight ahead at yaw 0.
        body.AddComponent<BoxCollider>().size = new Vector3(0.8f, 1.8f, 0.8f);
        var gun = c.GetComponent<ThirdPersonShooter>()!;
        gun.damage = damage;
        host.RunFrames(5);
        return (gun, agent, body);
    }

    [Fact]
    public void A_hit_on_an_AI_tagged_child_reaches_the_agent_on_its_ancestor()
    {
        using var host = TestHost.Create();
        var (gun, agent, body) = Range(host);
        var heard = new List<(RaycastHit hit, int damage)>();
        gun.OnHit += (h, d) => heard.Add((h, d));
        int global = 0;
        // AnyHit is static and so shared by every gun in the process, hence the filter on this
        // gun. A named function lets the same handler be removed again.
        void Any(ThirdPersonShooter s, RaycastHit h, int d) { if (s == gun) global++; }
        ThirdPersonShooter.AnyHit += Any;
        try
        {
            Assert.True(gun.Shoot());
        }
        finally { ThirdPersonShooter.AnyHit -= Any; }

        var shot = Assert.Single(agent.shots);
        Assert.Equal(20, shot.damage);
        Assert.Equal(gun.transform, shot.shooter);
        Assert.InRange(shot.point.Z, 11.5f, 11.7f); // the body's front face
        var h = Assert.Single(heard);
        Assert.Equal(body, h.hit.collider.gameObject);
        Assert.Equal(20, h.damage);
        Assert.Equal(1, global);
        Assert.Equal(1, gun.visibleTracers);
    }

    /// <summary>
    /// Each case changes one condition of the successful hit (tag AI, damage 20), so the missing
    /// shot can only come from that condition.
    /// </summary>
    [Theory]
    [InlineData("AI", 0)]
    [InlineData("Enemy", 20)]
    [InlineData("Untagged", 20)]
    public void No_damage_for_a_zero_shot_or_another_tag(string tag, int damage)
    {
        using var host = TestHost.Create();
        var (gun, agent, body) = Range(host, tag, damage);
        int heard = 0;
        gun.OnHit += (h, d) => heard++;
        // True means that a shot was fired, not that anyone was hurt.
        Assert.True(gun.Shoot());
        Assert.Empty(agent.shots);
        Assert.Equal(1, heard); // the bullet still struck something
        Assert.Equal(body, gun.lastHit!.Value.collider.gameObject);
    }

    [Fact]
    public void A_wall_between_the_gun_and_the_target_takes_the_shot()
    {
        using var host = TestHost.Create();
        var (gun, agent, _) = Range(host);
        // A post right in front of the muzzle, out of the camera's line of sight past the character.
        KitScene.Box("Post", new Vector3(0.2f, 1.35f, 1.2f), new Vector3(0.3f, 0.3f, 0.3f), layer: 0);
        // The post spans x 0.05 to 0.35, so the camera's line at x 0.5 passes it while the gun's
        // line does not.
        host.RunFrames(1);
        gun.Shoot();
        Assert.Empty(agent.shots);
        Assert.Equal("Post", gun.lastHit!.Value.collider.name);
    }

    [Fact]
    public void Holding_fire_shoots_at_the_fire_rate_and_tracers_fade()
    {
        using var host = TestHost.Create();
        var (gun, agent, _) = Range(host);
        var input = KitScene.Input(host);
        input.InjectButton("Fire1", true);
        // The shot after frame 55 would fall on frame 64, so a drift of a few frames does not
        // change the count.
        host.RunFrames(60);
        input.InjectButton("Fire1", false);
        // 0.15 s is 9 frames: shots on frames 1, 10, 19, 28, 37, 46 and 55 of the second.
        Assert.Equal(7, gun.shotsFired);
        Assert.Equal(7, agent.shots.Count);
        Assert.All(agent.shots, s => Assert.Equal(20, s.damage));
        // Ten more frames pass frame 64, so an unchanged count shows that releasing the button
        // stopped the fire.
        host.RunFrames(10);
        Assert.Equal(0, gun.visibleTracers);
        Assert.Equal(7, gun.shotsFired);
    }

    [Fact]
    public void No_shots_while_the_input_is_off_or_the_character_is_dead()
    {
        using var host = TestHost.Create();
        var (gun, agent, _) = Range(host);
        var input = KitScene.Input(host);
        var tpInput = gun.GetComponent<ThirdPersonInput>()!;
        tpInput.enabled = false; // the rope is pulling
        input.InjectButton("Fire1", true);
        host.RunFrames(30);
        Assert.Equal(0, gun.shotsFired);

        tpInput.enabled = true;
        // Fire1 is still held, so enabling the component is enough to fire on the next frame.
        host.RunFrames(1);
        Assert.Equal(1, gun.shotsFired);

        gun.GetComponent<ThirdPersonController>()!.TakeDamage(new Damage(100));
        host.RunFrames(30);
        // The held button covers firing by input; this call covers the refusal inside Shoot
        // itself.
        Assert.False(gun.Shoot());
        Assert.Equal(1, gun.shotsFired);
        Assert.Single(agent.shots);
    }

    [Fact]
    public void A_shot_turns_the_character_to_the_camera_heading()
    {
        using var host = TestHost.Create();
        var (gun, _, _) = Range(host);
        var cam = Camera.main!;
        cam.transform.rotation = Quat.Euler(0, 50f, 0);
        gun.Shoot();
        host.RunSeconds(0.5);
        // DeltaAngle takes the shortest way round, so the check also holds across the 0/360 seam.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(gun.transform.Yaw(), 50f)) < 1f);
    }
}
