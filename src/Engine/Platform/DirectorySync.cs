using System.Runtime.InteropServices;
using static Hookline.Engine.Core.LinuxFile;

namespace Hookline.Engine.Platform;

/// <summary>Flushes a directory's entries (a rename into it) to disk, where the system allows it.</summary>
static class DirectorySync
{
    /// <summary>Best effort: a file system that cannot sync a directory leaves the rename as durable as it makes it.</summary>
    public static void Sync(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return; // Windows has no directory handle to flush
        int fd = OpenDescriptor(dir, O_RDONLY | (OperatingSystem.IsLinux() ? O_DIRECTORY | O_CLOEXEC : 0), 0);
        if (fd < 0) return;
        fsync(fd);
        close(fd);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);
}
