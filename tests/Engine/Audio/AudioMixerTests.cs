/*
 * Checks how volumes in decibels become the gain a source is heard at. The mixer tests set exposed
 * parameters by name and read the gain of the groups behind them; the source test also needs a
 * host, because the mixer is installed on its audio system. Gains multiply from the source through
 * its group and the group's parents up to Master.
 */
using Xunit;
using Hookline.Engine.Audio;
using Hookline.Engine.Core;
using Hookline.Game.Content;

namespace Hookline.Tests.Engine.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Gain is 10^(dB/20), so -20 gives 0.1. At -80 that formula would give 0.0001, but the result
    /// must be exactly silent, and four decimals are enough to tell the two apart.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-10f, 0.316228f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(20f, 10f)]
    public void Decibels_convert_to_gain_with_minus_80_as_silence(float db, float gain)
    {
        Assert.Equal(gain, AudioMixer.DbToGain(db), 4);
    }

    [Fact]
    public void The_game_mixer_exposes_sound_and_music_and_refuses_unknown_names()
    {
        var m = GameSounds.CreateMixer();
        Assert.Equal(new[] { "Master", "Sound", "Music" }, m.ExposedParameters);
        Assert.True(m.SetFloat("Sound", -10f));
        Assert.True(m.SetFloat("Music", -80f));
        Assert.True(m.GetFloat("Sound", out var s));
        Assert.Equal(-10f, s);
        Assert.Equal(0f, m.FindGroup("Music")!.EffectiveGain);
        Assert.Equal(0.316228f, m.FindGroup("Sound")!.EffectiveGain, 4);

        Assert.False(m.SetFloat("sound", 0f)); // names are exact
        Assert.False(m.GetFloat("Voices", out _));
        // The refused calls must leave the stored value alone.
        Assert.True(m.GetFloat("Sound", out s));
        Assert.Equal(-10f, s);

        Assert.True(m.SetFloat("Sound", -200f)); // clamped to silence
        Assert.True(m.GetFloat("Sound", out s));
        Assert.Equal(-80f, s);
        // Clearing returns the parameter to 0 dB, full gain, and not to the value set before.
        Assert.True(m.ClearFloat("Sound"));
        Assert.True(m.GetFloat("Sound", out s));
        Assert.Equal(0f, s);
    }

    [Fact]
    public void A_source_plays_at_its_volume_times_its_group_and_the_master()
    {
        using var host = TestHost.Create();
        var mixer = host.GetSystem<AudioSystem>().Mixer = GameSounds.CreateMixer();
        var music = new GameObject("music").AddComponent<AudioSource>();
        music.outputAudioMixerGroup = mixer.FindGroup("Music");
        music.volume = 0.5f;
        var sfx = new GameObject("sfx").AddComponent<AudioSource>(); // no group: the "Sound" group

        mixer.SetFloat("Music", -20f);
        mixer.SetFloat("Sound", -80f);
        // 0.5 volume × 0.1 for Music × 1 for Master; halving Master below brings it to 0.025.
        Assert.Equal(0.05f, music.GetEffectiveGain(), 5);
        Assert.Equal(0f, sfx.GetEffectiveGain());

        mixer.SetFloat("Sound", 0f);
        mixer.SetFloat("Master", -6.0206f);
        Assert.Equal(0.025f, music.GetEffectiveGain(), 4);
        Assert.Equal(0.5f, sfx.GetEffectiveGain(), 4);
        sfx.mute = true;
        Assert.Equal(0f, sfx.GetEffectiveGain());
        Assert.Same(mixer, AudioMixer.Main);
    }

    [Fact]
    public void Groups_nest_and_their_gains_multiply()
    {
        var m = GameSounds.CreateMixer();
        var ui = m.AddGroup("UI", m.FindGroup("Sound"));
        // A group's volume can be set by name only after it has been exposed.
        m.ExposeVolume("UI", ui);
        m.SetFloat("UI", -20f);
        m.SetFloat("Sound", -20f);
        // 0.1 for UI × 0.1 for its parent Sound, with Master untouched at 1.
        Assert.Equal(0.01f, ui.EffectiveGain, 5);
        Assert.Equal("Master/Sound/UI", ui.ToString());
        Assert.Equal(new[] { ui }, m.FindMatchingGroups("Sound/UI"));
        // The name is refused even though no parent is given here, so group names are unique
        // across the mixer, not just under one parent.
        Assert.Throws<ArgumentException>(() => m.AddGroup("UI"));
    }
}
