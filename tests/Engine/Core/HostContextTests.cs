/*
 * Checks that engine state reached through static facades belongs to the current host and not to
 * the process. Creating a host makes it current, MakeCurrent switches back to an earlier one, and
 * the choice follows the flow of execution, so parallel tests can each have their own. Scribble
 * changes values behind the facades and Read takes a snapshot to compare between hosts. Other
 * tests cover the limits: no host, no device, and separate data folders.
 */
using Hookline.Engine.Navigation;
using Hookline.Engine.Physics;
using Hookline.Engine.Audio;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Engine.Platform;
using Hookline.Tests.Support;
using Xunit;

namespace Hookline.Tests.Engine.Core;

public class HostContextTests
{
    /// <summary>
    /// Baked once and only put in place as the active mesh. Read looks at whether a mesh is set,
    /// not at which one.
    /// </summary>
    static readonly NavMesh Mesh = NavMeshBuilder.Bake(new NavMeshBuildSettings(), Hookline.Tests.Engine.Navigation.NavScenes.Ground(5f));

    /// <summary>Writes through every facade, so a facade that still keeps its state in a static shows up.</summary>
    static void Scribble(int n)
    {
        Screen.width = 100 + n;
        RenderSettings.fogEndDistance = 10f * n;
        Rng.InitState(n);
        Log.Line("line " + n);
        DataDirectory.Root = Path.Combine(TestDataDirectory.Root, "scribbled-" + n);
        NavMesh.Active = Mesh;
        WebRequest.Timeout = TimeSpan.FromSeconds(n);
        AudioListener.volume = n / 10f;
        TraceFields.Set("n", () => n);
        GameHost.Current!.Layers.Set(20, "layer " + n);
        Application.targetFrameRate = n;
    }

    /// <summary>
    /// Gives the values in a fixed order, so two snapshots can be compared item by item. A new
    /// facade with state needs a line both here and in Scribble.
    /// </summary>
    static object[] Read() =>
    [
        Screen.width, RenderSettings.fogEndDistance, Rng.Seed, string.Join("|", Log.Messages),
        // A fresh host's default folder is its own, so two fresh ones differ there.
        Path.GetFileName(DataDirectory.Root).StartsWith("host-") ? "a default folder" : DataDirectory.Root,
        NavMesh.Active is null, WebRequest.Timeout, AudioListener.volume,
        string.Join("|", TraceFields.Snapshot().Select(f => f.Key + "=" + f.Value())),
        LayerMask.LayerToName(20), Application.targetFrameRate,
    ];

    [Fact]
    public void Each_host_keeps_its_own_state_behind_the_facades()
    {
        using var a = TestHost.Create();
        // Taken before anything is written, as the measure for how the second host must look.
        var fresh = Read();
        Scribble(3);
        var ofA = Read();

        using var b = TestHost.Create();
        // Host b is current from its creation on, so this fails if any value written for a shows
        // through.
        Assert.Equal(fresh, Read());
        Scribble(7);
        Assert.NotEqual(ofA, Read());

        a.MakeCurrent();
        Assert.Equal(ofA, Read());
    }

    sealed class WidthProbe : Behaviour
    {
        public int Expected, Wrong;
        /// <summary>
        /// Mismatches are counted and not asserted here, so the test can judge them after its
        /// parallel runs. Expected is set before the first frame, so its initial 0 is never
        /// compared.
        /// </summary>
        protected internal override void Update() { if (Screen.width != Expected || Rng.Seed != Expected) Wrong++; }
    }

    [Fact]
    public void Hosts_running_side_by_side_see_only_their_own_state()
    {
        var wrong = new int[4];
        // Each run makes its host inside its own body and writes to its own slot of the array, so
        // no lock is needed.
        Parallel.For(0, 4, i =>
        {
            using var host = TestHost.Create();
            Screen.width = 500 + i;
            Rng.InitState(500 + i);
            var probe = new GameObject("probe").AddComponent<WidthProbe>();
            probe.Expected = 500 + i;
            host.RunFrames(200);
            wrong[i] = probe.Wrong;
        });
        Assert.Equal(new int[4], wrong);
    }

    [Fact]
    public void With_no_host_or_no_device_the_engine_refuses_and_names_the_fix()
    {
        Assert.Null(GameHost.Current);
        var orphan = Assert.Throws<InvalidOperationException>(() => new GameObject("Orphan"));
        Assert.Contains("build a GameHost first", orphan.Message);
        Assert.Contains("no device for this host", Assert.Throws<InvalidOperationException>(() => Device.Active).Message, StringComparison.OrdinalIgnoreCase);

        using var bare = new GameHost(); // built without a device: never the real desktop by default
        // A host is current now, so this refusal comes from the missing device alone.
        Assert.Throws<InvalidOperationException>(() => Device.Active);
        var fake = new FakeDevice();
        // The newer host becomes current although the bare one is still open, so Device.Active
        // finds the fake.
        using var given = new GameHost(device: fake);
        Assert.Same(fake, Device.Active);
    }

    [Fact]
    public async Task A_host_made_in_another_flow_is_not_current_here()
    {
        Assert.Null(GameHost.Current);
        // The host is made current only inside the task's flow. Back here there is still none, and
        // the width reads its default of 1280 instead of the 1 written there.
        await Task.Run(() => { new GameHost().MakeCurrent(); Screen.width = 1; });
        Assert.Null(GameHost.Current);
        Assert.Equal(1280, Screen.width);
    }

    [Fact]
    public void A_fresh_host_in_the_tests_keeps_its_data_in_a_temporary_folder_of_its_own()
    {
        using var host = new GameHost();
        string root = DataDirectory.Root;
        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), root);
        // The separator at the end keeps a neighbouring folder whose name merely begins the same
        // way from matching.
        Assert.StartsWith(Path.GetFullPath(TestDataDirectory.Root) + Path.DirectorySeparatorChar, root);
        Assert.NotEqual(DataDirectory.DefaultRoot(), root);
        using var other = new GameHost();
        Assert.NotEqual(root, DataDirectory.Root); // tests beside each other never share save files
    }
}
