/*
 * Checks how keyboard focus travels between buttons: by Tab, by arrow moves, on submit, after a
 * pointer press, and in and out of a dialog. The constructor lays out a two by two grid that the
 * tests use or switch off in favour of their own layout. UiInput queues an action, a host frame
 * must then run for the UI to act on it, and UI.focusedSelectable gives the outcome. Forgetting
 * the frame leaves the old focus in place.
 */
using System.Numerics;
using Hookline.Engine.UI;
using Xunit;

namespace Hookline.Tests.Engine.UI;

public class NavigationTests : UIFixture
{
    readonly Button topLeft, topRight, bottomLeft, bottomRight;
    /// <summary>
    /// Returns the number of clicks so far, so a test can read it before and after a submit.
    /// </summary>
    readonly Func<int> bottomRightClicks;

    public NavigationTests()
    {
        var canvas = NewCanvas();
        // Created out of reading order on purpose; the top row is slightly uneven.
        (bottomRight, bottomRightClicks) = NewButton(canvas.transform, "BR", 600, 400);
        (topLeft, _) = NewButton(canvas.transform, "TL", 100, 110);
        (bottomLeft, _) = NewButton(canvas.transform, "BL", 100, 400);
        (topRight, _) = NewButton(canvas.transform, "TR", 600, 100);
    }

    [Fact]
    public void Tab_walks_the_buttons_in_reading_order_and_wraps()
    {
        var seen = new List<Selectable?>();
        // Five tabs over four buttons, so the last one shows the wrap to the start; a backwards
        // tab from there must wrap to the end.
        for (int i = 0; i < 5; i++) { UiInput.Tab(); Host.RunOneFrame(); seen.Add(UI.focusedSelectable); }
        Assert.Equal(new Selectable?[] { topLeft, topRight, bottomLeft, bottomRight, topLeft }, seen);
        UiInput.Tab(backwards: true); Host.RunOneFrame();
        Assert.Same(bottomRight, UI.focusedSelectable);
    }

    [Fact]
    public void Arrows_move_to_the_nearest_button_that_way_and_skip_unusable_ones()
    {
        UiInput.Move(1, 0); Host.RunOneFrame();
        Assert.Same(topLeft, UI.focusedSelectable); // nothing focused yet: the first one
        UiInput.Move(1, 0); Host.RunOneFrame();
        Assert.Same(topRight, UI.focusedSelectable);
        UiInput.Move(0, 1); Host.RunOneFrame();
        Assert.Same(bottomRight, UI.focusedSelectable);
        UiInput.Move(0, 1); Host.RunOneFrame();
        Assert.Same(bottomRight, UI.focusedSelectable); // nothing further down

        // With its row neighbour unusable, a move left goes to the remaining button on that side,
        // though it lies higher up.
        bottomLeft.interactable = false;
        UiInput.Move(-1, 0); Host.RunOneFrame();
        Assert.Same(topLeft, UI.focusedSelectable);
        topRight.gameObject.SetActive(false);
        UiInput.Move(1, 0); Host.RunOneFrame();
        Assert.Same(bottomRight, UI.focusedSelectable);
    }

    [Fact]
    public void Walking_moves_do_not_grab_focus_and_submit_needs_a_focused_button()
    {
        // With acquire false a move may not give focus when nothing holds it, unlike the plain
        // move that picks the first button.
        UiInput.Move(0, -1, acquire: false); Host.RunOneFrame();
        Assert.Null(UI.focusedSelectable);
        UiInput.Submit(); Host.RunOneFrame();
        Assert.Equal(0, bottomRightClicks());

        UI.SetFocus(bottomRight);
        UiInput.Submit(); Host.RunOneFrame();
        Assert.Equal(1, bottomRightClicks());
        Assert.Equal(SelectionState.Highlighted, bottomRight.currentState);

        // A focused button that becomes unusable must ignore the submit and also lose the focus.
        bottomRight.interactable = false;
        UiInput.Submit(); Host.RunOneFrame();
        Assert.Equal(1, bottomRightClicks());
        Assert.Null(UI.focusedSelectable);
    }

    [Fact]
    public void A_pointer_press_takes_focus_away_from_the_keyboard()
    {
        UiInput.Tab(); Host.RunOneFrame();
        Assert.NotNull(UI.focusedSelectable);
        UiInput.Click(new Vector2(1200, 700)); Host.RunFrames(3);
        Assert.Null(UI.focusedSelectable);
    }

    /// <summary>
    /// Play and Select both end at y 680, but Select's centre is 8 lower (645.5 against 637.5).
    /// Comparing centres alone would send a move down to Select. Where nothing qualifies, down and
    /// right, the focus stays on Play.
    /// </summary>
    [Theory]
    // From the bottom-right control of a main-menu-like screen: nothing lies below, the arrow in the
    // middle is the nearest up, the wide button beside it the nearest left.
    [InlineData(0, 1, "Play")]
    [InlineData(0, -1, "Arrow")]
    [InlineData(-1, 0, "Select")]
    [InlineData(1, 0, "Play")]
    public void A_move_goes_to_the_nearest_control_lying_that_way(int dx, int dy, string expected)
    {
        var canvas = NewCanvas(1);
        // Bottoms level with Play's, centres a little lower: no longer "below" it.
        var (play, _) = NewButton(canvas.transform, "Play", 965, 595, 267, 85);
        NewButton(canvas.transform, "Select", 520, 611, 240, 69);
        NewButton(canvas.transform, "Arrow", 890, 317, 73, 73);
        // Switched off so that the three buttons made here are the only candidates.
        foreach (var b in new[] { topLeft, topRight, bottomLeft, bottomRight }) b.gameObject.SetActive(false);
        UI.SetFocus(play);
        UiInput.Move(dx, dy); Host.RunOneFrame();
        Assert.Equal(expected, UI.focusedSelectable?.name);
    }

    [Fact]
    public void Up_a_column_of_cards_goes_to_the_nearest_card_not_the_one_most_straight_above()
    {
        foreach (var b in new[] { topLeft, topRight, bottomLeft, bottomRight }) b.gameObject.SetActive(false);
        var canvas = NewCanvas(1);
        // The cards start at y 166, 254, 342, 430 and 518. Card4 ends at 595, just above Next at
        // 602, but its centre is 883 to the left and 84 up. Card0 is 436 up, so a rule favouring
        // the straightest line would choose it instead.
        for (int i = 0; i < 5; i++) NewButton(canvas.transform, "Card" + i, 48, 166 + i * 88, 347, 77);
        var (next, _) = NewButton(canvas.transform, "Next", 978, 602, 253, 77);
        UI.SetFocus(next);
        UiInput.Move(0, -1); Host.RunOneFrame();
        Assert.Equal("Card4", UI.focusedSelectable?.name);
    }

    [Fact]
    public void A_dialog_keeps_the_focus_inside_and_gives_it_back_to_its_opener()
    {
        var canvas0 = topLeft.transform.parent!;
        var dialogCanvas = NewCanvas(5);
        var panel = new Hookline.Engine.Core.GameObject("Dialog", dialogCanvas.transform);
        panel.AddComponent<RectTransform>();
        var (ok, okClicks) = NewButton(panel.transform, "Ok", 300, 250);
        var (other, _) = NewButton(panel.transform, "Other", 600, 250);
        var scope = panel.AddComponent<FocusScope>();
        scope.preferred = () => ok;
        panel.SetActive(false);
        ok.gameObject.SetActive(false); // shows later, as the instruction's OK does

        // Focus is set before the dialog opens, because this is the button it must return to on
        // closing.
        UI.SetFocus(bottomRight);
        panel.SetActive(true);
        Host.RunOneFrame();
        Assert.Same(other, UI.focusedSelectable); // its preferred one cannot be used yet
        ok.gameObject.SetActive(true);
        Host.RunOneFrame();
        Assert.Same(other, UI.focusedSelectable); // a focus inside stays where it is

        // Three tabs over two buttons are enough to run past the end, so the wrap has to stay
        // within the dialog.
        for (int i = 0; i < 3; i++) { UiInput.Tab(); Host.RunOneFrame(); Assert.True(UI.focusedSelectable == ok || UI.focusedSelectable == other); }
        UiInput.Move(0, 1); Host.RunOneFrame();
        Assert.True(UI.focusedSelectable == ok || UI.focusedSelectable == other);
        // A focus put on the screen beneath comes back in: Enter presses the dialog's button, not the one behind.
        var (behind, behindClicks) = NewButton(canvas0, "Behind", 300, 600);
        UI.SetFocus(behind);
        // The focus is pulled back before the submit acts. By now Ok is active, so the preferred
        // button gets both the focus and the press.
        UiInput.Submit(); Host.RunOneFrame();
        Assert.Same(ok, UI.focusedSelectable);
        Assert.Equal((1, 0), (okClicks(), behindClicks()));

        panel.SetActive(false);
        Host.RunOneFrame();
        Assert.Same(bottomRight, UI.focusedSelectable);

        // Opened by a click: the focus comes back to the button clicked.
        bottomLeft.onClick.AddListener(() => panel.SetActive(true));
        UiInput.Click(CentreOf(bottomLeft)); Host.RunFrames(3);
        Assert.Same(ok, UI.focusedSelectable);
        panel.SetActive(false);
        Host.RunOneFrame();
        Assert.Same(bottomLeft, UI.focusedSelectable);
    }
}
