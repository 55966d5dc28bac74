namespace Hookline.Engine.Audio;

/// <summary>Named sounds made on demand: each clip is built the first time it is asked for, then shared.</summary>
public sealed class SoundBank
{
    readonly Dictionary<string, Func<AudioClip>> generators = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioClip> cache = new(StringComparer.Ordinal);
    readonly List<string> names = new();
    readonly object gate = new();

    public IReadOnlyList<string> Names => names;

    public SoundBank Add(string name, Func<AudioClip> generate)
    {
        ArgumentNullException.ThrowIfNull(generate);
        lock (gate)
        {
            if (!generators.TryAdd(name, generate)) throw new ArgumentException($"a sound named \"{name}\" is already in the bank", nameof(name));
            names.Add(name);
        }
        return this;
    }

    /// <summary>The shared clip of that name.</summary>
    public AudioClip Get(string name)
    {
        lock (gate)
        {
            if (!cache.TryGetValue(name, out var c)) cache[name] = c = Generate(name);
            return c;
        }
    }

    /// <summary>A freshly made copy of a named clip.</summary>
    public AudioClip Generate(string name)
    {
        Func<AudioClip>? g;
        lock (gate) generators.TryGetValue(name, out g);
        return g is not null ? g() : throw new ArgumentException($"No sound named \"{name}\"", nameof(name));
    }
}
