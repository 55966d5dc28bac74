using Hookline.Game.Content;
using Hookline.Game.Content.GamePlay;
using Hookline.Engine.Core;
using Hookline.Game.Content.AITest;
using Hookline.Game.Content.HookTest;
using Hookline.Game.Content.Sandbox;
using Hookline.Game.CrossPromo;

namespace Hookline.App;

/// <summary>What the game adds to a fresh host: its scenes and the command line's choices.</summary>
public static class GameSetup
{
    public static void Configure(GameHost host, AppOptions o)
    {
        GameScenes.RegisterAll(host);
        SandboxScene.Register(host);
        HookTestScene.Register(host);
        AITestScene.Register(host);
        PlayerChoice.CharacterOverride = o.Character;
        var launch = GamePlayLaunch.Current;
        launch.Level = o.Level;
        launch.Character = o.Character;
        launch.Bot = o.Bot;
        host.GetSystem<CrossPromoSettings>().DebugServerPath = o.CatalogueUrl;
    }
}
