using System.Globalization;
using Hookline.Engine.Core;
using Hookline.Engine.Input;

namespace Hookline.App;

/// <summary>The --record file: a recorder on the run's input, headed by the command line that replays it.</summary>
public static class Recording
{
    /// <summary>Options that name outputs, the input or the clock: the replay sets its own.</summary>
    static readonly HashSet<string> Dropped = ["--record", "--input", "--trace", "--log", "--screenshot", "--screenshots", "--seed", "--data-dir"];
    static readonly HashSet<string> DroppedFlags = ["--fixed-step"];

    /// <summary>The size a recording starts from: the headless screen's, so a replay without a window gets the window's size too.</summary>
    public static readonly (int Width, int Height) StartSize = (new ScreenState().width, new ScreenState().height);

    public static InputRecorder Start(GameHost host, AppOptions o)
    {
        var writer = new DroppableWriter("Recording", o.RecordFile!);
        var recorder = new InputRecorder(writer, Header(o), StartSize.Width, StartSize.Height);
        host.GetSystem<InputSystem>().Recorder = recorder;
        return recorder;
    }

    /// <summary>The first comment holds the seed: the line that replays the session.</summary>
    public static string[] Header(AppOptions o)
    {
        var kept = new List<string>();
        for (int i = 0; i < o.Arguments.Count; i++)
        {
            string a = o.Arguments[i];
            if (Dropped.Contains(a)) { i++; continue; }
            if (!DroppedFlags.Contains(a)) kept.Add(a);
        }
        string rest = kept.Count > 0 ? " " + string.Join(' ', kept) : "";
        return
        [
            $"replay: hookline --input {Path.GetFileName(o.RecordFile)} --fixed-step --seed {o.Seed.ToString(CultureInfo.InvariantCulture)}{rest}",
            $"recorded by {GameVersion.Line} on {DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)}",
        ];
    }

    public static void End(InputRecorder recorder, GameHost host) =>
        recorder.Comment($"the session ended after {host.FrameCount} frames, {host.RealTime.ToString("R", CultureInfo.InvariantCulture)} s");
}
