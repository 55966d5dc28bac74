using Xunit;

namespace Hookline.Tests.App;

public class DeterminismTests
{
    /// <summary>A bot's level with both ad networks on and a script that asks for ads.</summary>
    static string[] Run(string dir, string name, IDictionary<string, string?>? environment = null)
    {
        var script = Path.Combine(dir, "ads.txt");
        if (!File.Exists(script)) File.WriteAllText(script, "1 tap F7\n9 tap F7\n20 tap F7\n30 tap F7\n");
        var trace = Path.Combine(dir, name + ".jsonl");
        var r = WindowRun.Run(TimeSpan.FromSeconds(120), environment, "--headless", "--fixed-step", "--seed", "7", "--scene", "GamePlay", "--level", "1", "--bot",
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

    /// <summary>
    /// A replay sent from another machine must play the same: the trace may not depend on which vector
    /// instructions the processor has (on an AVX2 machine the runtime fuses multiplies and adds unless told not to).
    /// </summary>
    [Fact]
    public void The_trace_is_the_same_without_the_processors_wider_vector_instructions()
    {
        var dir = WindowRun.TempDir("hookline-determinism-isa");
        var full = Run(dir, "full");
        var narrow = Run(dir, "narrow", new Dictionary<string, string?> { ["DOTNET_EnableAVX2"] = "0" });
        Assert.Equal(full.Length, narrow.Length);
        for (int i = 0; i < full.Length; i++) Assert.True(full[i] == narrow[i], $"line {i + 1} differs:\n{full[i]}\n{narrow[i]}");
    }
    /// <summary>
    /// A long bot run in a big level, eight processes side by side: each process hashes differently, so
    /// anything that follows a hash order into the simulation (the broad phase's pair set did) shows here.
    /// </summary>
    [Fact]
    public async Task A_long_level_traces_the_same_in_every_process()
    {
        var dir = WindowRun.TempDir("hookline-determinism-long");
        string[] LongRun(string name)
        {
            var trace = Path.Combine(dir, name + ".jsonl");
            var r = WindowRun.Run(TimeSpan.FromSeconds(240), "--headless", "--fixed-step", "--seed", "1", "--scene", "GamePlay", "--level", "9",
                "--bot", "--seconds", "400", "--data-dir", Path.Combine(dir, name), "--trace", trace);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
            return File.ReadAllLines(trace);
        }
        var runs = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() => LongRun("run" + i))));
        var first = runs[0];
        foreach (var other in runs.Skip(1))
        {
            Assert.Equal(first.Length, other.Length);
            for (int i = 0; i < first.Length; i++) Assert.True(first[i] == other[i], $"line {i + 1} differs:\n{first[i]}\n{other[i]}");
        }
    }
}
