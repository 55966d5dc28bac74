using Hookline.Engine.Rendering.Backend;
using Xunit;

namespace Hookline.Tests.Support;

/// <summary>
/// A test that opens a real window, in this process or in the App's. Without a display it is reported
/// as Skipped, never as Passed; with HOOKLINE_REQUIRE_DISPLAY=1 (CI under Xvfb) a missing display fails
/// it instead. Tests that open the window in this process share <see cref="WindowCollection"/>.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available && !Display.Required)
            Skip = "No display: set DISPLAY (e.g. run under xvfb-run), or HOOKLINE_REQUIRE_DISPLAY=1 to fail instead";
    }
}

/// <summary>Tests that open a window in this process: Raylib has one window per process, so one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

public static class Display
{
    static readonly object Gate = new();
    static IDisposable? held;

    public static bool Available =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool Required => Environment.GetEnvironmentVariable("HOOKLINE_REQUIRE_DISPLAY") == "1";

    /// <summary>
    /// First thing in a window test: fails when the display is required but missing. It also keeps a
    /// connection to the X server for the rest of the run, so a server that resets when its last client
    /// leaves (plain xvfb-run) is never mid-reset when the next window test opens its window.
    /// </summary>
    public static void Require()
    {
        if (!Available) Assert.Fail("HOOKLINE_REQUIRE_DISPLAY=1 but there is no display (DISPLAY is not set; run under xvfb-run)");
        lock (Gate) held ??= X11KeepAlive.Probe(out _);
    }
}

/// <summary>
/// A test that starts a private Xvfb of its own (to try a server that resets, or one without OpenGL).
/// Without Xvfb it is reported as Skipped; with HOOKLINE_REQUIRE_DISPLAY=1 it runs and fails instead.
/// </summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!Display.Required && !Xvfb.Installed) Skip = "No Xvfb on PATH: install it (Debian: xvfb), or HOOKLINE_REQUIRE_DISPLAY=1 to fail instead";
    }
}

public static class Xvfb
{
    public static bool Installed => OperatingSystem.IsLinux()
        && (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, "Xvfb")));
}

/// <summary>A test about a Linux-only behaviour: reported as Skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only";
    }
}

public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only";
    }
}
