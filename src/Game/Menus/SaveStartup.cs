using Hookline.Engine.Audio;
using Hookline.Engine.Core;
using Hookline.Game.Session;
namespace Hookline.Game.Menus;

/// <summary>The menus' start-up step that makes sure the save file has been read once in the run.</summary>
public static class SaveStartup
{
    /// <summary>
    /// Reads the save file unless this run already has: a fresh record with its defaults becomes the
    /// live one, then the file is loaded (or written anew when there is none). The stored settings
    /// then take effect, before the settings panel has ever opened.
    /// </summary>
    public static void Initialize()
    {
        if (GameManager.Instance.savedataInitialized) return;
        SaveData.Instance = new SaveData();
        SaveLoad.LoadProgress();
        SettingsScript.ApplyStored(GameHost.Current?.FindSystem<AudioSystem>()?.Mixer);
    }
}
