using System.Numerics;
using System.Runtime.CompilerServices;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Engine.UI;

namespace Hookline.Game.Content.Menus;

/// <summary>
/// Rounded panels and button faces, drawn in code at the size they are shown (so the corners stay
/// round): a fill, an optional edge, and a faint top-to-bottom shade. Made once per host and look.
/// </summary>
public static class MenuSprites
{
    /// <summary>
    /// Serves as the cache key by value: a difference in any field, even a slight one in colour,
    /// makes and keeps another texture.
    /// </summary>
    public readonly record struct Look(int Width, int Height, float Radius, Color Fill, Color Edge, float EdgeWidth, float Shade = 0.12f);

    sealed class Cache { public readonly Dictionary<Look, Sprite> Sprites = new(); }

    public static Sprite Get(Look look)
    {
        var cache = HostContext.Current.Get<Cache>().Sprites;
        if (!cache.TryGetValue(look, out var s)) s = cache[look] = new Sprite(Draw(look), name: "Panel");
        return s;
    }

    /// <summary>
    /// Sizes are rounded to whole pixels, so 91.8 and 92 share a sprite. Without an edge colour the
    /// edge width is forced to 0, whatever was passed.
    /// </summary>
    public static Sprite Rounded(Vector2 size, float radius, Color fill, Color? edge = null, float edgeWidth = 0f, float shade = 0.12f) =>
        Get(new Look((int)MathF.Round(size.X), (int)MathF.Round(size.Y), radius, fill, edge ?? fill, edge is null ? 0f : edgeWidth, shade));

    /// <summary>A rounded face with an icon drawn into it, centred at <paramref name="centre"/> (0..1 of the face).</summary>
    public static Sprite WithGlyph(Vector2 size, float radius, Color fill, Color edge, MenuIcon icon, float glyphSize, Color glyph, Vector2 centre)
    {
        var key = (new Look((int)size.X, (int)size.Y, radius, fill, edge, 3f), icon, glyphSize, glyph, centre);
        var cache = HostContext.Current.Get<GlyphCache>().Sprites;
        if (cache.TryGetValue(key, out var s)) return s;
        // Draws a fresh face instead of calling Get: the glyph is written into its pixels, which
        // would otherwise mark the plain face shared by others.
        var face = Draw(key.Item1);
        var iconTex = MenuIcons.Get(icon).texture;
        int w = face.width, h = face.height;
        // The glyph's top left corner in face pixels: a 60 glyph centred at 0.5 on a 200-wide face
        // starts at 70.
        float x0 = centre.X * w - glyphSize / 2, y0 = centre.Y * h - glyphSize / 2;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f - x0) / glyphSize, v = (y + 0.5f - y0) / glyphSize;
                // Leaves pixels outside the glyph alone; keeping u and v below 1 also keeps the
                // lookup inside the icon's texture.
                if (u < 0 || v < 0 || u >= 1 || v >= 1) continue;
                var ic = iconTex.GetPixel((int)(u * iconTex.width), (int)(v * iconTex.height));
                float a = ic.a * glyph.a;
                if (a <= 0f) continue;
                var under = face.GetPixel(x, y);
                var tinted = new Color(ic.r * glyph.r, ic.g * glyph.g, ic.b * glyph.b);
                // The face's own alpha is kept, so a glyph can't spill past the rounded corners.
                face.SetPixel(x, y, Color.Lerp(under, tinted, a) with { a = under.a });
            }
        face.Apply();
        return cache[key] = new Sprite(face, name: "Panel" + icon);
    }

    sealed class GlyphCache { public readonly Dictionary<(Look, MenuIcon, float, Color, Vector2), Sprite> Sprites = new(); }

    internal static Texture2D Draw(Look l)
    {
        int w = Math.Max(4, l.Width), h = Math.Max(4, l.Height);
        var t = new Texture2D(w, h) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        // the menus' large panels are a million pixels or more: their rows are shared out among the cores
        if (w * h < ParallelPixels) DrawRows(l, t, 0, h, new Color[w]);
        else
        {
            int bands = Math.Min(Environment.ProcessorCount, 8);
            Parallel.For(0, bands, k => DrawRows(l, t, h * k / bands, h * (k + 1) / bands, new Color[w]));
        }
        return t;
    }

    const int ParallelPixels = 1 << 17;

    // a million pixels at the start: compiled optimised at once, not first at the quick tier
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void DrawRows(Look l, Texture2D t, int y0, int y1, Color[] row)
    {
        int w = t.width;
        for (int y = y0; y < y1; y++)
        {
            // a row's inside, clear of the corners and the edge band, is one colour: the distance
            // grows with the distance from the middle, so the inside is one span, found from both ends
            int left = 0;
            while (left < w && !Pixel(l, t, left, y, out row[left])) left++;
            if (left < w)
            {
                int right = w - 1;
                while (right > left && !Pixel(l, t, right, y, out row[right])) right--;
                row.AsSpan(left + 1, Math.Max(0, right - left - 1)).Fill(row[left]);
            }
            t.SetRow(y, row);
        }
    }

    /// <summary>One pixel of the face; true when it is inside (full cover, no edge).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Pixel(Look l, Texture2D t, int x, int y, out Color pixel)
    {
        int w = t.width, h = t.height;
        var half = new Vector2(w / 2f, h / 2f);
        float r = Math.Min(l.Radius, Math.Min(half.X, half.Y));
        var p = new Vector2(x + 0.5f, y + 0.5f);
        float d = IconShapes.RoundBox(p, half, half, r);
        float cover = Math.Clamp(0.5f - d, 0f, 1f);
        if (cover <= 0f) { pixel = new Color(1, 1, 1, 0); return false; }
        float lift = 1f + l.Shade * (0.5f - y / (float)h);
        var c = l.Fill * lift;
        float edge = 0f;
        if (l.EdgeWidth > 0f)
        {
            edge = Math.Clamp(0.5f - (-d - l.EdgeWidth), 0f, 1f); // 1 within the edge band
            c = Color.Lerp(c, l.Edge, edge);
        }
        pixel = new Color(Math.Min(1f, c.r), Math.Min(1f, c.g), Math.Min(1f, c.b), cover * c.a);
        return cover >= 1f && edge <= 0f;
    }
}
