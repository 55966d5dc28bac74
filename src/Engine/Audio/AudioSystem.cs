using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Audio;

/// <summary>
/// One clip sounding on a source. The logical position follows the frame clock and decides
/// <see cref="AudioSource.isPlaying"/>; the render position follows what the sound device has pulled.
/// </summary>
internal sealed class AudioVoice
{
    public AudioSource source = null!;
    public AudioClip clip = null!;
    public float volumeScale;
    public bool loop, oneShot;
    public double position, renderPosition;
    public bool logicalDone, renderDone, stopped;

    public void Init(AudioSource source, AudioClip clip, float volumeScale, bool loop, bool oneShot)
    {
        this.source = source; this.clip = clip; this.volumeScale = volumeScale; this.loop = loop; this.oneShot = oneShot;
        position = renderPosition = 0;
        logicalDone = renderDone = stopped = false;
    }
}

/// <summary>
/// Runs the sources' playback. With <see cref="UseDevice"/> (window runs) it opens Raylib's audio
/// device and streams a mix of every voice with the mixer's gains; without a device (headless, CI) it
/// stays silent but keeps the same playback state, so game logic and tests behave the same.
/// </summary>
public sealed class AudioSystem : HostSystem
{
    /// <param name="useDevice">Window runs: try to open the sound device. Headless never touches it.</param>
    public AudioSystem(bool useDevice = false) => UseDevice = useDevice;

    /// <summary>Whether this system tries the sound device.</summary>
    public bool UseDevice { get; }

    // Last: the mix takes in every sound the frame's other systems started.
    public override int Order => 1_000_000;

    /// <summary>A bare "Master" group until the game sets its own mixer.</summary>
    public AudioMixer Mixer { get; set; } = new();
    /// <summary>False mutes the output; playback state still advances.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>A sound device is open and being fed.</summary>
    public bool DeviceReady => output is { Ready: true };
    /// <summary>Used when no <see cref="AudioListener"/> is enabled, e.g. the main camera's position and right vector.</summary>
    public Func<(Vector3 position, Vector3 right)?>? ListenerFallback { get; set; }

    /// <summary>Keep render cursors without a device, so <see cref="Mix"/> can be called directly (tests, benches).</summary>
    internal bool MixWithoutDevice { get; set; }

    readonly List<AudioVoice> voices = new();
    // Voices that have left both the mix and their source, played again by later sounds (a gun's shots).
    readonly Stack<AudioVoice> freeVoices = new();
    readonly List<AudioListener> listeners = new();
    RaylibAudioOutput? output;
    bool triedDevice;

    /// <summary>Voices sounding or still draining to the device.</summary>
    public int ActiveVoiceCount => voices.Count;

    /// <summary>Starts a clip on a source; null when there is nothing to sound (an empty one-shot).</summary>
    internal AudioVoice? Start(AudioSource source, AudioClip clip, float volumeScale, bool loop, bool oneShot)
    {
        EnsureDevice();
        if (clip.samples == 0 && !loop) return null;
        var v = freeVoices.Count > 0 ? freeVoices.Pop() : new AudioVoice();
        v.Init(source, clip, volumeScale, loop, oneShot);
        v.renderDone = !(DeviceReady || MixWithoutDevice);
        voices.Add(v);
        source.voices.Add(v);
        return v;
    }

    internal void StopVoice(AudioVoice v)
    {
        v.stopped = v.logicalDone = v.renderDone = true;
        if (voices.Remove(v)) Retire(v);
    }

    void RemoveAt(int i)
    {
        var v = voices[i];
        voices.RemoveAt(i);
        Retire(v);
    }

    // Out of the mix: its source lets go of it too, so no one holds it when it is played again.
    void Retire(AudioVoice v)
    {
        v.source.ForgetVoice(v);
        freeVoices.Push(v);
    }

    internal void AddListener(AudioListener l) { listeners.Remove(l); listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    internal (Vector3 position, Vector3 right)? FindListener()
    {
        for (int i = listeners.Count - 1; i >= 0; i--)
        {
            var l = listeners[i];
            if (l.Alive() && l.isActiveAndEnabled) return (l.transform.position, l.transform.right);
        }
        return ListenerFallback?.Invoke();
    }

    void EnsureDevice()
    {
        if (triedDevice || !UseDevice) return;
        triedDevice = true;
        output = RaylibAudioOutput.TryOpen();
        if (output is null) Log.Line("Audio: no sound device, playing silently");
    }

    public override void OnFrameStart()
    {
        EnsureDevice();
        Advance(Host.UnscaledDeltaTime);
    }

    /// <summary>Moves every voice on by <paramref name="seconds"/> of playback.</summary>
    internal void Advance(double seconds)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var s = v.source;
            if (!s.Alive()) { StopVoice(v); continue; }
            if (v.logicalDone || s.isPaused) continue;
            v.position += seconds * v.clip.frequency * s.pitch;
            int n = v.clip.samples;
            if (v.loop) { if (n > 0 && v.position >= n) v.position %= n; }
            else if (v.position >= n - 1e-6)
            {
                v.logicalDone = true;
                s.VoiceEnded(v);
            }
            if (v.logicalDone && v.renderDone) RemoveAt(i);
        }
    }

    public override void OnFrameEnd()
    {
        if (output is { Ready: true } o) o.Pump(this);
    }

    /// <summary>Adds <paramref name="frames"/> stereo frames of every voice into <paramref name="lr"/> (interleaved).</summary>
    internal void Mix(float[] lr, int frames, int outputRate)
    {
        Array.Clear(lr, 0, frames * 2);
        float master = Enabled ? Math.Clamp(AudioListener.volume, 0f, 1f) : 0f;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.renderDone) continue;
            var s = v.source;
            if (!s.Alive()) { StopVoice(v); continue; }
            if (s.isPaused) continue;
            float gain = master * v.volumeScale * s.GetEffectiveGain();
            float pan = s.Pan();
            float gl = gain * Math.Min(1f, 1f - pan), gr = gain * Math.Min(1f, 1f + pan);
            double step = v.clip.frequency / (double)outputRate * s.pitch;
            int n = v.clip.samples;
            // A device that starts late or stalls should not leave a one-shot trailing far behind.
            if (!v.loop && v.position - v.renderPosition > 0.25 * v.clip.frequency) v.renderPosition = v.position;
            double p = v.renderPosition;
            for (int f = 0; f < frames; f++)
            {
                if (!v.loop && p >= n) { v.renderDone = true; break; }
                float x = v.clip.SampleAt(p, v.loop);
                lr[2 * f] += x * gl;
                lr[2 * f + 1] += x * gr;
                p += step;
                if (v.loop && p >= n) p -= n;
            }
            v.renderPosition = p;
            if (!v.loop && p >= n) v.renderDone = true;
            if (v.logicalDone && v.renderDone) RemoveAt(i);
        }
        for (int k = 0; k < frames * 2; k++) lr[k] = SoftClip(lr[k]);
    }

    /// <summary>Linear up to 0.8, then bends towards ±1 so loud overlaps do not crackle.</summary>
    static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        return MathF.Sign(x) * (0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f));
    }

    public override void OnShutdown()
    {
        for (int i = voices.Count - 1; i >= 0; i--) StopVoice(voices[i]);
        output?.Close();
        output = null;
    }
}
