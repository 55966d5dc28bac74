namespace Hookline.Game.Session;

/// <summary>
/// The records the game keeps for the whole process, not per host: the session, the catalogue, the
/// progress record and where it is saved. Everything else belongs to the host.
/// </summary>
internal static class SessionRecords
{
    /// <summary>A fresh start, as a new run of the game would find it; the save path follows the current data directory.</summary>
    internal static void ResetForTests()
    {
        GameManager.ResetForTests();
        GamesInfo.ResetForTests();
        SaveData.ResetForTests();
        SaveLoad.ResetForTests();
    }
}
