namespace Hookline.Engine.Core;

/// <summary>
/// The per-game state behind the static facades (Screen, Rng, Log's capture, Device, RenderSettings,
/// NavMesh.Active, DataDirectory, WebRequest's settings, ...). One host owns one context, so two games
/// in one process (parallel tests) never see each other's state. Core's own state has a property;
/// the other subsystems keep theirs in a slot made on first use (<see cref="Get{T}"/>), so Core does
/// not depend on them.
/// </summary>
public sealed class HostContext
{
    // Code running with no host (start-up, a test without one) gets a context of its own async flow.
    static readonly AsyncLocal<HostContext?> detached = new();

    readonly Dictionary<Type, object> slots = new();

    public ScreenState Screen { get; } = new();
    public RandomSource Random { get; } = new(1);
    public LogCapture LogCapture { get; } = new();
    public LogFiles LogFiles { get; } = new();
    public TraceFieldSet Traces { get; } = new();
    /// <summary>The object layers' names; the game adds its own at start-up.</summary>
    public LayerNames Layers { get; } = new();

    /// <summary>The machine the game runs on, given by whoever builds the host; Platform's Device.Active refuses a host without one.</summary>
    public IDevice? Device { get; set; }

    /// <summary>The slot of type T, made empty on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        lock (slots)
        {
            if (slots.TryGetValue(typeof(T), out var s)) return (T)s;
            var made = new T();
            slots.Add(typeof(T), made);
            return made;
        }
    }

    /// <summary>The current host's context; with no host, the one of this async flow.</summary>
    public static HostContext Current => GameHost.Current?.Context ?? (detached.Value ??= new HostContext());
}

/// <summary>The window's drawable size in pixels (the headless host keeps the default).</summary>
public sealed class ScreenState
{
    public int width = 1280;
    public int height = 720;
    public bool fullScreen;
    public bool fullScreenRequested;
    /// <summary>Set while something (a banner ad) takes part of the window; null: the whole window is free.</summary>
    public Rect? safeArea;
}

/// <summary>A seeded random source; a context's is the one everything random draws from.</summary>
public sealed class RandomSource
{
    System.Random rng;

    public RandomSource(int seed) { Seed = seed; rng = new System.Random(seed); }

    public int Seed { get; private set; }

    public void InitState(int seed) { Seed = seed; rng = new System.Random(seed); }

    public double NextDouble() => rng.NextDouble();

    public int Next(int minInclusive, int maxExclusive) => rng.Next(minInclusive, maxExclusive);
}

/// <summary>The log lines a context has written, for tests to read. Bounded, so a long run does not grow it.</summary>
public sealed class LogCapture
{
    readonly List<string> lines = new();

    public void Add(string line)
    {
        lock (lines)
        {
            lines.Add(line);
            if (lines.Count > 10000) lines.RemoveRange(0, 5000);
        }
    }

    public string[] Snapshot() { lock (lines) return lines.ToArray(); }

    public bool Any(Func<string, bool> match) { lock (lines) return lines.Any(match); }

    public void Clear() { lock (lines) lines.Clear(); }
}

/// <summary>A context's named trace field sources (see <see cref="TraceFields"/>).</summary>
public sealed class TraceFieldSet
{
    readonly Dictionary<string, Func<object?>> sources = new(StringComparer.Ordinal);

    public void Set(string name, Func<object?> source) { lock (sources) sources[name] = source; }

    public void Remove(string name, Func<object?>? source = null)
    {
        lock (sources)
            if (source is null || (sources.TryGetValue(name, out var s) && s == source)) sources.Remove(name);
    }

    public KeyValuePair<string, Func<object?>>[] Snapshot() { lock (sources) return sources.ToArray(); }

    public void Clear() { lock (sources) sources.Clear(); }
}
