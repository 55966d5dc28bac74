/*
 * Computes small textures pixel by pixel and returns each as a new Texture2D. The methods are
 * independent and keep no state between calls; the patterned ones take their variation from the
 * seed argument, through a local generator in WindowFacade and through Hash, which depends only on
 * pixel or lattice position and seed. Changing a constant in Hash therefore alters both the
 * facade's wall grain and the noise texture.
 */
using Hookline.Engine.Core;
namespace Hookline.Engine.Rendering;

/// <summary>Textures made in code (no asset files): facades, checkers, gradients, soft dots.</summary>
public static class ProceduralTextures
{
    /// <summary>
    /// A building facade: a wall colour with a grid of windows, some lit. The texture covers
    /// <paramref name="columns"/> x <paramref name="rows"/> windows; tile it with the material's textureScale.
    /// Randomness comes from <paramref name="seed"/> only, so the same arguments give the same picture.
    /// </summary>
    public static Texture2D WindowFacade(Color wall, Color window, Color litWindow, int columns = 4, int rows = 4,
        int cellPixels = 32, float litFraction = 0.25f, int seed = 1)
    {
        // The lower limit of 8 pixels keeps room for a window: margins of 1, 2 and 1 leave 6 x 5
        // pixels of glass.
        columns = Math.Max(1, columns); rows = Math.Max(1, rows); cellPixels = Math.Clamp(cellPixels, 8, 128);
        int w = columns * cellPixels, h = rows * cellPixels;
        var t = new Texture2D(w, h) { name = "Facade" };
        uint state = (uint)seed * 2654435761u + 12345u;
        // Xorshift step; the low 24 bits divided by 2^24 fit a float exactly, so the result is at
        // least 0 and below 1. A litFraction of 0 thus lights no window and 1 lights them all.
        float Next() { state ^= state << 13; state ^= state >> 17; state ^= state << 5; return (state & 0xFFFFFF) / (float)0x1000000; }

        int marginX = cellPixels / 5, marginTop = cellPixels / 4, marginBottom = cellPixels / 6;
        for (int cy = 0; cy < rows; cy++)
            for (int cx = 0; cx < columns; cx++)
            {
                // Each cell takes exactly two draws, lit first and then shade. Another draw, or a
                // different order, would change the picture for existing seeds.
                bool lit = Next() < litFraction;
                float shade = 0.85f + 0.3f * Next();
                // Shade runs from 0.85 to 1.15 and dims or brightens dark glass fully, but moves
                // lit glass only between about 0.98 and 1.02.
                var glass = lit ? litWindow * (0.85f + 0.15f * shade) : window * shade;
                for (int py = 0; py < cellPixels; py++)
                    for (int px = 0; px < cellPixels; px++)
                    {
                        int x = cx * cellPixels + px, y = cy * cellPixels + py;
                        bool inWindow = px >= marginX && px < cellPixels - marginX && py >= marginTop && py < cellPixels - marginBottom;
                        Color c;
                        if (inWindow)
                        {
                            // a mullion down the middle and a lighter top pane read as glass from afar
                            bool mullion = Math.Abs(px - cellPixels / 2) < Math.Max(1, cellPixels / 32);
                            float grad = 1f + 0.12f * (1f - (py - marginTop) / (float)(cellPixels - marginTop - marginBottom));
                            // The bar is one pixel wide at 32-pixel cells and three at 64, because
                            // the distance test is strict on both sides of the centre.
                            c = mullion ? wall * 0.7f : glass * grad;
                        }
                        else
                        {
                            // A strip right below the glass, reaching one pixel past it on either
                            // side; at 32-pixel cells it is 2 pixels high.
                            bool sill = py >= cellPixels - marginBottom && py < cellPixels - marginBottom + Math.Max(1, cellPixels / 16) &&
                                        px >= marginX - 1 && px <= cellPixels - marginX;
                            c = sill ? wall * 1.15f : wall * (0.96f + 0.06f * Hash(x, y, seed));
                        }
                        t.SetPixel(x, y, c.WithAlpha(1));
                    }
            }
        return t;
    }

    public static Texture2D Checker(Color a, Color b, int size = 64, int squares = 8)
    {
        size = Math.Max(2, size); squares = Math.Max(1, squares);
        var t = new Texture2D(size, size) { name = "Checker", filterMode = FilterMode.Trilinear };
        // Integer division maps a pixel to its square, so sizes that don't divide evenly give
        // uneven squares: size 10 with 4 squares yields widths 3, 2, 3, 2. With an odd number of
        // squares, opposite edges share a colour and merge when tiled.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x * squares / size + y * squares / size) & 1) == 0 ? a : b);
        return t;
    }

    public static Texture2D Solid(Color c, int size = 4)
    {
        var t = new Texture2D(size, size) { name = "Solid" };
        for (int y = 0; y < size; y++) for (int x = 0; x < size; x++) t.SetPixel(x, y, c);
        return t;
    }

    /// <summary>White with a round, soft-edged alpha: the particle sprite.</summary>
    public static Texture2D SoftDot(int size = 64, float hardness = 0.35f)
    {
        var t = new Texture2D(size, size) { name = "SoftDot", wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Trilinear };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Measured from pixel centres, which keeps the dot symmetric, and scaled so that 1
                // is the edge of the texture.
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Both comparisons come before the division, so a hardness of 1 never divides by
                // zero.
                float a = d >= 1 ? 0 : d <= hardness ? 1 : 1 - (d - hardness) / (1 - hardness);
                // Smoothstep eases both ends of the falloff: 0.5 stays 0.5, while 0.25 drops to
                // about 0.16.
                a = a * a * (3 - 2 * a);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return t;
    }

    /// <summary>Soft value noise in grey, for asphalt, concrete and dirt.</summary>
    public static Texture2D Noise(Color dark, Color light, int size = 128, int cells = 16, int seed = 1)
    {
        size = Math.Max(4, size); cells = Math.Clamp(cells, 1, size);
        var t = new Texture2D(size, size) { name = "Noise" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Position in lattice cells: with size 128 and 16 cells, x = 12 gives 1.5, halfway
                // between corners 1 and 2.
                float fx = x * cells / (float)size, fy = y * cells / (float)size;
                int ix = (int)fx, iy = (int)fy;
                float tx = fx - ix, ty = fy - iy;
                // Easing flattens the slope at lattice lines, which would otherwise show as
                // creases.
                tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
                // Wraps lattice coordinates so that the last cell blends towards the first column
                // or row, and the soft pattern tiles without a seam.
                float Corner(int cx, int cy) => Hash(((cx % cells) + cells) % cells, ((cy % cells) + cells) % cells, seed);
                float v = Mathf.LerpUnclamped(Mathf.LerpUnclamped(Corner(ix, iy), Corner(ix + 1, iy), tx),
                                              Mathf.LerpUnclamped(Corner(ix, iy + 1), Corner(ix + 1, iy + 1), tx), ty);
                // Adds per-pixel grain from a different seed; the weights sum to 1, so v stays
                // within 0..1.
                v = 0.7f * v + 0.3f * Hash(x, y, seed + 7);
                t.SetPixel(x, y, Color.Lerp(dark, light, v));
            }
        return t;
    }

    /// <summary>
    /// Maps a position and seed to a repeatable value from 0 to 1, both ends included. The products
    /// rely on integer overflow wrapping around, so this would throw in a checked context.
    /// </summary>
    static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65535f;
    }
}
