using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering;

/// <summary>A value picked uniformly between two bounds; a single float converts to a fixed value.</summary>
public readonly record struct ParticleRange(float min, float max)
{
    public static implicit operator ParticleRange(float v) => new(v, v);
    public float Pick() => min == max ? min : Rng.Range(min, max);
}

public enum ParticlePreset { MuzzleFlash, ImpactSparks, Dust }

/// <summary>
/// Simple CPU particles drawn as camera-facing billboards. Play starts (or restarts) a cycle that emits
/// its burst at once and then <see cref="emissionRate"/> per second; particles live in world space.
/// </summary>
public sealed class ParticleSystem : Component
{
    public float duration { get; set; } = 1f;
    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;
    /// <summary>Particles emitted when a cycle starts.</summary>
    public int burstCount { get; set; } = 10;
    /// <summary>Particles per second while a cycle runs.</summary>
    public float emissionRate { get; set; }
    public int maxParticles { get; set; } = 500;

    public ParticleRange startLifetime { get; set; } = new(0.4f, 0.8f);
    public ParticleRange startSpeed { get; set; } = new(1f, 3f);
    public ParticleRange startSize { get; set; } = new(0.1f, 0.2f);
    public Color startColor { get; set; } = Color.white;
    /// <summary>Colour (and alpha) at the end of a particle's life; it blends from <see cref="startColor"/>.</summary>
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Size at the end of life relative to the start size.</summary>
    public float endSizeMultiplier { get; set; } = 1f;
    /// <summary>Multiplier of 9.81 m/s² downwards.</summary>
    public float gravityModifier { get; set; }
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag { get; set; }
    /// <summary>Half-angle in degrees of the emission cone around the object's forward; 180 emits in all directions.</summary>
    public float shapeAngle { get; set; } = 25f;
    /// <summary>Particles start within this distance of the object.</summary>
    public float shapeRadius { get; set; }
    /// <summary>Add light instead of blending over (flashes, sparks).</summary>
    public bool additive { get; set; }
    /// <summary>Above 0, particles stretch along their motion by speed * this (sparks).</summary>
    public float velocityStretch { get; set; }

    internal struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size;
    }

    internal Particle[] particles = new Particle[16];
    internal int count;
    float time, emitDebt;
    bool playing, playPending;

    public bool isPlaying => playing || (playPending && playOnAwake);
    /// <summary>Playing or still showing particles.</summary>
    public bool isAlive => playing || count > 0;
    public int particleCount => count;

    protected internal override void OnEnable()
    {
        RenderSystem.Of(this)?.particleSystems.Add(this);
        // played at the next simulation step, so settings made right after AddComponent apply
        playPending = playOnAwake;
    }

    protected internal override void OnDisable()
    {
        RenderSystem.Of(this)?.particleSystems.Remove(this);
        playing = false;
        playPending = false;
        count = 0;
    }

    /// <summary>Starts a fresh cycle (a running one restarts): the burst is emitted now.</summary>
    public void Play()
    {
        playPending = false;
        playing = true;
        time = 0;
        emitDebt = 0;
        if (burstCount > 0) Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        playPending = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles now, at the object's position, whether playing or not.</summary>
    public void Emit(int n)
    {
        if (n <= 0 || owner is null) return;
        var t = transform;
        var origin = t.position;
        var rot = t.rotation;
        for (int i = 0; i < n && count < maxParticles; i++)
        {
            if (count == particles.Length) Array.Resize(ref particles, Math.Min(maxParticles, particles.Length * 2));
            var dir = Vector3.Transform(ConeDirection(shapeAngle), rot);
            var p = origin + (shapeRadius > 0 ? Rng.insideUnitSphere * shapeRadius : Vector3.Zero);
            particles[count++] = new Particle
            {
                position = p,
                velocity = dir * startSpeed.Pick(),
                age = 0,
                lifetime = MathF.Max(1e-3f, startLifetime.Pick()),
                size = startSize.Pick(),
            };
        }
    }

    static Vector3 ConeDirection(float halfAngleDeg)
    {
        float maxAngle = Math.Clamp(halfAngleDeg, 0f, 180f) * Mathf.Deg2Rad;
        // uniform over the spherical cap around +Z
        float cosMax = MathF.Cos(maxAngle);
        float z = cosMax + (1 - cosMax) * Rng.value;
        float phi = Rng.Range(0f, 2 * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    /// <summary>Advances the particles by dt seconds of game time (called by the render system each frame).</summary>
    public void Simulate(float dt)
    {
        if (playPending) { playPending = false; if (playOnAwake) Play(); }
        if (dt <= 0) return;
        if (playing)
        {
            time += dt;
            if (emissionRate > 0)
            {
                emitDebt += emissionRate * dt;
                int n = (int)emitDebt;
                emitDebt -= n;
                Emit(n);
            }
            if (time >= duration)
            {
                if (loop) { time -= duration; if (burstCount > 0) Emit(burstCount); }
                else playing = false;
            }
        }
        var g = new Vector3(0, -9.81f * gravityModifier, 0);
        float keep = drag > 0 ? MathF.Max(0, 1 - drag * dt) : 1f;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
        }
    }

    internal Color ColorAt(float life01) => Color.Lerp(startColor, endColor, life01);
    internal float SizeAt(in Particle p) => p.size * Mathf.LerpUnclamped(1f, endSizeMultiplier, p.age / p.lifetime);

    /// <summary>Sets the look and motion of one of the stock effects (call before Play).</summary>
    public void UsePreset(ParticlePreset preset)
    {
        switch (preset)
        {
            case ParticlePreset.MuzzleFlash:
                duration = 0.05f; loop = false; burstCount = 8; emissionRate = 0;
                startLifetime = new(0.04f, 0.09f); startSpeed = new(1f, 4f); startSize = new(0.12f, 0.28f);
                startColor = new Color(1f, 0.85f, 0.45f); endColor = new Color(1f, 0.35f, 0.05f, 0f);
                endSizeMultiplier = 1.6f; gravityModifier = 0; drag = 0; shapeAngle = 12f; shapeRadius = 0.02f;
                additive = true; velocityStretch = 0.03f;
                break;
            case ParticlePreset.ImpactSparks:
                duration = 0.1f; loop = false; burstCount = 18; emissionRate = 0;
                startLifetime = new(0.15f, 0.45f); startSpeed = new(3f, 8f); startSize = new(0.025f, 0.05f);
                startColor = new Color(1f, 0.9f, 0.55f); endColor = new Color(1f, 0.4f, 0.1f, 0f);
                endSizeMultiplier = 0.6f; gravityModifier = 1f; drag = 1.5f; shapeAngle = 70f; shapeRadius = 0.02f;
                additive = true; velocityStretch = 0.045f;
                break;
            case ParticlePreset.Dust:
                duration = 0.3f; loop = false; burstCount = 12; emissionRate = 0;
                startLifetime = new(0.6f, 1.3f); startSpeed = new(0.3f, 1.2f); startSize = new(0.25f, 0.5f);
                startColor = new Color(0.62f, 0.58f, 0.52f, 0.55f); endColor = new Color(0.62f, 0.58f, 0.52f, 0f);
                endSizeMultiplier = 2.4f; gravityModifier = -0.03f; drag = 2f; shapeAngle = 80f; shapeRadius = 0.15f;
                additive = false; velocityStretch = 0;
                break;
        }
    }
}
