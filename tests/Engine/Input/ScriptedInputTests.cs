/*
 * Runs small input scripts through a game host and checks what the game reads from the static
 * Input class on given frames. Play attaches a parsed script to the host's input system, and the
 * test then steps the host one frame at a time, each 1/60 s, so frame n stands at n/60 s. Most
 * checks therefore depend on exact frame counts, and adding or removing a RunOneFrame shifts
 * everything after it. The last two tests use only the parser, for its error messages and line
 * endings.
 */
using System.Numerics;
using Xunit;
using In = Hookline.Engine.Input.Input;
using Hookline.Engine.Core;
using Hookline.Engine.Input;

namespace Hookline.Tests.Engine.Input;

public class ScriptedInputTests
{
    /// <summary>
    /// Call it before running frames, since the tests count script time from the host's first
    /// frame. The input system is returned for what the static Input class is not used for here,
    /// such as pad buttons and the script's Finished flag.
    /// </summary>
    static InputSystem Play(GameHost host, string script)
    {
        var input = GameInput.Of(host);
        input.Script = ScriptedInput.Parse(script, "test.txt");
        return input;
    }

    [Fact]
    public void Press_and_release_fire_on_the_first_frame_at_or_after_their_time()
    {
        using var host = TestHost.Create();
        Play(host, """
            # walk right for half a second
            0.1 press D

            0.5 release d   # names are case-insensitive
            """);

        host.RunFrames(5); // up to 5/60 s
        Assert.Equal(0f, In.GetAxisRaw("Horizontal"));
        host.RunOneFrame(); // 6/60 = 0.1 s
        Assert.True(In.GetKeyDown(KeyCode.D));
        Assert.Equal(1f, In.GetAxisRaw("Horizontal"));
        // Down is true only on the frame of the press, while GetKey stays true until the release.
        host.RunOneFrame();
        Assert.False(In.GetKeyDown(KeyCode.D));
        Assert.True(In.GetKey(KeyCode.D));

        // Seven frames have run so far, and 22 more make 29, the last one before the release is
        // due.
        host.RunFrames(22); // frame 29, 0.483 s
        Assert.True(In.GetKey(KeyCode.D));
        host.RunOneFrame(); // frame 30 = 0.5 s
        Assert.True(In.GetKeyUp(KeyCode.D));
        Assert.Equal(0f, In.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Between_frames_events_wait_for_the_next_frame()
    {
        using var host = TestHost.Create();
        // 0.105 s falls between frame 6 (0.1 s) and frame 7 (0.1167 s), so the tap must be neither
        // early nor lost.
        Play(host, "0.105 tap Space");
        host.RunFrames(6); // 0.1 s: not yet
        Assert.False(In.GetButton("Jump"));
        host.RunOneFrame(); // 0.1167 s
        Assert.True(In.GetButtonDown("Jump"));
    }

    [Fact]
    public void A_tap_is_down_for_exactly_one_frame_and_two_taps_are_two_presses()
    {
        using var host = TestHost.Create();
        // Both taps are due at once, but a second press needs a release in between to be seen:
        // down on frame 1, up on 2, down on 3, up on 4. The loop runs on to frame 6 to catch a
        // stray third press.
        Play(host, "0 tap Space\n0 tap Space");
        var downs = new List<int>();
        var held = new List<int>();
        for (int f = 1; f <= 6; f++)
        {
            host.RunOneFrame();
            if (In.GetButtonDown("Jump")) downs.Add(f);
            if (In.GetKey(KeyCode.Space)) held.Add(f);
            if (f == 2) Assert.True(In.GetButtonUp("Jump"));
        }
        Assert.Equal(new[] { 1, 3 }, downs);
        Assert.Equal(new[] { 1, 3 }, held);
    }

    [Fact]
    public void Events_fire_in_file_order_even_when_a_later_line_has_an_earlier_time()
    {
        using var host = TestHost.Create();
        // The script is read as a queue: S is due at 0.1 s but cannot pass W, which is due at 0.5
        // s, so both go down on frame 30.
        var input = Play(host, "0.5 press W\n0.1 press S");
        host.RunFrames(10); // 0.167 s: S waits behind W
        Assert.False(In.GetKey(KeyCode.S));
        host.RunFrames(20); // 0.5 s: both now
        Assert.True(In.GetKeyDown(KeyCode.W));
        Assert.True(In.GetKeyDown(KeyCode.S));
        Assert.True(input.Script!.Finished);
    }

    [Fact]
    public void A_click_in_reference_pixels_lands_in_window_pixels_and_taps_the_left_button()
    {
        // The window is two thirds of the reference size on both axes, so 960 becomes 640, 540
        // becomes 360 and 1920 becomes 1280.
        using var screen = new ScreenSize(1280, 720);
        using var host = TestHost.Create();
        Play(host, "0 click 960 540\n0 click 1920 0");

        host.RunOneFrame();
        Assert.Equal(new Vector2(640, 360), In.mousePosition);
        Assert.True(In.GetMouseButtonDown(0));
        Assert.True(In.GetButtonDown("Fire1"));
        // The second click is also due at 0 but waits for the button to come up. Its position
        // waits with it, so the release on frame 2 still happens at the first click's point, and
        // the pointer jumps on frame 3.
        host.RunOneFrame();
        Assert.True(In.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(640, 360), In.mousePosition); // stays where it was clicked
        host.RunOneFrame();
        Assert.Equal(new Vector2(1280, 0), In.mousePosition);
        Assert.True(In.GetMouseButtonDown(0));
    }

    [Fact]
    public void Mouse_moves_last_one_frame_and_axes_hold_until_changed()
    {
        using var host = TestHost.Create();
        // Axis names may contain spaces, as in Mouse ScrollWheel, so the value is the last word on
        // the line.
        Play(host, """
            0 mouse 10 -5
            0 axis Mouse ScrollWheel 0.3
            0 axis Vertical 0.5
            0.5 axis Vertical 0
            """);

        host.RunOneFrame();
        Assert.Equal(new Vector2(10, -5), In.mouseDelta);
        // Mouse axes are a tenth of the pixel delta, with y flipped: 10 pixels give 1, and -5
        // gives +0.5. The last argument is the number of decimal places compared.
        Assert.Equal(1f, In.GetAxis("Mouse X"), 5);
        Assert.Equal(0.5f, In.GetAxis("Mouse Y"), 5); // up is positive
        Assert.Equal(0.3f, In.GetAxisRaw("Mouse ScrollWheel"), 5);
        Assert.Equal(0.5f, In.GetAxisRaw("Vertical"));
        Assert.Equal(0.5f, In.GetAxis("Vertical")); // analog: not eased

        host.RunOneFrame();
        Assert.Equal(Vector2.Zero, In.mouseDelta);
        Assert.Equal(0f, In.GetAxis("Mouse X"));
        // Two frames have run, so these 27 reach frame 29, one short of the change at 0.5 s.
        host.RunFrames(27);
        Assert.Equal(0.5f, In.GetAxisRaw("Vertical"));
        host.RunOneFrame(); // 0.5 s
        Assert.Equal(0f, In.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Pad_events_tap_hold_and_lean_the_first_gamepad()
    {
        using var host = TestHost.Create();
        // The second tap of A has to wait until frame 3, yet Start, written after it, is held from
        // frame 1: a waiting tap does not hold up lines for other controls.
        var input = Play(host, """
            0 pad A
            0 pad a          # a second tap of A, a frame apart
            0 padpress Start
            0 padaxis LeftX 0.8
            0.1 padrelease Start
            0.1 padaxis LeftX 0
            """);
        var downs = new List<int>();
        for (int f = 1; f <= 4; f++)
        {
            host.RunOneFrame();
            if (In.GetButtonDown("Submit")) downs.Add(f);
            Assert.True(input.GetPadButton(PadButton.Start));
        }
        Assert.Equal(new[] { 1, 3 }, downs);
        // Only a lower bound is checked, because the dead zone may alter the raw 0.8.
        Assert.True(In.GetAxisRaw("Horizontal") > 0.7f); // the stick, past its dead zone
        host.RunFrames(2); // 0.1 s
        Assert.False(input.GetPadButton(PadButton.Start));
        Assert.Equal(0f, In.GetAxisRaw("Horizontal"));
    }

    /// <summary>
    /// Each row pairs a bad line with part of the reason expected in the message. The rows cover a
    /// missing or surplus argument, an unknown name, text in place of a number, and values out of
    /// range, such as a window width or a frame time of 0.
    /// </summary>
    [Theory]
    [InlineData("1 pad Z", "unknown pad button \"Z\"")]
    [InlineData("1 pad", "pad takes one pad button")]
    [InlineData("1 padaxis LeftZ 1", "unknown pad axis \"LeftZ\"")]
    [InlineData("1 padaxis LeftX 2", "outside -1 to 1")]
    [InlineData("1 padaxis LeftX", "padaxis takes an axis and a value")]
    [InlineData("0.5 press", "press takes one key")]
    [InlineData("0.5 press Foo", "unknown key \"Foo\"")]
    [InlineData("soon press A", "time \"soon\" is not a number")]
    [InlineData("-1 press A", "time \"-1\"")]
    [InlineData("1 jump A", "unknown action \"jump\"")]
    [InlineData("1 click 10", "click takes two numbers")]
    [InlineData("1 click 10 ten", "y \"ten\" is not a number")]
    [InlineData("1 axis Horizontal", "axis takes a name and a value")]
    [InlineData("1 axis Horizontal full", "value \"full\" is not a number")]
    [InlineData("1 mouse 1 2 3", "mouse takes two numbers")]
    [InlineData("2", "missing action")]
    [InlineData("1 resize 800.5 600", "a window size is two whole numbers")]
    [InlineData("1 resize 0 600", "a window size is two whole numbers")]
    [InlineData("1 step 0", "a frame time is more than 0 and at most 1 second")]
    [InlineData("1 step 2", "a frame time is more than 0 and at most 1 second")]
    [InlineData("1 scroll", "scroll takes one number")]
    public void A_malformed_line_is_reported_with_its_line_number(string bad, string reason)
    {
        // The header and the blank line count too, which puts the bad line at number 4. Valid
        // lines around it show that the error names the right one.
        string text = "# header\n0 press A\n\n" + bad + "\n5 release A\n";
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(text, "run.txt"));
        Assert.StartsWith("run.txt line 4: ", e.Message);
        Assert.Contains(reason, e.Message);
        // The message must also quote the line as written.
        Assert.Contains(bad, e.Message);
    }

    [Fact]
    public void Windows_line_endings_are_read()
    {
        // If the carriage return were kept, the key name would be E plus an invisible character
        // and would not be recognised.
        var s = ScriptedInput.Parse("0 press E\r\n0.25 release E\r\n");
        Assert.Equal(2, s.Events.Count);
        // Compares the whole event, including the closing 2, which matches its line in the script.
        Assert.Equal(new ScriptEvent(0.25, ScriptAction.Release, KeyCode.E, null, 0, default, 2), s.Events[1]);
    }
}
