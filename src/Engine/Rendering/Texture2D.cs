using System.Runtime.CompilerServices;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// An RGBA image kept on the CPU (row 0 at the top) and uploaded to the GPU by the window backend
/// on first use and again after <see cref="Apply"/>. Headless runs never upload.
/// </summary>
public class Texture2D
{
    public int width { get; }
    public int height { get; }
    public string name { get; set; } = "";
    public FilterMode filterMode { get; set; } = FilterMode.Trilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>RGBA bytes, width*height*4, row 0 at the top. Null for render targets.</summary>
    internal byte[]? rgba;
    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it differs from what it holds.</summary>
    internal int version = 1;
    /// <summary>The backend's GPU object for this texture (owned and freed by the backend).</summary>
    internal object? gpu;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        this.width = width;
        this.height = height;
        rgba = new byte[width * height * 4];
    }

    /// <summary>For render targets: no CPU pixels.</summary>
    protected Texture2D(int width, int height, bool noPixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        this.width = width;
        this.height = height;
        rgba = noPixels ? null : new byte[width * height * 4];
    }

    public bool HasPixels => rgba is not null;

    public static Texture2D FromPixels(int width, int height, Color[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException($"Expected {width * height} pixels, got {pixels.Length}");
        var t = new Texture2D(width, height);
        t.SetPixels(pixels);
        return t;
    }

    /// <summary>Decodes a PNG file's bytes.</summary>
    public static Texture2D FromPng(byte[] png)
    {
        var (w, h, data) = PngCodec.Decode(png);
        var t = new Texture2D(w, h);
        Buffer.BlockCopy(data, 0, t.rgba!, 0, data.Length);
        return t;
    }

    public byte[] EncodeToPNG() => PngCodec.Encode(width, height, Pixels());

    byte[] Pixels() => rgba ?? throw new InvalidOperationException("A render target has no CPU pixels");

    public Color GetPixel(int x, int y)
    {
        var p = Pixels();
        int i = Index(x, y);
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var p = Pixels();
        int i = Index(x, y);
        var (r, g, b, a) = c.ToBytes();
        p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a;
    }

    public Color[] GetPixels()
    {
        var p = Pixels();
        var result = new Color[width * height];
        for (int i = 0; i < result.Length; i++)
            result[i] = Color.FromBytes(p[i * 4], p[i * 4 + 1], p[i * 4 + 2], p[i * 4 + 3]);
        return result;
    }

    /// <summary>One row of pixels (row 0 at the top): a texture painted row by row needs no array of all its pixels.</summary>
    // per-pixel loops that run at start-up over large images: optimised at once, not first at the quick tier
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetRow(int y, ReadOnlySpan<Color> pixels)
    {
        var p = Pixels();
        if ((uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(y));
        if (pixels.Length != width) throw new ArgumentException($"Expected {width} pixels, got {pixels.Length}");
        var row = p.AsSpan(y * width * 4, width * 4);
        Color last = default;
        byte r = 0, g = 0, b = 0, a = 0;
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            // runs of one colour (a panel's inside) convert once
            if (i == 0 || c.r != last.r || c.g != last.g || c.b != last.b || c.a != last.a)
                (last, r, g, b, a) = (c, Color.ToByte(c.r), Color.ToByte(c.g), Color.ToByte(c.b), Color.ToByte(c.a));
            row[i * 4] = r; row[i * 4 + 1] = g; row[i * 4 + 2] = b; row[i * 4 + 3] = a;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetPixels(Color[] pixels)
    {
        var p = Pixels();
        if (pixels.Length != width * height) throw new ArgumentException($"Expected {width * height} pixels, got {pixels.Length}");
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            p[i * 4] = Color.ToByte(c.r); p[i * 4 + 1] = Color.ToByte(c.g); p[i * 4 + 2] = Color.ToByte(c.b); p[i * 4 + 3] = Color.ToByte(c.a);
        }
    }

    /// <summary>Marks CPU-side edits for upload on the next draw.</summary>
    public void Apply() => version++;

    int Index(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return (y * width + x) * 4;
    }
}

/// <summary>
/// A texture a camera draws into (e.g. the minimap). The UI can draw it like any other texture.
/// </summary>
public sealed class RenderTexture : Texture2D
{
    public RenderTexture(int width, int height) : base(width, height, noPixels: true)
    {
        filterMode = FilterMode.Bilinear;
        wrapMode = TextureWrapMode.Clamp;
    }
}
