/*
 * Pins down the layout arithmetic: how window size sets the canvas scale, and how anchors, pivot,
 * offset and size become a rectangle in canvas units and in window pixels. Tests set a window size
 * or keep the fixture's 1280x720, build elements under a new canvas, and compare the computed
 * rectangles with hand-worked ones through Near. No frames are run, so the rectangles have to be
 * right as soon as they are read. The origin is the top-left corner and y grows downwards.
 */
using System.Numerics;
using Hookline.Engine.UI;
using Xunit;
using Hookline.Engine.Core;

namespace Hookline.Tests.Engine.UI;

public class LayoutTests : UIFixture
{
    /// <summary>
    /// Compares position and size field by field with an absolute tolerance, because scales such as
    /// 2/3 do not give exact floats.
    /// </summary>
    static void Near(Rect expected, Rect actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < tol && MathF.Abs(expected.y - actual.y) < tol
                    && MathF.Abs(expected.width - actual.width) < tol && MathF.Abs(expected.height - actual.height) < tol,
                    $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    // Other shapes weigh width and height equally: the geometric mean of the two ratios.
    [InlineData(1920, 720, 0.8164966f)]
    [InlineData(1080, 1080, 0.75f)]
    public void Canvas_scale_matches_width_and_height_half_and_half(int w, int h, float expected)
    {
        Resize(w, h);
        var c = NewCanvas();
        // For 1080x1080 the ratios are 0.5625 and 1, whose product has the root 0.75; the canvas
        // is then 1080 / 0.75 = 1440 units on both sides.
        Assert.Equal(expected, c.scaleFactor, 4);
        Assert.Equal(w / expected, c.canvasRect.width, 1);
        Assert.Equal(h / expected, c.canvasRect.height, 1);
    }

    public static IEnumerable<object[]> Placements()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> canvas rect at 16:9 (always 1920x1080 units)
        yield return [new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100), new Rect(760, 490, 400, 100)];
        // The pivot corner lands at (1920 - 50, 1080 - 50) = (1870, 1030); taking off the size of
        // 400 by 100 gives the top-left corner (1470, 930).
        yield return [Vector2.One, Vector2.One, Vector2.One, new Vector2(-50, -50), new Vector2(400, 100), new Rect(1470, 930, 400, 100)];
        yield return [Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(30, 40), new Vector2(200, 80), new Rect(30, 40, 200, 80)];
        // Stretched with margins: left 100, top 50, right 100, bottom 50.
        yield return [Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-200, -100), new Rect(100, 50, 1720, 980)];
        // Stretched across the top, 150 high.
        yield return [Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, 150), new Rect(0, 0, 1920, 150)];
        // Pivot at the top-centre, anchored at the top-centre, moved 300 down.
        yield return [new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(1600, 230), new Rect(160, 300, 1600, 230)];
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_and_pivots_place_the_rect_at_both_window_sizes(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        // Both sizes are 16:9, so the canvas rect must be the same in both while the screen rect
        // shrinks to 2/3 at 1280x720.
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            Resize(w, h);
            var rt = UIFactory.CreateRect("E", NewCanvas().transform);
            rt.anchorMin = aMin; rt.anchorMax = aMax; rt.pivot = pivot; rt.anchoredPosition = pos; rt.sizeDelta = size;
            Near(expected, rt.canvasRect);
            float s = w / 1920f;
            Near(new Rect(expected.x * s, expected.y * s, expected.width * s, expected.height * s), rt.screenRect);
        }
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_and_follow_its_scale_about_the_pivot()
    {
        var canvas = NewCanvas();
        var panel = UIFactory.CreateRect("Panel", canvas.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 400));
        var child = UIFactory.CreateRect("Child", panel.transform).Stretch(left: 10, top: 20, right: 30, bottom: 40);
        // The centred panel starts at (560, 340). The margins leave 800 - 10 - 30 = 760 across and
        // 400 - 20 - 40 = 340 down.
        Near(new Rect(560 + 10, 340 + 20, 760, 340), child.canvasRect);

        panel.transform.localScale = new Vector3(1.1f, 1.1f, 1f);
        Near(new Rect(960 - 440, 540 - 220, 880, 440), panel.canvasRect);
        // The child scales with the panel about the panel's centre.
        Near(new Rect(960 + (570 - 960) * 1.1f, 540 + (360 - 540) * 1.1f, 760 * 1.1f, 340 * 1.1f), child.canvasRect);
    }

    [Fact]
    public void A_turned_element_is_hit_by_its_turned_shape_not_its_bounds()
    {
        // At this size one canvas unit is one pixel, so canvas numbers serve directly as screen
        // points.
        Resize(1920, 1080);
        var canvas = NewCanvas();
        var bar = UIFactory.CreateRect("Bar", canvas.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        bar.transform.localEulerAngles = new Vector3(0, 0, 90);
        Near(new Rect(940, 340, 40, 400), bar.canvasRect);
        Assert.True(bar.ContainsScreenPoint(new Vector2(960, 360)));
        Assert.False(bar.ContainsScreenPoint(new Vector2(1100, 540))); // inside the unturned rect only
        bar.transform.localEulerAngles = new Vector3(0, 0, 45);
        // This point was inside the upright bar, but at 45 degrees it is about 113 units off the
        // bar's long axis, well past the half thickness of 20.
        Assert.False(bar.ContainsScreenPoint(new Vector2(940 + 30, 340 + 30)));
        // A positive angle turns the right end upwards: this point lies on the axis, about 141
        // units from the centre and within the half length of 200.
        Assert.True(bar.ContainsScreenPoint(new Vector2(960 + 100, 540 - 100)));
    }

    [Fact]
    public void Resizing_the_window_rescales_without_rebuilding()
    {
        var rt = UIFactory.CreateRect("E", NewCanvas().transform).Place(Vector2.One, new Vector2(-50, -50), new Vector2(400, 100));
        // The 1920x1080 rectangle (1470, 930, 400, 100) times 2/3. The same element is read again
        // after the resize, with nothing created or placed in between.
        Near(new Rect(980, 620, 266.667f, 66.667f), rt.screenRect);
        Resize(1920, 1080);
        Near(new Rect(1470, 930, 400, 100), rt.screenRect);
    }
}
