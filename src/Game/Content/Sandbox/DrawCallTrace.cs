using Hookline.Engine;
using Hookline.Engine.Rendering;

namespace Hookline.Game.Content;

/// <summary>
/// Puts the renderer's mesh draw calls of the last frame (shadow pass included) into the run trace
/// under "drawCalls" while the sandbox runs, so a performance run shows what the frame cost.
/// </summary>
public sealed class DrawCallTrace : Behaviour
{
    public const string FieldName = "drawCalls";

    Func<object?>? source;
    GameHost? host;

    protected override void Awake()
    {
        host = GameHost.Current;
        source = () => Live() ? host!.FindSystem<RenderSystem>()?.DrawCallsLastFrame : null;
        TraceFields.Set(FieldName, source);
    }

    protected override void OnDestroy()
    {
        if (source is not null) TraceFields.Remove(FieldName, source);
    }

    /// <summary>A host that ended without unloading its scene leaves no stale source behind.</summary>
    bool Live()
    {
        if (this.Alive() && GameHost.Current == host) return true;
        if (source is not null) TraceFields.Remove(FieldName, source);
        return false;
    }
}
