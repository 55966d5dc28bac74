/*
 * Tests drive a host frame by frame at 1/60 s and check what game code would read from the input
 * system. The usual path is to inject events through the InputSystem that GameInput.Of returns,
 * run a frame, then assert through the static Input members, aliased here as In. Injected events
 * become readable only once a frame has run, so the order of inject, run and assert matters. Down
 * and up edges last a single frame, which is why many tests run one more frame to see the edge go
 * while the held state stays.
 */
using System.Numerics;
using Xunit;
using In = Hookline.Engine.Input.Input;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Platform;

namespace Hookline.Tests.Engine.Input;

public class InputSystemTests
{
    /// <summary>
    /// Keeps the frame number of each Update that sees the press, so the list shows both when it
    /// was seen and whether it was seen twice.
    /// </summary>
    sealed class JumpWatcher : Behaviour
    {
        public readonly List<int> downFrames = new();
        protected internal override void Update() { if (In.GetButtonDown("Jump")) downFrames.Add(Time.frameCount); }
    }

    /// <summary>
    /// The order int.MinValue + 1 leaves just int.MinValue to sort before it, so sawKey can be true
    /// only if input is built ahead of practically any other system.
    /// </summary>
    sealed class EarlySystem : HostSystem
    {
        public bool sawKey;
        public override int Order => int.MinValue + 1;
        public override void OnFrameStart() => sawKey = In.GetKey(KeyCode.Space);
    }

    [Fact]
    public void Input_is_built_before_other_systems_and_seen_by_updates_in_the_same_frame()
    {
        using var host = new GameHost(new FixedClock(1.0 / 60.0), new FakeDevice()) { RethrowErrors = true };
        var early = host.AddSystem(new EarlySystem());
        host.AddSystem(new InputSystem()); // added after, but sorts first
        var input = GameInput.Of(host);
        var w = new GameObject("watcher").AddComponent<JumpWatcher>();
        // An empty first frame puts the tap in frame 2, the number expected in downFrames below.
        host.RunOneFrame();
        input.InjectTap(KeyCode.Space);
        host.RunOneFrame();
        // Has to be checked before more frames run, because sawKey is overwritten at the start of
        // each one.
        Assert.True(early.sawKey);
        host.RunFrames(3);
        Assert.Equal(new[] { 2 }, w.downFrames);
    }

    /// <summary>
    /// Fire1 and Fire2 appear twice because either of their keys must work the button alone.
    /// </summary>
    [Theory]
    [InlineData("Fire1", KeyCode.Mouse0)]
    [InlineData("Fire1", KeyCode.LeftControl)]
    [InlineData("Fire2", KeyCode.Mouse1)]
    [InlineData("Fire2", KeyCode.LeftAlt)]
    [InlineData("Jump", KeyCode.Space)]
    [InlineData("Submit", KeyCode.Return)]
    [InlineData("Cancel", KeyCode.Escape)]
    [InlineData("Grapple", KeyCode.E)]
    public void Default_buttons_follow_their_keys(string button, KeyCode key)
    {
        using var host = TestHost.Create();
        var input = GameInput.Of(host);
        input.InjectKeyDown(key);
        host.RunOneFrame();
        Assert.True(In.GetButtonDown(button));
        // Nothing is injected for this frame: a key stays held until its InjectKeyUp, and only the
        // down edge expires.
        host.RunOneFrame();
        Assert.True(In.GetButton(button));
        Assert.False(In.GetButtonDown(button));
        input.InjectKeyUp(key);
        host.RunOneFrame();
        Assert.True(In.GetButtonUp(button));
        Assert.False(In.GetButton(button));
    }

    [Fact]
    public void A_second_binding_of_a_held_button_is_not_a_second_press()
    {
        using var host = TestHost.Create();
        var input = GameInput.Of(host);
        input.InjectKeyDown(KeyCode.Mouse0);
        host.RunOneFrame();
        // One key takes over from the other within a single frame, so the button is held both
        // before and after it and must show no edge.
        input.InjectKeyDown(KeyCode.LeftControl);
        input.InjectKeyUp(KeyCode.Mouse0);
        host.RunOneFrame();
        Assert.True(In.GetButton("Fire1"));
        Assert.False(In.GetButtonDown("Fire1"));
        Assert.False(In.GetButtonUp("Fire1"));
        // The key itself still reports its release, so button edges come from the combined state
        // of the bindings and not from each key's own edges.
        Assert.True(In.GetMouseButtonUp(0));
    }

    [Fact]
    public void The_map_can_be_changed_at_run_time()
    {
        using var host = TestHost.Create();
        var input = GameInput.Of(host);
        // SetButton replaces the binding instead of adding to it: Space no longer works Jump
        // afterwards.
        input.Map.SetButton("Jump", KeyCode.J);
        // The first key given is the negative side, so holding Q reads -1.
        input.Map.SetAxis(new AxisDefinition("Turn").WithKeys(KeyCode.Q, KeyCode.E));
        input.InjectKeyDown(KeyCode.Space);
        input.InjectKeyDown(KeyCode.Q);
        host.RunOneFrame();
        Assert.False(In.GetButton("Jump"));
        Assert.Equal(-1f, In.GetAxisRaw("Turn"));
        input.InjectKeyDown(KeyCode.J);
        host.RunOneFrame();
        Assert.True(In.GetButtonDown("Jump"));
    }

    [Fact]
    public void GetAxis_eases_towards_the_keys_while_GetAxisRaw_jumps()
    {
        using var host = TestHost.Create(); // 1/60 s frames, sensitivity and gravity 3 per second
        var input = GameInput.Of(host);
        input.InjectKeyDown(KeyCode.D);
        host.RunOneFrame();
        Assert.Equal(1f, In.GetAxisRaw("Horizontal"));
        // One frame moves the value by 3 / 60 = 0.05, so ten frames in all give 0.5 below.
        Assert.Equal(0.05f, In.GetAxis("Horizontal"), 4);
        host.RunFrames(9);
        Assert.Equal(0.5f, In.GetAxis("Horizontal"), 4);
        // Twenty frames are enough to reach 1; these thirty would carry the value to 2 if it were
        // not capped, hence the exact comparison.
        host.RunFrames(30);
        Assert.Equal(1f, In.GetAxis("Horizontal"));

        input.InjectKeyUp(KeyCode.D);
        // Gravity takes off 0.05 a frame, so ten frames bring 1 down to 0.5.
        host.RunFrames(10);
        Assert.Equal(0f, In.GetAxisRaw("Horizontal"));
        Assert.Equal(0.5f, In.GetAxis("Horizontal"), 4);

        // Reversing snaps through zero rather than easing across it.
        input.InjectKeyDown(KeyCode.LeftArrow);
        host.RunOneFrame();
        Assert.Equal(-1f, In.GetAxisRaw("Horizontal"));
        // Easing on from 0.5 would give 0.45; starting again from zero gives 0 - 0.05.
        Assert.Equal(-0.05f, In.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Opposite_keys_cancel_and_the_strongest_source_wins()
    {
        using var host = TestHost.Create();
        var input = GameInput.Of(host);
        input.InjectKeyDown(KeyCode.W);
        input.InjectKeyDown(KeyCode.S);
        host.RunOneFrame();
        Assert.Equal(0f, In.GetAxisRaw("Vertical"));
        // The keys sum to 0, so the weaker-looking -0.4 has the larger magnitude and wins. It is
        // injected once and still holds in the next frame.
        input.InjectAxis("Vertical", -0.4f);
        host.RunOneFrame();
        Assert.Equal(-0.4f, In.GetAxisRaw("Vertical"));
        input.InjectKeyUp(KeyCode.S);
        host.RunOneFrame();
        // With S released the keys give a raw 1, which beats 0.4. The strongest source is picked
        // separately for the raw and the eased value, so the two reads can disagree in one frame.
        Assert.Equal(1f, In.GetAxisRaw("Vertical"));
        Assert.Equal(-0.4f, In.GetAxis("Vertical"), 4); // keys still easing in (0.05) are weaker than the stick
    }

    [Fact]
    public void Mouse_axes_follow_the_delta_without_easing_and_scroll_reads_a_tenth_per_notch()
    {
        using var host = TestHost.Create();
        var input = GameInput.Of(host);
        input.InjectMouseMove(new Vector2(-30, 20));
        input.InjectScroll(2);
        host.RunOneFrame();
        // Axes are a tenth of the pixel delta, and Y changes sign: 20 pixels down the window reads
        // as -2.
        Assert.Equal(-3f, In.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, In.GetAxis("Mouse Y"), 4);
        Assert.Equal(new Vector2(0, 2), In.mouseScrollDelta);
        Assert.Equal(0.2f, In.GetAxis("Mouse ScrollWheel"), 4);
        // Deltas belong to one frame, so a frame without movement reads exactly 0 with no easing
        // out.
        host.RunOneFrame();
        Assert.Equal(0f, In.GetAxis("Mouse X"));
    }

    [Fact]
    public void Mouse_and_wheel_deltas_stay_finite_and_bounded_however_large_the_moves()
    {
        using var host = TestHost.Create();
        var input = GameInput.Of(host);
        input.InjectMouseMove(new Vector2(3.4e38f, 0f));
        input.InjectMouseMove(new Vector2(3.4e38f, -3.4e38f)); // sums past the largest float
        // A NaN added to the sum would turn it into NaN; the X expected below is still the
        // positive limit, so this move must not spoil the others.
        input.InjectMouseMove(new Vector2(float.NaN, 0f));
        input.InjectScroll(float.PositiveInfinity);
        host.RunOneFrame();
        // Each component is limited on its own and keeps its sign.
        Assert.Equal(new Vector2(InputFrame.MaxDelta, -InputFrame.MaxDelta), In.mouseDelta);
        Assert.Equal(InputFrame.MaxDelta, In.mouseScrollDelta.Y);
        Assert.True(float.IsFinite(In.GetAxis("Mouse X")));
        Assert.True(float.IsFinite(In.GetAxis("Mouse ScrollWheel")));

        input.InjectMouseMove(new Vector2(-30, 0)); // nothing of the huge moves is left over
        host.RunOneFrame();
        Assert.Equal(-3f, In.GetAxis("Mouse X"), 4);
    }

    [Fact]
    public void Any_key_down_is_true_only_on_the_frame_something_went_down()
    {
        using var host = TestHost.Create();
        var input = GameInput.Of(host);
        host.RunOneFrame();
        Assert.False(In.anyKeyDown);
        // Mouse buttons are KeyCode values too, so they count for anyKey and anyKeyDown.
        input.InjectKeyDown(KeyCode.Mouse2);
        host.RunOneFrame();
        Assert.True(In.anyKeyDown);
        host.RunOneFrame();
        Assert.False(In.anyKeyDown);
        Assert.True(In.anyKey);
    }

    [Fact]
    public void Unknown_names_read_as_idle_and_are_logged_once()
    {
        using var host = TestHost.Create();
        GameInput.Of(host);
        host.RunOneFrame();
        Assert.False(In.GetButton("Fier1"));
        // Asks for the same wrong name through a second method, so the single message expected
        // below proves the log is once per name and not once per call or method.
        Assert.False(In.GetButtonDown("Fier1"));
        Assert.Equal(0f, In.GetAxis("Horizontl"));
        Assert.Single(Log.Messages, m => m.Contains("Input button \"Fier1\" is not set up"));
        Assert.Single(Log.Messages, m => m.Contains("Input axis \"Horizontl\" is not set up"));
    }

    [Fact]
    public void Extra_sources_feed_the_same_frame()
    {
        using var host = TestHost.Create();
        var input = GameInput.Of(host);
        var bot = new BotSource();
        input.AddSource(bot);
        bot.hold = true;
        host.RunOneFrame();
        Assert.True(In.GetButtonDown("Grapple"));
        Assert.True(In.GetKeyDown(KeyCode.E));
        // The pad's 0.5 comes to about 0.38 past the dead zone, so the direct 0.75 wins.
        Assert.Equal(0.75f, In.GetAxisRaw("Horizontal"));
        // The source sends no release. It just stops holding the key, and the up edge follows from
        // the difference between the two frames.
        bot.hold = false;
        host.RunOneFrame();
        Assert.True(In.GetKeyUp(KeyCode.E));
    }

    /// <summary>
    /// Contributes state and not events: it must hold the key again in each frame for which the key
    /// is to stay down.
    /// </summary>
    sealed class BotSource : IInputSource
    {
        public bool hold;
        public void Contribute(InputFrame f)
        {
            if (!hold) return;
            f.HoldKey(KeyCode.E);
            f.SetPadAxis(PadAxis.LeftX, 0.5f); // (0.5-0.19)/0.81 past the dead zone: weaker than the axis below
            f.SetAxis("Horizontal", 0.75f);
        }
    }
}
