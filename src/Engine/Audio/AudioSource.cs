using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Audio;

/// <summary>
/// Plays clips from a scene object through a mixer group. Playback runs in real time (a paused game
/// still types its letters with a click), with or without a sound device: <see cref="isPlaying"/> and
/// <see cref="time"/> behave the same headless.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip { get; set; }
    float vol = 1f, pitchValue = 1f, blend;

    public float volume { get => vol; set => vol = Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback speed; 2 is an octave up and half as long. 0 holds the sound in place.</summary>
    public float pitch { get => pitchValue; set => pitchValue = Math.Clamp(value, 0f, 3f); }
    public bool loop { get; set; }
    public bool mute { get; set; }
    /// <summary>Starts <see cref="clip"/> when the component is enabled.</summary>
    public bool playOnAwake { get; set; } = true;
    /// <summary>Null plays through the mixer's default group.</summary>
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }
    /// <summary>0 plays flat; 1 fades with distance from the listener and pans left/right.</summary>
    public float spatialBlend { get => blend; set => blend = Math.Clamp(value, 0f, 1f); }
    /// <summary>Full volume up to this distance, then falling off as minDistance/distance.</summary>
    public float minDistance { get; set; } = 1f;
    /// <summary>Silent beyond this distance.</summary>
    public float maxDistance { get; set; } = 500f;

    internal AudioVoice? mainVoice;
    internal readonly List<AudioVoice> voices = new();
    bool paused;

    AudioSystem? System => owner?.Host?.GetSystem<AudioSystem>();

    /// <summary>The clip or a one-shot is sounding (not paused).</summary>
    public bool isPlaying => !paused && voices.Count > 0;

    /// <summary>Position in the current clip, seconds.</summary>
    public float time
    {
        get => mainVoice is { } v ? (float)(v.position / v.clip.frequency) : 0f;
        set
        {
            if (mainVoice is not { } v) return;
            double p = Math.Clamp(value, 0f, v.clip.length) * (double)v.clip.frequency;
            v.position = p;
            v.renderPosition = p;
        }
    }

    /// <summary>Starts <see cref="clip"/> from the beginning. A hidden or disabled source stays silent.</summary>
    public void Play()
    {
        if (clip is null || !isActiveAndEnabled) return;
        StopMain();
        paused = false;
        var sys = System;
        if (sys is null) return;
        mainVoice = sys.Start(this, clip, 1f, loop, oneShot: false);
    }

    /// <summary>Plays a clip over whatever is playing, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !isActiveAndEnabled) return;
        System?.Start(this, oneShot, Math.Max(0f, volumeScale), false, oneShot: true);
    }

    public void Stop()
    {
        paused = false;
        if (voices.Count > 0 && System is { } sys)
            for (int i = voices.Count - 1; i >= 0; i--) sys.StopVoice(voices[i]);
        voices.Clear();
        mainVoice = null;
    }

    public void Pause() { if (voices.Count > 0) paused = true; }
    public void UnPause() => paused = false;
    internal bool isPaused => paused;

    void StopMain()
    {
        if (mainVoice is null) return;
        var v = mainVoice;
        System?.StopVoice(v);
        voices.Remove(v);
        mainVoice = null;
    }

    bool startedOnce;

    // Code usually sets the clip after adding the component, so the first play waits for Start.
    protected internal override void Start()
    {
        startedOnce = true;
        if (playOnAwake && clip is not null && !isPlaying) Play();
    }

    protected internal override void OnEnable()
    {
        if (startedOnce && playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();

    /// <summary>Linear gain the source plays at now: volume, mute, mixer groups, distance.</summary>
    public float GetEffectiveGain()
    {
        if (mute) return 0f;
        var group = outputAudioMixerGroup ?? System?.Mixer.DefaultGroup;
        float g = vol * (group?.EffectiveGain ?? 1f);
        if (blend > 0f && System?.FindListener() is { } l)
            g *= 1f + (DistanceGain(Vector3.Distance(transform.position, l.position)) - 1f) * blend;
        return g;
    }

    internal float DistanceGain(float d)
    {
        if (d >= maxDistance) return 0f;
        float min = Math.Max(0.01f, minDistance);
        return d <= min ? 1f : min / d;
    }

    /// <summary>−1 left to 1 right as heard from the listener.</summary>
    internal float Pan()
    {
        if (blend <= 0f || System?.FindListener() is not { } l) return 0f;
        var to = transform.position - l.position;
        float len = to.Length();
        if (len < 1e-4f) return 0f;
        return Math.Clamp(Vector3.Dot(to / len, l.right), -1f, 1f) * blend;
    }

    /// <summary>The system has taken the voice out of the mix for good.</summary>
    internal void ForgetVoice(AudioVoice v)
    {
        voices.Remove(v);
        if (v == mainVoice) mainVoice = null;
    }

    internal void VoiceEnded(AudioVoice v)
    {
        voices.Remove(v);
        if (v == mainVoice) mainVoice = null;
        if (voices.Count == 0) paused = false;
    }

    /// <summary>Plays a clip once at a point from a temporary object that removes itself afterwards.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = volume;
        s.spatialBlend = 1f;
        s.playOnAwake = false;
        s.Play();
        EngineObject.Destroy(go, clip.length * 1.01f + 0.05f);
        return s;
    }
}

/// <summary>Where sounds are heard from; usually on the main camera. The last enabled one is used.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The current host's overall output gain 0..1 on top of the mixer.</summary>
    public static float volume
    {
        get => HostContext.Current.Get<Gain>().Value;
        set => HostContext.Current.Get<Gain>().Value = value;
    }

    sealed class Gain { public float Value = 1f; }

    protected internal override void OnEnable() => owner?.Host?.GetSystem<AudioSystem>().AddListener(this);
    protected internal override void OnDisable() => owner?.Host?.FindSystem<AudioSystem>()?.RemoveListener(this);
}
