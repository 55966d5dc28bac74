/*
 * Plays the enemy templates in a simulated arena and judges them by health, animator state and
 * timing. Duel sets up the usual case: the enemy at the origin and the player straight along Z, so
 * the distance decides what kind of encounter it is. The tests then step the host by frames or
 * seconds and read ThirdPersonHealth, AttackTell, DeathSink or the AIManager itself. The last test
 * runs no frames and only inspects how each template is put together.
 */
using System.Numerics;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Engine.Navigation;
using Hookline.Engine.Physics;
using Hookline.Game.AI;
using Hookline.Game.Content.Enemies;
using Hookline.Kits.ThirdPerson;
using Hookline.Tests.Game.AI;
using Xunit;

namespace Hookline.Tests.Game.Content;

public class EnemyTemplateTests
{
    /// <summary>
    /// The fixture is made first because it brings the host that the player and enemy then live in.
    /// The caller owns it and has to dispose it.
    /// </summary>
    static (AIFixture f, AIManager ai, GameObject player) Duel(EnemyType type, float distance)
    {
        var f = new AIFixture(half: 40f);
        var player = AIFixture.Player(new Vector3(0f, 0f, distance));
        var ai = EnemyTemplates.For(type).Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<AIManager>()!;
        return (f, ai, player);
    }

    [Theory]
    [InlineData(EnemyType.MelleeAttack)]
    [InlineData(EnemyType.PistolAttack)]
    [InlineData(EnemyType.RifleAttack)]
    public void Each_kind_hurts_a_standing_player_in_seconds_of_sustained_attack_but_not_at_once(EnemyType type)
    {
        var (f, ai, player) = Duel(type, 9f);
        // A part of a tuple cannot be declared with using, so this second name is what disposes
        // the fixture at the end of the test.
        using var _ = f;
        var health = player.GetComponent<ThirdPersonHealth>()!;
        // At 60 frames a second the enemy gets one second to start its chase, three more to do
        // some harm without killing, and then up to twenty to finish the player.
        f.host.RunFrames(60);
        Assert.True(ai.setChase);
        f.host.RunFrames(60 * 3);
        Assert.True(health.currentHealth < 100f, $"{type}: the attacks land");
        Assert.False(health.isDead, $"{type}: three seconds of one attacker do not kill");
        Assert.True(f.host.RunUntil(() => health.isDead, 60 * 20), $"{type}: sustained attack kills in the end");
        Assert.Equal(type, ai.GetComponent<EnemyIdentity>()!.type);
    }

    [Fact]
    public void A_wanderer_hit_flinches_then_stands_in_locomotion_at_its_real_speed_instead_of_holding_the_flinch()
    {
        // No player is placed, so the agent has nobody to chase and keeps wandering.
        using var f = new AIFixture(half: 40f);
        var ai = EnemyTemplates.Melee.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<AIManager>()!;
        var anim = ai.GetComponent<Animator>()!;
        f.host.RunSeconds(1.5);
        // The band is a share of the template's own walk speed, 70 to 110 percent, so tuning that
        // speed does not break the test.
        Assert.InRange(anim.GetFloat("Speed"), ai.basicProps.walkSpeed * 0.7f, ai.basicProps.walkSpeed * 1.1f);

        ai.GetDamage(1);
        // The flinch must still play at 0.5 s and be over at 0.8 s, which holds its length between
        // the two.
        f.host.RunSeconds(0.5);
        Assert.Equal(Strings.getHitAnim, AIFixture.State(ai));
        f.host.RunSeconds(0.3);
        Assert.Equal("Locomotion", AIFixture.State(ai));
        Assert.True(anim.GetFloat("Speed") < 0.2f, "it stands where the hit stopped it, and the pose says so");
    }

    [Theory]
    [InlineData(EnemyType.MelleeAttack)]
    [InlineData(EnemyType.PistolAttack)]
    [InlineData(EnemyType.RifleAttack)]
    public void Each_kind_notices_a_player_at_the_range_the_player_shoots_from(EnemyType type)
    {
        var (f, ai, player) = Duel(type, 22f);
        using var _ = f;
        f.host.RunSeconds(1);
        Assert.True(ai.setChase);
        // Checks for the very player object, so a chase begun over anything else does not pass.
        Assert.Same(player, ai.CurrentTarget);
    }

    [Fact]
    public void A_brawler_under_sustained_fire_still_lands_its_blows()
    {
        var (f, ai, player) = Duel(EnemyType.MelleeAttack, 1.5f);
        using var _ = f;
        // The 24 hits below take 24 health in all, so with 1000 the brawler cannot die before the
        // count is done.
        ai.basicProps.agentHealth = 1000;
        var health = player.GetComponent<ThirdPersonHealth>()!;
        // Six seconds of fire, four shots a second. A flinch lasts longer than 0.5 s, so if every
        // hit started it afresh, a shot each 0.25 s would keep the brawler from ever striking.
        for (int shot = 0; shot < 4 * 6; shot++)
        {
            ai.GetDamage(1);
            f.host.RunSeconds(0.25);
        }
        // One blow takes agentDamage, so health below 100 minus that needs more than one.
        Assert.True(health.currentHealth < 100f - ai.basicProps.agentDamage, $"{health.currentHealth}: several blows landed between the flinches");
    }

    [Fact]
    public void The_attack_shows_its_glint_before_the_blow_lands()
    {
        var (f, ai, player) = Duel(EnemyType.MelleeAttack, 1.5f);
        using var _ = f;
        var health = player.GetComponent<ThirdPersonHealth>()!;
        var tell = ai.GetComponent<AttackTell>()!;
        Assert.True(f.host.RunUntil(() => tell.showing, 60), "the wind-up shows the glint");
        // Health is still full on the frame the glint is first seen, so the warning does come
        // before the harm.
        Assert.Equal(100f, health.currentHealth);
        Assert.True(f.host.RunUntil(() => health.currentHealth < 100f, 60), "the blow follows");
        // Exactly one blow's worth is gone, so the attack did not land twice.
        Assert.Equal(100f - ai.basicProps.agentDamage, health.currentHealth);
        f.host.RunFrames(1);
        Assert.False(tell.showing);
    }

    [Theory]
    [InlineData(EnemyType.MelleeAttack)]
    [InlineData(EnemyType.PistolAttack)]
    [InlineData(EnemyType.RifleAttack)]
    public void Each_attack_winds_up_with_a_light_seen_across_a_street_before_it_lands(EnemyType type)
    {
        var (f, ai, player) = Duel(type, 1.5f);
        using var _ = f;
        var health = player.GetComponent<ThirdPersonHealth>()!;
        var tell = ai.GetComponent<AttackTell>()!;
        Assert.True(f.host.RunUntil(() => tell.showing, 60));
        double litAt = Time.timeAsDouble;
        // The view at 30 m is 2 * 30 * tan(30°), about 34.6 m high over 1080 lines, so 8 pixels
        // need a glint of about 0.26 m.
        float size = tell.glint!.GetComponent<Hookline.Engine.Rendering.MeshRenderer>()!.mesh!.bounds.size.Y;
        // Pixels across at 30 m, 60 degree view, 1080 lines.
        Assert.True(size / (2f * 30f * MathF.Tan(30f * Mathf.Deg2Rad)) * 1080f >= 8f, $"{size} m");
        // Stops at the hit or when the light goes out, whichever comes first. The time measured is
        // then how long the light really showed, without any dark gap before the hit.
        Assert.True(f.host.RunUntil(() => health.currentHealth < 100f || !tell.showing, 120));
        Assert.True(Time.timeAsDouble - litAt >= 0.5, $"lit for {Time.timeAsDouble - litAt:0.00} s before the hit");
        // If the light went out first, the hit must follow within ten frames; if the hit already
        // came, this is true at once.
        Assert.True(f.host.RunUntil(() => health.currentHealth < 100f, 10), "the blow or shot follows the light");
    }

    [Fact]
    public void A_dead_agent_lies_then_sinks_out_of_sight_over_its_last_second()
    {
        var (f, ai, _) = Duel(EnemyType.PistolAttack, 40f);
        using var _ = f;
        var sink = ai.GetComponent<DeathSink>()!;
        f.host.RunFrames(2);
        ai.GetDamage(1000);
        // The three looks fall 0.9, 1.5 and 1.95 s after the death: not yet sinking, part of the
        // way down, and almost at full depth with the object still there.
        f.host.RunSeconds(0.9);
        Assert.Equal(0f, sink.sunk, 3);
        f.host.RunSeconds(0.6);
        Assert.InRange(sink.sunk, 0.1f, DeathSink.Depth - 0.1f);
        f.host.RunSeconds(0.45);
        Assert.False(ai.gameObject.IsDestroyed);
        Assert.True(sink.sunk > DeathSink.Depth - 0.02f);
    }

    [Fact]
    public void The_templates_are_AI_tagged_kinematic_agents_and_the_guns_carry_a_pool_and_a_muzzle()
    {
        using var f = new AIFixture();
        // Goes through the enum itself, so a kind added later is checked without touching this
        // test.
        foreach (var type in Enum.GetValues<EnemyType>())
        {
            // The enum value spaces the enemies 5 apart, so they do not stand inside one another.
            var g = EnemyTemplates.For(type).Instantiate(new Vector3((int)type * 5f, 0f, 0f), Quaternion.Identity);
            Assert.Equal("AI", g.tag);
            Assert.Equal(10, g.layer);
            Assert.True(g.GetComponent<Rigidbody>()!.isKinematic);
            Assert.NotNull(g.GetComponent<NavMeshAgent>());
            var w = g.GetComponent<AIManager>()!.basicProps.weaponProperties;
            // Every kind but the melee one is expected to shoot, with six pooled bullets and one
            // muzzle; the melee one must have neither.
            bool gun = type != EnemyType.MelleeAttack;
            Assert.Equal(gun, g.GetComponent<AIManager>()!.basicProps.canShoot);
            Assert.Equal(gun ? 6 : 0, w.spawnBullets);
            Assert.Equal(gun ? 1 : 0, w.bulletPoints.Length);
        }
        // Detection spheres look for characters only.
        Assert.True(Physics.GetIgnoreLayerCollision(AIManager.TriggerLayer, 13));
        // False means the pair still meets. Layer 10 is the one the templates were found on above,
        // so ignoring it would blind the spheres to other agents.
        Assert.False(Physics.GetIgnoreLayerCollision(AIManager.TriggerLayer, 8));
        Assert.False(Physics.GetIgnoreLayerCollision(AIManager.TriggerLayer, 10));
    }
}
