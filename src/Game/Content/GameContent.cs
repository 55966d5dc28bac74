using Hookline.Engine.Audio;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Kits.TouchControls;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Content;

/// <summary>
/// Puts the game's content that the engine looks up by name into a host: layer names; the quality levels; the mixer in its
/// audio system; the bindings and the on-screen controls (off until the player turns them on) in its
/// input system. Systems the host does not have are skipped.
/// </summary>
public static class GameContent
{
    /// <summary>Call once the host has its systems. Calling it again changes nothing.</summary>
    public static void Register(GameHost host)
    {
        GameLayers.Register(host.Layers);
        GameQualityLevels.Register(host);
        if (host.FindSystem<AudioSystem>() is { } audio && audio.Mixer.name != GameSounds.MixerName) audio.Mixer = GameSounds.CreateMixer();
        if (host.FindSystem<InputSystem>() is not { } input) return;
        GameBindings.Register(input.Map);
        input.PointerControls ??= TouchControls.CreateDefault(
            GameBindings.Horizontal, GameBindings.Vertical, GameBindings.Fire1, GameBindings.Jump, GameBindings.Grapple);
    }
}
