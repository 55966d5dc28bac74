/*
 * Checks when an Animator calls clip events, how it chooses and blends states, and what it
 * allocates. A test creates a host, builds an AnimatorController in code, gets an agent from Make
 * or AThenB, then lets time pass through the host's frames or a direct Step. Results come back by
 * two paths: EventReceiver logs the callbacks the clips name, and PoseProbe keeps the last blended
 * pose. Expected counts follow from frame arithmetic, with 1/60 s a frame unless the host is
 * created with another length, so a changed frame count, clip length or event time means working
 * out the numbers again.
 */
using System.Collections;
using System.Numerics;
using Xunit;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Tests.Support;

namespace Hookline.Tests.Engine.Animation;

/// <summary>Counts the clip callbacks it receives.</summary>
sealed class EventReceiver : Behaviour
{
    /// <summary>
    /// Holds the calls in the order they arrived, so a test can compare the whole sequence as well
    /// as count single entries.
    /// </summary>
    public readonly List<string> calls = new();
    /// <summary>
    /// Matches the whole entry: a call with an argument is counted as "Say:b", not as "Say".
    /// </summary>
    public int Count(string name) => calls.Count(c => c == name);

    public void Hit() => calls.Add("Hit");
    public void Start2() => calls.Add("Start2");
    public void End() => calls.Add("End");
    void Quiet() => calls.Add("Quiet"); // private operations are reachable too
    public void Say(string text) => calls.Add("Say:" + text);
    public void Number(int n) => calls.Add("Number:" + n);
    public void Amount(float f) => calls.Add("Amount:" + f);
    public void Whole(AnimationEvent e) => calls.Add("Whole:" + e.stringParameter + "@" + e.time);
    /// <summary>
    /// An iterator's body does not run when it is merely called. "Later:begin" therefore shows that
    /// the returned enumerator was started, and "Later:end" that it was resumed after the yield.
    /// </summary>
    public IEnumerator Later()
    {
        calls.Add("Later:begin");
        yield return null;
        calls.Add("Later:end");
    }
}

/// <summary>A one-bone figure that records the last pose it was given.</summary>
sealed class PoseProbe : Component, IPoseTarget
{
    /// <summary>
    /// Null until the first pose is applied, so a test must let the animator advance before it
    /// reads this.
    /// </summary>
    public Pose? last;
    public int BoneCount => 1;
    /// <summary>
    /// Copies into a pose of its own, so the record does not depend on what the caller does with
    /// its pose afterwards. The pose is created on the first call only, which keeps the probe from
    /// adding a new one to later allocation measurements.
    /// </summary>
    public void ApplyPose(Pose pose) { last ??= new Pose(1); last.CopyFrom(pose); }
}

public class AnimatorTests
{
    /// <summary>
    /// Builds an agent whose animator has not advanced yet: no frame runs here, so an event at time
    /// 0 is still to come when the caller gets the receiver.
    /// </summary>
    static (Animator anim, EventReceiver rx) Make(AnimatorController c)
    {
        var g = new GameObject("agent");
        var rx = g.AddComponent<EventReceiver>();
        var anim = g.AddComponent<Animator>();
        anim.runtimeAnimatorController = c;
        return (anim, rx);
    }

    /// <summary>Looping A at the origin and B one unit along x, with a probe on the pose; A has played a frame.</summary>
    static (Animator anim, PoseProbe probe) AThenB(GameHost host)
    {
        // With A at X = 0 and B at X = 1, the blended X equals B's weight, so tests can read the
        // progress of a fade straight from the probe.
        var c = new AnimatorController();
        c.AddState("A", 1f, true, (t, p) => p.rootOffset = Vector3.Zero);
        c.AddState("B", 1f, true, (t, p) => p.rootOffset = Vector3.UnitX);
        var (anim, _) = Make(c);
        var probe = anim.gameObject.AddComponent<PoseProbe>();
        // This frame puts A in play, so that a later CrossFade has a state to fade from.
        host.RunFrames(1);
        return (anim, probe);
    }

    /// <summary>
    /// Events are added in the order given, which need not be time order. With none given, the
    /// result is a plain state for tests that only look at state names.
    /// </summary>
    static AnimatorController OneState(float length, bool loop, params (float time, string fn)[] events)
    {
        var c = new AnimatorController();
        var clip = new AnimationClip("A", length, loop);
        foreach (var (t, fn) in events) clip.AddEvent(t, fn);
        c.AddState("A", clip);
        return c;
    }

    /// <summary>
    /// Crossings can be counted by hand: in 3.2 s of a 1 s loop, time 0.5 is met at 0.5, 1.5 and
    /// 2.5, time 0 at 0, 1, 2 and 3, and time 1 at 1, 2 and 3.
    /// </summary>
    [Theory]
    // event time, looping, seconds run, expected calls
    [InlineData(0.5f, true, 3.2, 3)]
    [InlineData(0f, true, 3.2, 4)]     // the start of every pass, the first included
    [InlineData(1f, true, 3.2, 3)]     // the end of every completed pass
    [InlineData(1f, true, 3.0, 3)]     // the third pass ends on the last frame
    [InlineData(0.5f, false, 3.2, 1)]
    [InlineData(0f, false, 3.2, 1)]
    [InlineData(1f, false, 3.2, 1)]    // the end of a one-shot, once, though time runs on
    [InlineData(5f, false, 3.2, 1)]    // past the end is clamped to the end
    public void A_callback_fires_once_per_crossing_of_its_time(float time, bool loop, double seconds, int expected)
    {
        using var host = TestHost.Create();
        var (_, rx) = Make(OneState(1f, loop, (time, "Hit")));
        host.RunSeconds(seconds);
        Assert.Equal(expected, rx.Count("Hit"));
    }

    [Fact]
    public void A_callback_fires_on_the_frame_its_time_is_reached()
    {
        using var host = TestHost.Create();
        var (_, rx) = Make(OneState(1f, true, (0.5f, "Hit"), (1f, "End")));
        // 29 frames make about 0.483 s, one frame short of the event, so a callback that came
        // early would show here.
        host.RunFrames(29);
        Assert.Equal(0, rx.Count("Hit"));
        host.RunFrames(1); // 30/60 s
        Assert.Equal(1, rx.Count("Hit"));
        host.RunFrames(29);
        Assert.Equal(0, rx.Count("End"));
        host.RunFrames(1); // 60/60 s
        Assert.Equal(1, rx.Count("End"));
        // 6000 more frames bring the clock to 101 s. The 101st "End" is due on the very last
        // frame, so a clock that had fallen behind even slightly would give 100.
        host.RunFrames(60 * 100); // no drift over a long run: one call per pass
        Assert.Equal(101, rx.Count("End"));
        Assert.Equal(101, rx.Count("Hit"));
    }

    /// <summary>
    /// Columns are the frame length in seconds, the number of frames and the expected calls. A
    /// check that looks only at where a frame ends would miss crossings, since one frame can span
    /// several passes.
    /// </summary>
    [Theory]
    [InlineData(0.7, 4, 3)]  // 0.7 1.4 2.1 2.8: crossings at 0.5 1.5 2.5
    [InlineData(2.4, 1, 2)]  // one frame over more than two passes: both crossings, none twice
    [InlineData(2.5, 1, 3)]  // ... and one that ends exactly on a third
    [InlineData(0.5, 6, 3)]  // frames landing exactly on the event
    public void Long_frames_fire_every_crossing_they_jump_over(double frame, int frames, int expected)
    {
        using var host = TestHost.Create(frame);
        var (_, rx) = Make(OneState(1f, true, (0.5f, "Hit")));
        host.RunFrames(frames);
        Assert.Equal(expected, rx.Count("Hit"));
    }

    [Fact]
    public void A_loop_seam_fires_the_end_of_the_old_pass_before_the_start_of_the_new()
    {
        using var host = TestHost.Create(0.4);
        // The events are deliberately out of time order, so the expected sequences can only come
        // from firing by time, not by order of adding.
        var (_, rx) = Make(OneState(1f, true, (0f, "Start2"), (0.9f, "End"), (0.1f, "Hit")));
        host.RunFrames(1); // 0 .. 0.4
        Assert.Equal(new[] { "Start2", "Hit" }, rx.calls);
        // Clearing the log leaves only the calls around the seam for the next comparison.
        rx.calls.Clear();
        host.RunFrames(2); // 0.4 .. 0.8 .. 1.2: 0.9, then the new pass's 0 (1.0) and 0.1 (1.1)
        Assert.Equal(new[] { "End", "Start2", "Hit" }, rx.calls);
    }

    [Fact]
    public void A_one_shot_fires_its_end_once_and_holds_its_last_pose()
    {
        using var host = TestHost.Create();
        var c = new AnimatorController();
        // Writes the time it is handed into Y, which lets the probe show the time at which the
        // pose was last sampled.
        var clip = new AnimationClip("Shot", 0.5f, loop: false, (t, p) => p.rootOffset = new Vector3(0, t, 0));
        clip.AddEventAtEnd("End");
        c.AddState("Shot", clip);
        var (anim, rx) = Make(c);
        var probe = anim.gameObject.AddComponent<PoseProbe>();
        host.RunSeconds(2);
        Assert.Equal(1, rx.Count("End"));
        // Y is 1 and not 0.5 although the clip lasts 0.5 s: the pose function is handed time as a
        // fraction of the clip, and the end is held.
        Assert.Equal(1f, probe.last!.rootOffset.Y);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Shot"));
        // Only a lower bound is checked, as a one-shot's normalized time may run on past 1 while
        // its pose stays at the end.
        Assert.True(info.normalizedTime >= 1f);
        Assert.Equal(0.5f, info.length);
    }

    [Fact]
    public void Cross_fade_fires_the_incoming_events_and_lets_the_outgoing_finish_without_repeats()
    {
        using var host = TestHost.Create();
        var c = new AnimatorController();
        var a = new AnimationClip("A", 1f, loop: true); a.AddEvent(0.5f, "Hit"); a.AddEvent(0f, "Start2");
        var b = new AnimationClip("B", 1f, loop: true); b.AddEvent(0.25f, "Say", "b");
        c.AddState("A", a);
        c.AddState("B", b);
        var (anim, rx) = Make(c);
        host.RunFrames(24); // A at 0.4
        anim.CrossFade("B", 0.3f);
        // No frame has run since the CrossFade: the incoming state counts as current at once, and
        // the old one is reported as outgoing.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetOutgoingAnimatorStateInfo(0).IsName("A"));

        host.RunFrames(6); // A reaches 0.5 while fading out
        Assert.Equal(1, rx.Count("Hit"));
        // With the 6 frames before, this makes 18 frames, exactly the 0.3 s of the fade.
        host.RunFrames(12); // 0.3 s: the fade is over
        Assert.False(anim.IsInTransition(0));
        // The clock reaches 1.7 s here. Had A kept running, it would have passed its start at 1.0
        // and its event at 1.5, and both counts below would be 2.
        host.RunSeconds(1.0); // A is gone: neither its 0.5 nor its next start fire again
        Assert.Equal(1, rx.Count("Hit"));
        Assert.Equal(1, rx.Count("Start2"));
        Assert.Equal(2, rx.Count("Say:b")); // B at 0.25 and 1.25

        // Fading to the state that is already running changes nothing: no restart, no repeated start event.
        anim.CrossFade("B", 0.2f);
        Assert.False(anim.IsInTransition(0));
        // Fading back to A starts a fresh pass of A, whose events fire from its start.
        anim.CrossFade("A", 0.2f);
        // One frame is enough, because the event at time 0 fires on the first advance of the new
        // pass.
        host.RunFrames(1);
        Assert.Equal(2, rx.Count("Start2"));
    }

    [Fact]
    public void Switching_states_over_and_over_allocates_nothing_and_blends_as_a_fresh_start()
    {
        using var host = TestHost.Create();
        var (anim, probe) = AThenB(host);

        // AThenB has already run a frame, so the probe's own pose exists before the measured part
        // begins.
        Allocations.AssertNone(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                anim.CrossFade("B", 0.5f);
                // Advances this animator alone by 0.1 s, without running a host frame whose other
                // work could allocate.
                anim.Step(0.1);
                anim.CrossFade("A", 0.2f); // a third state on the way out of the fade
                anim.Step(0.1);
                anim.Play("B");
                anim.Step(0.1);
                // The explicit time 0 restarts A, so each round, and the check after the loop,
                // begins from A alone at its start.
                anim.Play("A", 0, 0f);
            }
        });

        // A state played again after so many starts fresh: no time or fade left over from before.
        anim.CrossFade("B", 0.5f);
        // 0.25 s is half of the 0.5 s fade, so X is 0.5, and a quarter of B's 1 s clip, so its
        // normalized time is 0.25. Anything left over from the loop would shift one of them.
        anim.Step(0.25);
        Assert.Equal(0.5f, probe.last!.rootOffset.X, 3);
        // The outgoing state is listed before the incoming one.
        Assert.Equal(new[] { "A", "B" }, anim.PlayingStates.Select(s => s.state));
        Assert.Equal(0.25f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void A_fresh_animators_first_fade_inside_a_fade_finds_its_pose_ready()
    {
        using var host = TestHost.Create();
        // Returns the bytes this thread allocates when a third state joins a running fade. Each
        // call builds a new animator, so the second call measures a fresh one with code that has
        // already run.
        long ThreeWay()
        {
            var (anim, _) = AThenB(host);
            anim.CrossFade("B", 0.5f); // the first cross-fade: two poses
            anim.Step(0.1);
            anim.Play("A", 0, 0f);
            anim.CrossFade("B", 0.5f);
            anim.Step(0.1);
            // Counting starts only after the ordinary two-state fade has been stepped, so the
            // setup and the first cross-fade are left out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            anim.CrossFade("A", 0.2f); // a third state while B still fades in
            anim.Step(0.1);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        ThreeWay(); // the code's own first run
        Assert.Equal(0, ThreeWay());
    }

    [Fact]
    public void Cross_fade_blends_the_pose_by_elapsed_time()
    {
        using var host = TestHost.Create();
        var (anim, probe) = AThenB(host);
        anim.CrossFade("B", 0.5f);
        // 15 frames are 0.25 s, half the fade; the next 15 complete it, and A must then leave the
        // playing states.
        host.RunFrames(15);
        Assert.Equal(0.5f, probe.last!.rootOffset.X, 3);
        host.RunFrames(15);
        Assert.Equal(1f, probe.last!.rootOffset.X, 5);
        Assert.Equal(new[] { "B" }, anim.PlayingStates.Select(s => s.state));
    }

    [Fact]
    public void Play_keeps_a_running_state_going_and_restarts_a_finished_one_shot()
    {
        using var host = TestHost.Create();
        var c = new AnimatorController();
        var walk = new AnimationClip("Walk", 1f, loop: true); walk.AddEvent(0f, "Start2");
        var attack = new AnimationClip("Attack", 1f); attack.AddEvent(0.3f, "Hit"); attack.AddEventAtEnd("End");
        c.AddState("Walk", walk);
        c.AddState("Attack", attack);
        var (anim, rx) = Make(c);

        // Play is called before every frame, as an agent's update might do. 54 frames give 0.9 of
        // a pass; if each call restarted the clip, "Start2" would be logged over and over and the
        // time would stay near 0.
        for (int i = 0; i < 54; i++) { anim.Play("Walk"); host.RunOneFrame(); }
        Assert.Equal(1, rx.Count("Start2"));
        Assert.Equal(0.9f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);

        anim.Play("Walk", 0, 0f); // an explicit time restarts
        host.RunOneFrame();
        Assert.Equal(2, rx.Count("Start2"));

        // An agent that attacks again each time the clip's end callback clears its flag.
        bool attacking = false;
        int ends = 0;
        // 186 frames are 3.1 s: three full attacks, with hits at 0.3, 1.3 and 2.3 s, and 0.1 s of
        // a fourth, too short to reach its hit.
        for (int frame = 0; frame < 186; frame++)
        {
            // No start time is passed, so this relies on Play restarting a one-shot that has
            // finished. Otherwise the count would stop at one.
            if (!attacking) { anim.Play("Attack"); attacking = true; }
            host.RunOneFrame();
            if (rx.Count("End") > ends) { ends = rx.Count("End"); attacking = false; }
        }
        Assert.Equal(3, rx.Count("Hit"));
        Assert.Equal(3, rx.Count("End"));
    }

    [Fact]
    public void Bool_parameters_drive_transitions_and_triggers_are_used_up()
    {
        using var host = TestHost.Create();
        var c = new AnimatorController();
        c.AddBool("GrappleHook");
        c.AddTrigger("Jump");
        // Added first and never played explicitly, yet the animator starts in it, as the first
        // check below shows.
        c.AddState("Idle", 2f, true);
        c.AddState("Grapple", 0.6f, false).AddTransition("Idle", 0.2f).When("GrappleHook", false);
        // Exit time is a fraction of the clip: 1 means the end of Jump, 0.5 s in.
        c.AddState("Jump", 0.5f, false).AddTransition("Idle", 0.1f).AfterExitTime(1f);
        var death = c.AddState("Death", 1f, false);
        // Keeps the any-state transitions from leaving Death; the last lines of the test depend on
        // it.
        death.ignoreAnyState = true;
        c.AddAnyStateTransition("Grapple", 0.1f).When("GrappleHook", true);
        c.AddAnyStateTransition("Jump", 0.1f).WhenTrigger("Jump");
        var (anim, _) = Make(c);

        host.RunFrames(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        anim.SetBool("GrappleHook", true);
        host.RunFrames(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Grapple"));
        // The any-state condition stays true the whole time, so a transition that could re-enter
        // its own state would keep resetting the time checked below.
        host.RunSeconds(1); // holds while the flag is set, without re-entering itself
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Grapple"));
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).normalizedTime > 1f);
        anim.SetBool("GrappleHook", false);
        host.RunFrames(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        // The 0.2 s fade back to Idle is only one frame old here, so the trigger must also work in
        // the middle of a fade.
        anim.SetTrigger("Jump");
        host.RunFrames(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        // A trigger can be read like a bool, and taking the transition has cleared it. Left set,
        // it could start Jump again.
        Assert.False(anim.GetBool("Jump"));
        host.RunFrames(29); // 0.5 s at most: Jump's exit time
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        host.RunFrames(2);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        anim.Play("Death");
        // From another state this flag would lead to Grapple on the next frame, as it did above.
        anim.SetBool("GrappleHook", true);
        host.RunFrames(5);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Death"));
    }

    [Fact]
    public void A_blend_state_mixes_its_clips_by_the_float_parameter()
    {
        using var host = TestHost.Create();
        // The clips are added as 6, 0, 2, so neighbours must be found by threshold and not by
        // order of adding.
        var c = new AnimatorController();
        c.AddBlendState("Locomotion", new BlendTree1D("Speed")
            .Add(6f, new AnimationClip("Run", 0.5f, true, (t, p) => p.rootOffset = new Vector3(3, 0, 0)))
            .Add(0f, new AnimationClip("Idle", 2f, true, (t, p) => p.rootOffset = Vector3.Zero))
            .Add(2f, new AnimationClip("Walk", 1f, true, (t, p) => p.rootOffset = new Vector3(1, 0, 0))));
        var (anim, _) = Make(c);
        var probe = anim.gameObject.AddComponent<PoseProbe>();
        // Each row is speed, expected X and expected length. Speed 4 lies halfway between Walk at
        // 2 and Run at 6, so X is (1 + 3) / 2 = 2 and the length (1 + 0.5) / 2 = 0.75. Speeds 10
        // and -1 lie outside the range and take the nearest clip unmixed.
        foreach (var (speed, x, length) in new[] { (0f, 0f, 2f), (1f, 0.5f, 1.5f), (4f, 2f, 0.75f), (10f, 3f, 0.5f), (-1f, 0f, 2f) })
        {
            anim.SetFloat("Speed", speed);
            host.RunFrames(1);
            Assert.Equal(x, probe.last!.rootOffset.X, 4);
            Assert.Equal(length, anim.GetCurrentAnimatorStateInfo(0).length, 4);
        }
    }

    [Fact]
    public void Callbacks_call_operations_by_name_with_or_without_an_argument_on_every_component()
    {
        using var host = TestHost.Create();
        var c = new AnimatorController();
        var clip = new AnimationClip("A", 1f, loop: false);
        clip.AddEvent(0.1f, "Hit");
        clip.AddEvent(0.2f, "Quiet");
        clip.AddEvent(0.3f, "Say", "hello");
        // Built by hand to set the int parameter, and the float one below; the AddEvent calls here
        // pass at most a text.
        clip.events.Add(new AnimationEvent { time = 0.4f, functionName = "Number", intParameter = 7 });
        clip.events.Add(new AnimationEvent { time = 0.5f, functionName = "Amount", floatParameter = 2.5f });
        clip.AddEvent(0.6f, "Whole", "w");
        clip.AddEvent(0.7f, "Later");
        clip.AddEvent(0.8f, "Nobody");
        c.AddState("A", clip);
        var (anim, rx) = Make(c);
        // A second receiver on the same object shows that an event reaches each matching
        // component, not just the first one found.
        var second = anim.gameObject.AddComponent<EventReceiver>();
        // Runs past the end of the clip, which leaves "Later" the frames it needs to resume after
        // its yield.
        host.RunSeconds(1.1);
        var expected = new[] { "Hit", "Quiet", "Say:hello", "Number:7", "Amount:2.5", "Whole:w@0.6", "Later:begin", "Later:end" };
        Assert.Equal(expected, rx.calls);
        Assert.Equal(expected, second.calls);
        // Neither receiver has this operation, yet one message is logged for the event, not one
        // per component.
        Assert.Equal(1, Log.Messages.Count(m => m.Contains("Nobody")));
    }

    [Fact]
    public void Time_scale_speed_and_enabled_govern_the_advance()
    {
        using var host = TestHost.Create();
        // Four animators share this controller, so the differing counts also show that playing
        // time belongs to the animator and not to the controller.
        var c = OneState(1f, true, (0.5f, "Hit"));
        var (scaled, rxScaled) = Make(c);
        var (unscaled, rxUnscaled) = Make(c);
        unscaled.updateMode = AnimatorUpdateMode.UnscaledTime;
        var (fast, rxFast) = Make(c);
        fast.speed = 2f;
        var (off, rxOff) = Make(c);
        off.enabled = false;

        // With scaled time stopped, only the animator on unscaled time can advance.
        host.TimeScale = 0;
        host.RunSeconds(1.0);
        Assert.Equal(0, rxScaled.Count("Hit"));
        Assert.Equal(1, rxUnscaled.Count("Hit"));
        host.TimeScale = 1;
        host.RunSeconds(1.0);
        Assert.Equal(1, rxScaled.Count("Hit"));
        Assert.Equal(2, rxFast.Count("Hit"));   // one scaled second at double speed: two passes
        Assert.Equal(0, rxOff.Count("Hit"));
        off.enabled = true;
        // Half a second brings exactly one hit only if the clip begins from its start: the time
        // spent disabled is not made up.
        host.RunSeconds(0.5);
        Assert.Equal(1, rxOff.Count("Hit"));
    }

    [Fact]
    public void Unknown_states_are_ignored_with_one_warning_and_an_empty_animator_is_harmless()
    {
        using var host = TestHost.Create();
        var (anim, _) = Make(OneState(1f, true));
        for (int i = 0; i < 3; i++) anim.Play("Nope");
        host.RunFrames(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("A"));
        // A name may carry the layer prefix. "XA" below must fail, so a matching ending alone is
        // not enough.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.A"));
        Assert.False(anim.GetCurrentAnimatorStateInfo(0).IsName("XA"));
        Assert.Equal(1, Log.Messages.Count(m => m.Contains("Nope")));

        // Has no controller at all, so there is no state to play and no declared parameter.
        var bare = new GameObject("bare").AddComponent<Animator>();
        bare.Play("Walk");
        bare.SetBool("GrappleHook", true);
        host.RunFrames(2);
        Assert.False(bare.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        // The value is kept even though no controller declares the parameter.
        Assert.True(bare.GetBool("GrappleHook"));
    }
}
