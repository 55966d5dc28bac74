using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Input;

/// <summary>
/// What the player is pressing this frame, read by game code. Without a host or an
/// <see cref="InputSystem"/> everything reads as idle.
/// </summary>
public static class Input
{
    // Never created from here: a read inside another system's step would insert the first-running
    // system into the list being walked. The App (and tests that inject) create it up front.
    static InputSystem? Sys => GameHost.Current?.FindSystem<InputSystem>();

    public static bool GetKey(KeyCode key) => Sys?.GetKey(key) ?? false;
    /// <summary>The key went down this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => Sys?.GetKeyDown(key) ?? false;
    public static bool GetKeyUp(KeyCode key) => Sys?.GetKeyUp(key) ?? false;
    /// <summary>By name: "e", "space", "enter", "mouseleft"...; an unknown name reads as not pressed.</summary>
    public static bool GetKey(string name) => KeyNames.TryParse(name, out var k) && GetKey(k);
    public static bool GetKeyDown(string name) => KeyNames.TryParse(name, out var k) && GetKeyDown(k);
    public static bool GetKeyUp(string name) => KeyNames.TryParse(name, out var k) && GetKeyUp(k);

    public static bool anyKey => Sys?.AnyKey ?? false;
    public static bool anyKeyDown => Sys?.AnyKeyDown ?? false;

    public static bool GetButton(string name) => Sys?.GetButton(name) ?? false;
    public static bool GetButtonDown(string name) => Sys?.GetButtonDown(name) ?? false;
    public static bool GetButtonUp(string name) => Sys?.GetButtonUp(name) ?? false;

    /// <summary>−1..1, eased towards the keys' value; analog sources pass through.</summary>
    public static float GetAxis(string name) => Sys?.GetAxis(name) ?? 0f;
    /// <summary>−1..1 with no easing: keys read −1, 0 or 1.</summary>
    public static float GetAxisRaw(string name) => Sys?.GetAxisRaw(name) ?? 0f;

    /// <summary>Window pixels, origin top-left, y down.</summary>
    public static Vector2 mousePosition => Sys?.MousePosition ?? Vector2.Zero;
    /// <summary>Pixels moved this frame, y down.</summary>
    public static Vector2 mouseDelta => Sys?.MouseDelta ?? Vector2.Zero;
    /// <summary>Wheel notches this frame, y up.</summary>
    public static Vector2 mouseScrollDelta => Sys?.MouseScrollDelta ?? Vector2.Zero;

    public static bool GetMouseButton(int button) => GetKey(MouseKey(button));
    public static bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));
    public static bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    /// <summary>Captures the mouse for camera look (hidden, unbounded motion); release it in menus.</summary>
    public static bool cursorLocked
    {
        get => Sys?.CursorLocked ?? false;
        set { if (Sys is { } s) s.CursorLocked = value; }
    }

    static KeyCode MouseKey(int button) => button switch
    {
        0 => KeyCode.Mouse0,
        1 => KeyCode.Mouse1,
        2 => KeyCode.Mouse2,
        _ => KeyCode.None,
    };
}
