using System.Globalization;
using System.Text;

namespace Hookline.App;

/// <summary>
/// The file a crash leaves in the data directory, <c>crash-&lt;UTC time&gt;.txt</c>: what a player
/// sends with a bug report. It names the build, the machine and the command line, and holds the
/// exception with its stack and the last lines of the log.
/// </summary>
public static class CrashReport
{
    public const int LogLines = 200;

    /// <summary>Writes the report into <paramref name="directory"/> (the temporary folder when that takes no file); returns its path, or null when nothing could be written.</summary>
    public static string? Write(string directory, Exception e, string thread, IReadOnlyList<string> commandLine, IReadOnlyList<string> log, DateTime utcNow)
    {
        string text = Text(e, thread, commandLine, log, utcNow);
        string name = "crash-" + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        foreach (var dir in new[] { directory, Path.GetTempPath() })
        {
            try
            {
                Directory.CreateDirectory(dir);
                string path = Path.Combine(dir, name + ".txt");
                for (int n = 2; File.Exists(path) && n < 100; n++) path = Path.Combine(dir, $"{name}-{n}.txt");
                File.WriteAllText(path, text);
                return path;
            }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    public static string Text(Exception e, string thread, IReadOnlyList<string> commandLine, IReadOnlyList<string> log, DateTime utcNow)
    {
        var s = new StringBuilder();
        s.AppendLine("Hookline crash report");
        s.AppendLine("Version: " + GameVersion.Text);
        s.AppendLine("OS: " + GameVersion.Platform);
        s.AppendLine("Time: " + utcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
        s.AppendLine("Command line: " + string.Join(' ', new[] { "hookline" }.Concat(commandLine).Select(Quote)));
        s.AppendLine("Thread: " + thread);
        s.AppendLine();
        s.AppendLine(e.ToString());
        s.AppendLine();
        int from = Math.Max(0, log.Count - LogLines);
        s.AppendLine($"Last {log.Count - from} log lines:");
        for (int i = from; i < log.Count; i++) s.AppendLine(log[i]);
        return s.ToString();
    }

    static string Quote(string a) => a.Length > 0 && !a.Any(c => char.IsWhiteSpace(c) || c is '"' or '\'') ? a : "'" + a.Replace("'", "'\\''") + "'";
}
