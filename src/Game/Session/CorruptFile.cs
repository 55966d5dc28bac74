using System.Globalization;
using Hookline.Engine.Platform;

namespace Hookline.Game.Session;

/// <summary>
/// Moves a file the game could not read to a free ".corrupt-&lt;time&gt;" name beside it, so it is kept for
/// a look and never written over.
/// </summary>
internal static class CorruptFile
{
    public enum Outcome { Moved, Gone, Failed }

    public static Outcome MoveAside(string path, DateTime utcNow, out string aside, out string? error)
    {
        string stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        aside = path + ".corrupt-" + stamp;
        for (int n = 2; Taken(aside) && n < 100; n++) aside = path + ".corrupt-" + stamp + "-" + n;
        error = null;
        try
        {
            if (Directory.Exists(path)) throw new IOException("a directory stands in its place");
            DataDirectory.Move(path, aside);
            return Outcome.Moved;
        }
        catch (FileNotFoundException)
        {
            return Outcome.Gone; // gone meanwhile: nothing left to keep
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return Outcome.Failed;
        }
    }

    static bool Taken(string path) => Path.Exists(path) || new FileInfo(path).LinkTarget is not null;
}
