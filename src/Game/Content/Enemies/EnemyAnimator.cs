using Hookline.Engine.Animation;
using Hookline.Game.AI;
using Hookline.Kits.Characters;

namespace Hookline.Game.Content.Enemies;

/// <summary>The humanoid state machine with the clip callbacks an agent's controller listens to.</summary>
public static class EnemyAnimator
{
    /// <summary>
    /// A fresh controller: "Attack" calls ApplyDamage at the blow (or the shot) and AfterAttack at its
    /// end, "GetHit" calls AfterGetHit and "Idle" AfterIdle at theirs.
    /// </summary>
    public static AnimatorController Create(HumanoidAttackStyle style, float walkSpeed = 1.5f, float runSpeed = 4f)
    {
        var c = HumanoidAnimator.CreateDefault(style, walkSpeed, runSpeed);
        var attack = c.FindState(Strings.attackAnim)!.clip;
        attack.AddEvent(HumanoidAnimator.AttackHitTime(style), nameof(AIManager.ApplyDamage));
        attack.AddEventAtEnd(nameof(AIManager.AfterAttack));
        c.FindState(Strings.getHitAnim)!.clip.AddEventAtEnd(nameof(AIManager.AfterGetHit));
        c.FindState(Strings.ildeAnim)!.clip.AddEventAtEnd(nameof(AIManager.AfterIdle));
        return c;
    }
}
