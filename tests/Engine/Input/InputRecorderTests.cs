/*
 * Proves that a recorded session replays identically, frame by frame. A script is played with an
 * InputRecorder attached, the recorder's text is parsed back as a script, and that script is
 * played without a recorder. Both runs go through Play, which turns each frame into a line of text
 * with State, so comparing two lists of strings covers keys, pad, axes, pointer and window size at
 * once.
 */
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Xunit;

namespace Hookline.Tests.Engine.Input;

public class InputRecorderTests
{
    /// <summary>What a frame of input looked like to the game.</summary>
    static string State(InputSystem input) => string.Join(" ",
        $"keys {string.Join(',', Enum.GetValues<KeyCode>().Where(input.GetKey))}",
        $"pad {string.Join(',', Enum.GetValues<PadButton>().Where(input.GetPadButton))}",
        $"axes {string.Join(',', Enum.GetValues<PadAxis>().Select(input.GetPadAxis))} {input.GetAxisRaw("Horizontal")}",
        $"pointer {input.MousePosition} delta {input.MouseDelta} scroll {input.MouseScrollDelta} size {Screen.width}x{Screen.height}");

    /// <summary>
    /// Builds one input frame per entry in frameTimes. The window size is static and scripts can
    /// resize it, so it is reset first; otherwise the second run would start at the size the first
    /// one ended with.
    /// </summary>
    static List<string> Play(ScriptedInput script, InputRecorder? recorder, IReadOnlyList<double> frameTimes)
    {
        (Screen.width, Screen.height) = (1280, 720);
        // As the App's headless screen takes a script's window size.
        var input = new InputSystem { Script = script, Recorder = recorder, Resize = (w, h) => (Screen.width, Screen.height) = (w, h) };
        var seen = new List<string>();
        double now = 0;
        foreach (var dt in frameTimes)
        {
            // Time advances before the frame is built, so the first frame is at 0.011 s and
            // already sees the press at 0.01.
            now += dt;
            input.BuildFrame(dt, now);
            seen.Add(State(input));
        }
        return seen;
    }

    [Fact]
    public void A_recording_replays_every_kind_of_input_in_the_frame_it_was_seen_with_the_frame_times()
    {
        var played = ScriptedInput.Parse("""
            0.01 press W
            0.02 tap E
            0.05 click 960 540
            0.05 mouse 3.25 -1.5
            0.07 scroll -1
            0.08 padpress South
            0.08 padaxis LeftX 0.3333
            0.1 axis Horizontal 0.75
            0.12 resize 1024 768
            0.13 pointer 17.5 33.25
            0.15 padrelease South
            0.15 padaxis LeftX 0
            0.15 axis Horizontal 0
            0.2 release W
            """);
        // Uneven frame times, as a real clock gives them.
        var times = Enumerable.Range(0, 20).Select(i => 0.011 + (i % 3) * 0.0043).ToArray();
        var text = new StringWriter();
        // The size given to the recorder matches the one Play starts from.
        var original = Play(played, new InputRecorder(text, ["replay: test"], 1280, 720), times);

        var recording = ScriptedInput.Parse(text.ToString(), "recording");
        Assert.StartsWith("# replay: test\n", text.ToString().ReplaceLineEndings("\n"));
        // The App's replay clock steps by the recorded frame times.
        var clock = new Hookline.App.ReplayClock(recording.Steps);
        var stepped = times.Select(_ => clock.NextFrameSeconds()).ToArray();
        // Exact equality of doubles: the text must keep the frame times in full, since a rounded
        // one could shift the running sum and move an event into a neighbouring frame.
        Assert.Equal(times, stepped);
        var replayed = Play(recording, null, stepped);
        for (int i = 0; i < original.Count; i++) Assert.True(original[i] == replayed[i], $"frame {i + 1}:\n{original[i]}\n{replayed[i]}");
        // Two runs that both ignored the script would also match, so these two checks make sure
        // that input really arrived.
        Assert.Contains(original, s => s.Contains("pad South"));
        Assert.Contains(original, s => s.Contains("size 1024x768"));
    }
}
