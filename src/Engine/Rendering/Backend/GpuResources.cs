using System.Runtime.CompilerServices;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Hookline.Engine.Rendering.Backend;

/// <summary>
/// GPU copies of meshes and textures, uploaded on first use and again after an edit. Each engine
/// object points at its copy; a weak list finds the copies whose owner is gone.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// The version is the mesh's at the last upload; the parts are current only while the two
    /// match.
    /// </summary>
    sealed class GpuMesh
    {
        public RL.Mesh[] parts = Array.Empty<RL.Mesh>();
        public int version;
    }

    /// <summary>
    /// For a render target, tex is the colour texture inside rt, not a second texture, and the
    /// version is not consulted.
    /// </summary>
    internal sealed class GpuTexture
    {
        public RL.Texture2D tex;
        public RL.RenderTexture2D rt;
        public bool isTarget;
        public int version;
    }

    /// <summary>
    /// The GPU side is held strongly, so its ids can still be freed after the owner is gone.
    /// </summary>
    readonly List<(WeakReference<Mesh> owner, GpuMesh gpu)> meshes = new();
    readonly List<(WeakReference<Texture2D> owner, GpuTexture gpu)> textures = new();

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    /// <summary>Raylib's default 1x1 white texture (not ours to free).</summary>
    public readonly RL.Texture2D White = new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>The mesh's parts on the GPU (uploaded or refreshed as needed).</summary>
    public RL.Mesh[] MeshParts(Mesh mesh)
    {
        var kept = Array.Empty<RL.Mesh>();
        if (mesh.gpu is GpuMesh g)
        {
            if (g.version == mesh.version) return g.parts;
            kept = g.parts; // a mesh edited every frame (a rope, a tracer) fills the same array again
            Unload(g); // edited since the upload
        }
        else
        {
            g = new GpuMesh();
            mesh.gpu = g;
            meshes.Add((new WeakReference<Mesh>(mesh), g));
        }
        var parts = mesh.GpuParts();
        g.parts = kept.Length == parts.Length ? kept : new RL.Mesh[parts.Length];
        for (int i = 0; i < parts.Length; i++) g.parts[i] = Upload(parts[i]);
        g.version = mesh.version;
        return g.parts;
    }

    // the first frame uploads every mesh in view, ~60 thousand vertices: optimised at once, not first at the quick tier
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static RL.Mesh Upload(Mesh m)
    {
        m.Validate();
        int vc = m.vertexCount, tc = m.triangleCount;
        var rm = new RL.Mesh(vc, tc);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocIndices();
        var verts = m.vertices; var norms = m.normals; var uvs = m.uv; var cols = m.colors; var tris = m.triangles;
        float* pv = rm.Vertices, pn = rm.Normals, pt = rm.TexCoords;
        for (int i = 0; i < vc; i++)
        {
            pv[i * 3] = verts[i].X; pv[i * 3 + 1] = verts[i].Y; pv[i * 3 + 2] = verts[i].Z;
            var n = norms.Length == vc ? norms[i] : Vector3.UnitY;
            pn[i * 3] = n.X; pn[i * 3 + 1] = n.Y; pn[i * 3 + 2] = n.Z;
            var t = uvs.Length == vc ? uvs[i] : Vector2.Zero;
            pt[i * 2] = t.X; pt[i * 2 + 1] = t.Y;
        }
        if (cols.Length == vc)
        {
            rm.AllocColors();
            byte* pc = rm.Colors;
            for (int i = 0; i < vc; i++)
            {
                var c = cols[i];
                pc[i * 4] = Core.Color.ToByte(c.r); pc[i * 4 + 1] = Core.Color.ToByte(c.g); pc[i * 4 + 2] = Core.Color.ToByte(c.b); pc[i * 4 + 3] = Core.Color.ToByte(c.a);
            }
        }
        var bones = m.boneIndices;
        if (bones.Length == vc)
        {
            // the bone index and the no-shadow mark ride in the second texture coordinate (the lit and depth programs read them there)
            rm.AllocTexCoords2();
            float* pb = rm.TexCoords2;
            for (int i = 0; i < vc; i++)
            {
                pb[i * 2] = bones[i] & ~Mesh.NoShadow;
                pb[i * 2 + 1] = (bones[i] & Mesh.NoShadow) != 0 ? 1f : 0f;
            }
        }
        ushort* pi = rm.Indices;
        for (int i = 0; i < tris.Length; i++) pi[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref rm, false);
        // the managed mesh keeps the CPU copy; drop Raylib's, except the indices: DrawMesh draws
        // indexed only while that pointer is set
        Raylib.MemFree(rm.Vertices); rm.Vertices = null;
        Raylib.MemFree(rm.Normals); rm.Normals = null;
        Raylib.MemFree(rm.TexCoords); rm.TexCoords = null;
        if (rm.Colors != null) { Raylib.MemFree(rm.Colors); rm.Colors = null; }
        if (rm.TexCoords2 != null) { Raylib.MemFree(rm.TexCoords2); rm.TexCoords2 = null; }
        return rm;
    }

    static void Unload(GpuMesh g)
    {
        foreach (var p in g.parts) Raylib.UnloadMesh(p);
        // Emptied so that a second unload cannot free the same ids twice.
        g.parts = Array.Empty<RL.Mesh>();
    }

    /// <summary>The GPU copy of a texture (uploading or refreshing it as needed).</summary>
    public GpuTexture Texture(Texture2D t)
    {
        if (t.gpu is GpuTexture g)
        {
            if (g.isTarget || g.version == t.version) return g;
            // pixels changed: same size, so update in place
            fixed (byte* p = t.rgba) Raylib.UpdateTexture(g.tex, p);
            if (t.filterMode == FilterMode.Trilinear) Raylib.GenTextureMipmaps(ref g.tex);
            g.version = t.version;
            return g;
        }
        g = new GpuTexture { version = t.version };
        if (t is RenderTexture)
        {
            g.rt = Raylib.LoadRenderTexture(t.width, t.height);
            g.tex = g.rt.Texture;
            g.isTarget = true;
        }
        else
        {
            int levels = 1;
            var data = t.filterMode == FilterMode.Trilinear ? MipChain.Build(t.rgba, t.width, t.height, 4, out levels) : t.rgba;
            fixed (byte* p = data)
            {
                uint id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, levels);
                g.tex = new RL.Texture2D { Id = id, Width = t.width, Height = t.height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }
        Raylib.SetTextureFilter(g.tex, t.filterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Bilinear => TextureFilter.Bilinear,
            _ => g.tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(g.tex, t.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        t.gpu = g;
        textures.Add((new WeakReference<Texture2D>(t), g));
        return g;
    }

    static void Unload(GpuTexture g)
    {
        // Unloading the target also frees its colour texture, so g.tex must not be unloaded as
        // well.
        if (g.isTarget) Raylib.UnloadRenderTexture(g.rt);
        else Raylib.UnloadTexture(g.tex);
    }

    /// <summary>Frees the copies whose mesh or texture was collected.</summary>
    public void CollectGarbage()
    {
        // Walks backwards because RemoveAt shifts later entries down; going forwards would skip
        // the one after each removal.
        for (int i = meshes.Count - 1; i >= 0; i--)
            if (!meshes[i].owner.TryGetTarget(out _)) { Unload(meshes[i].gpu); meshes.RemoveAt(i); }
        for (int i = textures.Count - 1; i >= 0; i--)
            if (!textures[i].owner.TryGetTarget(out _)) { Unload(textures[i].gpu); textures.RemoveAt(i); }
    }

    public void Dispose()
    {
        // Living owners lose their reference too, or their next use would return freed ids.
        foreach (var (owner, g) in meshes) { Unload(g); if (owner.TryGetTarget(out var m)) m.gpu = null; }
        foreach (var (owner, g) in textures) { Unload(g); if (owner.TryGetTarget(out var t)) t.gpu = null; }
        meshes.Clear(); textures.Clear();
    }
}
