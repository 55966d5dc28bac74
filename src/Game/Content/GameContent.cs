using Hookline.Engine.Core;

namespace Hookline.Game.Content;

/// <summary>Puts the game's content that the engine looks up by name (layer names, input bindings) into a host.</summary>
public static class GameContent
{
    public static void Register(GameHost host)
    {
        GameLayers.Register(host.Layers);
    }
}
