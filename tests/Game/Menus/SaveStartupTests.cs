/*
 * Checks that SaveStartup.Initialize brings the save into memory once per run. The first call
 * either loads the file or creates it with a fresh record, and later calls leave the record in
 * memory alone. Each test prepares SaveData and the file, calls Initialize, then reads the outcome
 * from SaveData, the disk and the captured log.
 */
using Hookline.Tests.Game.Session;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Game.Menus;
using Hookline.Game.Session;

namespace Hookline.Tests.Game.Menus;

public class SaveStartupTests : SessionFixture
{
    [Fact]
    public void The_save_file_is_read_once_per_run_by_the_first_screen_that_starts()
    {
        // A previous run left 77 coins.
        SaveData.Instance.Coins = 77;
        SaveLoad.SaveProgress();
        // With both resets done, memory no longer holds the 77, so it can only come back through
        // the file.
        GameManager.ResetForTests();
        SaveData.ResetForTests();
        Log.ClearCapture();

        SaveStartup.Initialize();
        Assert.Equal(77, SaveData.Instance.Coins);
        Assert.True(GameManager.Instance.savedataInitialized);

        // The file changes behind the game's back; a later screen does not read it again.
        var record = SaveData.Instance;
        File.WriteAllText(SaveLoad.filePath, File.ReadAllText(SaveLoad.filePath).Replace("\"Coins\": 77", "\"Coins\": 5"));
        SaveStartup.Initialize();
        SaveStartup.Initialize();
        Assert.Same(record, SaveData.Instance);
        Assert.Equal(77, SaveData.Instance.Coins);
        Assert.Equal(1, Log.Messages.Count(m => m.StartsWith("Game Load Successful", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_first_run_starts_from_a_fresh_record_and_writes_the_file()
    {
        SaveData.Instance.Coins = 999; // whatever was in memory before the menus started
        SaveStartup.Initialize();
        // Getting 0 instead of 999 shows that the record was replaced, not written out as it
        // stood.
        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.True(File.Exists(SaveLoad.filePath));
        Assert.Contains(Log.Messages, m => m.StartsWith("New Game Creation Successful", StringComparison.Ordinal));
    }
}
