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
    /// Runs the App on a data directory that is a 256 KB tmpfs of its own holding <paramref name="save"/>
    /// as SavedGame.json, after <paramref name="prepare"/> (shell words on "$1", the data directory), and
    /// returns the save as the run left it. "$2" in <paramref name="appArgs"/> is <paramref name="dir"/>,
    /// outside the small disk. Needs <see cref="PrivateMount"/>.
    /// </summary>
    public static ((int ExitCode, string Stdout, string Stderr) Run, string SaveAfter) OnSmallDisk(
        TimeSpan timeout, string dir, string save, string prepare, string appArgs)
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(dir, "save.json"), save);
        var r = Run(timeout, PrivateMount + $"""
             sh -c 'mount -t tmpfs -o size=256k tmpfs "$1" && cp "$2/save.json" "$1/SavedGame.json" && {prepare} &&
             $APP {appArgs} --data-dir "$1"; code=$?; cp "$1/SavedGame.json" "$2/after.json"; exit $code' sh "$1" "$2"
            """, data, dir);
        var after = Path.Combine(dir, "after.json");
        return (r, File.Exists(after) ? File.ReadAllText(after) : "(no save after the run)");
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
