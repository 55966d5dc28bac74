using System.Numerics;
using Hookline.Engine.Navigation;
using Hookline.Game.Content.City;
using Xunit;

namespace Hookline.Tests.Engine.Navigation;

/// <summary>The game's own city (the Sandbox's, seed 1) baked as the game bakes it, with its exact shortest paths.</summary>
public sealed class GameCityMesh
{
    public readonly NavMesh Mesh;
    public readonly ExactPaths Exact;

    public GameCityMesh()
    {
        var o = new CityBuildOptions();
        Mesh = NavMeshBuilder.Bake(new NavMeshBuildSettings { AgentRadius = o.AgentRadius, CellSize = o.NavCellSize },
            CityBuilder.NavSources(CityGenerator.Generate(1)));
        Exact = new ExactPaths(Mesh);
    }

    public Vector3 RandomPoint(Random rnd)
    {
        while (true)
        {
            var p = new Vector3((float)rnd.NextDouble() * 400f - 200f, 0f, (float)rnd.NextDouble() * 400f - 200f);
            if (Mesh.SamplePosition(p, out var hit, 1f)) return hit.position;
        }
    }

    /// <summary>A point on a portal edge, where agents often stand after crossing one.</summary>
    public Vector3 RandomPortalPoint(Random rnd)
    {
        while (true)
        {
            int poly = rnd.Next(Mesh.PolygonCount);
            int n = Mesh.GetPolygon(poly).NeighborCount;
            if (n == 0) continue;
            var l = Mesh.GetLink(poly, rnd.Next(n));
            return Vector3.Lerp(l.A, l.B, (float)rnd.NextDouble());
        }
    }
}

public class CityPathTests(GameCityMesh city) : IClassFixture<GameCityMesh>
{
    static readonly Vector3 Plaza = new(117.59f, 0f, -37.21f), Kerb = new(153f, 0.15f, -59.82f);

    public static TheoryData<string, Vector3, Vector3> StraightCases => new()
    {
        // The search used to keep the first way it reached a polygon by, not the best: 51.6 m with 5 corners.
        { "clear line across a crossing", Plaza, Kerb },
        // Standing on a portal's edge, with the next portal's end on the same line: the edge's far end became a corner (7.13 m).
        { "start on a portal edge", new(141.273f, 0f, 101.1f), new(135.5f, 0.15f, 100f) },
    };

    [Theory]
    [MemberData(nameof(StraightCases))]
    public void A_clear_straight_line_is_as_long_as_the_path(string name, Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        Assert.True(city.Mesh.CalculatePath(from, to, path), name);
        float exact = city.Exact.Shortest(from, to);
        Assert.Equal(Vector2.Distance(new(from.X, from.Z), new(to.X, to.Z)), exact, 0.01f);
        Assert.Equal(exact, ExactPaths.FlatLength(path), 0.01f);
    }

    [Fact]
    public void Paths_are_within_a_few_percent_of_the_exact_shortest()
    {
        var rnd = new Random(5);
        var path = new NavMeshPath();
        var ratios = new List<float>();
        // Random pairs, then starts on portal edges.
        for (int i = 0; i < 600; i++)
        {
            var a = i < 300 ? city.RandomPoint(rnd) : city.RandomPortalPoint(rnd);
            var b = city.RandomPoint(rnd);
            float exact = city.Exact.Shortest(a, b);
            bool found = city.Mesh.CalculatePath(a, b, path);
            Assert.Equal(float.IsFinite(exact), found);
            if (!found || exact < 1f) continue;
            float ratio = ExactPaths.FlatLength(path) / exact;
            // The exact paths bend 5 mm off the corners, so they may come out a hair longer.
            Assert.True(ratio > 0.998f, $"path {a} -> {b} is {ExactPaths.FlatLength(path):F2} m, shorter than the exact {exact:F2} m");
            ratios.Add(ratio);
        }
        ratios.Sort();
        float median = ratios[ratios.Count / 2], p95 = ratios[(int)(ratios.Count * 0.95)], max = ratios[^1];
        Assert.True(ratios.Count > 500);
        // Routes along a long street used to share its one entry point and come out up to 8 % too long.
        Assert.True(median < 1.015f && p95 < 1.05f && max <= 1.05f, $"ratio to the shortest: median {median:F3}, p95 {p95:F3}, max {max:F3}");
    }

    [Fact]
    public void An_agent_arrives_at_a_goal_on_a_kerb()
    {
        var agent = new NavAgentSim(city.Mesh);
        Assert.True(agent.Warp(Plaza));
        Assert.True(agent.SetDestination(Kerb));
        int steps = 0;
        while (agent.HasPath && steps < 60 * 40) { agent.Step(1f / 60f); steps++; }
        Assert.False(agent.HasPath, $"still walking after {steps / 60f:F0} s, {agent.RemainingDistance:F2} m left");
        Assert.Equal(0f, new Vector2(agent.Position.X - Kerb.X, agent.Position.Z - Kerb.Z).Length(), 0.01f);
        Assert.True(agent.RemainingDistance <= 1e-3f);
    }
}
