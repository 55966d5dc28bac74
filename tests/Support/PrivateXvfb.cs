using System.Diagnostics;

namespace Hookline.Tests.Support;

/// <summary>
/// An Xvfb server of a test's own. Windows of tests running side by side on one shared display
/// overlap, and GL leaves the hidden part of a window undefined, so a screenshot would hold a piece
/// of another test's window.
/// </summary>
public sealed class PrivateXvfb : IDisposable
{
    readonly Process server;

    public string Display { get; }

    PrivateXvfb(Process server, string display) { this.server = server; Display = display; }

    /// <summary>Null where Xvfb cannot be started (not Linux, not installed).</summary>
    public static PrivateXvfb? Start(string extraArgs = "-noreset", string screen = "1920x1080x24")
    {
        if (!Xvfb.Installed) return null;
        var psi = new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {screen} {extraArgs}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        Process? x;
        try { x = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception) { return null; }
        if (x is null) return null;
        x.ErrorDataReceived += (_, _) => { };
        x.BeginErrorReadLine();
        var number = x.StandardOutput.ReadLine(); // written once the server accepts connections
        if (string.IsNullOrWhiteSpace(number)) { x.Kill(); x.Dispose(); return null; }
        return new PrivateXvfb(x, ":" + number.Trim());
    }

    public void Dispose()
    {
        try { if (!server.HasExited) server.Kill(); server.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
