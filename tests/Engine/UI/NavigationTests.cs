/*
 * Checks keyboard and stick focus on a two-by-two grid of buttons: Tab order, directional moves,
 * submit, and the loss of focus to the pointer. The base fixture sets up the host and scripted
 * input before the constructor here adds the buttons. The tests queue an action on UiInput, run
 * the host so that the UI consumes it, and then read the focused element or the click count.
 */
using System.Numerics;
using Hookline.Engine.UI;
using Xunit;

namespace Hookline.Tests.Engine.UI;

public class NavigationTests : UIFixture
{
    readonly Button topLeft, topRight, bottomLeft, bottomRight;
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
        for (int i = 0; i < 5; i++) { UiInput.Tab(); Host.RunOneFrame(); seen.Add(UI.focusedSelectable); }
        // The top-left button sits 10 units lower than the top-right one yet comes first, so
        // near-equal heights count as one row. The fifth Tab shows the wrap from last to first.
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

        // With its row neighbour switched off, a move left from the bottom-right button has to
        // reach the top-left one in the other row.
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
        // With acquire false a move may shift existing focus but must not create it, so the submit
        // that follows has no target.
        UiInput.Move(0, -1, acquire: false); Host.RunOneFrame();
        Assert.Null(UI.focusedSelectable);
        UiInput.Submit(); Host.RunOneFrame();
        Assert.Equal(0, bottomRightClicks());

        UI.SetFocus(bottomRight);
        UiInput.Submit(); Host.RunOneFrame();
        Assert.Equal(1, bottomRightClicks());
        Assert.Equal(SelectionState.Highlighted, bottomRight.currentState);

        // Disabling the focused button must both block the submit and drop the focus.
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
        // The buttons end at about (533, 320) in pixels, so this click lands on empty space and
        // still clears the focus.
        UiInput.Click(new Vector2(1200, 700)); Host.RunFrames(3);
        Assert.Null(UI.focusedSelectable);
    }
}
