using System.Numerics;

namespace Hookline.Engine.Input;

/// <summary>
/// Controls worked by pointers, such as on-screen sticks and buttons. While they are enabled and the cursor
/// is free, the input system feeds them the mouse as pointer 0; a press they capture does not reach the
/// game or the UI as a click. They add their axes, buttons and keys like any other source.
/// </summary>
public interface IPointerControls : IInputSource
{
    bool Enabled { get; }
    /// <summary>One pointer's state for this frame: down, drag or up as it changed.</summary>
    void TrackPointer(int id, Vector2 windowPixels, bool down);
    /// <summary>The pointer went down on one of the controls and is theirs until lifted.</summary>
    bool Captures(int id);
    void ReleaseAll();
}
