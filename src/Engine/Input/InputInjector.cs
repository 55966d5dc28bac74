using System.Numerics;

namespace Hookline.Engine.Input;

/// <summary>
/// Input set by code: tests, the scripted input file, bots. Holds persist until released; taps,
/// clicks and mouse moves last one frame. Two taps of one key are kept a frame apart so each
/// is seen as its own press.
/// </summary>
public sealed class InputInjector : IInputSource
{
    readonly HashSet<KeyCode> held = new();
    readonly List<KeyCode> pendingTaps = new();
    readonly List<KeyCode> tappedLastFrame = new();
    readonly List<KeyCode> tappedNow = new();
    readonly Queue<Vector2> pendingClicks = new();
    readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    readonly HashSet<string> buttons = new(StringComparer.Ordinal);
    readonly HashSet<PadButton> padButtons = new();
    readonly List<PadButton> pendingPadTaps = new();
    readonly List<PadButton> padTappedLastFrame = new();
    readonly List<PadButton> padTappedNow = new();
    readonly Dictionary<PadAxis, float> padAxes = new();
    Vector2 delta, scroll;
    Vector2? position;
    string text = "";

    public void Press(KeyCode key) { if (key != KeyCode.None) held.Add(key); }
    public void Release(KeyCode key) => held.Remove(key);
    /// <summary>Held for exactly the next frame.</summary>
    public void Tap(KeyCode key) { if (key != KeyCode.None) pendingTaps.Add(key); }
    public void PressButton(string name) => buttons.Add(name);
    public void ReleaseButton(string name) => buttons.Remove(name);
    /// <summary>Holds a gamepad button as a pad would, until released.</summary>
    public void PressPadButton(PadButton b) => padButtons.Add(b);
    public void ReleasePadButton(PadButton b) => padButtons.Remove(b);
    /// <summary>A gamepad button held for exactly the next frame (two taps are a frame apart, as for keys).</summary>
    public void TapPadButton(PadButton b) => pendingPadTaps.Add(b);
    /// <summary>Holds a gamepad axis at a value until changed; 0 lets it go.</summary>
    public void SetPadAxis(PadAxis a, float value) { if (value == 0f || float.IsNaN(value)) padAxes.Remove(a); else padAxes[a] = value; }
    /// <summary>Holds a named axis at a value until changed; 0 lets it go.</summary>
    public void SetAxis(string name, float value) { if (value == 0f) axes.Remove(name); else axes[name] = value; }
    // Bounded as they add up, so no run of huge moves sums to infinity (or, both ways, to NaN).
    public void MoveMouse(Vector2 pixels) => delta = InputFrame.Bound(delta + InputFrame.Bound(pixels));
    public void Scroll(float notches) => scroll = InputFrame.Bound(scroll + InputFrame.Bound(new Vector2(0f, notches)));
    /// <summary>Puts the pointer at a window position; it stays there until a real mouse moves.</summary>
    public void SetMousePosition(Vector2 windowPixels) => position = windowPixels;
    /// <summary>Moves the pointer to a window position and taps the left mouse button there.</summary>
    public void Click(Vector2 windowPixels) => pendingClicks.Enqueue(windowPixels);
    public void Type(string s) => text += s;

    public void ReleaseAll()
    {
        held.Clear(); pendingTaps.Clear(); pendingClicks.Clear(); axes.Clear(); buttons.Clear(); padButtons.Clear();
        pendingPadTaps.Clear(); padAxes.Clear();
        delta = scroll = Vector2.Zero;
    }

    internal void ForgetPosition() => position = null;

    public void Contribute(InputFrame f)
    {
        foreach (var k in held) f.HoldKey(k);

        var tappedNow = this.tappedNow;
        tappedNow.Clear();
        if (pendingClicks.Count > 0 && !tappedLastFrame.Contains(KeyCode.Mouse0))
        {
            position = pendingClicks.Dequeue();
            tappedNow.Add(KeyCode.Mouse0);
        }
        for (int i = 0; i < pendingTaps.Count; i++)
        {
            var k = pendingTaps[i];
            if (tappedLastFrame.Contains(k) || tappedNow.Contains(k)) continue; // next frame, after a gap
            tappedNow.Add(k);
            pendingTaps.RemoveAt(i--);
        }
        foreach (var k in tappedNow) f.HoldKey(k);
        tappedLastFrame.Clear();
        tappedLastFrame.AddRange(tappedNow);

        foreach (var (name, v) in axes) f.SetAxis(name, v);
        foreach (var b in buttons) f.HoldButton(b);
        foreach (var b in padButtons) f.HoldPadButton(b);
        var padNow = padTappedNow;
        padNow.Clear();
        for (int i = 0; i < pendingPadTaps.Count; i++)
        {
            var b = pendingPadTaps[i];
            if (padTappedLastFrame.Contains(b) || padNow.Contains(b)) continue;
            padNow.Add(b);
            pendingPadTaps.RemoveAt(i--);
        }
        foreach (var b in padNow) f.HoldPadButton(b);
        padTappedLastFrame.Clear();
        padTappedLastFrame.AddRange(padNow);
        foreach (var (a, v) in padAxes) f.SetPadAxis(a, v);
        if (position is { } p) f.MousePosition = p;
        f.MouseDelta += delta;
        f.Scroll += scroll;
        delta = scroll = Vector2.Zero;
        if (text.Length > 0) { f.AddText(text); text = ""; }
    }
}
