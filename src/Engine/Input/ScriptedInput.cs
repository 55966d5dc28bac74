using System.Globalization;
using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Input;

public enum ScriptAction { Press, Release, Tap, Click, Axis, Mouse, PadTap, PadPress, PadRelease, PadAxis, Pointer, Scroll, Resize }

/// <summary>
/// One line of an input script. <see cref="Point"/> is the click in 1920x1080 reference pixels, the mouse delta,
/// the pointer in window pixels or the window size;
/// <see cref="Pad"/> and <see cref="Stick"/> are the gamepad button or axis of the pad events.
/// </summary>
public sealed record ScriptEvent(double Time, ScriptAction Action, KeyCode Key, string? AxisName, float Value, Vector2 Point, int Line,
                                 PadButton Pad = default, PadAxis Stick = default);

/// <summary>From <paramref name="At"/> seconds on, frames last <paramref name="Seconds"/> (a recording's frame times).</summary>
public readonly record struct ScriptStep(double At, double Seconds);

/// <summary>
/// A played-back input file, one event per line:
/// <c>&lt;seconds&gt; press|release|tap &lt;key&gt;</c>, <c>&lt;seconds&gt; click &lt;x&gt; &lt;y&gt;</c> (1920x1080 reference),
/// <c>&lt;seconds&gt; axis &lt;name&gt; &lt;value&gt;</c>, <c>&lt;seconds&gt; mouse &lt;dx&gt; &lt;dy&gt;</c>, and the first gamepad's
/// <c>pad|padpress|padrelease &lt;button&gt;</c> (a tap, a hold, its end) and <c>padaxis &lt;axis&gt; &lt;value&gt;</c>. '#' starts a comment.
/// Recordings add <c>pointer &lt;x&gt; &lt;y&gt;</c> (window pixels), <c>scroll &lt;notches&gt;</c>,
/// <c>resize &lt;w&gt; &lt;h&gt;</c> and <c>step &lt;seconds&gt;</c>, the frame time from then on.
/// Times are real seconds since start; an event fires on the first frame at or after its time, in file order.
/// </summary>
public sealed class ScriptedInput
{
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;

    public IReadOnlyList<ScriptEvent> Events { get; }
    /// <summary>The frame times, in time order; empty for a script written by hand.</summary>
    public IReadOnlyList<ScriptStep> Steps { get; }
    int next;

    /// <summary>The file name the line numbers refer to.</summary>
    public string SourceName { get; }

    public ScriptedInput(IReadOnlyList<ScriptEvent> events, string sourceName = "input script", IReadOnlyList<ScriptStep>? steps = null)
    {
        Events = events;
        Steps = steps ?? [];
        SourceName = sourceName;
    }

    public bool Finished => next >= Events.Count;

    /// <exception cref="FormatException">A line that cannot be read; the message names the line.</exception>
    public static ScriptedInput Parse(string text, string sourceName = "input script")
    {
        var events = new List<ScriptEvent>();
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string raw = lines[i].TrimEnd('\r');
            string line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var t = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (t.Length == 0) continue;

            FormatException Bad(string why) => new($"{sourceName} line {lineNo}: {why}: \"{Excerpt(raw.Trim())}\"");
            float Number(string s, string what) =>
                float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : throw Bad($"{what} \"{Excerpt(s)}\" is not a number");

            if (!double.TryParse(t[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || !double.IsFinite(time) || time < 0)
                throw Bad($"time \"{Excerpt(t[0])}\" is not a number of seconds");
            if (t.Length < 2) throw Bad("missing action");

            string verb = t[1].ToLowerInvariant();
            void Arity(int n, string what) { if (t.Length != n + 2) throw Bad($"{verb} takes {what}"); }
            switch (verb)
            {
                case "press" or "release" or "tap":
                {
                    Arity(1, "one key");
                    if (!KeyNames.TryParse(t[2], out var key)) throw Bad($"unknown key \"{Excerpt(t[2])}\"");
                    var action = verb == "press" ? ScriptAction.Press : verb == "release" ? ScriptAction.Release : ScriptAction.Tap;
                    events.Add(new ScriptEvent(time, action, key, null, 0, default, lineNo));
                    break;
                }
                case "click" or "mouse":
                {
                    Arity(2, "two numbers");
                    var p = new Vector2(Number(t[2], verb == "click" ? "x" : "dx"), Number(t[3], verb == "click" ? "y" : "dy"));
                    events.Add(new ScriptEvent(time, verb == "click" ? ScriptAction.Click : ScriptAction.Mouse, KeyCode.None, null, 0, p, lineNo));
                    break;
                }
                case "axis":
                {
                    // Axis names may hold spaces ("Mouse X"): everything between the verb and the value.
                    if (t.Length < 4) throw Bad("axis takes a name and a value");
                    float v = Number(t[^1], "value");
                    events.Add(new ScriptEvent(time, ScriptAction.Axis, KeyCode.None, string.Join(' ', t[2..^1]), v, default, lineNo));
                    break;
                }
                case "pad" or "padpress" or "padrelease":
                {
                    Arity(1, "one pad button");
                    if (!PadNames.TryParseButton(t[2], out var pb)) throw Bad($"unknown pad button \"{Excerpt(t[2])}\" (A, B, X, Y, Start, Back, LB, RB, LT, RT, LS, RS, Up, Down, Left, Right)");
                    var action = verb == "pad" ? ScriptAction.PadTap : verb == "padpress" ? ScriptAction.PadPress : ScriptAction.PadRelease;
                    events.Add(new ScriptEvent(time, action, KeyCode.None, null, 0, default, lineNo, Pad: pb));
                    break;
                }
                case "padaxis":
                {
                    Arity(2, "an axis and a value");
                    if (!PadNames.TryParseAxis(t[2], out var axis)) throw Bad($"unknown pad axis \"{Excerpt(t[2])}\" ({string.Join(", ", Enum.GetNames<PadAxis>())})");
                    float v = Number(t[3], "value");
                    if (v < -1f || v > 1f) throw Bad($"value \"{Excerpt(t[3])}\" is outside -1 to 1");
                    events.Add(new ScriptEvent(time, ScriptAction.PadAxis, KeyCode.None, null, v, default, lineNo, Stick: axis));
                    break;
                }
                case "pointer":
                    Arity(2, "two numbers");
                    events.Add(new ScriptEvent(time, ScriptAction.Pointer, KeyCode.None, null, 0, new Vector2(Number(t[2], "x"), Number(t[3], "y")), lineNo));
                    break;
                case "scroll":
                    Arity(1, "one number");
                    events.Add(new ScriptEvent(time, ScriptAction.Scroll, KeyCode.None, null, Number(t[2], "notches"), default, lineNo));
                    break;
                case "resize":
                {
                    Arity(2, "a width and a height");
                    var size = new Vector2(Number(t[2], "width"), Number(t[3], "height"));
                    if (size.X < 1 || size.Y < 1 || size.X != MathF.Floor(size.X) || size.Y != MathF.Floor(size.Y)) throw Bad("a window size is two whole numbers of pixels");
                    events.Add(new ScriptEvent(time, ScriptAction.Resize, KeyCode.None, null, 0, size, lineNo));
                    break;
                }
                case "step":
                {
                    Arity(1, "one number of seconds");
                    if (!double.TryParse(t[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !(dt > 0) || dt > 1)
                        throw Bad($"a frame time is more than 0 and at most 1 second, not \"{t[2]}\"");
                    if (steps.Count > 0 && time < steps[^1].At) throw Bad("frame times go forward in time");
                    steps.Add(new ScriptStep(time, dt));
                    break;
                }
                default:
                    throw Bad($"unknown action \"{Excerpt(t[1])}\" (press, release, tap, click, axis, mouse, pad, padpress, padrelease, padaxis, pointer, scroll, resize, step)");
            }
        }
        return new ScriptedInput(events, sourceName, steps);
    }

    static string Excerpt(string s) => Log.Excerpt(s, 40);

    /// <exception cref="FormatException">The first axis event whose name the map does not know, by its line.</exception>
    public void CheckAxes(InputMap map)
    {
        foreach (var e in Events)
            if (e.Action == ScriptAction.Axis && map.GetAxis(e.AxisName!) is null)
                throw new FormatException($"{SourceName} line {e.Line}: unknown axis \"{Excerpt(e.AxisName!)}\" (axes: {string.Join(", ", map.AxisNames.Order())})");
    }

    /// <summary>
    /// Fires, into <paramref name="target"/>, every waiting event due at <paramref name="now"/> seconds;
    /// a window size goes to <paramref name="resize"/>.
    /// </summary>
    public void Advance(double now, InputInjector target, Action<int, int>? resize = null)
    {
        while (next < Events.Count && Events[next].Time <= now + Time.Epsilon)
        {
            var e = Events[next++];
            switch (e.Action)
            {
                case ScriptAction.Press: target.Press(e.Key); break;
                case ScriptAction.Release: target.Release(e.Key); break;
                case ScriptAction.Tap: target.Tap(e.Key); break;
                case ScriptAction.Click: target.Click(ToWindow(e.Point)); break;
                case ScriptAction.Axis: target.SetAxis(e.AxisName!, e.Value); break;
                case ScriptAction.Mouse: target.MoveMouse(e.Point); break;
                case ScriptAction.PadTap: target.TapPadButton(e.Pad); break;
                case ScriptAction.PadPress: target.PressPadButton(e.Pad); break;
                case ScriptAction.PadRelease: target.ReleasePadButton(e.Pad); break;
                case ScriptAction.PadAxis: target.SetPadAxis(e.Stick, e.Value); break;
                case ScriptAction.Pointer: target.SetMousePosition(e.Point); break;
                case ScriptAction.Scroll: target.Scroll(e.Value); break;
                case ScriptAction.Resize: resize?.Invoke((int)e.Point.X, (int)e.Point.Y); break;
            }
        }
    }

    /// <summary>Reference 1920x1080 pixels to the current window's pixels.</summary>
    public static Vector2 ToWindow(Vector2 reference) =>
        new(reference.X * Screen.width / ReferenceWidth, reference.Y * Screen.height / ReferenceHeight);
}
