using System.Numerics;

namespace Hookline.Tools;

/// <summary>
/// What the icon tools share: an icon is a function from a point (0..1, 0..1, y down) to a colour,
/// sampled 4x4 per pixel and cut to a rounded square.
/// </summary>
public static class IconPainter
{
    const int Samples = 4;

    /// <summary>RGBA rows, top first, of a <paramref name="size"/>-pixel square with corners of radius <paramref name="corner"/>.</summary>
    public static byte[] Render(int size, float corner, Func<Vector2, Vector4> paint)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size);
                        var c = paint(p);
                        if (!InRoundedSquare(p, corner)) c.W = 0;
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                sum /= Samples * Samples;
                int i = (y * size + x) * 4;
                float a = sum.W;
                rgba[i] = Byte(a > 0 ? sum.X / a : 0);
                rgba[i + 1] = Byte(a > 0 ? sum.Y / a : 0);
                rgba[i + 2] = Byte(a > 0 ? sum.Z / a : 0);
                rgba[i + 3] = Byte(a);
            }
        return rgba;
    }

    static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    static bool InRoundedSquare(Vector2 p, float r)
    {
        var q = new Vector2(MathF.Max(MathF.Abs(p.X - 0.5f) - (0.5f - r), 0), MathF.Max(MathF.Abs(p.Y - 0.5f) - (0.5f - r), 0));
        return q.Length() <= r;
    }

    public static Vector4 Rgb(int hex) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, 1f);

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
