/*
 * Checks how the character loses and regains health, and what death switches off. Damage goes in
 * through the controller, and the results are read from the controller, the health component, its
 * events and the animator, which must agree. Health changes at once, so tests of the numbers alone
 * need no frames, while those that look at an animation state advance a few first.
 */
using System.Numerics;
using Hookline.Kits.ThirdPerson;
using Xunit;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;

namespace Hookline.Tests.Kits.ThirdPerson;

public class ThirdPersonHealthTests
{
    /// <summary>
    /// The animator is added before the first frame. The 10 frames bring the hero to the ground and
    /// into Locomotion, the state the damage tests start from.
    /// </summary>
    static (ThirdPersonController c, ThirdPersonHealth h, Animator a) Hero(GameHost host)
    {
        KitScene.Ground();
        var c = KitScene.Character(new Vector3(0, 0.02f, 0));
        var a = c.WithAnimator();
        host.RunFrames(10);
        return (c, c.GetComponent<ThirdPersonHealth>()!, a);
    }

    [Theory]
    [InlineData(30, false, 70f, "Locomotion")]
    [InlineData(30, true, 70f, "GetHit")]
    [InlineData(99, true, 1f, "GetHit")]
    [InlineData(0, true, 100f, "Locomotion")]   // nothing taken, no flinch
    [InlineData(-20, true, 100f, "Locomotion")] // not a heal in disguise
    public void A_damage_record_takes_its_value_and_flinches_only_when_it_asks_to(int value, bool hitReaction, float left, string state)
    {
        using var host = TestHost.Create();
        var (c, h, a) = Hero(host);
        int damaged = 0;
        // Counts the event as well as the health, since a hit of 0 or -20 must not announce itself
        // either.
        h.onDamaged += _ => damaged++;

        c.TakeDamage(new Damage(value, hitReaction));
        host.RunFrames(2);

        Assert.Equal(left, c.currentHealth);
        // The controller reports the health component's value, so the two must not drift apart.
        Assert.Equal(left, h.currentHealth);
        Assert.False(c.isDead);
        Assert.Equal(value > 0 ? 1 : 0, damaged);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(state), a.GetCurrentAnimatorStateInfo(0).ToString());
        Assert.True(c.enabled);
    }

    [Fact]
    public void The_hit_pose_ends_back_in_locomotion()
    {
        using var host = TestHost.Create();
        var (c, _, a) = Hero(host);
        c.TakeDamage(new Damage { damageValue = 5, hitReaction = true });
        host.RunFrames(2);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("GetHit"));
        // The flinch has to end by itself, as nothing else is sent to the animator in this second.
        host.RunSeconds(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Locomotion"));
    }

    [Fact]
    public void Reaching_exactly_zero_kills_once_and_later_hits_are_ignored()
    {
        using var host = TestHost.Create();
        var (c, h, a) = Hero(host);
        var input = c.GetComponent<ThirdPersonInput>()!;
        var shooter = c.GetComponent<ThirdPersonShooter>()!;
        int deaths = 0;
        h.onDead += () => deaths++;

        // Four hits of 20 take 100 down to 20, still alive. The fifth lands on exactly 0, which
        // has to count as dead.
        for (int i = 0; i < 4; i++) c.TakeDamage(new Damage(20, false));
        Assert.Equal(20f, c.currentHealth);
        Assert.False(c.isDead);

        c.TakeDamage(new Damage(20, false, c.transform));
        host.RunFrames(2);
        Assert.Equal(0f, c.currentHealth);
        Assert.True(c.isDead);
        Assert.True(h.isDead);
        Assert.Equal(1, deaths);
        // Death switches off movement, input and shooting, so that a dead hero no longer reacts to
        // the player.
        Assert.False(c.enabled);
        Assert.False(input.enabled);
        Assert.False(shooter.enabled);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Death"));

        // Once dead, neither damage nor healing changes anything: health stays at 0, onDead has
        // still been raised once, and the Death state is not replaced by GetHit.
        c.TakeDamage(new Damage(50, true));
        h.Heal(40f);
        host.RunFrames(30);
        Assert.Equal(0f, c.currentHealth);
        Assert.Equal(1, deaths);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Death"));

        // Switching movement back on (the hook's release does that) does not bring the dead back.
        c.enabled = true;
        input.enabled = true;
        // Forward is held and jump is tapped with both components on again, so standing still here
        // is due to being dead and not to being switched off.
        KitScene.Input(host).InjectAxis("Vertical", 1f);
        KitScene.Input(host).InjectTap(KeyCode.Space);
        host.RunSeconds(1);
        Assert.True(c.transform.position.Flat().Length() < 0.01f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Death"));
    }

    [Fact]
    public void An_overkill_leaves_the_bar_at_zero()
    {
        using var host = TestHost.Create();
        var (c, _, _) = Hero(host);
        // 250 from 100 must stop at 0 and not reach -150, which a health bar could not show.
        c.TakeDamage(new Damage(250));
        Assert.Equal(0f, c.currentHealth);
        Assert.True(c.isDead);
    }

    [Fact]
    public void Heal_fills_up_to_the_maximum_and_a_new_maximum_is_the_starting_health()
    {
        using var host = TestHost.Create();
        var (c, h, _) = Hero(host);
        c.TakeDamage(new Damage(30));
        // 100 - 30 + 20 = 90; the 500 that follows is cut off at the maximum.
        h.Heal(20f);
        Assert.Equal(90f, c.currentHealth);
        h.Heal(500f);
        Assert.Equal(100f, c.currentHealth);

        var other = new GameObject("Tank").AddComponent<ThirdPersonHealth>();
        other.maxHealth = 250f; // set after the component was added, as templates do
        // Read before a frame has run: the starting health follows maxHealth even though that was
        // changed after the component was created.
        Assert.Equal(250f, other.currentHealth);
    }

    [Fact]
    public void The_controller_makes_a_health_component_when_the_character_has_none()
    {
        using var host = TestHost.Create();
        var go = new GameObject("Bare");
        go.AddComponent<Rigidbody>();
        go.AddComponent<CapsuleCollider>();
        // The body and capsule are put on first, but no health component. The controller must
        // still report 100 and take damage, and the component is there afterwards.
        var c = go.AddComponent<ThirdPersonController>();
        Assert.Equal(100f, c.currentHealth);
        c.TakeDamage(new Damage(100));
        Assert.True(c.isDead);
        Assert.NotNull(go.GetComponent<ThirdPersonHealth>());
    }
}
