using System.Numerics;
using Hookline.Engine.Rendering;
using static Hookline.Tools.IconPainter;

namespace Hookline.Tools.CatalogueIcons;

/// <summary>
/// Draws the icons of the sample catalogue (catalogue/Icons/*.png): each icon is a function from a
/// point to a colour, sampled 4x4 per pixel and cut to a rounded square.
/// usage: dotnet run --project tools/CatalogueIcons [-- OUTPUT_DIR]
/// </summary>
public static class Program
{
    const int Size = 256;

    public static int Main(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : Path.Combine("catalogue", "Icons");
        Directory.CreateDirectory(dir);
        foreach (var (name, paint) in Icons)
        {
            var path = Path.Combine(dir, name + ".png");
            File.WriteAllBytes(path, PngCodec.Encode(Size, Size, IconPainter.Render(Size, 0.16f, paint)));
            Console.WriteLine(path);
        }
        return 0;
    }

    /// <summary>The icons by the app name the catalogue gives them; a painter maps (0..1, 0..1), y down, to a colour.</summary>
    public static readonly (string name, Func<Vector2, Vector4> paint)[] Icons =
    [
        ("Rooftop Runner", RooftopRunner),
        ("Harbor Havoc", HarborHavoc),
        ("Pocket Derby", PocketDerby),
    ];

    // Dusk over rooftops, a rope swinging from the top right to a runner on the tallest roof.
    static Vector4 RooftopRunner(Vector2 p)
    {
        var c = Mix(Rgb(0x27306b), Rgb(0xff8a3d), (p.Y - 0.1f) / 0.7f);
        if (Vector2.Distance(p, new Vector2(0.3f, 0.3f)) < 0.09f) c = Rgb(0xffe08a);
        // Smaller values are taller roofs. The runner at x 0.66 falls in column 3 (0.66 * 6 =
        // 3.96), whose 0.42 is the tallest.
        float[] tops = [0.62f, 0.5f, 0.7f, 0.42f, 0.58f, 0.66f];
        int column = Math.Min((int)(p.X * tops.Length), tops.Length - 1);
        if (p.Y > tops[column])
        {
            c = Rgb(0x151a33);
            // Each roof spans six of the 36 strips, and strips 1 and 4 of them carry windows.
            bool window = (int)(p.X * 36) % 3 == 1 && (int)(p.Y * 40) % 4 == 1 && p.Y > tops[column] + 0.05f;
            if (window) c = Rgb(0xffc857);
        }
        var runner = new Vector2(0.66f, 0.36f);
        // The rope starts outside the picture, so its upper end is never seen.
        if (DistanceToSegment(p, new Vector2(1.02f, -0.02f), runner) < 0.012f) c = Rgb(0xf4f6fb);
        if (Vector2.Distance(p, runner) < 0.045f) c = Rgb(0xff4d5e);
        return c;
    }

    // A tug on a choppy sea under a stormy sky, with a lighthouse beam.
    static Vector4 HarborHavoc(Vector2 p)
    {
        var c = Mix(Rgb(0x1b2a3a), Rgb(0x3d6b8c), p.Y / 0.55f);
        // Vertical distance from a sloping line that starts at the lighthouse; the limit below
        // grows with x, which fans the beam out.
        float beam = MathF.Abs(p.Y - 0.22f - (p.X - 0.15f) * 0.35f);
        if (p.X > 0.15f && beam < 0.05f + p.X * 0.06f) c = Mix(c, Rgb(0xfff1b8), 0.55f);
        if (p.X > 0.09f && p.X < 0.19f && p.Y > 0.2f && p.Y < 0.6f) c = ((int)(p.Y * 20) % 2 == 0) ? Rgb(0xf4f6fb) : Rgb(0xe63946);
        float sea = 0.6f + 0.03f * MathF.Sin(p.X * 25f);
        if (p.Y > sea) c = Mix(Rgb(0x1a8fa3), Rgb(0x0b3d5c), (p.Y - sea) / 0.4f);
        // Both sides move inward by 0.8 of the depth, so the hull narrows from 0.5 wide at the top
        // to about 0.31 at the bottom.
        bool hull = p.Y > 0.54f && p.Y < 0.66f && p.X > 0.38f + (p.Y - 0.54f) * 0.8f && p.X < 0.88f - (p.Y - 0.54f) * 0.8f;
        if (hull) c = Rgb(0xe63946);
        if (p.X > 0.5f && p.X < 0.7f && p.Y > 0.44f && p.Y < 0.54f) c = Rgb(0xf4f6fb);
        if (p.X > 0.6f && p.X < 0.66f && p.Y > 0.34f && p.Y < 0.44f) c = Rgb(0xffb02e);
        float foam = 0.7f + 0.025f * MathF.Sin(p.X * 40f + 1f);
        if (MathF.Abs(p.Y - foam) < 0.012f) c = Rgb(0xd8f3f7);
        return c;
    }

    // A toy race car on an oval track seen from above.
    static Vector4 PocketDerby(Vector2 p)
    {
        var c = ((int)(p.X * 8) + (int)(p.Y * 8)) % 2 == 0 ? Rgb(0x3fa34d) : Rgb(0x37914a);
        // Scaling by the half-axes turns the oval into a unit circle, so r = 1 is the track's
        // outer edge and 0.81 the middle of its 0.62 to 1 band.
        var d = (p - new Vector2(0.5f, 0.5f)) / new Vector2(0.4f, 0.3f);
        float r = d.Length();
        if (r > 0.62f && r < 1f) c = Rgb(0x3a3f4b);
        // The dash changes with each sixth of a radian. Comparing the remainder with 0 also works
        // for negative angles, where it can be -1.
        if (MathF.Abs(r - 0.81f) < 0.015f && (int)(MathF.Atan2(d.Y, d.X) * 6) % 2 == 0) c = Rgb(0xf4f6fb);
        if (r >= 1f && r < 1.06f) c = (int)(MathF.Atan2(d.Y, d.X) * 8 + 8) % 2 == 0 ? Rgb(0xe63946) : Rgb(0xf4f6fb);
        var car = new Vector2(0.5f, 0.2f);
        var local = p - car;
        if (MathF.Abs(local.X) < 0.11f && MathF.Abs(local.Y) < 0.05f) c = Rgb(0xffb02e);
        if (MathF.Abs(local.X - 0.02f) < 0.04f && MathF.Abs(local.Y) < 0.035f) c = Rgb(0x1b2433);
        foreach (var wx in new[] { -0.07f, 0.07f })
            foreach (var wy in new[] { -0.06f, 0.06f })
                if (MathF.Abs(local.X - wx) < 0.025f && MathF.Abs(local.Y - wy) < 0.013f) c = Rgb(0x11141a);
        return c;
    }
}
