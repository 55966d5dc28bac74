using Hookline.Engine.Core;
using Hookline.Game.AI;
using Hookline.Game.Content.Enemies;
using Hookline.Game.Session;
using Hookline.Kits.ThirdPerson;

namespace Hookline.Game.Content.AITest;

/// <summary>
/// The AI test's own small level controller: it counts the kills the agents report and notes the end
/// of the "level" when an agent strikes the dead player. It also counts who hurt the player.
/// </summary>
public sealed class AITestController : Behaviour, ILevelController
{
    public int totalEnemies;
    public int kills { get; private set; }
    public int completions { get; private set; }
    /// <summary>Hits on the player by the kind of agent that dealt them.</summary>
    public Dictionary<string, int> hitsBy { get; } = new() { ["melee"] = 0, ["pistol"] = 0, ["rifle"] = 0 };

    ThirdPersonHealth? watched;

    public void Watch(ThirdPersonHealth health)
    {
        watched = health;
        health.onDamaged += OnPlayerHurt;
    }

    void OnPlayerHurt(Damage d)
    {
        var kind = d.sender.Alive() ? d.sender!.GetComponent<EnemyIdentity>()?.kind : null;
        if (kind is not null) hitsBy[kind]++;
    }

    protected override void OnDestroy()
    {
        if (watched.Alive()) watched!.onDamaged -= OnPlayerHurt;
    }

    public void KillEnemyCount()
    {
        kills++;
        Log.Line($"AITest: kill {kills} of {totalEnemies}");
        if (kills == totalEnemies) Log.Line("AITest: every agent is down");
    }

    public void OnGameComplete()
    {
        completions++;
        if (completions == 1) Log.Line($"AITest: the level ends ({GameManager.Instance.GameStatus})");
    }
}
