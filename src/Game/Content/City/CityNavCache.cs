using System.Security.Cryptography;
using Hookline.Engine.Navigation;
using Hookline.Engine.Platform;

namespace Hookline.Game.Content.City;

/// <summary>
/// The city's baked navigation mesh kept in the data directory's cache folder, so a start reads it
/// instead of baking it again (a fifth of a second and ~60 MB of bake grids). The file carries the
/// bake's key (<see cref="NavMesh.BakeKey"/>: settings, sources, the baking code's build) and a digest
/// of the mesh: a stale, cut-off or damaged file is baked over.
/// </summary>
public static class CityNavCache
{
    static ReadOnlySpan<byte> Magic => "HLNAVMSH"u8;
    const int KeySize = 32, HeadSize = 8 + KeySize + 32;
    /// <summary>The game's city is ~300 KB; a file past this is not one of ours.</summary>
    const int MaxBytes = 64 << 20;

    /// <summary>Where the mesh of the city with this seed is kept in the folder.</summary>
    public static string PathFor(string folder, int seed) => Path.Combine(folder, $"city-{seed}.navmesh");

    /// <summary>The kept mesh baked under <paramref name="key"/>; null when there is none, or not a sound one.</summary>
    public static NavMesh? TryLoad(string path, byte[] key, NavMeshBuildSettings settings)
    {
        byte[] data;
        try { data = RegularFile.ReadBytes(path, MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (data.Length < HeadSize || !data.AsSpan(0, 8).SequenceEqual(Magic) || !data.AsSpan(8, KeySize).SequenceEqual(key)) return null;
        var mesh = data.AsSpan(HeadSize);
        if (!SHA256.HashData(mesh).AsSpan().SequenceEqual(data.AsSpan(8 + KeySize, 32))) return null;
        try { return NavMesh.FromBytes(settings, mesh); }
        catch (FormatException) { return null; }
    }

    /// <summary>Keeps the mesh baked under <paramref name="key"/>; a folder that takes no file only means the next start bakes again.</summary>
    public static void TrySave(string path, byte[] key, NavMesh navMesh)
    {
        var mesh = navMesh.ToBytes();
        var data = new byte[HeadSize + mesh.Length];
        Magic.CopyTo(data);
        key.CopyTo(data, 8);
        SHA256.HashData(mesh).CopyTo(data, 8 + KeySize);
        mesh.CopyTo(data, HeadSize);
        try { DataDirectory.WriteAllBytesAtomic(path, data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
