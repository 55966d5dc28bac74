/*
 * Checks the generated sound clips by their samples. Each named clip is generated twice and
 * measured for repeatability, length, loudness and peak, while the other tests look at the ends of
 * particular clips and at how clips differ.
 */
using Xunit;
using Hookline.Game.Content;

namespace Hookline.Tests.Game.Content;

public class GameSoundsTests
{
    /// <summary>
    /// One test case is made from each name in the list, so a newly listed sound is tested without
    /// a change here.
    /// </summary>
    public static IEnumerable<object[]> Clips => GameSounds.Names.Select(n => new object[] { n });

    /// <summary>
    /// Root mean square, a measure of average loudness: samples of 0.5 and -0.5 give 0.5. The
    /// divisor is at least 1, so an empty span yields 0 and not NaN.
    /// </summary>
    static float Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * v;
        return (float)Math.Sqrt(sum / Math.Max(1, x.Length));
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_sound_is_audible_in_range_and_the_same_each_time(string name)
    {
        var a = GameSounds.Generate(name);
        var b = GameSounds.Generate(name);
        Assert.Equal(name, a.name);
        Assert.Equal(44100, a.frequency);
        Assert.InRange(a.length, 0.02f, 20f);
        Assert.True(a.Data.SequenceEqual(b.Data), "generation is not deterministic");
        Assert.InRange(Rms(a.Data), 0.02f, 0.8f);
        float peak = 0f;
        foreach (var v in a.Data) { Assert.True(float.IsFinite(v)); peak = MathF.Max(peak, MathF.Abs(v)); }
        Assert.InRange(peak, 0.3f, 1f);
        Assert.Same(GameSounds.Get(name), GameSounds.Get(name));
    }

    [Fact]
    public void Looping_sounds_join_without_a_jump_and_one_shots_fade_out()
    {
        foreach (var clip in new[] { GameSounds.EngineHum, GameSounds.Music })
        {
            Assert.True(clip.loopable);
            var d = clip.Data;
            // The step across the seam should look like the steps on either side of it.
            float seam = MathF.Abs(d[0] - d[^1]);
            float near = MathF.Max(MathF.Abs(d[1] - d[0]), MathF.Abs(d[^1] - d[^2]));
            // With neighbouring steps of 0.01 and 0.02, a seam step of up to 0.041 passes. The
            // small constant leaves room for clips that are nearly flat at the seam.
            Assert.True(seam <= 2f * near + 1e-3f, $"{clip.name}: seam step {seam} against {near} beside it");
        }
        Assert.Equal(0f, GameSounds.Shot.Data[^1]);
        Assert.Equal(0f, GameSounds.Coin.Data[0]);
        // At 0.6 seconds a beat and four beats a bar, sixteen beats last 9.6 seconds.
        Assert.InRange(GameSounds.Music.length, 9.5f, 9.7f); // four bars at 100 beats a minute
    }

    [Fact]
    public void Different_sounds_differ()
    {
        Assert.False(GameSounds.Shot.Data.SequenceEqual(GameSounds.RifleShot.Data));
        Assert.NotEqual(GameSounds.Whoosh.samples, GameSounds.RopeThrow.samples);
        Assert.Throws<ArgumentException>(() => GameSounds.Generate("Trumpet"));
    }
}
