using System.Runtime.CompilerServices;

namespace Hookline.Engine.Rendering.Backend;

/// <summary>
/// A texture's mipmap levels made on the CPU (each texel the mean of the 2x2 below it), laid one after
/// the other as the GL upload takes them. A software GL compiles a program the first time it is asked
/// to make mipmaps (~50 ms for each pixel format, at start-up); a box filter over a few KB costs nothing.
/// </summary>
internal static class MipChain
{
    /// <summary>The levels down to 1x1 after <paramref name="pixels"/> (level 0, copied first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Build(ReadOnlySpan<byte> pixels, int width, int height, int channels, out int levels)
    {
        levels = 1;
        int total = pixels.Length;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            total += w * h * channels;
        }
        var all = new byte[total];
        pixels.CopyTo(all);
        int src = 0, dst = pixels.Length;
        for (int sw = width, sh = height; sw > 1 || sh > 1;)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * channels, b = src + (y0 * sw + x1) * channels;
                    int c = src + (y1 * sw + x0) * channels, d = src + (y1 * sw + x1) * channels;
                    int o = dst + (y * dw + x) * channels;
                    for (int k = 0; k < channels; k++)
                        all[o + k] = (byte)((all[a + k] + all[b + k] + all[c + k] + all[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * channels;
            (sw, sh) = (dw, dh);
        }
        return all;
    }
}
