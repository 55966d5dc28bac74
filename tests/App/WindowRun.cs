using Hookline.Tests.Support;
using System.Diagnostics;
using Xunit;
using Hookline.App;

namespace Hookline.Tests.App;

/// <summary>Runs the real App in a window when a display is present (CI: Xvfb).</summary>
public static class WindowRun
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// Starts the built App as its own process and waits for it to quit. A windowed run that names no
    /// display of its own gets a private Xvfb where one can be started, so windows of tests running
    /// side by side never overlap.
    /// </summary>
    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    public static Result Run(TimeSpan timeout, IDictionary<string, string?>? environment, params string[] args)
    {
        string dll = typeof(AppOptions).Assembly.Location; // the App itself, in its own process
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var display = args.Contains("--headless") || environment?.ContainsKey("DISPLAY") == true ? null : PrivateXvfb.Start();
        if (display is not null) { psi.Environment["DISPLAY"] = display.Display; psi.Environment["WAYLAND_DISPLAY"] = null; }
        psi.ArgumentList.Add(dll);
        // First, so a test's own arguments (a missing value at the end, say) read as they were written.
        if (!args.Contains("--catalogue-url"))
            foreach (var a in TestNetwork.AppArgs) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var (code, stdout, stderr) = ShellRun.RunToEnd(psi, timeout);
        return new Result(code, stdout, stderr);
    }

    /// <summary>A window run that must end well, and the screenshot it saved to <paramref name="png"/>.</summary>
    public static PngReader.Picture Screenshot(TimeSpan timeout, string png, params string[] args)
    {
        var r = Run(timeout, environment: null, [.. args, "--screenshot", png]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        return PngReader.Read(png);
    }

    public static string TempDir(string prefix)
    {
        var d = Path.Combine(Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        return d;
    }
}
