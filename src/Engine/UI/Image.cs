using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.UI;

/// <summary>
/// A picture (or, without a sprite, a plain rectangle) tinted by <see cref="Graphic.color"/>.
/// A filled image shows only <see cref="fillAmount"/> of itself, cut horizontally, vertically or
/// as a clock sweep from <see cref="fillOrigin"/>.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>See <see cref="FillOrigin"/> for the values of each method.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Keeps the sprite's proportions, centred in the rect.</summary>
    public bool preserveAspect;

    float fill = 1f;

    /// <summary>Share of the image shown when filled, kept within 0..1.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>The rect actually covered, after keeping the sprite's proportions.</summary>
    public Rect DrawnRect(Rect r)
    {
        if (!preserveAspect || sprite is null) return r;
        var s = sprite.pixelSize;
        if (s.X <= 0 || s.Y <= 0 || r.width <= 0 || r.height <= 0) return r;
        float spriteAspect = s.X / s.Y, rectAspect = r.width / r.height;
        if (spriteAspect > rectAspect)
        {
            float h = r.width / spriteAspect;
            return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
        }
        float w = r.height * spriteAspect;
        return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height);
    }

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        var r = DrawnRect(ctx.rect);
        var uv = sprite?.uv ?? new Rect(0, 0, 1, 1);
        if (type == ImageType.Simple || fill >= 1f) { Piece(ctx, r, uv); return; }
        if (fill <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * fill, uw = uv.width * fill;
                if (fillOrigin == FillOrigin.Right)
                    Piece(ctx, new Rect(r.xMax - w, r.y, w, r.height), new Rect(uv.xMax - uw, uv.y, uw, uv.height));
                else
                    Piece(ctx, new Rect(r.x, r.y, w, r.height), new Rect(uv.x, uv.y, uw, uv.height));
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * fill, uh = uv.height * fill;
                if (fillOrigin == FillOrigin.Top)
                    Piece(ctx, new Rect(r.x, r.y, r.width, h), new Rect(uv.x, uv.y, uv.width, uh));
                else
                    Piece(ctx, new Rect(r.x, r.yMax - h, r.width, h), new Rect(uv.x, uv.yMax - uh, uv.width, uh));
                break;
            }
            case FillMethod.Radial360:
                if (sprite is null) RadialPlain(ctx, r);
                else RadialTextured(ctx, r, uv);
                break;
        }
    }

    void Piece(UIDrawContext ctx, Rect local, Rect uv)
    {
        if (sprite is null) ctx.FillRect(local, ctx.color);
        else ctx.DrawTexture(sprite.texture, uv, local, ctx.color);
    }

    // ---- clock sweep ----

    /// <summary>Screen angle (degrees clockwise from up) where the sweep of an origin starts.</summary>
    static float OriginAngle(int origin) => origin switch
    {
        FillOrigin.Radial360Right => 90f,
        FillOrigin.Radial360Top => 0f,
        FillOrigin.Radial360Left => 270f,
        _ => 180f,
    };

    /// <summary>Whether a point of the unit square (centre 0, y down) lies in the filled sweep.</summary>
    internal bool InSweep(Vector2 p)
    {
        if (fill >= 1f) return true;
        if (fill <= 0f) return false;
        float ang = MathF.Atan2(p.X, -p.Y) * (180f / MathF.PI);
        float rel = fillClockwise ? ang - OriginAngle(fillOrigin) : OriginAngle(fillOrigin) - ang;
        rel = ((rel % 360f) + 360f) % 360f;
        return rel <= fill * 360f;
    }

    Vector2 SweepPoint(float rel)
    {
        float ang = (OriginAngle(fillOrigin) + (fillClockwise ? rel : -rel)) * (MathF.PI / 180f);
        var d = new Vector2(MathF.Sin(ang), -MathF.Cos(ang));
        float k = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d / k; // on the unit square's edge
    }

    void RadialPlain(UIDrawContext ctx, Rect r)
    {
        float sweep = fill * 360f;
        var stops = new List<float> { 0f };
        float start = OriginAngle(fillOrigin);
        foreach (float corner in new[] { 45f, 135f, 225f, 315f })
        {
            float rel = fillClockwise ? corner - start : start - corner;
            rel = ((rel % 360f) + 360f) % 360f;
            if (rel > 0f && rel < sweep) stops.Add(rel);
        }
        stops.Add(sweep);
        stops.Sort();
        var c = r.center;
        var half = new Vector2(r.width / 2, r.height / 2);
        for (int i = 0; i + 1 < stops.Count; i++)
        {
            var a = c + SweepPoint(stops[i]) * half;
            var b = c + SweepPoint(stops[i + 1]) * half;
            ctx.FillTriangle(c, a, b, ctx.color);
        }
    }

    // The painter has no textured triangles, so a textured sweep is drawn as row strips about
    // two pixels high, each split where the sweep's edges cross it.
    void RadialTextured(UIDrawContext ctx, Rect r, Rect uv)
    {
        var tex = sprite!.texture;
        var onScreen = ctx.ScreenBounds(r);
        int rows = Math.Clamp((int)(onScreen.height / 2), 8, 128);
        int columns = Math.Clamp((int)(onScreen.width / 2), 8, 256);
        float rowH = r.height / rows;
        for (int row = 0; row < rows; row++)
        {
            float ny = (row + 0.5f) / rows * 2f - 1f;
            int runStart = -1;
            for (int col = 0; col <= columns; col++)
            {
                bool inside = col < columns && InSweep(new Vector2((col + 0.5f) / columns * 2f - 1f, ny));
                if (inside && runStart < 0) runStart = col;
                if (!inside && runStart >= 0)
                {
                    float x0 = runStart / (float)columns, x1 = col / (float)columns;
                    float y0 = row / (float)rows, y1 = (row + 1) / (float)rows;
                    var local = new Rect(r.x + x0 * r.width, r.y + y0 * r.height, (x1 - x0) * r.width, rowH);
                    var part = new Rect(uv.x + x0 * uv.width, uv.y + y0 * uv.height, (x1 - x0) * uv.width, (y1 - y0) * uv.height);
                    ctx.DrawTexture(tex, part, local, ctx.color);
                    runStart = -1;
                }
            }
        }
    }
}
