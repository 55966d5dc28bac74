/*
 * Checks how the App behaves when it cannot write its files. One test runs it on a file system
 * remounted read-only over a saved game and expects a normal exit with the save unchanged; the
 * other blocks the log file and the display and expects exit code 1 with the error on the console.
 * Both remove their directory at the end, pass or fail.
 */
using Hookline.Tests.Support;
using Xunit;

namespace Hookline.Tests.App;

public class UnwritableDataTests
{
    [TmpfsFact]
    public void A_data_directory_that_takes_no_files_still_runs_the_game_on_the_saved_progress()
    {
        // A read-only file system stops every write, for root as well.
        var dir = WindowRun.TempDir("hookline-unwritable");
        string save = "{\n    \"Coins\": 4321,\n    \"levelNo\": 3\n}";
        try
        {
            var (r, after) = ShellRun.OnSmallDisk(TimeSpan.FromSeconds(60), dir, save,
                prepare: """mount -o remount,ro "$1" """, appArgs: "--headless --scene MainMenu --frames 30");
            var saved = Path.Combine(dir, "data", "SavedGame.json");
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
            Assert.Contains("Hookline starting: scene MainMenu", r.Stdout);
            Assert.Contains("Game Load Successful --> " + saved, r.Stdout);
            Assert.Contains("Hookline quitting after 30 frames", r.Stdout);
            // Single fails on a repeat too, so each warning has to appear on exactly one line.
            Assert.Single(r.Stdout.Split('\n'), l => l.Contains("no log file"));
            Assert.Single(r.Stdout.Split('\n'), l => l.Contains("progress will not be kept"));
            Assert.Equal(save, after);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [LinuxFact]
    public void A_fatal_error_without_a_log_file_tells_the_console_everything_and_points_at_no_file()
    {
        var data = WindowRun.TempDir("hookline-unwritable-fatal");
        // A directory where the log file belongs stops the App from opening it, even as root.
        Directory.CreateDirectory(Path.Combine(data, "hookline.log", "in-the-way"));
        // No display: the window cannot open, a fatal error once the run has started.
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        try
        {
            // The DISPLAY key, though null, also keeps WindowRun.Run from starting a private Xvfb,
            // which would let the window open.
            var r = WindowRun.Run(TimeSpan.FromSeconds(60), noDisplay, "--frames", "5", "--data-dir", data);
            Assert.True(r.ExitCode == 1, r.Stdout + r.Stderr);
            Assert.Contains("hookline: fatal error:", r.Stderr);
            Assert.Contains("Fatal: ", r.Stdout);
            Assert.DoesNotContain("details in", r.Stderr);

            // With a --log copy the details are there.
            var copy = Path.Combine(data, "copy.log");
            r = WindowRun.Run(TimeSpan.FromSeconds(60), noDisplay, "--frames", "5", "--data-dir", data, "--log", copy);
            Assert.True(r.ExitCode == 1, r.Stdout + r.Stderr);
            Assert.Contains("(details in " + copy + ")", r.Stderr);
            Assert.Contains("Fatal: ", File.ReadAllText(copy));
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
