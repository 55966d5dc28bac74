using Hookline.Engine.Core;

namespace Hookline.App;

/// <summary>Writes one JSON object per line: every 10 frames and at each scene change (a reload included).</summary>
public sealed class TraceWriter : IDisposable
{
    readonly DroppableWriter writer;
    readonly TraceJson json = new();
    Scene? lastScene;

    /// <summary>Throws <see cref="IOException"/> when the file cannot be made.</summary>
    public TraceWriter(string path) => writer = new DroppableWriter("Trace file", path);

    /// <summary>Called after each frame.</summary>
    public void AfterFrame(GameHost host)
    {
        if (!writer.Open) return;
        // Each load is a scene of its own: a reload of the same one (RETRY, NEXT) is a change too.
        var active = host.Scenes.ActiveScene;
        string scene = active.name;
        bool changed = !ReferenceEquals(active, lastScene);
        lastScene = active;
        if (!changed && host.FrameCount % 10 != 0) return;
        var line = new Dictionary<string, object?>
        {
            ["frame"] = host.FrameCount,
            ["t"] = Math.Round(host.GameTime, 4),
            ["realtime"] = Math.Round(host.RealTime, 4),
            ["scene"] = scene,
            ["timeScale"] = host.TimeScale,
        };
        if (changed) line["sceneChanged"] = true;
        foreach (var (name, source) in TraceFields.Snapshot())
        {
            try { line[name] = source(); }
            catch (Exception e) { line[name] = "error: " + e.Message; }
        }
        writer.WriteLine(json.Line(line));
    }

    public void Dispose() => writer.Dispose();
}
