using System.Runtime.InteropServices;

namespace Hookline.Engine.Core;

/// <summary>
/// The C library's open(2), for the opens .NET cannot make: without waiting on a pipe under the
/// name, without following a link. Linux values (the same on x86-64 and ARM).
/// </summary>
internal static class LinuxFile
{
    public const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_NOCTTY = 0x100, O_TRUNC = 0x200,
        O_APPEND = 0x400, O_NONBLOCK = 0x800, O_DIRECTORY = 0x10000, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
    public const int EPERM = 1, ENOENT = 2, ENXIO = 6, EWOULDBLOCK = 11, EACCES = 13;

    /// <summary>A file descriptor, or -1 with the error number left for <see cref="Marshal.GetLastPInvokeError"/>.</summary>
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    public static extern int OpenDescriptor([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
}
