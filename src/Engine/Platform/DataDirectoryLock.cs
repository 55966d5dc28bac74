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
    public static DataDirectoryLock? TryTake(out string? holder)
    {
        holder = null;
        string path = Path.Combine(DataDirectory.Root, FileName);
        FileStream stream;
        try
        {
            DataDirectory.EnsureExists();
            stream = Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (!TryLock(stream))
        {
            stream.Dispose();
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

    static FileStream Open(string path)
    {
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
        // Never waits on a pipe under the name, and never follows a link out of the directory.
        int fd = OpenDescriptor(path, O_RDWR | O_CREAT | O_NONBLOCK | O_NOFOLLOW | O_NOCTTY | O_CLOEXEC, 0x1A4 /* 0644 */);
        if (fd < 0) throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.ReadWrite, 1);
    }

    static bool TryLock(FileStream stream)
    {
        if (!OperatingSystem.IsLinux())
        {
            try { stream.Lock(0, 1); return true; }
            catch (IOException) { return false; }
        }
        if (flock(stream.SafeFileHandle.DangerousGetHandle().ToInt32(), LOCK_EX | LOCK_NB) == 0) return true;
        // Only "held by someone else" refuses the directory; a file system without locks lets the game on.
        return Marshal.GetLastPInvokeError() != EWOULDBLOCK;
    }

    public void Dispose() => stream.Dispose();

    // Linux values (the same on x86-64 and ARM).
    const int LOCK_EX = 2, LOCK_NB = 4;

    [DllImport("libc", SetLastError = true)]
    static extern int flock(int fd, int operation);
}
