/*
 * Keeps three player settings, quality level, sound and music, in step between the live save
 * record, the engine and the panel's widgets. Opening the panel makes sure the save has been read,
 * then UpdateUI pushes the record into the engine and the widgets. Each button handler changes the
 * record and saves it. ApplyStored does the engine half without a panel, and SaveStartup calls it
 * right after loading.
 */
using Hookline.Engine.Audio;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Engine.UI;
using Hookline.Game.Session;

namespace Hookline.Game.Menus;

/// <summary>
/// The settings panel: steps the named quality levels and switches sound effects and music, applying
/// each change at once and writing the save file after it.
/// </summary>
public class SettingsScript : Behaviour
{
    public const string SoundParameter = "Sound", MusicParameter = "Music";
    public const float OnDecibels = -10f, OffDecibels = -80f;

    public Text? currentQualityText;
    public AudioMixer? audioMixer;
    private string[] qualitySettings = [];
    private int currentQualityIndex;
    public Sprite? soundMusicOffSprite;
    public Sprite? soundMusicOnSprite;
    public Image? soundOnBtn, soundOffBtn;
    public Image? musicOnBtn, musicOffBtn;

    protected override void Start()
    {
        // Must come before any read of SaveData.Instance, because the first run of it replaces
        // that record; later runs return at once.
        Initialize();
        // Filled before UpdateUI, since ApplyQuality writes no label while this array is empty.
        qualitySettings = QualitySettings.names;
        currentQualityIndex = SaveData.Instance.qualityIndex;
        UpdateUI();
    }

    public void Initialize() => SaveStartup.Initialize();

    public void UpdateUI()
    {
        var save = SaveData.Instance;
        currentQualityIndex = save.qualityIndex;
        ApplyQuality();

        // Any value but 0 counts as on: a stored 0.5 gives the full -10 dB, not a scaled level.
        bool sound = save.sound != 0f;
        audioMixer?.SetFloat(SoundParameter, sound ? OnDecibels : OffDecibels);
        ShowChoice(soundOnBtn, soundOffBtn, sound);

        bool music = save.music != 0f;
        audioMixer?.SetFloat(MusicParameter, music ? OnDecibels : OffDecibels);
        ShowChoice(musicOnBtn, musicOffBtn, music);
    }

    public void IncreaseQualitySetting()
    {
        // With three names the last index is 2, so a step from 2 is refused and the levels do not
        // wrap round.
        if (currentQualityIndex >= qualitySettings.Length - 1) return;
        StepQuality(currentQualityIndex + 1);
    }

    public void DecreaseQualitySetting()
    {
        if (currentQualityIndex <= 0) return;
        StepQuality(currentQualityIndex - 1);
    }

    public void OnSoundOnOff()
    {
        var save = SaveData.Instance;
        if (save.sound == 1f)
        {
            save.sound = 0f;
            audioMixer?.SetFloat(SoundParameter, OffDecibels);
            SaveLoad.SaveProgress();
        }
        else
        {
            save.sound = 1f;
            SaveLoad.SaveProgress();
            audioMixer?.SetFloat(SoundParameter, OnDecibels);
        }
        UpdateUI();
    }

    public void OnMusicOnOff()
    {
        var save = SaveData.Instance;
        if (save.music == 1f)
        {
            save.music = 0f;
            SaveLoad.SaveProgress();
            audioMixer?.SetFloat(MusicParameter, OffDecibels);
        }
        else
        {
            save.music = 1f;
            SaveLoad.SaveProgress();
            audioMixer?.SetFloat(MusicParameter, OnDecibels);
        }
        UpdateUI();
    }

    /// <summary>
    /// The stored settings in force without the panel: quality and both mixer levels. The menus call it
    /// once the save file has been read, so a run starts as the player left it.
    /// </summary>
    public static void ApplyStored(AudioMixer? mixer)
    {
        var save = SaveData.Instance;
        QualitySettings.SetQualityLevel(save.qualityIndex);
        mixer?.SetFloat(SoundParameter, save.sound != 0f ? OnDecibels : OffDecibels);
        mixer?.SetFloat(MusicParameter, save.music != 0f ? OnDecibels : OffDecibels);
    }

    /// <summary>
    /// The index is set first because ApplyQuality reads the field, and goes into the record before
    /// SaveProgress, which writes the live record.
    /// </summary>
    void StepQuality(int index)
    {
        currentQualityIndex = index;
        ApplyQuality();
        SaveData.Instance.qualityIndex = index;
        SaveLoad.SaveProgress();
    }

    void ApplyQuality()
    {
        QualitySettings.SetQualityLevel(currentQualityIndex);
        // The engine gets the level even when there is no label or no name for the index.
        if (currentQualityText.Alive() && currentQualityIndex >= 0 && currentQualityIndex < qualitySettings.Length)
            currentQualityText!.text = qualitySettings[currentQualityIndex];
    }

    /// <summary>
    /// The sprite marks which button of the pair is in force: with music off, the off button wears
    /// soundMusicOnSprite.
    /// </summary>
    void ShowChoice(Image? on, Image? off, bool inForce)
    {
        if (on.Alive()) on!.sprite = inForce ? soundMusicOnSprite : soundMusicOffSprite;
        if (off.Alive()) off!.sprite = inForce ? soundMusicOffSprite : soundMusicOnSprite;
    }
}
