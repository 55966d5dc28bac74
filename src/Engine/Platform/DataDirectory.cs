using System.Text;
using Hookline.Engine.Core;

namespace Hookline.Engine.Platform;

/// <summary>
/// The persistent data directory and whole-file access under it. Relative paths given to the file
/// operations are taken under <see cref="Root"/>; absolute paths are used as they are.
/// </summary>
public static class DataDirectory
{
    const string AppFolder = "Hookline";

    sealed class RootSlot { public string? Root; public bool HeldByAnother; }

    static RootSlot Slot => HostContext.Current.Get<RootSlot>();

    /// <summary>
    /// The current host's data directory: $XDG_DATA_HOME/Hookline, else ~/.local/share/Hookline,
    /// unless moved (--data-dir, tests). The folder itself is made only when something is written into it.
    /// </summary>
    public static string Root
    {
        get => Slot.Root ??= DefaultRootOverride is { } shared
            ? Path.Combine(shared, "host-" + Interlocked.Increment(ref hostsGivenDefault))
            : DefaultRoot();
        set
        {
            Slot.Root = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
            Slot.HeldByAnother = false;
        }
    }

    /// <summary>
    /// When set, hosts that are not given a data directory each use a folder of their own under this one
    /// instead of the user's. The test assembly sets it to a temporary folder before anything runs, so no
    /// test reaches real user data, nor the files of a test running beside it.
    /// </summary>
    public static string? DefaultRootOverride
    {
        get => defaultRootOverride;
        set => defaultRootOverride = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }
    static volatile string? defaultRootOverride;
    static int hostsGivenDefault;

    /// <summary>Back to the default data directory (the user's, or <see cref="DefaultRootOverride"/>).</summary>
    public static void Reset() { Slot.Root = null; Slot.HeldByAnother = false; }

    /// <summary>Another running game holds the data directory (<see cref="DataDirectoryLock"/>): this one saves nothing.</summary>
    public static bool HeldByAnother
    {
        get => Slot.HeldByAnother;
        internal set => Slot.HeldByAnother = value;
    }

    public static string DefaultRoot()
    {
        // A relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    /// <summary>Joins parts onto the data directory with the platform's rule.</summary>
    public static string Combine(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>Makes the data directory if it is not there yet and returns it.</summary>
    public static string EnsureExists()
    {
        Directory.CreateDirectory(Root);
        return Root;
    }

    public static string Resolve(string path) => Path.IsPathRooted(path) ? path : Path.Combine(Root, path);

    public static bool Exists(string path) => File.Exists(Resolve(path));

    /// <summary>Whole file as text; a UTF-8 (or UTF-16) byte-order mark is dropped.</summary>
    public static string ReadAllText(string path) => File.ReadAllText(Resolve(path), Encoding.UTF8);

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(Resolve(path));

    /// <summary>
    /// Like <see cref="ReadAllText"/> for a file that should be small: throws <see cref="IOException"/>
    /// without reading further when it holds more than <paramref name="maxBytes"/>, and refuses anything
    /// but a regular file (a pipe or a device under its name, even behind a link).
    /// </summary>
    public static string ReadSmallText(string path, int maxBytes) => RegularFile.ReadText(Resolve(path), maxBytes);

    /// <summary>Writes UTF-8 without a byte-order mark, replacing the whole file.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var full = Resolve(path);
        MakeParent(full);
        File.WriteAllBytes(full, bytes);
    }

    public static void WriteAllTextAtomic(string path, string text) => WriteAllBytesAtomic(path, Utf8NoBom.GetBytes(text));

    /// <summary>
    /// Writes a temporary file beside the target, flushes it to disk, renames it over the target and
    /// syncs the directory, so a crash, a power loss or a full disk leaves either the old file or the
    /// new one, never half of one. A target that is a link is written through to the file it names.
    /// </summary>
    public static void WriteAllBytesAtomic(string path, byte[] bytes)
    {
        var full = FollowLinks(Resolve(path));
        if (Directory.Exists(full)) throw new IOException($"{full} is a directory, not a file");
        MakeParent(full);
        // A name of this write's own: another game's write, or a killed one's leftover, is never renamed or removed.
        var temp = UniqueTemporaryFor(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDeleteQuietly(temp);
            throw;
        }
        // The rename is only as durable as the directory entry that records it.
        DirectorySync.Sync(Path.GetDirectoryName(full)!);
    }

    /// <summary>The file a chain of links ends at (a missing one included); the path itself when it is no link.</summary>
    static string FollowLinks(string full)
    {
        if (new FileInfo(full).LinkTarget is null) return full;
        return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
    }

    /// <summary>".name.&lt;process&gt;-&lt;random&gt;.tmp" beside the file: unique to one write of one process.</summary>
    static string UniqueTemporaryFor(string full) =>
        Path.Combine(Path.GetDirectoryName(full)!,
            $".{Path.GetFileName(full)}.{Environment.ProcessId}-{Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8))}.tmp");

    /// <summary>
    /// Removes what killed atomic writes of this file left (".name.&lt;process&gt;-&lt;random&gt;.tmp" of a
    /// process that is gone, and the ".name.tmp" and ".name.&lt;32 hex digits&gt;.tmp" of older builds),
    /// then checks that a file can be made beside it. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot, so the caller knows early that the file
    /// cannot be saved.
    /// </summary>
    public static void PrepareAtomicWrites(string path)
    {
        var full = FollowLinks(Resolve(path));
        var dir = Path.GetDirectoryName(full)!;
        var prefix = "." + Path.GetFileName(full) + ".";
        if (Directory.Exists(dir))
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir, prefix + "*tmp"))
                if (IsLeftover(Path.GetFileName(entry), prefix)) TryDeleteQuietly(entry);
        }
        if (Directory.Exists(full)) throw new IOException($"{full} is a directory, not a file");
        MakeParent(full);
        var probe = UniqueTemporaryFor(full);
        using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
        File.Delete(probe);
    }

    static bool IsLeftover(string name, string prefix)
    {
        if (name == prefix + "tmp") return true;
        if (!name.EndsWith(".tmp", StringComparison.Ordinal) || name.Length < prefix.Length + 4) return false;
        var middle = name[prefix.Length..^".tmp".Length];
        if (middle.Length == 32 && middle.All(char.IsAsciiHexDigitLower)) return true;
        int dash = middle.IndexOf('-');
        return dash > 0 && int.TryParse(middle[..dash], out int pid) && middle[(dash + 1)..].All(char.IsAsciiHexDigitLower)
               && pid != Environment.ProcessId && !ProcessAlive(pid);
    }

    static bool ProcessAlive(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Deletes the file; returns false when there was none.</summary>
    public static bool Delete(string path)
    {
        var full = Resolve(path);
        if (!File.Exists(full)) return false;
        File.Delete(full);
        return true;
    }

    /// <summary>Renames a file, never replacing an existing one.</summary>
    public static void Move(string from, string to)
    {
        var dest = Resolve(to);
        MakeParent(dest);
        File.Move(Resolve(from), dest, overwrite: false);
    }

    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    static void MakeParent(string full)
    {
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    static void TryDeleteQuietly(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
