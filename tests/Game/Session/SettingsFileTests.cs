/*
 * Follows the player's settings from disk to effect: SettingsFile loads and saves them,
 * PlayerSettings.Apply carries them into a host's input map and mixer, and AppRunner starts the
 * whole game over a damaged file. The tests that touch the disk work on one path inside the
 * fixture's data directory, which the fixture deletes afterwards. Rejected values are recognised
 * by their warnings, read from Log.Lines in process and from hookline.log after a full run, so the
 * wording of those messages is part of what is tested.
 */
using System.Diagnostics;
using Hookline.App;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Game.Content;
using Hookline.Game.Session;
using Hookline.Game.Vocabulary;
using Hookline.Tests.Support;
using Xunit;

namespace Hookline.Tests.Game.Session;

/// <summary>"Settings.json": written atomically, read key by key, and no file in its place stops the game.</summary>
public class SettingsFileTests : SessionFixture
{
    /// <summary>
    /// Load looks in this same place because the fixture has already pointed the data directory's
    /// root at DataDir.
    /// </summary>
    string FilePath => Path.Combine(DataDir, SettingsFile.FileName);

    [Fact]
    public void What_is_saved_reads_back_and_a_bad_value_keeps_its_default_with_one_warning()
    {
        var s = SettingsFile.Load();
        Assert.False(File.Exists(FilePath)); // nothing to read, nothing written yet
        s.mouseSensitivity = 2.5f;
        s.windowMode = GameSettings.Borderless;
        s.bindings.Add(new BindingSetting { action = GameBindings.Jump, keys = ["J"], pad = ["Y"] });
        // Save takes no argument: it writes the object Load handed out, which is how the changes
        // made to s reach the file.
        SettingsFile.Save();
        Assert.Equal([SettingsFile.FileName], Directory.GetFileSystemEntries(DataDir).Select(Path.GetFileName)); // no temporary left
        var back = SettingsFile.Load();
        Assert.Equal((2.5f, GameSettings.Borderless, "J"), (back.mouseSensitivity, back.windowMode, back.bindings.Single().keys.Single()));
        Assert.Empty(Log.Lines);

        // Seven keys are bad in different ways: wrong type ("fast", 3 for a list), out of range
        // (500, -1, 1e12) or not an accepted choice ("huge", 7). The two good keys stand among
        // them to show that reading goes on past a bad one.
        File.WriteAllText(FilePath, """
            { "mouseSensitivity": "fast", "invertLookY": true, "fieldOfView": 500, "windowMode": "huge",
              "windowWidth": 1e12, "frameCap": 7, "masterVolume": -1, "musicVolume": 0.25, "bindings": 3 }
            """);
        var read = SettingsFile.Load();
        var d = new GameSettings();
        Assert.True(read.invertLookY);
        Assert.Equal(0.25f, read.musicVolume);
        Assert.Equal((d.mouseSensitivity, d.fieldOfView, d.windowMode, d.windowWidth, d.frameCap, d.masterVolume, 0),
                     (read.mouseSensitivity, read.fieldOfView, read.windowMode, read.windowWidth, read.frameCap, read.masterVolume, read.bindings.Count));
        string[] bad = ["mouseSensitivity", "fieldOfView", "windowMode", "windowWidth", "frameCap", "masterVolume", "bindings"];
        Assert.Equal(bad.Length, Log.Lines.Count);
        // The space after the key makes the match cover the whole key name.
        foreach (var key in bad) Assert.Single(Log.Lines, l => l.StartsWith("Warning: Settings had " + key + " "));
        Assert.True(File.Exists(FilePath)); // a readable file is kept where it is
    }

    [Fact]
    public void The_settings_reach_the_input_map_and_the_mixer()
    {
        using var host = TestHost.Create();
        var input = GameInput.Of(host);
        var audio = host.GetSystem<Hookline.Engine.Audio.AudioSystem>();
        var s = new GameSettings { mouseSensitivity = 2f, invertLookY = true, effectsVolume = 0.5f };
        s.bindings.Add(new BindingSetting { action = GameBindings.Jump, keys = ["J"], pad = ["Y"] });
        s.bindings.Add(new BindingSetting { action = GameBindings.Sprint, keys = ["NoSuchKey"] });
        PlayerSettings.Apply(host, s, window: true);
        var map = input.Map;
        // Inverting flips the sign and sensitivity multiplies: -0.1 * 2 * -1 = 0.2. The pad's
        // scale below is expected at -1, so it takes the inversion but no factor of 2.
        Assert.Equal(-0.1f * 2f * -1f, map.GetAxis(GameBindings.MouseY)!.MouseScale, 5);
        Assert.Equal(0.2f, map.GetAxis(GameBindings.MouseX)!.MouseScale, 5);
        Assert.Equal(-1f, map.GetAxis(GameBindings.MouseY)!.PadAxes.Single().scale);
        // The comparison is exact, so the player's keys replace the default ones rather than
        // joining them, and the name "Y" comes out as PadButton.North.
        Assert.Equal(new ButtonBinding[] { KeyCode.J, PadButton.North }, map.GetBindings(GameBindings.Jump));
        Assert.Contains(new ButtonBinding(KeyCode.LeftShift), map.GetBindings(GameBindings.Sprint)); // an unknown key keeps the usual ones
        Assert.Single(Log.Lines, l => l.Contains("Sprint"));
        Assert.Equal(0.5f, audio.Mixer.FindGroup(GameSounds.EffectsLevel)!.EffectiveGain, 3);

        // Applying again to the same host must start from the game's own values, not the current
        // ones: MouseX goes from 0.2 back to 0.1.
        PlayerSettings.Apply(host, new GameSettings(), window: true); // the defaults put back the game's own
        Assert.Contains(new ButtonBinding(KeyCode.Space), map.GetBindings(GameBindings.Jump));
        Assert.Equal(0.1f, map.GetAxis(GameBindings.MouseX)!.MouseScale, 5);
    }

    [LinuxTheory]
    [InlineData("truncated")]
    [InlineData("wrong types")]
    [InlineData("1 GB")]
    [InlineData("fifo")]
    [InlineData("directory")]
    public void The_game_starts_whatever_stands_in_the_settings_files_place(string kind)
    {
        Directory.CreateDirectory(DataDir);
        switch (kind)
        {
            case "truncated": File.WriteAllText(FilePath, "{\n  \"mouseSensitivity\": 2.5,\n  \"windowMo"); break;
            case "wrong types": File.WriteAllText(FilePath, "{\"vsync\": \"yes\", \"bindings\": {\"a\": 1}, \"fieldOfView\": [1], \"musicVolume\": 0.5}"); break;
            // SetLength writes no data, so common Linux file systems store the 2^30 bytes as a
            // sparse file and the case stays quick.
            case "1 GB": using (var f = new FileStream(FilePath, FileMode.CreateNew)) f.SetLength(1L << 30); break;
            // Opening a fifo for reading blocks until a writer appears, so a plain open would hang
            // the start.
            case "fifo": Process.Start("mkfifo", FilePath)!.WaitForExit(); break;
            // The inner directory makes the outer one non-empty, so a non-recursive delete cannot
            // clear it away.
            case "directory": Directory.CreateDirectory(Path.Combine(FilePath, "inside")); break;
        }
        // The game runs on another thread so that a hang becomes a failed test after 60 seconds
        // instead of a stuck test run.
        var run = Task.Run(() => new AppRunner(AppOptions.Parse(["--headless", "--frames", "5", "--data-dir", DataDir, "--offline"])).Run());
        if (!run.Wait(TimeSpan.FromSeconds(60)))
        {
            // Opening the write end releases a reader that is still blocked on the fifo, so its
            // thread can go on.
            if (kind == "fifo") { using var unblock = new FileStream(FilePath, FileMode.Open, FileAccess.Write); }
            Assert.Fail("the game did not start and quit within a minute");
        }
        Assert.Equal(0, run.Result);
        var log = File.ReadAllText(Path.Combine(DataDir, "hookline.log"));
        // One warning: the file's, or one per bad key.
        var said = log.Split('\n').Where(l => l.Contains("Settings " + FilePath) || l.Contains("Settings had")).ToArray();
        // "wrong types" has three bad keys (vsync, bindings, fieldOfView) and so three warnings;
        // its musicVolume is good.
        Assert.Equal(kind == "wrong types" ? 3 : 1, said.Length);
        // Unreadable files are set aside under a new name. The wrong-typed file still parses, so
        // its good value must remain in place.
        if (kind is "truncated" or "1 GB" or "fifo")
            Assert.Single(Directory.GetFileSystemEntries(DataDir, SettingsFile.FileName + ".corrupt-*"));
        if (kind == "wrong types") Assert.Contains("\"musicVolume\": 0.5", File.ReadAllText(FilePath));
    }
}
