using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering;

public enum LightType { Directional }

/// <summary>A sun-like light: it shines along its transform's forward (+Z) direction.</summary>
public sealed class Light : Component
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = new(1f, 0.96f, 0.88f);
    public float intensity { get; set; } = 1f;
    /// <summary>Whether this light casts shadows (the brightest shadowing light does, when shadows are on).</summary>
    public bool shadows { get; set; } = true;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 direction => transform.forward;

    protected internal override void OnEnable() => RenderSystem.Of(this)?.lights.Add(this);
    protected internal override void OnDisable() => RenderSystem.Of(this)?.lights.Remove(this);
}
