using Hookline.Engine.Rendering;

namespace Hookline.Engine;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>The current host's <see cref="RenderEnvironment"/>, for game code.</summary>
public static class RenderSettings
{
    public static RenderEnvironment Environment => Core.HostContext.Current.Get<RenderEnvironment>();

    public static Color ambientLight { get => Environment.ambientLight; set => Environment.ambientLight = value; }
    public static Color ambientSkyColor { get => Environment.ambientSkyColor; set => Environment.ambientSkyColor = value; }
    public static Color ambientGroundColor { get => Environment.ambientGroundColor; set => Environment.ambientGroundColor = value; }
    public static Color skyTopColor { get => Environment.skyTopColor; set => Environment.skyTopColor = value; }
    public static Color skyHorizonColor { get => Environment.skyHorizonColor; set => Environment.skyHorizonColor = value; }
    public static Color skyGroundColor { get => Environment.skyGroundColor; set => Environment.skyGroundColor = value; }
    public static bool skySun { get => Environment.skySun; set => Environment.skySun = value; }
    public static bool fog { get => Environment.fog; set => Environment.fog = value; }
    public static Color fogColor { get => Environment.fogColor; set => Environment.fogColor = value; }
    public static FogMode fogMode { get => Environment.fogMode; set => Environment.fogMode = value; }
    public static float fogStartDistance { get => Environment.fogStartDistance; set => Environment.fogStartDistance = value; }
    public static float fogEndDistance { get => Environment.fogEndDistance; set => Environment.fogEndDistance = value; }
    public static float fogDensity { get => Environment.fogDensity; set => Environment.fogDensity = value; }
    public static float groundOcclusion { get => Environment.groundOcclusion; set => Environment.groundOcclusion = value; }
    public static float groundOcclusionHeight { get => Environment.groundOcclusionHeight; set => Environment.groundOcclusionHeight = value; }
    public static float groundLevel { get => Environment.groundLevel; set => Environment.groundLevel = value; }
    public static bool shadows { get => Environment.shadows; set => Environment.shadows = value; }
    public static float shadowDistance { get => Environment.shadowDistance; set => Environment.shadowDistance = value; }
    public static float shadowStrength { get => Environment.shadowStrength; set => Environment.shadowStrength = value; }
    public static int shadowResolution { get => Environment.shadowResolution; set => Environment.shadowResolution = value; }

    public static void Reset() => Environment.Reset();

    /// <summary>0 (clear) .. 1 (fully fogged) at a distance from the camera.</summary>
    public static float FogFactor(float distance) => Environment.FogFactor(distance);
}
