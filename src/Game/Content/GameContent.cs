using Hookline.Engine.Core;
using Hookline.Engine.Input;

namespace Hookline.Game.Content;

/// <summary>Puts the game's content that the engine looks up by name into a host: layer names and input bindings.</summary>
public static class GameContent
{
    /// <summary>Call once the host has its systems: the bindings go into its input system, if it has one.</summary>
    public static void Register(GameHost host)
    {
        GameLayers.Register(host.Layers);
        if (host.FindSystem<InputSystem>() is { } input) GameBindings.Register(input.Map);
    }
}
