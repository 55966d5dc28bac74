using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Hookline.Engine.Core;

/// <summary>The log files of one context: the data directory's and any extra copies.</summary>
public sealed class LogFiles
{
    readonly object gate = new();
    Sink? file;
    readonly List<Sink> extraFiles = new();
    readonly HashSet<string> dropped = new();

    sealed record Sink(string Path, StreamWriter Writer);

    public bool Any { get { lock (gate) return file is not null || extraFiles.Count > 0; } }

    /// <summary>Writes the line to every file; a file that fails is closed and dropped, and returned with its reason.</summary>
    public List<(string Path, string Reason)> Write(string line)
    {
        var failed = new List<(string, string)>();
        lock (gate)
        {
            if (file is not null && !TryWrite(file, line, failed)) file = null;
            extraFiles.RemoveAll(f => !TryWrite(f, line, failed));
        }
        return failed;
    }

    bool TryWrite(Sink sink, string line, List<(string, string)> failed)
    {
        try
        {
            sink.Writer.WriteLine(line);
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            failed.Add((sink.Path, e.Message));
            dropped.Add(sink.Path);
            Dispose(sink);
            return false;
        }
    }

    public bool WasDropped(string path) { lock (gate) return dropped.Contains(System.IO.Path.GetFullPath(path)); }

    public void Open(string path)
    {
        lock (gate)
        {
            var opened = new Sink(System.IO.Path.GetFullPath(path), OpenAppend(path)); // a file that cannot be opened leaves the sink as it was
            if (file is not null) Dispose(file);
            file = opened;
        }
    }

    public void Add(string path) { lock (gate) extraFiles.Add(new Sink(System.IO.Path.GetFullPath(path), OpenAppend(path))); }

    static StreamWriter OpenAppend(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new StreamWriter(OpenForWriting(path, append: true)) { AutoFlush = true };
    }

    /// <summary>
    /// Opens a file to write without waiting: a pipe with no reader under the name (which would hold the
    /// open forever) is an <see cref="IOException"/>. Devices and pipes with a reader are taken.
    /// </summary>
    public static FileStream OpenForWriting(string path, bool append)
    {
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        int flags = LinuxFile.O_WRONLY | LinuxFile.O_CREAT | LinuxFile.O_NONBLOCK | LinuxFile.O_NOCTTY | LinuxFile.O_CLOEXEC
            | (append ? LinuxFile.O_APPEND : LinuxFile.O_TRUNC);
        int fd = LinuxFile.OpenDescriptor(path, flags, 0x1B6 /* 0666, less the umask */);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string reason = errno == LinuxFile.ENXIO ? "a pipe that nothing reads" : Marshal.GetPInvokeErrorMessage(errno);
            if (errno is LinuxFile.EACCES or LinuxFile.EPERM) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied ({reason})");
            throw new IOException($"{path}: {reason}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        // Writes may wait as they would on the console; only the open must not.
        int current = fcntl(fd, F_GETFL, 0);
        if (current >= 0) fcntl(fd, F_SETFL, current & ~LinuxFile.O_NONBLOCK);
        return new FileStream(handle, FileAccess.Write, 1);
    }

    static void Dispose(Sink sink)
    {
        try { sink.Writer.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    public void Close()
    {
        lock (gate)
        {
            if (file is not null) Dispose(file);
            file = null;
            foreach (var f in extraFiles) Dispose(f);
            extraFiles.Clear();
        }
    }

    const int F_GETFL = 3, F_SETFL = 4;

    [DllImport("libc", SetLastError = true)]
    static extern int fcntl(int fd, int cmd, int arg);
}
