using System.Numerics;
using Hookline.Engine.Rendering;
using static Hookline.Tools.IconPainter;

namespace Hookline.Tools.AppIcon;

/// <summary>
/// Draws the game's icon set (packaging/icons/hicolor/NxN/apps/hookline.png, the desktop's sizes):
/// a grappling hook on its rope over a night skyline, as a function from a point to a colour,
/// sampled 4x4 per pixel and cut to a rounded square. The window icon is the 64x64 one.
/// usage: dotnet run --project tools/AppIcon [-- OUTPUT_DIR]
/// </summary>
public static class Program
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static int Main(string[] args)
    {
        string root = args.Length > 0 ? args[0] : Path.Combine("packaging", "icons", "hicolor");
        foreach (int size in Sizes)
        {
            var dir = Path.Combine(root, $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, "hookline.png");
            File.WriteAllBytes(path, PngCodec.Encode(size, size, IconPainter.Render(size, 0.2f, Paint)));
            Console.WriteLine(path);
        }
        return 0;
    }

    // (0..1, 0..1), y down. Shapes are thick enough to read at 16 pixels.
    static Vector4 Paint(Vector2 p)
    {
        var c = Mix(Rgb(0x1d2b64), Rgb(0x7a3e8f), p.Y / 0.75f);
        // the skyline
        float[] tops = [0.7f, 0.58f, 0.76f, 0.5f, 0.66f];
        int column = Math.Min((int)(p.X * tops.Length), tops.Length - 1);
        if (p.Y > tops[column])
        {
            c = Rgb(0x10142b);
            if ((int)(p.X * 30) % 3 == 1 && (int)(p.Y * 32) % 3 == 1 && p.Y > tops[column] + 0.05f) c = Rgb(0xffc857);
        }
        // the rope, from the top right corner down to the hook's eye
        var eye = new Vector2(0.56f, 0.3f);
        if (DistanceToSegment(p, new Vector2(0.98f, 0.02f), eye) < 0.03f) c = Rgb(0xf4f6fb);
        // the hook: a shank down from the eye, a bend, and a short point turned back up with its barb
        var hook = Rgb(0xff4d5e);
        const float steel = 0.05f;
        var bottom = new Vector2(0.56f, 0.66f);
        if (DistanceToSegment(p, eye, bottom) < steel) c = hook;
        var centre = new Vector2(0.42f, 0.66f);
        var d = p - centre;
        if (MathF.Abs(d.Length() - 0.14f) < steel && d.Y > 0) c = hook;
        var tip = new Vector2(0.28f, 0.5f);
        if (DistanceToSegment(p, new Vector2(0.28f, 0.66f), tip) < steel * (0.4f + 0.6f * Math.Clamp((p.Y - tip.Y) / 0.16f, 0f, 1f))) c = hook;
        if (DistanceToSegment(p, tip, new Vector2(0.35f, 0.58f)) < 0.025f) c = hook;
        float ring = Vector2.Distance(p, eye);
        if (ring < 0.075f && ring > 0.035f) c = Rgb(0xffe08a);
        return c;
    }
}
