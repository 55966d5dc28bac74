using Xunit;

namespace Hookline.Tests.App;

public class DeterminismTests
{
    /// <summary>A bot's level with both ad networks on and a script that asks for ads.</summary>
    static string[] Run(string dir, string name)
    {
        var script = Path.Combine(dir, "ads.txt");
        if (!File.Exists(script)) File.WriteAllText(script, "1 tap F7\n9 tap F7\n20 tap F7\n30 tap F7\n");
        var trace = Path.Combine(dir, name + ".jsonl");
        var r = WindowRun.Run(TimeSpan.FromSeconds(120), "--headless", "--fixed-step", "--seed", "7", "--scene", "GamePlay", "--level", "1", "--bot",
            "--seconds", "40", "--input", script, "--data-dir", Path.Combine(dir, name), "--trace", trace);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        return File.ReadAllLines(trace);
    }

    [Fact]
    public void Runs_with_the_same_seed_input_and_fixed_step_trace_byte_for_byte_the_same_one_after_another_and_side_by_side()
    {
        var dir = WindowRun.TempDir("hookline-determinism");
        var first = Run(dir, "first");
        var second = Run(dir, "second");
        var side = new[] { Task.Run(() => Run(dir, "third")), Task.Run(() => Run(dir, "fourth")) };
        Task.WaitAll(side);
        var parallel = side.Select(t => t.Result).ToArray();

        Assert.Contains(first, l => l.Contains("\"rewardsPaid\":") && !l.Contains("\"rewardsPaid\":0")); // the ads did play
        foreach (var other in new[] { second, parallel[0], parallel[1] })
        {
            Assert.Equal(first.Length, other.Length);
            for (int i = 0; i < first.Length; i++) Assert.True(first[i] == other[i], $"line {i + 1} differs:\n{first[i]}\n{other[i]}");
        }
    }
}
