namespace Hookline.Engine.Core;

/// <summary>One loaded scene: the objects created while it was active.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> objects = new();
    public string name { get; }
    public bool isLoaded { get; internal set; } = true;
    /// <summary>The scene's screens answer Esc themselves, so the window does not quit on it.</summary>
    public bool handlesEscape { get; set; }
    internal Scene(string name) => this.name = name;

    public override string ToString() => name;
}

/// <summary>
/// What a scene builder is given: the arguments its loader chose. The game derives its own record
/// (the character, the level, the command line's scene options); the engine only passes it along.
/// </summary>
public record SceneArgs
{
    public static readonly SceneArgs None = new();
}

/// <summary>An asynchronous scene load: progress over a few frames, then the scene is replaced.</summary>
public sealed class SceneLoad : IAsyncOperation
{
    internal int framesLeft;
    internal readonly int totalFrames;
    internal SceneArgs? args;
    public string sceneName { get; }
    public bool isDone { get; internal set; }
    public float progress { get; internal set; }
    internal SceneLoad(string name, int frames) { sceneName = name; totalFrames = framesLeft = Math.Max(1, frames); }
}

/// <summary>The objects of the persistent scene, then the active one's, skipping destroyed ones; walked without allocating.</summary>
internal readonly struct SceneObjects(List<GameObject> first, List<GameObject> second)
{
    public Enumerator GetEnumerator() => new(first, second);

    public struct Enumerator(List<GameObject> first, List<GameObject> second)
    {
        List<GameObject> list = first;
        int index = -1;
        bool onSecond;
        public GameObject Current { get; private set; } = null!;

        public bool MoveNext()
        {
            while (true)
            {
                if (++index < list.Count)
                {
                    if (list[index].destroyed) continue;
                    Current = list[index];
                    return true;
                }
                if (onSecond) return false;
                onSecond = true;
                list = second;
                index = -1;
            }
        }
    }
}

/// <summary>Scenes are builders registered by name; loading one replaces the current scene at the end of a frame.</summary>
public sealed class SceneDirector
{
    readonly GameHost host;
    readonly Dictionary<string, Action<SceneArgs>> builders = new(StringComparer.Ordinal);
    readonly List<SceneLoad> loads = new();
    string? pendingName;
    SceneArgs? pendingArgs;

    /// <summary>What builders get when a load names no arguments of its own (the App: the command line's choices).</summary>
    public SceneArgs DefaultArgs { get; set; } = SceneArgs.None;

    internal readonly Scene persistent = new("DontDestroyOnLoad");
    public Scene ActiveScene { get; private set; }

    /// <summary>Frames an async load takes to report done.</summary>
    public int AsyncLoadFrames { get; set; } = 4;

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    internal SceneDirector(GameHost host)
    {
        this.host = host;
        ActiveScene = new Scene("Untitled");
    }

    public void Register(string name, Action build) => builders[name] = _ => build();

    /// <summary>A builder that is given the arguments of the load.</summary>
    public void Register(string name, Action<SceneArgs> build) => builders[name] = build;
    public bool IsRegistered(string name) => builders.ContainsKey(name);
    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Replaces the scene at the end of this frame.</summary>
    public void LoadScene(string name, SceneArgs? args = null)
    {
        Require(name);
        pendingName = name;
        pendingArgs = args;
    }

    public SceneLoad LoadSceneAsync(string name, SceneArgs? args = null)
    {
        Require(name);
        var load = new SceneLoad(name, AsyncLoadFrames) { args = args };
        loads.Add(load);
        return load;
    }

    void Require(string name)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' is not registered");
    }

    /// <summary>Builds a scene at once (start-up and tests); the old scene ends first.</summary>
    public void LoadNow(string name, SceneArgs? args = null)
    {
        Require(name);
        Replace(name, args);
    }

    internal void MakePersistent(GameObject root)
    {
        foreach (var g in Subtree(root))
        {
            g.sceneRef?.objects.Remove(g);
            g.sceneRef = persistent;
            persistent.objects.Add(g);
        }
    }

    static IEnumerable<GameObject> Subtree(GameObject g)
    {
        yield return g;
        foreach (var c in g.transform.children.ToArray())
            foreach (var d in Subtree(c.gameObject)) yield return d;
    }

    internal SceneObjects AllObjects() => new(persistent.objects, ActiveScene.objects);

    internal int ObjectCount => persistent.objects.Count + ActiveScene.objects.Count;

    /// <summary>End of frame: advance async loads and honour at most one scene change.</summary>
    internal void EndOfFrame()
    {
        string? next = pendingName;
        SceneArgs? nextArgs = pendingArgs;
        pendingName = null;
        pendingArgs = null;
        SceneLoad? completed = null;
        foreach (var l in loads)
        {
            if (l.isDone) continue;
            l.framesLeft--;
            l.progress = Math.Min(0.9f, 0.9f * (l.totalFrames - l.framesLeft) / l.totalFrames);
            if (l.framesLeft <= 0 && completed is null) completed = l;
        }
        if (completed is not null)
        {
            if (next is null) { next = completed.sceneName; nextArgs = completed.args; }
            completed.progress = 1f;
            completed.isDone = true;
            loads.Remove(completed);
        }
        if (next is not null)
        {
            // Loads still in flight belonged to the old scene's screens.
            loads.Clear();
            Replace(next, nextArgs);
        }
    }

    void Replace(string name, SceneArgs? args)
    {
        var old = ActiveScene;
        foreach (var g in old.objects.ToArray())
        {
            if (g.destroyed) continue;
            if (g.transform.root.gameObject.sceneRef == persistent) continue;
            if (g.transform.parent is null) host.DestroyNow(g);
        }
        old.objects.RemoveAll(o => o.destroyed);
        foreach (var g in old.objects.ToArray()) // survivors hang under persistent roots
            MakePersistent(g.transform.root.gameObject);
        old.isLoaded = false;
        host.NotifySceneUnloaded(old);
        SceneUnloaded?.Invoke(old);

        var scene = new Scene(name);
        ActiveScene = scene;
        host.BeginBatch();
        try { builders[name](args ?? DefaultArgs); }
        catch (Exception e) { host.ReportError($"Building scene {name}", e); }
        finally { host.EndBatch(); }
        Log.Line($"Scene loaded: {name}");
        host.NotifySceneLoaded(scene);
        SceneLoaded?.Invoke(scene);
    }
}

/// <summary>Scene loading for game code, on the current host.</summary>
public static class SceneManager
{
    static SceneDirector D => (GameHost.Current ?? throw new InvalidOperationException("No game host is running")).Scenes;
    public static SceneLoad LoadSceneAsync(string name, SceneArgs? args = null) => D.LoadSceneAsync(name, args);
    public static void LoadScene(string name, SceneArgs? args = null) => D.LoadScene(name, args);
    public static Scene GetActiveScene() => D.ActiveScene;
}
