using Hookline.Game.Content;
using Hookline.Engine.Core;
using Hookline.Game.Content.AITest;
using Hookline.Game.Content.HookTest;
using Hookline.Game.Content.Sandbox;
using Hookline.Game.CrossPromo;
using Hookline.Kits.AdNetworks;
using Hookline.Engine.Platform;

namespace Hookline.App;

/// <summary>What the game adds to a fresh host: its scenes and the command line's choices.</summary>
public static class GameSetup
{
    /// <summary>The data directory's folder of what only speeds a start up (deleting it costs the next start its head start).</summary>
    public const string CacheFolder = "cache";

    public static void Configure(GameHost host, AppOptions o)
    {
        GameScenes.RegisterAll(host);
        SandboxScene.Register(host);
        HookTestScene.Register(host);
        AITestScene.Register(host);
        // --level starts a level directly; a run that starts in the menus plays what they choose.
        bool playing = o.Scene == nameof(Hookline.Game.Session.Scene.GamePlay);
        Hookline.Game.Content.City.CityPrebuild.Current.CacheFolder = DataDirectory.Combine(CacheFolder);
        // the level's city is made while the window opens
        if (playing) Hookline.Game.Content.GamePlay.GamePlayScene.Prepare();
        int level = playing ? o.Level ?? 0 : 0;
        host.Scenes.DefaultArgs = new GameSceneArgs { Character = o.Character, Level = level, Bot = o.Bot, Career = o.Career };
        host.AddSystem(new CrossPromoSettings { DebugServerPath = o.CatalogueUrl });
        host.AddSystem(new AdNetworks(o.AdsSettings));
    }

    /// <summary>The first scene; a run that starts past the boot scene gets the ad manager it would have made.</summary>
    public static void LoadFirstScene(GameHost host, AppOptions o)
    {
        host.Scenes.LoadNow(o.Scene);
        AdsSetup.EnsureManager();
    }
}
