using Hookline.Kits.ThirdPerson;
using Hookline.Engine.Core;
using Hookline.Kits.ThirdPerson.Climbing;

namespace Hookline.Game.Level;

/// <summary>
/// Puts the character's state into the run trace under "player" while the character exists:
/// position, health, death and what the hook and the climbing are doing.
/// </summary>
public sealed class PlayerTrace : TraceFieldBehaviour
{
    public const string FieldName = "player";

    ThirdPersonHealth? health;
    Quenby_GrapplingHook? hook;
    FreeClimb? climb;
    PlayAreaGuard? guard;

    protected override string TraceName => FieldName;

    protected override object? TraceValue() => Snapshot();

    /// <summary>The values written into the trace line.</summary>
    public Dictionary<string, object?> Snapshot()
    {
        if (!health.Alive()) health = GetComponent<ThirdPersonHealth>();
        if (!hook.Alive()) hook = GetComponent<Quenby_GrapplingHook>();
        if (!climb.Alive()) climb = GetComponent<FreeClimb>();
        if (!guard.Alive()) guard = GameObject.FindObjectOfType<PlayAreaGuard>();
        var p = transform.position;
        return new Dictionary<string, object?>
        {
            ["position"] = new[] { Round(p.X), Round(p.Y), Round(p.Z) },
            ["currentHealth"] = health?.currentHealth ?? 0f,
            ["dead"] = health?.isDead ?? false,
            ["grappling"] = hook?.IsGrappling ?? false,
            ["hookedUp"] = hook?.IsGrappleHookedUp ?? false,
            ["climbing"] = climb?.playerClimbed ?? false,
            ["returned"] = guard?.Returned ?? 0,
        };
    }

    static double Round(float v) => Math.Round(v, 3);
}
