using System.Numerics;
using Hookline.Engine.Rendering;
using Hookline.Engine.Core;

namespace Hookline.Engine.UI;

/// <summary>
/// Something a canvas draws: it sits on an object with a <see cref="RectTransform"/> and has a tint
/// colour. With <see cref="raycastTarget"/> it catches the pointer (and blocks what lies beneath).
/// Disabled graphics are neither drawn nor hit; their children still are.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    RectTransform? rt;

    /// <summary>The element's layout; added on first use if the object has none.</summary>
    public RectTransform rectTransform => rt is { destroyed: false } ? rt : rt = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Draws the element; <paramref name="ctx"/> maps its layout rect to the window.</summary>
    protected internal abstract void OnDraw(UIDrawContext ctx);

    /// <summary>Whether a window pixel hits this graphic; the default is its turned, scaled rect.</summary>
    protected internal virtual bool HitTest(UIDrawContext ctx, Vector2 screenPoint) => ctx.Contains(screenPoint);
}

/// <summary>
/// What a graphic needs to draw itself: its layout rect, the matrix from its frame to window pixels,
/// its final colour (tint, button state and group alpha applied) and the painter.
/// </summary>
public sealed class UIDrawContext
{
    public IPainter2D painter { get; internal set; } = NullPainter.Instance;
    /// <summary>The element's rect in its own layout frame (canvas units).</summary>
    public Rect rect { get; internal set; }
    /// <summary>From the layout frame to window pixels.</summary>
    public Matrix3x2 toScreen { get; internal set; } = Matrix3x2.Identity;
    /// <summary>The colour to draw with: the graphic's colour times the state tint and group alpha.</summary>
    public Color color { get; internal set; } = Color.white;

    /// <summary>Window pixels per layout unit (the larger axis scale).</summary>
    public float pixelScale
    {
        get
        {
            var m = toScreen;
            float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            return MathF.Max(sx, sy);
        }
    }

    bool Axial => MathF.Abs(toScreen.M12) < 1e-6f && MathF.Abs(toScreen.M21) < 1e-6f;

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, toScreen);

    /// <summary>Bounds of a layout rect in window pixels.</summary>
    public Rect ScreenBounds(Rect local) => RectTransform.Bounds(local, toScreen);

    public bool Contains(Vector2 screenPoint) => RectTransform.Contains(rect, toScreen, screenPoint);

    /// <summary>Fills a rect of the layout frame with a plain colour.</summary>
    public void FillRect(Rect local, Color c)
    {
        if (c.a <= 0f || local.width == 0 || local.height == 0) return;
        if (Axial) { painter.FillRect(ScreenBounds(local), c); return; }
        var a = ToScreen(new Vector2(local.x, local.y));
        var b = ToScreen(new Vector2(local.xMax, local.y));
        var d = ToScreen(new Vector2(local.xMax, local.yMax));
        var e = ToScreen(new Vector2(local.x, local.yMax));
        FillTriangleScreen(a, b, d, c);
        FillTriangleScreen(a, d, e, c);
    }

    /// <summary>A triangle of the layout frame.</summary>
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color col) => FillTriangleScreen(ToScreen(a), ToScreen(b), ToScreen(c), col);

    void FillTriangleScreen(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        if (col.a <= 0f) return;
        // Counter-clockwise as seen on screen (y down), the order the backend expects.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        painter.FillTriangle(a, b, c, col);
    }

    /// <summary>Draws the part <paramref name="uv"/> of a texture over a rect of the layout frame, following the element's turn.</summary>
    public void DrawTexture(Texture2D texture, Rect uv, Rect local, Color c)
    {
        if (c.a <= 0f || local.width == 0 || local.height == 0) return;
        var m = toScreen;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        // A mirrored frame is a horizontal flip of the texture followed by a plain turn.
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        float r11 = m.M11, r12 = m.M12;
        if (det < 0) { uv = new Rect(uv.xMax, uv.y, -uv.width, uv.height); r11 = -r11; r12 = -r12; }
        float angle = MathF.Atan2(r12, r11) * (180f / MathF.PI);
        if (MathF.Abs(angle) < 1e-4f) angle = 0f;
        var centre = ToScreen(local.center);
        float w = local.width * sx, h = local.height * sy;
        var dest = new Rect(centre.X - w / 2, centre.Y - h / 2, w, h);
        painter.DrawTexture(texture, uv, dest, c, angle);
    }
}
