using System.Numerics;
using System.Text;

namespace Hookline.Engine.Input;

/// <summary>Something that holds keys, moves the mouse or drives axes for one frame (devices, scripts, bots).</summary>
public interface IInputSource
{
    void Contribute(InputFrame frame);
}

/// <summary>
/// What every source reported for the frame being built. Sources only add: a key is held if any
/// source holds it; of several analog values the one of largest magnitude wins.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Largest mouse move (pixels) or wheel turn (notches) one frame can carry, each way.</summary>
    public const float MaxDelta = 10000f;

    internal static readonly int PadButtonCount = Enum.GetValues<PadButton>().Length;
    internal static readonly int PadAxisCount = Enum.GetValues<PadAxis>().Length;

    internal readonly bool[] keys = new bool[KeyNames.Count];
    internal readonly bool[] padButtons = new bool[PadButtonCount];
    internal readonly float[] padAxes = new float[PadAxisCount];
    internal readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    internal readonly HashSet<string> buttons = new(StringComparer.Ordinal);
    internal readonly StringBuilder text = new();

    /// <summary>Absolute pointer position in window pixels, if a source knows it this frame.</summary>
    public Vector2? MousePosition { get; set; }
    public Vector2 MouseDelta { get => mouseDelta; set => mouseDelta = Bound(value); }
    /// <summary>Wheel notches, y up positive.</summary>
    public Vector2 Scroll { get => scroll; set => scroll = Bound(value); }
    Vector2 mouseDelta, scroll;

    /// <summary>A delta as a frame may carry it: a lost value (NaN) is no move, anything else within <see cref="MaxDelta"/>.</summary>
    public static Vector2 Bound(Vector2 v) => new(Bound(v.X), Bound(v.Y));
    static float Bound(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -MaxDelta, MaxDelta);

    public void HoldKey(KeyCode key) { if (key != KeyCode.None) keys[(int)key] = true; }
    public bool IsKeyHeld(KeyCode key) => keys[(int)key];
    public void HoldPadButton(PadButton b) => padButtons[(int)b] = true;
    public bool IsPadButtonHeld(PadButton b) => padButtons[(int)b];

    public void SetPadAxis(PadAxis a, float v)
    {
        if (float.IsNaN(v)) return;
        v = Math.Clamp(v, -1f, 1f);
        if (MathF.Abs(v) > MathF.Abs(padAxes[(int)a])) padAxes[(int)a] = v;
    }

    /// <summary>Drives a named axis directly (scripts, on-screen stick), as an analog value.</summary>
    public void SetAxis(string name, float value)
    {
        if (float.IsNaN(value)) return;
        value = Math.Clamp(value, -1f, 1f);
        if (!axes.TryGetValue(name, out var old) || MathF.Abs(value) > MathF.Abs(old)) axes[name] = value;
    }

    /// <summary>Holds a named button without any of its bindings.</summary>
    public void HoldButton(string name) => buttons.Add(name);
    public void AddText(string s) => text.Append(s);

    internal void ClearKeepingPointer()
    {
        var p = MousePosition;
        Clear();
        MousePosition = p;
    }

    internal void Clear()
    {
        Array.Clear(keys); Array.Clear(padButtons); Array.Clear(padAxes);
        axes.Clear(); buttons.Clear(); text.Clear();
        MousePosition = null; MouseDelta = Vector2.Zero; Scroll = Vector2.Zero;
    }
}
