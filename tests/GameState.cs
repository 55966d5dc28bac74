using Hookline.Engine.Platform;
using Hookline.Game.Session;

namespace Hookline.Tests;

/// <summary>
/// Resets the current host's records (session, catalogue, progress record, save path), as a new run
/// of the game would find them. A new host starts with fresh ones anyway; this is for a test that
/// moves the data directory or starts over within one host.
/// </summary>
public static class GameState
{
    /// <summary>Optionally moves the current host's data directory first, so the save file's path follows it.</summary>
    public static void Reset(string? dataDir = null)
    {
        if (dataDir is not null) DataDirectory.Root = dataDir;
        SessionRecords.ResetForTests();
    }
}
