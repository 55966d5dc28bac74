/*
 * Drives particle systems through a test host, checking how many particles live, where they go and
 * how they are drawn. Make adds a system that does not start by itself, and the tests then call
 * Emit or Play and advance the host by whole frames of 1/60 second. Expected counts follow from
 * burst size, rate, lifetime and the number of frames run. The preset test also attaches a
 * recording backend and compares the quads handed to it with the live particles.
 */
using System.Numerics;
using Hookline.Engine.Rendering;
using Xunit;
using Hookline.Engine.Core;

namespace Hookline.Tests.Engine.Rendering;

public class ParticleTests
{
    /// <summary>
    /// Switches playOnAwake off before setup runs, so particles appear only when a test asks for
    /// them, unless setup turns it on again.
    /// </summary>
    static ParticleSystem Make(GameHost host, Action<ParticleSystem>? setup = null)
    {
        var go = new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        setup?.Invoke(ps);
        return ps;
    }

    [Fact]
    public void Emitted_particles_live_out_their_lifetime_and_fall_under_gravity()
    {
        using var host = TestHost.Create();
        var ps = Make(host, p =>
        {
            p.startLifetime = 0.5f;
            p.startSpeed = 0f;
            p.gravityModifier = 1f;
            p.burstCount = 0;
        });
        ps.Emit(20);
        Assert.Equal(20, ps.particleCount);
        host.RunFrames(15); // 0.25 s
        Assert.Equal(20, ps.particleCount);
        float y = ps.particles[0].position.Y;
        // Free fall for 0.25 s gives -0.5 x 9.81 x 0.0625, about -0.31. The bounds use 0.23 s and
        // 0.27 s, so the result may differ by about a frame from the exact formula.
        Assert.InRange(y, -0.5f * 9.81f * 0.27f * 0.27f, -0.5f * 9.81f * 0.23f * 0.23f);
        // 15 + 16 = 31 frames, about 0.517 s, which is just past the lifetime of 0.5 s.
        host.RunFrames(16);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Play_emits_the_burst_again_each_time_and_a_loop_keeps_emitting()
    {
        using var host = TestHost.Create();
        // A lifetime of 10 s outlasts the 181 frames run here, so nothing dies and the count only
        // grows.
        var ps = Make(host, p => { p.burstCount = 5; p.startLifetime = 10f; p.duration = 1f; p.maxParticles = 100; });
        ps.Play();
        Assert.Equal(5, ps.particleCount);
        ps.Play(); // a muzzle flash restarts on every shot
        Assert.Equal(10, ps.particleCount);
        Assert.True(ps.isPlaying);
        // 61 frames are just over the duration of 1 s, so playback ends while the ten particles
        // live on.
        host.RunFrames(61);
        Assert.False(ps.isPlaying);
        Assert.Equal(10, ps.particleCount);

        ps.loop = true;
        ps.emissionRate = 30;
        ps.Play();
        host.RunFrames(120); // two cycles: a burst of 5 per cycle start and 30 a second from the rate
        // 10 particles are left from before and Play adds 5. The restart after one second adds 5
        // more, and a second restart may or may not fall within the last frame. The rate adds 59
        // or 60, so the count lies between 79 and 85.
        Assert.InRange(ps.particleCount, 10 + 5 + 5 + 59, 10 + 5 + 10 + 60);
        Assert.True(ps.isPlaying);
        // With the cap set to the present count there is no room left, and Emit drops the surplus
        // without an error.
        ps.maxParticles = ps.particleCount;
        ps.Emit(10);
        Assert.Equal(ps.maxParticles, ps.particleCount);
    }

    [Fact]
    public void Play_on_awake_waits_for_the_settings_made_after_adding_it()
    {
        using var host = TestHost.Create();
        var go = new GameObject("fx");
        // Switched off before the component is added, so playback can't begin until the preset is
        // in place.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.UsePreset(ParticlePreset.ImpactSparks);
        go.SetActive(true); // an impact effect shown on a hit
        // Activation only marks the system as playing. The burst waits for the next frame, which
        // leaves time to change settings after SetActive as well.
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);
        host.RunOneFrame();
        Assert.Equal(18, ps.particleCount);

        go.SetActive(false); // hidden again: its particles go
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Particles_leave_along_the_emitter_forward_within_the_cone()
    {
        using var host = TestHost.Create();
        var ps = Make(host, p => { p.shapeAngle = 20f; p.startSpeed = 1f; p.startLifetime = 5f; p.maxParticles = 1000; });
        ps.transform.rotation = Quat.Euler(0, 90, 0); // forward is +X
        ps.Emit(500);
        for (int i = 0; i < ps.particleCount; i++)
        {
            var v = ps.particles[i].velocity;
            // The extra 0.01 degrees allows for rounding of directions on the very edge of the
            // cone.
            Assert.True(Vec.Angle(Vector3.UnitX, v) <= 20.01f, $"{v}");
        }
    }

    [Fact]
    public void Time_scale_zero_freezes_particles()
    {
        using var host = TestHost.Create();
        var ps = Make(host, p => { p.startLifetime = 1f; p.startSpeed = 2f; });
        ps.Emit(3);
        host.TimeScale = 0;
        // Taken after Emit and before any frame, so a single step of movement at speed 2 would
        // show.
        var before = ps.particles[0].position;
        host.RunFrames(30);
        Assert.Equal(3, ps.particleCount);
        Assert.Equal(before, ps.particles[0].position);
    }

    [Theory]
    [InlineData(ParticlePreset.MuzzleFlash, true)]
    [InlineData(ParticlePreset.ImpactSparks, true)]
    [InlineData(ParticlePreset.Dust, false)]
    public void Presets_draw_as_billboards_that_fade_out(ParticlePreset preset, bool additive)
    {
        var rec = new RecordingBackend();
        using var host = TestHost.Create(render: new RenderSystem(rec));
        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(0, 1, -5);
        camGo.AddComponent<Camera>();
        var ps = Make(host, p => p.UsePreset(preset));
        ps.transform.position = new Vector3(0, 1, 0);
        ps.Play();
        int n = ps.particleCount;
        Assert.True(n > 0);
        host.RunOneFrame();
        // The recording backend clears its views when a frame begins, so index 0 is the only
        // camera's view of the latest frame.
        var v = rec.views[0];
        // A preset uses one blend mode, so the whole count has to be in one list and none in the
        // other.
        Assert.Equal(additive ? 0 : ps.particleCount, v.blendedQuads);
        Assert.Equal(additive ? ps.particleCount : 0, v.additiveQuads);
        // each billboard is a quad in front of the camera, round ones square to the view
        var q = v.particles;
        // Corners 0 and 2 lie diagonally across the quad. The camera looks along +Z, so equal Z
        // means the quad faces it squarely. Stretched particles follow their velocity and are left
        // out.
        if (ps.velocityStretch == 0)
            Assert.Equal(0f, (q[2].position - q[0].position).Z, 3);
        Assert.True(ps.endColor.a == 0);
        // 200 frames are about 3.3 s, enough for each preset to stop emitting and for its last
        // particles to die.
        host.RunFrames(200);
        Assert.Equal(0, ps.particleCount);
    }
}
