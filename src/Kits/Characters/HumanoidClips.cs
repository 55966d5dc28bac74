using System.Numerics;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;

namespace Hookline.Kits.Characters;

/// <summary>
/// Procedural poses of the humanoid rig as functions of a clip's normalized time. Angles are degrees.
/// Conventions: <c>Swing</c> moves a hanging limb forward (negative: backward), <c>Bend</c> folds a
/// knee backward, <c>Lean</c> tips an upright segment forward, <c>Out</c> lifts a limb away from the body
/// sideways, <c>Turn</c> yaws to the figure's right. Root offsets are metres for a 1.8 m figure.
/// </summary>
public static class HumanoidClips
{
    const float Tau = MathF.PI * 2f;

    static Quaternion Swing(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -deg * Mathf.Deg2Rad);
    static Quaternion Lean(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * Mathf.Deg2Rad);
    static Quaternion Bend(float deg) => Swing(-deg);
    static Quaternion Turn(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * Mathf.Deg2Rad);
    static Quaternion Out(float deg, bool left) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (left ? -deg : deg) * Mathf.Deg2Rad);

    /// <summary>An arm swung forward by <paramref name="swing"/> after being lifted out by <paramref name="outward"/>.</summary>
    static Quaternion Arm(float swing, float outward, bool left) => Swing(swing) * Out(outward, left);

    static void Set(Pose p, HumanBone b, Quaternion q) => p.rotations[(int)b] = q;

    static float Smooth(float x)
    {
        x = Mathf.Clamp01(x);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Eased value through keys (times ascending from 0 to 1).</summary>
    static float Keys(float p, float[] t, float[] v)
    {
        if (p <= t[0]) return v[0];
        for (int i = 1; i < t.Length; i++)
            if (p <= t[i]) return Mathf.LerpUnclamped(v[i - 1], v[i], Smooth((p - t[i - 1]) / (t[i] - t[i - 1])));
        return v[^1];
    }

    /// <summary>Relaxed standing: arms a little away from the body, elbows soft.</summary>
    static void Stance(Pose p, float armOut = 7f, float elbow = 8f)
    {
        Set(p, HumanBone.LeftUpperArm, Arm(0, armOut, true));
        Set(p, HumanBone.RightUpperArm, Arm(0, armOut, false));
        Set(p, HumanBone.LeftLowerArm, Swing(elbow));
        Set(p, HumanBone.RightLowerArm, Swing(elbow));
    }

    static void Legs(Pose p, float leftSwing, float leftKnee, float rightSwing, float rightKnee, float footLevel = 0.6f)
    {
        Set(p, HumanBone.LeftUpperLeg, Swing(leftSwing));
        Set(p, HumanBone.LeftLowerLeg, Bend(leftKnee));
        Set(p, HumanBone.LeftFoot, Swing((leftKnee - leftSwing) * footLevel));
        Set(p, HumanBone.RightUpperLeg, Swing(rightSwing));
        Set(p, HumanBone.RightLowerLeg, Bend(rightKnee));
        Set(p, HumanBone.RightFoot, Swing((rightKnee - rightSwing) * footLevel));
    }

    public static void Idle(float t, Pose p)
    {
        float breath = MathF.Sin(t * Tau);
        Stance(p, 7f + 1.2f * breath, 8f + breath);
        Set(p, HumanBone.Chest, Lean(-1.2f * breath));
        Set(p, HumanBone.Head, Lean(0.8f * breath));
        Set(p, HumanBone.Spine, Turn(1.5f * MathF.Sin(t * Tau * 0.5f)));
        Legs(p, 2f, 3f, -1f, 3f);
        p.rootOffset = new Vector3(0.006f * MathF.Sin(t * Tau * 0.5f), -0.005f * (1f - breath), 0);
    }

    public static void Walk(float t, Pose p) => Gait(t, p, legs: 25f, knee: 40f, arms: 20f, elbow: 15f, lean: 3f, bob: 0.03f, twist: 5f);

    public static void Run(float t, Pose p) => Gait(t, p, legs: 42f, knee: 80f, arms: 42f, elbow: 85f, lean: 12f, bob: 0.06f, twist: 8f);

    static void Gait(float t, Pose p, float legs, float knee, float arms, float elbow, float lean, float bob, float twist)
    {
        float phi = t * Tau, s = MathF.Sin(phi), c = MathF.Cos(phi);
        // A leg bends its knee while it swings forward.
        Legs(p, legs * s, 6f + knee * MathF.Max(0f, c), -legs * s, 6f + knee * MathF.Max(0f, -c));
        Set(p, HumanBone.LeftUpperArm, Arm(-arms * s, 8f, true));
        Set(p, HumanBone.RightUpperArm, Arm(arms * s, 8f, false));
        Set(p, HumanBone.LeftLowerArm, Swing(elbow + 10f * MathF.Max(0f, -s)));
        Set(p, HumanBone.RightLowerArm, Swing(elbow + 10f * MathF.Max(0f, s)));
        Set(p, HumanBone.Hips, Turn(twist * s));
        Set(p, HumanBone.Spine, Lean(lean * 0.4f) * Turn(-twist * 0.6f * s));
        Set(p, HumanBone.Chest, Lean(lean * 0.6f) * Turn(-twist * 0.6f * s));
        Set(p, HumanBone.Head, Lean(-lean * 0.7f));
        p.rootOffset = new Vector3(0, -bob * s * s, 0);
    }

    static readonly float[] AtkT = { 0f, 0.3f, 0.45f, 0.6f, 1f };
    static readonly float[] AtkArm = { 0f, 150f, 40f, 12f, 0f };
    static readonly float[] AtkArmOut = { 7f, 20f, -12f, -20f, 7f };
    static readonly float[] AtkElbow = { 8f, 65f, 8f, 20f, 8f };
    static readonly float[] AtkTwist = { 0f, -25f, 28f, 30f, 0f };
    static readonly float[] AtkLean = { 0f, -6f, 15f, 12f, 0f };
    static readonly float[] AtkStep = { 0f, 5f, 22f, 20f, 0f };

    /// <summary>A right-handed overhead swing: wind up, strike at about 0.45, follow through, recover.</summary>
    public static void MeleeAttack(float t, Pose p)
    {
        Stance(p);
        float step = Keys(t, AtkT, AtkStep);
        Set(p, HumanBone.RightUpperArm, Arm(Keys(t, AtkT, AtkArm), Keys(t, AtkT, AtkArmOut), false));
        Set(p, HumanBone.RightLowerArm, Swing(Keys(t, AtkT, AtkElbow)));
        Set(p, HumanBone.LeftUpperArm, Arm(step, 20f, true));
        Set(p, HumanBone.LeftLowerArm, Swing(40f));
        Set(p, HumanBone.Chest, Turn(Keys(t, AtkT, AtkTwist)) * Lean(Keys(t, AtkT, AtkLean)));
        Set(p, HumanBone.Spine, Turn(Keys(t, AtkT, AtkTwist) * 0.4f));
        Legs(p, step, step * 1.2f, -step * 0.5f, 8f);
        p.rootOffset = new Vector3(0, -0.04f * step / 22f, 0.05f * step / 22f);
    }

    static float Recoil(float t, float at) => t < at ? 0f : MathF.Exp(-(t - at) * 18f) * Smooth((t - at) * 40f);

    /// <summary>One-handed shot: the right arm comes up to aim and kicks at 0.35.</summary>
    public static void PistolShot(float t, Pose p)
    {
        Stance(p);
        float raise = Smooth(t / 0.15f), kick = Recoil(t, 0.35f);
        Set(p, HumanBone.RightUpperArm, Arm(88f * raise + 14f * kick, 4f, false));
        Set(p, HumanBone.RightLowerArm, Swing(4f + 10f * kick));
        Set(p, HumanBone.RightHand, Swing(12f * kick));
        Set(p, HumanBone.Chest, Turn(-12f * raise) * Lean(-3f * kick));
        Set(p, HumanBone.Head, Turn(10f * raise));
        Legs(p, 6f, 5f, -6f, 5f);
    }

    /// <summary>Two-handed shot: rifle to the shoulder, the left hand under it, a kick at 0.3.</summary>
    public static void RifleShot(float t, Pose p)
    {
        float raise = Smooth(t / 0.15f), kick = Recoil(t, 0.3f);
        // Right elbow out with the forearm level at the stock; left arm reaching along the barrel.
        Set(p, HumanBone.RightUpperArm, Arm(35f * raise + 6f * kick, 7f + 30f * raise, false));
        Set(p, HumanBone.RightLowerArm, Swing(8f + 55f * raise) * Out(-25f * raise, false));
        Set(p, HumanBone.LeftUpperArm, Arm(70f * raise + 6f * kick, 7f - 32f * raise, true));
        Set(p, HumanBone.LeftLowerArm, Swing(8f + 12f * raise));
        Set(p, HumanBone.Chest, Turn(-18f * raise) * Lean(2f - 4f * kick));
        Set(p, HumanBone.Head, Turn(15f * raise) * Lean(8f * raise));
        Legs(p, 10f, 8f, -8f, 6f);
        p.rootOffset = new Vector3(0, -0.02f * raise, -0.02f * kick);
    }

    /// <summary>A flinch back from a blow, peaking at 0.2 and gone by the end.</summary>
    public static void GetHit(float t, Pose p)
    {
        float b = t < 0.2f ? Smooth(t / 0.2f) : 1f - Smooth((t - 0.2f) / 0.8f);
        Stance(p, 7f + 20f * b, 8f + 40f * b);
        Set(p, HumanBone.LeftUpperArm, Arm(25f * b, 7f + 20f * b, true));
        Set(p, HumanBone.RightUpperArm, Arm(25f * b, 7f + 20f * b, false));
        Set(p, HumanBone.Spine, Lean(-8f * b));
        Set(p, HumanBone.Chest, Lean(-18f * b) * Turn(10f * b));
        Set(p, HumanBone.Head, Lean(-15f * b));
        Legs(p, 8f * b, 12f * b, -4f * b, 10f * b);
        p.rootOffset = new Vector3(0, -0.03f * b, -0.06f * b);
    }

    /// <summary>Knees buckle, then the figure falls on its back and stays; the hips end close to the ground.</summary>
    public static void Death(float t, Pose p)
    {
        float buckle = Smooth(t / 0.25f), fall = Smooth((t - 0.25f) / 0.6f);
        float settle = t > 0.85f ? Smooth((t - 0.85f) / 0.15f) : 0f;
        Set(p, HumanBone.Hips, Lean(-86f * fall));
        Legs(p, 30f * buckle * (1f - fall) + 12f * fall, 60f * buckle * (1f - fall) + 14f * fall,
                25f * buckle * (1f - fall) + 4f * fall, 55f * buckle * (1f - fall) + 6f * fall, 0.3f);
        Set(p, HumanBone.Spine, Lean(10f * buckle * (1f - fall)));
        Set(p, HumanBone.Chest, Lean(15f * buckle * (1f - fall) - 4f * fall));
        Set(p, HumanBone.Head, Turn(35f * settle) * Lean(10f * buckle * (1f - fall) - 10f * fall));
        // Arms splay along the ground, elbows loose.
        Set(p, HumanBone.LeftUpperArm, Arm(30f * buckle * (1f - fall), 10f + 45f * fall, true));
        Set(p, HumanBone.RightUpperArm, Arm(30f * buckle * (1f - fall), 10f + 60f * fall, false));
        Set(p, HumanBone.LeftLowerArm, Swing(20f * (1f - fall) + 6f * fall) * Out(-15f * fall, true));
        Set(p, HumanBone.RightLowerArm, Swing(20f * (1f - fall) + 4f * fall));
        // From standing hips at 0.92 m: down 0.25 as the knees go, then to about 0.12 m lying down.
        p.rootOffset = new Vector3(0, -0.25f * buckle - 0.55f * fall, -0.35f * fall);
    }

    /// <summary>The right arm throws forward and up, then holds the rope overhead.</summary>
    public static void Grapple(float t, Pose p)
    {
        float wind = Smooth(t / 0.15f), thrown = Smooth((t - 0.15f) / 0.25f);
        float swing = -30f * wind * (1f - thrown) + 160f * thrown;
        Set(p, HumanBone.RightUpperArm, Arm(swing, 10f, false));
        Set(p, HumanBone.RightLowerArm, Swing(70f * wind * (1f - thrown) + 5f));
        Set(p, HumanBone.LeftUpperArm, Arm(20f, 35f, true));
        Set(p, HumanBone.LeftLowerArm, Swing(30f));
        Set(p, HumanBone.Chest, Lean(-8f * thrown) * Turn(-10f * wind * (1f - thrown)));
        Set(p, HumanBone.Head, Lean(-15f * thrown));
        Legs(p, 30f * thrown, 35f * thrown, 10f * thrown, 30f * thrown);
    }

    /// <summary>Hand over hand on a rope, leaning back with the legs braced.</summary>
    public static void GrapplePull(float t, Pose p)
    {
        float s = MathF.Sin(t * Tau);
        Set(p, HumanBone.LeftUpperArm, Arm(78f + 15f * s, 6f, true));
        Set(p, HumanBone.RightUpperArm, Arm(78f - 15f * s, 6f, false));
        Set(p, HumanBone.LeftLowerArm, Swing(45f - 30f * s));
        Set(p, HumanBone.RightLowerArm, Swing(45f + 30f * s));
        Set(p, HumanBone.Spine, Lean(-8f));
        Set(p, HumanBone.Chest, Lean(-10f) * Turn(6f * s));
        Legs(p, 25f, 30f, -10f, 10f);
        p.rootOffset = new Vector3(0, -0.08f, -0.04f);
    }

    /// <summary>Climbing a wall: the arms reach up in turn while the opposite leg pushes.</summary>
    public static void Climb(float t, Pose p)
    {
        float s = MathF.Sin(t * Tau);
        Set(p, HumanBone.LeftUpperArm, Arm(150f + 22f * s, 15f, true));
        Set(p, HumanBone.RightUpperArm, Arm(150f - 22f * s, 15f, false));
        Set(p, HumanBone.LeftLowerArm, Swing(25f + 35f * MathF.Max(0f, -s)));
        Set(p, HumanBone.RightLowerArm, Swing(25f + 35f * MathF.Max(0f, s)));
        Legs(p, 35f - 28f * s, 55f - 30f * s, 35f + 28f * s, 55f + 30f * s, 0.2f);
        Set(p, HumanBone.Chest, Lean(6f));
        Set(p, HumanBone.Head, Lean(-20f));
        p.rootOffset = new Vector3(0, 0.03f * MathF.Sin(t * Tau * 2f), 0);
    }

    /// <summary>Seated at the wheel, hands forward, small steering movements.</summary>
    public static void Drive(float t, Pose p)
    {
        float s = MathF.Sin(t * Tau);
        Legs(p, 82f, 78f, 82f, 78f, 0.1f);
        Set(p, HumanBone.Spine, Lean(-10f));
        Set(p, HumanBone.Chest, Turn(3f * s));
        Set(p, HumanBone.LeftUpperArm, Arm(48f + 3f * s, 6f, true));
        Set(p, HumanBone.RightUpperArm, Arm(48f - 3f * s, 6f, false));
        Set(p, HumanBone.LeftLowerArm, Swing(35f));
        Set(p, HumanBone.RightLowerArm, Swing(35f));
        Set(p, HumanBone.Head, Lean(8f));
        p.rootOffset = new Vector3(0, -0.42f, -0.05f);
    }

    /// <summary>Crouch, push off with the arms thrown up, then tuck and hold in the air.</summary>
    public static void Jump(float t, Pose p)
    {
        float crouch = t < 0.25f ? Smooth(t / 0.25f) : 1f - Smooth((t - 0.25f) / 0.15f);
        float air = Smooth((t - 0.3f) / 0.3f);
        Set(p, HumanBone.LeftUpperArm, Arm(-30f * crouch + 120f * air, 10f + 15f * air, true));
        Set(p, HumanBone.RightUpperArm, Arm(-30f * crouch + 120f * air, 10f + 15f * air, false));
        Set(p, HumanBone.LeftLowerArm, Swing(15f + 20f * air));
        Set(p, HumanBone.RightLowerArm, Swing(15f + 20f * air));
        Set(p, HumanBone.Chest, Lean(20f * crouch));
        Legs(p, 35f * crouch + 30f * air, 60f * crouch + 55f * air, 35f * crouch + 15f * air, 60f * crouch + 45f * air);
        p.rootOffset = new Vector3(0, -0.14f * crouch, 0);
    }

    /// <summary>Falling: arms out for balance, legs paddling.</summary>
    public static void Fall(float t, Pose p)
    {
        float s = MathF.Sin(t * Tau);
        Set(p, HumanBone.LeftUpperArm, Arm(20f, 75f + 10f * s, true));
        Set(p, HumanBone.RightUpperArm, Arm(20f, 75f - 10f * s, false));
        Set(p, HumanBone.LeftLowerArm, Swing(30f));
        Set(p, HumanBone.RightLowerArm, Swing(30f));
        Set(p, HumanBone.Chest, Lean(-5f));
        Set(p, HumanBone.Head, Lean(-10f));
        Legs(p, 20f + 15f * s, 40f, 5f - 15f * s, 35f);
    }

    /// <summary>Standing and scanning left and right.</summary>
    public static void LookAround(float t, Pose p)
    {
        float s = MathF.Sin(t * Tau);
        Stance(p);
        Set(p, HumanBone.Head, Turn(50f * s));
        Set(p, HumanBone.Neck, Turn(15f * s));
        Set(p, HumanBone.Chest, Turn(8f * s));
        Legs(p, 2f, 3f, -1f, 3f);
    }
}
