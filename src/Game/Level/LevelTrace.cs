/*
 * Supplies two trace fields, one for the running level and one for the coins, by overriding the
 * name and value of TraceFieldBehaviour; values are read afresh on each call, with nothing cached.
 */
using Hookline.Engine.Core;
using Hookline.Game.Session;

namespace Hookline.Game.Level;

/// <summary>The running level in the trace, under "level".</summary>
public sealed class LevelTrace : TraceFieldBehaviour
{
    public const string FieldName = "level";
    public GamePlayController? controller;

    protected override string TraceName => FieldName;

    protected override object? TraceValue()
    {
        // An unassigned or no longer alive controller gives null in place of the dictionary.
        if (!controller.Alive()) return null;
        var c = controller!;
        // The level number counts from 0, so the first level is traced as 0.
        return new Dictionary<string, object?>
        {
            ["currentLevelNo"] = c.LevelNoPlayed,
            ["remainingTime"] = c.RemainingTime,
            ["localKillCount"] = c.LocalKillCount,
            ["totalEnemies"] = GameManager.Instance.totalEnemies,
            ["GameStatus"] = GameManager.Instance.GameStatus,
            ["panel"] = c.PanelShown,
        };
    }
}

/// <summary>The save record's coins in the trace, under "coins".</summary>
public sealed class CoinsTrace : TraceFieldBehaviour
{
    public const string FieldName = "coins";
    protected override string TraceName => FieldName;
    /// <summary>
    /// Needs no controller, so there is no null check here.
    /// </summary>
    protected override object? TraceValue() => SaveData.Instance.Coins;
}
