/*
 * Paints a TouchControls set over the picture, reading each widget's window-pixel geometry and
 * pressed state afresh on every DrawOverlay call and changing none of it. The two static helpers
 * build the shapes from filled triangles and keep no state, so any painter can be passed to them.
 * Widgets are painted in list order, which leaves the last added on top, the same one that
 * PointerDown prefers where widgets overlap.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;

namespace Hookline.Kits.TouchControls;

/// <summary>Draws the on-screen controls over the game, translucent, brighter while pressed.</summary>
public sealed class TouchControlsOverlay : IOverlay
{
    public TouchControls Controls { get; }
    public int OverlayOrder { get; set; } = 900;
    public Color BaseColor { get; set; } = new(1f, 1f, 1f, 0.18f);
    public Color KnobColor { get; set; } = new(1f, 1f, 1f, 0.45f);
    public Color PressedColor { get; set; } = new(1f, 0.85f, 0.3f, 0.6f);
    public Color LabelColor { get; set; } = new(1f, 1f, 1f, 0.85f);
    public int Segments { get; set; } = 32;

    public TouchControlsOverlay(TouchControls controls) => Controls = controls;

    public void DrawOverlay(IPainter2D painter)
    {
        if (!Controls.Enabled) return;
        foreach (var w in Controls.Widgets)
        {
            if (!w.Visible) continue;
            var c = w.ScreenCenter;
            float r = w.ScreenRadius;
            // A widget of any other type matches no case and stays undrawn, though it can still
            // take presses.
            switch (w)
            {
                case VirtualStick s:
                    FillCircle(painter, c, r, BaseColor, Segments);
                    FillRing(painter, c, r * 0.96f, r, KnobColor, Segments);
                    // Value has a length of at most 1, so the knob's centre can reach the rim and
                    // the knob then spills 0.42 r past the base.
                    FillCircle(painter, s.ScreenKnob, r * 0.42f, s.Pressed ? PressedColor : KnobColor, Segments);
                    break;
                case VirtualButton b:
                    FillCircle(painter, c, r, b.Pressed ? PressedColor : BaseColor, Segments);
                    FillRing(painter, c, r * 0.92f, r, KnobColor, Segments);
                    if (b.Label.Length > 0)
                    {
                        // The text scales with the button: a radius of 75 gives 31.5, while radii
                        // below about 24 stop at 10.
                        float px = MathF.Max(10f, r * 0.42f);
                        var size = painter.MeasureText(b.Label, px);
                        painter.DrawText(b.Label, c - size / 2, px, LabelColor);
                    }
                    break;
            }
        }
    }

    /// <summary>A disc as a fan of triangles around its centre.</summary>
    public static void FillCircle(IPainter2D p, Vector2 c, float r, Color color, int segments = 32)
    {
        if (r <= 0) return;
        // Fewer than three segments would enclose no area.
        segments = Math.Max(3, segments);
        var prev = c + new Vector2(r, 0);
        for (int i = 1; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var cur = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            p.FillTriangle(c, prev, cur, color);
            prev = cur;
        }
    }

    /// <summary>A band between two radii, two triangles per segment.</summary>
    public static void FillRing(IPainter2D p, Vector2 c, float inner, float outer, Color color, int segments = 32)
    {
        if (outer <= inner || outer <= 0) return;
        segments = Math.Max(3, segments);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            // The quad is split along the diagonal from the inner point at a0 to the outer point
            // at a1, which both triangles share.
            p.FillTriangle(c + d0 * inner, c + d0 * outer, c + d1 * outer, color);
            p.FillTriangle(c + d0 * inner, c + d1 * outer, c + d1 * inner, color);
        }
    }
}
