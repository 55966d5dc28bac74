using Hookline.Engine.Core;
using Hookline.Game.AI;

namespace Hookline.Game.Content.Enemies;

/// <summary>
/// The agents in the run trace under "enemies": kind, behaviour, position, health, state, whether alive,
/// its speed over the ground and whether its feet are on the ground.
/// </summary>
public sealed class EnemiesTrace : TraceFieldBehaviour
{
    public const string FieldName = "enemies";

    protected override string TraceName => FieldName;

    protected override object? TraceValue() => Snapshot();

    public static List<Dictionary<string, object?>> Snapshot()
    {
        var list = new List<Dictionary<string, object?>>();
        foreach (var ai in GameObject.FindObjectsOfType<AIManager>())
        {
            var p = ai.transform.position;
            var gait = ai.GetComponent<AgentGait>();
            list.Add(new Dictionary<string, object?>
            {
                ["kind"] = ai.GetComponent<EnemyIdentity>()?.kind ?? "melee",
                ["behaviour"] = ai.basicProps.behaviourType.ToString(),
                ["position"] = new[] { Math.Round(p.X, 3), Math.Round(p.Y, 3), Math.Round(p.Z, 3) },
                ["agentHealth"] = ai.basicProps.agentHealth,
                ["currentState"] = ai.basicProps.currentState.ToString(),
                ["isAlive"] = ai.IsAlive,
                ["speed"] = Math.Round(gait?.speed ?? 0f, 2),
                ["grounded"] = gait?.grounded ?? true,
            });
        }
        return list;
    }
}
