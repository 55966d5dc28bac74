/*
 * Drives NavAgentSim step by step over freshly baked meshes and checks its motion: arrival, speed
 * and turn limits, braking, partial paths, separation and replanning. A test typically bakes a
 * scene, warps an agent onto the mesh, sets a destination, then calls Step with a fixed 1/60 s and
 * reads Position, Velocity and HasPath in between. HasPath turning false is how the tests
 * recognise arrival. Warp comes before SetDestination because an agent off the mesh is refused a
 * destination. One test swaps the static NavMesh.Active and puts it back in a finally block.
 */
using System.Numerics;
using Hookline.Engine.Navigation;
using Xunit;
using static Hookline.Tests.Engine.Navigation.NavScenes;
using Hookline.Game.Content.City;

namespace Hookline.Tests.Engine.Navigation;

public class NavAgentSimTests
{
    const float Dt = 1f / 60f;
    static readonly NavMeshBuildSettings Settings = new() { AgentRadius = 0.5f, CellSize = 0.25f };

    /// <summary>
    /// Returns the one-based number of the step on which the path ended, or -1 when the time runs
    /// out, so callers test for a result above zero. The callback runs after the step but before
    /// the HasPath check, so it also sees the landing step.
    /// </summary>
    static int RunUntilArrived(NavAgentSim a, float seconds, Action? eachStep = null)
    {
        int steps = (int)(seconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            a.Step(Dt);
            eachStep?.Invoke();
            if (!a.HasPath) return i + 1;
        }
        return -1;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Agent_walks_around_a_building_and_stops_within_its_stopping_distance(float stopping)
    {
        var scene = Ground(20f, Building(0, 0, 5, 5));
        var mesh = NavMeshBuilder.Bake(Settings, scene);
        var a = new NavAgentSim(mesh) { StoppingDistance = stopping, Speed = 3.5f, Acceleration = 8f };
        Assert.True(a.Warp(new Vector3(-12, 0, 0.5f)));
        var dest = new Vector3(12, 0, -0.5f);
        Assert.True(a.SetDestination(dest));
        Assert.True(a.HasPath);
        Assert.Equal(NavMeshPathStatus.PathComplete, a.PathStatus);
        // The straight line is about 24 m, but it crosses the building. Round the bare corners the
        // way is 8.3 + 10 + 8.9 = 27.2 m, so more than 27 m shows that the distance is measured
        // along the path.
        Assert.True(a.RemainingDistance > 27f);

        float minClear = float.MaxValue, maxSpeed = 0f, maxDv = 0f;
        var lastV = Vector3.Zero;
        int steps = RunUntilArrived(a, 30f, () =>
        {
            minClear = MathF.Min(minClear, FootprintDistance(a.Position, scene[1]));
            maxSpeed = MathF.Max(maxSpeed, a.Velocity.Length());
            if (a.HasPath) maxDv = MathF.Max(maxDv, (a.Velocity - lastV).Length()); // landing may zero it
            lastV = a.Velocity;
        });

        Assert.True(steps > 0, "the agent never arrived");
        float left = Flat(a.Position, dest);
        // With a stopping distance of 1.5 the agent must end 1.2 to 1.55 m from the goal. With 0
        // the lower bound is negative and only the 0.05 m upper bound counts.
        Assert.InRange(left, stopping - 0.3f, stopping + 0.05f);
        Assert.Equal(Vector3.Zero, a.Velocity);
        Assert.False(a.HasPath);
        Assert.True(a.RemainingDistance <= stopping + 1e-3f);
        Assert.True(minClear >= 0.5f - 1e-3f, $"agent came within {minClear} of the building");
        Assert.True(maxSpeed <= 3.5f + 1e-3f);
        Assert.True(maxDv <= 8f * Dt + 1e-3f, $"velocity jumped by {maxDv} in one step");
        // 28 m at 3.5 m/s with speeding up, slowing down and corners: about 8-10 s.
        Assert.InRange(steps * Dt, 8f, 11f);
    }

    [Fact]
    public void Agent_turns_to_its_motion_no_faster_than_its_angular_speed()
    {
        var mesh = NavMeshBuilder.Bake(Settings, Ground(20f));
        var a = new NavAgentSim(mesh) { AngularSpeed = 90f };
        a.Warp(new Vector3(0, 0, -5));
        a.SetDestination(new Vector3(0, 0, -15)); // straight behind: a 180 degree turn
        // Yaw 0 is +Z under the Atan2(X, Z) below, so the first measured turn is right only
        // because a new agent faces +Z.
        float prevYaw = 0f, maxTurn = 0f;
        // Half a turn at 90 degrees per second takes 2 s, or 120 steps; 180 steps leave a second
        // to spare before the final facing is checked.
        for (int i = 0; i < 180; i++)
        {
            a.Step(Dt);
            var f = a.Forward;
            float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
            // Wraps the difference into -180 to 180 so that crossing the seam is not read as a
            // full turn: from 179 to -179 the difference is -358, plus 540 is 182, less 180 is 2
            // degrees.
            float turn = MathF.Abs(((yaw - prevYaw) % 360f + 540f) % 360f - 180f);
            maxTurn = MathF.Max(maxTurn, turn);
            prevYaw = yaw;
        }
        Assert.True(maxTurn <= 90f * Dt + 1e-2f, $"turned {maxTurn} degrees in one step");
        Assert.True(Vector3.Dot(a.Forward, -Vector3.UnitZ) > 0.99f, "did not end up facing its way");

        a.UpdateRotation = false;
        var r = a.Rotation;
        a.SetDestination(new Vector3(10, 0, -10));
        for (int i = 0; i < 60; i++) a.Step(Dt);
        Assert.Equal(r, a.Rotation);
    }

    [Fact]
    public void Stopping_brakes_and_zero_velocity_stops_at_once()
    {
        var mesh = NavMeshBuilder.Bake(Settings, Ground(30f));
        var a = new NavAgentSim(mesh);
        a.Warp(new Vector3(-20, 0, 0));
        a.SetDestination(new Vector3(20, 0, 0));
        // Two seconds are ample to reach full speed, which takes 3.5 / 8 = 0.44 s, and the 40 m
        // route is far from finished, so slowing down for the goal does not disturb the reading.
        for (int i = 0; i < 120; i++) a.Step(Dt);
        Assert.Equal(3.5f, a.Velocity.Length(), 3);

        a.IsStopped = true;
        a.Step(Dt);
        Assert.Equal(3.5f - 8f * Dt, a.Velocity.Length(), 3); // braking, not a dead stop
        // Braking from 3.5 m/s at 8 m/s² needs about 27 steps, so after 60 the velocity must be
        // exactly zero.
        for (int i = 0; i < 60; i++) a.Step(Dt);
        Assert.Equal(Vector3.Zero, a.Velocity);
        var held = a.Position;
        for (int i = 0; i < 60; i++) a.Step(Dt);
        Assert.Equal(held, a.Position);
        Assert.True(a.HasPath, "stopping keeps the path");

        a.IsStopped = false;
        for (int i = 0; i < 30; i++) a.Step(Dt);
        Assert.True(a.Position.X > held.X + 0.5f);
        // Clearing the velocity first leaves nothing to brake from, so the very next step must not
        // move the agent, unlike the gradual stop above.
        a.Velocity = Vector3.Zero;
        a.IsStopped = true;
        var at = a.Position;
        a.Step(Dt);
        Assert.Equal(at, a.Position);

        // Without a path the steering target falls back to the agent's own position.
        a.ResetPath();
        Assert.False(a.HasPath);
        Assert.Equal(a.Position, a.SteeringTarget);
    }

    [Fact]
    public void Unreachable_destination_leads_to_the_nearest_reachable_point()
    {
        var mesh = NavMeshBuilder.Bake(Settings, Ground(30f, Courtyard(0, 0, 6)));
        var a = new NavAgentSim(mesh);
        a.Warp(new Vector3(-20, 0, -20));
        // SetDestination accepts a goal it can only approach and reports that through PathStatus;
        // a false return is kept for cases where no path is set.
        Assert.True(a.SetDestination(new Vector3(0, 0, 0)));
        Assert.Equal(NavMeshPathStatus.PathPartial, a.PathStatus);
        Assert.True(RunUntilArrived(a, 30f) > 0);
        // Stopped outside the walls, against them, on the side it came from.
        Assert.True(MathF.Max(MathF.Abs(a.Position.X), MathF.Abs(a.Position.Z)) > 10f);
        // The bound leaves room for stopping at a corner of the walls: 10.5 m out on both axes is
        // 14.8 m from the centre.
        Assert.True(Flat(a.Position, Vector3.Zero) < 16f);
    }

    [Fact]
    public void Off_the_mesh_nothing_moves_and_warp_or_destination_report_failure()
    {
        var mesh = NavMeshBuilder.Bake(Settings, Ground(10f));
        var a = new NavAgentSim(mesh);
        Assert.False(a.Warp(new Vector3(40, 0, 0)));
        Assert.False(a.IsOnNavMesh);
        Assert.False(a.SetDestination(new Vector3(0, 0, 0)));
        a.Step(Dt);
        // A failed Warp still takes over the requested position, and Step then leaves it alone.
        Assert.Equal(new Vector3(40, 0, 0), a.Position);

        Assert.True(a.Warp(new Vector3(0, 1, 0))); // snapped down onto the ground
        Assert.Equal(Vector3.Zero, a.Position);
        Assert.False(a.SetDestination(new Vector3(0, 0, 40)));
        Assert.False(a.HasPath);
    }

    [Fact]
    public void Agents_follow_the_active_mesh_when_none_is_given()
    {
        // The active mesh is static state shared with other tests, so it is restored even when an
        // assertion throws.
        var saved = NavMesh.Active;
        try
        {
            NavMesh.Active = null;
            var a = new NavAgentSim();
            Assert.False(a.Warp(new Vector3(1, 0, 1)));
            var mesh = NavMeshBuilder.Bake(Settings, Ground(10f));
            NavMesh.Active = mesh;
            // No second Warp is needed: the agent kept the position from the failed one and finds
            // itself on the mesh as soon as one is active.
            Assert.True(a.IsOnNavMesh);
            Assert.Contains(a, mesh.Crowd.Agents);
            Assert.True(a.SetDestination(new Vector3(5, 0, 5)));
            // Same ground but a different mesh object, which is enough for the next Step to drop
            // the path and leave the old crowd.
            NavMesh.Active = NavMeshBuilder.Bake(Settings, Ground(10f));
            a.Step(Dt);
            Assert.False(a.HasPath); // a new scene's mesh drops the old path
            Assert.DoesNotContain(a, mesh.Crowd.Agents);
            a.Release();
            Assert.Equal(0, NavMesh.Active.Crowd.Count);
        }
        finally { NavMesh.Active = saved; }
    }

    [Fact]
    public void Agents_meeting_head_on_keep_apart_and_both_arrive()
    {
        var mesh = NavMeshBuilder.Bake(Settings, Ground(20f));
        var a = new NavAgentSim(mesh);
        var b = new NavAgentSim(mesh);
        a.Warp(new Vector3(-10, 0, 0));
        b.Warp(new Vector3(10, 0, 0));
        a.SetDestination(new Vector3(10, 0, 0));
        b.SetDestination(new Vector3(-10, 0, 0));
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 15 && (a.HasPath || b.HasPath); i++)
        {
            a.Step(Dt);
            b.Step(Dt);
            closest = MathF.Min(closest, Flat(a.Position, b.Position));
        }
        // The loop also ends on its 15 s limit, so this tells arrival from two agents blocking
        // each other.
        Assert.False(a.HasPath || b.HasPath, "they did not get past each other");
        Assert.True(closest >= 0.8f, $"came within {closest} m of each other");
        Assert.True(Flat(a.Position, new Vector3(10, 0, 0)) < 0.05f && Flat(b.Position, new Vector3(-10, 0, 0)) < 0.05f);

        // Without separation they walk straight through each other.
        a.SeparationWeight = b.SeparationWeight = 0f;
        a.SetDestination(new Vector3(-10, 0, 0));
        b.SetDestination(new Vector3(10, 0, 0));
        closest = float.MaxValue;
        for (int i = 0; i < 60 * 15 && (a.HasPath || b.HasPath); i++)
        {
            a.Step(Dt);
            b.Step(Dt);
            closest = MathF.Min(closest, Flat(a.Position, b.Position));
        }
        // Closing at 7 m/s they approach 0.12 m per step, so the sampled minimum can miss the
        // exact meeting by about 0.06 m.
        Assert.True(closest < 0.1f);
    }

    [Fact]
    public void A_pushed_agent_replans_when_its_corner_goes_out_of_sight()
    {
        var scene = Ground(20f, Building(0, 0, 5, 5));
        var mesh = NavMeshBuilder.Bake(Settings, scene);
        var a = new NavAgentSim(mesh);
        a.Warp(new Vector3(-12, 0, 0));
        a.SetDestination(new Vector3(12, 0, 0));
        // Half a second of walking covers about a metre, so the agent is still heading for its
        // first bend.
        for (int i = 0; i < 30; i++) a.Step(Dt);
        // Start and goal both lie on z = 0, so either side of the building is equally short and
        // the push has to work for both. A bend at z = 5.5 gives -5.5 - 2 = -7.5, the opposite
        // side and 2 m further out.
        var firstTurn = a.SteeringTarget;
        // Something moves the agent to the other side of the building.
        a.SyncPosition(new Vector3(firstTurn.X, 0, -firstTurn.Z - 2f * MathF.Sign(firstTurn.Z)));
        Assert.True(RunUntilArrived(a, 20f) > 0);
        Assert.True(Flat(a.Position, new Vector3(12, 0, 0)) < 0.05f);
    }
}
