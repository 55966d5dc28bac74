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

    /// <summary>
    /// Never throws: a sink that fails (a full disk, /dev/full, a closed console) is dropped with one
    /// line on what is left, and the game runs on.
    /// </summary>
    static void Write(string line)
    {
        var context = HostContext.Current;
        context.LogCapture.Add(line);
        if (ToConsole) ConsoleLine(line);
        foreach (var (path, reason) in context.LogFiles.Write(line))
        {
            string notice = $"{WarningPrefix}Log file {path} failed ({reason.TrimEnd('.')}); dropped it";
            if (ToConsole) Write(notice);
            else
            {
                // The console is quiet while a fatal error goes to the files: the drop is still told there.
                ErrorLine(notice);
                context.LogCapture.Add(notice);
                context.LogFiles.Write(notice);
            }
        }
    }

    static bool consoleFailed;

    static void ConsoleLine(string line)
    {
        lock (ConsoleGate)
        {
            if (consoleFailed) return;
            try { Console.Out.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                consoleFailed = true;
                ErrorLine($"{WarningPrefix}The console takes no more log lines ({e.Message.TrimEnd('.')})");
            }
        }
    }

    /// <summary>
    /// What a line may quote of a file: at most <paramref name="max"/> characters, anything unprintable
    /// (a binary file, a control character) as '?'.
    /// </summary>
    public static string Excerpt(string text, int max)
    {
        var shown = new string(text.Select(c => char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD' ? '?' : c).ToArray());
        return shown.Length <= max ? shown : shown[..(max - 3)] + "...";
    }

    /// <summary>One line on the error stream, for reports that must not fail themselves.</summary>
    public static void ErrorLine(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    public static bool Contains(string message) => Capture.Any(l => Strip(l) == message);

    public static void ClearCapture() => Capture.Clear();

    /// <summary>True while a log file (the data directory's or a --log copy) takes the lines.</summary>
    public static bool HasFile => Files.Any;

    /// <summary>True once <paramref name="path"/>'s file failed and was dropped.</summary>
    public static bool Dropped(string path) => Files.WasDropped(path);

    /// <summary>Opens (appends to) the log file in the data directory.</summary>
    public static void OpenFile(string path) => Files.Open(path);

    /// <summary>An additional copy of the log (the --log option).</summary>
    public static void AddFile(string path) => Files.Add(path);
}
