/*
 * Takes the line that --version prints as the reference and checks that the --help output and the
 * first line of hookline.log both start with it.
 */
using Hookline.App;
using Xunit;

namespace Hookline.Tests.App;

public class VersionTests
{
    [Fact]
    public void The_version_is_the_same_in_version_help_and_the_logs_first_line()
    {
        var version = WindowRun.Run(TimeSpan.FromSeconds(60), "--version");
        Assert.Equal(0, version.ExitCode);
        string line = version.Stdout.TrimEnd('\n');
        Assert.Matches(@"^Hookline \d+\.\d+\.\d+(\+[0-9a-f]+)?$", line);

        var help = WindowRun.Run(TimeSpan.FromSeconds(60), "--help");
        // The added space stops a longer version from passing: 1.2.3 must not match 1.2.34.
        Assert.StartsWith(line + " ", help.Stdout);
        Assert.Contains("--version", help.Stdout);

        var data = WindowRun.TempDir("hookline-version");
        GameState.Reset(data);
        Assert.Equal(0, new AppRunner(AppOptions.Parse(["--headless", "--frames", "2", "--data-dir", data])).Run());
        Assert.StartsWith(line + " on ", File.ReadLines(Path.Combine(data, "hookline.log")).First());
    }
}
