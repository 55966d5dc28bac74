using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hookline.Game.Content.Menus;

/// <summary>
/// Signed distances of the shapes the menu icons are made of, in icon units (a 64-unit square, y down):
/// negative inside, positive outside.
/// </summary>
internal static class IconShapes
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float width) => MathF.Abs(Vector2.Distance(p, c) - r) - width / 2;

    /// <summary>A stroke with round ends from a to b.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - width / 2;
    }

    /// <summary>A box of half-size <paramref name="half"/> with rounded corners, turned by <paramref name="turn"/> radians.</summary>
    // per pixel of every panel the menus paint at start-up
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float radius, float turn = 0f)
    {
        var d = p - c;
        if (turn != 0f)
        {
            float cs = MathF.Cos(turn), sn = MathF.Sin(turn);
            d = new Vector2(cs * d.X + sn * d.Y, -sn * d.X + cs * d.Y);
        }
        var q = Vector2.Abs(d) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>Any simple polygon (winding either way).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);
}
