/*
 * Polls Raylib for the keyboard, mouse and gamepad 0 and writes what it finds into the InputFrame
 * passed to Contribute. Two static tables pair the engine's keys and pad buttons with Raylib's,
 * and each poll walks them. CursorLocked is only a request: the next poll with a ready window
 * applies it, then discards the mouse delta for a while. Between polls the instance keeps just the
 * cursor state and MouseMoved, which describes the latest poll.
 */
using System.Numerics;
using Raylib_cs;
using RlPad = Raylib_cs.GamepadButton;

namespace Hookline.Engine.Input;

/// <summary>Keyboard, mouse and the first gamepad of the Raylib window. Only used when a window exists.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// One engine key may appear in several rows; Return is held by either the main Enter or the
    /// keypad one.
    /// </summary>
    static readonly (KeyCode key, KeyboardKey rl)[] keyTable = BuildKeyTable();
    static readonly (PadButton pad, RlPad rl)[] padTable =
    {
        (PadButton.South, RlPad.RightFaceDown), (PadButton.East, RlPad.RightFaceRight),
        (PadButton.West, RlPad.RightFaceLeft), (PadButton.North, RlPad.RightFaceUp),
        (PadButton.LeftBumper, RlPad.LeftTrigger1), (PadButton.RightBumper, RlPad.RightTrigger1),
        (PadButton.LeftTrigger, RlPad.LeftTrigger2), (PadButton.RightTrigger, RlPad.RightTrigger2),
        (PadButton.Back, RlPad.MiddleLeft), (PadButton.Start, RlPad.MiddleRight),
        (PadButton.LeftStick, RlPad.LeftThumb), (PadButton.RightStick, RlPad.RightThumb),
        (PadButton.DPadUp, RlPad.LeftFaceUp), (PadButton.DPadDown, RlPad.LeftFaceDown),
        (PadButton.DPadLeft, RlPad.LeftFaceLeft), (PadButton.DPadRight, RlPad.LeftFaceRight),
    };

    /// <summary>
    /// The lock state last given to Raylib; null until the first poll with a ready window, so that
    /// poll applies CursorLocked whichever value it has.
    /// </summary>
    bool? appliedLock;
    /// <summary>
    /// Polls left whose mouse delta is thrown away, counting the current one.
    /// </summary>
    int ignoreDeltaPolls;

    /// <summary>The cursor state the window should have; applied on the next poll.</summary>
    public bool CursorLocked { get; set; }
    /// <summary>Whether the real mouse moved this frame (an injected pointer position then gives way).</summary>
    public bool MouseMoved { get; private set; }

    static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var t = new List<(KeyCode, KeyboardKey)>();
        // These loops need both enums to number each run consecutively and in the same order: i =
        // 2 pairs C with C. Inserting a member inside a run would shift the pairs after it.
        for (int i = 0; i < 26; i++) t.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) t.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) t.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        t.AddRange(new[]
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.Return, KeyboardKey.KpEnter),
        });
        return t.ToArray();
    }

    public void Contribute(InputFrame f)
    {
        // Cleared before the window check, so an early return can't leave the previous poll's true
        // behind.
        MouseMoved = false;
        if (!Raylib.IsWindowReady()) return;

        bool lockChanged = appliedLock != CursorLocked;
        if (lockChanged)
        {
            if (CursorLocked) Raylib.DisableCursor(); else Raylib.EnableCursor();
            appliedLock = CursorLocked;
            // The warp shows up in the delta of the poll after this one as well.
            ignoreDeltaPolls = 2;
        }

        // Down now, or went down and up again since the last poll: either way held this frame.
        foreach (var (key, rl) in keyTable)
            if (Raylib.IsKeyDown(rl) || Raylib.IsKeyPressed(rl)) f.HoldKey(key);
        // Relies on Raylib numbering left, right and middle as 0, 1 and 2, the order of Mouse0 to
        // Mouse2.
        for (int i = 0; i < 3; i++)
        {
            var mb = (MouseButton)i;
            if (Raylib.IsMouseButtonDown(mb) || Raylib.IsMouseButtonPressed(mb)) f.HoldKey(KeyCode.Mouse0 + i);
        }

        f.MousePosition = Raylib.GetMousePosition();
        // Capturing the cursor warps it; that jump is not a look movement.
        var delta = Raylib.GetMouseDelta();
        // The count set to 2 above drops to 1 in the same poll and to 0 in the next, so both
        // report no movement and MouseMoved stays false.
        if (ignoreDeltaPolls > 0) { ignoreDeltaPolls--; delta = Vector2.Zero; }
        MouseMoved = delta != Vector2.Zero;
        // Delta and scroll add to what the frame already holds, while the position above replaces
        // it.
        f.MouseDelta += delta;
        f.Scroll += Raylib.GetMouseWheelMoveV();

        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (pad, rl) in padTable)
                if (Raylib.IsGamepadButtonDown(0, rl) || Raylib.IsGamepadButtonPressed(0, rl)) f.HoldPadButton(pad);
            f.SetPadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            // Raylib reports a stick pushed down as positive; negating makes up positive.
            f.SetPadAxis(PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            f.SetPadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
            f.SetPadAxis(PadAxis.RightY, -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            // Triggers rest at −1 and read 1 fully pulled.
            float lt = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            float rt = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            f.SetPadAxis(PadAxis.LeftTrigger, lt);
            f.SetPadAxis(PadAxis.RightTrigger, rt);
            // The scaled 0.6 is a raw reading of 0.2, so the pull also counts as a button when
            // only the axis reports it.
            if (lt > 0.6f) f.HoldPadButton(PadButton.LeftTrigger);
            if (rt > 0.6f) f.HoldPadButton(PadButton.RightTrigger);
        }

        // Raylib queues typed characters and returns 0 once the queue is empty. Surrogates and
        // values past 0x10FFFF are skipped because ConvertFromUtf32 throws on them.
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c < 0x110000 && !(c >= 0xD800 && c <= 0xDFFF)) f.AddText(char.ConvertFromUtf32(c));
    }
}
