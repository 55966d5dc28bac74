using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Kits.TouchControls;

namespace Hookline.Game.Content;

/// <summary>
/// Puts the game's content that the engine looks up by name into a host: layer names, and in its input
/// system (if it has one) the bindings and the on-screen controls, off until the player turns them on.
/// </summary>
public static class GameContent
{
    /// <summary>Call once the host has its systems. Calling it again changes nothing.</summary>
    public static void Register(GameHost host)
    {
        GameLayers.Register(host.Layers);
        if (host.FindSystem<InputSystem>() is not { } input) return;
        GameBindings.Register(input.Map);
        input.PointerControls ??= TouchControls.CreateDefault();
    }
}
