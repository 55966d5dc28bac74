namespace Hookline.Engine;

/// <summary>
/// Extra fields for the run trace (--trace): game code registers a named value source while it
/// is alive; the App writes each source's current value into every trace line.
/// </summary>
public static class TraceFields
{
    static readonly Dictionary<string, Func<object?>> sources = new(StringComparer.Ordinal);

    public static void Set(string name, Func<object?> source) { lock (sources) sources[name] = source; }

    /// <summary>Removes the source, but only if it is still the one given (a newer owner keeps its own).</summary>
    public static void Remove(string name, Func<object?>? source = null)
    {
        lock (sources)
            if (source is null || (sources.TryGetValue(name, out var s) && s == source)) sources.Remove(name);
    }

    public static KeyValuePair<string, Func<object?>>[] Snapshot() { lock (sources) return sources.ToArray(); }

    public static void Clear() { lock (sources) sources.Clear(); }
}
