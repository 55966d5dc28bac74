using Hookline.Engine.Core;
using Hookline.Game.AI;

namespace Hookline.Game.Content.Enemies;

/// <summary>Which of the three enemy templates an agent was made from (for the trace and the HUD).</summary>
public sealed class EnemyIdentity : Behaviour
{
    public EnemyType type;

    public string kind => KindName(type);

    public static string KindName(EnemyType t) => t switch
    {
        EnemyType.PistolAttack => "pistol",
        EnemyType.RifleAttack => "rifle",
        _ => "melee",
    };
}
