using Hookline.Engine.Core;
using Hookline.Game.Content.Menus;
using Hookline.Game.Session;
using Scene = Hookline.Game.Session.Scene;

namespace Hookline.Game.Content;

/// <summary>Every scene of the game, registered with the host under the name its screens load it by.</summary>
public static class GameScenes
{
    public static void RegisterAll(GameHost host)
    {
        host.Scenes.Register(nameof(Scene.Plugin), BootScene.Build);
        host.Scenes.Register(nameof(Scene.MainMenu), MainMenuScene.Build);
        host.Scenes.Register(nameof(Scene.playerSelection), PlayerSelectionScene.Build);
        host.Scenes.Register(nameof(Scene.LevelSelection), LevelSelectionScene.Build);
        GamePlay.GamePlayScene.Register(host);
    }

    /// <summary>The scenes whose screens answer Esc themselves (back, pause, or the question before quitting).</summary>
    public static bool HandlesEscape(string sceneName) =>
        sceneName is nameof(Scene.MainMenu) or nameof(Scene.playerSelection) or nameof(Scene.LevelSelection) or nameof(Scene.GamePlay);
}
