/*
 * Turns a PNG file into plain RGBA bytes and measures how varied they are, so that a test can tell
 * a drawn screenshot from a blank one. Read walks the chunks, joins the compressed data, inflates
 * it, then undoes the row filters from top to bottom, as each row is predicted from the one above.
 * Grey and RGB input is widened to RGBA, so the Picture measures can step four bytes at a time.
 */
using System.IO.Compression;
using Hookline.Engine.UI;

namespace Hookline.Tests.Support;

/// <summary>Decodes 8-bit RGB/RGBA PNGs (what the game's screenshots are) to check their content.</summary>
public static class PngReader
{
    public sealed record Picture(int Width, int Height, byte[] Rgba)
    {
        /// <summary>How many distinct colours (quantised to 5 bits a channel) the picture uses.</summary>
        public int DistinctColours()
        {
            // Each channel loses its low 3 bits and the rest pack into a 15-bit key: (255, 128, 7)
            // becomes 31, 16, 0, or 32256. Alpha is not counted.
            var seen = new HashSet<int>();
            for (int i = 0; i < Rgba.Length; i += 4)
                seen.Add((Rgba[i] >> 3) << 10 | (Rgba[i + 1] >> 3) << 5 | Rgba[i + 2] >> 3);
            return seen.Count;
        }

        /// <summary>Standard deviation of the luminance, 0..255.</summary>
        public double LuminanceSpread()
        {
            double sum = 0, sq = 0; int n = Width * Height;
            for (int i = 0; i < Rgba.Length; i += 4)
            {
                double l = 0.299 * Rgba[i] + 0.587 * Rgba[i + 1] + 0.114 * Rgba[i + 2];
                sum += l; sq += l * l;
            }
            double mean = sum / n;
            // Variance is the mean of the squares less the square of the mean. Rounding can take
            // it just below zero on a flat picture, where Sqrt would give NaN.
            return Math.Sqrt(Math.Max(0, sq / n - mean * mean));
        }
    }

    public static Picture Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException($"{path} is not a PNG");
        int pos = 8, width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BigEndian(data, pos);
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (type == "IHDR")
            {
                width = BigEndian(data, pos + 8);
                height = BigEndian(data, pos + 12);
                if (data[pos + 16] != 8) throw new InvalidDataException("only 8-bit PNGs are read");
                colourType = data[pos + 17];
            }
            else if (type == "IDAT") idat.Write(data, pos + 8, len);
            else if (type == "IEND") break;
            // The 12 is the length, type and checksum fields, 4 bytes each; the checksum is
            // skipped unread.
            pos += 12 + len;
        }
        int bpp = colourType switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => throw new InvalidDataException($"colour type {colourType}") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * bpp;
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // A filter byte precedes each row: at width 2 in RGB the stride is 6, so row 1 starts
            // at byte 7.
            int off = y * (stride + 1);
            byte filter = bytes[off];
            for (int x = 0; x < stride; x++)
            {
                // Neighbours already decoded: a is the same channel one pixel left, b is above, c
                // is above left. The cast below wraps the sum modulo 256, so 250 + 10 gives 4.
                int a = x >= bpp ? cur[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                int v = bytes[off + 1 + x];
                cur[x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                switch (bpp)
                {
                    case 1: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[x]; rgba[o + 3] = 255; break;
                    case 2: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[x * 2]; rgba[o + 3] = cur[x * 2 + 1]; break;
                    case 3: rgba[o] = cur[x * 3]; rgba[o + 1] = cur[x * 3 + 1]; rgba[o + 2] = cur[x * 3 + 2]; rgba[o + 3] = 255; break;
                    default: Array.Copy(cur, x * 4, rgba, o, 4); break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return new Picture(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 15 the
    /// estimate is 15, so c wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static int BigEndian(byte[] d, int i) => d[i] << 24 | d[i + 1] << 16 | d[i + 2] << 8 | d[i + 3];
}
