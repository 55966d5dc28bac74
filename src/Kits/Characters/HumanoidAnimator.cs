using Hookline.Engine.Animation;

namespace Hookline.Kits.Characters;

/// <summary>Which attack the "Attack" state of a humanoid shows.</summary>
public enum HumanoidAttackStyle { Melee, Pistol, Rifle }

/// <summary>
/// The standard state machine of the procedural humanoid. States: "Locomotion" (the default: Idle, Walk
/// and Run blended by the float "Speed"), "Idle", "Walk", "Run", "Attack", "Shoot", "GetHit", "Death",
/// "Grapple", "GrapplePull", "Climb", "Drive", "Jump", "Fall", "LookAround".
/// Parameters and what they do:
/// - "GrappleHook" (bool): any state but Death goes to "Grapple"; clearing it (with "GrappleHookPull" clear) returns to "Locomotion".
/// - "GrappleHookPull" (bool): "Grapple" goes on to "GrapplePull"; clearing both returns to "Locomotion".
/// - "Driving" (bool): to "Drive" and back. "Climbing" (bool): to "Climb" and back, unless the hook is out.
/// - "Jump" (trigger): to "Jump", which ends in "Fall"; "Fall" lands in "Locomotion" once "Grounded" (bool, default true) is set;
///   "Locomotion" goes to "Fall" when "Grounded" is cleared.
/// - "Attack", "Shoot" and "GetHit" are one-shots: at their end they fade back to "Locomotion", which shows
///   whatever "Speed" says, so a figure never stands frozen in a flinch or a follow-through. "Death" holds.
/// The looping states played by name ("Idle", "Walk", "Run") stay until something else is played.
/// No callbacks are attached: the game adds its own.
/// </summary>
public static class HumanoidAnimator
{
    public const string Locomotion = "Locomotion";
    public const string Idle = "Idle", Walk = "Walk", Run = "Run", Attack = "Attack", Shoot = "Shoot";
    public const string GetHit = "GetHit", Death = "Death", Grapple = "Grapple", GrapplePull = "GrapplePull";
    public const string Climb = "Climb", Drive = "Drive", Jump = "Jump", Fall = "Fall", LookAround = "LookAround";

    public const string SpeedParam = "Speed", GrappleHookParam = "GrappleHook", GrappleHookPullParam = "GrappleHookPull";
    public const string DrivingParam = "Driving", ClimbingParam = "Climbing", GroundedParam = "Grounded", JumpTrigger = "Jump";

    /// <summary>Seconds a finished attack, shot or flinch takes to fade back into locomotion.</summary>
    public const float OneShotFade = 0.15f;

    /// <summary>
    /// The "Attack" of each style: its pose, the seconds of one quick pass, the part of the pass that
    /// raises the weapon (pipe overhead, gun up to aim) and the extra seconds that raise is drawn out over,
    /// so an attack can be seen coming from across a street before it lands.
    /// </summary>
    static (PoseSampler pose, float length, float raise, float windup, float hit) AttackOf(HumanoidAttackStyle style) => style switch
    {
        HumanoidAttackStyle.Pistol => (HumanoidClips.PistolShot, 0.8f, 0.3f, 0.45f, 0.35f),
        HumanoidAttackStyle.Rifle => (HumanoidClips.RifleShot, 0.6f, 0.28f, 0.5f, 0.3f),
        _ => (HumanoidClips.MeleeAttack, 1.0f, 0.3f, 0.25f, 0.45f),
    };

    /// <summary>Seconds from the start of the "Attack" clip to the end of its wind-up, where the weapon is up.</summary>
    public static float AttackWindup(HumanoidAttackStyle style)
    {
        var a = AttackOf(style);
        return a.raise * a.length + a.windup;
    }

    /// <summary>Seconds into the "Attack" clip where the blow lands or the shot leaves, for the hit callback.</summary>
    public static float AttackHitTime(HumanoidAttackStyle style)
    {
        var a = AttackOf(style);
        return a.hit * a.length + a.windup;
    }

    public static AnimationClip AttackClip(HumanoidAttackStyle style)
    {
        var a = AttackOf(style);
        float total = a.length + a.windup, raised = a.raise * a.length + a.windup;
        // The raise is slowed down over the wind-up; the rest of the pass plays at its own pace.
        return new AnimationClip(Attack, total, false, (t, pose) =>
        {
            float at = t * total;
            float phase = at < raised ? a.raise * at / raised : a.raise + (at - raised) / a.length;
            a.pose(MathF.Min(phase, 1f), pose);
        });
    }

    /// <summary>
    /// A fresh controller (each call makes new clips, so callbacks added to one do not reach another).
    /// <paramref name="walkSpeed"/> and <paramref name="runSpeed"/> are the "Speed" values at which the
    /// locomotion blend shows a pure walk and a pure run.
    /// </summary>
    public static AnimatorController CreateDefault(HumanoidAttackStyle attack = HumanoidAttackStyle.Melee, float walkSpeed = 2f, float runSpeed = 6f)
    {
        var c = new AnimatorController("Humanoid");
        c.AddFloat(SpeedParam);
        c.AddBool(GrappleHookParam);
        c.AddBool(GrappleHookPullParam);
        c.AddBool(DrivingParam);
        c.AddBool(ClimbingParam);
        c.AddBool(GroundedParam, true);
        c.AddTrigger(JumpTrigger);

        var idle = new AnimationClip(Idle, 2.5f, true, HumanoidClips.Idle);
        var walk = new AnimationClip(Walk, 1.0f, true, HumanoidClips.Walk);
        var run = new AnimationClip(Run, 0.7f, true, HumanoidClips.Run);
        var loco = c.AddBlendState(Locomotion, new BlendTree1D(SpeedParam)
            .Add(0f, new AnimationClip(Idle, idle.length, true, HumanoidClips.Idle))
            .Add(walkSpeed, new AnimationClip(Walk, walk.length, true, HumanoidClips.Walk))
            .Add(runSpeed, new AnimationClip(Run, run.length, true, HumanoidClips.Run)));
        c.defaultState = Locomotion;
        c.AddState(Idle, idle);
        c.AddState(Walk, walk);
        c.AddState(Run, run);
        var strike = c.AddState(Attack, AttackClip(attack));
        var shot = attack == HumanoidAttackStyle.Rifle
            ? new AnimationClip(Shoot, 0.6f, false, HumanoidClips.RifleShot)
            : new AnimationClip(Shoot, 0.8f, false, HumanoidClips.PistolShot);
        var shoot = c.AddState(Shoot, shot);
        var flinch = c.AddState(GetHit, 0.6f, false, HumanoidClips.GetHit);
        c.AddState(Death, 1.5f, false, HumanoidClips.Death).ignoreAnyState = true;
        var grapple = c.AddState(Grapple, 0.6f, false, HumanoidClips.Grapple);
        var pull = c.AddState(GrapplePull, 0.8f, true, HumanoidClips.GrapplePull);
        var climb = c.AddState(Climb, 1.2f, true, HumanoidClips.Climb);
        var drive = c.AddState(Drive, 2.0f, true, HumanoidClips.Drive);
        var jump = c.AddState(Jump, 0.5f, false, HumanoidClips.Jump);
        var fall = c.AddState(Fall, 0.8f, true, HumanoidClips.Fall);
        c.AddState(LookAround, 3.0f, true, HumanoidClips.LookAround);

        // Priority runs top to bottom.
        c.AddAnyStateTransition(Drive, 0.2f).When(DrivingParam, true);
        c.AddAnyStateTransition(Grapple, 0.1f).When(GrappleHookParam, true);
        c.AddAnyStateTransition(Climb, 0.2f).When(ClimbingParam, true).When(GrappleHookParam, false);
        c.AddAnyStateTransition(Jump, 0.1f).WhenTrigger(JumpTrigger);

        drive.AddTransition(Locomotion, 0.25f).When(DrivingParam, false);
        grapple.AddTransition(GrapplePull, 0.15f).When(GrappleHookPullParam, true);
        grapple.AddTransition(Locomotion, 0.2f).When(GrappleHookParam, false).When(GrappleHookPullParam, false);
        pull.AddTransition(Locomotion, 0.2f).When(GrappleHookPullParam, false).When(GrappleHookParam, false);
        climb.AddTransition(Locomotion, 0.2f).When(ClimbingParam, false);
        jump.AddTransition(Fall, 0.15f).AfterExitTime(1f);
        jump.AddTransition(Locomotion, 0.15f).AfterExitTime(0.6f).When(GroundedParam, true);
        fall.AddTransition(Locomotion, 0.15f).When(GroundedParam, true);
        loco.AddTransition(Fall, 0.25f).When(GroundedParam, false);
        foreach (var oneShot in new[] { strike, shoot, flinch }) oneShot.AddTransition(Locomotion, OneShotFade).AfterExitTime(1f);
        return c;
    }
}
