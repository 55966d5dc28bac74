/*
 * Pins what images and labels put on screen by drawing into a RecordingPainter and comparing the
 * recorded rects, triangles, textures and texts with numbers worked out by hand. NewImage supplies
 * a white image at a known place, and Draw runs one UI pass over whatever the test has built.
 * Tests of line breaking call Layout or WrapLines directly, with the painter there to measure
 * characters. No host frames are run here, so a changed property has to show in the very next Draw
 * or Layout.
 */
using System.Numerics;
using Hookline.Engine.UI;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Tests.Support;

namespace Hookline.Tests.Engine.UI;

public class GraphicTests : UIFixture
{
    /// <summary>
    /// At this size one canvas unit is one pixel, so the expected rects can be written in the same
    /// numbers as the placement. The resize to 1280 by 720 further down scales by 2/3.
    /// </summary>
    public GraphicTests() : base(1920, 1080) { }

    /// <summary>
    /// Half the absolute cross product of two edges, so the result does not depend on the winding.
    /// </summary>
    static float Area(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;

    Image NewImage(float w = 400, float h = 200)
    {
        var img = UIFactory.CreateImage("Img", NewCanvas().transform, Color.white);
        // The image's top-left corner lands at (100, 100) with y growing downwards. The default
        // one spans x 100 to 500 and y 100 to 300, which the fill expectations build on.
        img.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(w, h), Vector2.Zero);
        return img;
    }

    RecordingPainter Draw()
    {
        // A fresh painter for each pass keeps earlier records out, so Single and Empty speak about
        // this pass alone.
        var p = new RecordingPainter();
        UI.Draw(p);
        return p;
    }

    /// <summary>
    /// NaN needs its own case because comparisons with it are false, so a plain clamp would let it
    /// through; here it must become 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.37f, 0.37f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_stays_within_zero_and_one(float set, float expected)
    {
        var img = NewImage();
        img.fillAmount = set;
        Assert.Equal(expected, img.fillAmount);
    }

    /// <summary>
    /// A quarter of the 400 by 200 image is 100 wide or 50 high. From the right it starts at 100 +
    /// 400 - 100 = 400, and from the bottom at 100 + 200 - 50 = 250.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 100f, 100f, 100f, 200f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 400f, 100f, 100f, 200f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 100f, 250f, 400f, 50f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 100f, 100f, 400f, 50f)]
    public void A_straight_fill_draws_the_share_from_its_origin(FillMethod method, int origin, float x, float y, float w, float h)
    {
        var img = NewImage();
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = 0.25f;
        var r = Draw().Rects.Single().rect;
        Assert.Equal(new Rect(x, y, w, h), r);

        // An empty fill must record no rect at all, not one of zero width.
        img.fillAmount = 0f;
        Assert.Empty(Draw().Rects);
    }

    [Theory]
    [InlineData(FillOrigin.Radial360Bottom, true, 0.3f)]
    [InlineData(FillOrigin.Radial360Top, false, 0.625f)]
    [InlineData(FillOrigin.Radial360Right, true, 0.125f)]
    [InlineData(FillOrigin.Radial360Left, true, 0.9f)]
    public void A_radial_fill_covers_its_share_of_the_rect(int origin, bool clockwise, float amount)
    {
        var img = NewImage(300, 300);
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        var tris = Draw().Triangles;
        // The triangles' areas are added up and compared with the whole square. For 0.3 the sweep
        // is 108 degrees: the first 90 cover 0.25 and the other 18 add tan(18°) / 8, about 0.04,
        // giving 0.29.
        float area = tris.Sum(t => Area(t.a, t.b, t.c));
        // Equal angles of a square sweep equal areas only at the eighths; elsewhere the share is close.
        Assert.InRange(area / (300f * 300f), amount - 0.06f, amount + 0.06f);
        // The signed cross product must not be positive, so with y downwards the triangles wind
        // counter-clockwise on screen whichever way the fill turns. Zero is let through for
        // triangles without area.
        Assert.All(tris, t => Assert.True((t.b.X - t.a.X) * (t.c.Y - t.a.Y) - (t.b.Y - t.a.Y) * (t.c.X - t.a.X) <= 0));
    }

    [Fact]
    public void A_textured_radial_fill_shows_the_matching_parts_of_the_picture()
    {
        var img = NewImage(300, 300);
        img.sprite = new Sprite(new Texture2D(16, 16));
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        // 0.625 is 225 degrees, a whole number of eighths, so the true area share is 0.625 as well
        // and the range around it can be narrow. Parts that overlapped would push the sum above
        // it.
        img.fillAmount = 0.625f;
        var parts = Draw().Textures;
        float area = parts.Sum(p => p.dest.width * p.dest.height);
        Assert.InRange(area / (300f * 300f), 0.6f, 0.65f);
        Assert.All(parts, p =>
        {
            // Taking off the image's origin and dividing by its size must give the uv back: a part
            // starting at x 250 has to sample from u 0.5. Otherwise the picture would shift or
            // stretch as the fill changes.
            Assert.Equal((p.dest.x - 100) / 300f, p.uv.x, 3);
            Assert.Equal((p.dest.y - 100) / 300f, p.uv.y, 3);
            Assert.Equal(p.dest.width / 300f, p.uv.width, 3);
        });
    }

    [Fact]
    public void A_radial_sweep_starts_at_its_origin_and_turns_the_chosen_way()
    {
        // The probe points are offsets from the centre with y downwards, so (-0.5, 0.5) is the
        // lower-left corner. It lies 45 degrees into the quarter sweep, well away from both edges,
        // where rounding could decide the answer.
        var img = NewImage(300, 300);
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillAmount = 0.25f;
        img.fillOrigin = FillOrigin.Radial360Bottom;
        img.fillClockwise = true;
        // Clockwise from the bottom (on screen) covers the lower-left quarter.
        Assert.True(img.InSweep(new Vector2(-0.5f, 0.5f)));
        Assert.False(img.InSweep(new Vector2(0.5f, 0.5f)));
        img.fillClockwise = false;
        Assert.True(img.InSweep(new Vector2(0.5f, 0.5f)));
        Assert.False(img.InSweep(new Vector2(-0.5f, 0.5f)));
    }

    [Fact]
    public void A_sprite_is_drawn_turned_about_its_pivot_and_kept_in_proportion()
    {
        var tex = new Texture2D(64, 32);
        var img = NewImage(400, 400);
        img.sprite = new Sprite(tex);
        img.preserveAspect = true;
        img.color = Color.red;
        var d = Draw().Textures.Single();
        // The 64 by 32 texture is twice as wide as high, so in a 400 square it becomes 400 by 200,
        // centred at y 100 + (400 - 200) / 2 = 200.
        Assert.Equal(new Rect(100, 200, 400, 200), d.dest);
        Assert.Equal(Color.red, d.tint);
        Assert.Equal(0f, d.rotation);

        // A counter-clockwise turn on screen is a negative (clockwise-positive) painter angle.
        img.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        // With the pivot now in the middle, (300, 300) keeps the 400 square where it was. A turn
        // about the pivot must then leave the drawn centre at 300, 300.
        img.rectTransform.anchoredPosition = new Vector2(300, 300);
        img.transform.localEulerAngles = new Vector3(0, 0, 30);
        d = Draw().Textures.Single();
        Assert.Equal(-30f, d.rotation, 3);
        Assert.Equal(300f, d.dest.center.X, 2);
        Assert.Equal(300f, d.dest.center.Y, 2);
    }

    [Fact]
    public void Hidden_objects_and_disabled_graphics_are_not_drawn_but_their_children_are()
    {
        var parent = NewImage();
        var child = UIFactory.CreateImage("Child", parent.transform, Color.blue);
        Assert.Equal(2, Draw().Rects.Count);
        // Disabling the component hides the parent's own rect and leaves the child's; deactivating
        // the object below takes the child away too.
        parent.enabled = false;
        Assert.Equal(Color.blue, Draw().Rects.Single().color);
        parent.gameObject.SetActive(false);
        Assert.Empty(Draw().Rects);
        _ = child;
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_trees_parent_first()
    {
        // The front image is made first but sits on the canvas with the higher order, so creation
        // order cannot produce the expected result. Its group's alpha of 0.5 multiplies the red's
        // alpha of 1.
        var front = UIFactory.CreateImage("Front", NewCanvas(10).transform, Color.red);
        var back = UIFactory.CreateImage("Back", NewCanvas(-1).transform, Color.green);
        UIFactory.CreateImage("BackChild", back.transform, Color.blue);
        var group = front.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var rects = Draw().Rects;
        Assert.Equal(new[] { Color.green, Color.blue, new Color(1, 0, 0, 0.5f) }, rects.Select(r => r.color));
        _ = front;
    }

    [Fact]
    public void A_label_is_laid_out_again_after_any_change_and_reused_while_there_is_none()
    {
        var t = UIFactory.CreateText("Label", NewCanvas().transform, "Swing across the city", 20, Color.white, TextAnchor.UpperLeft);
        var painter = new RecordingPainter();
        // At 11 px a character the 140 px width holds 12, exactly "Swing across".
        var rect = new Vector2(140f, 300f);
        var first = t.Layout(painter, rect, 1f);
        Assert.Equal(new[] { "Swing across", "the city" }, first.lines);
        Assert.Same(first.lines, t.Layout(painter, rect, 1f).lines); // nothing changed: the same layout

        // The changes run in this order on one label and add up. The overflow entry therefore puts
        // text and size back first, and the line spacing entry relies on that size of 20. A layout
        // wrongly reused would still show the previous state and fail its check.
        var changes = new (string what, Action change, Func<Text.Block, bool> seen)[]
        {
            ("text", () => t.text = "Take it back", b => b.lines.SequenceEqual(new[] { "Take it back" })),
            ("font size", () => t.fontSize = 10, b => b.pixelSize == 10f && b.lines.Count == 1),
            ("overflow", () => { t.text = "Swing across the city"; t.fontSize = 20; t.horizontalOverflow = HorizontalWrapMode.Overflow; }, b => b.lines.Count == 1),
            ("line spacing", () => t.lineSpacing = 2f, b => b.lineHeight == 20f * Text.LineAdvance * 2f),
        };
        foreach (var (what, change, seen) in changes)
        {
            change();
            Assert.True(seen(t.Layout(painter, rect, 1f)), what);
        }
        Assert.Equal(40f, t.Layout(painter, rect, 2f).pixelSize); // the scale
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        // 80 px holds 7 characters, so even "the city" with 8 is split and each word gets its own
        // line.
        Assert.Equal(new[] { "Swing", "across", "the", "city" }, t.Layout(painter, new Vector2(80f, 300f), 1f).lines); // the rect
    }

    [Fact]
    public void A_one_line_label_shows_each_new_reading_as_wrapping_would_without_allocating()
    {
        var t = UIFactory.CreateText("Clock", NewCanvas().transform, "", 20, Color.white);
        var painter = new RecordingPainter();
        var rect = new Vector2(140f, 40f);
        // Wrapped as before: a leading space dropped, a line too wide broken; the rest laid out as it is.
        var cases = new (string text, string[] lines)[]
        {
            ("", [""]), ("1:05", ["1:05"]), ("KILLS 2 / 3", ["KILLS 2 / 3"]), ("a  b ", ["a  b "]),
            (" 0:59", ["0:59"]), ("Swing across the city", ["Swing across", "the city"]), ("2\n1", ["2", "1"]),
        };
        foreach (var (text, lines) in cases)
        {
            t.text = text;
            var b = t.Layout(painter, rect, 1f);
            Assert.Equal(lines, b.lines);
            // The block is as wide as its widest line. Its height is one font size plus an advance
            // for each further line, so a single line, even an empty one, is 20 high.
            Assert.Equal(lines.Max(l => painter.MeasureText(l, 20f).X), b.width);
            Assert.Equal(Text.LineAdvance * 20f * (lines.Length - 1) + 20f, b.height, 3);
        }

        // The strings are made before the measured part, so that only setting the text and laying
        // it out is counted. Sixty different readings mean the label has a new text each time.
        var readings = Enumerable.Range(0, 60).Select(i => "0:" + i.ToString("00")).ToArray();
        Allocations.AssertNone(() => { foreach (var r in readings) { t.text = r; t.Layout(painter, rect, 1f); } });
    }

    [Theory]
    // The headless measure: 11 px a character at size 20, so a 140 px box holds 12 characters.
    [InlineData("Harbor Havoc", "Harbor Havoc")]                       // fits: left alone
    [InlineData("Rooftop Runner Deluxe", "Rooftop Run\u2026")]        // cut, the ellipsis inside the box
    [InlineData("Mega\u0007\u001b Run\n\tner\r\n", "Mega Run ner")] // one line, control characters gone
    [InlineData("\u202eabc\u0000", "abc")]                              // format characters too
    [InlineData("\n\n\t", "")]
    [InlineData("abcdefghij\U0001F600zz", "abcdefghij\u2026")]      // never half a surrogate pair
    public void An_ellipsis_label_is_one_line_cut_to_its_box(string text, string shown)
    {
        var t = UIFactory.CreateText("Name", NewCanvas().transform, text, 20, Color.white);
        t.horizontalOverflow = HorizontalWrapMode.Ellipsis;
        // "Rooftop Run" and the ellipsis make 12 characters, 132 px. In the emoji case 11
        // characters would fit before the ellipsis, but the 11th is the first half of the pair, so
        // the cut steps back to 10.
        var block = t.Layout(new RecordingPainter(), new Vector2(140f, 40f), 1f);
        Assert.Equal(new[] { shown }, block.lines);
        Assert.True(block.width <= 140.5f);
    }

    [Fact]
    public void A_hostile_name_thousands_of_characters_long_is_cut_quickly_and_a_long_word_never_leaves_a_wrapped_box()
    {
        // Each repeat is 10 characters, a million in all. The line break and control character
        // between two words must come out as one space.
        var t = UIFactory.CreateText("Name", NewCanvas().transform, string.Concat(Enumerable.Repeat("Edition\r\n\u0007", 100_000)), 20, Color.white);
        t.horizontalOverflow = HorizontalWrapMode.Ellipsis;
        var line = t.Layout(new RecordingPainter(), new Vector2(220f, 40f), 1f).lines.Single();
        Assert.Equal("Edition Edition Edi\u2026", line); // 20 characters fill 220 px

        // The long word has 20 letters, 220 px, and no space to break at. It gets a line of its
        // own, cut to 11 letters and the ellipsis, and "now" starts the next.
        var wrapped = Text.WrapLines(new RecordingPainter(), "Go Supercalifragilistic now", 20f, 140f);
        Assert.Equal(new[] { "Go", "Supercalifr\u2026", "now" }, wrapped);
    }

    [Fact]
    public void Text_wraps_between_words_and_sits_where_its_alignment_says()
    {
        // The headless measure: 0.55 of the size per character.
        var lines = Text.WrapLines(new RecordingPainter(), "Swing across the city\nTake it back", 20f, 140f);
        Assert.Equal(new[] { "Swing across", "the city", "Take it back" }, lines);

        var t = UIFactory.CreateText("Label", NewCanvas().transform, "Hookline", 100, Color.white, TextAnchor.MiddleCenter);
        t.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(1000, 300), Vector2.Zero);
        var d = Draw().Texts.Single();
        Assert.Equal(100f, d.size);
        // Eight characters at 55 px are 440 wide, so the centred text starts at (1000 - 440) / 2 =
        // 280.
        Assert.Equal(MathF.Round((1000 - 8 * 55) / 2f), d.topLeft.X);
        Assert.Equal(100f, d.topLeft.Y); // (300 - 100) / 2

        t.alignment = TextAnchor.LowerRight;
        d = Draw().Texts.Single();
        // Lower right puts the text's far corner on the box's: 1000 - 440 = 560 across and 300 -
        // 100 = 200 down.
        Assert.Equal((1000f - 440f, 200f), (d.topLeft.X, d.topLeft.Y));

        Resize(1280, 720);
        Assert.Equal(100f * 2f / 3f, Draw().Texts.Single().size, 3);
    }

    [Fact]
    public void Best_fit_shrinks_the_text_until_it_fits()
    {
        var t = UIFactory.CreateText("Label", NewCanvas().transform, "Main menu coming soon", 80, Color.white);
        t.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 60), Vector2.Zero);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10;
        t.resizeTextMaxSize = 80;
        var d = Draw().Texts;
        Assert.Single(d);
        // The 21 characters take 11.55 px per unit of size: 34 needs 392.7 and fits the 400, while
        // 35 needs 404.25 and does not. The next check asks that one size more would overflow, so
        // a fit that shrinks too far fails as well.
        Assert.True(d[0].size * 0.55f * 21 <= 400.5f);
        Assert.True((d[0].size + 1) * 0.55f * 21 > 400f || d[0].size + 1 > 60f);
    }
}
