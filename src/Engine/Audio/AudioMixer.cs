using Hookline.Engine.Core;
namespace Hookline.Engine.Audio;

/// <summary>A bus of the mixer: its volume in decibels applies to every source routed to it and to its sub-groups.</summary>
public sealed class AudioMixerGroup
{
    public string name { get; }
    public AudioMixerGroup? parent { get; }
    public AudioMixer audioMixer { get; }
    float volume;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
    }

    /// <summary>−80 (silence) to +20 dB.</summary>
    public float volumeDecibels
    {
        get => volume;
        set => volume = AudioMixer.ClampDb(value);
    }

    /// <summary>Linear gain of this group times those of its parents.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1f;
            for (var x = this; x is not null; x = x.parent) g *= AudioMixer.DbToGain(x.volume);
            return g;
        }
    }

    public override string ToString() => parent is null ? name : $"{parent}/{name}";
}

/// <summary>
/// Groups (buses) with volumes in decibels, set by name through exposed parameters, as a game's settings
/// panel does for its volumes. −80 dB is silence; otherwise the gain is 10^(dB/20).
/// </summary>
public sealed class AudioMixer
{
    public const float SilenceDb = -80f, MaxDb = 20f;

    public string name { get; set; }
    public AudioMixerGroup Master { get; }
    /// <summary>Where sources without an output group play (sound effects).</summary>
    public AudioMixerGroup DefaultGroup { get; set; }

    readonly List<AudioMixerGroup> groups = new();
    readonly Dictionary<string, (AudioMixerGroup group, float initial)> exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        this.name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
        DefaultGroup = Master;
    }

    /// <summary>The mixer of the running host's audio system.</summary>
    public static AudioMixer Main =>
        (GameHost.Current ?? throw new InvalidOperationException("No game host is running")).GetSystem<AudioSystem>().Mixer;

    public IReadOnlyList<AudioMixerGroup> Groups => groups;
    public IEnumerable<string> ExposedParameters => exposed.Keys;

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        if (FindGroup(groupName) is not null) throw new ArgumentException($"The mixer already has a group \"{groupName}\"", nameof(groupName));
        if (parent is not null && parent.audioMixer != this) throw new ArgumentException("The parent group belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(this, groupName, parent ?? Master);
        groups.Add(g);
        return g;
    }

    public AudioMixerGroup? FindGroup(string groupName) => groups.Find(g => g.name == groupName);

    /// <summary>Groups whose path ("Master/Sound") contains <paramref name="subPath"/>.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) =>
        groups.Where(g => g.ToString().Contains(subPath, StringComparison.Ordinal)).ToArray();

    /// <summary>Makes a group's volume settable as the parameter <paramref name="parameter"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        if (group.audioMixer != this) throw new ArgumentException("The group belongs to another mixer", nameof(group));
        exposed[parameter] = (group, group.volumeDecibels);
    }

    /// <summary>Returns false, changing nothing, for a parameter that is not exposed.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!exposed.TryGetValue(parameter, out var e) || float.IsNaN(decibels)) return false;
        e.group.volumeDecibels = decibels;
        return true;
    }

    public bool GetFloat(string parameter, out float decibels)
    {
        if (exposed.TryGetValue(parameter, out var e)) { decibels = e.group.volumeDecibels; return true; }
        decibels = 0f;
        return false;
    }

    /// <summary>Puts a parameter back to the value it had when exposed.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!exposed.TryGetValue(parameter, out var e)) return false;
        e.group.volumeDecibels = e.initial;
        return true;
    }

    internal static float ClampDb(float db) => float.IsNaN(db) ? 0f : Math.Clamp(db, SilenceDb, MaxDb);

    /// <summary>−80 dB and below is exactly 0.</summary>
    public static float DbToGain(float decibels) => decibels <= SilenceDb ? 0f : MathF.Pow(10f, decibels / 20f);

    public static float GainToDb(float gain) => gain <= 0f ? SilenceDb : Math.Max(SilenceDb, 20f * MathF.Log10(gain));
}
