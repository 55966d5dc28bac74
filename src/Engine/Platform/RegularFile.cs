using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
using static Hookline.Engine.Core.LinuxFile;

namespace Hookline.Engine.Platform;

/// <summary>
/// Opens a file for reading only when it is a plain file: a pipe, a device or a socket under the
/// file's name (or behind a link) would block the open or never end.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// The whole text of a file that should be small, the path taken as given: throws
    /// <see cref="IOException"/> without reading further when it holds more than <paramref name="maxBytes"/>,
    /// and refuses anything but a regular file. A UTF-8 (or UTF-16) byte-order mark is dropped.
    /// </summary>
    public static string ReadText(string path, int maxBytes)
    {
        var bytes = ReadBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The whole of a file that should be small, under the rules of <see cref="ReadText"/>.</summary>
    public static byte[] ReadBytes(string path, int maxBytes)
    {
        byte[]? bytes;
        using (var stream = OpenRead(path)) bytes = BoundedRead.ReadAtMost(stream, maxBytes);
        return bytes ?? throw new IOException($"{path} is larger than {maxBytes} bytes");
    }

    public static FileStream OpenRead(string path)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        if (!OperatingSystem.IsLinux())
        {
            // macOS and the BSDs: a plain descriptor too, as the runtime's own open would wait on a pipe and ask for
            // a shared lock (which a held data-directory lock refuses); their O_NONBLOCK is 0x4.
            int bsd = OpenDescriptor(path, O_RDONLY | 0x4, 0);
            if (bsd < 0) throw ErrorFor(path, Marshal.GetLastPInvokeError());
            return new FileStream(new SafeFileHandle(bsd, ownsHandle: true), FileAccess.Read, 1);
        }
        // Non-blocking, so that opening a pipe with no writer returns at once instead of waiting for one.
        int fd = OpenDescriptor(path, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, 0);
        if (fd < 0) throw ErrorFor(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var info = new byte[StatxSize];
            if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, info) == 0)
            {
                int type = BitConverter.ToUInt16(info, StatxModeOffset) & S_IFMT;
                if (type != S_IFREG) throw new IOException($"{path} is not a regular file ({Describe(type)})");
            }
            // Without statx (an old kernel) the read is still bounded and cannot block.
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    static Exception ErrorFor(string path, int errno)
    {
        string reason = Marshal.GetPInvokeErrorMessage(errno);
        return errno switch
        {
            ENOENT => new FileNotFoundException($"Could not find file '{path}'", path),
            EACCES or EPERM => new UnauthorizedAccessException($"Access to the path '{path}' is denied ({reason})"),
            _ => new IOException($"{path}: {reason}"),
        };
    }

    static string Describe(int type) => type switch
    {
        S_IFIFO => "a pipe",
        S_IFCHR => "a character device",
        S_IFBLK => "a block device",
        S_IFSOCK => "a socket",
        S_IFDIR => "a directory",
        _ => "not a plain file",
    };

    // Linux values (the same on x86-64 and ARM).
    const int AT_EMPTY_PATH = 0x1000;
    const uint STATX_TYPE = 1;
    const int StatxSize = 256, StatxModeOffset = 28;
    const int S_IFMT = 0xF000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFDIR = 0x4000, S_IFBLK = 0x6000, S_IFREG = 0x8000, S_IFSOCK = 0xC000;

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
