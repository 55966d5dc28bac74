using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide look: ambient light, sky gradient, fog, cheap ground occlusion and shadows. Reset when a scene unloads.
/// The values live in the current host's <see cref="RenderEnvironment"/>, which the render system copies into each frame.</summary>
public static class RenderSettings
{
    sealed class Slot { public RenderEnvironment Value = RenderEnvironment.Default; }

    static ref RenderEnvironment env => ref HostContext.Current.Get<Slot>().Value;

    /// <summary>A copy of the current settings.</summary>
    public static RenderEnvironment Environment => env;

    /// <summary>Flat light added everywhere.</summary>
    public static Color ambientLight { get => env.ambientLight; set => env.ambientLight = value; }
    /// <summary>Hemisphere ambient: light from above (sky) and from below (bounce off the ground).</summary>
    public static Color ambientSkyColor { get => env.ambientSkyColor; set => env.ambientSkyColor = value; }
    public static Color ambientGroundColor { get => env.ambientGroundColor; set => env.ambientGroundColor = value; }

    /// <summary>Background gradient of cameras that clear to the sky.</summary>
    public static Color skyTopColor { get => env.skyTopColor; set => env.skyTopColor = value; }
    public static Color skyHorizonColor { get => env.skyHorizonColor; set => env.skyHorizonColor = value; }
    public static Color skyGroundColor { get => env.skyGroundColor; set => env.skyGroundColor = value; }
    /// <summary>Draw a soft sun glow in the sky where the main light comes from.</summary>
    public static bool skySun { get => env.skySun; set => env.skySun = value; }

    public static bool fog { get => env.fog; set => env.fog = value; }
    public static Color fogColor { get => env.fogColor; set => env.fogColor = value; }
    public static FogMode fogMode { get => env.fogMode; set => env.fogMode = value; }
    public static float fogStartDistance { get => env.fogStartDistance; set => env.fogStartDistance = value; }
    public static float fogEndDistance { get => env.fogEndDistance; set => env.fogEndDistance = value; }
    public static float fogDensity { get => env.fogDensity; set => env.fogDensity = value; }

    /// <summary>Darkening near the ground (0 = none, 1 = black at height 0), fading out by <see cref="groundOcclusionHeight"/>.</summary>
    public static float groundOcclusion { get => env.groundOcclusion; set => env.groundOcclusion = value; }
    public static float groundOcclusionHeight { get => env.groundOcclusionHeight; set => env.groundOcclusionHeight = value; }
    /// <summary>World height of the ground that the occlusion is measured from.</summary>
    public static float groundLevel { get => env.groundLevel; set => env.groundLevel = value; }

    /// <summary>Shadow mapping from the main light around the camera (window only).</summary>
    public static bool shadows { get => env.shadows; set => env.shadows = value; }
    public static float shadowDistance { get => env.shadowDistance; set => env.shadowDistance = value; }
    /// <summary>0 = shadows invisible, 1 = only ambient light in shadow.</summary>
    public static float shadowStrength { get => env.shadowStrength; set => env.shadowStrength = value; }
    /// <summary>Shadow map size in texels (square).</summary>
    public static int shadowResolution { get => env.shadowResolution; set => env.shadowResolution = value; }

    public static void Reset() => env = RenderEnvironment.Default;

    /// <summary>0 (clear) .. 1 (fully fogged) at a distance from the camera.</summary>
    public static float FogFactor(float distance) => env.FogFactor(distance);
}
