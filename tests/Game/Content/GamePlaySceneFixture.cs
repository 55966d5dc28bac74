/*
 * Builds a playable game around a save folder used by one test only and clears up after it. The
 * constructor makes the host, resets the game state onto that folder and then registers content
 * and scenes; derived tests call Load to enter a level and Keys to press keys.
 */
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Navigation;
using Hookline.Game.Content;
using Hookline.Game.Content.GamePlay;
using Hookline.Game.Level;

namespace Hookline.Tests.Game.Content;

/// <summary>A host with the game's content and scenes over a fresh save of its own, for tests that play GamePlay levels.</summary>
public abstract class GamePlaySceneFixture : IDisposable
{
    /// <summary>
    /// NavMesh.Active is static and outlives the host. Field initialisers run before the
    /// constructor body, so this holds the mesh from before this test's host existed.
    /// </summary>
    readonly NavMesh? saved = NavMesh.Active;
    readonly int character;
    protected readonly string data;
    protected readonly GameHost host;

    protected GamePlaySceneFixture(string name, int character)
    {
        this.character = character;
        data = Path.Combine(Path.GetTempPath(), $"hookline-{name}-" + Guid.NewGuid().ToString("N"));
        host = TestHost.Create();
        Hookline.Tests.GameState.Reset(data);
        GameContent.Register(host);
        host.GetSystem<InputSystem>();
        GameScenes.RegisterAll(host);
    }

    public void Dispose()
    {
        // The host goes first, so whatever it does to the active mesh while closing is overwritten
        // by the next line, and the folder is deleted last.
        host.Dispose();
        NavMesh.Active = saved;
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    protected GamePlayController Load(int level)
    {
        // Levels count from 1 here. The two frames after it let the scene get going before a test
        // looks at it.
        host.Scenes.LoadNow(GamePlayScene.Name, new GameSceneArgs { Level = level, Character = character });
        host.RunFrames(2);
        return GameObject.FindObjectOfType<GamePlayController>()!;
    }

    protected InputInjector Keys => host.GetSystem<InputSystem>().Injected;
}
