/*
 * Draws the menu icons from distance functions and keeps the finished sprites for reuse. Get looks
 * in the current host's cache and, on a miss, has Rasterise sample the icon's Layers at each pixel
 * centre and blend them from bottom to top. Shapes are written in a 64 by 64 space with y growing
 * downwards, where a negative distance is inside. MenuWidgets shows the sprites as images, and
 * MenuSprites copies their pixels into button faces, so callers share one picture for each icon.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Engine.UI;
using static Hookline.Game.Content.Menus.IconShapes;

namespace Hookline.Game.Content.Menus;

/// <summary>
/// A new value needs its own case in Layers: the default case there draws Infinity, so a forgotten
/// one would show that picture without any error.
/// </summary>
public enum MenuIcon { Coin, Lock, Check, ArrowLeft, ArrowRight, Play, Star, Gear, Power, Back, Speaker, Note, Cross, Film, Flag, Infinity }

/// <summary>
/// The menus' icons, drawn in code: each is a few shapes rasterised with smooth edges into a white
/// picture (the coin keeps its gold), so an image's colour tints it. Made once per host.
/// </summary>
public static class MenuIcons
{
    /// <summary>
    /// Pixels along each side. Shapes are given in 64 units whatever this is, so changing it alters
    /// the sharpness and memory, not the layout.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// Fetched through HostContext, so sprites belong to a host and aren't kept in a static field
    /// across hosts.
    /// </summary>
    sealed class Cache { public readonly Dictionary<MenuIcon, Sprite> Sprites = new(); }

    public static Sprite Get(MenuIcon icon)
    {
        var cache = HostContext.Current.Get<Cache>().Sprites;
        if (!cache.TryGetValue(icon, out var s))
        {
            var t = Rasterise(icon);
            t.name = "Icon" + icon;
            s = cache[icon] = new Sprite(t, name: t.name);
        }
        return s;
    }

    /// <summary>One layer of an icon: where it is (a distance in icon units) and its colour.</summary>
    delegate float Shape(Vector2 p);

    static Texture2D Rasterise(MenuIcon icon)
    {
        var layers = Layers(icon);
        var px = new Color[Size * Size];
        // At 128 pixels this is 0.5 units a pixel.
        float unitsPerPixel = 64f / Size;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Samples the pixel's centre: pixel 0 is at 0.25 units and pixel 127 at 63.75, so
                // the picture is symmetric about 32.
                var p = new Vector2((x + 0.5f) * unitsPerPixel, (y + 0.5f) * unitsPerPixel);
                // Starts as transparent white, so bilinear filtering at an icon's rim blends
                // towards white and not towards black.
                var c = new Color(1, 1, 1, 0);
                foreach (var (shape, colour) in layers)
                {
                    // Turns distance into coverage over a band one pixel wide: 0.25 units inside
                    // gives 1, on the outline 0.5, and 0.25 units outside 0. This is what smooths
                    // the edges.
                    float cover = Math.Clamp(0.5f - shape(p) / unitsPerPixel, 0f, 1f) * colour.a;
                    // Skipping empty coverage also keeps the divisions below defined, since a
                    // would be 0 where nothing has been drawn yet.
                    if (cover <= 0f) continue;
                    // Over-compositing with straight alpha.
                    float a = cover + c.a * (1 - cover);
                    c = new Color(
                        (colour.r * cover + c.r * c.a * (1 - cover)) / a,
                        (colour.g * cover + c.g * c.a * (1 - cover)) / a,
                        (colour.b * cover + c.b * c.a * (1 - cover)) / a, a);
                }
                px[y * Size + x] = c;
            }
        var t = Texture2D.FromPixels(Size, Size, px);
        t.filterMode = FilterMode.Bilinear;
        t.wrapMode = TextureWrapMode.Clamp;
        return t;
    }

    static readonly Color White = Color.white;

    /// <summary>
    /// Layers are listed bottom first: the coin's rim, face, ring and bar must stay in that order
    /// or the larger discs would hide the details. Single-colour icons combine their parts into one
    /// white shape, so holes cut with Subtract stay transparent.
    /// </summary>
    static (Shape, Color)[] Layers(MenuIcon icon) => icon switch
    {
        MenuIcon.Coin =>
        [
            (p => Circle(p, new(32, 32), 28), MenuPalette.CoinDeep),
            (p => Circle(p, new(32, 30), 25), MenuPalette.Coin),
            (p => Ring(p, new(32, 30), 18, 3), MenuPalette.CoinDeep),
            (p => RoundBox(p, new(32, 30), new(4, 10), 3), MenuPalette.CoinDeep),
        ],
        MenuIcon.Lock =>
        [
            (p => Union(
                Subtract(RoundBox(p, new(32, 41), new(19, 15), 5), Union(Circle(p, new(32, 38), 4.5f), RoundBox(p, new(32, 45), new(2.2f, 6), 1.5f))),
                Intersect(Ring(p, new(32, 25), 11, 6), p.Y - 30)), White),
        ],
        MenuIcon.Check => [(p => Union(Segment(p, new(14, 34), new(27, 47), 8), Segment(p, new(27, 47), new(51, 19), 8)), White)],
        MenuIcon.ArrowLeft => [(p => Union(Segment(p, new(40, 12), new(22, 32), 8), Segment(p, new(22, 32), new(40, 52), 8)), White)],
        MenuIcon.ArrowRight => [(p => Union(Segment(p, new(24, 12), new(42, 32), 8), Segment(p, new(42, 32), new(24, 52), 8)), White)],
        MenuIcon.Play => [(p => Polygon(p, [new(20, 12), new(52, 32), new(20, 52)]) - 2, White)],
        MenuIcon.Star => [(p => Polygon(p, StarPoints) - 1.5f, White)],
        MenuIcon.Gear => [(p => Subtract(Union(Circle(p, new(32, 32), 19), Teeth(p)), Circle(p, new(32, 32), 8)), White)],
        MenuIcon.Power =>
        [
            (p => Union(Subtract(Ring(p, new(32, 35), 18, 6), RoundBox(p, new(32, 14), new(8, 14), 0)), Segment(p, new(32, 9), new(32, 31), 6)), White),
        ],
        MenuIcon.Back => [(p => Union(Segment(p, new(14, 32), new(50, 32), 7), Union(Segment(p, new(14, 32), new(30, 16), 7), Segment(p, new(14, 32), new(30, 48), 7))), White)],
        MenuIcon.Speaker =>
        [
            (p => Union(Polygon(p, [new(8, 24), new(18, 24), new(32, 11), new(32, 53), new(18, 40), new(8, 40)]) - 1.5f,
                Intersect(Union(Ring(p, new(32, 32), 11, 4.5f), Ring(p, new(32, 32), 21, 4.5f)), Intersect(38 - p.X, MathF.Abs(p.Y - 32) - 18))), White),
        ],
        MenuIcon.Note =>
        [
            (p => Union(Union(Circle(p, new(22, 46), 9), Segment(p, new(29, 46), new(29, 11), 5.5f)), Segment(p, new(29, 12), new(47, 21), 6)), White),
        ],
        MenuIcon.Cross => [(p => Union(Segment(p, new(16, 16), new(48, 48), 8), Segment(p, new(48, 16), new(16, 48), 8)), White)],
        MenuIcon.Film =>
        [
            (p => Union(Subtract(RoundBox(p, new(26, 32), new(18, 14), 4), Polygon(p, [new(20, 24), new(33, 32), new(20, 40)])),
                Polygon(p, [new(46, 26), new(58, 18), new(58, 46), new(46, 38)]) - 1), White),
        ],
        MenuIcon.Flag => [(p => Union(Segment(p, new(16, 10), new(16, 56), 5), Polygon(p, [new(17, 11), new(50, 11), new(42, 22), new(50, 33), new(17, 33)]) - 1), White)],
        _ => [(p => Union(Ring(p, new(21, 32), 10, 6), Ring(p, new(43, 32), 10, 6)), White)],
    };

    static readonly Vector2[] StarPoints = MakeStar();

    /// <summary>
    /// Ten corners 36 degrees apart, alternating between radius 28 and 12, starting straight up:
    /// corner 0 is (32, 6). The lowest tips reach only about 56.7, so the centre sits at y 34 to
    /// keep the star visually in the middle.
    /// </summary>
    static Vector2[] MakeStar()
    {
        var v = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? 28f : 12f;
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            v[i] = new Vector2(32 + r * MathF.Cos(a), 34 + r * MathF.Sin(a));
        }
        return v;
    }

    /// <summary>
    /// The distance to the nearest of eight teeth, which is their union. The tooth at angle 0 spans
    /// x 49 to 59, while the gear's disc ends at 51, so each tooth overlaps the disc and no gap
    /// shows.
    /// </summary>
    static float Teeth(Vector2 p)
    {
        float d = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var c = new Vector2(32 + 22 * MathF.Cos(a), 32 + 22 * MathF.Sin(a));
            d = MathF.Min(d, RoundBox(p, c, new(5, 5), 1.5f, a));
        }
        return d;
    }
}
