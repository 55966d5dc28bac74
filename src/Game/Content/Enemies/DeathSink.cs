using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Game.AI;
using Hookline.Kits.Characters;

namespace Hookline.Game.Content.Enemies;

/// <summary>
/// A dead agent lies still, then sinks into the ground over its last second before it is removed, so
/// a kill reads from across the street instead of the body blinking out.
/// </summary>
public sealed class DeathSink : Behaviour
{
    public const float SinkTime = 1f;
    /// <summary>Deep enough for a figure lying on its back to be gone under the street.</summary>
    public const float Depth = 0.7f;

    AIManager? ai;
    Transform? figure;
    Vector3 rest;
    double diedAt = double.NaN;

    protected override void Start()
    {
        ai = GetComponent<AIManager>();
        figure = GetComponent<HumanoidRig>()?.skeleton;
        if (figure is not null) rest = figure.localPosition;
    }

    protected override void Update()
    {
        if (ai is null || figure is null || ai.IsAlive) return;
        double now = Time.timeAsDouble;
        if (double.IsNaN(diedAt)) diedAt = now;
        float into = (float)(now - diedAt) - (AIManager.DeathDelay - SinkTime);
        if (into <= 0f) return;
        float u = MathF.Min(1f, into / SinkTime);
        float k = u * u * (3f - 2f * u);
        figure.localPosition = rest - Vector3.UnitY * Depth * k;
    }

    /// <summary>How far the figure has sunk so far.</summary>
    public float sunk => figure is null ? 0f : rest.Y - figure.localPosition.Y;
}
