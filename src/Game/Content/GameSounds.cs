using Hookline.Engine.Audio;
using static Hookline.Engine.Audio.Synth;

namespace Hookline.Game.Content;

/// <summary>
/// The game's sounds, synthesised in code so nothing ships as a file. Every clip is made from fixed
/// seeds and formulas: the same samples on every run. Clips are built on first use and shared.
/// </summary>
public static class GameSounds
{
    /// <summary>Every sound of the game, by name.</summary>
    public static SoundBank Bank { get; } = new SoundBank()
        .Add("Click", () => Render("Click", 0.035, ClickWave()))
        .Add("Shot", () => Render("Shot", 0.35, Gunshot(0.018f, 0.07f, 0f, 150f, 1)))
        .Add("RifleShot", () => Render("RifleShot", 0.6, Gunshot(0.012f, 0.13f, 0.28f, 110f, 2)))
        .Add("RopeThrow", () => Render("RopeThrow", 0.45, Swoosh(0.45f, 500f, 2600f, 3, zip: true)))
        .Add("Impact", () => Render("Impact", 0.4, ImpactWave()))
        .Add("Hit", () => Render("Hit", 0.18, HitWave()))
        .Add("Coin", () => Render("Coin", 0.45, CoinWave()))
        .Add("EngineHum", () => Render("EngineHum", 1.0, EngineWave(), loopable: true, normalise: 0.6f))
        .Add("Whoosh", () => Render("Whoosh", 0.5, Swoosh(0.5f, 1400f, 300f, 4, zip: false)))
        .Add("Footstep", () => Render("Footstep", 0.14, FootstepWave(), normalise: 0.55f))
        .Add("Music", MakeMusic);

    public const string MixerName = "GameMixer";
    public const string EffectsLevel = "EffectsLevel", MusicLevel = "MusicLevel";

    /// <summary>The game's mixer: "Master" with "Sound" and "Music" under it, each volume exposed under its own name.</summary>
    public static AudioMixer CreateMixer()
    {
        var m = new AudioMixer(MixerName);
        m.ExposeVolume("Master", m.Master);
        m.ExposeVolume("Sound", m.AddGroup("Sound"));
        m.ExposeVolume("Music", m.AddGroup("Music"));
        // The player's volume sliders scale within the on/off levels, each through a group of its own.
        m.AddGroup(EffectsLevel, m.FindGroup("Sound"));
        m.AddGroup(MusicLevel, m.FindGroup("Music"));
        m.DefaultGroup = m.FindGroup(EffectsLevel)!;
        return m;
    }

    public static IReadOnlyList<string> Names => Bank.Names;
    public static AudioClip Get(string name) => Bank.Get(name);
    /// <summary>A freshly synthesised copy of a named clip.</summary>
    public static AudioClip Generate(string name) => Bank.Generate(name);

    public static AudioClip Click => Get("Click");
    public static AudioClip Shot => Get("Shot");
    public static AudioClip RifleShot => Get("RifleShot");
    public static AudioClip RopeThrow => Get("RopeThrow");
    public static AudioClip Impact => Get("Impact");
    public static AudioClip Hit => Get("Hit");
    public static AudioClip Coin => Get("Coin");
    /// <summary>Loops seamlessly.</summary>
    public static AudioClip EngineHum => Get("EngineHum");
    public static AudioClip Whoosh => Get("Whoosh");
    public static AudioClip Footstep => Get("Footstep");
    /// <summary>Four bars of chords at 100 beats a minute, looping seamlessly.</summary>
    public static AudioClip Music => Get("Music");

    // ---- the sounds (each builder returns a fresh generator with its own state) ----

    static Func<float, float> ClickWave()
    {
        var noise = new Noise(11);
        return t => MathF.Sin(MathF.Tau * 1800f * t) * Decay(t, 0.004f) + 0.35f * noise.Next() * Decay(t, 0.0015f);
    }

    /// <summary>A crack of bright noise, a body of darker noise, a falling thump, and for rifles a longer tail.</summary>
    static Func<float, float> Gunshot(float crack, float body, float tail, float thumpHz, uint seed)
    {
        var noise = new Noise(seed * 7919u + 3);
        OnePole lp1 = default, lp2 = default, lp3 = default;
        double phase = 0;
        return t =>
        {
            float n = noise.Next();
            float bright = n - lp1.Low(n, 2500f);
            float dark = lp2.Low(n, 900f);
            phase += MathF.Tau * thumpHz * (0.45f + 0.55f * Decay(t, 0.03f)) / Rate;
            float v = 1.2f * bright * Decay(t, crack) + 0.8f * dark * Decay(t, body) + 0.9f * MathF.Sin((float)phase) * Decay(t, 0.05f);
            if (tail > 0) v += 0.25f * lp3.Low(n, 600f) * Decay(t, tail) * MathF.Min(1f, t / 0.02f);
            return v;
        };
    }

    /// <summary>Noise through a band-pass that sweeps from one centre to another, swelling and fading.</summary>
    static Func<float, float> Swoosh(float length, float fromHz, float toHz, uint seed, bool zip)
    {
        var noise = new Noise(seed * 104729u + 17);
        BandPass bp = default;
        double zipPhase = 0;
        return t =>
        {
            float u = Math.Clamp(t / length, 0f, 1f);
            float centre = fromHz * MathF.Pow(toHz / fromHz, u);
            float env = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(u, 0.7f)), 2f);
            float v = bp.Run(noise.Next(), centre, 0.6f) * env;
            if (zip)
            {
                // The line running out: a faint rising buzz under the air.
                zipPhase += MathF.Tau * (120f + 300f * u) / Rate;
                v += 0.08f * MathF.Sign(MathF.Sin((float)zipPhase)) * env;
            }
            return v;
        };
    }

    static Func<float, float> ImpactWave()
    {
        var noise = new Noise(23);
        OnePole lp = default;
        double phase = 0;
        return t =>
        {
            phase += MathF.Tau * (40f + 70f * Decay(t, 0.06f)) / Rate;
            return MathF.Sin((float)phase) * Decay(t, 0.1f) + 0.9f * lp.Low(noise.Next(), 1200f) * Decay(t, 0.05f);
        };
    }

    static Func<float, float> HitWave()
    {
        var noise = new Noise(31);
        OnePole lp = default;
        return t => 1.4f * lp.Low(noise.Next(), 1800f) * Decay(t, 0.03f) + 0.7f * MathF.Sin(MathF.Tau * 180f * t) * Decay(t, 0.04f);
    }

    /// <summary>Two bright notes, B5 then E6, with a touch of the third harmonic.</summary>
    static Func<float, float> CoinWave() => t =>
    {
        bool first = t < 0.08f;
        float f = first ? 987.77f : 1318.51f;
        float s = MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(3f * MathF.Tau * f * t);
        return s * Decay(first ? t : t - 0.08f, first ? 0.2f : 0.12f);
    };

    /// <summary>Harmonics of 55 Hz with an 11 Hz throb: whole cycles in one second, so the loop has no seam.</summary>
    static Func<float, float> EngineWave() => t =>
    {
        float v = 0f;
        for (int k = 1; k <= 7; k++) v += MathF.Sin(MathF.Tau * 55f * k * t + k * 0.7f) / k;
        return v * (1f + 0.25f * MathF.Sin(MathF.Tau * 11f * t));
    };

    static Func<float, float> FootstepWave()
    {
        var noise = new Noise(41);
        OnePole lp = default;
        return t => 1.5f * lp.Low(noise.Next(), 700f) * Decay(t, 0.025f) + 0.6f * MathF.Sin(MathF.Tau * 90f * t) * Decay(t, 0.03f);
    }

    // ---- music ----

    const float Bpm = 100f, BeatSeconds = 60f / Bpm;
    const int BeatsPerBar = 4;

    // C, G, A minor, F: one chord a bar, roots an octave below for the bass.
    static readonly int[][] Chords = { new[] { 60, 64, 67 }, new[] { 55, 59, 62 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 } };
    static readonly int[] Roots = { 48, 43, 45, 41 };

    /// <summary>
    /// A soft pad, a plucked bass on every beat and a quiet off-beat tick. Notes ringing past the end
    /// are written around to the start, so the loop joins without a seam.
    /// </summary>
    static AudioClip MakeMusic()
    {
        int bar = (int)Math.Round(BeatSeconds * BeatsPerBar * Rate);
        int n = bar * Chords.Length;
        var data = new float[n];
        var noise = new Noise(97);

        for (int c = 0; c < Chords.Length; c++)
        {
            int start = c * bar;
            int release = (int)(0.6f * Rate), attack = (int)(0.25f * Rate);
            foreach (var note in Chords[c])
            {
                float f = Midi(note);
                for (int i = 0; i < bar + release; i++)
                {
                    float t = i / (float)Rate;
                    float env = i < attack ? i / (float)attack : i < bar ? 1f : 1f - (i - bar) / (float)release;
                    float v = MathF.Sin(MathF.Tau * f * t) + 0.6f * MathF.Sin(MathF.Tau * f * 1.004f * t) + 0.2f * MathF.Sin(MathF.Tau * 2f * f * t);
                    data[(start + i) % n] += 0.16f * env * v;
                }
            }
            float bf = Midi(Roots[c]);
            for (int b = 0; b < BeatsPerBar; b++)
            {
                int bs = start + (int)Math.Round(b * BeatSeconds * Rate);
                int len = (int)(BeatSeconds * Rate);
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)Rate;
                    float v = MathF.Sin(MathF.Tau * bf * t) + 0.25f * MathF.Sin(MathF.Tau * 2f * bf * t);
                    data[(bs + i) % n] += 0.45f * v * Decay(t, 0.22f) * MathF.Min(1f, t / 0.004f);
                }
                int hs = bs + len / 2, hl = (int)(0.05f * Rate);
                float hp = 0f;
                for (int i = 0; i < hl; i++)
                {
                    float x = noise.Next();
                    hp += 0.5f * (x - hp);
                    data[(hs + i) % n] += 0.06f * (x - hp) * Decay(i / (float)Rate, 0.012f);
                }
            }
        }
        Normalise(data, 0.6f);
        return new AudioClip("Music", data) { loopable = true };
    }
}
