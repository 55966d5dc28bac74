using System.Globalization;
using Hookline.Engine.Platform;
using Hookline.Engine.Core;

namespace Hookline.Game.Session;

/// <summary>Reads and writes the progress record as "SavedGame.json" in the data directory.</summary>
public static class SaveLoad
{
    public const string FileName = "SavedGame.json";

    // The current host's; the path is taken from its data directory on first use.
    static SaveFileState state => SessionRecords.Current.SaveFile ??= new SaveFileState();

    public static string filePath
    {
        get => state.FilePath;
        set => state.FilePath = value;
    }

    /// <summary>Takes the path again from the current data directory (tests move it per test).</summary>
    internal static void ResetForTests() => SessionRecords.Current.SaveFile = null;

    /// <summary>Clock of the corrupt-file name; tests pin it.</summary>
    internal static Func<DateTime> UtcNow
    {
        get => state.UtcNow;
        set => state.UtcNow = value;
    }

    /// <summary>Far more than the record ever needs; a bigger file is not this game's save.</summary>
    public const int MaxFileBytes = 1 << 20;

    static bool unreadableInPlace
    {
        get => state.UnreadableInPlace;
        set => state.UnreadableInPlace = value;
    }

    static bool notKeptSaid
    {
        get => state.NotKeptSaid;
        set => state.NotKeptSaid = value;
    }

    /// <summary>
    /// Mode records kept from a file; nothing in the game adds any, and this many written out stay far
    /// below <see cref="MaxFileBytes"/>, so every save the game writes can be read back.
    /// </summary>
    public const int MaxModes = 10_000;

    public static void SaveProgress()
    {
        if (DataDirectory.HeldByAnother)
        {
            notKeptSaid = true; // the game said so once at its start
            return;
        }
        if (unreadableInPlace && !SetAside(reason: null))
        {
            NotKept(filePath + " could not be read and cannot be kept aside");
            return;
        }
        var live = SaveData.Instance;
        // The digest covers the record as it reads with an empty digest field.
        var unsigned = new SaveData(live.Coins, live.Modes, live.playerNo, live.levelNo, live.playersLocked,
                                    live.sound, live.music, live.qualityIndex);
        live.hashOfSaveData = HashGenerator(JsonRecord.ToJson(unsigned, true));
        string text = JsonRecord.ToJson(live, true);
        int size = System.Text.Encoding.UTF8.GetByteCount(text);
        if (size > MaxFileBytes)
        {
            NotKept($"the record takes {size} bytes, more than the {MaxFileBytes} a save file may hold");
            return;
        }
        try
        {
            DataDirectory.WriteAllTextAtomic(filePath, text);
            notKeptSaid = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NotKept(e.Message);
        }
    }

    public static void LoadProgress()
    {
        GameManager.Instance.savedataInitialized = true;
        if (Directory.Exists(filePath))
        {
            NotKept("a directory stands in its place");
            return;
        }
        if (!DataDirectory.Exists(filePath))
        {
            Log.Line("New Game Creation Successful --> " + filePath);
            SaveProgress();
            return;
        }

        var record = SaveData.Instance;
        IReadOnlyList<JsonRecord.KeyNote> notes;
        try
        {
            notes = JsonRecord.FromJsonOverwriteByKey(DataDirectory.ReadSmallText(filePath, MaxFileBytes), record);
        }
        catch (Exception e)
        {
            // Whatever stopped the reader, the player's file is kept for inspection, never saved over.
            unreadableInPlace = true;
            SetAside(e.Message);
            CheckCanSave();
            return;
        }
        Repair(record, notes);
        Log.Line("Game Load Successful --> " + filePath);
        CheckCanSave();
    }

    /// <summary>Clears what a killed save left and says at start-up, not at the first win, when saves cannot work.</summary>
    static void CheckCanSave()
    {
        if (DataDirectory.HeldByAnother) return;
        try
        {
            DataDirectory.PrepareAtomicWrites(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NotKept(e.Message);
        }
    }

    static void NotKept(string reason)
    {
        if (notKeptSaid) return;
        notKeptSaid = true;
        Log.Warning("Could not save progress to " + filePath + ": " + reason.TrimEnd('.') + "; progress will not be kept");
    }

    public static string HashGenerator(string saveContent) => Hashing.Sha256Hex(saveContent);

    public static void DeleteProgress()
    {
        if (DataDirectory.HeldByAnother) return;
        try
        {
            DataDirectory.Delete(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not delete " + filePath + ": " + e.Message);
        }
    }

    /// <summary>
    /// Moves the unreadable file to a free ".corrupt-&lt;time&gt;" name. With a reason it reports either way;
    /// without one (a retry before a save) it reports only a move.
    /// </summary>
    static bool SetAside(string? reason)
    {
        string why = reason is null ? "earlier" : "(" + reason + ")";
        var outcome = CorruptFile.MoveAside(filePath, UtcNow(), out string aside, out string? error);
        unreadableInPlace = outcome == CorruptFile.Outcome.Failed;
        if (outcome == CorruptFile.Outcome.Moved)
            Log.Warning("Saved game " + filePath + " could not be read " + why + "; moved it to " + aside +
                        (reason is null ? " before saving" : " and started with a new game"));
        else if (outcome == CorruptFile.Outcome.Failed && reason is not null)
            Log.Warning("Saved game " + filePath + " could not be read " + why + " nor moved aside (" + error + "); started with a new game");
        return outcome != CorruptFile.Outcome.Failed;
    }

    /// <summary>Brings hand-edited values that would break the screens back into range, one warning per key.</summary>
    static void Repair(SaveData d, IReadOnlyList<JsonRecord.KeyNote> notes)
    {
        var lines = new Dictionary<string, string>();
        var order = new List<string>();
        void Warn(string key, string line)
        {
            if (!lines.ContainsKey(key)) order.Add(key);
            lines[key] = line;
        }
        var asWritten = new Dictionary<string, string>();
        foreach (var n in notes)
        {
            if (n.Kept) Warn(n.Key, $"Saved game had {n.Key} {n.Value} ({n.Problem}); ignored it");
            else
            {
                asWritten[n.Key] = n.Value;
                Warn(n.Key, $"Saved game had {n.Key} {n.Value}; set to {FieldText(d, n.Key)}");
            }
        }
        string Shown(string key, object value) =>
            asWritten.TryGetValue(key, out var raw) ? raw : Convert.ToString(value, CultureInfo.InvariantCulture)!;
        int Range(string key, int v, int min, int max)
        {
            if (v >= min && v <= max) return v;
            int c = Math.Clamp(v, min, max);
            Warn(key, $"Saved game had {key} {Shown(key, v)}; set to {c}");
            return c;
        }
        float Clamp01(string key, float v)
        {
            if (v is >= 0f and <= 1f) return v;
            float c = Math.Clamp(v, 0f, 1f);
            Warn(key, $"Saved game had {key} {Shown(key, v)}; set to {c.ToString(CultureInfo.InvariantCulture)}");
            return c;
        }

        int count = SaveData.CharacterCount;
        var locks = d.playersLocked ?? [];
        var lockProblems = new List<string>();
        if (locks.Length != count)
        {
            // Missing characters stay locked.
            var fixedLocks = new bool[count];
            for (int i = 0; i < count; i++) fixedLocks[i] = i < locks.Length ? locks[i] : i != 0;
            lockProblems.Add($"{locks.Length} character locks instead of {count}");
            locks = fixedLocks;
        }
        if (locks[0])
        {
            // Character 0 is always free, or no character could be chosen.
            locks = (bool[])locks.Clone();
            locks[0] = false;
            lockProblems.Add("character 0 locked");
        }
        if (lockProblems.Count > 0)
        {
            Warn("playersLocked", $"Saved game had playersLocked with {string.Join(" and ", lockProblems)}; repaired");
            d.playersLocked = locks;
        }

        if (d.Modes is { Count: > MaxModes })
        {
            Warn("Modes", $"Saved game had {d.Modes.Count} Modes; kept the first {MaxModes}");
            d.Modes.RemoveRange(MaxModes, d.Modes.Count - MaxModes);
        }
        d.Coins = Range("Coins", d.Coins, 0, int.MaxValue);
        d.levelNo = Range("levelNo", d.levelNo, 0, SaveData.PlayableLevels);
        d.qualityIndex = Range("qualityIndex", d.qualityIndex, 0, QualityLevels.Names.Length - 1);
        if (d.playerNo < 0 || d.playerNo >= count) { Warn("playerNo", $"Saved game had playerNo {Shown("playerNo", d.playerNo)}; set to 0"); d.playerNo = 0; }
        d.sound = Clamp01("sound", d.sound);
        d.music = Clamp01("music", d.music);

        foreach (var key in order) Log.Warning(lines[key]);
    }

    static string FieldText(SaveData d, string key) =>
        Convert.ToString(typeof(SaveData).GetField(key)?.GetValue(d), CultureInfo.InvariantCulture) ?? "";
}
