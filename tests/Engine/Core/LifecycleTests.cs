/*
 * Checks when components receive their lifecycle calls as objects are created, switched on and
 * off, and destroyed. Recorder writes the calls into one static list, which tests clear before
 * they compare its contents after running frames. AddComponent on an active object calls Awake and
 * OnEnable at once, while Start and the update calls wait for a frame. Further tests cover pooled
 * objects, templates and searches.
 */
using Xunit;
using Hookline.Engine.Core;
using Hookline.Tests.Engine.Physics;
using Hookline.Tests.Support;

namespace Hookline.Tests.Engine.Core;

public class LifecycleTests
{
    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Shared by the recorders of all tests here, so a test must clear it before relying on it.
        /// The tests of one xUnit class run one after another, which keeps them from mixing their
        /// entries.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id = "";
        protected internal override void Awake() => Calls.Add(Id + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Id + ".OnEnable");
        protected internal override void Start() => Calls.Add(Id + ".Start");
        protected internal override void FixedUpdate() => Calls.Add(Id + ".FixedUpdate");
        protected internal override void Update() => Calls.Add(Id + ".Update");
        protected internal override void LateUpdate() => Calls.Add(Id + ".LateUpdate");
        protected internal override void OnDisable() => Calls.Add(Id + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
    }

    sealed class Finder : Behaviour
    {
        /// <summary>
        /// Keeps what the search found at the moment of Awake, since a later search would not show
        /// whether the tree was complete by then.
        /// </summary>
        public GameObject? FoundInAwake;
        protected internal override void Awake() => FoundInAwake = GameObject.Find("sibling");
    }

    sealed class Counter : Behaviour
    {
        public int Enables, Disables;
        public GameObject? AlsoSwitch; // a pooled effect switching its partner, as a shot switches its flash
        /// <summary>
        /// Switches the partner from inside its own callback, so activation has to work while
        /// another activation is still under way.
        /// </summary>
        protected internal override void OnEnable() { Enables++; AlsoSwitch?.SetActive(true); }
        protected internal override void OnDisable() { Disables++; AlsoSwitch?.SetActive(false); }
        protected internal override void Update() { }
    }

    [Fact]
    public void Switching_pooled_objects_on_and_off_calls_every_component_and_allocates_nothing()
    {
        using var host = TestHost.Create(1.0 / 50.0);
        var shot = new GameObject("shot");
        var child = new GameObject("trail", shot.transform);
        var partner = new GameObject("flash");
        var a = shot.AddComponent<Counter>();
        var b = child.AddComponent<Counter>();
        var p = partner.AddComponent<Counter>();
        a.AlsoSwitch = partner;
        // Lets the first frame's one-time work, such as Start, happen before allocations are
        // measured.
        host.RunOneFrame();

        // The result of AssertNone serves as the number of times the block ran. With 20 rounds in
        // each, n is the total number of off and on cycles.
        int n = 20 * Allocations.AssertNone(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                shot.SetActive(false);
                shot.SetActive(true);
                b.enabled = false;
                b.enabled = true;
            }
        });
        // The extra 1 is the OnEnable from AddComponent, which has no matching OnDisable.
        Assert.Equal((1 + n, n), (a.Enables, a.Disables));
        // The child is switched twice in a round, once through its parent and once through its own
        // enabled flag, hence 2 * n.
        Assert.Equal((1 + 2 * n, 2 * n), (b.Enables, b.Disables)); // off with its parent, and on its own
        Assert.Equal((1 + n, n), (p.Enables, p.Disables));
        Assert.True(partner.activeSelf && child.activeInHierarchy);
    }

    [Fact]
    public void Components_get_the_lifecycle_in_frame_order()
    {
        using var host = TestHost.Create(1.0 / 50.0); // one physics step per frame
        Recorder.Calls.Clear();
        var g = new GameObject("a");
        var r = g.AddComponent<Recorder>();
        r.Id = "a";
        // Awake and OnEnable run at once (Id was set after, so they carry an empty id)
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();

        host.RunOneFrame();
        // Start comes before the first FixedUpdate, and the physics step before Update.
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        g.SetActive(false);
        host.RunOneFrame();
        // OnDisable comes from SetActive itself. The frame after it adds nothing for an inactive
        // object.
        Assert.Equal(new[] { "a.OnDisable" }, Recorder.Calls);

        Recorder.Calls.Clear();
        g.SetActive(true);
        EngineObject.Destroy(g);
        Assert.True(g.Alive()); // deferred to the end of the frame
        host.RunOneFrame();
        // An object marked for destruction still gets its whole last frame, then OnDisable before
        // OnDestroy. Awake and Start do not come a second time after reactivation.
        Assert.Equal(new[] { "a.OnEnable", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Recorder.Calls);
        Assert.False(g.Alive());
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void Inactive_children_get_no_calls_and_wake_when_activated()
    {
        using var host = TestHost.Create();
        Recorder.Calls.Clear();
        var parent = new GameObject("p");
        // The parent must be off before the child is attached and given its component, otherwise
        // Awake and OnEnable would run at once.
        parent.SetActive(false);
        var child = new GameObject("c", parent.transform);
        child.AddComponent<Recorder>().Id = "c";
        host.RunFrames(2);
        Assert.Empty(Recorder.Calls);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        // A default frame of 1/60 s is shorter than the 1/50 s physics step, so not every frame
        // has a FixedUpdate. Changing how many frames run before this one can take it out of the
        // expected list.
        host.RunOneFrame();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.FixedUpdate", "c.Update", "c.LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void Template_creation_callbacks_see_the_whole_tree()
    {
        using var host = TestHost.Create();
        var t = new Template("pair", () =>
        {
            var root = new GameObject("root");
            // Finder is added before its sibling exists. Were Awake to run right here, the search
            // would find nothing, so the template has to hold it back until the whole tree is
            // built.
            var f = root.AddComponent<Finder>();
            new GameObject("sibling", root.transform);
            return root;
        });
        var made = t.Instantiate(new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.NotNull(made.GetComponent<Finder>()!.FoundInAwake);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.transform.position);
    }

    [Fact]
    public void Components_added_during_update_start_next_frame()
    {
        using var host = TestHost.Create();
        Recorder.Calls.Clear();
        var g = new GameObject("spawner");
        var spawner = g.AddComponent<SpawnOnUpdate>();
        host.RunOneFrame();
        // The object made during Update takes no part in that same round of updates. Its Awake and
        // OnEnable are recorded with an empty id, as the id is set afterwards.
        Assert.DoesNotContain("late.Update", Recorder.Calls);
        host.RunOneFrame();
        Assert.Contains("late.Start", Recorder.Calls);
        Assert.Contains("late.Update", Recorder.Calls);
    }

    sealed class SpawnOnUpdate : Behaviour
    {
        bool done;
        protected internal override void Update()
        {
            // Without this guard a further object would appear in every frame.
            if (done) return;
            done = true;
            new GameObject("late").AddComponent<Recorder>().Id = "late";
        }
    }

    [Fact]
    public void Search_by_name_tag_and_type()
    {
        using var host = TestHost.Create();
        var a = new GameObject("hero") { tag = "Player" };
        a.AddComponent<Recorder>();
        var b = new GameObject("hidden") { tag = "Player" };
        b.SetActive(false);
        Assert.Same(a, GameObject.Find("hero"));
        Assert.Null(GameObject.Find("hidden"));
        // Both objects carry the tag, but the inactive one is left out, which leaves a single
        // match.
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        Assert.NotNull(GameObject.FindObjectOfType<Recorder>());
        // The search through children begins with the object itself, so its own transform comes
        // back.
        Assert.Same(a.transform, a.GetComponentInChildren<Transform>());
    }
}
