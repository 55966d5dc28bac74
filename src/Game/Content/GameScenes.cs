using Hookline.Engine.Core;
using Hookline.Game.Content.Menus;
using Scene = Hookline.Game.Session.Scene;

namespace Hookline.Game.Content;

/// <summary>Every scene of the game, registered with the host under the name its screens load it by.</summary>
public static class GameScenes
{
    public static void RegisterAll(GameHost host)
    {
        host.Scenes.Register(nameof(Scene.Plugin), BootScene.Build);
        host.Scenes.Register(nameof(Scene.MainMenu), AnsweringEscape(MainMenuScene.Build));
        host.Scenes.Register(nameof(Scene.playerSelection), AnsweringEscape(PlayerSelectionScene.Build));
        host.Scenes.Register(nameof(Scene.LevelSelection), AnsweringEscape(LevelSelectionScene.Build));
        host.Scenes.Register(GamePlay.GamePlayScene.Name, AnsweringEscape(GamePlay.GamePlayScene.Build));
    }

    /// <summary>A scene whose screens answer Esc themselves (back, pause, or the question before quitting).</summary>
    static Action<SceneArgs> AnsweringEscape(Action<SceneArgs> build) => args =>
    {
        SceneManager.GetActiveScene().handlesEscape = true;
        build(args);
    };

    static Action<SceneArgs> AnsweringEscape(Action build) => AnsweringEscape(_ => build());
}
