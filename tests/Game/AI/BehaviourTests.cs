/*
 * Drives agents through chasing, attacking, wandering, fleeing and following, and checks the
 * distances and times at which they switch. Each test opens an AIFixture, which replaces the
 * shared NavMesh.Active until it is disposed, configures agents through the setup callback and
 * runs one frame so they start. Targets are then usually announced by calling OnTriggerEnter with
 * the capsule from Body, after which the test calls one behaviour directly or lets frames run.
 * Results are read from the agent's flags, its destination and the name of the animator's current
 * state.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Navigation;
using Hookline.Engine.Physics;
using Hookline.Game.AI;
using Xunit;
using static Hookline.Tests.Game.AI.AIFixture;

namespace Hookline.Tests.Game.AI;

public class BehaviourTests
{
    static Collider Body(GameObject g) => g.GetComponent<CapsuleCollider>()!;

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.01f, false)]
    public void A_target_exactly_at_attack_range_is_attacked(float beyond, bool attacks)
    {
        using var f = new AIFixture();
        var ai = Agent(Vector3.Zero, a => a.detectionProps.chaseEnemy = true);
        f.host.RunFrames(1);
        ai.NavigationAgent!.enabled = false; // hold it where it stands
        // The start-up frame may have moved the agent, and the two rows differ by only 0.01, so
        // the distance has to be measured from exactly zero.
        ai.transform.position = Vector3.Zero;
        // With the default attackDistance of 4 the range is 4.2: the player stands at 4.2 in the
        // first row and is attacked, and at 4.21 in the second and is chased.
        float range = ai.basicProps.attackDistance + 0.2f;
        var player = Player(new Vector3(range + beyond, 0f, 0f));
        ai.OnTriggerEnter(Body(player));
        ai.Chase();
        Assert.Equal(attacks, ai.IsAttacking);
        Assert.Equal(!attacks, ai.IsChasing);
        Assert.Equal(attacks ? Strings.attackAnim : Strings.runAnim, State(ai));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.01f, false)]
    public void A_wander_destination_exactly_at_the_reach_distance_counts_as_reached(float beyond, bool reached)
    {
        using var f = new AIFixture();
        var ai = Agent(Vector3.Zero, a => a.basicProps.movementType = MovementType.WayPoints);
        var group = new GameObject("Points");
        // With the default stopDistance of 1 this is 1.2, so P lies at 1.2 (reached) or 1.21 (not
        // yet).
        float reach = ai.basicProps.stopDistance + 0.2f;
        var point = new GameObject("P", group.transform);
        point.transform.position = new Vector3(reach + beyond, 0f, 0f);
        // A second point is needed because with P alone a new pick would give the same destination
        // and could not be noticed.
        new GameObject("Q", group.transform).transform.position = new Vector3(0f, 0f, 9f);
        ai.basicProps.waypointsGroup = group;
        f.host.RunFrames(1);
        ai.transform.position = Vector3.Zero;
        // The destination is private and picked by the agent at start, so it is forced to P by
        // reflection. The field is found by its name: renaming currDestination makes this line
        // throw.
        typeof(AIBehaviours).GetField("currDestination", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(ai, point.transform.position);

        bool replanned = false;
        // A new pick that lands on P again looks like no pick at all, so up to ten calls are
        // allowed. The far row needs all ten to leave the destination alone.
        for (int i = 0; i < 10 && !replanned; i++)
        {
            ai.Wander();
            replanned = ai.CurrentDestination != point.transform.position;
        }
        Assert.Equal(reached, replanned);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(-10f)]
    public void LookTowards_clamps_the_tilt_to_maxYawAngle_and_keeps_the_heading(float height)
    {
        using var f = new AIFixture();
        var ai = Agent(Vector3.Zero, a => a.basicProps.movementType = MovementType.WayPoints);
        f.host.RunFrames(1);
        ai.transform.position = Vector3.Zero;
        var target = new Vector3(10f, height, 0f);
        // Repeated so that a turn taken in steps has settled before the angles are read to within
        // 0.01 degrees.
        for (int i = 0; i < 120; i++) ai.LookTowards(target);
        var fwd = ai.transform.forward;
        // The forward vector has length 1, so the arcsine of its Y is the tilt. The target is 10
        // away and 10 up or down, which is 45 degrees, well past the default maxYawAngle of 15.
        float tilt = MathF.Asin(fwd.Y) * Mathf.Rad2Deg;
        Assert.Equal(15f * MathF.Sign(height), tilt, 0.01f);
        // Heading is measured from +Z towards +X, so a target straight along +X gives 90 degrees.
        Assert.Equal(90f, MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg, 0.01f);
        // 10 units away the aim is tan(15 degrees) * 10 = 2.68 units above (or below) its own height.
        Assert.Equal(2.68f * MathF.Sign(height), fwd.Y / new Vector2(fwd.X, fwd.Z).Length() * 10f, 0.01f);
    }

    /// <summary>
    /// The first two rows lie on either side of the limit of 1 unit. The third repeats the short
    /// move with setChase on, so only that flag can explain why the destination is kept.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false, true)]
    [InlineData(1.05f, false, false)]
    [InlineData(1.0f, true, false)]
    public void The_stuck_check_replans_an_agent_that_moved_at_most_1_in_3_seconds(float moved, bool chasing, bool replans)
    {
        using var f = new AIFixture();
        var ai = Agent(Vector3.Zero, a => a.basicProps.wanderDistance = 25f);
        f.host.RunFrames(1); // start-up: the tracker remembers (0, 0, 0)
        // With navigation off, the distance moved is just what the test sets below.
        ai.NavigationAgent!.enabled = false;
        ai.setChase = chasing;
        ai.transform.position = new Vector3(moved, 0f, 0f);
        // Far from its destination, so wandering does not re-plan by itself.
        var before = ai.CurrentDestination;
        Assert.True(Vector3.Distance(before, ai.transform.position) > 1.5f);
        ai.detectionProps.chaseEnemy = true;
        ai.basicProps.behaviourType = BehaviourType.Indepandent; // chasing or not, only wander runs
        // These 178 frames and the start-up frame make 179, just under 3 seconds at 60 frames a
        // second, so nothing may have changed yet; the two frames after the assert carry it past
        // the check.
        f.host.RunFrames(60 * 3 - 2);
        Assert.Equal(before, ai.CurrentDestination);
        f.host.RunFrames(2);
        Assert.Equal(replans, ai.CurrentDestination != before);
    }

    [Fact]
    public void A_flee_point_that_does_not_change_falls_back_to_a_wander_point_at_running_speed()
    {
        using var f = new AIFixture(half: 20f);
        // The mesh ends near x = 20, so sampling from x = 30 with a search radius of 20 gives the
        // point on its rim that a flight in that direction would end at.
        var edge = NavMesh.Active!.SamplePosition(new Vector3(30f, 0f, 0f), out var hit, 20f) ? hit.position : default;
        // Starting 0.3 inside the rim with the player at x = 5, the way out leads off the mesh and
        // back to the same rim point, which is what forces the fallback.
        var ai = Agent(edge - new Vector3(0.3f, 0f, 0f), a => a.basicProps.behaviourType = BehaviourType.Coward);
        var player = Player(new Vector3(5f, 0f, 0f));
        f.host.RunFrames(1);
        ai.OnTriggerEnter(Body(player));
        ai.Flee();
        Assert.True(Vector3.Distance(ai.CurrentDestination, edge) > 0.5f, "a wander point, not the edge");
        Assert.Equal(ai.CurrentDestination, ai.PreviousDestination);
        Assert.True(ai.DistanceAssigned);
        Assert.Equal(ai.basicProps.runSpeed, ai.NavigationAgent!.speed);
        Assert.False(ai.NavigationAgent.isStopped);
    }

    [Fact]
    public void A_target_gone_during_an_attack_is_dropped_only_when_the_clip_ends()
    {
        using var f = new AIFixture();
        var ai = Agent(Vector3.Zero, a => a.detectionProps.chaseEnemy = true);
        var player = Player(new Vector3(1f, 0f, 0f));
        f.host.RunFrames(1);
        ai.OnTriggerEnter(Body(player));
        f.host.RunFrames(2);
        Assert.True(ai.IsAttacking);
        // Switched off in mid-attack: for the next 5 frames the agent must keep both setChase and
        // CurrentTarget, so a target check that ignores the running attack would fail here.
        player.SetActive(false);
        f.host.RunFrames(5);
        Assert.True(ai.setChase);
        Assert.Same(player, ai.CurrentTarget);
        Assert.True(f.host.RunUntil(() => !ai.IsAttacking, 120), "the Attack clip's end clears the attack");
        // The end of the clip clears only the attack; these frames let the agent notice the
        // missing target and go back to wandering.
        f.host.RunFrames(2);
        Assert.False(ai.setChase);
        Assert.Null(ai.CurrentTarget);
        Assert.Equal(States.Wander, ai.basicProps.currentState);
    }

    [Fact]
    public void Wander_destinations_stay_on_the_agents_own_island_of_the_mesh()
    {
        using var f = new AIFixture();
        // Two islands 2 m apart: most of a 12 m wander circle around the agent lies on the other one.
        NavMesh.Active = NavMeshBuilder.Bake(new NavMeshBuildSettings(),
            new[] { NavMeshSource.Ground(-3f, -20f, 1f, 20f), NavMeshSource.Ground(3f, -20f, 30f, 20f) });
        // The agent stands at x = 0 on the strip from -3 to 1, and 12 units take it as far as x =
        // 12, deep into the strip that begins at 3.
        var ai = Agent(Vector3.Zero, a => a.basicProps.wanderDistance = 12f);
        f.host.RunFrames(1);
        var path = new NavMeshPath();
        // A single destination could be on the right strip by luck, so 40 are drawn and a path to
        // each must be found.
        for (int i = 0; i < 40; i++)
        {
            ai.SetDestination();
            Assert.True(NavMesh.CalculatePath(ai.transform.position, ai.CurrentDestination, NavMesh.AllAreas, path), $"{ai.CurrentDestination} is reachable");
        }
    }

    [Fact]
    public void WayPoints_agents_have_no_navigation_agent_and_walk_straight_to_their_points()
    {
        using var f = new AIFixture();
        var group = new GameObject("Points");
        var spots = new[] { new Vector3(6f, 0f, 0f), new Vector3(6f, 0f, 6f), new Vector3(0f, 0f, 6f) };
        foreach (var s in spots) new GameObject("Point", group.transform).transform.position = s;
        var ai = Agent(Vector3.Zero, a => { a.basicProps.movementType = MovementType.WayPoints; a.basicProps.waypointsGroup = group; });
        // Without a waypointsGroup this one logs the message checked below, and it shows that
        // NavmeshWayPoints, unlike WayPoints, does keep a navigation agent.
        var lost = Agent(new Vector3(-5f, 0f, 0f), a => a.basicProps.movementType = MovementType.NavmeshWayPoints);
        f.host.RunFrames(1);
        Assert.Null(ai.GetComponent<NavMeshAgent>());
        Assert.Null(ai.NavigationAgent);
        Assert.Equal(spots, ai.WayPoints);
        Assert.Contains(spots, s => s == ai.CurrentDestination);
        Assert.Contains("Waypoints are not assigned", Log.Messages);
        Assert.NotNull(lost.NavigationAgent);

        var goal = ai.CurrentDestination;
        var start = ai.transform.position;
        f.host.RunFrames(30);
        var moved = ai.transform.position - start;
        // 30 frames are half a second, so the default walkSpeed of 1 gives 0.5 units.
        Assert.Equal(ai.basicProps.walkSpeed * 0.5f, moved.Length(), 0.02f);
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(goal - start)) > 0.999f);
        // The farthest point, (6, 0, 6), is about 8.5 units away, or 8.5 seconds at walking speed,
        // so 20 seconds leave ample room.
        Assert.True(f.host.RunUntil(() => ai.CurrentDestination != goal, 60 * 20), "it reaches the point and picks another");
    }

    [Fact]
    public void A_companion_follows_its_target_and_stops_within_reach()
    {
        using var f = new AIFixture();
        var player = Player(new Vector3(0f, 0f, 8f));
        // Agent adds the "Player" tag before it runs the setup, so the list is replaced here;
        // otherwise the companion would also count the player it follows as an enemy.
        var mate = Agent(Vector3.Zero, a => { a.basicProps.behaviourType = BehaviourType.Companion; a.basicProps.conpanionTarget = player; a.basicProps.runSpeed = 4f; a.detectionProps.enemyTags = new() { Tags.enemyTag }; });
        var orphan = Agent(new Vector3(6f, 0f, 0f), a => a.basicProps.behaviourType = BehaviourType.Companion);
        f.host.RunFrames(1);
        Assert.True(mate.basicProps.isCompaion);
        Assert.True(mate.setFollow);
        Assert.Contains("Companion target reference not assigned", Log.Messages);
        Assert.False(orphan.setFollow);
        Assert.Equal(Strings.ildeAnim, State(orphan));

        Assert.True(f.host.RunUntil(() => mate.StopFollowing, 600));
        Assert.Equal(States.Follow, mate.basicProps.currentState);
        // The limit is 1 + 0.2 with the default stopDistance, plus 0.001 for rounding.
        Assert.True(Vector3.Distance(mate.transform.position, player.transform.position) <= mate.basicProps.stopDistance + 0.2f + 1e-3f, $"{mate.transform.position} {player.transform.position}");
        Assert.Equal(Strings.ildeAnim, State(mate));
    }

    [Fact]
    public void A_vehicle_agents_wheels_stop_while_it_chases_and_turn_again_after()
    {
        using var f = new AIFixture();
        var ai = Agent(Vector3.Zero);
        var wheels = new[] { new GameObject("Wheel L", ai.transform), new GameObject("Wheel R", ai.transform) }
            .Select(w => w.AddComponent<ObjectRotator>()).ToArray();
        // This rotator hangs under the same agent but is inactive; the count of 2 below shows that
        // the manager leaves it out.
        var spare = new GameObject("Spare", ai.transform);
        spare.AddComponent<ObjectRotator>();
        spare.SetActive(false);
        var manager = ai.gameObject.AddComponent<WheelsManager>();
        f.host.RunFrames(1);
        Assert.Equal(2, manager.Rotators.Count);

        var player = Player(new Vector3(8f, 0f, 0f));
        ai.OnTriggerEnter(Body(player));
        f.host.RunFrames(1);
        Assert.True(ai.setChase);
        Assert.All(wheels, w => Assert.False(w.enabled));
        player.transform.position = new Vector3(28f, 0f, 0f); // out of the sphere: the exit lets go
        f.host.RunFrames(3);
        Assert.False(ai.setChase);
        Assert.All(wheels, w => Assert.True(w.enabled));
    }
}
