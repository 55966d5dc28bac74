namespace Hookline.Engine.Audio;

/// <summary>A mono sound in memory: float samples −1..1 at <see cref="frequency"/> Hz.</summary>
public sealed class AudioClip
{
    public const int DefaultFrequency = 44100;

    public string name { get; set; }
    public int frequency { get; }
    public int channels => 1;
    internal readonly float[] data;
    /// <summary>Number of samples.</summary>
    public int samples => data.Length;
    /// <summary>Duration in seconds.</summary>
    public float length => (float)lengthSeconds;
    public double lengthSeconds => data.Length / (double)frequency;
    /// <summary>The clip was made to loop without a seam (engine hum, music).</summary>
    public bool loopable { get; init; }

    public AudioClip(string name, float[] samples, int frequency = DefaultFrequency)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive sample rate");
        this.name = name;
        data = samples ?? throw new ArgumentNullException(nameof(samples));
        this.frequency = frequency;
    }

    public static AudioClip Create(string name, float[] samples, int frequency = DefaultFrequency) => new(name, samples, frequency);

    public ReadOnlySpan<float> Data => data;

    /// <summary>The waveform between samples, by linear interpolation; past the end is silence unless looping.</summary>
    internal float SampleAt(double position, bool loop)
    {
        int n = data.Length;
        if (n == 0) return 0f;
        int i = (int)Math.Floor(position);
        float frac = (float)(position - i);
        float a = At(i, loop), b = At(i + 1, loop);
        return a + (b - a) * frac;

        float At(int k, bool wrap)
        {
            if (wrap) { k %= n; if (k < 0) k += n; return data[k]; }
            return (uint)k < (uint)n ? data[k] : 0f;
        }
    }

    public override string ToString() => $"{name} ({length:0.###} s)";
}
