/*
 * Checks what the pointer does to buttons, sliders and toggles: who receives a press, when it
 * counts as a click, and how the control looks afterwards. UiInput queues moves, presses and
 * releases, and the host's frames pass them to the UI. Tests that step through a gesture run a
 * frame after each stage so that the UI sees it separately. Results are read from click counters,
 * change listeners, or colours recorded by drawing.
 */
using System.Numerics;
using Hookline.Engine.UI;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Tests.Support;

namespace Hookline.Tests.Engine.UI;

public class PointerTests : UIFixture
{
    [Fact]
    public void A_click_fires_once_and_a_hidden_or_switched_off_button_ignores_it()
    {
        var canvas = NewCanvas();
        var (b, clicks) = NewButton(canvas.transform, "Play", 100, 100);
        var at = CentreOf(b);

        UiInput.Click(at);
        // More frames than one click needs, so a click repeated in a later frame would show as a
        // count above 1.
        Host.RunFrames(5);
        Assert.Equal(1, clicks());

        b.interactable = false;
        UiInput.Click(at);
        Host.RunFrames(5);
        Assert.Equal(1, clicks());

        b.interactable = true;
        b.gameObject.SetActive(false);
        UiInput.Click(at);
        Host.RunFrames(5);
        Assert.Equal(1, clicks());

        b.gameObject.SetActive(true);
        // The group sits on the canvas, above the button, whose own flag stays true; the group
        // alone must block the click. The final count of 2 shows the button works again once it is
        // lifted.
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        UiInput.Click(at);
        Host.RunFrames(5);
        Assert.Equal(1, clicks());

        group.interactable = true;
        UiInput.Click(at);
        Host.RunFrames(5);
        Assert.Equal(2, clicks());
    }

    [Fact]
    public void Press_and_release_must_both_be_on_the_button()
    {
        var canvas = NewCanvas();
        var (b, clicks) = NewButton(canvas.transform, "Play", 100, 100);
        var on = CentreOf(b);
        var off = new Vector2(900, 600);

        // The press starts on empty ground, so arriving over the button and releasing there must
        // not count.
        UiInput.PressAt(off); Host.RunOneFrame();
        UiInput.MoveTo(on); Host.RunOneFrame();
        UiInput.Release(); Host.RunOneFrame();
        Assert.Equal(0, clicks());

        UiInput.PressAt(on); Host.RunOneFrame();
        // The button is held from the press on. Releasing elsewhere drops it without a click, as
        // the next steps show.
        Assert.Same(b, UI.pressedSelectable);
        UiInput.MoveTo(off); Host.RunOneFrame();
        UiInput.Release(); Host.RunOneFrame();
        Assert.Equal(0, clicks());

        // Sliding off and back on before letting go still counts.
        UiInput.PressAt(on); Host.RunOneFrame();
        UiInput.MoveTo(off); Host.RunOneFrame();
        UiInput.MoveTo(on + new Vector2(5, 5)); Host.RunOneFrame();
        UiInput.Release(); Host.RunOneFrame();
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void The_top_most_raycast_target_takes_the_click()
    {
        var low = NewCanvas(0);
        var (under, underClicks) = NewButton(low.transform, "Under", 100, 100);
        var high = NewCanvas(5);
        // Covers x 50 to 450 and y 50 to 350 on the canvas with the higher order. Being half
        // transparent does not let clicks through; the raycastTarget flag decides that.
        var cover = UIFactory.CreateImage("Cover", high.transform, new Color(0, 0, 0, 0.5f));
        cover.rectTransform.Place(Vector2.Zero, new Vector2(50, 50), new Vector2(400, 300), Vector2.Zero);
        var at = CentreOf(under);

        cover.raycastTarget = true;
        UiInput.Click(at); Host.RunFrames(3);
        Assert.Equal(0, underClicks());
        Assert.True(UI.IsPointerOverUI);

        cover.raycastTarget = false;
        UiInput.Click(at); Host.RunFrames(3);
        Assert.Equal(1, underClicks());

        // A button later in the same tree is drawn over an earlier one.
        var (over, overClicks) = NewButton(low.transform, "Over", 150, 120);
        UiInput.Click(CentreOf(under) + new Vector2(20, 10)); Host.RunFrames(3);
        // The point is on both buttons, and the earlier one's count stays at 1, so the click
        // reaches one button and does not pass on to the one beneath.
        Assert.Equal((1, 1), (underClicks(), overClicks()));

        // The label child of a button counts as the button.
        var label = over.GetComponentInChildren<Text>()!;
        // The label must be a target itself for this case, so that the hit lands on the child and
        // has to be led up to its button.
        label.raycastTarget = true;
        UiInput.Click(CentreOf(label)); Host.RunFrames(3);
        Assert.Equal(2, overClicks());
    }

    [Fact]
    public void The_button_tint_follows_hover_press_and_disabled()
    {
        var canvas = NewCanvas();
        var (b, _) = NewButton(canvas.transform, "Play", 100, 100);
        var img = b.GetComponent<Image>()!;
        // With a white image the colour drawn equals the tint, so it can be compared with the
        // block's colours directly.
        img.color = Color.white;
        b.colors = new ColorBlock
        {
            normalColor = Color.white, highlightedColor = Color.yellow, pressedColor = Color.red,
            disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f), colorMultiplier = 1,
        };
        // Draws afresh on each call, so the tint is read as it stands at that moment.
        Color Drawn()
        {
            var p = new RecordingPainter();
            UI.Draw(p);
            return p.Rects.Single(r => r.rect.width > 100).color; // the button's background, not its label
        }

        Assert.Equal(Color.white, Drawn());
        UiInput.MoveTo(CentreOf(b)); Host.RunOneFrame();
        Assert.Equal(Color.yellow, Drawn());
        UiInput.Press(); Host.RunOneFrame();
        Assert.Equal(Color.red, Drawn());
        // Release and move go into the same frame; afterwards neither the pressed nor the
        // highlighted colour may linger.
        UiInput.Release(); UiInput.MoveTo(new Vector2(1000, 600)); Host.RunOneFrame();
        Assert.Equal(Color.white, Drawn());
        // No frame runs before the next draw, so the disabled tint has to follow from the flag
        // itself.
        b.interactable = false;
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Drawn());
    }

    [Fact]
    public void A_pointer_resting_on_a_button_of_a_panel_allocates_nothing_frame_after_frame()
    {
        // an end-of-level panel stays up with the pointer over its button until the player picks
        var canvas = NewCanvas();
        var (b, _) = NewButton(canvas.transform, "Retry", 100, 100);
        UiInput.MoveTo(CentreOf(b));
        // Lets the pointer enter the button before measuring, so the count covers a steady hover
        // and not the change into it.
        Host.RunOneFrame();
        Assert.True(b.hovered);
        Allocations.AssertNone(() => { for (int i = 0; i < 10; i++) UI.ProcessInput(); });
        Assert.True(b.hovered);
    }

    [Fact]
    public void A_click_handler_that_hides_its_canvas_runs_once_and_the_canvas_stops_drawing()
    {
        var canvas = NewCanvas();
        var (b, clicks) = NewButton(canvas.transform, "Close", 100, 100);
        // The canvas goes inactive while the click is still being handed out, and the remaining
        // frames must neither repeat the click nor fail on the hidden button.
        b.onClick.AddListener(() => canvas.gameObject.SetActive(false));
        UiInput.Click(CentreOf(b));
        Host.RunFrames(4);
        Assert.Equal(1, clicks());
        var p = new RecordingPainter();
        UI.Draw(p);
        Assert.Empty(p.Rects);
        Assert.Empty(p.Texts);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_and_fill()
    {
        Resize(1920, 1080);
        var canvas = NewCanvas();
        // The track runs from x 100 to 1100, so 100 px are one step of the 0 to 10 range.
        var rt = UIFactory.CreateRect("Volume", canvas.transform).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(1000, 40), Vector2.Zero);
        rt.gameObject.AddComponent<Image>();
        var fillArea = UIFactory.CreateRect("Fill Area", rt.transform).Stretch();
        var fill = UIFactory.CreateImage("Fill", fillArea.transform, Color.green);
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.minValue = 0; slider.maxValue = 10; slider.wholeNumbers = true;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        UiInput.PressAt(new Vector2(100 + 300, 120)); Host.RunOneFrame();
        Assert.Equal(3f, slider.value);
        // (840 - 100) / 1000 of 10 is 7.4, which whole numbers round to 7.
        UiInput.MoveTo(new Vector2(100 + 740, 120)); Host.RunOneFrame();
        Assert.Equal(7f, slider.value);
        // Far past the end the value stops at 10. The release that follows adds no further
        // notification, so three values are seen.
        UiInput.MoveTo(new Vector2(5000, 120)); Host.RunOneFrame();
        UiInput.Release(); Host.RunOneFrame();
        Assert.Equal(10f, slider.value);
        Assert.Equal(new[] { 3f, 7f, 10f }, seen);
        Assert.Equal(1000f, fill.rectTransform.canvasRect.width, 2);
        // Setting the value from code resizes the fill at once, with no frame in between: half of
        // 1000 is 500.
        slider.value = 5;
        Assert.Equal(500f, fill.rectTransform.canvasRect.width, 2);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark_only_while_on()
    {
        var canvas = NewCanvas();
        var rt = UIFactory.CreateRect("Music", canvas.transform).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(80, 80), Vector2.Zero);
        rt.gameObject.AddComponent<Image>();
        var check = UIFactory.CreateImage("Check", rt.transform, Color.green);
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.graphic = check;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);

        UiInput.Click(CentreOf(toggle)); Host.RunFrames(3);
        // A new toggle starts on, so the first click turns it off.
        Assert.False(toggle.isOn);
        Assert.False(check.enabled);
        UiInput.Click(CentreOf(toggle)); Host.RunFrames(3);
        Assert.True(toggle.isOn);
        Assert.True(check.enabled);
        // Changes the state silently, so the list still holds just the two clicks.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(new[] { false, true }, seen);
    }
}
