using System.Runtime.InteropServices;

namespace Hookline.Engine.Platform;

/// <summary>Flushes a directory's entries (a rename into it) to disk, where the system allows it.</summary>
static class DirectorySync
{
    /// <summary>Best effort: a file system that cannot sync a directory leaves the rename as durable as it makes it.</summary>
    public static void Sync(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return; // Windows has no directory handle to flush
        int fd = open(dir, O_RDONLY | (OperatingSystem.IsLinux() ? O_DIRECTORY_LINUX | O_CLOEXEC_LINUX : 0));
        if (fd < 0) return;
        fsync(fd);
        close(fd);
    }

    const int O_RDONLY = 0, O_DIRECTORY_LINUX = 0x10000, O_CLOEXEC_LINUX = 0x80000;

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);
}
