/*
 * Checks how an agent takes, keeps and drops a target through its trigger callbacks and
 * field-of-view test. Agents are configured in the lambda given to Agent, and some frames run
 * before the tests act. The first test moves the player and lets physics raise the callbacks; the
 * others call them directly with a body's collider, which fixes the order of arrivals. Outcomes
 * are read mainly from the request flags, CurrentTarget and TargetLocked.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Game.AI;
using Xunit;
using static Hookline.Tests.Game.AI.AIFixture;

namespace Hookline.Tests.Game.AI;

public class DetectionTests
{
    static Collider Body(GameObject g) => g.GetComponent<CapsuleCollider>()!;

    /// <summary>
    /// A body with a tag and a collider but no agent or player component, so that the tag decides.
    /// Kinematic, so gravity does not move it.
    /// </summary>
    static GameObject Tagged(string tag, Vector3 at)
    {
        var g = new GameObject(tag) { tag = tag };
        g.transform.position = at;
        g.AddComponent<Rigidbody>().isKinematic = true;
        g.AddComponent<CapsuleCollider>();
        return g;
    }

    [Fact]
    public void The_player_walking_into_the_sphere_is_chased_and_struck_until_it_leaves()
    {
        using var f = new AIFixture();
        var ai = Agent(Vector3.Zero, a => { a.detectionProps.chaseEnemy = true; a.basicProps.attackDistance = 1.5f; a.basicProps.runSpeed = 3f; });
        var player = Player(new Vector3(0f, 0f, 25f));
        f.host.RunFrames(2);
        Assert.Equal(States.Wander, ai.basicProps.currentState);
        var trigger = ai.transform.Find(AIManager.TriggerName)!;
        Assert.Equal(2, trigger.gameObject.layer);
        Assert.True(trigger.GetComponent<SphereCollider>() is { isTrigger: true, radius: 15f });

        // Placed relative to the agent, which may have wandered. With a radius of 15, the starting
        // 25 was outside the sphere, 10 is inside, and 40 further down is outside again.
        player.transform.position = ai.transform.position + new Vector3(0f, 0f, 10f);
        f.host.RunFrames(3);
        Assert.True(ai.setChase);
        Assert.True(ai.TargetLocked);
        Assert.Same(player, ai.CurrentTarget);

        var health = player.GetComponent<Hookline.Kits.ThirdPerson.ThirdPersonHealth>()!;
        Assert.True(f.host.RunUntil(() => health.currentHealth < 100f, 600), "the agent ran up and struck");
        // 1.75 in all, a quarter unit over the configured attackDistance of 1.5: the strike came
        // from close by.
        Assert.True(Vector3.Distance(ai.transform.position, player.transform.position) <= 1.7f + 0.05f);

        player.transform.position = ai.transform.position + new Vector3(0f, 0f, 40f);
        f.host.RunFrames(3);
        Assert.False(ai.setChase);
        Assert.True(ai.setFollow, "letting go sets the follow request, whatever the behaviour");
        Assert.False(ai.TargetLocked);
    }

    /// <summary>
    /// Enter has to be tried before stay, because a stay sets the chase and would hide the refusal.
    /// A longer run beforehand could do the same, as the agents start 3 units apart.
    /// </summary>
    [Fact]
    public void The_own_tag_is_refused_on_enter_but_taken_on_stay()
    {
        using var f = new AIFixture();
        var ai = Agent(Vector3.Zero, a => a.detectionProps.enemyTags = new() { Tags.aiTag });
        var other = Agent(new Vector3(3f, 0f, 0f), a => a.detectionProps.enemyTags.Clear());
        f.host.RunFrames(1);

        ai.OnTriggerEnter(Body(other.gameObject));
        Assert.False(ai.setChase);
        Assert.Null(ai.CurrentTarget);

        ai.OnTriggerStay(Body(other.gameObject));
        Assert.True(ai.setChase);
        Assert.True(ai.TargetLocked);
        Assert.Same(other.gameObject, ai.CurrentTarget);
    }

    /// <summary>
    /// Both agents meet a and then b. The default type locks on a and b changes nothing; Dynamic
    /// moves on to b and its position without locking.
    /// </summary>
    [Fact]
    public void FirstDetected_keeps_its_first_target_and_Dynamic_switches_to_each_newcomer()
    {
        using var f = new AIFixture();
        var first = Agent(Vector3.Zero);
        var dynamic = Agent(new Vector3(0f, 0f, 5f), a => a.detectionProps.detectionType = DetectionType.Dynamic);
        var a = Player(new Vector3(4f, 0f, 0f));
        var b = Player(new Vector3(-4f, 0f, 0f));
        f.host.RunFrames(1);

        foreach (var agent in new[] { first, dynamic })
        {
            agent.OnTriggerEnter(Body(a));
            agent.OnTriggerEnter(Body(b));
            Assert.True(agent.setChase);
        }
        Assert.Same(a, first.CurrentTarget);
        Assert.True(first.TargetLocked);
        Assert.Same(b, dynamic.CurrentTarget);
        Assert.False(dynamic.TargetLocked, "the enter trigger locks only a first-detected target");
        Assert.Equal(b.transform.position, dynamic.CurrentDestination);
    }

    /// <summary>
    /// The fixed target stands about 35 units off, well outside the sphere. An entering body with
    /// the player's tag sets things off, yet the target taken is the fixed one, not that body. The
    /// two refused calls come first, since an accepted one would leave setChase on.
    /// </summary>
    [Fact]
    public void A_fixed_target_is_taken_by_tag_wherever_it_is_and_tags_are_then_ignored()
    {
        using var f = new AIFixture();
        var far = Player(new Vector3(25f, 0f, 25f));
        var ai = Agent(Vector3.Zero, a => a.detectionProps.enemyTarget = far);
        var coward = Agent(new Vector3(0f, 0f, 4f), a => { a.detectionProps.enemyTarget = far; a.basicProps.behaviourType = BehaviourType.Coward; });
        var decoy = Tagged(Tags.playerTag, new Vector3(2f, 0f, 0f));
        var stranger = Tagged("Npc", new Vector3(-2f, 0f, 0f));
        f.host.RunFrames(1);

        ai.OnTriggerEnter(Body(stranger));
        ai.OnTriggerStay(Body(decoy));
        Assert.False(ai.setChase);

        ai.OnTriggerEnter(Body(decoy));
        coward.OnTriggerEnter(Body(decoy));
        Assert.True(ai.setChase);
        Assert.Same(far, ai.CurrentTarget);
        // No frame has run since the callback, so the callback itself must have raised the speed.
        Assert.Equal(ai.basicProps.runSpeed, ai.NavigationAgent!.speed);
        Assert.True(coward.setFlee);
        Assert.False(coward.setChase);
        Assert.Same(far, coward.CurrentTarget);
    }

    [Fact]
    public void Cowards_lock_and_flee_and_independents_ignore_the_enter_trigger()
    {
        using var f = new AIFixture();
        var coward = Agent(Vector3.Zero, a => a.basicProps.behaviourType = BehaviourType.Coward);
        var loner = Agent(new Vector3(0f, 0f, 5f), a => a.basicProps.behaviourType = BehaviourType.Indepandent);
        var p = Player(new Vector3(4f, 0f, 0f));
        var q = Player(new Vector3(-4f, 0f, 0f));
        f.host.RunFrames(1);

        coward.OnTriggerEnter(Body(p));
        coward.OnTriggerEnter(Body(q));
        Assert.True(coward.setFlee);
        Assert.True(coward.TargetLocked);
        Assert.Same(p, coward.CurrentTarget);

        // For this behaviour a stay records the target but requests neither chase nor flight, so
        // the state is still Wander a frame later.
        loner.OnTriggerEnter(Body(p));
        Assert.Null(loner.CurrentTarget);
        loner.OnTriggerStay(Body(p));
        Assert.Same(p, loner.CurrentTarget);
        Assert.False(loner.setChase || loner.setFlee);
        f.host.RunFrames(1);
        Assert.Equal(States.Wander, loner.basicProps.currentState);
    }

    /// <summary>
    /// Half of 90 is 45 degrees: edge, at exactly 45, is refused, while inside, at atan(2/6) or
    /// about 18 degrees, is seen. With an angle of 0 even a target dead ahead fails, as 0 is not
    /// less than 0.
    /// </summary>
    [Fact]
    public void The_field_of_view_needs_strictly_less_than_half_the_angle_and_a_clear_ray_to_the_target_itself()
    {
        using var f = new AIFixture();
        var ai = Agent(Vector3.Zero, a =>
        {
            a.detectionProps.isFOV = true;
            a.detectionProps.fovAngle = 90f;
            a.detectionProps.targetLayer = 1 << 8;
        });
        // 45 degrees off the agent's forward (+Z), in the horizontal plane through its origin.
        var edge = Player(new Vector3(5f, 0f, 5f));
        var inside = Player(new Vector3(2f, 0f, 6f));
        f.host.RunFrames(1);

        Assert.False(ai.FieldOFView(edge));
        Assert.True(ai.FieldOFView(inside));

        ai.detectionProps.fovAngle = 0f;
        Assert.False(ai.FieldOFView(inside));
        ai.OnTriggerEnter(Body(inside));
        Assert.False(ai.setChase, "with the default angle nothing is ever in view");

        // A collider on a child of the target does not count as the target.
        ai.detectionProps.fovAngle = 90f;
        var parent = new GameObject("Carrier");
        parent.transform.position = new Vector3(0f, 0f, 8f);
        var part = new GameObject("Part", parent.transform) { layer = 8 };
        part.AddComponent<SphereCollider>().radius = 1f;
        // Carrier and Part share one position straight ahead, so the angle passes for both and the
        // object hit by the ray decides. No frame runs after they are made, so the ray must find a
        // new collider at once.
        Assert.False(ai.FieldOFView(parent));
        Assert.True(ai.FieldOFView(part));
    }
}
