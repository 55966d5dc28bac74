/*
 * Checks sound playback without a real audio device. A host runs fixed frames, and since a default
 * frame is 1/60 s, clip lengths turn into exact frame counts. The sources are asked for their
 * state through isPlaying, time and GetEffectiveGain, while the AudioSystem reports how many
 * voices it holds. Tests that look at samples call Mix themselves, in the device's place. A host
 * has to exist before a source is created, because game objects belong to the current host.
 */
using System.Numerics;
using Xunit;
using Hookline.Engine.Audio;
using Hookline.Engine.Core;
using Hookline.Game.Content;
using Hookline.Engine.Physics;
using Hookline.Engine.Platform;

namespace Hookline.Tests.Engine.Audio;

public class AudioSourceTests
{
    /// <summary>Half a second of a constant level, easy to check in a mix.</summary>
    static AudioClip Flat(float seconds = 0.5f, float level = 0.5f) =>
        new("flat", Enumerable.Repeat(level, (int)Math.Round(seconds * AudioClip.DefaultFrequency)).ToArray());

    /// <summary>
    /// Automatic start is switched off so that only an explicit Play begins the clip. With no clip
    /// given, the source can still carry one-shots.
    /// </summary>
    static AudioSource Source(AudioClip? clip = null)
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        return s;
    }

    [Fact]
    public void A_clip_played_once_stops_after_its_length()
    {
        using var host = TestHost.Create();
        var s = Source(Flat(0.5f));
        // This frame passes before Play, so it does not count towards the clip: 0.5 s is 30 frames
        // from Play onwards.
        host.RunOneFrame();
        s.Play();
        Assert.True(s.isPlaying);
        host.RunFrames(29);
        Assert.True(s.isPlaying);
        Assert.Equal(29 / 60f, s.time, 4);
        host.RunOneFrame(); // 30 frames of 1/60 s
        Assert.False(s.isPlaying);
        Assert.Equal(0, host.GetSystem<AudioSystem>().ActiveVoiceCount);
        Assert.False(host.GetSystem<AudioSystem>().DeviceReady);
    }

    [Fact]
    public void One_shots_overlap_the_clip_and_keep_the_source_playing_until_the_last_ends()
    {
        using var host = TestHost.Create();
        var s = Source(Flat(0.2f));
        // Both sounds start before the first frame. The clip lasts 0.2 * 60 = 12 frames and the
        // one-shot 0.5 * 60 = 30, so frame 15 lies between the two ends.
        s.Play();
        s.PlayOneShot(Flat(0.5f), 0.5f);
        s.PlayOneShot(null); // nothing to play: ignored
        host.RunFrames(15);
        Assert.True(s.isPlaying); // the clip ended at 12 frames, the one-shot is still sounding
        // The time follows the clip alone and is back at 0 once that ends, even while a one-shot
        // keeps isPlaying true.
        Assert.Equal(0f, s.time);
        host.RunFrames(15);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Playback_follows_real_time_and_pitch()
    {
        using var host = TestHost.Create();
        var s = Source(Flat(0.5f));
        // Double pitch uses up the 0.5 s clip in 0.25 s, which is 15 frames.
        s.pitch = 2f;
        s.Play();
        host.TimeScale = 0; // a paused game still plays its sounds
        host.RunFrames(14);
        Assert.True(s.isPlaying);
        host.RunOneFrame(); // 15 frames at double speed
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Looping_plays_on_stop_ends_at_once_and_pause_holds_the_position()
    {
        using var host = TestHost.Create();
        var s = Source(Flat(0.5f));
        s.loop = true;
        s.Play();
        // 45 frames are 0.75 s. The position wraps at 0.5 s, which leaves 0.25 s into the second
        // round.
        host.RunFrames(45);
        Assert.True(s.isPlaying);
        Assert.Equal(0.25f, s.time, 3);

        s.Pause();
        Assert.False(s.isPlaying);
        // Another 0.5 s goes by while paused. That is a whole loop, so the pause itself is proved
        // by isPlaying being false just before, as a running loop would also read 0.25 here.
        host.RunFrames(30);
        Assert.Equal(0.25f, s.time, 3);
        s.UnPause();
        Assert.True(s.isPlaying);

        s.Stop();
        Assert.False(s.isPlaying);
        host.RunOneFrame();
        Assert.Equal(0, host.GetSystem<AudioSystem>().ActiveVoiceCount);
    }

    [Fact]
    public void Play_on_awake_starts_with_the_object_and_hiding_the_object_stops_it()
    {
        using var host = TestHost.Create();
        var go = new GameObject("radio");
        var s = go.AddComponent<AudioSource>();
        // The clip arrives after AddComponent and still plays, so the automatic start has to pick
        // it up no later than the first frame.
        s.clip = Flat(1f);
        s.loop = true;
        host.RunOneFrame();
        Assert.True(s.isPlaying);
        go.SetActive(false);
        Assert.False(s.isPlaying);
        s.PlayOneShot(Flat());
        s.Play();
        Assert.False(s.isPlaying); // a hidden source stays silent
        // Showing the object starts the looping clip again at once, as no frame runs before the
        // check.
        go.SetActive(true);
        Assert.True(s.isPlaying);
        EngineObject.Destroy(go);
        // Destruction waits for the end of a frame, so one must run before the voices are counted.
        host.RunOneFrame();
        Assert.Equal(0, host.GetSystem<AudioSystem>().ActiveVoiceCount);
    }

    [Fact]
    public void Spatial_sources_fade_with_distance_from_the_listener()
    {
        using var host = TestHost.Create();
        new GameObject("camera").AddComponent<AudioListener>();
        var s = Source(Flat());
        s.transform.position = new Vector3(10, 0, 0);
        Assert.Equal(1f, s.GetEffectiveGain()); // 2D by default
        s.spatialBlend = 1f;
        Assert.Equal(0.1f, s.GetEffectiveGain(), 4); // minDistance 1 / 10
        // Half a blend mixes the flat and the distance gain evenly: 0.5 * 1 + 0.5 * 0.1 = 0.55.
        s.spatialBlend = 0.5f;
        Assert.Equal(0.55f, s.GetEffectiveGain(), 4);
        s.spatialBlend = 1f;
        // Inside the minimum distance of 1 the gain stays at 1. A bare 1 / 0.5 would give 2.
        s.transform.position = new Vector3(0, 0, 0.5f);
        Assert.Equal(1f, s.GetEffectiveGain(), 4);
        // Far away the gain is exactly 0, not just small: 1 / 600 would be about 0.0017 and fail
        // this check.
        s.transform.position = new Vector3(0, 0, 600);
        Assert.Equal(0f, s.GetEffectiveGain());
    }

    [Fact]
    public void The_mix_applies_gains_and_pans_towards_the_source_side()
    {
        using var host = TestHost.Create();
        var audio = host.GetSystem<AudioSystem>();
        audio.MixWithoutDevice = true;
        audio.Mixer = GameSounds.CreateMixer();
        // The mixer value is in decibels: 10^(-6.0206 / 20) is 0.5. With the clip level of 0.5 and
        // the source volume of 0.5 the samples come to 0.125.
        audio.Mixer.SetFloat("Sound", -6.0206f);
        var s = Source(Flat(0.5f, 0.5f));
        s.volume = 0.5f;
        s.Play();
        // Room for 64 stereo frames, left and right in turn, so lr[0] is left and lr[1] is right.
        var lr = new float[64 * 2];
        audio.Mix(lr, 64, 44100);
        Assert.All(lr, x => Assert.Equal(0.125f, x, 4));

        new GameObject("ears").AddComponent<AudioListener>(); // at the origin, right is +X
        // At distance 1 there is no fading yet, so only the pan changes the result: silence on the
        // left, the full 0.125 on the right.
        s.transform.position = new Vector3(1, 0, 0);
        s.spatialBlend = 1f;
        audio.Mix(lr, 64, 44100);
        Assert.Equal(0f, lr[0], 4);
        Assert.Equal(0.125f, lr[1], 4);

        // The buffer still holds the last mix. A disabled system must overwrite it with zeros, and
        // the source goes on playing meanwhile.
        audio.Enabled = false;
        audio.Mix(lr, 64, 44100);
        Assert.All(lr, x => Assert.Equal(0f, x));
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void A_finished_sound_played_again_elsewhere_belongs_only_to_its_new_source()
    {
        using var host = TestHost.Create();
        var audio = host.GetSystem<AudioSystem>();
        var first = Source(Flat(0.1f));
        first.Play();
        first.PlayOneShot(Flat(0.1f));
        host.RunFrames(7); // both ended: their voices are free to be played again
        Assert.False(first.isPlaying);

        var second = Source(Flat(0.5f));
        second.loop = true;
        second.Play();
        second.PlayOneShot(Flat(0.2f));
        // Six frames are 0.1 s, so the 0.2 s one-shot is still sounding beside the loop. Those are
        // the two voices counted below.
        host.RunFrames(6);
        // the first source keeps no hold on what it played: no time, no stop, no seek reaches the second
        Assert.Equal(0f, first.time);
        first.time = 0.4f;
        first.Stop();
        Assert.True(second.isPlaying);
        Assert.Equal(0.1f, second.time, 3);
        Assert.Equal(2, audio.ActiveVoiceCount);
        // Stop ends the one-shot as well as the clip, and the count drops without a frame being
        // run.
        second.Stop();
        Assert.Equal(0, audio.ActiveVoiceCount);
    }

    [Fact]
    public void A_sound_still_draining_to_the_device_is_not_played_again_until_it_is_out()
    {
        using var host = TestHost.Create();
        var audio = host.GetSystem<AudioSystem>();
        audio.MixWithoutDevice = true;
        var first = Source(Flat(0.05f, 0.25f));
        first.Play();
        // The clip is 3 frames long, so game time is past its end, but Mix has not yet been called
        // to take its samples.
        host.RunFrames(4); // over in game time, still owed to the device
        Assert.False(first.isPlaying);
        var second = Source(Flat(0.5f, 0.5f));
        second.Play();
        Assert.Equal(2, audio.ActiveVoiceCount);
        var lr = new float[64 * 2];
        audio.Mix(lr, 64, 44100);
        // The two flat levels add up, 0.25 + 0.5. Had the second sound taken over the first one's
        // voice, the sum would be missing 0.25.
        Assert.Equal(0.75f, lr[0], 4); // both heard
    }

    [Fact]
    public void A_one_shot_at_a_point_cleans_up_after_itself()
    {
        using var host = TestHost.Create();
        var s = AudioSource.PlayClipAtPoint(Flat(0.5f), new Vector3(3, 0, 0));
        // The object is kept in a variable because the check after its destruction needs it.
        var go = s.gameObject;
        Assert.True(s.isPlaying);
        // The sound takes 30 frames. The object may outlive it briefly, but has to be gone within
        // the 6 frames that follow.
        host.RunFrames(31);
        Assert.False(s.isPlaying);
        host.RunFrames(6);
        Assert.False(go.Alive());
    }

    /// <summary>Brings in the audio system from inside a physics step and plays at once.</summary>
    sealed class ContactSounds : HostSystem
    {
        public AudioSource? source;
        public int steps;
        public override void OnPhysicsStep(float dt)
        {
            steps++;
            // Only the first step adds the system and plays. Later steps are just counted, to show
            // that the stepping goes on.
            if (steps != 1) return;
            Host.AddSystem(new AudioSystem());
            source!.PlayOneShot(Flat(0.1f));
        }
    }

    [Fact]
    public void A_first_sound_from_inside_a_physics_step_does_not_upset_that_step()
    {
        using var host = new GameHost(new FixedClock(0.02), new FakeDevice()) { RethrowErrors = true }; // one physics step a frame
        host.AddSystem(new PhysicsWorld());
        // The source is made while no audio system exists, so it must cope with one that arrives
        // later.
        var contacts = new ContactSounds { source = Source() };
        host.AddSystem(contacts);
        Assert.Null(host.FindSystem<AudioSystem>());
        host.RunFrames(3);
        Assert.Equal(3, contacts.steps);
        // Three frames of 0.02 s make 0.06 s, less than the 0.1 s of the sound.
        Assert.True(contacts.source!.isPlaying);
    }
}
