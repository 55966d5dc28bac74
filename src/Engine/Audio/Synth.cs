namespace Hookline.Engine.Audio;

/// <summary>
/// Building blocks for sounds made in code: seeded noise, cheap filters, envelopes, and rendering a
/// generator into a clip. The same seeds and formulas give the same samples on every run.
/// </summary>
public static class Synth
{
    public const int Rate = AudioClip.DefaultFrequency;

    /// <summary>Seeded white noise −1..1 (xorshift): the same stream for the same seed, everywhere.</summary>
    public struct Noise
    {
        uint s;
        public Noise(uint seed) => s = seed == 0 ? 0x9E3779B9u : seed;
        public float Next()
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            return (s >> 8) * (2f / 16777216f) - 1f;
        }
    }

    /// <summary>One-pole low-pass; the high-pass is the input minus it.</summary>
    public struct OnePole
    {
        float y;
        public float Low(float x, float cutoff) { y += (1f - MathF.Exp(-MathF.Tau * cutoff / Rate)) * (x - y); return y; }
    }

    /// <summary>State-variable band-pass, cheap to sweep.</summary>
    public struct BandPass
    {
        float low, band;
        public float Run(float x, float centre, float q)
        {
            float f = 2f * MathF.Sin(MathF.PI * Math.Min(centre, Rate / 6f) / Rate);
            low += f * band;
            float high = x - low - q * band;
            band += f * high;
            return band;
        }
    }

    public static float Decay(float t, float tau) => MathF.Exp(-t / tau);

    /// <summary>The frequency of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Runs a generator once per sample, in order (it keeps filter state), and scales to a peak.</summary>
    public static AudioClip Render(string name, double seconds, Func<float, float> wave, bool loopable = false, float normalise = 0.8f)
    {
        int n = (int)Math.Round(seconds * Rate);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = wave(i / (float)Rate);
        Normalise(data, normalise);
        if (!loopable) FadeEdges(data);
        return new AudioClip(name, data) { loopable = loopable };
    }

    public static void Normalise(float[] data, float peak)
    {
        float max = 0f;
        foreach (var x in data) max = MathF.Max(max, MathF.Abs(x));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < data.Length; i++) data[i] *= k;
    }

    /// <summary>A few milliseconds of fade at both ends so starts and stops do not click.</summary>
    public static void FadeEdges(float[] data)
    {
        int inN = Math.Min(data.Length / 4, 44), outN = Math.Min(data.Length / 4, 220);
        for (int i = 0; i < inN; i++) data[i] *= i / (float)inN;
        for (int i = 0; i < outN; i++) data[data.Length - 1 - i] *= i / (float)outN;
    }
}
