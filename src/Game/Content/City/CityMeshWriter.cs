using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;

namespace Hookline.Game.Content.City;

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

    /// <summary>
    /// A rim around a roof: the outer walls of <paramref name="outer"/> from <paramref name="outerFrom"/> up to
    /// <paramref name="top"/>, the frame between <paramref name="outer"/> and <paramref name="inner"/> on top, and
    /// (for a parapet) the inner walls from <paramref name="innerFrom"/> up. Unlike a box it leaves the roof open.
    /// </summary>
    public void Rim(CityRect outer, CityRect inner, float outerFrom, float top, float innerFrom, Color col, bool innerSides = true, bool topStrips = true)
    {
        void Walls(CityRect r, float y0, float y1, bool inward)
        {
            // Inner walls sit on the opposite edges with the same facing, so they look into the roof.
            float hy = (y1 - y0) * 0.5f, yc = y0 + hy;
            var dv = new Vector3(0, hy, 0);
            var uvTop = new Vector2(1f, (y1 - y0) * 0.5f);
            Face(new Vector3(inward ? r.MinX : r.MaxX, yc, r.CenterZ), new Vector3(0, 0, r.Depth * 0.5f), dv, Vector3.UnitX, col, Vector2.Zero, uvTop);
            Face(new Vector3(inward ? r.MaxX : r.MinX, yc, r.CenterZ), new Vector3(0, 0, -r.Depth * 0.5f), dv, -Vector3.UnitX, col, Vector2.Zero, uvTop);
            Face(new Vector3(r.CenterX, yc, inward ? r.MinZ : r.MaxZ), new Vector3(-r.Width * 0.5f, 0, 0), dv, Vector3.UnitZ, col, Vector2.Zero, uvTop);
            Face(new Vector3(r.CenterX, yc, inward ? r.MaxZ : r.MinZ), new Vector3(r.Width * 0.5f, 0, 0), dv, -Vector3.UnitZ, col, Vector2.Zero, uvTop);
        }
        Walls(outer, outerFrom, top, inward: false);
        if (innerSides && top - innerFrom > 0.05f) Walls(inner, innerFrom, top, inward: true);
        if (!topStrips) return;
        var lid = col * 0.92f;
        Flat(new CityRect(outer.MinX, inner.MaxZ, outer.MaxX, outer.MaxZ), top, lid, 2f);
        Flat(new CityRect(outer.MinX, outer.MinZ, outer.MaxX, inner.MinZ), top, lid, 2f);
        Flat(new CityRect(outer.MinX, inner.MinZ, inner.MinX, inner.MaxZ), top, lid, 2f);
        Flat(new CityRect(inner.MaxX, inner.MinZ, outer.MaxX, inner.MaxZ), top, lid, 2f);
    }

    /// <summary>One flat-shaded triangle, turned so that it faces away from <paramref name="inside"/>.</summary>
    public void Facet(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color col)
    {
        Reserve(3);
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0f) { (b, c) = (c, b); n = -n; }
        n = Vector3.Normalize(n);
        idx.Add(Add(a, n, new Vector2(0, 0), col));
        idx.Add(Add(b, n, new Vector2(1, 0), col));
        idx.Add(Add(c, n, new Vector2(0, 1), col));
    }

    /// <summary>A faceted, gem-like blob of 20 triangles (a tree's crown): a cap, two offset rings and a base.</summary>
    public void Blob(Vector3 centre, float radius, float height, Color col, float turn = 0f)
    {
        const int sides = 5;
        Span<Vector3> up = stackalloc Vector3[sides];
        Span<Vector3> low = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a0 = turn + i * MathF.Tau / sides, a1 = a0 + MathF.PI / sides;
            up[i] = centre + new Vector3(MathF.Cos(a0) * radius, height * 0.3f, MathF.Sin(a0) * radius);
            low[i] = centre + new Vector3(MathF.Cos(a1) * radius, -height * 0.3f, MathF.Sin(a1) * radius);
        }
        var top = centre + new Vector3(0, height, 0);
        var bottom = centre - new Vector3(0, height * 0.75f, 0);
        var lighter = col * 1.08f;
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            Facet(top, up[i], up[j], centre, lighter);
            Facet(up[i], low[i], up[j], centre, col);
            Facet(up[j], low[i], low[j], centre, col);
            Facet(bottom, low[j], low[i], centre, col * 0.85f);
        }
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
