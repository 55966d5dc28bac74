using Hookline.Engine.Platform;
using Hookline.Game.Session;

namespace Hookline.Tests;

/// <summary>
/// The one reset of the process-wide records (session, catalogue, progress record, save path), as a
/// new run of the game would find them. Tests that touch them belong to <see cref="ProcessRecordsCollection"/>.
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

/// <summary>Tests that read or write the process-wide records: they run one at a time, never beside each other.</summary>
[Xunit.CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessRecordsCollection
{
    public const string Name = "Process-wide records";
}
