using System.Diagnostics;
using System.Numerics;
using Hookline.Engine.Navigation;
using Hookline.Game.Content.AITest;
using Hookline.Game.Content.City;

namespace Hookline.Bench;

/// <summary>
/// Navigation agents alone (no engine objects) walking to random destinations on the AITest city's mesh,
/// spread over the whole city, stepped at 1/60 s: the time of one frame of the whole crowd,
/// where the avoidance between agents is what grows with the count. Arguments: counts (default 200 768 1536 3072).
/// </summary>
public static class CrowdBench
{
    public static void Run(string[] args)
    {
        var counts = args.Select(a => int.TryParse(a, out var n) ? n : 0).Where(n => n > 0).ToArray();
        if (counts.Length == 0) counts = new[] { 200, 768, 1536, 3072 };
        var layout = CityGenerator.Generate(AITestScene.CitySeed);
        var mesh = NavMeshBuilder.Bake(new NavMeshBuildSettings { AgentRadius = 0.4f, CellSize = 0.3f }, CityBuilder.NavSources(layout));
        foreach (int n in counts)
        {
            var rnd = new Random(3);
            Vector3 Random()
            {
                var p = mesh.BoundsMin + (mesh.BoundsMax - mesh.BoundsMin) * new Vector3((float)rnd.NextDouble(), 0f, (float)rnd.NextDouble());
                return mesh.SamplePosition(p, out var h, 30f) ? h.position : p;
            }
            var agents = new List<NavAgentSim>();
            for (int i = 0; i < n; i++)
            {
                var a = new NavAgentSim(mesh) { Speed = 1.4f, Radius = 0.4f };
                a.Warp(Random());
                a.SetDestination(Random());
                agents.Add(a);
            }
            const float dt = 1f / 60f;
            for (int f = 0; f < 60; f++) foreach (var a in agents) a.Step(dt); // warm-up
            const int frames = 300;
            var times = new double[frames];
            for (int f = 0; f < frames; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                foreach (var a in agents)
                {
                    if (!a.HasPath) a.SetDestination(Random());
                    a.Step(dt);
                }
                times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            Array.Sort(times);
            Console.WriteLine($"{n} agents: {times.Average():F2} ms a frame (p50 {times[frames / 2]:F2}, p95 {times[frames * 95 / 100]:F2}), {times.Average() * 1000 / n:F2} us an agent");
            foreach (var a in agents) a.Release();
        }
    }
}
