using System.Runtime.InteropServices;

namespace Hookline.Engine.Rendering;

/// <summary>
/// Holds a second connection to the X server while the window is closed and opened again. An X
/// server that resets when its last client leaves (Xvfb as xvfb-run starts it) would otherwise be
/// mid-reset when the new window connects, and the window system crashes.
/// </summary>
internal sealed class X11KeepAlive : IDisposable
{
    IntPtr display;

    X11KeepAlive(IntPtr display) => this.display = display;

    public static X11KeepAlive Hold()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return new X11KeepAlive(IntPtr.Zero);
        try { return new X11KeepAlive(XOpenDisplay(IntPtr.Zero)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new X11KeepAlive(IntPtr.Zero);
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
}
