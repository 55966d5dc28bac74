using System.Numerics;
using System.Text;
using Hookline.Engine.Rendering;

namespace Hookline.Engine.UI;

/// <summary>
/// A text label. <see cref="fontSize"/> is in canvas units (reference pixels), so a label keeps its
/// place in the layout at every window size. Lines break at '\n' and, when wrapping, between words.
/// </summary>
public sealed class Text : Graphic
{
    string value = "";
    public string text { get => value; set => this.value = value ?? ""; }

    public int fontSize = 36;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    /// <summary>Multiplies the normal line advance.</summary>
    public float lineSpacing = 1f;
    /// <summary>Shrinks (or grows) the size between the limits until the text fits its rect.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    /// <summary>Line advance as a share of the font size.</summary>
    public const float LineAdvance = 1.15f;

    /// <summary>A laid-out block: lines, the size used and the line advance, all in window pixels.</summary>
    public readonly record struct Block(IReadOnlyList<string> lines, float pixelSize, float lineHeight, float width, float height);

    // The last layout and what it was made from: labels are laid out every frame, mostly unchanged.
    Block lastBlock;
    LayoutKey lastKey;

    readonly record struct LayoutKey(IPainter2D? Measure, string? Value, Vector2 Rect, float Scale, int FontSize,
        HorizontalWrapMode Overflow, float LineSpacing, bool BestFit, int MinSize, int MaxSize);

    /// <summary>Lays the text out for a rect of the given pixel size at <paramref name="pixelsPerUnit"/>.</summary>
    public Block Layout(IPainter2D measure, Vector2 rectPixels, float pixelsPerUnit)
    {
        var key = new LayoutKey(measure, value, rectPixels, pixelsPerUnit, fontSize, horizontalOverflow, lineSpacing,
            resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize);
        if (key == lastKey) return lastBlock;
        lastBlock = LayoutFresh(measure, rectPixels, pixelsPerUnit);
        lastKey = key;
        return lastBlock;
    }

    Block LayoutFresh(IPainter2D measure, Vector2 rectPixels, float pixelsPerUnit)
    {
        if (!resizeTextForBestFit) return LayoutAt(measure, fontSize * pixelsPerUnit, rectPixels.X);
        int lo = Math.Max(1, Math.Min(resizeTextMinSize, resizeTextMaxSize)), hi = Math.Max(resizeTextMinSize, resizeTextMaxSize);
        for (int size = hi; size > lo; size--)
        {
            var b = LayoutAt(measure, size * pixelsPerUnit, rectPixels.X);
            if (b.height <= rectPixels.Y + 0.5f && b.width <= rectPixels.X + 0.5f) return b;
        }
        return LayoutAt(measure, lo * pixelsPerUnit, rectPixels.X);
    }

    // A label that is one line laid out as it is (a clock, a count) keeps this array: a new reading makes no list.
    readonly string[] oneLine = [""];

    Block LayoutAt(IPainter2D measure, float px, float maxWidth)
    {
        if (horizontalOverflow != HorizontalWrapMode.Ellipsis && AsItIs(measure, px, maxWidth))
        {
            oneLine[0] = value;
            float w1 = measure.MeasureText(value, px).X;
            return new Block(oneLine, px, px * LineAdvance * lineSpacing, w1, px);
        }
        var lines = horizontalOverflow switch
        {
            HorizontalWrapMode.Wrap => WrapLines(measure, value, px, maxWidth),
            HorizontalWrapMode.Ellipsis => [Fit(measure, OneLine(value, MaxChars(px, maxWidth)), px, maxWidth)],
            _ => value.Split('\n').ToList(),
        };
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, measure.MeasureText(l, px).X);
        float lh = px * LineAdvance * lineSpacing;
        return new Block(lines, px, lh, w, lines.Count == 0 ? 0 : lh * (lines.Count - 1) + px);
    }

    // One line that wrapping would leave whole: no break, no leading space, and it fits (or may overflow).
    bool AsItIs(IPainter2D measure, float px, float maxWidth) =>
        !value.Contains('\n') && (horizontalOverflow != HorizontalWrapMode.Wrap ||
            (!value.StartsWith(' ') && measure.MeasureText(value, px).X <= maxWidth + 0.5f));

    public const string Ellipsis = "\u2026";

    // No glyph is narrower than a fifth of the size: characters past this many can never show.
    static int MaxChars(float pixelSize, float maxWidth) =>
        pixelSize <= 0f || !float.IsFinite(maxWidth) ? 4096 : (int)Math.Clamp(maxWidth / (pixelSize * 0.2f) + 2f, 2f, 65536f);

    /// <summary>
    /// The text as one line: line breaks and tabs become single spaces, other control and format
    /// characters are dropped, and at most <paramref name="maxChars"/> characters are kept.
    /// </summary>
    public static string OneLine(string text, int maxChars = int.MaxValue)
    {
        var sb = new StringBuilder(Math.Min(text.Length, Math.Max(0, maxChars)));
        foreach (char c in text)
        {
            if (sb.Length >= maxChars) break;
            if (c is '\n' or '\r' or '\t' or '\v' or '\f') { if (sb.Length > 0 && sb[^1] != ' ') sb.Append(' '); continue; }
            var cat = char.GetUnicodeCategory(c);
            if (cat is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format) continue;
            sb.Append(c);
        }
        return sb.ToString().Trim();
    }

    /// <summary>The line itself when it fits <paramref name="maxWidth"/>, else its longest start that fits with "…" after it (or nothing).</summary>
    public static string Fit(IPainter2D measure, string line, float pixelSize, float maxWidth)
    {
        if (measure.MeasureText(line, pixelSize).X <= maxWidth + 0.5f) return line;
        int lo = 0, hi = line.Length - 1; // the longest prefix length known to fit, and one that may
        string best = measure.MeasureText(Ellipsis, pixelSize).X <= maxWidth + 0.5f ? Ellipsis : "";
        if (best.Length == 0) return best;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            int n = mid > 0 && char.IsHighSurrogate(line[mid - 1]) ? mid - 1 : mid; // never half a pair
            string candidate = line[..n].TrimEnd() + Ellipsis;
            if (measure.MeasureText(candidate, pixelSize).X <= maxWidth + 0.5f) { lo = mid; best = candidate; }
            else hi = mid - 1;
        }
        return best;
    }

    /// <summary>Breaks text into lines no wider than <paramref name="maxWidth"/>; a word too long for a line is cut with an ellipsis.</summary>
    public static List<string> WrapLines(IPainter2D measure, string text, float pixelSize, float maxWidth)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var words = paragraph.Split(' ');
            var line = new StringBuilder();
            foreach (var word in words)
            {
                if (line.Length == 0) { line.Append(Fit(measure, word, pixelSize, maxWidth)); continue; }
                string candidate = line + " " + word;
                if (measure.MeasureText(candidate, pixelSize).X <= maxWidth + 0.5f) line.Append(' ').Append(word);
                else { result.Add(line.ToString()); line.Clear().Append(Fit(measure, word, pixelSize, maxWidth)); }
            }
            result.Add(line.ToString());
        }
        return result;
    }

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        if (value.Length == 0 || ctx.color.a <= 0f) return;
        var box = ctx.ScreenBounds(ctx.rect);
        var p = ctx.painter;
        var block = Layout(p, box.size, ctx.pixelScale);
        float top = alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => box.y + (box.height - block.height) / 2,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => box.yMax - block.height,
            _ => box.y,
        };
        for (int i = 0; i < block.lines.Count; i++)
        {
            var line = block.lines[i];
            if (line.Length == 0) continue;
            float w = p.MeasureText(line, block.pixelSize).X;
            float x = alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => box.x + (box.width - w) / 2,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => box.xMax - w,
                _ => box.x,
            };
            p.DrawText(line, new Vector2(MathF.Round(x), MathF.Round(top + i * block.lineHeight)), block.pixelSize, ctx.color);
        }
    }
}
