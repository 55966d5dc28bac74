using System.Diagnostics;
using Hookline.App;
using Xunit;

namespace Hookline.Tests.Support;

/// <summary>The built App run from a shell line (redirections, a private mount), killed if it does not end.</summary>
public static class ShellRun
{
    /// <summary>"$APP" in <paramref name="script"/> runs the App; the extra arguments are $1, $2, ...</summary>
    public static (int ExitCode, string Stdout, string Stderr) Run(TimeSpan timeout, string script, params string[] args)
    {
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["APP"] = "dotnet " + typeof(AppOptions).Assembly.Location + " --offline";
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        psi.ArgumentList.Add("sh");
        foreach (var a in args) psi.ArgumentList.Add(a);
        return RunToEnd(psi, timeout);
    }

    /// <summary>Starts the process with its output redirected and waits for it; one that outlives <paramref name="timeout"/> is killed and fails the test.</summary>
    public static (int ExitCode, string Stdout, string Stderr) RunToEnd(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the App did not quit within {timeout.TotalSeconds} s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The shell words that give a script a mount namespace of its own, where a small tmpfs can stand in
    /// for a full disk and vanishes with the process; null where the kernel or the user may not.
    /// </summary>
    public static readonly string? PrivateMount = ProbeMount();

    static string? ProbeMount()
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var words in new[] { "unshare -m", "unshare -rm" })
        {
            try
            {
                var (code, _, _) = Run(TimeSpan.FromSeconds(20), words + " sh -c 'd=$(mktemp -d) && mount -t tmpfs -o size=64k tmpfs \"$d\" && umount \"$d\"; r=$?; rmdir \"$d\"; exit $r'");
                if (code == 0) return words;
            }
            catch (System.ComponentModel.Win32Exception) { return null; }
        }
        return null;
    }
}

/// <summary>A test that needs a private tmpfs: reported as Skipped where it cannot be mounted.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (ShellRun.PrivateMount is null) Skip = "A tmpfs cannot be mounted here (needs unshare and mount rights): the full-disk case is not run";
    }
}
