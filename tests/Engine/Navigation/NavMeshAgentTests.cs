/*
 * Runs NavMeshAgent components frame by frame in a TestHost and checks where their objects end up.
 * Each test creates a host, bakes a mesh into the static NavMesh.Active, spawns an agent and then
 * steps frames. The mesh is set before the agent is spawned, and the tests read the agents in use
 * from that mesh's Crowd. Since the active mesh is shared by the whole process, the class puts the
 * earlier one back after each test.
 */
using System.Numerics;
using Hookline.Engine.Navigation;
using Xunit;
using static Hookline.Tests.Engine.Navigation.NavScenes;
using Hookline.Engine.Core;

namespace Hookline.Tests.Engine.Navigation;

public class NavMeshAgentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this captures the mesh active before that test
    /// and Dispose restores it even when an assertion fails.
    /// </summary>
    readonly NavMesh? saved = NavMesh.Active;
    public void Dispose() => NavMesh.Active = saved;

    static NavMeshAgent Spawn(Vector3 at)
    {
        // The position is set before the component is added, so whatever the agent reads on being
        // added already sees the start point.
        var g = new GameObject("agent");
        g.transform.position = at;
        return g.AddComponent<NavMeshAgent>();
    }

    [Fact]
    public void Agent_moves_its_object_around_a_building_to_the_destination_and_faces_its_way()
    {
        using var host = TestHost.Create();
        var scene = Ground(20f, Building(0, 0, 5, 5));
        NavMesh.Active = NavMeshBuilder.Bake(new NavMeshBuildSettings(), scene);
        var agent = Spawn(new Vector3(-12, 0, 1));
        agent.speed = 5f;
        agent.stoppingDistance = 0.5f;

        // Round the +z side is the shorter way: with the end at z = -1 both ways tie, either may be taken, and the
        // -z one starts with a turn too wide for the facing check below.
        Assert.True(agent.SetDestination(new Vector3(12, 0, 1)));
        Assert.True(agent.hasPath);
        Assert.False(agent.pathPending);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        Assert.NotEqual(agent.transform.position, agent.steeringTarget);

        host.RunFrames(30);
        var moved = agent.transform.position - new Vector3(-12, 0, 1);
        Assert.True(moved.Length() > 0.5f);
        Assert.True(Vector3.Dot(Vector3.Normalize(agent.transform.forward), Vector3.Normalize(agent.velocity)) > 0.9f);

        // The condition runs repeatedly during the walk, so it doubles as a probe that keeps the
        // closest approach to the building. scene[1] is the building because Ground puts the
        // ground source at index 0.
        float minClear = float.MaxValue;
        Assert.True(host.RunUntil(() =>
        {
            minClear = MathF.Min(minClear, FootprintDistance(agent.transform.position, scene[1]));
            return !agent.hasPath;
        }, 60 * 20));
        Assert.True(Flat(agent.transform.position, new Vector3(12, 0, 1)) <= 0.5f + 0.05f);
        Assert.True(agent.remainingDistance <= agent.stoppingDistance + 1e-3f);
        Assert.True(minClear >= 0.5f - 1e-3f);
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Fact]
    public void Stopped_paused_or_disabled_agents_stay_put()
    {
        using var host = TestHost.Create();
        NavMesh.Active = NavMeshBuilder.Bake(new NavMeshBuildSettings(), Ground(30f));
        var agent = Spawn(new Vector3(-20, 0, 0));
        agent.SetDestination(new Vector3(20, 0, 0));
        host.RunFrames(30);

        // Velocity is cleared first so that no leftover motion can shift the object before the
        // exact position comparison.
        agent.velocity = Vector3.Zero;
        agent.isStopped = true;
        var at = agent.transform.position;
        host.RunFrames(30);
        Assert.Equal(at, agent.transform.position);

        agent.isStopped = false;
        // The stop flag is already cleared, so only the zero time scale can be holding the agent
        // here.
        Time.timeScale = 0f;
        host.RunFrames(30);
        Assert.Equal(at, agent.transform.position);
        Time.timeScale = 1f;
        host.RunFrames(30);
        Assert.True(agent.transform.position.X > at.X + 0.5f);

        // Disabling must take the agent out of the crowd at once, with no frame in between, while
        // re-enabling is given two frames to register again.
        agent.enabled = false;
        Assert.Equal(0, NavMesh.Active.Crowd.Count);
        at = agent.transform.position;
        host.RunFrames(30);
        Assert.Equal(at, agent.transform.position);
        agent.enabled = true;
        host.RunFrames(2);
        Assert.Equal(1, NavMesh.Active.Crowd.Count);

        EngineObject.Destroy(agent.gameObject);
        host.RunOneFrame();
        Assert.Equal(0, NavMesh.Active.Crowd.Count);
    }

    [Fact]
    public void A_moved_object_is_followed_and_warp_snaps_to_the_mesh()
    {
        using var host = TestHost.Create();
        NavMesh.Active = NavMeshBuilder.Bake(new NavMeshBuildSettings(), Ground(20f));
        var agent = Spawn(new Vector3(0, 0, 0));
        agent.SetDestination(new Vector3(10, 0, 0));
        host.RunFrames(5);
        agent.transform.position = new Vector3(0, 0, 8); // something else moved it
        bool done = host.RunUntil(() => !agent.hasPath, 60 * 10);
        Assert.True(done);
        Assert.True(Flat(agent.transform.position, new Vector3(10, 0, 0)) < 0.05f);

        // Warp drops the 1.5 m height onto the mesh and discards the path. A target too far from
        // the mesh returns false and leaves the object where it was.
        Assert.True(agent.Warp(new Vector3(-5, 1.5f, -5)));
        Assert.Equal(new Vector3(-5, 0, -5), agent.transform.position);
        Assert.False(agent.hasPath);
        Assert.False(agent.Warp(new Vector3(100, 0, 0)));
        Assert.Equal(new Vector3(-5, 0, -5), agent.transform.position);

        // With an offset of 1 the object rides 1 m above its mesh point, so (2, 1, 2) stands for
        // mesh point (2, 0, 2), and walking to a destination at height 0 must keep Y at 1.
        agent.baseOffset = 1f;
        Assert.True(agent.Warp(new Vector3(2, 1, 2)));
        Assert.Equal(new Vector3(2, 1, 2), agent.transform.position);
        agent.destination = new Vector3(4, 0, 2);
        Assert.True(host.RunUntil(() => !agent.hasPath, 60 * 5));
        Assert.Equal(1f, agent.transform.position.Y, 4);
        Assert.Equal(4f, agent.transform.position.X, 2);
    }
}
