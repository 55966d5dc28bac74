namespace Hookline.Engine.Core;

/// <summary>
/// The one log sink: console, an optional file, and an in-memory capture tests read. The console
/// belongs to the process; the capture and the files to the current host's context, so two games in
/// one process (parallel tests) never write into each other's log.
/// </summary>
public static class Log
{
    static readonly object ConsoleGate = new();

    public static bool ToConsole { get; set; } = true;

    /// <summary>Every line written since the last <see cref="ClearCapture"/>, warnings prefixed "Warning: ".</summary>
    public static IReadOnlyList<string> Lines => Capture.Snapshot();

    /// <summary>Lines exactly as written, without the warning prefix.</summary>
    public static IReadOnlyList<string> Messages => Capture.Snapshot().Select(Strip).ToArray();

    static LogCapture Capture => HostContext.Current.LogCapture;
    static LogFiles Files => HostContext.Current.LogFiles;

    static string Strip(string l) => l.StartsWith(WarningPrefix, StringComparison.Ordinal) ? l[WarningPrefix.Length..] : l;
    const string WarningPrefix = "Warning: ";

    public static void Line(string message) => Write(message);

    public static void Warning(string message) => Write(WarningPrefix + message);

    public static void Error(string message) => Write("Error: " + message);

    static void Write(string line)
    {
        var context = HostContext.Current;
        context.LogCapture.Add(line);
        if (ToConsole) lock (ConsoleGate) Console.Out.WriteLine(line);
        context.LogFiles.Write(line);
    }

    public static bool Contains(string message) => Capture.Any(l => Strip(l) == message);

    public static void ClearCapture() => Capture.Clear();

    /// <summary>True while a log file (the data directory's or a --log copy) takes the lines.</summary>
    public static bool HasFile => Files.Any;

    /// <summary>Opens (appends to) the log file in the data directory.</summary>
    public static void OpenFile(string path) => Files.Open(path);

    /// <summary>An additional copy of the log (the --log option).</summary>
    public static void AddFile(string path) => Files.Add(path);
}

/// <summary>The log files of one context: the data directory's and any extra copies.</summary>
public sealed class LogFiles
{
    readonly object gate = new();
    StreamWriter? file;
    readonly List<StreamWriter> extraFiles = new();

    public bool Any { get { lock (gate) return file is not null || extraFiles.Count > 0; } }

    public void Write(string line)
    {
        lock (gate)
        {
            file?.WriteLine(line);
            foreach (var f in extraFiles) f.WriteLine(line);
        }
    }

    public void Open(string path)
    {
        lock (gate)
        {
            var opened = OpenAppend(path); // a file that cannot be opened leaves the sink as it was
            file?.Dispose();
            file = opened;
        }
    }

    public void Add(string path) { lock (gate) extraFiles.Add(OpenAppend(path)); }

    static StreamWriter OpenAppend(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Close()
    {
        lock (gate)
        {
            file?.Dispose(); file = null;
            foreach (var f in extraFiles) f.Dispose();
            extraFiles.Clear();
        }
    }
}
