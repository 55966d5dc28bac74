/*
 * Puts things that are not a normal save at the save path and checks what loading and saving do
 * about them. A file that cannot be accepted is renamed to a time-stamped name and play starts
 * from defaults; if no such name is free, saving is refused until one is. The tests fix
 * SaveLoad.UtcNow before loading so that the name is known in advance. The last test covers the
 * clean-up of temporary files at start-up.
 */
using Hookline.Tests.Support;
using System.Diagnostics;
using Hookline.Engine.Core;
using Hookline.Engine.Platform;
using Hookline.Game.Session;
using Xunit;

namespace Hookline.Tests.Game.Session;

/// <summary>Save files no game wrote: devices, pipes, huge files; and what a kill mid-save leaves.</summary>
public class SaveFileHostileTests : SessionFixture
{
    string SavePath => Path.Combine(DataDir, "SavedGame.json");

    static readonly DateTime Stamp = new(2031, 2, 3, 4, 5, 6, DateTimeKind.Utc);
    /// <summary>
    /// The suffix is Stamp written as UTC, so 2031-02-03 04:05:06 gives 20310203T040506Z.
    /// </summary>
    string AsidePath => SavePath + ".corrupt-20310203T040506Z";

    static void Initialize()
    {
        SaveData.Instance = new SaveData();
        SaveLoad.LoadProgress();
    }

    /// <summary>Loads with a time limit, so a loader that blocks fails the test instead of hanging it.</summary>
    void InitializeWithin(TimeSpan limit, Action unblock)
    {
        // The load runs on another thread because a blocked read cannot be timed out from its own
        // thread. On a timeout, unblock releases that thread before the test fails.
        var load = Task.Run(Initialize);
        if (!load.Wait(limit))
        {
            unblock();
            Assert.Fail($"loading did not finish within {limit.TotalSeconds} s");
        }
    }

    [LinuxTheory]
    [InlineData("link to /dev/zero")]
    [InlineData("fifo")]
    [InlineData("sparse 3 GB file")]
    [InlineData("2 MB of JSON")]
    public void A_save_that_is_no_small_regular_file_is_set_aside_not_read(string kind)
    {
        Directory.CreateDirectory(DataDir);
        switch (kind)
        {
            case "link to /dev/zero": File.CreateSymbolicLink(SavePath, "/dev/zero"); break;
            case "fifo": Process.Start("mkfifo", SavePath)!.WaitForExit(); break;
            case "sparse 3 GB file":
                // SetLength gives the file its size without writing 3 GB of data. The L matters: 3
                // << 30 is 3,221,225,472, which does not fit in an int.
                using (var f = new FileStream(SavePath, FileMode.CreateNew)) f.SetLength(3L << 30);
                break;
            // The text is valid JSON padded with 2,097,152 spaces, so size is the only reason to
            // turn it down. The 5 must not reach the record.
            case "2 MB of JSON": File.WriteAllText(SavePath, "{\"Coins\": 5" + new string(' ', 2 << 20) + "}"); break;
        }
        SaveLoad.UtcNow = () => Stamp;

        InitializeWithin(TimeSpan.FromSeconds(20), unblock: () =>
        {
            // Opening a pipe for writing frees a reader that is waiting for the other end, and
            // closing it again gives that reader an end of file.
            using var writer = new FileStream(SavePath, FileMode.Open, FileAccess.Write);
        });

        Assert.Equal(0, SaveData.Instance.Coins);
        var warning = Assert.Single(Log.Lines);
        Assert.StartsWith("Warning: Saved game " + SavePath + " could not be read", warning);
        Assert.Contains("moved it to " + AsidePath, warning);
        Assert.False(Path.Exists(SavePath));
        var aside = new FileInfo(AsidePath);
        // The link itself must have been moved, still pointing at the device, and not replaced by
        // a copy of what it leads to.
        if (kind == "link to /dev/zero") Assert.Equal("/dev/zero", aside.LinkTarget);
        else if (kind == "sparse 3 GB file") Assert.Equal(3L << 30, aside.Length);
        else Assert.True(Path.Exists(AsidePath));

        SaveData.Instance.Coins = 5;
        SaveLoad.SaveProgress();
        Assert.Contains("\"Coins\": 5", File.ReadAllText(SavePath));
        Assert.True(Path.Exists(AsidePath));
    }

    [Fact]
    public void A_file_that_could_be_neither_read_nor_set_aside_is_never_saved_over()
    {
        Directory.CreateDirectory(DataDir);
        SaveLoad.UtcNow = () => Stamp;
        // Every name the file could be moved to is taken.
        File.WriteAllText(AsidePath, "older");
        // With the plain name taken as well, this fills 99 names: the bare one and -2 to -99.
        for (int n = 2; n < 100; n++) File.WriteAllText(AsidePath + "-" + n, "older");
        File.WriteAllText(SavePath, "{ the player's file, damaged");

        Initialize();
        Assert.Contains("nor moved aside", Assert.Single(Log.Lines));
        SaveData.Instance.Coins = 5;
        SaveLoad.SaveProgress();
        // Saving twice shows that the file survives each attempt while the warning below is logged
        // only once.
        SaveLoad.SaveProgress();
        Assert.Equal("{ the player's file, damaged", File.ReadAllText(SavePath));
        Assert.Single(Log.Lines, l => l.Contains("progress will not be kept"));

        // Once a name is free again, the next save keeps the file aside first.
        File.Delete(AsidePath + "-50");
        // The clock is still fixed, so the same 99 names are tried and -50 is the one that is
        // free.
        SaveLoad.SaveProgress();
        Assert.Equal("{ the player's file, damaged", File.ReadAllText(AsidePath + "-50"));
        Assert.Contains("\"Coins\": 5", File.ReadAllText(SavePath));
    }

    [Fact]
    public void Start_up_removes_what_a_killed_save_left_and_nothing_else()
    {
        SaveData.Instance.Coins = 40;
        SaveLoad.SaveProgress();
        // One fixed temporary name and one with 32 hex digits in the middle both count as left by
        // a save. The kept names differ in one respect each: a file set aside, an unrelated .tmp,
        // and a temporary file for another save name.
        string[] leftovers = [".SavedGame.json.tmp", ".SavedGame.json.0123456789abcdef0123456789abcdef.tmp"];
        string[] kept = ["SavedGame.json.corrupt-20300101T000000Z", "notes.tmp", ".other.json.tmp"];
        foreach (var name in leftovers.Concat(kept)) File.WriteAllText(Path.Combine(DataDir, name), "half a save");

        Initialize();
        Assert.Equal(40, SaveData.Instance.Coins);
        // Both sides are sorted because the order of a directory listing is not guaranteed.
        Assert.Equal(kept.Append("SavedGame.json").Order(),
                     Directory.GetFileSystemEntries(DataDir).Select(Path.GetFileName).Order());
    }
}
