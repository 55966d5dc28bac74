using System.Numerics;
using Raylib_cs;
using Color = Hookline.Engine.Core.Color;
using RL = Raylib_cs;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering.Backend;

/// <summary>
/// The UI's 2D drawing on Raylib. Text uses a system TrueType font rasterised at a few sizes (the
/// nearest larger one is scaled down, with mipmaps), so small and large labels both stay sharp.
/// Measuring and drawing pick the same rasterisation, so they agree.
/// </summary>
internal sealed unsafe class RaylibPainter : IPainter2D, IDisposable
{
    /// <summary>
    /// Tried in order, and the first path that exists wins, so position in the list is priority.
    /// </summary>
    static readonly string[] FontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    /// <summary>Rasterised sizes in pixels.</summary>
    static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96 };
    /// <summary>
    /// The sizes made from the start; the largest is for the largest headings only (~5 MB of glyphs
    /// that a level never draws), made when first asked for.
    /// </summary>
    const int EagerSizes = 5;
    /// <summary>
    /// Distance from one line's top to the next, as a multiple of the pixel size. Drawing and
    /// measuring both use it, so a change moves them together.
    /// </summary>
    public const float LineAdvance = 1.2f;

    readonly GpuResources gpu;
    readonly Fonts source;
    readonly RL.Font?[] fonts = new RL.Font?[Sizes.Length];
    // the sizes not drawn yet, being rasterised
    readonly FontAtlas?[]? atlases;
    readonly bool[] taken = new bool[Sizes.Length];
    bool warned;
    readonly List<(int x, int y, int w, int h)> clips = new();

    public string FontName => source.Path is null ? "raylib default" : Path.GetFileName(source.Path);

    public RaylibPainter(GpuResources gpu, Fonts fonts)
    {
        this.gpu = gpu;
        (source, atlases) = (fonts, fonts.Atlases);
        if (fonts.Path is null) Log.Warning("No TrueType font found; using Raylib's built-in font");
    }

    /// <summary>The font file found, and its sizes being rasterised (null where made on first use).</summary>
    public sealed record Fonts(string? Path, byte[]? File, int[] Codepoints, FontAtlas?[]? Atlases);

    /// <summary>
    /// Starts rasterising the sizes on worker threads: the first labels need several at once. It
    /// needs no window, so it starts before the window opens.
    /// </summary>
    public static Fonts StartFonts()
    {
        int[] codepoints = Codepoints.ToArray();
        var path = FontCandidates.FirstOrDefault(File.Exists);
        if (path is null) return new Fonts(null, null, codepoints, null);
        try
        {
            var file = File.ReadAllBytes(path);
            var atlases = Sizes.Select((size, i) => i < EagerSizes ? new FontAtlas(file, size, codepoints) : null).ToArray();
            return new Fonts(path, file, codepoints, atlases);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new Fonts(path, null, codepoints, null); }
    }

    /// <summary>The characters the fonts are rasterised with: a label drawing any other shows it as "?".</summary>
    public static readonly IReadOnlySet<int> Codepoints = new SortedSet<int>(
        Enumerable.Range(32, 127 - 32).Concat(Enumerable.Range(160, 256 - 160)).Concat(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x25B6, 0x25C0,
        }));

    RL.Font FontFor(float pixelSize, out float spacing)
    {
        if (source.Path is null)
        {
            var f = Raylib.GetFontDefault();
            spacing = MathF.Max(1, pixelSize / 10f);
            return f;
        }
        spacing = 0;
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize) i++;
        if (fonts[i] is { } loaded) return loaded;
        if (!taken[i] && atlases is not null)
        {
            taken[i] = true;
            var atlas = atlases[i] ?? (source.File is { } file ? new FontAtlas(file, Sizes[i], source.Codepoints) : null);
            atlases[i] = null;
            if (atlas?.Upload() is { GlyphCount: > 0 } font) return (fonts[i] = font).Value;
        }
        if (!warned) Log.Warning($"Could not load {source.Path}; using Raylib's built-in font");
        warned = true;
        spacing = MathF.Max(1, pixelSize / 10f);
        return Raylib.GetFontDefault();
    }

    public void BeginFrame() => clips.Clear();

    public void EndFrame()
    {
        // A clip left pushed would otherwise keep cutting off whatever is drawn after the
        // overlays.
        if (clips.Count > 0) { Raylib.EndScissorMode(); clips.Clear(); }
    }

    public void FillRect(Rect r, Color color)
    {
        if (r.width <= 0 || r.height <= 0 || color.a <= 0) return;
        Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), RlConvert.ToRl(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.a <= 0) return;
        // Raylib wants counter-clockwise on screen (y down); culling is off for overlays, but keep it tidy
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y down a positive cross product means clockwise: (0,0), (10,0), (0,10) gives 100,
        // so b and c swap.
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, RlConvert.ToRl(color));
    }

    /// <summary>
    /// Takes uv as fractions of the texture with v = 0 at the top, for render targets too. On a
    /// target 100 rows high, uv.y 0 and height 0.25 read the band starting at row 75 with height
    /// -25, which Raylib draws flipped.
    /// </summary>
    public void DrawTexture(Texture2D texture, Rect uv, Rect dest, Color tint, float rotationDegrees = 0f)
    {
        if (texture is null || dest.width == 0 || dest.height == 0 || tint.a <= 0) return;
        var info = gpu.Texture(texture);
        float w = texture.width, h = texture.height;
        var src = info.isTarget
            // a render target's rows run bottom-up: read the mirrored band and flip it back
            ? new Rectangle(uv.x * w, (1 - uv.y - uv.height) * h, uv.width * w, -uv.height * h)
            : new Rectangle(uv.x * w, uv.y * h, uv.width * w, uv.height * h);
        // Raylib places the origin point at the destination's position and rotates about it;
        // giving the centre for both makes the texture turn around its own middle. Negative sizes
        // are made positive and do not mirror.
        var centre = dest.center;
        var size = new Vector2(MathF.Abs(dest.width), MathF.Abs(dest.height));
        Raylib.DrawTexturePro(info.tex, src, new Rectangle(centre.X, centre.Y, size.X, size.Y), size / 2, rotationDegrees, RlConvert.ToRl(tint));
    }

    public void DrawText(string text, Vector2 topLeft, float pixelSize, Color color)
    {
        if (string.IsNullOrEmpty(text) || pixelSize <= 0 || color.a <= 0) return;
        var font = FontFor(pixelSize, out float spacing);
        var tint = RlConvert.ToRl(color);
        float y = topLeft.Y;
        foreach (var line in Lines(text))
        {
            // Whole-pixel positions keep glyph edges from blurring. Only the drawn position is
            // rounded; y itself keeps its fraction, so rounding does not add up over many lines.
            if (line.Length > 0)
                Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(topLeft.X), MathF.Round(y)), pixelSize, spacing, tint);
            y += pixelSize * LineAdvance;
        }
    }

    /// <summary>
    /// Width of the widest line, and a height that counts the last line without its extra gap:
    /// three lines at 20 px give 20 + 2 * 24 = 68. Empty text still has the height of one line.
    /// </summary>
    public Vector2 MeasureText(string text, float pixelSize)
    {
        if (string.IsNullOrEmpty(text) || pixelSize <= 0) return new Vector2(0, pixelSize > 0 ? pixelSize : 0);
        var font = FontFor(pixelSize, out float spacing);
        float width = 0;
        int lines = 0;
        foreach (var line in Lines(text))
        {
            lines++;
            if (line.Length == 0) continue;
            width = MathF.Max(width, Raylib.MeasureTextEx(font, line, pixelSize, spacing).X);
        }
        return new Vector2(width, pixelSize + (lines - 1) * pixelSize * LineAdvance);
    }

    internal static LineSplitter Lines(string text) => new(text);

    /// <summary>The text's lines without an array; a text of one line comes back as itself (the HUD redraws its labels every frame).</summary>
    internal struct LineSplitter(string text)
    {
        int next;
        public string Current { get; private set; } = "";
        public readonly LineSplitter GetEnumerator() => this;

        public bool MoveNext()
        {
            // Greater than, not equal: "a\n" leaves next at 2, the text's length, and still yields
            // the empty last line.
            if (next > text.Length) return false;
            int end = text.IndexOf('\n', next);
            if (end < 0) end = text.Length;
            Current = next == 0 && end == text.Length ? text : text[next..end];
            next = end + 1;
            return true;
        }
    }

    /// <summary>
    /// Rounds outwards to whole pixels, then cuts to the enclosing clip, so a child cannot draw
    /// outside its parent. With a parent spanning x 0 to 100, a child from 80.5 to 130.2 becomes 80
    /// to 131 and then 80 to 100.
    /// </summary>
    public void PushClip(Rect r)
    {
        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
        int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        if (clips.Count > 0)
        {
            var p = clips[^1];
            x0 = Math.Max(x0, p.x); y0 = Math.Max(y0, p.y);
            x1 = Math.Min(x1, p.x + p.w); y1 = Math.Min(y1, p.y + p.h);
        }
        // Rectangles that do not overlap would give a negative size; zero clips everything
        // instead.
        var c = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        clips.Add(c);
        Raylib.BeginScissorMode(c.Item1, c.Item2, c.Item3, c.Item4);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.RemoveAt(clips.Count - 1);
        // The entry below is already cut to its own parents, so setting it again restores the full
        // nesting.
        if (clips.Count == 0) Raylib.EndScissorMode();
        else { var p = clips[^1]; Raylib.BeginScissorMode(p.x, p.y, p.w, p.h); }
    }

    public void Dispose()
    {
        for (int i = 0; i < fonts.Length; i++)
        {
            if (fonts[i] is { } f) { Raylib.UnloadFont(f); fonts[i] = null; }
            if (atlases?[i] is { } a) { a.Dispose(); atlases[i] = null; }
        }
    }
}
