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
}
