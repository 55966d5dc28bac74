using Hookline.Engine.Rendering;

namespace Hookline.Bench;

/// <summary>
/// Compares two screenshots of the same fixed-seed scene (before and after a render change): how many
/// pixels differ, by how much, and a PNG of where (the difference times 8 over a dimmed "after").
/// </summary>
public static class ImageDiffBench
{
    public static void Run(string[] args)
    {
        if (args.Length < 2) { Console.WriteLine("usage: imagediff before.png after.png [diff.png]"); return; }
        var (w, h, a) = PngCodec.Decode(File.ReadAllBytes(args[0]));
        var (w2, h2, b) = PngCodec.Decode(File.ReadAllBytes(args[1]));
        if (w != w2 || h != h2) { Console.WriteLine($"sizes differ: {w}x{h} and {w2}x{h2}"); return; }
        int differ = 0, over8 = 0, worst = 0;
        long sum = 0;
        var map = new byte[a.Length];
        for (int i = 0; i < a.Length; i += 4)
        {
            int d = 0;
            for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(a[i + k] - b[i + k]));
            if (d > 0) differ++;
            if (d > 8) over8++;
            worst = Math.Max(worst, d);
            sum += d;
            for (int k = 0; k < 3; k++) map[i + k] = (byte)Math.Min(255, b[i + k] / 4 + d * 8);
            map[i + 3] = 255;
        }
        int n = w * h;
        Console.WriteLine($"{w}x{h}: {differ} pixels differ ({100.0 * differ / n:F2} %), {over8} by more than 8 of 255 ({100.0 * over8 / n:F2} %), mean {(double)sum / n:F3}, worst {worst}");
        if (args.Length > 2) File.WriteAllBytes(args[2], PngCodec.Encode(w, h, map));
    }
}
