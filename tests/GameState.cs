using Hookline.Engine.Core;
using Hookline.Engine.Platform;
using Hookline.Game.Ads;
using Hookline.Game.Session;

namespace Hookline.Tests;

/// <summary>Puts the process-wide records back to a fresh start, as a new run of the game would find them.</summary>
public static class GameState
{
    /// <summary>Optionally moves the data directory first, so the save file's path follows it.</summary>
    public static void Reset(string? dataDir = null)
    {
        if (dataDir is not null) Hookline.Engine.Platform.DataDirectory.Root = dataDir;
        GameManager.ResetForTests();
        GamesInfo.ResetForTests();
        SaveData.ResetForTests();
        FirebaseAnalytics.ResetForTests();
        AdsManagerRegistry.ResetForTests();
        SaveLoad.ResetForTests();
        TraceFields.Clear();
    }
}
