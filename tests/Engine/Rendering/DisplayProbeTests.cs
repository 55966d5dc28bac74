using System.Diagnostics;
using System.Runtime.InteropServices;
using Hookline.Engine.Rendering.Backend;
using Hookline.Tests.Support;
using Xunit;

namespace Hookline.Tests.Engine.Rendering;

public class DisplayProbeTests
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [XvfbFact]
    public void The_probe_holds_its_connection_so_the_server_does_not_reset_before_the_window_connects()
    {
        // Without -noreset: the server resets when its last client leaves.
        using var server = PrivateXvfb.Start(extraArgs: "", screen: "320x240x24");
        Assert.NotNull(server);
        string name = server.Display;
        using (var probe = X11KeepAlive.Probe(name, out string why))
        {
            Assert.True(probe.Reachable, why);
            // A client that comes and goes (as a first window-system try may) while the probe is held.
            var first = XOpenDisplay(name);
            Assert.NotEqual(IntPtr.Zero, first);
            Assert.NotEqual(0UL, XInternAtom(first, "HOOKLINE_PROBE_MARK", false));
            XCloseDisplay(first);

            // A reset would have dropped the atom (or refused this connection).
            var next = XOpenDisplay(name);
            Assert.True(next != IntPtr.Zero, "the server refused a connection after the probe");
            bool kept = XInternAtom(next, "HOOKLINE_PROBE_MARK", true) != 0;
            XCloseDisplay(next);
            Assert.True(kept, "the server reset between the probe and the window");
        }
    }

    [LinuxFact]
    public void An_unreachable_display_is_a_reason_not_a_crash()
    {
        using var probe = X11KeepAlive.Probe(":9931", out string why);
        Assert.False(probe.Reachable);
        Assert.Equal("cannot connect to the display ':9931'", why);
    }
}
