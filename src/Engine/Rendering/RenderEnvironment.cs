namespace Hookline.Engine.Rendering;

/// <summary>Scene-wide look: ambient light, sky gradient, fog, cheap ground occlusion and shadows. One per host; reset when a scene unloads.</summary>
public sealed class RenderEnvironment
{
    /// <summary>Flat light added everywhere.</summary>
    public Color ambientLight { get; set; }
    /// <summary>Hemisphere ambient: light from above (sky) and from below (bounce off the ground).</summary>
    public Color ambientSkyColor { get; set; }
    public Color ambientGroundColor { get; set; }

    /// <summary>Background gradient of cameras that clear to the sky.</summary>
    public Color skyTopColor { get; set; }
    public Color skyHorizonColor { get; set; }
    public Color skyGroundColor { get; set; }
    /// <summary>Draw a soft sun glow in the sky where the main light comes from.</summary>
    public bool skySun { get; set; }

    public bool fog { get; set; }
    public Color fogColor { get; set; }
    public FogMode fogMode { get; set; }
    public float fogStartDistance { get; set; }
    public float fogEndDistance { get; set; }
    public float fogDensity { get; set; }

    /// <summary>Darkening near the ground (0 = none, 1 = black at height 0), fading out by <see cref="groundOcclusionHeight"/>.</summary>
    public float groundOcclusion { get; set; }
    public float groundOcclusionHeight { get; set; }
    /// <summary>World height of the ground that the occlusion is measured from.</summary>
    public float groundLevel { get; set; }

    /// <summary>Shadow mapping from the main light around the camera (window only).</summary>
    public bool shadows { get; set; }
    public float shadowDistance { get; set; }
    /// <summary>0 = shadows invisible, 1 = only ambient light in shadow.</summary>
    public float shadowStrength { get; set; }
    /// <summary>Shadow map size in texels (square).</summary>
    public int shadowResolution { get; set; }

    public RenderEnvironment() => Reset();

    public void Reset()
    {
        ambientLight = new Color(0.16f, 0.17f, 0.2f);
        ambientSkyColor = new Color(0.36f, 0.42f, 0.52f);
        ambientGroundColor = new Color(0.2f, 0.18f, 0.16f);
        skyTopColor = new Color(0.23f, 0.45f, 0.78f);
        skyHorizonColor = new Color(0.72f, 0.82f, 0.92f);
        skyGroundColor = new Color(0.42f, 0.44f, 0.46f);
        skySun = true;
        fog = true;
        fogColor = new Color(0.72f, 0.82f, 0.92f);
        fogMode = FogMode.Linear;
        fogStartDistance = 60f;
        fogEndDistance = 300f;
        fogDensity = 0.01f;
        groundOcclusion = 0.35f;
        groundOcclusionHeight = 2.5f;
        groundLevel = 0f;
        shadows = true;
        shadowDistance = 60f;
        shadowStrength = 0.75f;
        shadowResolution = 2048;
    }

    /// <summary>0 (clear) .. 1 (fully fogged) at a distance from the camera.</summary>
    public float FogFactor(float distance)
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
