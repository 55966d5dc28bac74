/*
 * Paints the facade and surface textures of the city in code, one pixel at a time. Facade picks
 * one of three painters by window style, and each fills a square image of FacadeCells by
 * FacadeCells cells, where pixel row 0 of a cell is its top. Variation between windows and the
 * grain of the wall come from Hash, which depends on nothing but position and seed, so the same
 * picture comes out on each run. Each call builds a new texture, so a caller should keep the
 * result instead of asking again per building.
 */
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;

namespace Hookline.Game.Content.City;

/// <summary>
/// The city's tiling textures. Facades are drawn white where the wall is, so the merged meshes' vertex
/// colours paint each building its own colour; one tile holds <see cref="FacadeCells"/> x <see cref="FacadeCells"/>
/// window bays (columns) by floors (rows).
/// </summary>
public static class CityTextures
{
    public const int FacadeCells = 4;
    /// <summary>
    /// A cell is 32 pixels, so a tile is 128 by 128. The painters place frames and sills at literal
    /// pixel offsets within a cell, so changing Cell means revisiting those numbers too.
    /// </summary>
    const int Cell = 32, Size = Cell * FacadeCells;

    public static Texture2D Facade(WindowStyle style) => style switch
    {
        WindowStyle.Ribbon => Ribbon(),
        WindowStyle.Curtain => Curtain(),
        _ => Punched(),
    };

    /// <summary>
    /// Relies on integer overflow wrapping round. The low 16 bits are divided by 65535, so the
    /// result runs from 0 to 1 with both ends possible.
    /// </summary>
    static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65535f;
    }

    static Color Grey(float v) => new(v, v, v);

    /// <summary>Glass that is lighter towards its top, as if it caught the sky.</summary>
    static Color Glass(float shade, float t01) =>
        new Color(0.24f, 0.30f, 0.38f) * (shade * (1f + 0.55f * (1f - t01)));

    static Texture2D Punched()
    {
        var t = new Texture2D(Size, Size) { name = "FacadePunched" };
        // The upper bounds are exclusive: glass covers columns 8 to 23 and rows 7 to 23, and the
        // frame is the one-pixel ring around it.
        const int x0 = 8, x1 = 24, y0 = 7, y1 = 24;
        for (int cy = 0; cy < FacadeCells; cy++)
            for (int cx = 0; cx < FacadeCells; cx++)
            {
                float shade = 0.8f + 0.4f * Hash(cx, cy, 3);
                // About one window in five gets curtains. They start where ty passes 0.15, so the
                // top three glass rows stay glass.
                bool curtains = Hash(cx, cy, 11) < 0.2f;
                for (int py = 0; py < Cell; py++)
                    for (int px = 0; px < Cell; px++)
                    {
                        int x = cx * Cell + px, y = cy * Cell + py;
                        Color c;
                        bool inside = px >= x0 && px < x1 && py >= y0 && py < y1;
                        bool frame = px >= x0 - 1 && px <= x1 && py >= y0 - 1 && py <= y1;
                        if (inside)
                        {
                            float ty = (py - y0) / (float)(y1 - y0);
                            c = curtains && ty > 0.15f ? new Color(0.78f, 0.74f, 0.66f) * (0.8f + 0.2f * ty) : Glass(shade, ty);
                            // Glazing bars overwrite the glass or curtain at column 16 and row 13.
                            if (px == (x0 + x1) / 2 || py == y0 + 6) c = Grey(0.75f);
                        }
                        else if (frame) c = Grey(0.8f);
                        else if (py > y1 && py <= y1 + 2 && px >= x0 - 2 && px <= x1 + 1) c = Grey(1f);
                        else c = Grey(0.9f + 0.1f * Hash(x, y, 1));
                        t.SetPixel(x, y, c);
                    }
            }
        return t;
    }

    static Texture2D Ribbon()
    {
        var t = new Texture2D(Size, Size) { name = "FacadeRibbon" };
        const int y0 = 9, y1 = 25;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int py = y % Cell, px = x % Cell, cy = y / Cell;
                Color c;
                if (py >= y0 && py < y1)
                {
                    float ty = (py - y0) / (float)(y1 - y0);
                    // Panes are 16 pixels wide, two to a cell, and each gets its own shade between
                    // 0.85 and 1.15 per floor.
                    c = Glass(0.85f + 0.3f * Hash(x / 16, cy, 5), ty);
                    if (px % 16 == 0) c = Grey(0.55f);
                }
                else if (py == y0 - 1 || py == y1) c = Grey(0.7f);
                else c = Grey(0.92f + 0.08f * Hash(x, y, 2));
                t.SetPixel(x, y, c);
            }
        return t;
    }

    static Texture2D Curtain()
    {
        var t = new Texture2D(Size, Size) { name = "FacadeCurtain" };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int py = y % Cell, px = x % Cell, cx = x / Cell, cy = y / Cell;
                float ty = py / (float)Cell;
                float pane = 0.72f + 0.28f * Hash(cx, cy, 9);
                // Plain grey instead of a glass colour, so the vertex colour alone gives the hue.
                // The two lines below overwrite it in order, so the floor band runs unbroken
                // across the vertical bars.
                var c = Grey(pane * (0.85f + 0.2f * (1f - ty)));
                if (px < 2) c = Grey(0.42f);
                if (py < 3) c = Grey(0.5f);
                t.SetPixel(x, y, c);
            }
        return t;
    }

    /// <summary>Light grey noise for asphalt, paving, roofs and props; vertex colours give the hue.</summary>
    public static Texture2D Surface() => ProceduralTextures.Noise(Grey(0.8f), Grey(1f), size: 128, cells: 16, seed: 17);
}
