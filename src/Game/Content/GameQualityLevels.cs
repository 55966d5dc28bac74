using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Game.Session;

namespace Hookline.Game.Content;

/// <summary>What each of the game's quality levels gives up, in the order of <see cref="QualityLevels.Names"/>.</summary>
public static class GameQualityLevels
{
    /// <summary>
    /// A fresh save starts on the first level, so it is the game as it should look on most machines,
    /// a little lighter; the others add shadow detail, view distance and a higher frame-rate cap.
    /// </summary>
    public static readonly IReadOnlyList<QualityLevel> All =
    [
        new(QualityLevels.Names[0]) { renderScale = 0.9f, shadowResolution = 1024, shadowDistance = 40f, drawDistance = 350f, targetFrameRate = 60 },
        new(QualityLevels.Names[1]) { renderScale = 1f, shadowResolution = 2048, shadowDistance = 60f, drawDistance = 700f, targetFrameRate = 60 },
        new(QualityLevels.Names[2]) { renderScale = 1f, shadowResolution = 4096, shadowDistance = 80f, drawDistance = 1000f, targetFrameRate = 120 },
    ];

    /// <summary>
    /// Puts the list into the host with the highest level in force, so scenes that never read the save
    /// look their best; the menus then apply the player's stored level.
    /// </summary>
    public static void Register(GameHost host) => QualitySettings.Install(host.Context, All, All.Count - 1);
}
