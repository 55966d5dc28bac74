using Hookline.Engine.Core;
namespace Hookline.Engine.Rendering;

/// <summary>
/// Scene-wide look as plain data: ambient light, sky gradient, fog, ground occlusion and shadow
/// settings. The render system copies it into each frame, so a backend never reads settings itself.
/// </summary>
public struct RenderEnvironment
{
    /// <summary>Flat light added everywhere.</summary>
    public Color ambientLight;
    /// <summary>Hemisphere ambient: light from above (sky) and from below (bounce off the ground).</summary>
    public Color ambientSkyColor, ambientGroundColor;

    /// <summary>Background gradient of cameras that clear to the sky.</summary>
    public Color skyTopColor, skyHorizonColor, skyGroundColor;
    /// <summary>Draw a soft sun glow in the sky where the main light comes from.</summary>
    public bool skySun;

    public bool fog;
    public Color fogColor;
    public FogMode fogMode;
    public float fogStartDistance, fogEndDistance, fogDensity;

    /// <summary>Darkening near the ground (0 = none, 1 = black at height 0), fading out by <see cref="groundOcclusionHeight"/>.</summary>
    public float groundOcclusion, groundOcclusionHeight;
    /// <summary>World height of the ground that the occlusion is measured from.</summary>
    public float groundLevel;

    /// <summary>Shadow mapping from the main light around the camera (window only).</summary>
    public bool shadows;
    public float shadowDistance;
    /// <summary>0 = shadows invisible, 1 = only ambient light in shadow.</summary>
    public float shadowStrength;
    /// <summary>Shadow map size in texels (square).</summary>
    public int shadowResolution;

    public static RenderEnvironment Default => new()
    {
        ambientLight = new Color(0.16f, 0.17f, 0.2f),
        ambientSkyColor = new Color(0.36f, 0.42f, 0.52f),
        ambientGroundColor = new Color(0.2f, 0.18f, 0.16f),
        skyTopColor = new Color(0.23f, 0.45f, 0.78f),
        skyHorizonColor = new Color(0.72f, 0.82f, 0.92f),
        skyGroundColor = new Color(0.42f, 0.44f, 0.46f),
        skySun = true,
        fog = true,
        fogColor = new Color(0.72f, 0.82f, 0.92f),
        fogMode = FogMode.Linear,
        fogStartDistance = 60f,
        fogEndDistance = 300f,
        fogDensity = 0.01f,
        groundOcclusion = 0.35f,
        groundOcclusionHeight = 2.5f,
        groundLevel = 0f,
        shadows = true,
        shadowDistance = 60f,
        shadowStrength = 0.75f,
        shadowResolution = 2048,
    };

    /// <summary>0 (clear) .. 1 (fully fogged) at a distance from the camera.</summary>
    public readonly float FogFactor(float distance)
    {
        if (!fog) return 0f;
        return fogMode switch
        {
            FogMode.Linear => fogEndDistance <= fogStartDistance ? (distance >= fogEndDistance ? 1f : 0f)
                : Mathf.Clamp01((distance - fogStartDistance) / (fogEndDistance - fogStartDistance)),
            FogMode.Exponential => 1f - MathF.Exp(-fogDensity * distance),
            _ => 1f - MathF.Exp(-(fogDensity * distance) * (fogDensity * distance)),
        };
    }
}
