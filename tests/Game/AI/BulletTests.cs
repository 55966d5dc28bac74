/*
 * Covers what an agent's attack does once ApplyDamage is called: shooters launch bullets from a
 * pool made at start, while melee agents hit their current target. A bullet is active only in
 * flight and is switched off on contact, which returns it to the pool, so the tests follow shots
 * by watching activeSelf. The rules on who may be hurt are checked by swapping what stands 6 m
 * ahead, for plain agents and for companions set up by CompanionOf. The last test stands apart:
 * its homing projectile uses no pool and destroys itself on arrival.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Game.AI;
using Hookline.Kits.ThirdPerson;
using Xunit;
using static Hookline.Tests.Game.AI.AIFixture;

namespace Hookline.Tests.Game.AI;

public class BulletTests
{
    static Collider Body(GameObject g) => g.GetComponent<CapsuleCollider>()!;

    /// <summary>
    /// Gives the pool positions of the bullets in flight, in rising order rather than firing order.
    /// Each entry must hold a bullet; an empty one would throw.
    /// </summary>
    static int[] Active(AIManager ai) =>
        Enumerable.Range(0, ai.Bullets.Count).Where(i => ai.Bullets[i]!.activeSelf).ToArray();

    /// <summary>An agent that follows <paramref name="player"/> and fights the gang.</summary>
    static Action<AIManager> CompanionOf(GameObject player, int damage) => a =>
    {
        // Agent tags it "AI", the very tag this companion fights, so it is moved out of that
        // group.
        a.tag = Tags.npcTag;
        a.basicProps.agentDamage = damage;
        a.basicProps.behaviourType = BehaviourType.Companion;
        a.basicProps.conpanionTarget = player;
        // Replacing the list also drops the "Player" tag that Agent put there, so the followed
        // player is not an enemy.
        a.detectionProps.enemyTags = new List<string> { Tags.aiTag };
    };

    [Fact]
    public void Bullets_are_made_once_under_the_shared_pooler_and_fired_in_a_ring_one_per_muzzle()
    {
        using var f = new AIFixture();
        var ai = Shooter(Vector3.Zero, pool: 3, muzzles: 2, setup: a => a.basicProps.agentDamage = 7);
        // The second shooter shows that the pooler is shared: 3 + 3 bullets end up under one
        // object.
        var second = Shooter(new Vector3(5f, 0f, 0f), pool: 3, muzzles: 1);
        f.host.RunFrames(1);
        var pooler = GameObject.Find(AIManager.BulletPoolerName)!;
        Assert.Equal(6, pooler.transform.childCount);
        Assert.All(ai.Bullets, b => Assert.Same(pooler.transform, b!.transform.parent));
        Assert.All(ai.Bullets, b => Assert.False(b!.activeSelf));
        Assert.All(ai.Bullets, b => Assert.Equal(7, b!.GetComponent<BulletManager>()!.giveDamage));

        ai.ApplyDamage();
        Assert.Equal(new[] { 0, 1 }, Active(ai));
        var points = ai.basicProps.weaponProperties.bulletPoints;
        Assert.Equal(points[1]!.position, ai.Bullets[1]!.transform.position);
        f.host.RunFrames(1);
        // bulletForce works as a speed here: 40 gives about 40 units a second although the body's
        // mass is only 0.02.
        Assert.Equal(40f, ai.Bullets[0]!.GetComponent<Rigidbody>()!.velocity.Length(), 0.5f);

        // Switched off by hand so that Active shows the second volley alone.
        foreach (var b in ai.Bullets) b!.SetActive(false);
        ai.ApplyDamage();
        // The ring continues at 2 and wraps: the first muzzle gets bullet 2, the second gets
        // bullet 0, and the next shot would use bullet 1.
        Assert.Equal(new[] { 0, 2 }, Active(ai));
        Assert.Equal(points[0]!.position, ai.Bullets[2]!.transform.position);
        Assert.Equal(points[1]!.position, ai.Bullets[0]!.transform.position);
        Assert.Equal(1, ai.BulletIndex);
    }

    [Fact]
    public void A_pool_below_three_never_fires_and_a_missing_template_is_logged()
    {
        using var f = new AIFixture();
        var small = Shooter(Vector3.Zero, pool: 2, muzzles: 1);
        var none = Shooter(new Vector3(5f, 0f, 0f), pool: 6, muzzles: 1, setup: a => a.basicProps.weaponProperties.myBullet = null);
        f.host.RunFrames(1);
        small.ApplyDamage();
        Assert.Empty(Active(small));
        Assert.Contains("Null Bullet Reference", Log.Messages);
        // A missing template still gives a list of 6, with empty entries, and firing moves the
        // index on from 0 to 1 as usual.
        Assert.Equal(6, none.Bullets.Count);
        none.ApplyDamage(); // empty entries: nothing to launch, nothing breaks
        Assert.Equal(1, none.BulletIndex);
    }

    /// <summary>Fires one volley at <paramref name="target"/> 6 m ahead and runs until the bullet is back in the pool.</summary>
    static GameObject FireAt(AIFixture f, AIManager ai)
    {
        // Taken before firing, because ApplyDamage moves BulletIndex on to the next bullet.
        var bullet = ai.Bullets[ai.BulletIndex]!;
        ai.ApplyDamage();
        Assert.True(bullet.activeSelf);
        // 6 m at 40 units a second takes about 0.15 seconds, so 60 frames, a full second, are
        // plenty.
        Assert.True(f.host.RunUntil(() => !bullet.activeSelf, 60), "the bullet stopped on contact and went back to the pool");
        return bullet;
    }

    [Fact]
    public void A_bullet_hurts_only_the_player_and_stops_at_walls_and_other_agents()
    {
        using var f = new AIFixture();
        var ai = Shooter(Vector3.Zero, pool: 3, muzzles: 1, setup: a => a.basicProps.agentDamage = 12);
        var player = Player(new Vector3(0f, 0f, 6f));
        var health = player.GetComponent<ThirdPersonHealth>()!;
        f.host.RunFrames(1);

        FireAt(f, ai);
        Assert.Equal(88f, health.currentHealth);

        player.transform.position = new Vector3(0f, 0f, 12f);
        // The wall fills z from 5.85 to 6.15, so a bullet that ends below 6.2 did not pass through
        // to the player, now at 12.
        var wall = Wall(new Vector3(0f, 1.5f, 6f), new Vector3(4f, 3f, 0.3f));
        f.host.RunFrames(1);
        var bullet = FireAt(f, ai);
        Assert.True(bullet.transform.position.Z < 6.2f);
        Assert.Equal(88f, health.currentHealth);

        EngineObject.Destroy(wall);
        var other = Agent(new Vector3(0f, 0f, 6f), a => a.basicProps.agentHealth = 40);
        f.host.RunFrames(2);
        FireAt(f, ai);
        // The struck agent is tagged "AI" and the shooter is no companion, so the bullet stops
        // without taking any of the 40.
        Assert.Equal(40, other.basicProps.agentHealth);
        Assert.Equal(88f, health.currentHealth);
    }

    [Fact]
    public void A_companions_shots_never_hurt_whom_it_follows_and_hurt_the_agents_it_fights()
    {
        using var f = new AIFixture();
        var player = Player(new Vector3(0f, 0f, 6f));
        var health = player.GetComponent<ThirdPersonHealth>()!;
        var ai = Shooter(Vector3.Zero, pool: 3, muzzles: 1, setup: CompanionOf(player, damage: 12));
        f.host.RunFrames(1);
        Assert.True(ai.IsCompanion);
        FireAt(f, ai); // the player stands in the line of fire
        Assert.Equal(100f, health.currentHealth);

        // The player leaves the line of fire and a foe takes the same place, so only who is struck
        // differs from the first shot: 40 - 12 = 28.
        player.transform.position = new Vector3(6f, 0f, 0f);
        var foe = Agent(new Vector3(0f, 0f, 6f), a => a.basicProps.agentHealth = 40);
        f.host.RunFrames(2);
        FireAt(f, ai);
        Assert.Equal(28, foe.basicProps.agentHealth);
        Assert.Equal(100f, health.currentHealth);
    }

    [Fact]
    public void A_companions_blows_land_on_the_agent_it_chases_and_never_on_whom_it_follows()
    {
        using var f = new AIFixture();
        var player = Player(new Vector3(1f, 0f, 0f));
        var ai = Agent(Vector3.Zero, CompanionOf(player, damage: 15));
        f.host.RunFrames(1);
        Assert.Same(player, ai.CurrentTarget); // following
        // While following, CurrentTarget is the player, so this blow is aimed at the followed
        // player and must still do nothing.
        ai.ApplyDamage();
        Assert.Equal(100f, player.GetComponent<ThirdPersonHealth>()!.currentHealth);

        var foe = Agent(new Vector3(-1f, 0f, 0f), a => a.basicProps.agentHealth = 40);
        f.host.RunFrames(1);
        // A foe that comes into range takes over CurrentTarget from the followed player, which
        // makes the next blow count: 40 - 15 = 25.
        ai.OnTriggerEnter(Body(foe.gameObject));
        Assert.Same(foe.gameObject, ai.CurrentTarget);
        ai.ApplyDamage();
        Assert.Equal(25, foe.basicProps.agentHealth);
        Assert.Equal(100f, player.GetComponent<ThirdPersonHealth>()!.currentHealth);
    }

    [Fact]
    public void A_bullet_striking_the_dead_player_makes_its_agent_let_go()
    {
        using var f = new AIFixture();
        // This agent has no enemy tags and fires nothing; its setFollow must stay off, which shows
        // that the bullet reports back to its own shooter only.
        var bystander = Agent(new Vector3(-8f, 0f, 0f), a => a.detectionProps.enemyTags.Clear());
        var ai = Shooter(Vector3.Zero, pool: 3, muzzles: 1);
        var player = Player(new Vector3(0f, 0f, 6f), health: 5f);
        f.host.RunFrames(1);
        // 5 damage on 5 health kills the player before the chase begins, so the bullet strikes
        // someone already dead.
        player.GetComponent<ThirdPersonHealth>()!.TakeDamage(new Damage(5));
        ai.OnTriggerEnter(Body(player));
        Assert.True(ai.setChase);
        FireAt(f, ai);
        Assert.False(ai.setChase);
        Assert.False(ai.TargetLocked);
        Assert.True(ai.setFollow);
        Assert.False(bystander.setFollow);
    }

    [Fact]
    public void A_homing_projectile_closes_30_units_in_half_a_second_spinning_and_vanishes_on_an_Enemy()
    {
        using var f = new AIFixture();
        var enemy = new GameObject("Target") { tag = Tags.enemyTag };
        enemy.transform.position = new Vector3(30f, 1f, 0f);
        enemy.AddComponent<Rigidbody>().isKinematic = true;
        enemy.AddComponent<SphereCollider>().radius = 0.5f;
        var shot = new GameObject("Homing");
        shot.transform.position = new Vector3(0f, 1f, 0f);
        var trigger = shot.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.2f;
        var spin = shot.AddComponent<AS_rotation>();
        spin.Speed = new Vector3(0f, 0f, 12f);
        // Switched off here so that the later assert proves the projectile turns the spin on
        // itself.
        spin.enabled = false;
        var homing = shot.AddComponent<BulletScript>();
        homing.tempEnemyTarget = enemy.transform;
        homing.initializeTarget = true;
        f.host.RunFrames(1);
        Assert.Equal(30f, homing.MoveSpeed, 0.001f);
        Assert.Equal(10, homing.DamageToGive);
        Assert.True(spin.enabled);
        f.host.RunFrames(15);
        // 15 units after these 15 frames is 1 unit a frame, or 30 units in half a second at 60
        // frames a second. About 15 frames of flight remain, within the 30 allowed below.
        Assert.Equal(15f, shot.transform.position.X, 0.01f);
        Assert.True(f.host.RunUntil(() => shot.IsDestroyed, 30));
        Assert.False(enemy.IsDestroyed);
    }
}
