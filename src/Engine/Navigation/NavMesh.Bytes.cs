using System.Buffers.Binary;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Hookline.Engine.Navigation;

public sealed partial class NavMesh
{
    /// <summary>
    /// A digest of everything a bake depends on: the settings, every source, and the build of the baking
    /// code. Two bakes with the same key make the same mesh, so a mesh stored under its key may stand in
    /// for baking it again.
    /// </summary>
    public static byte[] BakeKey(NavMeshBuildSettings settings, IReadOnlyList<NavMeshSource> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData(System.Text.Encoding.UTF8.GetBytes(BakerBuild));
        Span<float> f = stackalloc float[9];
        (f[0], f[1], f[2], f[3], f[4]) = (settings.AgentRadius, settings.AgentHeight, settings.AgentClimb, settings.CellSize, settings.MaxPolygonSize);
        h.AppendData(MemoryMarshal.AsBytes(f[..5]));
        Span<byte> kind = stackalloc byte[1];
        foreach (var s in sources)
        {
            kind[0] = (byte)s.Kind;
            h.AppendData(kind);
            (f[0], f[1], f[2], f[3], f[4], f[5], f[6]) = (s.Center.X, s.Center.Y, s.Center.Z, s.HalfExtents.X, s.HalfExtents.Y, s.HalfExtents.Z, s.YawDegrees);
            h.AppendData(MemoryMarshal.AsBytes(f[..7]));
        }
        return h.GetHashAndReset();
    }

    /// <summary>
    /// The build of this assembly: its module id where the runtime has one (it changes with the code),
    /// and its version, which names the commit.
    /// </summary>
    static readonly string BakerBuild = ReadBakerBuild();

    static string ReadBakerBuild()
    {
        var asm = typeof(NavMesh).Assembly;
        string version = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        string module;
        try { module = asm.ManifestModule.ModuleVersionId.ToString(); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException) { module = ""; }
        return FormatVersion + "|" + module + "|" + version;
    }

    const int FormatVersion = 1;

    /// <summary>The baked polygons and links (what the mesh is made from), as bytes for <see cref="FromBytes"/>.</summary>
    public byte[] ToBytes()
    {
        var p = MemoryMarshal.AsBytes(polys.AsSpan());
        var l = MemoryMarshal.AsBytes(links.AsSpan());
        var bytes = new byte[12 + p.Length + l.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), polys.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), links.Length);
        p.CopyTo(bytes.AsSpan(12));
        l.CopyTo(bytes.AsSpan(12 + p.Length));
        return bytes;
    }

    /// <summary>
    /// The mesh of <see cref="ToBytes"/>, for the settings it was baked with. Throws <see cref="FormatException"/>
    /// when the bytes are not a whole mesh of this format (lengths, links pointing outside it).
    /// </summary>
    public static NavMesh FromBytes(NavMeshBuildSettings settings, ReadOnlySpan<byte> bytes)
    {
        settings.Validate();
        if (bytes.Length < 12 || BinaryPrimitives.ReadInt32LittleEndian(bytes) != FormatVersion)
            throw new FormatException("not a navigation mesh of this format");
        int pc = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]), lc = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        int ps = Unsafe.SizeOf<Poly>(), ls = Unsafe.SizeOf<Link>();
        if (pc < 0 || lc < 0 || (long)pc * ps + (long)lc * ls != bytes.Length - 12)
            throw new FormatException("navigation mesh lengths do not match its size");
        var polys = MemoryMarshal.Cast<byte, Poly>(bytes.Slice(12, pc * ps)).ToArray();
        var links = MemoryMarshal.Cast<byte, Link>(bytes.Slice(12 + pc * ps, lc * ls)).ToArray();
        foreach (ref readonly var p in polys.AsSpan())
        {
            if (p.FirstLink < 0 || p.LinkCount < 0 || (long)p.FirstLink + p.LinkCount > lc)
                throw new FormatException("a polygon's links lie outside the mesh");
            // The mesh files its polygons in buckets over its whole extent: a span no bake makes would ask for
            // more buckets than there is memory (or overflow their count).
            if (!(Within(p.MinX) && Within(p.MaxX) && Within(p.MinZ) && Within(p.MaxZ) && Within(p.Y)) || p.MinX > p.MaxX || p.MinZ > p.MaxZ)
                throw new FormatException("a polygon lies outside the space a mesh may cover");
        }
        foreach (ref readonly var k in links.AsSpan())
        {
            if ((uint)k.Neighbor >= (uint)pc) throw new FormatException("a link leads outside the mesh");
            if (!(Within(k.Ax) && Within(k.Az) && Within(k.Bx) && Within(k.Bz) && Within(k.Y)))
                throw new FormatException("a link lies outside the space a mesh may cover");
        }
        return new NavMesh(settings, polys, links);
    }

    /// <summary>Half the side of the square a read mesh may cover, in metres (a city is a few hundred).</summary>
    public const float MaxReach = 8192f;

    static bool Within(float v) => v >= -MaxReach && v <= MaxReach; // false for NaN too
}
