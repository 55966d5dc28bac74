/*
 * Checks the walking of agents that follow way-points or chase over real colliders, with the
 * ground's top at height 0. Walker supplies the agent and its points, and each test then sets a
 * speed, runs one frame and steps on frame by frame. Checking inside the loop catches a brief rise
 * or a pass through a wall that the final position would not show.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Game.AI;
using Xunit;
using static Hookline.Tests.Game.AI.AIFixture;

namespace Hookline.Tests.Game.AI;

/// <summary>Agents that move without a navigation agent walk as characters do.</summary>
public class StraightLineTests
{
    /// <summary>
    /// One unit thick and centred at -0.5, which puts the walking surface at y = 0, where the
    /// walkers start.
    /// </summary>
    static GameObject Ground() => Wall(new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));

    static AIManager Walker(Vector3 at, params Vector3[] points)
    {
        var group = new GameObject("Points");
        foreach (var p in points) new GameObject("Point", group.transform).transform.position = p;
        return Agent(at, a =>
        {
            a.basicProps.movementType = MovementType.WayPoints;
            a.basicProps.waypointsGroup = group;
            a.detectionProps.chaseEnemy = true;
        });
    }

    [Fact]
    public void A_chase_after_a_target_up_on_a_rope_stays_on_the_ground()
    {
        using var f = new AIFixture();
        Ground();
        // The way-point lies behind the agent, away from the player, so getting past z = 5 can
        // only come from the chase.
        var ai = Walker(Vector3.Zero, new Vector3(0f, 0f, -10f));
        ai.basicProps.runSpeed = 5f;
        var player = Player(new Vector3(0f, 2.3f, 12f));
        f.host.RunFrames(1);
        ai.OnTriggerEnter(player.GetComponent<Collider>()!);
        Assert.True(ai.setChase);
        float highest = 0f;
        for (int i = 0; i < 120; i++) { f.host.RunOneFrame(); highest = MathF.Max(highest, ai.transform.position.Y); }
        Assert.True(ai.transform.position.Z > 5f, "it ran at the target");
        Assert.Equal(0f, highest, 0.01f);
    }

    [Fact]
    public void A_walker_follows_the_ground_up_a_step_and_down_again_and_reaches_points_above_it()
    {
        using var f = new AIFixture();
        Ground();
        Wall(new Vector3(0f, 0.15f, 5f), new Vector3(4f, 0.3f, 2f)); // a kerb-high block across the way
        // The way-point floats a metre and a half up: it is reached by its place on the map.
        var ai = Walker(Vector3.Zero, new Vector3(0f, 1.5f, 10f));
        ai.basicProps.walkSpeed = 2f;
        f.host.RunFrames(1);
        bool onTop = false;
        for (int i = 0; i < 60 * 6; i++)
        {
            f.host.RunOneFrame();
            var p = ai.transform.position;
            // The block covers z from 4 to 6 and its top is at 0.15 + 0.15 = 0.3. Half a unit is
            // left out at both ends, where the walker may still be stepping up or down.
            if (p.Z > 4.5f && p.Z < 5.5f) onTop |= MathF.Abs(p.Y - 0.3f) < 0.01f;
            Assert.True(p.Y < 0.31f, $"never above the ground: {p}");
        }
        Assert.True(onTop, "it walked over the block");
        Assert.Equal(0f, ai.transform.position.Y, 0.01f);
        Assert.True(ai.transform.position.Z > 8.5f, $"it got there: {ai.transform.position}");
    }

    [Fact]
    public void A_wall_on_the_line_stops_the_walker_and_it_slides_along_it()
    {
        using var f = new AIFixture();
        Ground();
        // A wall across the line at 45 degrees: walking into it pushes the walker along it, towards +x.
        var wall = Wall(new Vector3(0f, 1.5f, 4f), new Vector3(8f, 3f, 0.4f));
        wall.transform.rotation = Quat.Euler(0f, -45f, 0f);
        var ai = Walker(Vector3.Zero, new Vector3(0f, 0f, 10f));
        ai.basicProps.walkSpeed = 3f;
        f.host.RunFrames(1);
        for (int i = 0; i < 60 * 3; i++)
        {
            f.host.RunOneFrame();
            var p = ai.transform.position;
            // Signed distance from the wall's centre plane: the walker starts on the negative side.
            var normal = Vector3.Transform(Vector3.UnitZ, wall.transform.rotation);
            // 0.2 is half the wall's thickness and 0.3 is room for the walker's body. The start, 4
            // units before the centre along z, gives -4 × cos 45°, about -2.83; the value rises
            // towards -0.5 as the walker closes in.
            Assert.True(Vector3.Dot(p - wall.transform.position, normal) < -0.2f - 0.3f, $"not through the wall: {p}");
        }
        Assert.True(ai.transform.position.X > 2f, $"it slid along the wall: {ai.transform.position}");
    }
}
