/*
 * Checks generated cities as plain data, without a scene or physics: a seed goes into
 * CityGenerator.Generate and the returned lists are tested by geometry. The layout rules run over
 * several seeds, since one that holds for one seed can fail for another. The lists refer to each
 * other by index, a part to its building and a building to its block, and several tests walk that
 * chain. PartAt gives the part that covers a point, or -1 where there is none, which serves to
 * find gaps in walls as well as free ground.
 */
using System.Numerics;
using Hookline.Game.Content;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Game.Content.City;

namespace Hookline.Tests.Game.Content;

public class CityLayoutTests
{
    /// <summary>
    /// Each value is one run of each theory that names this field, so a seed added here is tested
    /// against all those rules.
    /// </summary>
    public static readonly TheoryData<int> Seeds = new() { 1, 2, 7, 42, 1234, 99991 };

    [Fact]
    public void Same_seed_gives_the_same_city_whatever_the_global_random_source_did()
    {
        // The global source is put in two different states, with a value drawn before the second
        // city, so a generator that read from it would give different results.
        Rng.InitState(5);
        var a = CityGenerator.Generate(7);
        Rng.InitState(123);
        _ = Rng.value;
        var b = CityGenerator.Generate(7);

        // The lists are compared element by element, so order counts as well as content.
        Assert.Equal(a.Grid, b.Grid);
        Assert.Equal(a.Streets, b.Streets);
        Assert.Equal(a.Blocks, b.Blocks);
        Assert.Equal(a.Buildings, b.Buildings);
        Assert.Equal(a.Parts, b.Parts);
        Assert.Equal(a.RoofDetails, b.RoofDetails);
        Assert.Equal(a.GrassPatches, b.GrassPatches);
        Assert.Equal(a.Trees, b.Trees);
        Assert.Equal(a.Lamps, b.Lamps);
        Assert.Equal(a.ParkedCars, b.ParkedCars);
        Assert.Equal(a.ClimbWalls, b.ClimbWalls);
        Assert.Equal(a.Fountains, b.Fountains);
        Assert.Equal(a.Markings, b.Markings);
        Assert.Equal(a.Courtyards, b.Courtyards);
        Assert.Equal(a.SpawnPoints, b.SpawnPoints);
    }

    [Fact]
    public void Different_seeds_give_different_cities()
    {
        var a = CityGenerator.Generate(1);
        var b = CityGenerator.Generate(2);
        // Each of the three must differ by itself: a seed that moved buildings but left the
        // streets alone would fail here.
        Assert.NotEqual(a.Streets, b.Streets);
        Assert.NotEqual(a.Parts, b.Parts);
        Assert.NotEqual(a.SpawnPoints, b.SpawnPoints);
    }

    [Theory, MemberData(nameof(Seeds))]
    public void Spawn_points_are_many_free_on_the_road_and_spread_over_the_map(int seed)
    {
        var city = CityGenerator.Generate(seed);
        var s = city.Settings;
        var spawns = city.SpawnPoints;
        Assert.True(spawns.Count >= 16, $"only {spawns.Count} spawn points");

        foreach (var sp in spawns)
        {
            var p = sp.Position;
            Assert.Equal(0f, p.Y);
            Assert.Contains(city.Streets, st => st.Area.Contains(p));
            Assert.DoesNotContain(city.Blocks, b => b.Area.Contains(p));
            // The footprint is widened by 1 m, so the point must keep that distance and not merely
            // lie outside the wall.
            Assert.DoesNotContain(city.Parts, part => part.Footprint.Inflate(1f).Contains(p));
            Assert.DoesNotContain(city.ParkedCars, c => c.Footprint.Inflate(1f).Contains(p));
            // Measured on the ground plane from the lamp's base; height plays no part.
            Assert.DoesNotContain(city.Lamps, l => Vector2.Distance(new(l.Base.X, l.Base.Z), new(p.X, p.Z)) < 1f);
            Assert.DoesNotContain(city.Trees, t => Vector2.Distance(new(t.Base.X, t.Base.Z), new(p.X, p.Z)) < 1f);
            // Each faces down its street: the road goes on ahead of it.
            var ahead = p + Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, sp.YawDegrees, 0f)) * 20f;
            // A yaw of 0 looks along +Z, and the point tested is 20 m on: a spawn at the origin
            // with a yaw of 90 tests (20, 0, 0).
            Assert.True(city.IsOnRoad(ahead.X, ahead.Z), $"spawn at {p} faces off the road (yaw {sp.YawDegrees})");
        }
        // Starting j at i + 1 measures each pair once and keeps a point from being compared with
        // itself.
        for (int i = 0; i < spawns.Count; i++)
            for (int j = i + 1; j < spawns.Count; j++)
                Assert.True(Vector3.Distance(spawns[i].Position, spawns[j].Position) >= s.SpawnSpacing, $"spawns {i} and {j} too close");

        // Every quarter of the map gets its share.
        var g = city.Grid;
        foreach (var (qx, qz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
        {
            // Sign gives 0 for a point exactly on a centre line, so such a point counts towards no
            // quarter. Two in each make 8 of the 16 or more, and the rest may lie anywhere.
            int n = spawns.Count(sp => MathF.Sign(sp.Position.X - g.CenterX) == qx && MathF.Sign(sp.Position.Z - g.CenterZ) == qz);
            Assert.True(n >= 2, $"quarter ({qx},{qz}) has {n} spawn points");
        }
    }

    [Theory, MemberData(nameof(Seeds))]
    public void Buildings_stay_on_their_lots_off_the_streets_and_apart(int seed)
    {
        var city = CityGenerator.Generate(seed);
        var parts = city.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            var f = p.Footprint;
            // A part needs a real volume first, as an empty footprint could slip through the
            // overlap checks below.
            Assert.True(f.Width > 0f && f.Depth > 0f && p.Max.Y > p.Min.Y);
            Assert.DoesNotContain(city.Streets, st => st.Area.Overlaps(f));
            // Goes from part to building to block to reach the lot; the 0.01 m below allows for
            // rounding.
            var lot = city.Blocks[city.Buildings[p.Building].Block].Lot;
            Assert.True(f.MinX >= lot.MinX - 0.01f && f.MaxX <= lot.MaxX + 0.01f && f.MinZ >= lot.MinZ - 0.01f && f.MaxZ <= lot.MaxZ + 0.01f,
                $"part {i} leaves its lot");
            // Parts of one building may meet, so just those of different buildings are compared,
            // each pair once.
            for (int j = i + 1; j < parts.Count; j++)
                if (parts[j].Building != p.Building)
                    Assert.False(f.Overlaps(parts[j].Footprint), $"parts {i} and {j} of different buildings overlap");
        }
        foreach (var car in city.ParkedCars)
        {
            Assert.True(city.IsOnRoad(car.Footprint.MinX, car.Footprint.MinZ) && city.IsOnRoad(car.Footprint.MaxX, car.Footprint.MaxZ));
            // The search finds the car itself too, so exactly one match means that no other car
            // overlaps it.
            Assert.Single(city.ParkedCars, c => c.Footprint.Overlaps(car.Footprint));
        }
        foreach (var tree in city.Trees) Assert.Equal(-1, city.PartAt(tree.Base.X, tree.Base.Z));
        foreach (var lamp in city.Lamps) Assert.Equal(-1, city.PartAt(lamp.Base.X, lamp.Base.Z));
    }

    [Theory, MemberData(nameof(Seeds))]
    public void The_city_is_varied(int seed)
    {
        var city = CityGenerator.Generate(seed);
        var s = city.Settings;
        Assert.InRange(city.Grid.Width, 300f, 400f);
        Assert.All(city.Buildings, b => Assert.InRange(b.Height, s.MinBuildingHeight, s.MaxBuildingHeight));
        // The range above would also pass a city of equal heights; one building under 15 m and one
        // over 60 m force a spread.
        Assert.True(city.Buildings.Min(b => b.Height) < 15f);
        Assert.True(city.Buildings.Max(b => b.Height) > 60f);
        Assert.Contains(city.Buildings, b => b.Shape == BuildingShape.SteppedTower && b.PartCount >= 2);
        Assert.Contains(city.Buildings, b => b.Shape == BuildingShape.LShape && b.PartCount == 2);
        // Of 100 buildings at least 51 must have facades that differ from each other.
        Assert.True(city.Buildings.Select(b => b.Facade).Distinct().Count() > city.Buildings.Count / 2);
        // Walks the enum, so a newly added kind must turn up in the city of each seed or this
        // fails.
        foreach (var kind in Enum.GetValues<RoofDetailKind>()) Assert.Contains(city.RoofDetails, d => d.Kind == kind);
        Assert.Contains(city.Blocks, b => b.Kind == CityBlockKind.Park);
        Assert.Contains(city.GrassPatches, g => city.Blocks[g.Block].Kind == CityBlockKind.Park);
        Assert.True(city.Trees.Count > 50 && city.Lamps.Count > 50, $"{city.Trees.Count} trees, {city.Lamps.Count} lamps");
        Assert.InRange(city.ParkedCars.Count, 4, s.MaxParkedCars);
        Assert.True(city.Markings.Count > 100);

        // Street streets are 12-16 m and blocks 40-60 m.
        Assert.All(city.Streets, st => Assert.InRange(st.Width, s.StreetMin, s.StreetMax));
        // The bounds leave slack round the 40-60 m: 4 m below and 6 m above. Edge blocks are
        // exempt.
        Assert.All(city.Blocks.Where(b => b.Kind != CityBlockKind.Edge), b => { Assert.InRange(b.Area.Width, 36f, 66f); Assert.InRange(b.Area.Depth, 36f, 66f); });
    }

    [Theory, MemberData(nameof(Seeds))]
    public void Courtyards_are_closed_all_round_by_buildings(int seed)
    {
        var city = CityGenerator.Generate(seed);
        Assert.NotEmpty(city.Courtyards);
        foreach (var yard in city.Courtyards)
        {
            var a = yard.Area;
            Assert.True(a.Width >= 12f && a.Depth >= 12f);
            Assert.Equal(-1, city.PartAt(a.CenterX, a.CenterZ));
            // Walk the yard's outline half a metre outside it: every step is inside a building.
            for (float t = 0f; t <= 1f; t += 0.005f)
            {
                // One t gives a point on each of the four sides. A 40 m yard has an outline of 41
                // m a side, so 200 steps probe it about every 0.2 m.
                foreach (var (x, z) in new[]
                {
                    (Mathf.Lerp(a.MinX - 0.5f, a.MaxX + 0.5f, t), a.MinZ - 0.5f), (Mathf.Lerp(a.MinX - 0.5f, a.MaxX + 0.5f, t), a.MaxZ + 0.5f),
                    (a.MinX - 0.5f, Mathf.Lerp(a.MinZ - 0.5f, a.MaxZ + 0.5f, t)), (a.MaxX + 0.5f, Mathf.Lerp(a.MinZ - 0.5f, a.MaxZ + 0.5f, t)),
                })
                {
                    int part = city.PartAt(x, z);
                    Assert.True(part >= 0, $"gap in the courtyard wall at ({x}, {z})");
                    // The wall must belong to the yard's own block, so a neighbouring block's
                    // building cannot close it.
                    Assert.Equal(yard.Block, city.Buildings[city.Parts[part].Building].Block);
                }
            }
        }
    }

    [Theory, MemberData(nameof(Seeds))]
    public void The_ring_of_edge_buildings_closes_the_city(int seed)
    {
        var city = CityGenerator.Generate(seed);
        // The line probed runs half a metre beyond the sidewalk round the grid, where the edge
        // buildings have to stand.
        var ring = city.Grid.Inflate(city.Settings.SidewalkWidth + 0.5f);
        for (float t = 0f; t <= 1f; t += 0.001f)
        {
            // x and z advance together, so each step probes all four sides. A side of 400 m is
            // probed about every 0.4 m.
            float x = Mathf.Lerp(ring.MinX, ring.MaxX, t), z = Mathf.Lerp(ring.MinZ, ring.MaxZ, t);
            foreach (var (px, pz) in new[] { (x, ring.MinZ), (x, ring.MaxZ), (ring.MinX, z), (ring.MaxX, z) })
                Assert.True(city.PartAt(px, pz) >= 0, $"gap in the edge ring at ({px}, {pz})");
        }
    }

    [Theory, MemberData(nameof(Seeds))]
    public void Climb_walls_are_thin_slabs_just_in_front_of_their_facade(int seed)
    {
        var city = CityGenerator.Generate(seed);
        Assert.True(city.ClimbWalls.Count >= city.Settings.MinClimbWalls);
        foreach (var w in city.ClimbWalls)
        {
            var part = city.Parts[city.Buildings[w.Building].FirstPart];
            // The dot product picks the size along the normal, whichever way that points: size (8,
            // 20, 0.2) with normal (0, 0, -1) gives 0.2.
            float thickness = Vector3.Dot(w.Size, Vector3.Abs(w.Normal));
            Assert.InRange(thickness, 0.05f, 0.3f);
            Assert.True(w.Size.Y > 5f);
            // Its back face is a few centimetres off the facade it covers, on the outside.
            float back = Vector3.Dot(w.Center, w.Normal) - thickness * 0.5f;
            // A normal towards +X or +Z faces out from the part's Max side, the others from Min.
            // With normal (-1, 0, 0), Min.X = 10 and a 0.2 m slab centred at X = 9.85, facade is
            // -10 and back is -9.85 - 0.1 = -9.95, a gap of 0.05 m.
            float facade = Vector3.Dot(w.Normal.X + w.Normal.Z > 0 ? part.Max : part.Min, w.Normal);
            Assert.InRange(back - facade, 0f, 0.1f);
            // FromCenter takes half sizes, hence the factor of 0.5. The slab must overlap no
            // building, its own included, and no street.
            var f = CityRect.FromCenter(w.Center.X, w.Center.Z, w.Size.X * 0.5f, w.Size.Z * 0.5f);
            Assert.DoesNotContain(city.Parts, p => p.Footprint.Overlaps(f));
            Assert.DoesNotContain(city.Streets, st => st.Area.Overlaps(f));
        }
    }

    [Fact]
    public void Settings_that_leave_no_room_are_refused()
    {
        // Each case spoils one thing and keeps the other defaults: a map of just 50 m, then a
        // street minimum of 20 above its maximum of 10. Assert.Throws wants exactly
        // ArgumentException, so a derived type would fail.
        Assert.Throws<ArgumentException>(() => CityGenerator.Generate(1, new CitySettings { Size = 50f }));
        Assert.Throws<ArgumentException>(() => CityGenerator.Generate(1, new CitySettings { StreetMin = 20f, StreetMax = 10f }));
    }
}
