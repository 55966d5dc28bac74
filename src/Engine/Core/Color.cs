using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hookline.Engine.Core;

/// <summary>Linear RGBA colour, components 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static Color Hex(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), h.Length >= 8 ? P(6) : (byte)255);
    }

    // too large for the JIT to inline on its own, and called per pixel where images are made
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    public static Color operator *(Color a, float k) => new(a.r * k, a.g * k, a.b * k, a.a);
    public Color WithAlpha(float alpha) => this with { a = alpha };
    public (byte r, byte g, byte b, byte a) ToBytes() => (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>One channel as a byte; loops over many colours call it channel by channel, which the JIT inlines.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static byte ToByte(float v) => (byte)(Mathf.Clamp01(v) * 255 + 0.5f);
}

/// <summary>An axis-aligned rectangle; y grows downwards in screen and canvas space.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    /// <summary>
    /// Left and top edges are inside, right and bottom are not, so a point on the border shared by
    /// two adjacent rectangles belongs to just one.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
}

/// <summary>The window's drawable size in pixels (the headless host keeps the default).</summary>
public static class Screen
{
    static ScreenState S => HostContext.Current.Screen;
    public static int width { get => S.width; set => S.width = value; }
    public static int height { get => S.height; set => S.height = value; }
    public static bool fullScreen { get => S.fullScreen; set => S.fullScreen = value; }
    /// <summary>Set by the window backend; the toggle is honoured at the start of the next frame.</summary>
    public static bool fullScreenRequested { get => S.fullScreenRequested; set => S.fullScreenRequested = value; }

    /// <summary>
    /// The part of the window, in pixels, that the game's controls may use: the whole window, less
    /// what something drawn over the game keeps for itself (a banner ad along an edge).
    /// </summary>
    public static Rect safeArea
    {
        get
        {
            if (S.safeArea is not { } r) return new Rect(0, 0, width, height);
            float x0 = Math.Clamp(r.x, 0, width), y0 = Math.Clamp(r.y, 0, height);
            float x1 = Math.Clamp(r.xMax, x0, width), y1 = Math.Clamp(r.yMax, y0, height);
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
        set => S.safeArea = value;
    }

    /// <summary>Gives the whole window back to the game's controls.</summary>
    public static void ResetSafeArea() => S.safeArea = null;
}
