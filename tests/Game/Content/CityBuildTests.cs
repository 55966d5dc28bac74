/*
 * Builds whole cities from fixed seeds and checks them with rays, path queries, physics and a
 * camera. The generator turns a seed into a layout, and the builder turns that layout into
 * colliders, meshes, cars and a nav mesh in the current host. The tests then compare the built
 * scene with the layout it came from. Others compare two builds: meshes prepared ahead against
 * meshes made in place, and the shared materials of one host against those of another.
 */
using System.Numerics;
using Hookline.Engine.Navigation;
using Hookline.Engine.Rendering;
using Hookline.Game.Content;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Game.Content.City;
using Hookline.Kits.ThirdPerson.Climbing;
using Hookline.Game.Vocabulary;

namespace Hookline.Tests.Game.Content;

using Physics = Hookline.Engine.Physics.Physics;

public class CityBuildTests
{
    /// <summary>
    /// Builds a city in a new host and runs one frame so it takes effect. Visuals and lighting are
    /// off unless asked for, which spares the ray and path tests the mesh work. The caller must
    /// dispose of the returned host.
    /// </summary>
    static (GameHost host, CityScene city) Build(int seed, bool visuals = false)
    {
        var host = TestHost.Create();
        var city = CityBuilder.Build(CityGenerator.Generate(seed), new CityBuildOptions { Visuals = visuals, Lighting = visuals });
        host.RunFrames(1);
        return (host, city);
    }

    /// <summary>Everything about the city's static renderers that the picture and the frame's culling depend on.</summary>
    static List<string> Renderers(CityScene city) => city.StaticRenderers.Select(r =>
        $"{r.gameObject.name}|{r.gameObject.layer}|{r.material?.name}|{r.castShadows}|{r.mesh!.vertexCount}|{r.mesh.triangles.Length}|" +
        $"{string.Join(",", r.mesh.vertices.Take(4))}|{string.Join(",", r.mesh.colors.Take(2))}|{r.mesh.bounds.center}").ToList();

    [Fact]
    public void A_city_whose_meshes_were_made_ahead_on_a_worker_is_the_one_built_in_place()
    {
        // Only the renderers are compared, so the nav mesh and the cars are left out of the build.
        var options = new CityBuildOptions { BakeNavMesh = false, ParkedCars = false };
        // Kept as text outside the first host's block, so the comparison still works after that
        // host is disposed of.
        List<string> inPlace;
        int inPlaceDetails;
        using (TestHost.Create())
        {
            var city = CityBuilder.Build(CityGenerator.Generate(5), options);
            (inPlace, inPlaceDetails) = (Renderers(city), city.DetailCount);
        }
        using (TestHost.Create())
        {
            var prebuild = CityPrebuild.Current;
            // Start and Take are given the same seed and options, so that Take can hand over the
            // layout with the meshes prepared for it.
            prebuild.Start(5, options, meshes: true);
            var city = CityBuilder.Build(prebuild.Take(5, options), options);
            Assert.Equal(inPlace, Renderers(city));
            Assert.Equal(inPlaceDetails, city.DetailCount);
            // Two empty lists would also be equal; this makes sure there was something to compare.
            Assert.True(inPlace.Count > 20, $"{inPlace.Count} renderers");
        }
        // meshes made for other tiles are not taken: the city is built with the tiles asked for
        using (TestHost.Create())
        {
            var prebuild = CityPrebuild.Current;
            prebuild.Start(5, options, meshes: true);
            // Differs from the prepared options only in its tile size. The layout is still taken
            // with the old options, so the builder itself has to notice that the meshes do not fit
            // and make new ones.
            var coarser = new CityBuildOptions { BakeNavMesh = false, ParkedCars = false, TileSize = 200f };
            var city = CityBuilder.Build(prebuild.Take(5, options), coarser);
            var expected = CityBuilder.Build(CityGenerator.Generate(5), coarser);
            Assert.Equal(Renderers(expected), Renderers(city));
        }
    }

    [Fact]
    public void The_shared_city_and_crate_looks_are_each_hosts_own()
    {
        (Material surface, Mesh crate, Material crateLook) Looks()
        {
            // Two crates from one dropper must share their mesh and material, and repeated
            // requests must give the same surface material. The caller compares the returned
            // objects between hosts.
            var dropper = new GameObject("Dropper").AddComponent<Hookline.Game.Content.Sandbox.CrateDropper>();
            var a = dropper.Drop().GetComponent<MeshRenderer>()!;
            var b = dropper.Drop().GetComponent<MeshRenderer>()!;
            Assert.Same(a.mesh, b.mesh);
            Assert.Same(a.material, b.material);
            Assert.Same(CityBuilder.SurfaceMaterial(), CityBuilder.SurfaceMaterial());
            return (CityBuilder.SurfaceMaterial(), a.mesh!, a.material!);
        }
        using var first = TestHost.Create();
        var ofFirst = Looks();
        // The second host starts while the first is still alive, so the shared looks must follow
        // the current host and not simply be cleared on disposal.
        using var second = TestHost.Create();
        var ofSecond = Looks();
        Assert.NotSame(ofFirst.surface, ofSecond.surface);
        Assert.NotSame(ofFirst.crate, ofSecond.crate);
        Assert.NotSame(ofFirst.crateLook, ofSecond.crateLook);
    }

    [Fact]
    public void A_ray_from_above_lands_on_a_roof_on_the_building_layer_and_one_at_a_lawn_on_grass()
    {
        var (host, city) = Build(3);
        using var _ = host;
        var layout = city.Layout;

        int roofs = 0;
        // Buildings with a negative block number are left out, and the first forty of the rest are
        // tried.
        foreach (var b in layout.Buildings.Where(b => b.Block >= 0).Take(40))
        {
            // Aims at the middle of the building's tallest part. The ray starts at 300 and is 400
            // long, so it reaches down to -100 and cannot fall short of a roof.
            var top = layout.PartsOf(b).ToArray().MaxBy(p => p.Max.Y);
            var c = top.Center;
            Assert.True(Physics.Raycast(new Vector3(c.X, 300f, c.Z), -Vector3.UnitY, out var hit, 400f, 1 << GameLayers.Building));
            Assert.Equal(GameLayers.Building, hit.collider.gameObject.layer);
            Assert.Equal($"Building {b.Index}", hit.collider.gameObject.name);
            // The hit may lie up to 15 m above the layout's roof height, which leaves room for
            // something standing on the roof, but no more than a centimetre below it.
            Assert.InRange(hit.point.Y, layout.RoofHeightAt(c.X, c.Z) - 0.01f, layout.RoofHeightAt(c.X, c.Z) + 15f);
            roofs++;
        }
        // Fails if the layout offered fewer than forty buildings, as the loop would then have
        // checked less than intended.
        Assert.Equal(40, roofs);

        // The ground layer alone: a lawn answers with its tag, the road without it.
        var lawn = layout.GrassPatches[0];
        // The ray starts at a height of 50 over the middle of the lawn and may travel 100, well
        // past the ground.
        Assert.True(Physics.Raycast(lawn.Area.Center(50f), -Vector3.UnitY, out var g, 100f, 1 << GameLayers.Ground));
        Assert.Equal(GameTags.Grass, g.collider.gameObject.tag);
        Assert.Equal(lawn.Top, g.point.Y, 3);
        var road = layout.SpawnPoints[0].Position;
        Assert.True(Physics.Raycast(road + new Vector3(0f, 50f, 0f), -Vector3.UnitY, out var r, 100f, 1 << GameLayers.Ground));
        Assert.NotEqual(GameTags.Grass, r.collider.gameObject.tag);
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
            // Starting 10 m out with a length of 20 m, the ray could go 10 m beyond the slab's
            // centre. A slab set behind its facade would therefore let the wall answer first,
            // without the climbing tag.
            Assert.True(Physics.Raycast(from, -w.Normal, out var hit, 20f, 1 << GameLayers.Building));
            Assert.Equal(GameTags.FreeClimb, hit.collider.gameObject.tag);
        }

        var cars = GameObject.FindGameObjectsWithTag(GameTags.Vehicle);
        Assert.Equal(layout.ParkedCars.Count, cars.Length);
        var start = cars.Select(c => c.transform.position).ToArray();
        // Cars placed inside the road or above it would be pushed or dropped by the physics in
        // these three seconds; a drift of 10 cm or more fails.
        host.RunSeconds(3);
        for (int i = 0; i < cars.Length; i++)
        {
            var body = cars[i].GetComponent<Rigidbody>();
            Assert.NotNull(body);
            Assert.Equal(1200f, body!.mass);
            Assert.Equal(GameLayers.Vehicle, cars[i].layer);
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
        // The farthest spawn point in a straight line from the first gets the stricter check of a
        // complete path. The others need only a successful query.
        var far = spawns.OrderByDescending(s => Vector3.Distance(s.position, spawns[0].position)).First();
        Assert.True(nav!.CalculatePath(spawns[0].position, far.position, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        for (int i = 1; i < spawns.Count; i++) Assert.True(nav.CalculatePath(spawns[0].position, spawns[i].position, path), $"no path to spawn {i}");

        foreach (var yard in city.Layout.Courtyards)
        {
            var inside = yard.Area.Center(city.Layout.Settings.SidewalkHeight) + new Vector3(3f, 0f, 3f);
            // The yard floor has nav mesh of its own, so the failed path below means that the yard
            // is cut off and not merely that the point is off the mesh.
            Assert.True(nav.SamplePosition(inside, out var hit, 1f), "the yard floor is on the mesh");
            Assert.True(yard.Area.Contains(hit.position));
            Assert.False(nav.CalculatePath(spawns[0].position, inside, path));
            // The path object is reused between queries, so this also checks that a failed one
            // does not leave the earlier complete status behind.
            Assert.NotEqual(NavMeshPathStatus.PathComplete, path.status);
        }
    }

    [Fact]
    public void The_static_city_draws_in_few_calls_and_leaves_far_small_things_out()
    {
        var (host, city) = Build(1, visuals: true);
        using var _ = host;
        var renderers = city.StaticRenderers;
        Assert.All(renderers, r => Assert.True(r.mesh!.vertexCount <= Mesh.MaxGpuVertices));
        Assert.All(renderers, r => r.mesh!.Validate());
        var layout = city.Layout;
        int pieces = layout.Parts.Count + layout.RoofDetails.Count + layout.Trees.Count + layout.Lamps.Count + layout.Markings.Count;
        // Requires more than eight pieces to a mesh on average: 800 pieces must fit in fewer than
        // 100 meshes. Without such merging, each small part would cost a draw of its own.
        Assert.True(renderers.Count * 8 < pieces, $"{renderers.Count} meshes for {pieces} pieces");
        Assert.NotNull(GameObject.FindObjectOfType<Light>());

        // A camera in the street, as a player sees the city.
        var cam = new GameObject("Eye").AddComponent<Camera>();
        // The view reaches 40 m past the end of the fog, so the far plane does not cut off
        // anything that is still visible.
        cam.farClipPlane = CityBuilder.FogEnd + 40f;
        var spawn = city.SpawnPoints[0];
        cam.transform.position = spawn.position + new Vector3(0f, 1.8f, 0f);
        cam.transform.rotation = spawn.rotation;
        host.RunFrames(2);
        var render = host.GetSystem<RenderSystem>();
        Assert.InRange(render.DrawCallsLastFrame, 10, 200);
        // The culling switches renderers off through their enabled flag, so the ones still on
        // after these frames are those left in the picture.
        var shown = renderers.Where(r => r.enabled).ToArray();
        Assert.True(shown.Length < renderers.Count, "far details are left out");
        Assert.InRange(shown.Sum(r => r.mesh!.triangleCount), 5_000, 40_000);

        // Far away the same details go off, and those near the new spot come on.
        static bool Small(MeshRenderer r) => r.mesh!.name.Split(' ')[0] is "Detail" or "Props" or "Glow" or "Marks";
        // Fixes the set of small renderers shown at the first spot. Their enabled flags are read
        // again after the move, so the later count tells how many of these same ones stayed on.
        var near = shown.Where(Small).ToArray();
        Assert.NotEmpty(near);
        // Negating the spawn position moves the camera to the opposite side of the city's origin,
        // at eye height again.
        cam.transform.position = -spawn.position + new Vector3(0f, 1.8f, 0f);
        host.RunFrames(1);
        // Fewer than half may remain, by whole-number division: with 9 shown before, 9 / 2 is 4,
        // so at most 3 may still be on. The last check makes sure that the new spot has details of
        // its own and that the culling did not just turn everything off.
        Assert.True(near.Count(r => r.enabled) < near.Length / 2);
        Assert.True(city.DetailsShown > 0);
    }
}
