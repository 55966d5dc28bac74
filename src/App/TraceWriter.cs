using Hookline.Engine.Core;

namespace Hookline.App;

/// <summary>Writes one JSON object per line: every 10 frames and at each scene change (a reload included).</summary>
public sealed class TraceWriter : IDisposable
{
    readonly string path;
    StreamWriter? writer;
    readonly TraceJson json = new();
    Scene? lastScene;

    /// <summary>Throws <see cref="IOException"/> when the file cannot be made (a pipe nothing reads waits for no one).</summary>
    public TraceWriter(string path)
    {
        this.path = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(this.path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = new StreamWriter(LogFiles.OpenForWriting(path, append: false)) { AutoFlush = false };
    }

    /// <summary>Called after each frame.</summary>
    public void AfterFrame(GameHost host)
    {
        if (writer is null) return;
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
        Guard(() => writer.WriteLine(json.Line(line)));
    }

    /// <summary>A trace that can no longer be written (a full disk) is given up with one line; the game runs on.</summary>
    void Guard(Action write)
    {
        try { write(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Trace file {path} failed ({e.Message.TrimEnd('.')}); stopped tracing");
            Close();
        }
    }

    void Close()
    {
        var w = writer;
        writer = null;
        try { w?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        if (writer is not null) Guard(writer.Flush);
        Close();
    }
}
