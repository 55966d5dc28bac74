/*
 * Checks how an event runs its two kinds of subscriber: persistent calls, which pair a target
 * object with an operation's name, and listeners added as delegates. The tests bind names on a
 * MenuScreen, invoke the event, then read what the screen recorded in Calls, Label or Presses.
 * xUnit builds the class anew for each test, so each gets its own host, disposed afterwards.
 * Frames are run by hand where an effect comes later than the invoke, as with a routine or a
 * destroyed object.
 */
using System.Collections;
using Hookline.Engine.UI;
using Xunit;
using Hookline.Engine.Core;

namespace Hookline.Tests.Engine.UI;

public class EventListTests : IDisposable
{
    enum Mode { Career, Free }

    sealed class MenuScreen : Behaviour
    {
        public readonly List<string> Calls = new();
        public void OnClickPlay() => Calls.Add("play");
        public void OnClickPlayBtn(int playerNo) => Calls.Add("player " + playerNo);
        public void OnClickMode(Mode m) => Calls.Add("mode " + m);
        public void RateUs(string url) => Calls.Add("rate " + url);
        /// <summary>
        /// The invariant culture keeps the decimal point, so "volume 0.5" compares equal on a
        /// machine that writes 0,5.
        /// </summary>
        public void SetVolume(float v) => Calls.Add("volume " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public IEnumerator Delayed() { yield return null; Calls.Add("delayed"); }
        public string Label { get; set; } = "";
        public int Presses;
        public void Count() => Presses++;
    }

    readonly GameHost host = TestHost.Create();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Persistent_calls_find_operations_by_name_then_code_listeners_run()
    {
        var s = new GameObject("Menu").AddComponent<MenuScreen>();
        var panel = new GameObject("Panel");
        var ev = new EventList();
        ev.AddPersistentCall(s, "OnClickPlay");
        ev.AddPersistentCall(s, "OnClickPlayBtn", 2);
        // The stored argument is the int 1, and the handler takes a Mode: Career is 0 and Free is
        // 1, so the record must read "mode Free".
        ev.AddPersistentCall(s, "OnClickMode", 1);
        ev.AddPersistentCall(s, "RateUs", "https://example.org/hookline");
        ev.AddPersistentCall(s, "Label", "set by name");
        ev.AddPersistentCall(panel, "SetActive", false);
        ev.AddPersistentCall(s, "Delayed");
        var order = new List<string>();
        ev.AddListener(() => order.Add("listener after " + s.Calls.Count));

        ev.Invoke();
        Assert.Equal(new[] { "play", "player 2", "mode Free", "rate https://example.org/hookline" }, s.Calls);
        Assert.Equal("set by name", s.Label);
        Assert.False(panel.activeSelf);
        // Four entries exist by then, since Label and SetActive record nothing in Calls and
        // Delayed is still waiting at its yield. Seeing 4 proves the listener ran after the
        // persistent calls.
        Assert.Equal(new[] { "listener after 4" }, order);
        host.RunFrames(2);
        Assert.Equal("delayed", s.Calls[^1]); // an operation that is a routine is started as one
    }

    [Fact]
    public void Removing_listeners_keeps_the_scene_calls_and_missing_targets_are_quiet()
    {
        var s = new GameObject("Menu").AddComponent<MenuScreen>();
        var ev = new EventList();
        ev.AddPersistentCall(s, "OnClickPlay");
        ev.AddPersistentCall(s, "NoSuchOperation");
        int n = 0;
        Action a = () => n++;
        ev.AddListener(a);
        ev.AddListener(() => n += 10);
        ev.RemoveListener(a);
        ev.Invoke();
        Assert.Equal(10, n);
        // A name that matches no operation is logged with that name and does not stop the invoke:
        // the listener's 10 was still added.
        Assert.Contains(Log.Messages, m => m.Contains("NoSuchOperation"));

        ev.RemoveAllListeners();
        ev.Invoke();
        // The second invoke adds another "play" but leaves n at 10, so RemoveAllListeners drops
        // the delegates and keeps the persistent calls.
        Assert.Equal((10, 2), (n, s.Calls.Count));

        EngineObject.Destroy(s.gameObject);
        host.RunOneFrame();
        ev.Invoke(); // a destroyed target is skipped
        Assert.Equal(2, s.Calls.Count);
    }

    [Fact]
    public void A_valued_event_passes_its_value_or_the_fixed_argument()
    {
        var s = new GameObject("Settings").AddComponent<MenuScreen>();
        var ev = new EventList<float>();
        ev.AddPersistentCall(s, "SetVolume");
        ev.AddPersistentCall(s, "SetVolume", 0.25f);
        ev.AddPersistentCallWithoutArgument(s, "OnClickPlay");
        ev.Invoke(0.5f);
        Assert.Equal(new[] { "volume 0.5", "volume 0.25", "play" }, s.Calls);
    }

    [Fact]
    public void A_button_click_runs_its_scene_calls()
    {
        var s = new GameObject("Menu").AddComponent<MenuScreen>();
        var b = UIFactory.CreateButton("Play", UIFactory.CreateCanvas("C").transform, "Play", new(200, 80), Color.gray, Color.white);
        b.onClick.AddPersistentCall(s, "OnClickPlayBtn", 3);
        b.Press();
        b.interactable = false;
        b.Press();
        Assert.Equal(new[] { "player 3" }, s.Calls);
    }

    [Fact]
    public void A_press_once_warmed_allocates_nothing_and_a_listener_removing_itself_still_lets_the_rest_run()
    {
        var s = new GameObject("Menu").AddComponent<MenuScreen>();
        var ev = new EventList();
        ev.AddPersistentCall(s, "Count");
        int later = 0;
        // Declared before it is assigned so that the lambda can capture the variable and remove
        // itself by the same delegate.
        Action once = null!;
        once = () => ev.RemoveListener(once);
        ev.AddListener(once);
        ev.AddListener(() => later++);
        for (int i = 0; i < 3; i++) ev.Invoke(); // the reflection invoker's first calls
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) ev.Invoke();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 3 warming and 20 measured invokes make 23. The later listener must reach 23 too, which
        // fails if the removal during the first invoke makes the loop skip it.
        Assert.Equal((23, 23, 1), (s.Presses, later, ev.listenerCount));
        Assert.Equal(0, allocated);
    }
}
