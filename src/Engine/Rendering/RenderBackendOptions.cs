namespace Hookline.Engine.Rendering;

public enum ShadowQuality
{
    /// <summary>One depth tap per pixel: hard edges, cheap on a CPU rasteriser.</summary>
    Hard,
    /// <summary>A 3x3 filtered edge.</summary>
    Soft,
}

/// <summary>
/// How a backend trades picture for speed. The window picks the defaults for the GL it found (full
/// resolution and soft shadows on a GPU, less on a software rasteriser); the game may change them.
/// Headless nothing is drawn, so they change nothing there.
/// </summary>
public sealed class RenderBackendOptions
{
    public const float MinRenderScale = 0.25f;

    float renderScale = 1f;

    /// <summary>Resolution of the screen's 3D views relative to the window (0.25..1); the overlays stay sharp.</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
    }

    float qualityScale = 1f;

    /// <summary>The quality level's share of <see cref="RenderScale"/> (0.25..1); the render system sets it each frame.</summary>
    public float QualityScale
    {
        get => qualityScale;
        set => qualityScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
    }

    /// <summary>The scale the 3D views are drawn at: the backend's own times the quality level's.</summary>
    public float EffectiveRenderScale => Math.Max(MinRenderScale, renderScale * qualityScale);

    public ShadowQuality ShadowQuality { get; set; } = ShadowQuality.Soft;
}
