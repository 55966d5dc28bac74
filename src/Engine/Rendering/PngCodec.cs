/*
 * Turns PNG files into RGBA8 pixels and back, using only the zlib stream from the base library.
 * Decode walks the chunks, checks the header, inflates the joined image data and gives it to
 * Unfilter, which rebuilds each row and calls back per pixel; Put then uses Sample to convert that
 * pixel to RGBA. Interlaced images run the same path once per pass, with one offset moving through
 * the inflated bytes. Encode goes the other way with one fixed format, 8-bit RGBA, and Chunk
 * frames each block with its length and CRC. Malformed input to Decode surfaces as
 * InvalidDataException from the explicit checks.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Hookline.Engine.Platform;

namespace Hookline.Engine.Rendering;

/// <summary>
/// PNG to RGBA8 and back, in managed code so textures load without a window (headless runs, tests).
/// Decodes every non-interlaced colour type and bit depth and Adam7-interlaced images.
/// </summary>
public static class PngCodec
{
    /// <summary>
    /// Decode compares a file's first eight bytes with this, and Encode writes it before the first
    /// chunk.
    /// </summary>
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static (int width, int height, byte[] rgba) Decode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file");
        int pos = 8;
        int w = 0, h = 0, depth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null, trns = null;
        var idat = new MemoryStream();
        bool sawHeader = false;
        while (pos + 8 <= png.Length)
        {
            // Each chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte CRC,
            // hence the 12 added to len when checking and stepping. The length counts the data
            // alone; one with the top bit set reads as negative and is rejected.
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (len < 0 || pos + 12 + len > png.Length) throw new InvalidDataException("Truncated PNG chunk");
            var data = png.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    if (len != 13) throw new InvalidDataException("Bad PNG header");
                    w = BinaryPrimitives.ReadInt32BigEndian(data);
                    h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8]; colorType = data[9]; interlace = data[12];
                    sawHeader = true;
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": trns = data.ToArray(); break;
                // One zlib stream may be split at arbitrary points over several IDAT chunks, so
                // they are joined in file order before inflating.
                case "IDAT": idat.Write(data); break;
            }
            pos += 12 + len;
            // Stands outside the switch so that break leaves the while loop; bytes after IEND are
            // not read.
            if (type == "IEND") break;
        }
        // The 16384 cap keeps w * h * 4 within an int: at the maximum it is 2^30 bytes.
        if (!sawHeader || w <= 0 || h <= 0 || w > 16384 || h > 16384) throw new InvalidDataException("Bad PNG header");
        // Samples per pixel: grey 1, RGB 3, palette index 1, grey with alpha 2, RGBA 4.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType}") };
        if (!DepthAllowed(colorType, depth)) throw new InvalidDataException($"PNG bit depth {depth} with colour type {colorType}");
        if (interlace > 1) throw new InvalidDataException($"PNG interlace method {interlace}");
        if (colorType == 3 && palette is null) throw new InvalidDataException("Paletted PNG without a palette");

        int bitsPerPixel = channels * depth;
        // Unpacked rows (with the interlaced passes' extra filter bytes) can be no longer than this;
        // a stream that inflates past it is a compression bomb, not a picture.
        long limit = (long)h * (((long)w * bitsPerPixel + 7) / 8 + 1) + 14L * h + 16;
        // Writing left the position at the end, so without this rewind the inflater would read
        // nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var bytes = BoundedRead.ReadAtMost(z, limit) ?? throw new InvalidDataException("PNG data longer than its size");

        var rgba = new byte[w * h * 4];
        // Distance in bytes to the filter's left neighbour. Pixels smaller than a byte use 1, so
        // the neighbour is the previous byte; 16-bit RGB gives 6.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        int offset = 0;
        if (interlace == 0)
        {
            Unfilter(bytes, ref offset, w, h, bitsPerPixel, bpp, (x, y, px, row) => Put(rgba, w, x, y, row, px, depth, colorType, palette, trns));
        }
        else
        {
            // Start and step of the seven Adam7 passes: pixel (x, y) of pass p lands at (sx + x *
            // dx, sy + y * dy) in the full image.
            int[] sx = { 0, 4, 0, 2, 0, 1, 0 }, sy = { 0, 0, 4, 0, 2, 0, 1 }, dx = { 8, 8, 4, 4, 2, 2, 1 }, dy = { 8, 8, 8, 4, 4, 2, 2 };
            for (int p = 0; p < 7; p++)
            {
                // Rounds up the number of columns and rows a pass touches. With w = 5 the second
                // pass has (5 - 4 + 7) / 8 = 1 column; with w = 4 it has none. An empty pass has
                // no bytes in the stream, not even filter bytes, so it must be skipped without
                // moving offset.
                int pw = (w - sx[p] + dx[p] - 1) / dx[p], ph = (h - sy[p] + dy[p] - 1) / dy[p];
                if (pw <= 0 || ph <= 0) continue;
                int pass = p;
                Unfilter(bytes, ref offset, pw, ph, bitsPerPixel, bpp,
                    (x, y, px, row) => Put(rgba, w, sx[pass] + x * dx[pass], sy[pass] + y * dy[pass], row, px, depth, colorType, palette, trns));
            }
        }
        return (w, h, rgba);
    }

    /// <summary>The bit depths each colour type may have.</summary>
    static bool DepthAllowed(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        _ => depth is 8 or 16,
    };

    /// <summary>
    /// Receives a pixel's place in the pass (x, y) and its index within the row (px). The row
    /// buffer is reused for later rows, so a sink has to read it during the call.
    /// </summary>
    delegate void PixelSink(int x, int y, int px, byte[] row);

    /// <summary>
    /// Reverses the row filters for one image or pass, starting at offset and leaving it just past
    /// the last row read, where the next pass begins.
    /// </summary>
    static void Unfilter(byte[] bytes, ref int offset, int w, int h, int bitsPerPixel, int bpp, PixelSink sink)
    {
        int stride = (w * bitsPerPixel + 7) / 8;
        // Starts as zeros, which is what the filters expect as the row above the first one.
        var prev = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            if (offset + 1 + stride > bytes.Length) throw new InvalidDataException("PNG data ends early");
            int filter = bytes[offset++];
            Buffer.BlockCopy(bytes, offset, row, 0, stride);
            offset += stride;
            for (int i = 0; i < stride; i++)
            {
                // Neighbours left (a), above (b) and above left (c), zero outside the image. The
                // row is rebuilt in place from left to right, so a is already a final value.
                int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // Filter arithmetic is modulo 256, which the byte casts provide: 200 + 100 becomes
                // 44.
                row[i] = filter switch
                {
                    0 => row[i],
                    1 => (byte)(row[i] + a),
                    2 => (byte)(row[i] + b),
                    3 => (byte)(row[i] + ((a + b) >> 1)),
                    4 => (byte)(row[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"PNG filter {filter}"),
                };
            }
            for (int x = 0; x < w; x++) sink(x, y, x, row);
            (prev, row) = (row, prev);
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, so c wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Reads one sample; index counts samples, not pixels, so callers multiply px by the channel
    /// count.
    /// </summary>
    static int Sample(byte[] row, int index, int depth)
    {
        switch (depth)
        {
            case 8: return row[index];
            case 16: return row[index * 2]; // keep the high byte
            default:
                // Small samples are packed from the high bit down and never straddle bytes. Depth
                // 2, index 5 starts at bit 10: byte 1, shift 8 - 2 - 2 = 4, mask 3.
                int bit = index * depth;
                int shift = 8 - depth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
        }
    }

    static void Put(byte[] rgba, int w, int x, int y, byte[] row, int px, int depth, int colorType, byte[]? palette, byte[]? trns)
    {
        int o = (y * w + x) * 4;
        // Stretches small grey samples to 0..255: factor 255 at depth 1, 85 at 2, 17 at 4. Palette
        // indices must stay unscaled.
        int scale = depth < 8 ? 255 / ((1 << depth) - 1) : 1;
        switch (colorType)
        {
            case 0:
            {
                int raw = Sample(row, px, depth);
                byte v = (byte)(raw * scale);
                rgba[o] = rgba[o + 1] = rgba[o + 2] = v;
                // The transparent grey is stored at the file's own depth, so it is compared before
                // scaling, and at depth 16 with both bytes, since Sample drops the low one.
                rgba[o + 3] = trns is { Length: >= 2 } && BinaryPrimitives.ReadUInt16BigEndian(trns) == (depth == 16 ? (row[px * 2] << 8 | row[px * 2 + 1]) : raw) ? (byte)0 : (byte)255;
                break;
            }
            case 2:
                rgba[o] = (byte)Sample(row, px * 3, depth);
                rgba[o + 1] = (byte)Sample(row, px * 3 + 1, depth);
                rgba[o + 2] = (byte)Sample(row, px * 3 + 2, depth);
                rgba[o + 3] = 255;
                if (trns is { Length: >= 6 } && depth == 8 &&
                    trns[1] == rgba[o] && trns[3] == rgba[o + 1] && trns[5] == rgba[o + 2]) rgba[o + 3] = 0;
                break;
            case 3:
            {
                int i = Sample(row, px, depth);
                // An index past the palette's end leaves the colour at the array's initial zeros,
                // black.
                if (i * 3 + 2 < palette!.Length)
                {
                    rgba[o] = palette[i * 3]; rgba[o + 1] = palette[i * 3 + 1]; rgba[o + 2] = palette[i * 3 + 2];
                }
                // The alpha table may be shorter than the palette; entries beyond it are opaque.
                rgba[o + 3] = trns is not null && i < trns.Length ? trns[i] : (byte)255;
                break;
            }
            case 4:
            {
                byte v = (byte)Sample(row, px * 2, depth);
                rgba[o] = rgba[o + 1] = rgba[o + 2] = v;
                rgba[o + 3] = (byte)Sample(row, px * 2 + 1, depth);
                break;
            }
            case 6:
                for (int k = 0; k < 4; k++) rgba[o + k] = (byte)Sample(row, px * 4 + k, depth);
                break;
        }
    }

    /// <summary>RGBA8, row 0 at the top, to a PNG file's bytes.</summary>
    public static byte[] Encode(int w, int h, byte[] rgba)
    {
        if (rgba.Length != w * h * 4) throw new ArgumentException("Pixel buffer does not match the size");
        var raw = new MemoryStream();
        // Disposing the stream writes out the remaining compressed data, so this block must close
        // before raw is copied into the IDAT chunk.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var line = new byte[w * 4 + 1];
            for (int y = 0; y < h; y++)
            {
                line[0] = 1; // Sub filter: compresses flat UI and sky areas well
                for (int i = 0; i < w * 4; i++)
                {
                    int cur = rgba[y * w * 4 + i];
                    int left = i >= 4 ? rgba[y * w * 4 + i - 4] : 0;
                    // The difference wraps modulo 256 and Unfilter's addition undoes it: 10 - 250
                    // is stored as 16, and 250 + 16 gives 10 again.
                    line[i + 1] = (byte)(cur - left);
                }
                z.Write(line);
            }
        }
        var outp = new MemoryStream();
        outp.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8, colour type 6 (RGBA). The last three bytes stay zero: standard compression,
        // standard filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(outp, "IHDR", ihdr);
        Chunk(outp, "IDAT", raw.ToArray());
        Chunk(outp, "IEND", Array.Empty<byte>());
        return outp.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The CRC covers type and data but not the length. Passing the running value on makes the
        // two arrays count as one; the all-ones start and final inversion belong to the caller,
        // not to Crc32.
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>
    /// Built on first use; threads that arrive together may each build one, with equal contents.
    /// </summary>
    static uint[]? crcTable;

    static uint Crc32(byte[] data, uint crc)
    {
        var table = crcTable ??= MakeTable();
        foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Divides by the CRC-32 polynomial in its bit-reversed form, hence the right shifts
            // here and in Crc32.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
