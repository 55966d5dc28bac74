/*
 * Tests the saved game as a file: what a save writes, what a load accepts, and what happens when
 * either goes wrong. Most tests write the file by hand or through SaveLoad, run the start-up load
 * through Initialize, and compare the record, the file and the captured log. A JSON object is
 * loaded key by key with bad values repaired, other content is moved aside, and a failed write is
 * logged instead of thrown. The record, the game manager and the log are static, so tests that
 * examine a second load clear the log before it.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.Platform;
using Hookline.Engine.UI;
using Hookline.Game.Session;

namespace Hookline.Tests.Game.Session;

public class SaveLoadTests : SessionFixture
{
    /// <summary>
    /// Built apart from SaveLoad.filePath, so the first test can check that path against it.
    /// </summary>
    string SavePath => Path.Combine(DataDir, "SavedGame.json");

    string FileText => File.ReadAllText(SavePath);

    void WriteFile(string text)
    {
        // The data directory need not exist before the first save, so it is created here.
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(SavePath, text);
    }

    /// <summary>What the menus do at start-up: a fresh record, then one load.</summary>
    static SaveData Initialize()
    {
        // The fresh record has to come first: keys absent from the file keep the values it starts
        // with, and coins from an earlier step would otherwise survive the load.
        SaveData.Instance = new SaveData();
        SaveLoad.LoadProgress();
        return SaveData.Instance;
    }

    /// <summary>
    /// Captures the digits between the quotes. It expects the single space after the colon that the
    /// pretty-printed file has, and also matches an empty digest.
    /// </summary>
    static readonly Regex DigestField = new("\"hashOfSaveData\": \"([0-9a-f]*)\"");

    [Fact]
    public void First_run_writes_the_defaults_with_a_digest()
    {
        Assert.Equal(SavePath, SaveLoad.filePath);
        Initialize();
        Assert.True(GameManager.Instance.savedataInitialized);
        // The whole log is compared, so a first run must not warn about the missing file.
        Assert.Equal(new[] { "New Game Creation Successful --> " + SavePath }, Log.Messages);

        using var doc = JsonDocument.Parse(FileText);
        var root = doc.RootElement;
        // Compares the order of the keys as well as their names. The digest covers the text, so
        // moving a key changes it.
        Assert.Equal(new[] { "Coins", "Modes", "hashOfSaveData", "playerNo", "levelNo", "playersLocked", "sound", "music", "qualityIndex" },
                     root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(0, root.GetProperty("Coins").GetInt32());
        Assert.Equal(0, root.GetProperty("Modes").GetArrayLength());
        Assert.Equal(0, root.GetProperty("playerNo").GetInt32());
        Assert.Equal(0, root.GetProperty("levelNo").GetInt32());
        // Only character 0 is open in a new game.
        Assert.Equal(new[] { false, true, true, true, true }, root.GetProperty("playersLocked").EnumerateArray().Select(e => e.GetBoolean()));
        Assert.Equal(1.0, root.GetProperty("sound").GetDouble());
        Assert.Equal(1.0, root.GetProperty("music").GetDouble());
        Assert.Equal(0, root.GetProperty("qualityIndex").GetInt32());
        Assert.Matches("^[0-9a-f]{64}$", root.GetProperty("hashOfSaveData").GetString());
        // Fixes the layout to four spaces of indentation and plain line feeds.
        Assert.Contains("\n    \"Coins\": 0,\n", FileText);
    }

    [Fact]
    public void Digest_is_sha256_of_the_file_with_its_digest_emptied()
    {
        var d = SaveData.Instance;
        d.Coins = 1234;
        d.Modes.Add(new ModeProps { isLocked = true });
        d.sound = 0f;
        SaveLoad.SaveProgress();
        string text = FileText;
        string digest = DigestField.Match(text).Groups[1].Value;
        // Undoes the last step of a save: the digest is computed while its own field is empty and
        // then written into that field, so emptying it again gives back the hashed text.
        string emptied = DigestField.Replace(text, "\"hashOfSaveData\": \"\"");
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(emptied))), digest);
        Assert.Equal(digest, d.hashOfSaveData);
        Assert.Equal(SaveLoad.HashGenerator(emptied), digest);
    }

    [Fact]
    public void Saving_an_unchanged_record_twice_writes_the_same_bytes()
    {
        SaveData.Instance.Coins = 50;
        SaveLoad.SaveProgress();
        var first = File.ReadAllBytes(SavePath);
        // The record now holds the digest of the first save. The second save has to leave it out
        // of the hash, or the digest and with it the file would differ.
        SaveLoad.SaveProgress();
        Assert.Equal(first, File.ReadAllBytes(SavePath));
        // These three bytes are the UTF-8 byte order mark, which must not be written.
        Assert.False(first.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]));
    }

    [Fact]
    public void Hand_edited_values_load_though_the_digest_no_longer_matches()
    {
        SaveLoad.SaveProgress();
        string stale = SaveData.Instance.hashOfSaveData;
        // The level is written as 4.0 to show that a whole number with a decimal point still loads
        // as an integer, unlike the 12.5 used further down.
        WriteFile(FileText.Replace("\"Coins\": 0", "\"Coins\": 99999").Replace("\"levelNo\": 0", "\"levelNo\": 4.0"));
        Log.ClearCapture();
        GameManager.ResetForTests();

        var d = Initialize();
        Assert.Equal(99999, d.Coins);
        Assert.Equal(4, d.levelNo);
        // Loading neither checks nor renews the digest; the old one stays in the record.
        Assert.Equal(stale, d.hashOfSaveData);
        Assert.Equal(new[] { "Game Load Successful --> " + SavePath }, Log.Messages);
        Assert.True(GameManager.Instance.savedataInitialized);
    }

    [Fact]
    public void Absent_keys_keep_defaults_and_unknown_keys_are_dropped_at_the_next_save()
    {
        // The sound key is absent and keeps its default of 1, while music is given as 0 and must
        // not be taken for absent.
        WriteFile("""{"Coins": 7, "music": 0, "legacyGems": 12, "playersLocked": [false, false, true, true, true]}""");
        var d = Initialize();
        Assert.Equal((7, 1f, 0f), (d.Coins, d.sound, d.music));
        Assert.Equal(new[] { false, false, true, true, true }, d.playersLocked);
        SaveLoad.SaveProgress();
        Assert.DoesNotContain("legacyGems", FileText);
        Assert.Contains("\"sound\": 1", FileText);
    }

    [Fact]
    public void DeleteProgress_removes_the_file_only_and_a_missing_file_is_fine()
    {
        SaveLoad.DeleteProgress();
        Assert.False(File.Exists(SavePath));
        // Deleting a file that is not there is not worth a log line.
        Assert.Empty(Log.Messages);

        SaveData.Instance.Coins = 300;
        SaveLoad.SaveProgress();
        SaveLoad.DeleteProgress();
        Assert.False(File.Exists(SavePath));
        // The record in memory keeps its coins, so the load below has to start from a new one to
        // show the defaults.
        Assert.Equal(300, SaveData.Instance.Coins);

        var d = Initialize();
        Assert.Equal(0, d.Coins);
        Assert.Contains("New Game Creation Successful --> " + SavePath, Log.Messages);
    }

    /// <summary>
    /// The last two rows are valid JSON but not objects, and they are treated just like broken
    /// text.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"Coins\"")]
    public void Unreadable_file_is_moved_aside_and_the_defaults_are_used(string content)
    {
        WriteFile(content);
        // Fixes the clock so the name is known: 3 February 2031, 04:05:06 UTC, becomes
        // 20310203T040506Z.
        SaveLoad.UtcNow = () => new DateTime(2031, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        var d = Initialize();

        string aside = SavePath + ".corrupt-20310203T040506Z";
        Assert.False(File.Exists(SavePath));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(GameManager.Instance.savedataInitialized);
        // Comparing the JSON text of both records covers every saved field at once.
        Assert.Equal(JsonRecordText(new SaveData()), JsonRecordText(d));
        var warning = Assert.Single(Log.Lines);
        Assert.StartsWith("Warning: Saved game " + SavePath + " could not be read", warning);
        Assert.Contains("moved it to " + aside, warning);

        d.Coins = 5;
        // The next save starts a new file at the usual path and leaves the one set aside alone.
        SaveLoad.SaveProgress();
        Assert.Contains("\"Coins\": 5", FileText);
        Assert.Equal(content, File.ReadAllText(aside));

        // A second bad file in the same second does not replace the first one set aside.
        WriteFile(content);
        Initialize();
        // The clock has not moved, so the plain name is taken and a number is added to it.
        Assert.Equal(content, File.ReadAllText(aside + "-2"));
    }

    static string JsonRecordText(SaveData d) => Hookline.Engine.Platform.JsonRecord.ToJson(d, false);

    /// <summary>
    /// Five locks are expected. Seven are cut to the first five, and lists that are too short or
    /// null end up as the defaults; even "[true]" does not leave character 0 locked.
    /// </summary>
    [Theory]
    [InlineData("[true]", new[] { false, true, true, true, true })]
    [InlineData("[]", new[] { false, true, true, true, true })]
    [InlineData("null", new[] { false, true, true, true, true })]
    [InlineData("[false, false, true, false, true, false, false]", new[] { false, false, true, false, true })]
    public void Character_locks_of_the_wrong_length_are_repaired(string locks, bool[] expected)
    {
        WriteFile("{\"playersLocked\": " + locks + "}");
        var d = Initialize();
        Assert.Equal(expected, d.playersLocked);
        Assert.Contains(Log.Messages, m => m.Contains("character locks"));
        Assert.Contains("Game Load Successful --> " + SavePath, Log.Messages);
    }

    [Fact]
    public void Values_out_of_range_are_brought_back_with_a_log_line_each()
    {
        // Most values go to the nearest limit, so a sound of 2.5 becomes 1 and a music of -1
        // becomes 0. The player number 9 goes back to 0 instead of to the last character.
        WriteFile("""{"Coins": -5, "levelNo": -3, "qualityIndex": -1, "playerNo": 9, "sound": 2.5, "music": -1}""");
        var d = Initialize();
        Assert.Equal((0, 0, 0, 0, 1f, 0f), (d.Coins, d.levelNo, d.qualityIndex, d.playerNo, d.sound, d.music));
        Assert.Equal(6, Log.Lines.Count(l => l.StartsWith("Warning: Saved game had")));

        Log.ClearCapture();
        // Values inside the range pass without a warning, including a sound of 0, which is a valid
        // silent setting.
        WriteFile("""{"levelNo": 3, "qualityIndex": 2, "sound": 0, "music": 0.5}""");
        d = Initialize();
        Assert.Equal((3, 2, 0f, 0.5f), (d.levelNo, d.qualityIndex, d.sound, d.music));
        Assert.Equal(new[] { "Game Load Successful --> " + SavePath }, Log.Messages);
    }

    /// <summary>
    /// Taken from the names, so the expected values follow when a quality level is added.
    /// </summary>
    static readonly int LastQuality = QualityLevels.Names.Length - 1;

    /// <summary>
    /// A number too large for its field goes to the limit, so 3000000000 coins load as 2147483647,
    /// and even -1e400 ends at 0. A value of the wrong kind, such as 12.5 coins or a level of
    /// "three", falls back to its default. The good keys beside it still load.
    /// </summary>
    public static TheoryData<string, string, string[]> KeyByKeyFiles => new()
    {
        // file; Coins, levelNo, qualityIndex, locks as loaded; keys warned about
        { """{"Coins": 3000000000, "levelNo": 7, "playersLocked": [false,false,false,true,true]}""", "2147483647 7 0 FFFTT", ["Coins"] },
        { """{"Coins": 40, "qualityIndex": 1.5}""", "40 0 0 FTTTT", ["qualityIndex"] },
        { """{"Coins": 500, "levelNo": "three"}""", "500 0 0 FTTTT", ["levelNo"] },
        { """{"Coins": 500, "sound": 0, "playersLocked": [false, "no"]}""", "500 0 0 FTTTT", ["playersLocked"] },
        { """{"Coins": 12.5, "levelNo": 2}""", "0 2 0 FTTTT", ["Coins"] },
        { """{"Coins": null, "hashOfSaveData": 5, "Modes": [{"isLocked": 1}], "levelNo": 1}""", "0 1 0 FTTTT", ["Coins", "hashOfSaveData", "Modes"] },
        { """{"levelNo": 99, "qualityIndex": 40}""", $"0 10 {LastQuality} FTTTT", ["levelNo", "qualityIndex"] },
        { """{"levelNo": 1e30, "qualityIndex": -1e400, "Coins": -3000000000}""", $"0 10 0 FTTTT", ["levelNo", "qualityIndex", "Coins"] },
        { """{"levelNo": 10, "qualityIndex": 2, "playersLocked": [true, true, false, true, true]}""", "0 10 2 FTFTT", ["playersLocked"] },
        // The digest is never used: a lone surrogate in it costs that key, not the save.
        { """{"Coins": 1000, "hashOfSaveData": "\ud800", "levelNo": 4}""", "1000 4 0 FTTTT", ["hashOfSaveData"] },
    };

    [Theory]
    [MemberData(nameof(KeyByKeyFiles))]
    public void A_json_object_loads_key_by_key_with_one_warning_per_bad_key(string content, string expected, string[] warned)
    {
        WriteFile(content);
        var d = Initialize();
        string locks = string.Concat(d.playersLocked.Select(l => l ? 'T' : 'F'));
        Assert.Equal(expected, $"{d.Coins} {d.levelNo} {d.qualityIndex} {locks}");
        Assert.Equal(content, FileText); // loaded, not moved aside
        // The save must be alone in the directory, with no copy set aside next to it.
        Assert.Single(Directory.GetFileSystemEntries(DataDir));
        Assert.Contains("Game Load Successful --> " + SavePath, Log.Messages);
        var warnings = Log.Lines.Where(l => l.StartsWith("Warning: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(warned.Length, warnings.Count);
        // The space before the key keeps it from matching inside a longer word.
        foreach (var key in warned) Assert.Single(warnings, w => w.Contains(" " + key));
        // In the row that sets sound to 0, the value must survive the bad lock list next to it.
        Assert.Equal(content.Contains("\"sound\": 0") ? 0f : 1f, d.sound);
    }

    [Fact]
    public void A_save_replaces_the_file_whole_and_leaves_nothing_beside_it()
    {
        var d = SaveData.Instance;
        for (int i = 0; i < 50; i++) d.Modes.Add(new ModeProps { isLocked = i % 2 == 0 });
        SaveLoad.SaveProgress();
        long longLength = new FileInfo(SavePath).Length;
        // The second record is much shorter, so any tail of the first file left behind would show
        // in the length and the text.
        d.Modes = new List<ModeProps>();
        SaveLoad.SaveProgress();
        Assert.True(new FileInfo(SavePath).Length < longLength);
        Assert.Equal(Hookline.Engine.Platform.JsonRecord.ToJson(d, true), FileText);
        Assert.Equal(new[] { "SavedGame.json" }, Directory.GetFileSystemEntries(DataDir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_reported_not_thrown()
    {
        // A file where the data directory should be makes the write fail.
        File.WriteAllText(DataDir, "in the way");
        try
        {
            SaveLoad.SaveProgress();
            Assert.StartsWith("Warning: Could not save progress to " + SavePath, Assert.Single(Log.Lines));
        }
        finally { File.Delete(DataDir); }
    }

    [Fact]
    public void Every_save_the_game_writes_is_one_it_reads_back()
    {
        // 50,000 mode records fit the file compactly but not as the game writes it, pretty-printed.
        WriteFile("{\"Coins\":1000,\"Modes\":[" + string.Join(",", Enumerable.Repeat("{\"isLocked\":true}", 50_000)) + "]}");
        // Each compact record takes 18 characters with its comma, so the file is about 900,000
        // characters long and still loads. The list is then cut to MaxModes, which keeps the
        // longer pretty-printed form within what a load accepts.
        var d = Initialize();
        Assert.Equal((1000, SaveLoad.MaxModes), (d.Coins, d.Modes.Count));
        Assert.Contains($"Warning: Saved game had 50000 Modes; kept the first {SaveLoad.MaxModes}", Log.Lines);
        SaveLoad.SaveProgress();

        Log.ClearCapture();
        d = Initialize();
        Assert.Equal((1000, SaveLoad.MaxModes), (d.Coins, d.Modes.Count));
        // No warning the second time: the shortened list was saved whole and needs no more
        // cutting.
        Assert.Equal(new[] { "Game Load Successful --> " + SavePath }, Log.Messages);

        // A record the file could not hold is not written: the last good save stays.
        string good = FileText;
        // Adds the records straight to the list, past the limit that a load applies, so the save
        // itself has to refuse.
        d.Modes.AddRange(Enumerable.Range(0, 20_000).Select(_ => new ModeProps()));
        SaveLoad.SaveProgress();
        Assert.Equal(good, FileText);
        Assert.Contains(Log.Lines, l => l.StartsWith("Warning: Could not save progress to " + SavePath) && l.Contains("more than the"));
    }

    [Fact]
    public void A_directory_where_the_save_belongs_is_reported_once_by_name()
    {
        // A directory with something in it stands at the save path, so the file can be neither
        // read nor replaced.
        Directory.CreateDirectory(Path.Combine(SavePath, "inside"));
        Initialize();
        SaveData.Instance.Coins = 5;
        SaveLoad.SaveProgress();
        SaveLoad.SaveProgress();
        // One load and two saves run into the same obstacle, yet the log holds a single line.
        Assert.Equal(new[] { "Warning: Could not save progress to " + SavePath + ": a directory stands in its place; progress will not be kept" }, Log.Lines);
        // The obstacle and its contents must be left in place, not cleared to make room for the
        // save.
        Assert.True(Directory.Exists(Path.Combine(SavePath, "inside")));
    }
}
