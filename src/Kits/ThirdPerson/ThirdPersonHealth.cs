using Hookline.Kits.Characters;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;

namespace Hookline.Kits.ThirdPerson;

/// <summary>
/// The character's health. Full (<see cref="maxHealth"/>) until the first hit; at 0 the character dies
/// once: the death pose plays, movement, input and shooting switch off and <see cref="onDead"/> fires.
/// Hits on a dead character are ignored.
/// </summary>
public sealed class ThirdPersonHealth : Behaviour
{
    public const string GetHitState = HumanoidAnimator.GetHit;
    public const string DeathState = HumanoidAnimator.Death;

    public float maxHealth = 100f;
    /// <summary>Cross-fade into the hit and death poses, seconds.</summary>
    public float reactionFade = 0.1f;

    float health = float.NaN; // NaN: untouched, so it follows maxHealth set after the component was added
    bool dead;

    /// <summary>Raised once, when the character dies.</summary>
    public event Action? onDead;
    /// <summary>Raised for every hit that took health (before death, if it kills).</summary>
    public event Action<Damage>? onDamaged;

    public float currentHealth
    {
        get => float.IsNaN(health) ? maxHealth : health;
        set => health = Math.Min(value, maxHealth);
    }

    public bool isDead => dead;

    Animator? Anim => GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);

    public void TakeDamage(Damage d)
    {
        if (dead || d.damageValue <= 0) return;
        currentHealth -= d.damageValue;
        onDamaged?.Invoke(d);
        if (currentHealth <= 0f)
        {
            health = 0f;
            Die();
            return;
        }
        if (d.hitReaction) Anim?.CrossFade(GetHitState, reactionFade, 0, 0f);
    }

    public void Heal(float amount)
    {
        if (dead || amount <= 0f) return;
        currentHealth = Math.Min(maxHealth, currentHealth + amount);
    }

    void Die()
    {
        dead = true;
        Anim?.CrossFade(DeathState, reactionFade, 0, 0f);
        if (GetComponent<ThirdPersonController>() is { } c) c.enabled = false;
        if (GetComponent<ThirdPersonInput>() is { } i) i.enabled = false;
        foreach (var s in GetComponentsInChildren<ThirdPersonShooter>(true)) s.enabled = false;
        onDead?.Invoke();
    }
}
