using System.Numerics;
using Hookline.Engine;

namespace Hookline.Game.Content;

/// <summary>
/// Collects static geometry of one material into vertex-coloured meshes, starting a new mesh before the
/// 16-bit index limit. Faces are wound clockwise seen from the front, like the engine's own builders.
/// </summary>
internal sealed class CityMeshWriter
{
    readonly string name;
    readonly List<Mesh> done = new();
    readonly List<Vector3> v = new(), n = new();
    readonly List<Vector2> uv = new();
    readonly List<Color> c = new();
    readonly List<int> idx = new();

    public CityMeshWriter(string name) { this.name = name; }

    public int VertexCount => done.Sum(m => m.vertexCount) + v.Count;

    void Reserve(int vertices)
    {
        if (v.Count + vertices > Mesh.MaxGpuVertices) Flush();
    }

    void Flush()
    {
        if (v.Count == 0) return;
        done.Add(new Mesh
        {
            name = $"{name}#{done.Count}", vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), colors = c.ToArray(), triangles = idx.ToArray(),
        });
        v.Clear(); n.Clear(); uv.Clear(); c.Clear(); idx.Clear();
    }

    public List<Mesh> Finish()
    {
        Flush();
        return done;
    }

    int Add(Vector3 p, Vector3 normal, Vector2 t, Color col)
    {
        v.Add(p); n.Add(normal); uv.Add(t); c.Add(col);
        return v.Count - 1;
    }

    /// <summary>
    /// A rectangle with outward normal <paramref name="normal"/>, centred on <paramref name="center"/>, spanning
    /// ±<paramref name="du"/> (right as seen from the front) and ±<paramref name="dv"/> (up). UVs run from
    /// <paramref name="uv0"/> at the bottom left to <paramref name="uv1"/> at the top right.
    /// </summary>
    public void Face(Vector3 center, Vector3 du, Vector3 dv, Vector3 normal, Color col, Vector2 uv0, Vector2 uv1)
    {
        Reserve(4);
        int a = Add(center - du - dv, normal, new Vector2(uv0.X, uv0.Y), col);
        int b = Add(center - du + dv, normal, new Vector2(uv0.X, uv1.Y), col);
        int d = Add(center + du + dv, normal, new Vector2(uv1.X, uv1.Y), col);
        int e = Add(center + du - dv, normal, new Vector2(uv1.X, uv0.Y), col);
        idx.Add(a); idx.Add(b); idx.Add(d);
        idx.Add(a); idx.Add(d); idx.Add(e);
    }

    /// <summary>An axis-aligned box. <paramref name="sides"/> and <paramref name="top"/> colour its faces; UVs in world metres / <paramref name="uvScale"/>.</summary>
    public void Box(Vector3 min, Vector3 max, Color sides, Color top, float uvScale = 4f, bool bottom = false)
    {
        var ctr = (min + max) * 0.5f;
        var h = (max - min) * 0.5f;
        float k = 1f / uvScale;
        // Each side: (normal, right, up) with cross(up, right) = normal.
        Face(ctr + new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), Vector3.UnitX, sides, new(min.Z * k, -min.Y * k), new(max.Z * k, -max.Y * k));
        Face(ctr - new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0), -Vector3.UnitX, sides, new(-max.Z * k, -min.Y * k), new(-min.Z * k, -max.Y * k));
        Face(ctr + new Vector3(0, 0, h.Z), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0), Vector3.UnitZ, sides, new(-max.X * k, -min.Y * k), new(-min.X * k, -max.Y * k));
        Face(ctr - new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), -Vector3.UnitZ, sides, new(min.X * k, -min.Y * k), new(max.X * k, -max.Y * k));
        Face(ctr + new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), Vector3.UnitY, top, new(min.X * k, min.Z * k), new(max.X * k, max.Z * k));
        if (bottom)
            Face(ctr - new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), -Vector3.UnitY, sides, new(min.X * k, max.Z * k), new(max.X * k, min.Z * k));
    }

    /// <summary>An upright square post of half width <paramref name="half"/>: four sides, no caps (nobody sees them).</summary>
    public void Post(Vector3 foot, float half, float height, Color col)
    {
        var c = foot + new Vector3(0, height * 0.5f, 0);
        var dv = new Vector3(0, height * 0.5f, 0);
        var uv1 = new Vector2(1f, height);
        Face(c + new Vector3(half, 0, 0), new Vector3(0, 0, half), dv, Vector3.UnitX, col, Vector2.Zero, uv1);
        Face(c - new Vector3(half, 0, 0), new Vector3(0, 0, -half), dv, -Vector3.UnitX, col, Vector2.Zero, uv1);
        Face(c + new Vector3(0, 0, half), new Vector3(-half, 0, 0), dv, Vector3.UnitZ, col, Vector2.Zero, uv1);
        Face(c - new Vector3(0, 0, half), new Vector3(half, 0, 0), dv, -Vector3.UnitZ, col, Vector2.Zero, uv1);
    }

    /// <summary>A flat rectangle facing up at height <paramref name="y"/>.</summary>
    public void Flat(CityRect r, float y, Color col, float uvScale = 4f)
    {
        float k = 1f / uvScale;
        Face(r.Center(y), new Vector3(r.Width * 0.5f, 0, 0), new Vector3(0, 0, r.Depth * 0.5f), Vector3.UnitY, col,
            new(r.MinX * k, r.MinZ * k), new(r.MaxX * k, r.MaxZ * k));
    }

    /// <summary>An engine-built mesh placed by <paramref name="m"/> and tinted.</summary>
    public void Append(Mesh mesh, Matrix4x4 m, Color tint)
    {
        Reserve(mesh.vertexCount);
        int baseIndex = v.Count;
        var mv = mesh.vertices; var mn = mesh.normals; var muv = mesh.uv;
        var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
        for (int i = 0; i < mv.Length; i++)
        {
            var nn = i < mn.Length ? Vector3.Normalize(Vector3.TransformNormal(mn[i], normalMatrix)) : Vector3.UnitY;
            Add(Vector3.Transform(mv[i], m), nn, i < muv.Length ? muv[i] : Vector2.Zero, tint);
        }
        foreach (int t in mesh.triangles) idx.Add(baseIndex + t);
    }
}
