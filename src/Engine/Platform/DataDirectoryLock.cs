using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using static Hookline.Engine.Core.LinuxFile;

namespace Hookline.Engine.Platform;

/// <summary>
/// The advisory lock that gives one running game a data directory: a second game on it reads the save
/// but writes none, so two games never save over each other's progress. The system drops the lock
/// when its holder ends, killed or not.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "hookline.lock";

    readonly FileStream stream;

    DataDirectoryLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the data directory of the current host. Returns null when another game holds it (then
    /// <see cref="DataDirectory.HeldByAnother"/> is true and <paramref name="holder"/> says who) and also
    /// when no lock file can be made at all (a read-only directory, where no save can be written either).
    /// </summary>
    public static DataDirectoryLock? TryTake(out string? holder) => TryTake(KindHere, out holder);

    /// <summary>
    /// How this system locks: on Linux a flock on a descriptor we open ourselves; on other Unix systems
    /// (macOS, where a byte-range lock is not supported) the runtime's own exclusive flock, taken by opening
    /// with no sharing; on Windows a byte-range lock.
    /// </summary>
    internal enum Kind { Flock, ExclusiveOpen, RangeLock }

    internal static Kind KindHere =>
        OperatingSystem.IsWindows() ? Kind.RangeLock : OperatingSystem.IsLinux() ? Kind.Flock : Kind.ExclusiveOpen;

    internal static DataDirectoryLock? TryTake(Kind kind, out string? holder)
    {
        holder = null;
        string path = Path.Combine(DataDirectory.Root, FileName);
        FileStream? stream;
        try
        {
            DataDirectory.EnsureExists();
            stream = Open(path, kind);
        }
        // The runtime refuses the open itself while another holds the lock (a plain IOException; a missing
        // directory or a bad name are subclasses).
        catch (IOException e) when (kind == Kind.ExclusiveOpen && e.GetType() == typeof(IOException) && e.HResult is WouldBlockLinux or WouldBlockBsd && File.Exists(path))
        {
            stream = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (stream is null || !TryLock(stream, kind))
        {
            stream?.Dispose();
            holder = Holder(path);
            DataDirectory.HeldByAnother = true;
            return null;
        }
        try
        {
            // Who holds it, for the message the next game gives.
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or NotSupportedException) { } // a full disk, a pipe: the lock holds without the note
        return new DataDirectoryLock(stream);
    }

    static string Holder(string path)
    {
        try
        {
            var text = RegularFile.ReadText(path, 64).Trim();
            if (int.TryParse(text, out int pid)) return "process " + pid;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return "another process";
    }

    static FileStream Open(string path, Kind kind)
    {
        if (kind == Kind.RangeLock)
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
        if (kind == Kind.ExclusiveOpen)
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        // Never waits on a pipe under the name, and never follows a link out of the directory.
        int fd = OpenDescriptor(path, O_RDWR | O_CREAT | O_NONBLOCK | O_NOFOLLOW | O_NOCTTY | O_CLOEXEC, 0x1A4 /* 0644 */);
        if (fd < 0) throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.ReadWrite, 1);
    }

    static bool TryLock(FileStream stream, Kind kind)
    {
        if (kind == Kind.ExclusiveOpen) return true; // the open took it
        if (kind == Kind.RangeLock)
        {
            if (!OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("byte-range locks are Windows' here");
            try { stream.Lock(0, 1); return true; }
            catch (IOException) { return false; }
        }
        if (flock(stream.SafeFileHandle.DangerousGetHandle().ToInt32(), LOCK_EX | LOCK_NB) == 0) return true;
        // Only "held by someone else" refuses the directory; a file system without locks lets the game on.
        return Marshal.GetLastPInvokeError() != EWOULDBLOCK;
    }

    public void Dispose() => stream.Dispose();

    // Linux values (the same on x86-64 and ARM); flock's are the same on macOS.
    const int LOCK_EX = 2, LOCK_NB = 4;
    // The error a refused lock carries (the runtime reports it as the exception's HResult on Unix).
    const int WouldBlockLinux = 11, WouldBlockBsd = 35;

    [DllImport("libc", SetLastError = true)]
    static extern int flock(int fd, int operation);
}
