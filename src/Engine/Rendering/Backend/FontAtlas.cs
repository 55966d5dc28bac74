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
        var format = a.Format;
        // White glyphs with their coverage in alpha: the coverage alone, read back as white by the GL,
        // samples the same and takes half the memory.
        byte[]? coverage = channels == 2 && CoverageSwizzle.Available ? CoverageOf(level0) : null;
        if (coverage is not null) { level0 = coverage; channels = 1; format = PixelFormat.UncompressedGrayscale; }
        var chain = MipChain.Build(level0, a.Width, a.Height, channels, out int levels);
        RL.Texture2D tex;
        fixed (byte* d = chain)
            tex = new RL.Texture2D { Id = Rlgl.LoadTexture(d, a.Width, a.Height, format, levels), Width = a.Width, Height = a.Height, Mipmaps = levels, Format = format };
        Raylib.UnloadImage(a);
        if (tex.Id == 0) return null;
        if (coverage is not null) CoverageSwizzle.Apply(tex.Id);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return new RL.Font { BaseSize = p.Size, GlyphCount = p.Count, GlyphPadding = Padding, Glyphs = p.Glyphs, Recs = p.Recs, Texture = tex };
    }

    /// <summary>The alpha of grey-alpha pixels whose grey is all white, else null.</summary>
    internal static byte[]? CoverageOf(ReadOnlySpan<byte> greyAlpha)
    {
        var alpha = new byte[greyAlpha.Length / 2];
        for (int i = 0; i < alpha.Length; i++)
        {
            if (greyAlpha[2 * i] != 255) return null;
            alpha[i] = greyAlpha[2 * i + 1];
        }
        return alpha;
    }

    /// <summary>A one-channel texture read as (1, 1, 1, red).</summary>
    static class CoverageSwizzle
    {
        const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;
        static readonly delegate* unmanaged<int, int, int*, void> texParameteriv =
            (delegate* unmanaged<int, int, int*, void>)RaylibWindow.GlFunction("glTexParameteriv");

        public static bool Available => texParameteriv != null;

        public static void Apply(uint texture)
        {
            int* swizzle = stackalloc int[] { One, One, One, Red };
            Rlgl.EnableTexture(texture);
            texParameteriv(Texture2D, SwizzleRgba, swizzle);
            Rlgl.DisableTexture();
        }
    }
}
