using System.Runtime.InteropServices;

namespace Hookline.Engine.Rendering.Backend;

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

    /// <summary>
    /// On Linux, whether an X display can be reached. Raylib does not survive a failed window-system
    /// start, so the window is only tried when this holds; elsewhere the answer is always yes.
    /// </summary>
    public static bool DisplayReachable(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            why = "no display (DISPLAY is not set)";
            return false;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) { why = $"cannot connect to the display '{display}'"; return false; }
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true; // no libX11 to ask: let the window system try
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
