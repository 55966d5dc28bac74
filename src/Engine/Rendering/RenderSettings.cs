namespace Hookline.Engine;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide look: ambient light, sky gradient, fog, cheap ground occlusion and shadows. Reset when a scene unloads.</summary>
public static class RenderSettings
{
    /// <summary>Flat light added everywhere.</summary>
    public static Color ambientLight { get; set; }
    /// <summary>Hemisphere ambient: light from above (sky) and from below (bounce off the ground).</summary>
    public static Color ambientSkyColor { get; set; }
    public static Color ambientGroundColor { get; set; }

    /// <summary>Background gradient of cameras that clear to the sky.</summary>
    public static Color skyTopColor { get; set; }
    public static Color skyHorizonColor { get; set; }
    public static Color skyGroundColor { get; set; }
    /// <summary>Draw a soft sun glow in the sky where the main light comes from.</summary>
    public static bool skySun { get; set; }

    public static bool fog { get; set; }
    public static Color fogColor { get; set; }
    public static FogMode fogMode { get; set; }
    public static float fogStartDistance { get; set; }
    public static float fogEndDistance { get; set; }
    public static float fogDensity { get; set; }

    /// <summary>Darkening near the ground (0 = none, 1 = black at height 0), fading out by <see cref="groundOcclusionHeight"/>.</summary>
    public static float groundOcclusion { get; set; }
    public static float groundOcclusionHeight { get; set; }
    /// <summary>World height of the ground that the occlusion is measured from.</summary>
    public static float groundLevel { get; set; }

    /// <summary>Shadow mapping from the main light around the camera (window only).</summary>
    public static bool shadows { get; set; }
    public static float shadowDistance { get; set; }
    /// <summary>0 = shadows invisible, 1 = only ambient light in shadow.</summary>
    public static float shadowStrength { get; set; }
    /// <summary>Shadow map size in texels (square).</summary>
    public static int shadowResolution { get; set; }

    static RenderSettings() => Reset();

    public static void Reset()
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
    public static float FogFactor(float distance)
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
