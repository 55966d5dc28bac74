using System.Globalization;
using System.Numerics;

namespace Hookline.Engine.Input;

/// <summary>
/// Writes what the player did, frame by frame, as an input script (<see cref="ScriptedInput"/>): the
/// changes of keys, mouse buttons, pointer, mouse moves, wheel, gamepad and window size, each at the
/// real time of the frame that saw it, and the frame times. Played back with the same frame times,
/// every event lands in the frame it was recorded in. Numbers are written to round-trip exactly.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    readonly TextWriter writer;
    readonly bool[] keys = new bool[KeyNames.Count];
    readonly bool[] pad = new bool[InputFrame.PadButtonCount];
    readonly float[] padAxes = new float[InputFrame.PadAxisCount];
    readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    readonly List<string> gone = new();
    Vector2? pointer;
    (int w, int h) size;
    double lastStep, frameStart;

    /// <param name="header">Comment lines for the top of the file (the command line that replays it).</param>
    /// <param name="width">The window size the recording starts with.</param>
    public InputRecorder(TextWriter writer, IEnumerable<string> header, int width, int height)
    {
        this.writer = writer;
        foreach (var h in header) writer.WriteLine("# " + h);
        size = (width, height);
    }

    /// <summary>The player's part of a frame lasting <paramref name="dt"/> and ending at <paramref name="realTime"/>.</summary>
    public void Observe(InputFrame f, double dt, double realTime, int width, int height)
    {
        string at = R(realTime);
        // A step applies from the start of its frame: the real time the previous frame ended at.
        if (dt != lastStep) { writer.WriteLine($"{R(frameStart)} step {R(dt)}"); lastStep = dt; }
        frameStart = realTime;

        if ((width, height) != size) { writer.WriteLine($"{at} resize {width} {height}"); size = (width, height); }
        for (int i = 1; i < keys.Length; i++)
            if (f.keys[i] != keys[i]) { keys[i] = f.keys[i]; writer.WriteLine($"{at} {(keys[i] ? "press" : "release")} {(KeyCode)i}"); }
        if (f.MousePosition is { } p && p != pointer) { pointer = p; writer.WriteLine($"{at} pointer {R(p.X)} {R(p.Y)}"); }
        if (f.MouseDelta != Vector2.Zero) writer.WriteLine($"{at} mouse {R(f.MouseDelta.X)} {R(f.MouseDelta.Y)}");
        if (f.Scroll.Y != 0f) writer.WriteLine($"{at} scroll {R(f.Scroll.Y)}");
        for (int i = 0; i < pad.Length; i++)
            if (f.padButtons[i] != pad[i]) { pad[i] = f.padButtons[i]; writer.WriteLine($"{at} {(pad[i] ? "padpress" : "padrelease")} {(PadButton)i}"); }
        for (int i = 0; i < padAxes.Length; i++)
            if (f.padAxes[i] != padAxes[i]) { padAxes[i] = f.padAxes[i]; writer.WriteLine($"{at} padaxis {(PadAxis)i} {R(padAxes[i])}"); }
        foreach (var (name, v) in f.axes)
            if (!axes.TryGetValue(name, out var old) || old != v) { axes[name] = v; writer.WriteLine($"{at} axis {name} {R(v)}"); }
        gone.Clear();
        foreach (var name in axes.Keys) if (!f.axes.ContainsKey(name)) gone.Add(name);
        foreach (var name in gone) { axes.Remove(name); writer.WriteLine($"{at} axis {name} 0"); }
    }

    static string R(double v) => v.ToString("R", CultureInfo.InvariantCulture);
    static string R(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    public void Comment(string text) => writer.WriteLine("# " + text);

    public void Flush() => writer.Flush();

    public void Dispose() => writer.Dispose();
}
