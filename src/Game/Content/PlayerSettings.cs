using Hookline.Engine.Audio;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Rendering;
using Hookline.Game.Session;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Content;

/// <summary>
/// Puts <see cref="GameSettings"/> into a host: look sensitivity and direction and the rebound buttons
/// into its input map, the volume sliders into its mixer, the window's mode, size, vsync and frame cap.
/// The field of view is read by the level's cameras as they are made.
/// </summary>
public static class PlayerSettings
{
    /// <summary>The buttons a player may rebind, with the names the settings page shows.</summary>
    public static readonly (string action, string label)[] Rebindable =
    [
        (GameBindings.Jump, "Jump"), (GameBindings.Fire1, "Shoot"), (GameBindings.Grapple, "Hook"),
        (GameBindings.Sprint, "Sprint"), (GameBindings.Pause, "Pause"), (GameBindings.PickCar, "Car picker"),
    ];

    /// <summary>Applies everything; <paramref name="window"/> also sets the window's mode and size.</summary>
    public static void Apply(GameHost host, GameSettings s, bool window)
    {
        if (host.FindSystem<InputSystem>() is { } input) ApplyInput(input.Map, s);
        if (host.FindSystem<AudioSystem>() is { } audio) ApplyVolumes(audio.Mixer, s);
        Application.frameCap = s.frameCap;
        if (host.FindSystem<RenderSystem>() is { } render)
        {
            render.SetVsync(s.vsync);
            if (window) render.SetWindowMode(ModeOf(s.windowMode), s.windowWidth, s.windowHeight);
        }
    }

    public static WindowMode ModeOf(string mode) => mode switch
    {
        GameSettings.FullScreen => WindowMode.FullScreen,
        GameSettings.Borderless => WindowMode.Borderless,
        _ => WindowMode.Windowed,
    };

    /// <summary>The game's bindings, then the look settings and the player's rebinds over them.</summary>
    public static void ApplyInput(InputMap map, GameSettings s)
    {
        GameBindings.Register(map);
        float sign = s.invertLookY ? -1f : 1f;
        if (map.GetAxis(GameBindings.MouseX) is { } x) x.MouseScale *= s.mouseSensitivity;
        if (map.GetAxis(GameBindings.MouseY) is { } y)
        {
            y.MouseScale *= s.mouseSensitivity * sign;
            for (int i = 0; i < y.PadAxes.Count; i++) y.PadAxes[i] = (y.PadAxes[i].axis, y.PadAxes[i].scale * sign);
        }
        foreach (var b in s.bindings)
        {
            if (!Rebindable.Any(r => r.action == b.action)) { Log.Warning($"Settings rebind \"{b.action}\", which is no button a player may rebind; ignored it"); continue; }
            var list = new List<ButtonBinding>();
            bool ok = true;
            foreach (var k in b.keys) if (KeyNames.TryParse(k, out var key)) list.Add(key); else ok = false;
            foreach (var p in b.pad) if (PadNames.TryParseButton(p, out var pad)) list.Add(pad); else ok = false;
            if (!ok) { Log.Warning($"Settings bind {b.action} to a key or pad button the game does not know; kept its usual bindings"); continue; }
            map.SetButton(b.action, list.ToArray());
        }
    }

    public static void ApplyVolumes(AudioMixer mixer, GameSettings s)
    {
        mixer.Master.volumeDecibels = AudioMixer.GainToDb(s.masterVolume);
        if (mixer.FindGroup(GameSounds.EffectsLevel) is { } fx) fx.volumeDecibels = AudioMixer.GainToDb(s.effectsVolume);
        if (mixer.FindGroup(GameSounds.MusicLevel) is { } music) music.volumeDecibels = AudioMixer.GainToDb(s.musicVolume);
    }
}
