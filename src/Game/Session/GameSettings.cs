using Hookline.Engine.Core;

namespace Hookline.Game.Session;

/// <summary>
/// The desktop settings beyond the save's three (quality, sound, music), kept in their own file,
/// "Settings.json", so the save's format stays as it is. Held by the host, not the process.
/// </summary>
public sealed class GameSettings
{
    public const string Windowed = "windowed", FullScreen = "fullscreen", Borderless = "borderless";
    public static readonly string[] WindowModes = [Windowed, FullScreen, Borderless];

    public const float MinSensitivity = 0.1f, MaxSensitivity = 5f, MinFov = 50f, MaxFov = 100f;
    public const int MinSide = 200, MaxSide = 16384;
    /// <summary>0 is no cap; otherwise at least this many frames a second.</summary>
    public const int MinFrameCap = 20, MaxFrameCap = 1000;

    public float mouseSensitivity = 1f;
    public bool invertLookY;
    public float fieldOfView = 60f;
    public string windowMode = Windowed;
    public int windowWidth = 1280;
    public int windowHeight = 720;
    public bool vsync = true;
    public int frameCap;
    public float masterVolume = 1f;
    public float effectsVolume = 1f;
    public float musicVolume = 1f;
    /// <summary>Rebound buttons only; a button not listed keeps the game's own bindings.</summary>
    public List<BindingSetting> bindings = new();

    /// <summary>The settings of the running game (its host's), read from the file at start-up.</summary>
    public static GameSettings Current => HostContext.Current.Get<Slot>().settings;

    public static void Replace(GameSettings s) => HostContext.Current.Get<Slot>().settings = s;

    sealed class Slot { public GameSettings settings = new(); }
}

/// <summary>One rebound button: its keys and pad buttons by their script names ("Space", "A").</summary>
public sealed class BindingSetting
{
    public string action = "";
    public List<string> keys = new();
    public List<string> pad = new();
}
