using Hookline.Game.Vocabulary;
using Hookline.Kits.ThirdPerson;

namespace Hookline.Game.AI;

/// <summary>Tag names the agents compare.</summary>
public static class Tags
{
    public const string playerTag = GameTags.Player;
    public const string enemyTag = "Enemy";
    public const string npcTag = "Npc";
    /// <summary>Agents' parts: the player's shots hurt what carries it (the shooting kit compares it).</summary>
    public const string aiTag = ThirdPersonShooter.AITag;
}

/// <summary>Names of the agent's animation states.</summary>
public static class Strings
{
    public const string ildeAnim = "Idle";
    public const string walkAnim = "Walk";
    public const string runAnim = "Run";
    public const string attackAnim = "Attack";
    public const string lookAroundAnim = "LookAround";
    public const string getHitAnim = "GetHit";
    public const string deathAnim = "Death";
}
