/*
 * Checks what a crash leaves behind, from two sides. The first test runs the game as its own
 * process, makes it crash with --crash-test, then follows the report path printed on stderr to the
 * file. The second builds the report text in memory with CrashReport.Text, so the log, the
 * arguments and the clock are fixed.
 */
using System.Text.RegularExpressions;
using Hookline.App;
using Xunit;

namespace Hookline.Tests.App;

public class CrashReportTests
{
    /// <summary>
    /// The second value is the thread name the report must give: of these four places, only
    /// loader-thread crashes off the main thread.
    /// </summary>
    [Theory]
    [InlineData("main-loop", "main")]
    [InlineData("routine", "main")]
    [InlineData("ad-callback", "main")]
    [InlineData("loader-thread", "loader")]
    public void A_crash_anywhere_leaves_a_report_exits_1_and_keeps_the_save(string place, string thread)
    {
        var data = WindowRun.TempDir("hookline-crash");
        string save = Path.Combine(data, "SavedGame.json");
        File.WriteAllText(save, "{\"coins\":77}");
        var r = WindowRun.Run(TimeSpan.FromSeconds(60), "--headless", "--seconds", "5", "--data-dir", data, "--crash-test", place);

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Stderr}");
        // When stderr names no report the group is empty, and the folder comparison on the next
        // line fails.
        var report = Regex.Match(r.Stderr, @"\(crash report: (.+)\)").Groups[1].Value;
        Assert.Equal(data, Path.GetDirectoryName(report));
        Assert.Matches(@"^crash-\d{8}T\d{6}Z\.txt$", Path.GetFileName(report));
        Assert.Contains("hookline: crashed: InvalidOperationException: crash test", r.Stderr);

        string text = File.ReadAllText(report);
        Assert.Contains("Version: " + GameVersion.Text + "\n", text);
        Assert.Contains("OS: ", text);
        // The test arguments in AppArgs come before the ones given above, so the report must list
        // them first.
        Assert.Contains($"Command line: hookline {string.Join(' ', Hookline.Tests.Support.TestNetwork.AppArgs)} --headless --seconds 5 --data-dir {data} --crash-test {place}\n", text);
        Assert.Contains("Thread: " + thread + "\n", text);
        Assert.Matches(@"System.InvalidOperationException: crash test: [a-z ]+\n +at Hookline\.App\.CrashTest", text);
        Assert.Matches(@"Last \d+ log lines:\nHookline \S+ on ", text); // from the log's first line on
        Assert.Equal("{\"coins\":77}", File.ReadAllText(save));
    }

    [Fact]
    public void The_report_keeps_only_the_last_200_log_lines_and_quotes_odd_arguments()
    {
        var log = Enumerable.Range(1, 250).Select(i => "line " + i).ToArray();
        string text = CrashReport.Text(new InvalidOperationException("boom"), "main", ["--data-dir", "/tmp/my saves", ""], log, new DateTime(2027, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        Assert.Contains("Time: 2027-01-02T03:04:05Z\n", text);
        Assert.Contains("Command line: hookline --data-dir '/tmp/my saves' ''\n", text);
        Assert.Contains("Last 200 log lines:\nline 51\n", text);
        Assert.EndsWith("line 250\n", text);
        Assert.DoesNotContain("line 50\n", text);
    }
}
