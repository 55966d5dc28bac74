/*
 * Checks the generated clips through their sample data, with no host or playback involved. One
 * theory runs for each name in Sfx.Names and covers length, loudness, peak and repeatability. The
 * other tests look at loop seams, silent ends and differences between chosen clips.
 */
using Xunit;
using Hookline.Engine.Audio;

namespace Hookline.Tests.Engine.Audio;

public class SfxTests
{
    public static IEnumerable<object[]> Clips => Sfx.Names.Select(n => new object[] { n });

    /// <summary>
    /// Root mean square, a measure of average loudness. The divisor is at least 1, so an empty span
    /// gives 0 and not NaN.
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
        var a = Sfx.Generate(name);
        var b = Sfx.Generate(name);
        Assert.Equal(name, a.name);
        Assert.Equal(44100, a.frequency);
        Assert.InRange(a.length, 0.02f, 20f);
        Assert.True(a.Data.SequenceEqual(b.Data), "generation is not deterministic");
        Assert.InRange(Rms(a.Data), 0.02f, 0.8f);
        float peak = 0f;
        foreach (var v in a.Data) { Assert.True(float.IsFinite(v)); peak = MathF.Max(peak, MathF.Abs(v)); }
        Assert.InRange(peak, 0.3f, 1f);
        // Get must hand back the same object twice, while two Generate results are compared by
        // content only.
        Assert.Same(Sfx.Get(name), Sfx.Get(name));
    }

    [Fact]
    public void Looping_sounds_join_without_a_jump_and_one_shots_fade_out()
    {
        foreach (var clip in new[] { Sfx.EngineHum, Sfx.Music })
        {
            Assert.True(clip.loopable);
            var d = clip.Data;
            // The step across the seam should look like the steps on either side of it.
            float seam = MathF.Abs(d[0] - d[^1]);
            float near = MathF.Max(MathF.Abs(d[1] - d[0]), MathF.Abs(d[^1] - d[^2]));
            // The small constant keeps the test fair where the neighbouring steps are close to
            // zero.
            Assert.True(seam <= 2f * near + 1e-3f, $"{clip.name}: seam step {seam} against {near} beside it");
        }
        Assert.Equal(0f, Sfx.Shot.Data[^1]);
        Assert.Equal(0f, Sfx.Coin.Data[0]);
        // With four beats to a bar this is 16 * 0.6 s = 9.6 s, the middle of the range.
        Assert.InRange(Sfx.Music.length, 9.5f, 9.7f); // four bars at 100 beats a minute
    }

    [Fact]
    public void Different_sounds_differ()
    {
        Assert.False(Sfx.Shot.Data.SequenceEqual(Sfx.RifleShot.Data));
        Assert.NotEqual(Sfx.Whoosh.samples, Sfx.RopeThrow.samples);
        Assert.Throws<ArgumentException>(() => Sfx.Generate("Trumpet"));
    }
}
