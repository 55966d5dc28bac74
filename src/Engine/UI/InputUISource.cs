using Hookline.Engine.Core;
using Hookline.Engine.Input;
namespace Hookline.Engine.UI;

using Input = Hookline.Engine.Input.Input;

/// <summary>
/// The game's input as the UI reads it: the mouse (and the scripted clicks, which arrive as a mouse
/// move and a Mouse0 tap) as the pointer; Tab, the arrows, the pad's cross and the "Horizontal" /
/// "Vertical" axes for focus moves, repeating while held; "Submit" and "Cancel".
/// </summary>
public sealed class InputUISource : IUIPointer, IUINavigation
{
    /// <summary>The names the UI reads; a game binds them.</summary>
    public const string HorizontalAxis = "Horizontal", VerticalAxis = "Vertical", SubmitButton = "Submit", CancelButton = "Cancel";

    /// <summary>Real seconds a held direction waits before it repeats, then between repeats.</summary>
    public float RepeatDelay { get; set; } = 0.45f;
    public float RepeatInterval { get; set; } = 0.12f;
    /// <summary>How far an axis must lean to count as a move.</summary>
    public float AxisThreshold { get; set; } = 0.5f;

    int heldX, heldY;
    double nextRepeat;

    // Only read once the host has an input system: creating one from inside the frame would reorder the systems mid-pass.
    static InputSystem? Sys => GameHost.Current?.FindSystem<InputSystem>();

    public UIPointerFrame ReadPointer()
    {
        if (Sys is null) return default;
        return new(Input.mousePosition, true, Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0));
    }

    public UINavigationFrame ReadNavigation()
    {
        var host = GameHost.Current;
        var input = Sys;
        if (host is null || input is null) return default;

        bool tab = Input.GetKeyDown(KeyCode.Tab);
        bool back = tab && (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift));

        int dx = 0, dy = 0;
        bool cross = input.GetPadButton(PadButton.DPadLeft) || input.GetPadButton(PadButton.DPadRight)
                  || input.GetPadButton(PadButton.DPadUp) || input.GetPadButton(PadButton.DPadDown);
        if (cross)
        {
            dx = (input.GetPadButton(PadButton.DPadRight) ? 1 : 0) - (input.GetPadButton(PadButton.DPadLeft) ? 1 : 0);
            dy = (input.GetPadButton(PadButton.DPadDown) ? 1 : 0) - (input.GetPadButton(PadButton.DPadUp) ? 1 : 0);
        }
        else
        {
            float ax = Input.GetAxisRaw(HorizontalAxis), ay = Input.GetAxisRaw(VerticalAxis);
            // One axis at a time: the one leaning further. Vertical is up-positive, the screen down-positive.
            if (MathF.Abs(ax) >= MathF.Abs(ay)) dx = ax > AxisThreshold ? 1 : ax < -AxisThreshold ? -1 : 0;
            else dy = ay > AxisThreshold ? -1 : ay < -AxisThreshold ? 1 : 0;
        }
        if (dx != 0 && dy != 0) dy = 0;

        int mx = 0, my = 0;
        double now = host.RealTime;
        if (dx != heldX || dy != heldY)
        {
            heldX = dx; heldY = dy;
            mx = dx; my = dy;
            nextRepeat = now + RepeatDelay;
        }
        else if ((dx != 0 || dy != 0) && now >= nextRepeat - Time.Epsilon)
        {
            mx = dx; my = dy;
            nextRepeat += RepeatInterval;
        }

        // Walking (WASD, the stick) only moves a focus that exists; the arrows and the cross may start one.
        bool arrows = Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.RightArrow)
                   || Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.DownArrow);
        return new UINavigationFrame(mx, my, arrows || cross || tab, tab && !back, back,
                                     Input.GetButtonDown(SubmitButton), Input.GetButtonDown(CancelButton));
    }
}
