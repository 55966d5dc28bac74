/*
 * Tests damage in both directions: GetDamage hurts an agent, ApplyDamage lets it strike, and both
 * are mostly called directly so that the moment of each hit is exact. Delays are checked by
 * counting frames at 60 a second. LevelSpy stands in the scene to count reported kills and
 * completions, while the level's outcome is read from the shared GameManager.Instance; AIFixture
 * resets the game state before each scene.
 */
using System.Numerics;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Game.AI;
using Hookline.Game.Session;
using Hookline.Kits.ThirdPerson;
using Xunit;
using static Hookline.Tests.Game.AI.AIFixture;

namespace Hookline.Tests.Game.AI;

public class CombatTests
{
    static Collider Body(GameObject g) => g.GetComponent<CapsuleCollider>()!;

    /// <summary>
    /// 30 - 30 = 0 kills and 30 - 29 = 1 survives. The last row, 30 - 45 = -15, shows that health
    /// is not held at zero.
    /// </summary>
    [Theory]
    [InlineData(30, 30, false, 0)]
    [InlineData(30, 29, true, 1)]
    [InlineData(30, 45, false, -15)]
    public void Damage_at_or_above_the_health_kills_and_less_plays_the_hit(int health, int damage, bool survives, int left)
    {
        using var f = new AIFixture();
        var ai = Agent(Vector3.Zero, a => a.basicProps.agentHealth = health);
        f.host.RunFrames(1);
        ai.GetDamage(damage);
        Assert.Equal(left, ai.basicProps.agentHealth);
        Assert.Equal(survives, ai.IsAlive);
        Assert.True(ai.IsStaying);
        Assert.True(ai.NavigationAgent!.isStopped);
        Assert.Equal(survives ? Strings.getHitAnim : Strings.deathAnim, State(ai));
    }

    [Fact]
    public void A_dead_agent_ignores_further_hits_reports_one_kill_two_seconds_later_and_is_gone()
    {
        using var f = new AIFixture();
        var level = new GameObject("Level").AddComponent<LevelSpy>();
        var ai = Agent(Vector3.Zero, a => a.basicProps.agentHealth = 20);
        var go = ai.gameObject;
        f.host.RunFrames(1);
        ai.GetDamage(20);
        var lying = ai.transform.position;
        f.host.RunFrames(30);
        // Had these hits counted, health would read -520 instead of 0.
        ai.GetDamage(20);
        ai.GetDamage(500);
        Assert.Equal(0, ai.basicProps.agentHealth);
        Assert.Equal(lying, ai.transform.position);
        Assert.Equal(States.Wander, ai.basicProps.currentState); // no branch ran since the death
        // 30 + 89 = 119 frames since the death, one short of 2 seconds, so the kill may not be
        // reported yet; the single frame further down brings it.
        f.host.RunFrames(120 - 31);
        Assert.Equal(0, level.kills);
        Assert.False(go.IsDestroyed);
        f.host.RunFrames(1);
        Assert.Equal(1, level.kills);
        // Two more seconds would reveal a second report caused by the hits taken after death.
        f.host.RunFrames(120);
        Assert.True(go.IsDestroyed);
        Assert.Equal(1, level.kills);
    }

    [Fact]
    public void The_player_kits_shots_reach_the_agent_on_the_struck_AI_object()
    {
        using var f = new AIFixture();
        var ai = Agent(new Vector3(0f, 0f, 6f), a => a.basicProps.agentHealth = 50);
        var shooter = new GameObject("Gunner");
        var muzzle = new GameObject("Muzzle", shooter.transform);
        muzzle.transform.localPosition = new Vector3(0f, 1f, 0.5f);
        var gun = shooter.AddComponent<ThirdPersonShooter>();
        gun.readInput = false;
        gun.muzzle = muzzle.transform;
        gun.damage = 20;
        f.host.RunFrames(1);
        Assert.True(gun.Shoot());
        Assert.Equal(30, ai.basicProps.agentHealth);

        // The body stays where it was and loses only its "AI" tag, which is what lets the gun's
        // damage through, so health stays at 30.
        ai.tag = "Untagged";
        f.host.RunFrames(20);
        gun.Shoot();
        Assert.Equal(30, ai.basicProps.agentHealth);
    }

    [Fact]
    public void Melee_hits_hurt_the_player_through_the_controller_cached_at_the_first_hit()
    {
        using var f = new AIFixture();
        var ai = Agent(Vector3.Zero, a => a.basicProps.agentDamage = 15);
        var player = Player(new Vector3(1f, 0f, 0f));
        var other = Player(new Vector3(-1f, 0f, 0f));
        f.host.RunFrames(1);
        // No target has entered yet, so this blow does nothing even though both players stand 1
        // unit away.
        ai.ApplyDamage();
        Assert.Equal(100f, player.GetComponent<ThirdPersonHealth>()!.currentHealth);

        ai.OnTriggerEnter(Body(player));
        ai.ApplyDamage();
        Assert.Equal(85f, player.GetComponent<ThirdPersonHealth>()!.currentHealth);
        ai.OnTriggerExit(Body(player));
        ai.detectionProps.detectionType = DetectionType.Dynamic;
        ai.OnTriggerEnter(Body(other));
        Assert.Same(other, ai.CurrentTarget);
        // CurrentTarget is now the other player, yet the first one pays: the controller found at
        // the first hit is kept, so 85 - 15 = 70.
        ai.ApplyDamage();
        Assert.Equal(70f, player.GetComponent<ThirdPersonHealth>()!.currentHealth);
        Assert.Equal(100f, other.GetComponent<ThirdPersonHealth>()!.currentHealth);
    }

    /// <summary>
    /// With attackDistance at 2, a target at 2.1 is still hit, so the reach extends a little past
    /// that value; at 3.86 the blow misses.
    /// </summary>
    [Theory]
    [InlineData(2.1f, 85f)]
    [InlineData(3.86f, 100f)]
    public void A_blow_lands_only_on_a_target_still_within_reach_when_it_falls(float distance, float left)
    {
        using var f = new AIFixture();
        var ai = Agent(Vector3.Zero, a => { a.basicProps.agentDamage = 15; a.basicProps.attackDistance = 2f; });
        var player = Player(new Vector3(0f, 0f, distance));
        f.host.RunFrames(1);
        ai.OnTriggerEnter(Body(player));
        ai.ApplyDamage();
        Assert.Equal(left, player.GetComponent<ThirdPersonHealth>()!.currentHealth);
    }

    [Fact]
    public void A_flinch_does_not_restart_within_its_own_length_and_the_attack_after_it_is_not_cut_short()
    {
        using var f = new AIFixture();
        var ai = Agent(Vector3.Zero, a => a.basicProps.agentHealth = 100);
        f.host.RunFrames(1);
        ai.GetDamage(1);
        Assert.Equal(Strings.getHitAnim, State(ai));
        var anim = ai.GetComponent<Animator>()!;
        anim.Play(Strings.runAnim); // the chase takes over the pose at once
        f.host.RunSeconds(0.5);
        // Half a second is still within the flinch's length, so the hit costs health but leaves
        // the running pose alone; 0.15 seconds later the next one flinches again.
        ai.GetDamage(1);
        Assert.Equal(Strings.runAnim, State(ai));
        f.host.RunSeconds(0.15);
        ai.GetDamage(1); // past the flinch's length: it flinches again
        Assert.Equal(Strings.getHitAnim, State(ai));

        // Longer than the flinch, so time alone would allow another; only the protection of the
        // attack that follows a flinch keeps the pose.
        f.host.RunSeconds(0.7);
        anim.Play(Strings.attackAnim);
        ai.GetDamage(1); // the attack after a flinch lands
        Assert.Equal(Strings.attackAnim, State(ai));
        // Four hits of 1 so far, including the two that did not change the pose.
        Assert.Equal(96, ai.basicProps.agentHealth);
        // The end of the attack is signalled by hand, which uses up the protection.
        ai.AfterAttack();
        anim.Play(Strings.attackAnim);
        ai.GetDamage(1); // the next one may be cut short again
        Assert.Equal(Strings.getHitAnim, State(ai));
        // Health is 95 by now, so this is exactly lethal, and it comes right after a flinch to
        // show that death does not wait for it.
        ai.GetDamage(95); // a lethal hit always counts
        Assert.False(ai.IsAlive);
        Assert.Equal(Strings.deathAnim, State(ai));
    }

    [Fact]
    public void Every_melee_strike_at_the_dead_player_fails_the_level_and_completes_it_again()
    {
        using var f = new AIFixture();
        var level = new GameObject("Level").AddComponent<LevelSpy>();
        var ai = Agent(Vector3.Zero);
        var player = Player(new Vector3(1f, 0f, 0f), health: 10f);
        f.host.RunFrames(1);
        ai.OnTriggerEnter(Body(player));
        // The default agentDamage of 10 uses up the player's 10 health. This killing blow does not
        // complete the level; only later strikes do.
        ai.ApplyDamage();
        Assert.True(player.GetComponent<ThirdPersonHealth>()!.isDead);
        Assert.Equal(0, level.completions);

        // Set to "Win" so that the strike has to overwrite the status for the assert to hold.
        GameManager.Instance.GameStatus = "Win";
        ai.ApplyDamage();
        Assert.Equal("Fail", GameManager.Instance.GameStatus);
        Assert.Equal(1, level.completions);
        Assert.False(ai.setChase);
        Assert.True(ai.setFollow);
        // The agent has already let go of the chase, but another strike still counts as a second
        // completion.
        ai.ApplyDamage();
        Assert.Equal(2, level.completions);
    }
}
