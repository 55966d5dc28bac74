using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Game.Session;

namespace Hookline.Game.Content;

/// <summary>What each of the game's quality levels gives up, in the order of <see cref="QualityLevels.Names"/>.</summary>
public static class GameQualityLevels
{
    public static readonly IReadOnlyList<QualityLevel> All =
    [
        new(QualityLevels.Names[0]) { renderScale = 0.85f, shadows = false, drawDistance = 300f, targetFrameRate = 60 },
        new(QualityLevels.Names[1]) { renderScale = 1f, shadows = true, shadowResolution = 2048, drawDistance = 600f, targetFrameRate = 60 },
        new(QualityLevels.Names[2]) { renderScale = 1f, shadows = true, shadowResolution = 4096, drawDistance = 1000f, targetFrameRate = 120 },
    ];

    /// <summary>
    /// Puts the list into the host with the highest level in force, so scenes that never read the save
    /// look their best; the menus then apply the player's stored level.
    /// </summary>
    public static void Register(GameHost host) => QualitySettings.Install(host.Context, All, All.Count - 1);
}
