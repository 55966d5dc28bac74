/*
 * Checks that clicks, keys and axis values injected into the game's input system arrive in the UI
 * as pointer and navigation input. The constructor creates a host, takes its input and UI systems,
 * and places two buttons side by side whose listeners count clicks. The tests inject input, run
 * frames so that the host processes it, and then read the counters or the focused element. xUnit
 * builds a new instance per test, so host, focus and counters start fresh.
 */
using System.Numerics;
using Hookline.Engine.UI;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.Input;

namespace Hookline.Tests.Engine.UI;

/// <summary>The UI fed by the game's own input system, as the App and the scripted input drive it.</summary>
public class InputBridgeTests : IDisposable
{
    readonly GameHost host = TestHost.Create();
    readonly InputSystem input;
    readonly UISystem ui;
    readonly Button left, right;
    int leftClicks, rightClicks;

    public InputBridgeTests()
    {
        input = GameInput.Of(host);
        ui = host.GetSystem<UISystem>();
        var canvas = UIFactory.CreateCanvas("Canvas");
        left = UIFactory.CreateButton("Left", canvas.transform, "Left", new Vector2(300, 120), Color.gray, Color.white);
        left.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-300, 0);
        right = UIFactory.CreateButton("Right", canvas.transform, "Right", new Vector2(300, 120), Color.gray, Color.white);
        right.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(300, 0);
        left.onClick.AddListener(() => leftClicks++);
        right.onClick.AddListener(() => rightClicks++);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_scripted_click_is_one_click_on_the_button_under_it()
    {
        var at = right.GetComponent<RectTransform>()!.screenRect.center;
        // The canvas scale is 2/3 here, so the button's offset of 300 units becomes 200 pixels
        // right of the centre at 640.
        Assert.Equal(new Vector2(640 + 200, 360), at);
        input.Injected.Click(at);
        host.RunFrames(4);
        Assert.Equal((0, 1), (leftClicks, rightClicks));
    }

    [Fact]
    public void Tab_then_Return_presses_the_first_button_and_the_stick_alone_grabs_nothing()
    {
        input.Injected.SetAxis("Horizontal", 1f);
        host.RunFrames(3);
        Assert.Null(ui.focusedSelectable);
        // The stick returns to neutral first, so that Tab is the only input when focus appears; a
        // held stick could move it on from the left button.
        input.Injected.SetAxis("Horizontal", 0f);
        host.RunOneFrame();

        input.Injected.Tap(KeyCode.Tab);
        host.RunFrames(2);
        Assert.Same(left, ui.focusedSelectable);
        input.Injected.SetAxis("Horizontal", 1f); // with focus, the stick moves it
        host.RunFrames(2);
        Assert.Same(right, ui.focusedSelectable);
        input.Injected.Tap(KeyCode.Return);
        host.RunFrames(2);
        Assert.Equal((0, 1), (leftClicks, rightClicks));
    }
}
