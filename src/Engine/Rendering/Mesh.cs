using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering;

/// <summary>
/// Triangle geometry kept on the CPU; the window backend uploads it on first draw and again after a change.
/// Winding: seen from the front a triangle runs clockwise, i.e. cross(b - a, c - a) points along the
/// outward normal of this left-handed world (+X right, +Y up, +Z forward). The builders follow that rule.
/// </summary>
public sealed class Mesh
{
    /// <summary>Raylib meshes index with 16 bits.</summary>
    public const int MaxGpuVertices = 65535;

    public string name { get; set; } = "";

    Vector3[] verts = Array.Empty<Vector3>();
    Vector3[] norms = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    Color[] cols = Array.Empty<Color>();
    byte[] boneIdx = Array.Empty<byte>();
    int[] tris = Array.Empty<int>();
    Bounds bnds;

    internal int version = 1;
    /// <summary>The backend's GPU buffers for this mesh (owned and freed by the backend).</summary>
    internal object? gpu;
    Mesh[]? gpuParts;
    int gpuPartsVersion;

    public Vector3[] vertices { get => verts; set { verts = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Touch(); } }
    public Vector3[] normals { get => norms; set { norms = value ?? Array.Empty<Vector3>(); Touch(); } }
    public Vector2[] uv { get => uvs; set { uvs = value ?? Array.Empty<Vector2>(); Touch(); } }
    /// <summary>Per-vertex colours, used when the material has <see cref="Material.vertexColors"/> set.</summary>
    public Color[] colors { get => cols; set { cols = value ?? Array.Empty<Color>(); Touch(); } }
    /// <summary>
    /// Per-vertex index into its renderer's <see cref="MeshRenderer.bones"/>: the rigid parts of a figure
    /// in one mesh, each vertex carried by its bone, so the figure is one draw. Empty for a rigid mesh.
    /// <see cref="NoShadow"/> added to a bone index leaves the vertex out of the shadow map (mark all three
    /// of a triangle's vertices alike).
    /// </summary>
    public const byte NoShadow = 0x80;
    public byte[] boneIndices { get => boneIdx; set { boneIdx = value ?? Array.Empty<byte>(); Touch(); } }
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles { get => tris; set { tris = value ?? Array.Empty<int>(); Touch(); } }

    public int vertexCount => verts.Length;
    public int triangleCount => tris.Length / 3;
    public Bounds bounds { get => bnds; set => bnds = value; }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkModified() { RecalculateBounds(); Touch(); }

    void Touch() => version++;

    public void RecalculateBounds()
    {
        if (verts.Length == 0) { bnds = default; return; }
        Vector3 mn = verts[0], mx = verts[0];
        foreach (var v in verts) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        bnds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Smooth normals from the triangles (area weighted), for meshes built without them.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verts.Length];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var f = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    /// <summary>Throws when the arrays disagree (index out of range, attribute arrays of the wrong length).</summary>
    public void Validate()
    {
        if (tris.Length % 3 != 0) throw new InvalidOperationException($"Mesh {name}: triangle index count {tris.Length} is not a multiple of 3");
        foreach (var i in tris)
            if ((uint)i >= (uint)verts.Length) throw new InvalidOperationException($"Mesh {name}: index {i} outside {verts.Length} vertices");
        if (norms.Length != 0 && norms.Length != verts.Length) throw new InvalidOperationException($"Mesh {name}: {norms.Length} normals for {verts.Length} vertices");
        if (uvs.Length != 0 && uvs.Length != verts.Length) throw new InvalidOperationException($"Mesh {name}: {uvs.Length} uvs for {verts.Length} vertices");
        if (cols.Length != 0 && cols.Length != verts.Length) throw new InvalidOperationException($"Mesh {name}: {cols.Length} colours for {verts.Length} vertices");
        if (boneIdx.Length != 0 && boneIdx.Length != verts.Length) throw new InvalidOperationException($"Mesh {name}: {boneIdx.Length} bone indices for {verts.Length} vertices");
    }

    /// <summary>
    /// This mesh cut into pieces of at most <see cref="MaxGpuVertices"/> vertices each (itself when small
    /// enough). Each piece is one draw call.
    /// </summary>
    internal Mesh[] GpuParts()
    {
        if (gpuParts is not null && gpuPartsVersion == version) return gpuParts;
        if (boneIdx.Length != 0 && verts.Length > MaxGpuVertices)
            throw new InvalidOperationException($"Mesh {name}: {verts.Length} vertices with bones; a boned mesh is drawn whole, at most {MaxGpuVertices}");
        // a line or particle mesh rewritten every frame keeps its one-piece array
        gpuParts = verts.Length > MaxGpuVertices ? Split(this, MaxGpuVertices).ToArray()
            : gpuParts is [var only] && ReferenceEquals(only, this) ? gpuParts : [this];
        gpuPartsVersion = version;
        return gpuParts;
    }

    /// <summary>Cuts a mesh into pieces of at most <paramref name="maxVertices"/> vertices, keeping whole triangles.</summary>
    public static List<Mesh> Split(Mesh src, int maxVertices = MaxGpuVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var result = new List<Mesh>();
        var w = new MeshWriter();
        var map = new Dictionary<int, int>();
        bool hasN = src.norms.Length == src.verts.Length, hasUv = src.uvs.Length == src.verts.Length, hasC = src.cols.Length == src.verts.Length;
        for (int t = 0; t + 2 < src.tris.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!map.ContainsKey(src.tris[t + k])) fresh++;
            if (w.Count + fresh > maxVertices)
            {
                result.Add(w.ToMesh($"{src.name}#{result.Count}"));
                w = new MeshWriter();
                map.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int si = src.tris[t + k];
                if (!map.TryGetValue(si, out int di))
                {
                    di = w.Add(src.verts[si], hasN ? src.norms[si] : Vector3.UnitY, hasUv ? src.uvs[si] : Vector2.Zero, hasC ? src.cols[si] : Color.white);
                    map[si] = di;
                }
                w.Index(di);
            }
        }
        if (w.Count > 0 || result.Count == 0) result.Add(w.ToMesh($"{src.name}#{result.Count}"));
        return result;
    }

    /// <summary>
    /// Bakes many placed, tinted meshes into few large ones (vertex colours carry the tint), each under
    /// <paramref name="maxVertices"/> vertices, so a static city costs a handful of draw calls.
    /// Draw the result with a material that has <see cref="Material.vertexColors"/> set.
    /// </summary>
    public static List<Mesh> Merge(IEnumerable<(Mesh mesh, Matrix4x4 matrix, Color color)> parts, int maxVertices = MaxGpuVertices)
    {
        var result = new List<Mesh>();
        var w = new MeshWriter();
        foreach (var (mesh0, m, tint) in parts)
        {
            foreach (var mesh in mesh0.vertexCount > maxVertices ? Split(mesh0, maxVertices) : new List<Mesh> { mesh0 })
            {
                if (mesh.vertexCount == 0) continue;
                if (w.Count + mesh.vertexCount > maxVertices)
                {
                    result.Add(w.ToMesh($"merged#{result.Count}"));
                    w = new MeshWriter();
                }
                w.Append(mesh, m, tint);
            }
        }
        if (w.Count > 0) result.Add(w.ToMesh($"merged#{result.Count}"));
        return result;
    }

    /// <summary>
    /// Bakes parts that hang on bones into one mesh drawn by a <see cref="MeshRenderer"/> with
    /// <see cref="MeshRenderer.bones"/>: each part is placed in its bone's space by its matrix, tinted by
    /// vertex colour, its vertices carrying its bone index (with <see cref="NoShadow"/> where it casts none).
    /// Throws when the parts come to more than one draw can hold.
    /// </summary>
    public static Mesh MergeBoned(IReadOnlyList<(Mesh mesh, Matrix4x4 inBone, Color tint, int bone, bool castsShadow)> parts)
    {
        var merged = Merge(parts.Select(p => (p.mesh, p.inBone, p.tint)));
        if (merged.Count != 1) throw new InvalidOperationException($"{parts.Count} boned parts come to more than {MaxGpuVertices} vertices");
        var mesh = merged[0];
        var bones = new byte[mesh.vertexCount];
        int at = 0;
        foreach (var p in parts)
        {
            if ((uint)p.bone >= MeshRenderer.MaxBones) throw new ArgumentOutOfRangeException(nameof(parts), $"bone {p.bone}: a renderer carries at most {MeshRenderer.MaxBones}");
            byte b = (byte)(p.bone | (p.castsShadow ? 0 : NoShadow));
            for (int i = 0; i < p.mesh.vertexCount; i++) bones[at++] = b;
        }
        mesh.boneIndices = bones;
        return mesh;
    }

    public Mesh Copy() => new()
    {
        name = name,
        verts = (Vector3[])verts.Clone(), norms = (Vector3[])norms.Clone(), uvs = (Vector2[])uvs.Clone(),
        cols = (Color[])cols.Clone(), boneIdx = (byte[])boneIdx.Clone(), tris = (int[])tris.Clone(), bnds = bnds,
    };

    // ---- builders (all centred on the origin) ----

    public static Mesh Box(float size) => Box(new Vector3(size));

    /// <summary>A box with flat faces, uv 0..1 on each face.</summary>
    public static Mesh Box(Vector3 size)
    {
        var w = new MeshWriter();
        var h = size * 0.5f;
        // each face: outward normal n, and u (right) and v (up) as seen from outside, so cross(v, u) = n
        AddFace(w, h, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        AddFace(w, h, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        AddFace(w, h, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        AddFace(w, h, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        AddFace(w, h, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        AddFace(w, h, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return w.ToMesh("Box");
    }

    /// <summary>
    /// A box whose side faces repeat the texture every 1 / <paramref name="uvPerUnit"/> world units, so
    /// facades of different buildings share one window size (bake it before merging: the merged
    /// city has one material). Without <paramref name="texturedCaps"/> the top and bottom sample the
    /// texture's top-left texel (a facade's wall colour).
    /// </summary>
    public static Mesh Box(Vector3 size, float uvPerUnit, bool texturedCaps = false)
    {
        var w = new MeshWriter();
        var h = size * 0.5f;
        AddFace(w, h, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, new Vector2(size.Z, size.Y) * uvPerUnit);
        AddFace(w, h, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, new Vector2(size.Z, size.Y) * uvPerUnit);
        AddFace(w, h, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, texturedCaps ? new Vector2(size.X, size.Z) * uvPerUnit : Vector2.Zero);
        AddFace(w, h, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, texturedCaps ? new Vector2(size.X, size.Z) * uvPerUnit : Vector2.Zero);
        AddFace(w, h, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, new Vector2(size.X, size.Y) * uvPerUnit);
        AddFace(w, h, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, new Vector2(size.X, size.Y) * uvPerUnit);
        return w.ToMesh("Box");
    }

    static void AddFace(MeshWriter w, Vector3 half, Vector3 n, Vector3 u, Vector3 v) => AddFace(w, half, n, u, v, Vector2.One);

    /// <summary>One face; <paramref name="tiles"/> is how often the texture repeats across it (zero: one corner texel).</summary>
    static void AddFace(MeshWriter w, Vector3 half, Vector3 n, Vector3 u, Vector3 v, Vector2 tiles)
    {
        // u is "right" and v "up" as seen from outside looking at the face; v = 0 at the top edge
        var c = n * half; var du = u * half; var dv = v * half;
        var t = tiles == Vector2.Zero ? new Vector2(0.002f) : Vector2.Zero;
        float tu = tiles.X, tv = tiles.Y;
        int i0 = w.Add(c - du - dv, n, tiles == Vector2.Zero ? t : new Vector2(0, tv));
        int i1 = w.Add(c - du + dv, n, tiles == Vector2.Zero ? t : new Vector2(0, 0));
        int i2 = w.Add(c + du + dv, n, tiles == Vector2.Zero ? t : new Vector2(tu, 0));
        int i3 = w.Add(c + du - dv, n, tiles == Vector2.Zero ? t : new Vector2(tu, tv));
        w.Quad(i0, i1, i2, i3);
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1)
    {
        subdivisions = Math.Max(1, subdivisions);
        var w = new MeshWriter();
        int n = subdivisions + 1;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float fx = x / (float)subdivisions, fz = z / (float)subdivisions;
                w.Add(new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth), Vector3.UnitY, new Vector2(fx, 1 - fz));
            }
        for (int z = 0; z < subdivisions; z++)
            for (int x = 0; x < subdivisions; x++)
            {
                int a = z * n + x;
                // from above (+Y), with +X right and +Z up on the page: a (near left), a+n (far left), a+n+1, a+1 runs clockwise
                w.Quad(a, a + n, a + n + 1, a + 1);
            }
        return w.ToMesh("Plane");
    }

    /// <summary>A rectangle in the XY plane facing -Z (towards a camera that looks along +Z).</summary>
    public static Mesh Quad(float width, float height)
    {
        var w = new MeshWriter();
        float hw = width / 2, hh = height / 2;
        var n = -Vector3.UnitZ;
        int a = w.Add(new(-hw, -hh, 0), n, new(0, 1));
        int b = w.Add(new(-hw, hh, 0), n, new(0, 0));
        int c = w.Add(new(hw, hh, 0), n, new(1, 0));
        int d = w.Add(new(hw, -hh, 0), n, new(1, 1));
        w.Quad(a, b, c, d);
        return w.ToMesh("Quad");
    }

    public static Mesh Sphere(float radius, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var w = new MeshWriter();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                w.Add(n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        GridIndices(w, 0, segments, rings);
        return w.ToMesh("Sphere");
    }

    /// <summary>Rows of a latitude/longitude grid: row r+1 is below row r; longitude grows from +X towards +Z.</summary>
    static void GridIndices(MeshWriter w, int start, int segments, int rows)
    {
        int stride = segments + 1;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                // seen from outside, longitude increases to the left (+X to +Z), rows go down: a, b, d, c is clockwise
                w.Tri(a, b, d);
                w.Tri(a, d, c);
            }
    }

    /// <summary>A capsule along Y, <paramref name="height"/> from end to end (at least 2 * radius).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 20, int capRings = 6)
    {
        segments = Math.Max(3, segments); capRings = Math.Max(1, capRings);
        float half = MathF.Max(0, height / 2 - radius);
        var w = new MeshWriter();
        int rows = 0;
        // top cap (north pole down to the equator), then the same row again shifted down for the bottom cap
        for (int r = 0; r <= capRings * 2 + 1; r++)
        {
            bool top = r <= capRings;
            float phi = top ? MathF.PI / 2 * r / capRings : MathF.PI / 2 + MathF.PI / 2 * (r - capRings - 1) / capRings;
            float yOff = top ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = n * radius + new Vector3(0, yOff, 0);
                float vCoord = (height / 2 - p.Y) / MathF.Max(height, 1e-6f);
                w.Add(p, n, new Vector2(s / (float)segments, vCoord));
            }
            rows++;
        }
        GridIndices(w, 0, segments, rows - 1);
        return w.ToMesh("Capsule");
    }

    /// <summary>A closed cylinder along Y.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 20)
    {
        segments = Math.Max(3, segments);
        var w = new MeshWriter();
        float h = height / 2;
        // side: two rows (top, bottom)
        for (int row = 0; row < 2; row++)
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                w.Add(n * radius + new Vector3(0, row == 0 ? h : -h, 0), n, new Vector2(s / (float)segments, row));
            }
        GridIndices(w, 0, segments, 1);
        Cap(w, radius, h, segments, Vector3.UnitY);
        Cap(w, radius, -h, segments, -Vector3.UnitY);
        return w.ToMesh("Cylinder");
    }

    static void Cap(MeshWriter w, float radius, float y, int segments, Vector3 n)
    {
        int centre = w.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = w.Count;
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2 * MathF.PI * s / segments;
            float cx = MathF.Cos(theta), cz = MathF.Sin(theta);
            w.Add(new Vector3(cx * radius, y, cz * radius), n, new Vector2(0.5f + cx * 0.5f, 0.5f - cz * 0.5f));
        }
        for (int s = 0; s < segments; s++)
        {
            // angle grows from +X towards +Z: counter-clockwise seen from above, so reverse it for the top cap
            if (n.Y > 0) w.Tri(centre, first + s + 1, first + s);
            else w.Tri(centre, first + s, first + s + 1);
        }
    }

    /// <summary>A cone along Y with its base at -height/2 and tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 20)
    {
        segments = Math.Max(3, segments);
        var w = new MeshWriter();
        float h = height / 2;
        float slope = radius / MathF.Max(height, 1e-6f);
        for (int s = 0; s < segments; s++)
        {
            float t0 = 2 * MathF.PI * s / segments, t1 = 2 * MathF.PI * (s + 1) / segments, tm = (t0 + t1) / 2;
            var n0 = Vector3.Normalize(new Vector3(MathF.Cos(t0), slope, MathF.Sin(t0)));
            var n1 = Vector3.Normalize(new Vector3(MathF.Cos(t1), slope, MathF.Sin(t1)));
            var nm = Vector3.Normalize(new Vector3(MathF.Cos(tm), slope, MathF.Sin(tm)));
            int tip = w.Add(new Vector3(0, h, 0), nm, new Vector2(0.5f, 0));
            int a = w.Add(new Vector3(MathF.Cos(t0) * radius, -h, MathF.Sin(t0) * radius), n0, new Vector2(s / (float)segments, 1));
            int b = w.Add(new Vector3(MathF.Cos(t1) * radius, -h, MathF.Sin(t1) * radius), n1, new Vector2((s + 1) / (float)segments, 1));
            w.Tri(tip, b, a);
        }
        Cap(w, radius, -h, segments, -Vector3.UnitY);
        return w.ToMesh("Cone");
    }
}

/// <summary>Accumulates vertices and indices for the mesh builders and the merger.</summary>
internal sealed class MeshWriter
{
    readonly List<Vector3> v = new(), n = new();
    readonly List<Vector2> uv = new();
    readonly List<Color> c = new();
    readonly List<int> idx = new();
    bool anyColor;

    public int Count => v.Count;

    public int Add(Vector3 p, Vector3 normal, Vector2 texcoord) => Add(p, normal, texcoord, Color.white);

    public int Add(Vector3 p, Vector3 normal, Vector2 texcoord, Color col)
    {
        v.Add(p); n.Add(normal); uv.Add(texcoord); c.Add(col);
        if (col != Color.white) anyColor = true;
        return v.Count - 1;
    }

    public void Index(int i) => idx.Add(i);
    public void Tri(int a, int b, int c2) { idx.Add(a); idx.Add(b); idx.Add(c2); }
    /// <summary>A quad given clockwise from the front.</summary>
    public void Quad(int a, int b, int c2, int d) { Tri(a, b, c2); Tri(a, c2, d); }

    public void Append(Mesh mesh, Matrix4x4 m, Color tint)
    {
        int baseIndex = v.Count;
        var mv = mesh.vertices; var mn = mesh.normals; var muv = mesh.uv; var mc = mesh.colors;
        bool hasN = mn.Length == mv.Length, hasUv = muv.Length == mv.Length, hasC = mc.Length == mv.Length;
        var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
        for (int i = 0; i < mv.Length; i++)
        {
            var nn = hasN ? Vector3.TransformNormal(mn[i], normalMatrix) : Vector3.UnitY;
            float len = nn.Length();
            Add(Vector3.Transform(mv[i], m), len > 1e-12f ? nn / len : Vector3.UnitY, hasUv ? muv[i] : Vector2.Zero, (hasC ? mc[i] : Color.white) * tint);
        }
        var t = mesh.triangles;
        bool mirrored = m.GetDeterminant() < 0; // a mirroring matrix turns the winding inside out
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if (mirrored) Tri(baseIndex + t[i], baseIndex + t[i + 2], baseIndex + t[i + 1]);
            else Tri(baseIndex + t[i], baseIndex + t[i + 1], baseIndex + t[i + 2]);
        }
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh { name = name, vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = idx.ToArray() };
        if (anyColor) m.colors = c.ToArray();
        return m;
    }
}
