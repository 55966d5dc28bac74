/*
 * Tests textures on the CPU side: reading and writing PNG data, generated facades, pixel access,
 * mipmap chains and the coverage of font atlases. HandPng builds PNG bytes directly from raw rows,
 * so the decoder can be tried on row filters, low bit depths and forbidden headers without relying
 * on the engine's own encoder. Each test makes its own data and needs neither a host nor a window.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Hookline.Engine.Rendering;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.UI;

namespace Hookline.Tests.Engine.Rendering;

public class TextureTests
{
    /// <summary>A PNG written by hand: given colour type and depth, one filter type per row.</summary>
    static byte[] HandPng(int w, int h, int colorType, int depth, byte[][] rawRows, int[] filters, byte[]? plte = null, byte[]? trns = null)
    {
        var body = new MemoryStream();
        // The compressor writes its last bytes when disposed, so body may only be read after this
        // block; leaveOpen keeps the stream usable until then.
        using (var z = new ZLibStream(body, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Bytes from a sample to its left neighbour in the filters: channels times depth over
            // 8, but at least 1. Colour type 2 at depth 8 gives 3; a 2-bit palette gives 2 / 8 =
            // 0, raised to 1.
            int bpp = Math.Max(1, colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 } * depth / 8);
            // The row above the first one counts as zeros. Its length comes from the first row, so
            // the rows passed in must be equally long.
            var prev = new byte[rawRows[0].Length];
            for (int y = 0; y < h; y++)
            {
                var row = rawRows[y];
                var f = new byte[row.Length];
                for (int i = 0; i < row.Length; i++)
                {
                    // a is the byte to the left, b the one above and c the one above left. Those
                    // outside the image count as 0.
                    int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Paeth picks the neighbour closest to a + b - c, and ties go to a, then b.
                    // With a = 50, b = 60, c = 50 the estimate is 60, so b is chosen.
                    int paeth = pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
                    // The cast wraps modulo 256, as PNG filtering needs: 5 - 10 is stored as 251,
                    // and the decoder gets 5 back by adding 10 and wrapping again.
                    f[i] = (byte)(row[i] - filters[y] switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => paeth });
                }
                z.WriteByte((byte)filters[y]);
                z.Write(f);
                // Keeps the raw row, not the filtered one, because a decoder predicts from rows it
                // has already restored.
                prev = row;
            }
        }
        var s = new MemoryStream();
        // The fixed eight-byte signature that opens a PNG.
        s.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Writes one chunk: length, type, data and checksum. The length is big-endian and counts
        // the data only.
        void Chunk(string type, byte[] data)
        {
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            s.Write(len);
            s.Write(System.Text.Encoding.ASCII.GetBytes(type));
            s.Write(data);
            s.Write(new byte[4]); // the decoder does not check CRCs
        }
        // Width and height take the first eight bytes, then depth and colour type. The last three
        // stay 0: standard compression, standard filtering and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colorType;
        Chunk("IHDR", ihdr);
        // The palette and its transparency have to come before the image data that uses them.
        if (plte is not null) Chunk("PLTE", plte);
        if (trns is not null) Chunk("tRNS", trns);
        Chunk("IDAT", body.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return s.ToArray();
    }

    [Fact]
    public void Rgb_rows_decode_under_every_filter()
    {
        var rows = new byte[5][];
        for (int y = 0; y < 5; y++)
        {
            rows[y] = new byte[3 * 3];
            // The values run past 255 and wrap, so the filters meet large jumps: the last byte of
            // row 4 is 200 + 184 + 4 = 388, stored as 132.
            for (int i = 0; i < rows[y].Length; i++) rows[y][i] = (byte)(y * 50 + i * 23 + (i * y) % 7);
        }
        // Row y uses filter y, so one image covers the five filter types, and the later ones have
        // a real row above them.
        var tex = Texture2D.FromPng(HandPng(3, 5, 2, 8, rows, new[] { 0, 1, 2, 3, 4 }));
        Assert.Equal((3, 5), (tex.width, tex.height));
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 3; x++)
            {
                var c = tex.GetPixel(x, y).ToBytes();
                Assert.Equal((rows[y][x * 3], rows[y][x * 3 + 1], rows[y][x * 3 + 2], (byte)255), c);
            }
    }

    [Fact]
    public void Palette_with_transparency_and_low_bit_grey_decode()
    {
        // 2-bit palette: indices 0,1,2,3 in one byte
        var plte = new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9 };
        // Only indices 0 and 1 get an alpha here; the palette has four entries.
        var trns = new byte[] { 255, 128 };
        var pal = Texture2D.FromPng(HandPng(4, 1, 3, 2, new[] { new byte[] { 0b00_01_10_11 } }, new[] { 0 }, plte, trns));
        Assert.Equal((byte)255, pal.GetPixel(0, 0).ToBytes().r);
        // The leftmost pixel sits in the highest bits, so pixel 1 reads index 1: green, with alpha
        // 128 from the transparency chunk.
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)128), pal.GetPixel(1, 0).ToBytes());
        Assert.Equal((byte)255, pal.GetPixel(2, 0).ToBytes().b);
        Assert.Equal((byte)255, pal.GetPixel(3, 0).ToBytes().a); // past the tRNS entries: opaque

        // 1-bit grey: 1 0 1 1 0 0 0 0 -> white, black, white, white
        var grey = Texture2D.FromPng(HandPng(4, 1, 0, 1, new[] { new byte[] { 0b1011_0000 } }, new[] { 0 }));
        // A 1-bit sample is stretched to 0 or 255. The low four bits only fill up the byte, as the
        // image is four pixels wide.
        Assert.Equal(new[] { 255, 0, 255, 255 }, Enumerable.Range(0, 4).Select(x => (int)grey.GetPixel(x, 0).ToBytes().r));
    }

    [Fact]
    public void Encoded_png_decodes_to_the_same_pixels()
    {
        var src = ProceduralTextures.WindowFacade(new Color(0.6f, 0.5f, 0.4f), new Color(0.1f, 0.2f, 0.3f), new Color(1, 0.9f, 0.5f), 3, 2, 16);
        var back = Texture2D.FromPng(src.EncodeToPNG());
        // Compared without tolerance, so encoding and decoding may not shift a channel even by one
        // step.
        Assert.Equal(src.GetPixels(), back.GetPixels());
    }

    [Fact]
    public void Broken_png_is_rejected()
    {
        Assert.Throws<InvalidDataException>(() => Texture2D.FromPng(new byte[] { 1, 2, 3 }));
        var good = ProceduralTextures.Solid(Color.red).EncodeToPNG();
        // Half a file has a valid signature but is cut off, and must fail with the same exception
        // as data that is no PNG at all.
        Assert.Throws<InvalidDataException>(() => Texture2D.FromPng(good.AsSpan(0, good.Length / 2).ToArray()));
    }

    [Theory]
    [InlineData(0, 0)]  // no bits at all
    [InlineData(2, 0)]
    [InlineData(2, 4)]  // truecolour comes in 8 or 16 bits only
    [InlineData(6, 1)]
    [InlineData(4, 2)]
    [InlineData(3, 16)] // a palette index has at most 8 bits
    [InlineData(0, 3)]
    public void A_header_with_a_depth_its_colour_type_forbids_is_invalid_data(int colorType, int depth)
    {
        // The palette is supplied in each case, so the palette case fails because of its depth and
        // not because the palette is missing.
        var png = HandPng(2, 2, colorType, depth, new[] { new byte[] { 0, 0 }, new byte[] { 0, 0 } }, new[] { 0, 0 }, plte: new byte[] { 1, 2, 3 });
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.FromPng(png));
        // The message has to name the depth, which shows the header itself was refused and not
        // some later error in the pixel data.
        Assert.Contains($"bit depth {depth}", e.Message);
    }

    [Fact]
    public void Facade_is_deterministic_and_has_lit_and_dark_windows()
    {
        Color wall = new(0.5f, 0.5f, 0.5f), dark = new(0.1f, 0.1f, 0.2f), lit = new(1f, 0.9f, 0.5f);
        var a = ProceduralTextures.WindowFacade(wall, dark, lit, 8, 8, 16, 0.3f, seed: 4);
        var b = ProceduralTextures.WindowFacade(wall, dark, lit, 8, 8, 16, 0.3f, seed: 4);
        Assert.Equal(a.GetPixels(), b.GetPixels());
        // sample the middle of each window's upper pane
        int litCount = 0, darkCount = 0;
        for (int cy = 0; cy < 8; cy++)
            for (int cx = 0; cx < 8; cx++)
            {
                // Cells are 16 pixels wide and high, so window (2, 1) is sampled at (37, 22).
                var c = a.GetPixel(cx * 16 + 5, cy * 16 + 6);
                // Lit glass has red 1, dark glass 0.1 and wall 0.5, so a sample that landed on
                // wall would count as neither.
                if (c.r > 0.7f) litCount++; else if (c.r < 0.3f) darkCount++;
            }
        Assert.True(litCount > 5 && darkCount > 20, $"{litCount} lit, {darkCount} dark");
    }

    [Fact]
    public void Pixels_round_trip_and_sizes_are_checked()
    {
        var px = new[] { Color.red, Color.green, Color.blue, Color.white, Color.black, Color.clear };
        var t = Texture2D.FromPixels(3, 2, px);
        Assert.Equal(px, t.GetPixels());
        // Pixels are stored row by row: (0, 1) is index 1 * 3 + 0 = 3, which is white.
        Assert.Equal(Color.white, t.GetPixel(0, 1));
        Assert.Throws<ArgumentException>(() => Texture2D.FromPixels(2, 2, px));
        // painted a row at a time, the same texture
        var rows = new Texture2D(3, 2);
        // Row 1 is written before row 0 to show that the order of the calls does not matter.
        rows.SetRow(1, px.AsSpan(3, 3));
        rows.SetRow(0, px.AsSpan(0, 3));
        Assert.Equal(px, rows.GetPixels());
        Assert.Throws<ArgumentException>(() => rows.SetRow(0, px.AsSpan(0, 2)));
        Assert.Throws<ArgumentOutOfRangeException>(() => rows.SetRow(2, px.AsSpan(0, 3)));
        // Apply must change the version, so that code comparing versions can tell that the texture
        // changed.
        int v = t.version;
        t.Apply();
        Assert.NotEqual(v, t.version);
        var rt = new RenderTexture(64, 32);
        // A render texture has no pixels on the CPU side, so reading one throws instead of
        // returning a made-up colour.
        Assert.False(rt.HasPixels);
        Assert.Throws<InvalidOperationException>(() => rt.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(4, 4, 1, 3, new byte[] { 0, 4, 8, 12, 16, 20, 24, 28, 32, 36, 40, 44, 48, 52, 56, 60, /*2x2*/ 10, 18, 42, 50, /*1x1*/ 30 })]
    // odd sides: the last column or row counts twice; a 3x1 goes down to 1x1 in one step
    [InlineData(3, 1, 1, 2, new byte[] { 10, 20, 200, /*1x1*/ 15 })]
    [InlineData(1, 1, 2, 1, new byte[] { 7, 9 })]
    public void Mipmap_levels_average_the_two_by_two_below_them_down_to_one_texel(int w, int h, int channels, int levels, byte[] expected)
    {
        // The expected chain starts with the full-size level, so the input is cut from its front;
        // smaller levels follow in the same flat array. For 4x4, the corner 0, 4, 16, 20 averages
        // to 10, and 10, 18, 42, 50 to 30. For 3x1 the single row is used twice, (10 + 20 + 10 +
        // 20) / 4 = 15, and the third texel, 200, does not enter.
        var level0 = expected.AsSpan(0, w * h * channels).ToArray();
        var chain = Hookline.Engine.Rendering.Backend.MipChain.Build(level0, w, h, channels, out int n);
        Assert.Equal(levels, n);
        Assert.Equal(expected, chain);
    }

    // A font atlas goes up as its coverage alone only when every glyph pixel is white: a grey one would turn white.
    [Theory]
    [InlineData(new byte[] { 255, 0, 255, 128, 255, 255 }, new byte[] { 0, 128, 255 })]
    [InlineData(new byte[] { 255, 0, 254, 128, 255, 255 }, null)]
    [InlineData(new byte[] { 255, 9, 255, 128, 0, 255 }, null)]
    public void A_font_atlas_keeps_only_its_coverage_when_its_glyphs_are_white(byte[] greyAlpha, byte[]? expected) =>
        Assert.Equal(expected, Hookline.Engine.Rendering.Backend.FontAtlas.CoverageOf(greyAlpha));
}
