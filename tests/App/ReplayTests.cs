/*
 * Checks that a run recorded with --record and played back with --input and --fixed-step gives the
 * same trace. RecordAndReplay writes the Level script, runs it through Trace while recording,
 * checks the recording's header, then runs the recording and hands both traces to
 * SameFieldByField. That flattens each line with Fields, so a failure names the exact field. A
 * separate test pins how many frames a run with long steps takes.
 */
using System.Text.Json;
using Hookline.Tests.Support;
using Xunit;

namespace Hookline.Tests.App;

public class ReplayTests
{
    /// <summary>
    /// Touches keys, mouse movement, an axis and a click, and ends by 7.0 s, within the 8 s that
    /// Trace runs.
    /// </summary>
    const string Level = """
        0.5 press W
        1.5 mouse 120 -30
        2.0 tap E
        2.5 release W
        3.0 axis Horizontal 1
        3.5 axis Horizontal 0
        4.0 click 960 540
        5.0 tap Space
        6.0 tap Escape
        7.0 tap Escape
        """;

    static string[] Trace(string dir, string name, bool window, params string[] args)
    {
        var trace = Path.Combine(dir, name + ".jsonl");
        // Each run gets its own data directory by name, so nothing the recording run saves there
        // reaches the replay; the seed is the same for all of them.
        string[] common = ["--scene", "GamePlay", "--level", "1", "--seed", "11", "--seconds", "8", "--data-dir", Path.Combine(dir, name), "--trace", trace];
        var r = WindowRun.Run(TimeSpan.FromSeconds(120), [.. window ? [] : new[] { "--headless" }, .. common, .. args]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        return File.ReadAllLines(trace);
    }

    /// <summary>Every field of every trace line, by its path ("level.remainingTime"), as JSON text.</summary>
    static IEnumerable<(string path, string value)> Fields(JsonElement e, string path)
    {
        // {"player":{"position":[1,2]}} gives player.position[0] = 1 and player.position[1] = 2;
        // an empty object or array gives nothing.
        if (e.ValueKind == JsonValueKind.Object)
            foreach (var p in e.EnumerateObject())
                foreach (var f in Fields(p.Value, path.Length == 0 ? p.Name : path + "." + p.Name)) yield return f;
        else if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray())
                foreach (var f in Fields(item, $"{path}[{i++}]")) yield return f;
        }
        else yield return (path, e.GetRawText());
    }

    static void SameFieldByField(string[] recorded, string[] replayed)
    {
        Assert.Equal(recorded.Length, replayed.Length);
        for (int i = 0; i < recorded.Length; i++)
        {
            var a = Fields(JsonDocument.Parse(recorded[i]).RootElement, "").ToList();
            var b = Fields(JsonDocument.Parse(replayed[i]).RootElement, "").ToList();
            // Paths are compared first because Zip pairs by position and stops at the shorter
            // list.
            Assert.Equal(a.Select(f => f.path), b.Select(f => f.path));
            var differ = a.Zip(b).FirstOrDefault(p => p.First.value != p.Second.value);
            // With no difference FirstOrDefault gives the default tuple, all nulls, which no real
            // pair equals as its paths are set.
            Assert.True(differ == default, $"trace line {i + 1}, {differ.First.path}: recorded {differ.First.value}, replayed {differ.Second.value}");
        }
    }

    [Fact]
    public void A_replay_of_long_frames_ends_on_the_frame_its_recording_ended_on()
    {
        // Recorded at 20 fps for one second: the window guessed 1/60 s for each next frame, so it ran
        // the frame that began at 0.95 s and one more (0.05 k + 1/60 >= 1 first at k = 20).
        var dir = WindowRun.TempDir("hookline-replay-end");
        var script = Path.Combine(dir, "long.txt");
        File.WriteAllText(script, "0 step 0.05\n");
        var r = WindowRun.Run(TimeSpan.FromSeconds(60), "--headless", "--fixed-step", "--input", script, "--scene", "MainMenu",
            "--seconds", "1", "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, r.Stderr);
        // The first frame begins at 0, so the one at 0.95 s is the twentieth and the one after it
        // makes 21.
        Assert.Contains("quitting after 21 frames", r.Stdout);
    }

    [Fact]
    public void A_recorded_level_replays_to_the_same_trace_headless() => RecordAndReplay(window: false);

    /// <summary>A window records on the real clock, its frame times as they came; the replay plays them back in a window and headless.</summary>
    [WindowFact]
    public void A_level_recorded_in_a_window_replays_to_the_same_trace_in_a_window_and_headless() => RecordAndReplay(window: true);

    static void RecordAndReplay(bool window)
    {
        if (window) Display.Require();
        var dir = WindowRun.TempDir("hookline-replay");
        var script = Path.Combine(dir, "level.txt");
        File.WriteAllText(script, Level);
        var recording = Path.Combine(dir, "recording.txt");
        var recorded = Trace(dir, "recorded", window, "--input", script, "--record", recording);

        var first = File.ReadLines(recording).First();
        // The first line is a command that replays the run; the TestNetwork arguments are in it
        // because WindowRun.Run passes them to the App.
        Assert.Equal($"# replay: hookline --input recording.txt --fixed-step --seed 11 {string.Join(' ', TestNetwork.AppArgs)} " +
                     (window ? "" : "--headless ") + "--scene GamePlay --level 1 --seconds 8", first);
        // Level holds a click but no press of Mouse0, so this shows the recording wrote the click
        // out as a button press.
        Assert.Contains(File.ReadLines(recording), l => l.EndsWith(" press Mouse0"));

        SameFieldByField(recorded, Trace(dir, "replayed", window, "--input", recording, "--fixed-step"));
        if (window) SameFieldByField(recorded, Trace(dir, "replayed-headless", false, "--input", recording, "--fixed-step"));
    }
}
