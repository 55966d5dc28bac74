using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Kits.Rope;

/// <summary>
/// The thrown rope's curve at a moment of its flight: the tip travels from start to end over
/// <see cref="shootTime"/>, and a sine wave runs along the line and dies out over <see cref="settleTime"/>.
/// Pure maths, so the renderer and the tests share it.
/// </summary>
public struct RopeShape
{
    public float shootTime;
    public float settleTime;
    public float waveAmplitude;
    /// <summary>Whole waves along the rope's length.</summary>
    public float waveFrequency;
    /// <summary>How fast the wave crests run along the rope, in waves per second.</summary>
    public float waveSpeed;

    /// <summary>How far the tip has got, 0 to 1.</summary>
    public readonly float Reach(float age) => shootTime <= 0f ? 1f : Mathf.Clamp01(age / shootTime);

    /// <summary>The wave's amplitude at this age: full at the throw, eased down to exactly zero at settleTime.</summary>
    public readonly float Amplitude(float age)
    {
        if (settleTime <= 0f || age >= settleTime) return 0f;
        float k = 1f - Mathf.Clamp01(age / settleTime);
        return waveAmplitude * k * k;
    }

    /// <summary>Fills points[0..count) along the rope from start (first) to end (last).</summary>
    public readonly void Fill(Vector3 start, Vector3 end, float age, Vector3[] points, int count)
    {
        if (count <= 0) return;
        if (count == 1) { points[0] = start; return; }
        var span = end - start;
        var tip = start + span * Reach(age);
        float amp = Amplitude(age);
        Vector3 lift = Vector3.Zero, side = Vector3.Zero;
        if (amp > 0f) Perpendiculars(span, out lift, out side);
        for (int i = 0; i < count; i++)
        {
            float s = (float)i / (count - 1);
            var p = Vec.LerpUnclamped(start, tip, s);
            if (amp > 0f)
            {
                // Pinned at both ends; the side sway lags the lift a quarter wave so the throw reads as a twist.
                float phase = 2f * MathF.PI * (waveFrequency * s - waveSpeed * age);
                float envelope = MathF.Sin(MathF.PI * s);
                p += (lift * MathF.Sin(phase) + side * (0.5f * MathF.Cos(phase))) * (amp * envelope);
            }
            points[i] = p;
        }
        // Exactly on the hand and the tip, whatever rounding did along the way.
        points[0] = start;
        points[count - 1] = tip;
    }

    static void Perpendiculars(Vector3 span, out Vector3 lift, out Vector3 side)
    {
        var dir = span.Normalized();
        if (dir == Vector3.Zero) { lift = Vector3.UnitY; side = Vector3.UnitX; return; }
        var refUp = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        side = Vector3.Normalize(Vector3.Cross(refUp, dir));
        lift = Vector3.Normalize(Vector3.Cross(dir, side));
    }
}
