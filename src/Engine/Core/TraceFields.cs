namespace Hookline.Engine.Core;

/// <summary>
/// Extra fields for the run trace (--trace): game code registers a named value source while it
/// is alive; the App writes each source's current value into every trace line. The fields are the
/// current host's.
/// </summary>
public static class TraceFields
{
    static TraceFieldSet F => HostContext.Current.Traces;

    public static void Set(string name, Func<object?> source) => F.Set(name, source);

    /// <summary>Removes the source, but only if it is still the one given (a newer owner keeps its own).</summary>
    public static void Remove(string name, Func<object?>? source = null) => F.Remove(name, source);

    public static KeyValuePair<string, Func<object?>>[] Snapshot() => F.Snapshot();

    public static void Clear() => F.Clear();
}

/// <summary>
/// A component that writes one named field into the run trace while it exists. A host that ended
/// without unloading its scene (a test, say) leaves no stale source behind.
/// </summary>
public abstract class TraceFieldBehaviour : Behaviour
{
    Func<object?>? source;
    GameHost? host;

    /// <summary>The trace field's name.</summary>
    protected abstract string TraceName { get; }

    /// <summary>The field's value for the current trace line.</summary>
    protected abstract object? TraceValue();

    protected internal override void Awake()
    {
        host = GameHost.Current;
        source = () => Live() ? TraceValue() : null;
        TraceFields.Set(TraceName, source);
    }

    protected internal override void OnDestroy()
    {
        if (source is not null) TraceFields.Remove(TraceName, source);
    }

    bool Live()
    {
        if (this.Alive() && GameHost.Current == host) return true;
        if (source is not null) TraceFields.Remove(TraceName, source);
        return false;
    }
}
