using Hookline.Engine.Input;
using Hookline.Engine.UI;

namespace Hookline.Game.Vocabulary;

/// <summary>The game's named buttons and axes for keyboard and mouse, a gamepad, and the on-screen controls.</summary>
public static class GameBindings
{
    // The menus read the movement axes and "Submit" / "Cancel" under the UI's names.
    public const string Horizontal = InputUISource.HorizontalAxis, Vertical = InputUISource.VerticalAxis;
    public const string MouseX = "Mouse X", MouseY = "Mouse Y", MouseScrollWheel = "Mouse ScrollWheel";
    public const string Fire1 = "Fire1", Fire2 = "Fire2", Jump = "Jump", Submit = InputUISource.SubmitButton, Cancel = InputUISource.CancelButton;
    public const string Grapple = "Grapple", Sprint = "Sprint";
    /// <summary>In a level: pause and resume (Esc, the pad's Start or B), and step in and out of the car picker (the pad's Y).</summary>
    public const string Pause = "Pause", PickCar = "PickCar";
    /// <summary>The key the grappling hook reads; it echoes "Grapple", so every device bound to that throws the rope.</summary>
    public const KeyCode GrappleKey = KeyCode.E;

    public static InputMap Create()
    {
        var m = new InputMap();
        Register(m);
        return m;
    }

    public static void Register(InputMap m)
    {
        m.SetAxis(new AxisDefinition(Horizontal).WithKeys(KeyCode.A, KeyCode.D).WithKeys(KeyCode.LeftArrow, KeyCode.RightArrow).WithPad(PadAxis.LeftX));
        m.SetAxis(new AxisDefinition(Vertical).WithKeys(KeyCode.S, KeyCode.W).WithKeys(KeyCode.DownArrow, KeyCode.UpArrow).WithPad(PadAxis.LeftY));
        // Mouse Y up is positive, while window pixels grow downwards.
        m.SetAxis(new AxisDefinition(MouseX) { Sensitivity = 0, DeadZone = 0.1f }.WithMouse(MouseAxis.X, 0.1f).WithPad(PadAxis.RightX));
        m.SetAxis(new AxisDefinition(MouseY) { Sensitivity = 0, DeadZone = 0.1f }.WithMouse(MouseAxis.Y, -0.1f).WithPad(PadAxis.RightY));
        m.SetAxis(new AxisDefinition(MouseScrollWheel) { Sensitivity = 0, DeadZone = 0 }.WithMouse(MouseAxis.ScrollWheel, 0.1f));

        m.SetButton(Fire1, KeyCode.Mouse0, KeyCode.LeftControl, PadButton.RightTrigger, PadButton.West);
        m.SetButton(Fire2, KeyCode.Mouse1, KeyCode.LeftAlt, PadButton.LeftTrigger);
        m.SetButton(Jump, KeyCode.Space, PadButton.South);
        m.SetButton(Submit, KeyCode.Return, PadButton.South);
        m.SetButton(Cancel, KeyCode.Escape, PadButton.East);
        m.SetButton(Grapple, GrappleKey, PadButton.RightBumper);
        m.EchoKey(Grapple, GrappleKey);
        m.SetButton(Sprint, KeyCode.LeftShift, KeyCode.RightShift, PadButton.LeftStick);
        m.SetButton(Pause, KeyCode.Escape, PadButton.Start, PadButton.East);
        m.SetButton(PickCar, PadButton.North);
    }
}
