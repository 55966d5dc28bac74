using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Game.Content.City;

namespace Hookline.Game.Content.Vehicles;

/// <summary>
/// One solid piece of a car body in the city's flat-shaded style: a convex side profile (z forward, y up)
/// pushed out to both sides, narrowing linearly towards its top so a cabin leans in. Panels (glass,
/// lamps, stripes, wheel wells) are laid a few millimetres proud of its faces.
/// </summary>
internal sealed class CarShell
{
    const float Proud = 0.012f;

    readonly CityMeshWriter w;
    readonly (float z, float y)[] p;
    readonly float baseHalf, topHalf, y0, y1;
    readonly Vector3 inside;

    public CarShell(CityMeshWriter writer, (float z, float y)[] profile, float halfWidth, float roofHalfWidth)
    {
        w = writer;
        p = profile;
        baseHalf = halfWidth;
        topHalf = roofHalfWidth;
        y0 = profile.Min(q => q.y);
        y1 = profile.Max(q => q.y);
        inside = new Vector3(0f, profile.Average(q => q.y), profile.Average(q => q.z));
    }

    public float HalfWidth(float y) => Mathf.Lerp(baseHalf, topHalf, (y - y0) / MathF.Max(1e-4f, y1 - y0));

    /// <summary>The half width halfway along band <paramref name="i"/>.</summary>
    public float BandHalfWidth(int i) => HalfWidth((p[i].y + p[(i + 1) % p.Length].y) * 0.5f);

    Vector3 At(float side, float z, float y, float lift = 0f) => new(side * (HalfWidth(y) + lift), y, z);

    /// <summary>The piece itself: both sides and every band round the profile.</summary>
    public void Draw(Color paint, Color? underside = null)
    {
        int n = p.Length;
        foreach (float side in new[] { -1f, 1f })
        {
            var centre = At(side, inside.Z, inside.Y);
            for (int i = 0; i < n; i++)
                w.Facet(centre, At(side, p[i].z, p[i].y), At(side, p[(i + 1) % n].z, p[(i + 1) % n].y), inside, paint);
        }
        for (int i = 0; i < n; i++)
        {
            var (a, b) = (p[i], p[(i + 1) % n]);
            bool below = a.y <= y0 + 1e-3f && b.y <= y0 + 1e-3f;
            Quad(At(-1, a.z, a.y), At(-1, b.z, b.y), At(1, b.z, b.y), At(1, a.z, a.y), below && underside is { } u ? u : paint);
        }
    }

    /// <summary>
    /// A panel on band <paramref name="i"/> (from profile point i to the next): across from fraction
    /// <paramref name="f0"/> to <paramref name="f1"/> of the half width (-1 left, 1 right), along from
    /// <paramref name="t0"/> to <paramref name="t1"/> of the band.
    /// </summary>
    public void Band(int i, float f0, float f1, float t0, float t1, Color col)
    {
        var (a, b) = (p[i], p[(i + 1) % p.Length]);
        (float z, float y) L(float t) => (a.z + (b.z - a.z) * t, a.y + (b.y - a.y) * t);
        var (s, e) = (L(t0), L(t1));
        Vector3 P(float f, (float z, float y) q) => new(f * HalfWidth(q.y), q.y, q.z);
        var c0 = P(f0, s); var c1 = P(f0, e); var c2 = P(f1, e); var c3 = P(f1, s);
        var normal = Vector3.Normalize(Vector3.Cross(c1 - c0, c3 - c0));
        if (Vector3.Dot(normal, (c0 + c2) * 0.5f - inside) < 0f) normal = -normal;
        var up = normal * Proud;
        Quad(c0 + up, c1 + up, c2 + up, c3 + up, col);
    }

    /// <summary>Both symmetric panels: <paramref name="f0"/>..<paramref name="f1"/> on the right and its mirror on the left.</summary>
    public void BandPair(int i, float f0, float f1, float t0, float t1, Color col)
    {
        Band(i, f0, f1, t0, t1, col);
        Band(i, -f1, -f0, t0, t1, col);
    }

    /// <summary>A convex panel on both flat sides, given as side-profile points.</summary>
    public void Side((float z, float y)[] poly, Color col, float lift = Proud)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            var pts = poly.Select(q => At(side, q.z, q.y, lift)).ToArray();
            var c = pts.Aggregate(Vector3.Zero, (s, v) => s + v) / pts.Length;
            for (int i = 0; i < pts.Length; i++) w.Facet(c, pts[i], pts[(i + 1) % pts.Length], inside, col);
        }
    }

    /// <summary>The side outline pulled in by <paramref name="margin"/> metres towards its middle (a side window inside its frame).</summary>
    public (float z, float y)[] Inset(float margin)
    {
        float cz = p.Average(q => q.z), cy = p.Average(q => q.y);
        return p.Select(q =>
        {
            float dz = cz - q.z, dy = cy - q.y, d = MathF.Max(1e-4f, MathF.Sqrt(dz * dz + dy * dy));
            return (q.z + dz / d * margin, q.y + dy / d * margin);
        }).ToArray();
    }

    // Every face of a convex piece looks away from its middle, panels laid on it too.
    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col)
    {
        w.Facet(a, b, c, inside, col);
        w.Facet(a, c, d, inside, col);
    }
}
