namespace Hookline.Game.Session;

/// <summary>The game's graphics quality levels, lowest first; a saved qualityIndex points into this list.</summary>
public static class QualityLevels
{
    public static readonly string[] Names = ["Low", "Medium", "High"];
}
