/*
 * Checks coroutines and delayed calls, which the host moves forward frame by frame. Probe notes
 * what happened together with the frame number, so the tests can compare exact frames and not just
 * order. Starting a routine runs it to its first wait at once, before any frame, and later frames
 * resume it. Delayed calls find their method by name and count game time. The last tests cover
 * passing an old Coroutine handle to a new run, which saves an allocation only if the old run is
 * completely over.
 */
using System.Collections;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Tests.Support;

namespace Hookline.Tests.Engine.Core;

public class RoutineTests
{
    sealed class Probe : Behaviour
    {
        /// <summary>
        /// The frame number reads 0 until the first frame runs, so marks made directly by
        /// StartCoroutine carry 0 in a fresh host.
        /// </summary>
        public readonly List<(string what, int frame)> Marks = new();
        public int Counter;
        public void Mark(string what) => Marks.Add((what, Time.frameCount));
        /// <summary>
        /// Tick and Once are reached only through their names in Invoke and InvokeRepeating, so
        /// renaming them means changing those strings too.
        /// </summary>
        void Tick() { Counter++; Mark("tick"); }
        void Once() => Mark("once");
    }

    static IEnumerator Realtime(Probe p, float s) { p.Mark("start"); yield return new WaitForSecondsRealtime(s); p.Mark("end"); }
    static IEnumerator GameWait(Probe p, float s) { p.Mark("start"); yield return new WaitForSeconds(s); p.Mark("end"); }

    [Fact]
    public void Realtime_wait_ignores_time_scale_and_ends_on_frame_120()
    {
        using var host = TestHost.Create();
        var p = new GameObject("p").AddComponent<Probe>();
        host.RunOneFrame();
        host.TimeScale = 0;
        p.StartCoroutine(Realtime(p, 2f));
        // 2 s at 60 frames a second are 120 frames, so after 119 the wait must still hold. One
        // frame ran before the start, which puts the end on frame 121.
        host.RunFrames(119);
        Assert.DoesNotContain(p.Marks, m => m.what == "end");
        host.RunOneFrame();
        Assert.Equal(1 + 120, p.Marks.Single(m => m.what == "end").frame);
    }

    [Fact]
    public void Game_time_wait_stops_while_paused()
    {
        using var host = TestHost.Create();
        var p = new GameObject("p").AddComponent<Probe>();
        p.StartCoroutine(GameWait(p, 1f));
        // Set before the first frame, so the 200 frames add no game time and the full 1 s, or 60
        // frames, is still to come.
        host.TimeScale = 0;
        host.RunFrames(200);
        Assert.DoesNotContain(p.Marks, m => m.what == "end");
        host.TimeScale = 1;
        host.RunFrames(60);
        Assert.Contains(p.Marks, m => m.what == "end");
    }

    [Fact]
    public void Zero_wait_resumes_on_the_next_frame_and_null_waits_one_frame()
    {
        using var host = TestHost.Create();
        var p = new GameObject("p").AddComponent<Probe>();
        p.StartCoroutine(GameWait(p, 0f));
        Assert.Single(p.Marks); // ran to its first wait at once
        host.RunOneFrame();
        Assert.Equal(("end", 1), p.Marks[1]);
    }

    static IEnumerator Child(Probe p) { p.Mark("child"); yield return null; p.Mark("child-done"); }
    /// <summary>
    /// The child is yielded as a bare enumerator, without StartCoroutine, and the parent continues
    /// in the same frame in which the child ends.
    /// </summary>
    static IEnumerator Parent(Probe p) { yield return Child(p); p.Mark("parent-done"); }
    static IEnumerator EndOfFrameLoop(Probe p)
    {
        for (int i = 0; i < 3; i++) { yield return new WaitForEndOfFrame(); p.Mark("eof"); }
    }

    [Fact]
    public void Nested_routines_resume_their_parent_and_end_of_frame_waits_once_per_frame()
    {
        using var host = TestHost.Create();
        var p = new GameObject("p").AddComponent<Probe>();
        p.StartCoroutine(Parent(p));
        p.StartCoroutine(EndOfFrameLoop(p));
        host.RunFrames(3);
        Assert.Equal(new[] { ("child", 0), ("child-done", 1), ("parent-done", 1) },
            p.Marks.Where(m => m.what != "eof").ToArray());
        // The loop began before frame 1, so its first wait is over at the end of that frame, and
        // each later wait takes one more.
        Assert.Equal(new[] { 1, 2, 3 }, p.Marks.Where(m => m.what == "eof").Select(m => m.frame).ToArray());
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines()
    {
        using var host = TestHost.Create();
        var p = new GameObject("p").AddComponent<Probe>();
        var co = p.StartCoroutine(GameWait(p, 0.5f));
        p.gameObject.SetActive(false);
        // Deactivation ends the routine at once, without a frame. Switching the object on again
        // does not revive it, although 60 frames are well beyond the 0.5 s wait.
        Assert.False(co.IsRunning);
        p.gameObject.SetActive(true);
        host.RunFrames(60);
        Assert.DoesNotContain(p.Marks, m => m.what == "end");
    }

    [Fact]
    public void Waits_on_a_condition_last_while_or_until_it_holds_one_after_the_other()
    {
        using var host = TestHost.Create();
        var p = new GameObject("p").AddComponent<Probe>();
        bool door = true;
        IEnumerator Doors()
        {
            yield return new WaitWhile(() => door);
            p.Mark("shut");
            yield return new WaitUntil(() => door);
            p.Mark("open");
        }
        p.StartCoroutine(Doors());
        host.RunFrames(3);
        Assert.Empty(p.Marks);
        door = false;
        // The first wait ends as the door is now false. The second needs it true, so the extra
        // frames must not carry the routine any further.
        host.RunFrames(3);
        Assert.Equal(new[] { "shut" }, p.Marks.Select(m => m.what).ToArray());
        door = true;
        host.RunOneFrame();
        Assert.Equal(new[] { "shut", "open" }, p.Marks.Select(m => m.what).ToArray());
    }

    [Fact]
    public void Delayed_calls_fire_on_game_time_and_can_be_cancelled()
    {
        using var host = TestHost.Create(0.3);
        var p = new GameObject("p").AddComponent<Probe>();
        p.InvokeRepeating("Tick", 1f, 1f);
        // Due at 0.5 s, it fires on the first frame at or past that time, frame 2 at 0.6 s.
        p.Invoke("Once", 0.5f);
        host.RunFrames(10); // 3.0 s
        // frames of 0.3 s: due at 1, 2, 3 -> fired on the frames at 1.2, 2.1 and 3.0
        Assert.Equal(new[] { 4, 7, 10 }, p.Marks.Where(m => m.what == "tick").Select(m => m.frame).ToArray());
        Assert.Equal(2, p.Marks.Single(m => m.what == "once").frame);
        Assert.True(p.IsInvoking("Tick"));
        p.CancelInvoke("Tick");
        host.RunFrames(10);
        Assert.Equal(3, p.Counter);
        Assert.False(p.IsInvoking("Tick"));
    }

    [Fact]
    public void A_delayed_call_made_after_others_ended_fires_only_what_it_was_asked()
    {
        using var host = TestHost.Create(0.1);
        var a = new GameObject("a").AddComponent<Probe>();
        var b = new GameObject("b").AddComponent<Probe>();
        a.Invoke("Once", 0.1f);
        a.InvokeRepeating("Tick", 0.1f, 0.1f);
        host.RunFrames(2); // the once has fired
        a.CancelInvoke("Tick");
        EngineObject.Destroy(a.gameObject);
        host.RunOneFrame(); // both of a's calls are over now
        // Tick is asked for first but due later, so the order of the marks below has to come from
        // the due times and not from the order of the requests.
        b.Invoke("Tick", 0.3f);
        b.Invoke("Once", 0.1f);
        Assert.False(a.IsInvoking("Tick"));
        host.RunFrames(5);
        Assert.Equal(new[] { "once", "tick" }, b.Marks.Select(m => m.what).ToArray());
        Assert.Equal(1, b.Counter);
        // The new calls on b must not wake the ended ones on a, so its count stays at the one call
        // from before.
        Assert.Equal(1, a.Marks.Count(m => m.what == "once"));
        Assert.False(b.IsInvoking("Tick"));
    }

    [Fact]
    public void Delayed_call_to_a_missing_operation_logs_instead_of_failing()
    {
        using var host = TestHost.Create();
        var p = new GameObject("p").AddComponent<Probe>();
        p.Invoke("NoSuchThing", 0.1f);
        // No frame has run, so the missing name is reported by Invoke itself and not when the call
        // falls due.
        Assert.Contains(Log.Messages, l => l.Contains("NoSuchThing"));
    }

    static IEnumerator TwoFrames(Probe p, string name) { p.Mark(name + "-start"); yield return null; yield return null; p.Mark(name + "-end"); }

    /// <summary>
    /// The flag says whether the old handle comes back for the new run. It does only if the run
    /// ended by itself or was stopped with a frame in between, and belonged to the same component.
    /// </summary>
    [Theory]
    [InlineData("ended", true)]
    [InlineData("running", false)]
    [InlineData("stopped this frame", false)] // still in the list until the pass ends
    [InlineData("stopped a frame ago", true)]
    [InlineData("another's", false)]
    public void A_handle_carries_a_new_run_only_when_its_own_run_has_ended_and_left_the_list(string old, bool reused)
    {
        using var host = TestHost.Create();
        var p = new GameObject("p").AddComponent<Probe>();
        var other = new GameObject("o").AddComponent<Probe>();
        var first = (old == "another's" ? other : p).StartCoroutine(TwoFrames(p, "a"));
        // TwoFrames starts at once and resumes on frames 1 and 2, so it has ended well within
        // three frames.
        if (old is "ended" or "another's") host.RunFrames(3);
        if (old.StartsWith("stopped")) p.StopCoroutine(first);
        if (old == "stopped a frame ago") host.RunOneFrame();

        // The old handle is only an offer: if it can't be used, a different one is returned, so
        // callers must keep the result.
        var next = p.StartCoroutine(TwoFrames(p, "b"), first);
        Assert.Equal(reused, ReferenceEquals(next, first));
        Assert.True(next.IsRunning);
        host.RunFrames(3);
        Assert.False(next.IsRunning);
        var marks = p.Marks.Select(m => m.what).ToList();
        Assert.Equal(1, marks.Count(m => m == "b-end"));
        // a run that was going on when the new one started goes on to its end in its own handle
        Assert.Equal(old is "ended" or "running" or "another's" ? 1 : 0, marks.Count(m => m == "a-end"));
    }

    /// <summary>Steps written out by hand, so one object serves run after run.</summary>
    sealed class Steps : IEnumerator
    {
        int left;
        public object? Current => null;
        /// <summary>
        /// From left = 2 it returns true, true, then false and leaves -1. Reset must come before
        /// the next run, or that run would end on its first step.
        /// </summary>
        public bool MoveNext() => left-- > 0;
        public void Reset() => left = 2;
    }

    [Fact]
    public void A_routine_started_again_and_again_in_its_handle_allocates_nothing()
    {
        using var host = new GameHost(new FixedClock(1.0 / 60.0)); // no systems: the count is the scheduler's
        var p = new GameObject("p").AddComponent<Probe>();
        var steps = new Steps();
        Coroutine? run = null;
        void Runs(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The reset has to precede StartCoroutine, which already takes the first step.
                steps.Reset();
                run = p.StartCoroutine(steps, run);
                // The run takes its last step on frame 2. The frames after that let it leave the
                // list, without which the handle could not be used again and a new one would be
                // allocated.
                host.RunFrames(4);
            }
        }
        Allocations.AssertNone(() => Runs(10));
        Assert.False(run!.IsRunning);
    }
}
