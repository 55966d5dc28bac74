using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.UI;

/// <summary>
/// Layout of a UI element inside its parent's rect, in canvas units (1920x1080 reference pixels, see
/// <see cref="Canvas"/>). Canvas space has its origin at the top-left and y grows downwards, like the
/// window: anchor (0,0) is the parent's top-left corner, (1,1) its bottom-right, and a positive
/// <see cref="anchoredPosition"/>.Y moves the element down.
/// The object's local scale (x, y) and local Z rotation turn the element about its pivot; a positive
/// Z angle turns it counter-clockwise on screen. Children follow their parent's turn and scale.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size added to the distance between the anchors (the plain size when both anchors coincide).</summary>
    public Vector2 sizeDelta = new(100f, 100f);
    /// <summary>
    /// Lays the element out in the part of its parent that lies inside <see cref="Screen.safeArea"/>,
    /// clear of a banner ad along an edge: meant for a screen's frame or top bar right under its canvas.
    /// </summary>
    public bool fitSafeArea;

    /// <summary>The nearest rect transform above this one, or null at the top of a UI tree.</summary>
    public RectTransform? parentRect
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.isRootCanvas) return null;
                var r = t.gameObject.GetComponent<RectTransform>();
                if (r is not null) return r;
            }
            return null;
        }
    }

    /// <summary>The root canvas this element is drawn by.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>Stretches the element over its parent's rect, less the given margins (left, top, right, bottom).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }

    /// <summary>Anchors the element at one point of its parent (0..1 each way) with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>The element's rect laid out in its parent's frame (canvas units, before its own turn and scale).</summary>
    public Rect rect => Layout(parentRect is { } p ? p.rect : CanvasRectOf(this), this);

    /// <summary>Maps a point of this element's layout frame to canvas units.</summary>
    public Matrix3x2 localToCanvas
    {
        get
        {
            var parent = parentRect;
            var parentM = parent is null ? Matrix3x2.Identity : parent.localToCanvas;
            return OwnMatrix(rect) * parentM;
        }
    }

    /// <summary>Bounds of the element in canvas units, after turns and scales.</summary>
    public Rect canvasRect => Bounds(rect, localToCanvas);

    /// <summary>Bounds of the element in window pixels.</summary>
    public Rect screenRect
    {
        get
        {
            float s = canvas?.scaleFactor ?? 1f;
            return Bounds(rect, localToCanvas * Matrix3x2.CreateScale(s));
        }
    }

    /// <summary>Whether a window pixel lies inside the element (its turned, scaled rect).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        float s = canvas?.scaleFactor ?? 1f;
        return Contains(rect, localToCanvas * Matrix3x2.CreateScale(s), screenPoint);
    }

    // ---- layout maths shared with the drawing pass ----

    static Rect CanvasRectOf(RectTransform rt) => rt.canvas?.canvasRect ?? new Rect(0, 0, Screen.width, Screen.height);

    internal static Rect Layout(Rect parent, RectTransform rt)
    {
        if (rt.fitSafeArea) parent = SafePart(parent, rt);
        var origin = new Vector2(parent.x, parent.y);
        var size = parent.size;
        var aMin = origin + rt.anchorMin * size;
        var aMax = origin + rt.anchorMax * size;
        var own = aMax - aMin + rt.sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * rt.pivot + rt.anchoredPosition;
        return new Rect(pivotPos.X - rt.pivot.X * own.X, pivotPos.Y - rt.pivot.Y * own.Y, own.X, own.Y);
    }

    // The safe area is in window pixels; the parent's rect is taken to be in plain canvas units.
    static Rect SafePart(Rect parent, RectTransform rt)
    {
        var safe = Screen.safeArea;
        float s = rt.canvas?.scaleFactor ?? 1f;
        float x0 = MathF.Max(parent.x, safe.x / s), y0 = MathF.Max(parent.y, safe.y / s);
        float x1 = MathF.Min(parent.xMax, safe.xMax / s), y1 = MathF.Min(parent.yMax, safe.yMax / s);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The element's own scale and turn about its pivot, in its parent's frame.</summary>
    internal Matrix3x2 OwnMatrix(Rect laidOut)
    {
        var s = transform.localScale;
        float angle = ZAngleRadians(transform.localRotation);
        if (s.X == 1f && s.Y == 1f && angle == 0f) return Matrix3x2.Identity;
        var p = new Vector2(laidOut.x + pivot.X * laidOut.width, laidOut.y + pivot.Y * laidOut.height);
        // y points down, so a counter-clockwise turn on screen is a negative angle here.
        return Matrix3x2.CreateTranslation(-p) * Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(-angle) * Matrix3x2.CreateTranslation(p);
    }

    /// <summary>The turn about the forward (Z) axis, counter-clockwise positive, in radians.</summary>
    internal static float ZAngleRadians(Quaternion q)
    {
        if (q.X == 0f && q.Y == 0f && q.Z == 0f) return 0f;
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }

    internal static Rect Bounds(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.x, r.y), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.y), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.x, r.yMax), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    internal static bool Contains(Rect r, Matrix3x2 m, Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        var local = Vector2.Transform(screenPoint, inv);
        return r.Contains(local);
    }
}
