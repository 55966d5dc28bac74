using Xunit;

namespace Hookline.Tests.App;

public class UnwritableDataTests
{
    [Fact]
    public void A_data_directory_that_takes_no_files_still_runs_the_game_on_the_saved_progress()
    {
        // Directories where the log and the save's temporary file go stop every write, for root as well.
        var data = WindowRun.TempDir("hookline-unwritable");
        string save = "{\n    \"Coins\": 4321,\n    \"levelNo\": 3\n}";
        File.WriteAllText(Path.Combine(data, "SavedGame.json"), save);
        Directory.CreateDirectory(Path.Combine(data, "hookline.log", "in-the-way"));
        Directory.CreateDirectory(Path.Combine(data, ".SavedGame.json.tmp", "in-the-way"));
        try
        {
            var r = WindowRun.Run(TimeSpan.FromSeconds(60), "--headless", "--scene", "MainMenu", "--frames", "30", "--data-dir", data);
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
            Assert.Contains("Hookline starting: scene MainMenu", r.Stdout);
            Assert.Contains("Game Load Successful --> " + Path.Combine(data, "SavedGame.json"), r.Stdout);
            Assert.Contains("Hookline quitting after 30 frames", r.Stdout);
            Assert.Single(r.Stdout.Split('\n'), l => l.Contains("no log file"));
            Assert.Single(r.Stdout.Split('\n'), l => l.Contains("progress will not be kept"));
            Assert.Equal(save, File.ReadAllText(Path.Combine(data, "SavedGame.json")));
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void A_fatal_error_without_a_log_file_tells_the_console_everything_and_points_at_no_file()
    {
        var data = WindowRun.TempDir("hookline-unwritable-fatal");
        Directory.CreateDirectory(Path.Combine(data, "hookline.log", "in-the-way"));
        var notADirectory = Path.Combine(data, "plain-file");
        File.WriteAllText(notADirectory, "");
        try
        {
            // The scene's screenshot folder cannot be made under a plain file: a fatal error once the run has started.
            var r = WindowRun.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "70", "--data-dir", data,
                "--screenshots", Path.Combine(notADirectory, "shots"));
            Assert.True(r.ExitCode == 1, r.Stdout + r.Stderr);
            Assert.Contains("hookline: fatal error:", r.Stderr);
            Assert.Contains("Fatal: ", r.Stdout);
            Assert.DoesNotContain("details in", r.Stderr);

            // With a --log copy the details are there.
            var copy = Path.Combine(data, "copy.log");
            r = WindowRun.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "70", "--data-dir", data, "--log", copy,
                "--screenshots", Path.Combine(notADirectory, "shots"));
            Assert.True(r.ExitCode == 1, r.Stdout + r.Stderr);
            Assert.Contains("(details in " + copy + ")", r.Stderr);
            Assert.Contains("Fatal: ", File.ReadAllText(copy));
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
