/*
 * Checks the crowd that a mesh keeps of its agents: Near must return the agents around a point as
 * they walk, join and leave, and separation must still work when neighbours come from that lookup.
 * Agents join by being warped onto the mesh and leave through Release. Both tests spread many
 * agents over a large ground so that a lookup covers only a small part of them.
 */
using System.Numerics;
using Hookline.Engine.Navigation;
using Xunit;
using static Hookline.Tests.Engine.Navigation.NavScenes;

namespace Hookline.Tests.Engine.Navigation;

public class NavCrowdTests
{
    [Fact]
    public void The_grid_finds_the_agents_near_a_point_as_they_move_join_and_leave()
    {
        var mesh = NavMeshBuilder.Bake(new NavMeshBuildSettings(), Ground(200f));
        var all = new List<NavAgentSim>();
        // A row every 10 m along x: plenty of cells, so queries read the grid, not the whole list.
        for (int i = 0; i < 30; i++)
        {
            var a = new NavAgentSim(mesh);
            a.Warp(new Vector3(-150f + 10f * i, 0f, 0f));
            all.Add(a);
        }
        // One list serves all the queries, so Near has to replace its contents; otherwise the
        // walker found at its goal would still be listed in the query at its old place.
        var found = new List<NavAgentSim>();
        var crowd = mesh.Crowd;
        Assert.Equal(30, crowd.Count);

        // Near gives candidates and may include agents beyond the reach, hence a cap on the count
        // instead of an exact match.
        crowd.Near(new Vector3(0f, 0f, 0f), 6f, found);
        Assert.Contains(all[15], found); // at x = 0
        Assert.DoesNotContain(all[0], found);
        Assert.True(found.Count < 6, $"{found.Count} candidates for a 6 m reach");

        // Walking from x = -150 to x = 0 moves the agent into the cells there.
        var walker = all[0];
        // The walk is 151 m: at 20 m/s with 2.5 s to speed up and as long to slow down it takes
        // about 10 s, inside the 12 s limit.
        walker.Speed = 20f;
        walker.SetDestination(new Vector3(1f, 0f, 3f));
        for (int f = 0; f < 60 * 12 && walker.HasPath; f++) walker.Step(1f / 60f);
        crowd.Near(new Vector3(1f, 0f, 3f), 1f, found);
        Assert.Contains(walker, found);
        crowd.Near(new Vector3(-150f, 0f, 0f), 1f, found);
        Assert.DoesNotContain(walker, found);

        all[15].Release();
        crowd.Near(Vector3.Zero, 6f, found);
        Assert.DoesNotContain(all[15], found);
        Assert.Equal(29, crowd.Count);
    }

    [Fact]
    public void Crowded_agents_still_step_apart_when_the_grid_serves_the_neighbours()
    {
        var mesh = NavMeshBuilder.Bake(new NavMeshBuildSettings(), Ground(200f));
        var a = new NavAgentSim(mesh);
        var b = new NavAgentSim(mesh);
        a.Warp(new Vector3(0f, 0f, 0f));
        b.Warp(new Vector3(0.3f, 0f, 0f));
        // Far-away agents so the neighbours come from the grid.
        for (int i = 0; i < 100; i++) new NavAgentSim(mesh).Warp(new Vector3(-190f + 3.8f * i, 0f, 150f));
        // The goals are 0.3 m apart like the starts, so the two paths run parallel and only
        // separation can widen the gap. After 2 s of a 20 m walk both are still under way.
        a.SetDestination(new Vector3(0f, 0f, 20f));
        b.SetDestination(new Vector3(0.3f, 0f, 20f));
        for (int f = 0; f < 120; f++) { a.Step(1f / 60f); b.Step(1f / 60f); }
        Assert.True(Flat(a.Position, b.Position) >= a.Radius + b.Radius - 0.05f, $"{Flat(a.Position, b.Position)} apart");
    }
}
