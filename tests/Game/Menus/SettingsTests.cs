/*
 * Drives the main menu's settings panel and checks that the stored record, the mixer, the quality
 * level and the panel's images agree. Stored writes a save and resets the state, and OpenPanel
 * then loads the menu as a new run and presses its settings button. Stored therefore has to come
 * before OpenPanel. Several tests delete the save file after opening, so that its return shows
 * that a later action saved.
 */
using Hookline.Engine.Audio;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Engine.UI;
using Hookline.Game.Content;
using Hookline.Game.Content.Menus;
using Hookline.Game.Menus;
using Hookline.Game.Session;
using Xunit;

namespace Hookline.Tests.Game.Menus;

/// <summary>The settings panel of the main menu, with the game's mixer and quality levels.</summary>
public class SettingsTests : MenusFixture
{
    public SettingsTests() => GameContent.Register(Host);

    AudioMixer Mixer => Host.GetSystem<AudioSystem>().Mixer;

    /// <summary>
    /// Asserting the result of GetFloat makes an unknown parameter name fail here instead of
    /// handing a meaningless number to the caller.
    /// </summary>
    float Db(string parameter)
    {
        Assert.True(Mixer.GetFloat(parameter, out float db));
        return db;
    }

    /// <summary>Writes a save file as a previous run would have left it.</summary>
    static void Stored(float sound = 1f, float music = 1f, int quality = 0)
    {
        // Initialize comes first because it replaces the record, which would wipe out values set
        // before it. The reset at the end makes the next start read the file.
        SaveStartup.Initialize();
        SaveData.Instance.sound = sound;
        SaveData.Instance.music = music;
        SaveData.Instance.qualityIndex = quality;
        SaveLoad.SaveProgress();
        GameState.Reset();
    }

    SettingsScript OpenPanel()
    {
        GameScenes.RegisterAll(Host);
        Host.Scenes.LoadNow("MainMenu");
        Host.RunOneFrame();
        // The frame before the press lets the menu start up, and the one after it lets the opened
        // panel refresh. The search below skips inactive objects, so it relies on the panel being
        // open.
        GameObject.Find("SettingsBtn")!.GetComponent<Button>()!.Press();
        Host.RunOneFrame();
        return GameObject.FindObjectOfType<SettingsScript>()!;
    }

    /// <summary>
    /// The sound and music choices share one "on" sprite, and it marks whichever choice is in
    /// force, so an Off button wears it while the sound is off.
    /// </summary>
    static bool InForce(Image choice, SettingsScript s) => choice.sprite == s.soundMusicOnSprite;

    [Fact]
    public void A_fresh_save_applies_the_first_level_and_both_sounds_on()
    {
        var s = OpenPanel();
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(QualityLevels.Names[0], s.currentQualityText!.text);
        Assert.Equal(GameQualityLevels.All[0].targetFrameRate, Application.targetFrameRate);
        Assert.True(InForce(s.soundOnBtn!, s) && !InForce(s.soundOffBtn!, s));
        Assert.True(InForce(s.musicOnBtn!, s) && !InForce(s.musicOffBtn!, s));
        Assert.Equal(-10f, Db("Sound"));
        Assert.Equal(-10f, Db("Music"));
    }

    [Theory]
    [InlineData(0, false, 0)] // down at the first level
    [InlineData(2, true, 2)]  // up at the last
    [InlineData(0, true, 1)]
    [InlineData(2, false, 1)]
    public void Quality_steps_within_the_list_and_writes_only_when_it_moves(int stored, bool up, int after)
    {
        Stored(quality: stored);
        var s = OpenPanel();
        File.Delete(SaveLoad.filePath);
        if (up) s.IncreaseQualitySetting(); else s.DecreaseQualitySetting();
        Assert.Equal(after, QualitySettings.GetQualityLevel());
        Assert.Equal(after, SaveData.Instance.qualityIndex);
        Assert.Equal(QualityLevels.Names[after], s.currentQualityText!.text);
        // Only a real move may save: stepping down from 0 or up from 2 leaves the file missing,
        // while 0 to 1 and 2 to 1 bring it back.
        Assert.Equal(after != stored, File.Exists(SaveLoad.filePath));
    }

    [Fact]
    public void A_stored_sound_of_half_shows_on_and_the_toggle_makes_it_1()
    {
        Stored(sound: 0.5f);
        var s = OpenPanel();
        Assert.True(InForce(s.soundOnBtn!, s));
        // Half is treated as plainly on: the mixer gets the same -10 dB as for 1, not something
        // quieter.
        Assert.Equal(-10f, Db("Sound"));
        File.Delete(SaveLoad.filePath);
        // The toggle goes from 0.5 to 1 and not to 0, so on screen and in the mixer nothing
        // changes, yet the record does and is saved.
        s.OnSoundOnOff();
        Assert.Equal(1f, SaveData.Instance.sound);
        Assert.True(InForce(s.soundOnBtn!, s));
        Assert.Equal(-10f, Db("Sound"));
        Assert.True(File.Exists(SaveLoad.filePath));
    }

    [Theory]
    [InlineData("Sound")]
    [InlineData("Music")]
    public void Toggling_twice_returns_to_on_and_saves_each_time(string which)
    {
        var s = OpenPanel();
        bool sound = which == "Sound";
        Image on = sound ? s.soundOnBtn! : s.musicOnBtn!, off = sound ? s.soundOffBtn! : s.musicOffBtn!;
        // A local function rather than a variable, so that each assertion reads the record as it
        // is at that moment.
        float Stored() => sound ? SaveData.Instance.sound : SaveData.Instance.music;

        // The panel's off choice toggles; pressing the choice already in force changes nothing.
        File.Delete(SaveLoad.filePath);
        GameObject.Find(which + "OnBtn")!.GetComponent<Button>()!.Press();
        Assert.False(File.Exists(SaveLoad.filePath));
        GameObject.Find(which + "OffBtn")!.GetComponent<Button>()!.Press();
        Assert.Equal(0f, Stored());
        Assert.Equal(-80f, Db(which));
        Assert.True(InForce(off, s) && !InForce(on, s));
        Assert.True(File.Exists(SaveLoad.filePath));

        File.Delete(SaveLoad.filePath);
        // The way back calls the script directly, while the way off went through the button, so
        // both routes to the toggle are covered.
        if (sound) s.OnSoundOnOff(); else s.OnMusicOnOff();
        Assert.Equal(1f, Stored());
        Assert.Equal(-10f, Db(which));
        Assert.True(InForce(on, s));
        Assert.True(File.Exists(SaveLoad.filePath));
    }

    [Fact]
    public void The_stored_settings_apply_when_the_run_starts_before_the_panel_opens()
    {
        Stored(sound: 0f, music: 0f, quality: 1);
        GameScenes.RegisterAll(Host);
        Host.Scenes.LoadNow("MainMenu");
        Host.RunOneFrame();
        // The search has to include inactive objects because the panel exists but is still hidden.
        // That proves the values below were applied without anyone opening it.
        Assert.False(GameObject.FindObjectOfType<SettingsScript>(includeInactive: true)!.gameObject.activeInHierarchy);
        Assert.Equal(-80f, Db("Sound"));
        Assert.Equal(-80f, Db("Music"));
        Assert.Equal(1, QualitySettings.GetQualityLevel());
    }
}
