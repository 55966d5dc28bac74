using Hookline.Engine.Core;
using Hookline.Game.Session;
using Scene = Hookline.Game.Session.Scene;

namespace Hookline.Game.Content;

/// <summary>Every scene of the game, registered with the host under the name its screens load it by.</summary>
public static class GameScenes
{
    public static void RegisterAll(GameHost host)
    {
        host.Scenes.Register(nameof(Scene.Plugin), BootScene.Build);
        host.Scenes.Register(nameof(Scene.MainMenu), MainMenuScaffold.Build);
        GamePlay.GamePlayScene.Register(host);
    }
}
