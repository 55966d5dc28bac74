/*
 * Checks loading scenes by name, at once, on the next frame or over several frames, and the
 * arguments their builders receive. Scenes are registered with the host as builder callbacks, then
 * loaded through host.Scenes or the static SceneManager. Loader starts a load from a coroutine and
 * notes its progress; Survivor counts updates, to show that a persistent object lives on through
 * the change.
 */
using System.Collections;
using Xunit;
using Hookline.Engine.Core;

namespace Hookline.Tests.Engine.Core;

public class SceneTests
{
    sealed class Loader : Behaviour
    {
        public SceneLoad? Load;
        public readonly List<float> Progress = new();
        public bool Finished;
        public IEnumerator Go(string name)
        {
            Load = SceneManager.LoadSceneAsync(name);
            while (!Load.isDone) { Progress.Add(Load.progress); yield return null; }
            Finished = true;
        }
    }

    sealed class Survivor : Behaviour { public int Updates; protected internal override void Update() => Updates++; }

    [Fact]
    public void Async_load_reports_progress_then_replaces_the_scene_keeping_persistent_objects()
    {
        using var host = TestHost.Create();
        host.Scenes.Register("One", () => new GameObject("one-thing"));
        host.Scenes.Register("Two", () => new GameObject("two-thing"));
        host.Scenes.LoadNow("One");
        var keeper = new GameObject("keeper");
        var survivor = keeper.AddComponent<Survivor>();
        // The object was created in scene One and would end with it but for this call.
        EngineObject.DontDestroyOnLoad(keeper);
        var oldThing = GameObject.Find("one-thing")!;

        var loader = new GameObject("loader").AddComponent<Loader>();
        loader.StartCoroutine(loader.Go("Two"));
        int frames = 0;
        // The limit of 100 frames keeps a load that never completes from hanging the test.
        while (host.Scenes.ActiveScene.name != "Two" && frames < 100) { host.RunOneFrame(); frames++; }

        Assert.Equal(host.Scenes.AsyncLoadFrames, frames);
        Assert.True(loader.Load!.isDone);
        Assert.Equal(1f, loader.Load.progress);
        Assert.Equal(loader.Progress.OrderBy(x => x), loader.Progress); // never goes backwards
        Assert.False(oldThing.Alive());
        Assert.False(loader.Alive()); // its scene ended, and its routine with it
        Assert.NotNull(GameObject.Find("two-thing"));
        Assert.True(keeper.Alive());
        int before = survivor.Updates;
        host.RunOneFrame();
        // Exactly one more update: the kept component was neither dropped from the loop nor
        // entered twice.
        Assert.Equal(before + 1, survivor.Updates);
    }

    [Fact]
    public void Unknown_scene_name_is_refused()
    {
        using var host = TestHost.Create();
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Nowhere"));
    }

    /// <summary>
    /// A record compares by value, so the list below can be checked against newly made instances.
    /// </summary>
    sealed record Pick(int Level) : SceneArgs;

    [Fact]
    public void Builders_get_the_arguments_of_their_load_or_the_host_defaults()
    {
        using var host = TestHost.Create();
        var seen = new List<SceneArgs>();
        host.Scenes.Register("Level", args => seen.Add(args));
        // With neither arguments nor defaults set, the builder receives SceneArgs.None.
        host.Scenes.LoadNow("Level");
        host.Scenes.DefaultArgs = new Pick(0);
        host.Scenes.LoadNow("Level");
        host.Scenes.LoadNow("Level", new Pick(1));
        // Unlike LoadNow, this load is given a frame to take effect before the next one is asked
        // for.
        host.Scenes.LoadScene("Level", new Pick(2));
        host.RunOneFrame();
        var load = SceneManager.LoadSceneAsync("Level", new Pick(3));
        host.RunUntil(() => load.isDone, 20);
        // Falls back to the host default, Pick(0), which shows that the arguments of the load
        // before do not linger.
        SceneManager.LoadScene("Level");
        host.RunOneFrame();
        Assert.Equal(new SceneArgs[] { SceneArgs.None, new Pick(0), new Pick(1), new Pick(2), new Pick(3), new Pick(0) }, seen);
    }
}
