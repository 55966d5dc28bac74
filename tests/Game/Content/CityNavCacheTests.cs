/*
 * Checks that a city's navigation mesh kept on disk is byte for byte what a new bake gives, and
 * that an unusable file is replaced instead of used. The cache tests go through
 * CityPrebuild.Current with its folder set inside the data directory: a first Take bakes and
 * leaves the file, the test may then spoil it, and a later Take is compared with FreshBake. The
 * last two tests need neither host nor file: they pass edited bytes to NavMesh.FromBytes and
 * varied inputs to NavMesh.BakeKey.
 */
using System.Diagnostics;
using System.Numerics;
using Hookline.Engine.Navigation;
using Hookline.Engine.Platform;
using Hookline.Game.Content.City;
using Xunit;

namespace Hookline.Tests.Game.Content;

public class CityNavCacheTests
{
    // A coarse grid keeps the bakes quick; the file and its checks are the same at any cell size.
    static readonly CityBuildOptions Coarse = new() { NavCellSize = 1f };

    /// <summary>
    /// Bakes straight from the generated layout without going through the prebuild, so its bytes
    /// are an independent yardstick. Comparing them relies on the same seed and settings giving the
    /// same bytes every time.
    /// </summary>
    static byte[] FreshBake(int seed)
    {
        var layout = CityGenerator.Generate(seed);
        return NavMeshBuilder.Bake(CityBuilder.NavSettings(Coarse), CityBuilder.NavSources(layout)).ToBytes();
    }

    [Fact]
    public void A_kept_mesh_is_the_bake_itself_and_each_take_gets_a_mesh_of_its_own()
    {
        using var host = TestHost.Create();
        var prebuild = CityPrebuild.Current;
        prebuild.CacheFolder = DataDirectory.Combine("cache");
        var baked = prebuild.Take(3, Coarse).NavMesh!;
        Assert.True(File.Exists(CityNavCache.PathFor(prebuild.CacheFolder, 3)));

        prebuild.Start(3, Coarse); // on a worker, as the game does
        var read = prebuild.Take(3, Coarse).NavMesh!;
        // A different object rules out the first mesh being handed out again; the equal bytes then
        // show it has the same content.
        Assert.NotSame(baked, read);
        Assert.Equal(FreshBake(3), read.ToBytes());
        Assert.Equal(baked.IslandCount, read.IslandCount);
        // Equal bytes alone do not show that the mesh read back also works, so both are asked for
        // one long route and must agree on result and corners.
        var (from, to) = (new Vector3(-60f, 0f, -60f), new Vector3(70f, 0f, 50f));
        var a = new NavMeshPath();
        var b = new NavMeshPath();
        Assert.Equal(baked.CalculatePath(from, to, a), read.CalculatePath(from, to, b));
        Assert.Equal(a.corners, b.corners);
    }

    /// <summary>
    /// CutOff, FlippedByte and Garbage spoil the content, OtherCity and OtherCellSize leave a
    /// well-formed file made from other inputs, and Directory and Pipe put something at the path
    /// that is no regular file.
    /// </summary>
    public enum Damage { Missing, CutOff, FlippedByte, Garbage, OtherCity, OtherCellSize, Directory, Pipe }

    [Theory]
    [InlineData(Damage.Missing)]
    [InlineData(Damage.CutOff)]
    [InlineData(Damage.FlippedByte)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.OtherCity)]
    [InlineData(Damage.OtherCellSize)]
    [InlineData(Damage.Directory)]
    [InlineData(Damage.Pipe)]
    public void A_stale_or_damaged_file_is_baked_over_and_the_game_gets_the_true_mesh(Damage damage)
    {
        // The pipe is made by running mkfifo, so elsewhere than on Linux this case passes without
        // checking anything.
        if (damage == Damage.Pipe && !OperatingSystem.IsLinux()) return;
        using var host = TestHost.Create();
        var prebuild = CityPrebuild.Current;
        string folder = prebuild.CacheFolder = DataDirectory.Combine("cache");
        string path = CityNavCache.PathFor(folder, 3);
        prebuild.Take(3, Coarse);
        var good = File.ReadAllBytes(path);
        switch (damage)
        {
            case Damage.Missing: File.Delete(path); break;
            case Damage.CutOff: File.WriteAllBytes(path, good[..(good.Length - 100)]); break;
            case Damage.FlippedByte:
                var flipped = good.ToArray();
                // Flips a single bit 50 bytes from the end. The length stays right, so only a
                // check of the content can notice.
                flipped[^50] ^= 0x10;
                File.WriteAllBytes(path, flipped);
                break;
            // The cast wraps, so i = 37 gives 259, stored as 3: a fixed pattern that is the same
            // in every run.
            case Damage.Garbage: File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray()); break;
            case Damage.OtherCity:
                prebuild.Take(4, Coarse);
                File.Copy(CityNavCache.PathFor(folder, 4), path, overwrite: true);
                break;
            case Damage.OtherCellSize:
                // With the old file gone, what lies at the path afterwards can only come from the
                // take with 1.5 cells.
                File.Delete(path);
                prebuild.Take(3, new CityBuildOptions { NavCellSize = 1.5f }); // same seed, other settings: same file name
                break;
            case Damage.Directory: File.Delete(path); Directory.CreateDirectory(path); break;
            // The wait makes sure the pipe exists before the next take. Opening a pipe that has no
            // writer blocks, so a take that tried to read it would hang here.
            case Damage.Pipe: File.Delete(path); Process.Start("mkfifo", path)!.WaitForExit(); break;
        }

        var mesh = prebuild.Take(3, Coarse).NavMesh!;
        Assert.Equal(FreshBake(3), mesh.ToBytes());
        if (damage is Damage.Directory or Damage.Pipe) return; // nothing can be written over those
        // and the next start reads a sound file again
        var layout = CityGenerator.Generate(3);
        // TryLoad is called directly with the key of the wanted inputs, because another Take would
        // hide a bad file by baking again.
        var key = NavMesh.BakeKey(CityBuilder.NavSettings(Coarse), CityBuilder.NavSources(layout));
        Assert.Equal(FreshBake(3), CityNavCache.TryLoad(path, key, CityBuilder.NavSettings(Coarse))!.ToBytes());
    }

    [Fact]
    public void Mesh_bytes_that_point_outside_the_mesh_are_refused()
    {
        // The obstacle splits the 10 by 8 ground into several linked polygons, which gives the
        // edits below a link to spoil.
        var bytes = NavMeshBuilder.Bake(new NavMeshBuildSettings { CellSize = 0.5f },
            [NavMeshSource.Ground(0, 0, 10, 8), NavMeshSource.Obstacle(new Vector3(5, 1, 4), new Vector3(0.5f, 1, 1))]).ToBytes();
        var settings = new NavMeshBuildSettings { CellSize = 0.5f };
        // The untouched bytes must load and write back unchanged, so that the refusals below can
        // only come from the edits.
        Assert.Equal(bytes, NavMesh.FromBytes(settings, bytes).ToBytes());
        // The polygon count is at byte 4, the link count at byte 8, and the polygons start at byte
        // 12.
        int polys = BitConverter.ToInt32(bytes, 4);
        Assert.True(BitConverter.ToInt32(bytes, 8) > 0, "the polygons around the obstacle are linked");

        var badNeighbour = bytes.ToArray();
        // With 3 polygons, for example, the first link would start at 12 + 3 * 28 = 96.
        int firstLink = 12 + polys * 28; // a polygon: 5 floats and 2 ints; a link starts with its neighbour
        // Neighbours run from 0 to polys - 1, so this value is the first one out of range.
        BitConverter.GetBytes(polys).CopyTo(badNeighbour, firstLink);
        var badCount = bytes.ToArray();
        BitConverter.GetBytes(polys + 1).CopyTo(badCount, 4);
        // a polygon stretched far past any city (its bucket count overflowed), or not a number
        var huge = bytes.ToArray();
        BitConverter.GetBytes(-1e30f).CopyTo(huge, 12);      // the first polygon's MinX
        BitConverter.GetBytes(1e30f).CopyTo(huge, 12 + 8);   // and its MaxX
        var notANumber = bytes.ToArray();
        BitConverter.GetBytes(float.NaN).CopyTo(notANumber, 12 + 4);
        // Two of these are just cut short: one lacks its last byte, the other ends before the link
        // count. Assert.Throws wants exactly FormatException, so an index or overflow error
        // escaping from the reader fails the test too.
        foreach (var bad in new[] { badNeighbour, badCount, bytes[..^1], bytes[..8], huge, notANumber })
            Assert.Throws<FormatException>(() => NavMesh.FromBytes(settings, bad));
    }

    [Fact]
    public void The_bake_key_follows_every_input()
    {
        var settings = new NavMeshBuildSettings { CellSize = 0.5f };
        NavMeshSource[] sources = [NavMeshSource.Ground(0, 0, 10, 4), NavMeshSource.Obstacle(new Vector3(5, 1, 2), new Vector3(0.5f, 1, 1))];
        var key = NavMesh.BakeKey(settings, sources);
        // The copy is another array with equal contents, so the key has to come from the values
        // and not from the array object.
        Assert.Equal(key, NavMesh.BakeKey(settings, sources.ToArray()));
        // Each line from here changes one thing against the first key: the agent radius, an extra
        // argument on the obstacle, the kind of source for the same box, and the number of
        // sources.
        Assert.NotEqual(key, NavMesh.BakeKey(settings with { AgentRadius = 0.45f }, sources));
        Assert.NotEqual(key, NavMesh.BakeKey(settings, [sources[0], NavMeshSource.Obstacle(new Vector3(5, 1, 2), new Vector3(0.5f, 1, 1), 10f)]));
        Assert.NotEqual(key, NavMesh.BakeKey(settings, [sources[0], NavMeshSource.Walkable(new Vector3(5, 1, 2), new Vector3(0.5f, 1, 1))]));
        Assert.NotEqual(key, NavMesh.BakeKey(settings, sources[..1]));
    }
}
