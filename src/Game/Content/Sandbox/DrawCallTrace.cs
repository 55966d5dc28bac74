using Hookline.Engine.Rendering;
using Hookline.Engine.Core;

namespace Hookline.Game.Content.Sandbox;

/// <summary>
/// Puts the renderer's mesh draw calls of the last frame (shadow pass included) into the run trace
/// under "drawCalls" while the sandbox runs, so a performance run shows what the frame cost.
/// </summary>
public sealed class DrawCallTrace : TraceFieldBehaviour
{
    public const string FieldName = "drawCalls";

    protected override string TraceName => FieldName;

    protected override object? TraceValue() => GameHost.Current?.FindSystem<RenderSystem>()?.DrawCallsLastFrame;
}
