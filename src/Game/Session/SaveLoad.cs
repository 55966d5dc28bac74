using System.Globalization;
using Hookline.Engine.Platform;
using Hookline.Engine.Core;

namespace Hookline.Game.Session;

/// <summary>Reads and writes the progress record as "SavedGame.json" in the data directory.</summary>
public static class SaveLoad
{
    public const string FileName = "SavedGame.json";

    public static string filePath;

    static SaveLoad() => filePath = DataDirectory.Combine(FileName);

    /// <summary>Takes the path again from the current data directory (tests move it per test).</summary>
    internal static void ResetForTests()
    {
        filePath = DataDirectory.Combine(FileName);
        UtcNow = () => DateTime.UtcNow;
    }

    /// <summary>Clock of the corrupt-file name; tests pin it.</summary>
    internal static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    public static void SaveProgress()
    {
        var live = SaveData.Instance;
        // The digest covers the record as it reads with an empty digest field.
        var unsigned = new SaveData(live.Coins, live.Modes, live.playerNo, live.levelNo, live.playersLocked,
                                    live.sound, live.music, live.qualityIndex);
        live.hashOfSaveData = HashGenerator(JsonRecord.ToJson(unsigned, true));
        string text = JsonRecord.ToJson(live, true);
        try
        {
            DataDirectory.WriteAllTextAtomic(filePath, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not save progress to " + filePath + ": " + e.Message);
        }
    }

    public static void LoadProgress()
    {
        GameManager.Instance.savedataInitialized = true;
        if (!DataDirectory.Exists(filePath))
        {
            Log.Line("New Game Creation Successful --> " + filePath);
            SaveProgress();
            return;
        }

        var record = SaveData.Instance;
        try
        {
            JsonRecord.FromJsonOverwrite(DataDirectory.ReadAllText(filePath), record);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            // Keep the player's file for inspection instead of saving defaults over it.
            SetAside(e.Message);
            return;
        }
        Repair(record);
        Log.Line("Game Load Successful --> " + filePath);
    }

    public static string HashGenerator(string saveContent) => Hashing.Sha256Hex(saveContent);

    public static void DeleteProgress()
    {
        try
        {
            DataDirectory.Delete(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not delete " + filePath + ": " + e.Message);
        }
    }

    static void SetAside(string reason)
    {
        string stamp = UtcNow().ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = filePath + ".corrupt-" + stamp;
        for (int n = 2; DataDirectory.Exists(aside) && n < 100; n++) aside = filePath + ".corrupt-" + stamp + "-" + n;
        try
        {
            DataDirectory.Move(filePath, aside);
            Log.Warning("Saved game " + filePath + " could not be read (" + reason + "); moved it to " + aside + " and started with a new game");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Saved game " + filePath + " could not be read (" + reason + ") nor moved aside (" + e.Message + "); started with a new game");
        }
    }

    /// <summary>Brings hand-edited values that would break the screens back into range.</summary>
    static void Repair(SaveData d)
    {
        int count = SaveData.CharacterCount;
        var locks = d.playersLocked ?? [];
        if (locks.Length != count)
        {
            // Missing characters stay locked; character 0 keeps what the file said, else it is free.
            var fixedLocks = new bool[count];
            for (int i = 0; i < count; i++) fixedLocks[i] = i < locks.Length ? locks[i] : i != 0;
            Log.Warning($"Saved game had {locks.Length} character locks instead of {count}; repaired");
            d.playersLocked = fixedLocks;
        }
        if (d.levelNo < 0) { Log.Warning($"Saved game had levelNo {d.levelNo}; set to 0"); d.levelNo = 0; }
        if (d.qualityIndex < 0) { Log.Warning($"Saved game had qualityIndex {d.qualityIndex}; set to 0"); d.qualityIndex = 0; }
        if (d.playerNo < 0 || d.playerNo >= count) { Log.Warning($"Saved game had playerNo {d.playerNo}; set to 0"); d.playerNo = 0; }
        d.sound = Clamp01("sound", d.sound);
        d.music = Clamp01("music", d.music);
    }

    static float Clamp01(string name, float v)
    {
        if (v is >= 0f and <= 1f) return v;
        float c = Math.Clamp(v, 0f, 1f);
        Log.Warning($"Saved game had {name} {v.ToString(CultureInfo.InvariantCulture)}; set to {c.ToString(CultureInfo.InvariantCulture)}");
        return c;
    }
}
