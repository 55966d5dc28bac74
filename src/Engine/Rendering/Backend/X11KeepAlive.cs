using System.Runtime.InteropServices;

namespace Hookline.Engine.Rendering.Backend;

/// <summary>
/// The display probe: a connection of our own to the X server, held while the window opens (and
/// opens again without MSAA). An X server that resets when its last client leaves (plain Xvfb, as
/// xvfb-run starts it) would otherwise be mid-reset when the window system connects; Raylib does
/// not survive a failed window-system start, so that would be a crash, not an error.
/// </summary>
internal sealed class X11KeepAlive : IDisposable
{
    IntPtr display;

    X11KeepAlive(IntPtr display, bool reachable)
    {
        this.display = display;
        Reachable = reachable;
    }

    /// <summary>Whether the window may be tried: an X display answered, or there is no X to ask.</summary>
    public bool Reachable { get; }

    /// <summary>Connects to the display of DISPLAY. On failure <paramref name="why"/> says why.</summary>
    public static X11KeepAlive Probe(out string why) => Probe(null, out why);

    internal static X11KeepAlive Probe(string? name, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return new X11KeepAlive(IntPtr.Zero, true);
        name ??= Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            why = "no display (DISPLAY is not set)";
            return new X11KeepAlive(IntPtr.Zero, false);
        }
        try
        {
            // A server still resetting after its previous last client refuses for a moment.
            for (int attempt = 0; attempt < 10; attempt++)
            {
                var d = XOpenDisplay(name);
                if (d != IntPtr.Zero) return new X11KeepAlive(d, true);
                Thread.Sleep(50);
            }
            why = $"cannot connect to the display '{name}'";
            return new X11KeepAlive(IntPtr.Zero, false);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new X11KeepAlive(IntPtr.Zero, true); // no libX11 to ask: let the window system try
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string? name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
}
