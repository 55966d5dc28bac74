using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.Navigation;
using Hookline.Game.Content;
using Xunit;

namespace Hookline.Tests.Game.Content;

public class CityBuildTests
{
    static (GameHost host, CityScene city) Build(int seed, bool visuals = false)
    {
        var host = TestHost.Create();
        var city = CityBuilder.Build(CityGenerator.Generate(seed), new CityBuildOptions { Visuals = visuals, Lighting = visuals });
        host.RunFrames(1);
        return (host, city);
    }

    [Fact]
    public void A_ray_from_above_lands_on_a_roof_on_the_building_layer_and_one_at_a_lawn_on_grass()
    {
        var (host, city) = Build(3);
        using var _ = host;
        var layout = city.Layout;

        int roofs = 0;
        foreach (var b in layout.Buildings.Where(b => b.Block >= 0).Take(40))
        {
            var top = layout.PartsOf(b).ToArray().MaxBy(p => p.Max.Y);
            var c = top.Center;
            Assert.True(Physics.Raycast(new Vector3(c.X, 300f, c.Z), -Vector3.UnitY, out var hit, 400f, 1 << CityLayers.Building));
            Assert.Equal(CityLayers.Building, hit.collider.gameObject.layer);
            Assert.Equal($"Building {b.Index}", hit.collider.gameObject.name);
            Assert.InRange(hit.point.Y, layout.RoofHeightAt(c.X, c.Z) - 0.01f, layout.RoofHeightAt(c.X, c.Z) + 15f);
            roofs++;
        }
        Assert.Equal(40, roofs);

        // The ground layer alone: a lawn answers with its tag, the road without it.
        var lawn = layout.GrassPatches[0];
        Assert.True(Physics.Raycast(lawn.Area.Center(50f), -Vector3.UnitY, out var g, 100f, 1 << CityLayers.Ground));
        Assert.Equal(CityTags.Grass, g.collider.gameObject.tag);
        Assert.Equal(lawn.Top, g.point.Y, 3);
        var road = layout.SpawnPoints[0].Position;
        Assert.True(Physics.Raycast(road + new Vector3(0f, 50f, 0f), -Vector3.UnitY, out var r, 100f, 1 << CityLayers.Ground));
        Assert.NotEqual(CityTags.Grass, r.collider.gameObject.tag);
        Assert.Equal(0f, r.point.Y, 3);
    }

    [Fact]
    public void Climb_walls_stand_in_front_of_their_facade_and_parked_cars_rest_on_the_road()
    {
        var (host, city) = Build(5);
        using var _ = host;
        var layout = city.Layout;
        foreach (var w in layout.ClimbWalls)
        {
            // A level ray towards the facade meets the climbable slab before the wall behind it.
            var from = w.Center + w.Normal * 10f;
            Assert.True(Physics.Raycast(from, -w.Normal, out var hit, 20f, 1 << CityLayers.Building));
            Assert.Equal(CityTags.FreeClimb, hit.collider.gameObject.tag);
        }

        var cars = GameObject.FindGameObjectsWithTag(CityTags.Vehicle);
        Assert.Equal(layout.ParkedCars.Count, cars.Length);
        var start = cars.Select(c => c.transform.position).ToArray();
        host.RunSeconds(3);
        for (int i = 0; i < cars.Length; i++)
        {
            var body = cars[i].GetComponent<Rigidbody>();
            Assert.NotNull(body);
            Assert.Equal(1200f, body!.mass);
            Assert.Equal(CityLayers.Vehicle, cars[i].layer);
            Assert.True(Vector3.Distance(start[i], cars[i].transform.position) < 0.1f, $"car {i} moved from {start[i]} to {cars[i].transform.position}");
        }
    }

    [Fact]
    public void The_nav_mesh_joins_the_spawn_points_and_leaves_courtyards_unreachable()
    {
        var (host, city) = Build(7);
        using var _ = host;
        var nav = city.NavMesh;
        Assert.NotNull(nav);
        Assert.Same(nav, NavMesh.Active);
        var spawns = city.SpawnPoints;
        Assert.Equal(city.Layout.SpawnPoints.Count, spawns.Count);

        var path = new NavMeshPath();
        var far = spawns.OrderByDescending(s => Vector3.Distance(s.position, spawns[0].position)).First();
        Assert.True(nav!.CalculatePath(spawns[0].position, far.position, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        for (int i = 1; i < spawns.Count; i++) Assert.True(nav.CalculatePath(spawns[0].position, spawns[i].position, path), $"no path to spawn {i}");

        foreach (var yard in city.Layout.Courtyards)
        {
            var inside = yard.Area.Center(city.Layout.Settings.SidewalkHeight) + new Vector3(3f, 0f, 3f);
            Assert.True(nav.SamplePosition(inside, out var hit, 1f), "the yard floor is on the mesh");
            Assert.True(yard.Area.Contains(hit.position));
            Assert.False(nav.CalculatePath(spawns[0].position, inside, path));
            Assert.NotEqual(NavMeshPathStatus.PathComplete, path.status);
        }
    }

    [Fact]
    public void The_static_city_is_a_handful_of_merged_meshes()
    {
        var (host, city) = Build(1, visuals: true);
        using var _ = host;
        var renderers = city.StaticRenderers;
        // A few meshes per tile of the map, however many thousand boxes went into them.
        int pieces = city.Layout.Parts.Count + city.Layout.RoofDetails.Count + city.Layout.Trees.Count + city.Layout.Lamps.Count + city.Layout.Markings.Count;
        Assert.InRange(renderers.Count, 10, 150);
        Assert.True(renderers.Count * 20 < pieces, $"{renderers.Count} meshes for {pieces} pieces");
        Assert.All(renderers, r => Assert.True(r.mesh!.vertexCount <= Mesh.MaxGpuVertices));
        Assert.All(renderers, r => r.mesh!.Validate());
        int triangles = renderers.Sum(r => r.mesh!.triangleCount);
        Assert.InRange(triangles, 20_000, 250_000);
        Assert.NotNull(GameObject.FindObjectOfType<Light>());
    }
}
