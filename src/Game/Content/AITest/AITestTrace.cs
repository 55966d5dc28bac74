/*
 * Two trace behaviours that read an AITestController's counters each time TraceValue is called,
 * one giving the kill count and the other a small dictionary.
 */
using Hookline.Engine.Core;

namespace Hookline.Game.Content.AITest;

/// <summary>The kills counted so far, under "kills"; who hurt the player, under "aiTest".</summary>
public sealed class KillsTrace : TraceFieldBehaviour
{
    public const string FieldName = "kills";
    public AITestController? controller;

    protected override string TraceName => FieldName;

    protected override object? TraceValue() => controller.Alive() ? controller!.kills : 0;
}

public sealed class HitsTrace : TraceFieldBehaviour
{
    public const string FieldName = "aiTest";
    public AITestController? controller;

    protected override string TraceName => FieldName;

    /// <summary>
    /// Copies hitsBy, so later hits don't alter a value already handed out. Without a live
    /// controller it gives null, where kills gives 0.
    /// </summary>
    protected override object? TraceValue() => !controller.Alive() ? null : new Dictionary<string, object?>
    {
        ["hitsBy"] = new Dictionary<string, int>(controller!.hitsBy),
        ["completions"] = controller.completions,
    };
}
