using Raylib_cs;
using RL = Raylib_cs;

namespace Hookline.Engine.Rendering.Backend;

/// <summary>
/// A TrueType font rasterised at one size: the glyphs and their packed atlas are made on a worker
/// thread (they need no GL), the texture with its mipmaps on the main thread when first drawn.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    // What Raylib's own loader leaves around each glyph, so scaled-down text does not bleed.
    const int Padding = 4;

    readonly Task<Packed?> packing;

    sealed class Packed
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count, Size;
        public RL.Image Atlas;
    }

    public FontAtlas(byte[] fontFile, int size, int[] codepoints) =>
        packing = Task.Run(() => Pack(fontFile, size, codepoints));

    static Packed? Pack(byte[] file, int size, int[] codepoints)
    {
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            return new Packed { Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Size = size, Atlas = atlas };
        }
    }

    /// <summary>Frees what was rasterised and never drawn.</summary>
    public void Dispose()
    {
        if (packing.GetAwaiter().GetResult() is not { } p) return;
        Raylib.UnloadImage(p.Atlas);
        Raylib.UnloadFontData(p.Glyphs, p.Count);
        Raylib.MemFree(p.Recs);
    }

    /// <summary>Taken once: the font with its texture on the GPU (null when the file could not be rasterised).</summary>
    public RL.Font? Upload()
    {
        var p = packing.GetAwaiter().GetResult();
        if (p is null || p.Atlas.Data == null) return null;
        var a = p.Atlas;
        int channels = a.Format == PixelFormat.UncompressedGrayAlpha ? 2 : a.Format == PixelFormat.UncompressedGrayscale ? 1 : 4;
        var level0 = new ReadOnlySpan<byte>(a.Data, a.Width * a.Height * channels);
        var chain = MipChain.Build(level0, a.Width, a.Height, channels, out int levels);
        RL.Texture2D tex;
        fixed (byte* d = chain)
            tex = new RL.Texture2D { Id = Rlgl.LoadTexture(d, a.Width, a.Height, a.Format, levels), Width = a.Width, Height = a.Height, Mipmaps = levels, Format = a.Format };
        Raylib.UnloadImage(a);
        if (tex.Id == 0) return null;
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return new RL.Font { BaseSize = p.Size, GlyphCount = p.Count, GlyphPadding = Padding, Glyphs = p.Glyphs, Recs = p.Recs, Texture = tex };
    }
}
