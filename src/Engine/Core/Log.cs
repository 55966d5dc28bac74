namespace Hookline.Engine.Core;

/// <summary>
/// The one log sink: console, an optional file, and an in-memory capture tests read. The console and
/// the files belong to the process; the capture to the current host's context.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? file;
    static readonly List<StreamWriter> extraFiles = new();

    public static bool ToConsole { get; set; } = true;

    /// <summary>Every line written since the last <see cref="ClearCapture"/>, warnings prefixed "Warning: ".</summary>
    public static IReadOnlyList<string> Lines => Capture.Snapshot();

    /// <summary>Lines exactly as written, without the warning prefix.</summary>
    public static IReadOnlyList<string> Messages => Capture.Snapshot().Select(Strip).ToArray();

    static LogCapture Capture => HostContext.Current.LogCapture;

    static string Strip(string l) => l.StartsWith(WarningPrefix, StringComparison.Ordinal) ? l[WarningPrefix.Length..] : l;
    const string WarningPrefix = "Warning: ";

    public static void Line(string message) => Write(message, message);

    public static void Warning(string message) => Write(WarningPrefix + message, message);

    public static void Error(string message) => Write("Error: " + message, message);

    static void Write(string line, string raw)
    {
        Capture.Add(line);
        lock (Gate)
        {
            if (ToConsole) Console.Out.WriteLine(line);
            file?.WriteLine(line);
            foreach (var f in extraFiles) f.WriteLine(line);
        }
    }

    public static bool Contains(string message) => Capture.Any(l => Strip(l) == message);

    public static void ClearCapture() => Capture.Clear();

    /// <summary>True while a log file (the data directory's or a --log copy) takes the lines.</summary>
    public static bool HasFile { get { lock (Gate) return file is not null || extraFiles.Count > 0; } }

    /// <summary>Opens (appends to) the log file in the data directory.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            var opened = Open(path); // a file that cannot be opened leaves the sink as it was
            file?.Dispose();
            file = opened;
        }
    }

    /// <summary>An additional copy of the log (the --log option).</summary>
    public static void AddFile(string path) { lock (Gate) extraFiles.Add(Open(path)); }

    static StreamWriter Open(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public static void CloseFiles()
    {
        lock (Gate)
        {
            file?.Dispose(); file = null;
            foreach (var f in extraFiles) f.Dispose();
            extraFiles.Clear();
        }
    }
}
