using Hookline.Engine.Core;
using System.Numerics;

namespace Hookline.Engine.Animation;

/// <summary>Writes the pose of a clip at a normalized time (0..1 over one pass) into <paramref name="pose"/>, which arrives reset.</summary>
public delegate void PoseSampler(float normalizedTime, Pose pose);

/// <summary>
/// One animation: a length in seconds, a loop flag, a playback speed, timed callbacks and, for posed
/// figures, a function that gives the pose at a point in the clip.
/// </summary>
public sealed class AnimationClip
{
    float clipLength = 1f;

    public string name;

    /// <summary>Seconds of one pass at speed 1. Never zero: a zero-length clip would loop forever in one frame.</summary>
    public float length
    {
        get => clipLength;
        set => clipLength = value > MinLength ? value : MinLength;
    }

    public bool loop;
    /// <summary>Playback rate of this clip; negative rates are treated as 0.</summary>
    public float speed = 1f;
    public readonly List<AnimationEvent> events = new();
    public PoseSampler? sampler;

    public const float MinLength = 1e-3f;

    public AnimationClip(string name, float length, bool loop = false, PoseSampler? sampler = null)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
        this.sampler = sampler;
    }

    /// <summary>Adds a callback at <paramref name="time"/> seconds into the clip (clamped to the clip).</summary>
    public AnimationEvent AddEvent(float time, string functionName, string? stringParameter = null)
    {
        var e = new AnimationEvent { time = time, functionName = functionName, stringParameter = stringParameter ?? "" };
        events.Add(e);
        return e;
    }

    /// <summary>Adds a callback at the clip's end.</summary>
    public AnimationEvent AddEventAtEnd(string functionName, string? stringParameter = null) =>
        AddEvent(length, functionName, stringParameter);

    public AnimationEvent AddEvent(AnimationEvent e)
    {
        events.Add(e);
        return e;
    }

    public override string ToString() => $"{name} ({length:0.###} s{(loop ? ", loop" : "")})";
}

/// <summary>
/// A callback of a clip: at <see cref="time"/> seconds the operation <see cref="functionName"/> is called on
/// the components of the animator's object. An operation with one string, int, float or
/// <see cref="AnimationEvent"/> argument gets the matching parameter; otherwise a parameterless one is called.
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;

    public override string ToString() => $"{functionName}@{time:0.###}";
}

/// <summary>Local rotations per bone (relative to the rest pose) and an offset of the root bone.</summary>
public sealed class Pose
{
    public readonly Quaternion[] rotations;
    public Vector3 rootOffset;

    public Pose(int boneCount)
    {
        rotations = new Quaternion[boneCount];
        Reset();
    }

    public int Count => rotations.Length;

    public void Reset()
    {
        Array.Fill(rotations, Quaternion.Identity);
        rootOffset = Vector3.Zero;
    }

    public void CopyFrom(Pose other)
    {
        int n = Math.Min(rotations.Length, other.rotations.Length);
        Array.Copy(other.rotations, rotations, n);
        rootOffset = other.rootOffset;
    }

    /// <summary>Moves this pose towards <paramref name="other"/> by <paramref name="weight"/> (0 keeps this, 1 becomes other).</summary>
    public void BlendTowards(Pose other, float weight)
    {
        if (weight <= 0f) return;
        if (weight >= 1f) { CopyFrom(other); return; }
        int n = Math.Min(rotations.Length, other.rotations.Length);
        for (int i = 0; i < n; i++) rotations[i] = Quaternion.Slerp(rotations[i], other.rotations[i], weight);
        rootOffset = Vec.LerpUnclamped(rootOffset, other.rootOffset, weight);
    }
}

/// <summary>Something an <see cref="Animator"/> poses each frame, such as a skeleton of bones.</summary>
public interface IPoseTarget
{
    int BoneCount { get; }
    void ApplyPose(Pose pose);
}
