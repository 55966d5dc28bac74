using Hookline.Engine.Core;
using Hookline.Engine.Platform;

namespace Hookline.Game.Session;

/// <summary>
/// The records a host keeps for its game: the session, the catalogue, the progress record and where
/// it is saved. Each is made on first use, so a new host starts as a new run of the game would; the
/// App runs one host a process.
/// </summary>
internal sealed class SessionRecords
{
    public GameManager? Session;
    public GamesInfo? Catalogue;
    public SaveData? Progress;
    public SaveFileState? SaveFile;

    /// <summary>The current host's records.</summary>
    public static SessionRecords Current => HostContext.Current.Get<SessionRecords>();

    /// <summary>A fresh start for the current host; the save path follows its data directory.</summary>
    internal static void ResetForTests()
    {
        var r = Current;
        r.Session = null;
        r.Catalogue = null;
        r.Progress = null;
        r.SaveFile = null;
    }
}

/// <summary>What <see cref="SaveLoad"/> knows of the save file during a run.</summary>
internal sealed class SaveFileState
{
    public string FilePath = DataDirectory.Combine(SaveLoad.FileName);

    /// <summary>Clock of the corrupt-file name; tests pin it.</summary>
    public Func<DateTime> UtcNow = () => DateTime.UtcNow;

    /// <summary>The file at FilePath could not be read this run and is still in place: no save may replace it.</summary>
    public bool UnreadableInPlace;

    /// <summary>"Progress will not be kept" has been said since the last save that worked.</summary>
    public bool NotKeptSaid;
}
