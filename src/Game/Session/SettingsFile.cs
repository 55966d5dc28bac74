using System.Globalization;
using Hookline.Engine.Core;
using Hookline.Engine.Platform;

namespace Hookline.Game.Session;

/// <summary>
/// Reads and writes <see cref="GameSettings"/> as "Settings.json" beside the save. Read key by key: a
/// value of the wrong type or out of range keeps its default with one warning; a file that cannot be
/// read at all (not JSON, too big, not a regular file) is moved aside and the defaults are used.
/// Every write replaces the whole file atomically.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "Settings.json";
    /// <summary>Far more than the settings ever need; a bigger file is not this game's.</summary>
    public const int MaxFileBytes = 1 << 16;
    public const int MaxBindings = 64;

    public static string FilePath => DataDirectory.Combine(FileName);

    sealed class State { public bool unreadableInPlace, notKeptSaid; }
    static State S => HostContext.Current.Get<State>();

    /// <summary>Reads the file into <see cref="GameSettings.Current"/> (the defaults when there is none) and returns it.</summary>
    public static GameSettings Load()
    {
        var settings = new GameSettings();
        GameSettings.Replace(settings);
        string path = FilePath;
        if (Directory.Exists(path))
        {
            Log.Warning($"Settings {path} is a directory; using the default settings");
            S.unreadableInPlace = true;
            return settings;
        }
        if (!DataDirectory.Exists(path) && new FileInfo(path).LinkTarget is null) return settings;
        IReadOnlyList<JsonRecord.KeyNote> notes;
        try
        {
            notes = JsonRecord.FromJsonOverwriteByKey(DataDirectory.ReadSmallText(path, MaxFileBytes), settings);
        }
        catch (Exception e)
        {
            settings = new GameSettings();
            GameSettings.Replace(settings);
            SetAside(path, e.Message);
            return settings;
        }
        Repair(settings, notes);
        return settings;
    }

    /// <summary>Writes <see cref="GameSettings.Current"/>; a failure is one warning, and the game goes on.</summary>
    public static void Save()
    {
        string path = FilePath;
        if (DataDirectory.HeldByAnother) return;
        if (S.unreadableInPlace && !SetAside(path, null)) { NotKept(path, "it could not be read and cannot be kept aside"); return; }
        try
        {
            DataDirectory.WriteAllTextAtomic(path, JsonRecord.ToJson(GameSettings.Current, true));
            S.notKeptSaid = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NotKept(path, e.Message);
        }
    }

    static void NotKept(string path, string reason)
    {
        if (S.notKeptSaid) return;
        S.notKeptSaid = true;
        Log.Warning($"Could not save settings to {path}: {reason.TrimEnd('.')}; changes last until the game closes");
    }

    /// <summary>Moves an unreadable file to a free ".corrupt-&lt;time&gt;" name, so it is kept for a look and never written over.</summary>
    static bool SetAside(string path, string? reason)
    {
        var outcome = CorruptFile.MoveAside(path, DateTime.UtcNow, out string aside, out string? error);
        S.unreadableInPlace = outcome == CorruptFile.Outcome.Failed;
        if (outcome == CorruptFile.Outcome.Moved)
            Log.Warning($"Settings {path} could not be read{(reason is null ? "" : " (" + reason.TrimEnd('.') + ")")}; moved it to {aside} and used the defaults");
        else if (outcome == CorruptFile.Outcome.Failed && reason is not null)
            Log.Warning($"Settings {path} could not be read ({reason.TrimEnd('.')}) nor moved aside ({error!.TrimEnd('.')}); using the defaults");
        return outcome != CorruptFile.Outcome.Failed;
    }

    /// <summary>Values out of range go back to their defaults, one warning per key.</summary>
    static void Repair(GameSettings s, IReadOnlyList<JsonRecord.KeyNote> notes)
    {
        var d = new GameSettings();
        var warned = new HashSet<string>();
        void Warn(string key, string value, string why)
        {
            if (warned.Add(key)) Log.Warning($"Settings had {key} {value} ({why}); kept the default");
        }
        foreach (var n in notes)
        {
            Warn(n.Key, n.Value, n.Problem);
            // A number brought into its type's range is still not one the game uses: back to the default.
            if (!n.Kept) typeof(GameSettings).GetField(n.Key)?.SetValue(s, typeof(GameSettings).GetField(n.Key)!.GetValue(d));
        }
        string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
        float Range(string key, float v, float min, float max, float fallback)
        {
            if (float.IsFinite(v) && v >= min && v <= max) return v;
            Warn(key, Text(v), $"not within {Text(min)} to {Text(max)}");
            return fallback;
        }
        int IntRange(string key, int v, int min, int max, int fallback)
        {
            if (v >= min && v <= max) return v;
            Warn(key, v.ToString(CultureInfo.InvariantCulture), $"not within {min} to {max}");
            return fallback;
        }
        s.mouseSensitivity = Range("mouseSensitivity", s.mouseSensitivity, GameSettings.MinSensitivity, GameSettings.MaxSensitivity, d.mouseSensitivity);
        s.fieldOfView = Range("fieldOfView", s.fieldOfView, GameSettings.MinFov, GameSettings.MaxFov, d.fieldOfView);
        s.masterVolume = Range("masterVolume", s.masterVolume, 0f, 1f, d.masterVolume);
        s.effectsVolume = Range("effectsVolume", s.effectsVolume, 0f, 1f, d.effectsVolume);
        s.musicVolume = Range("musicVolume", s.musicVolume, 0f, 1f, d.musicVolume);
        s.windowWidth = IntRange("windowWidth", s.windowWidth, GameSettings.MinSide, GameSettings.MaxSide, d.windowWidth);
        s.windowHeight = IntRange("windowHeight", s.windowHeight, GameSettings.MinSide, GameSettings.MaxSide, d.windowHeight);
        if (s.frameCap != 0) s.frameCap = IntRange("frameCap", s.frameCap, GameSettings.MinFrameCap, GameSettings.MaxFrameCap, d.frameCap);
        if (!GameSettings.WindowModes.Contains(s.windowMode))
        {
            Warn("windowMode", Shorten(s.windowMode), "not " + string.Join(", ", GameSettings.WindowModes));
            s.windowMode = d.windowMode;
        }
        s.bindings ??= new();
        if (s.bindings.Count > MaxBindings || s.bindings.Any(b => b is null || b.action is null || b.keys is null || b.pad is null))
        {
            Warn("bindings", $"with {s.bindings.Count} entries", "not a list of buttons with keys and pad buttons");
            s.bindings = new();
        }
    }

    static string Shorten(string? s) => s is null ? "null" : s.Length > 40 ? "\"" + s[..40] + "...\"" : "\"" + s + "\"";
}
