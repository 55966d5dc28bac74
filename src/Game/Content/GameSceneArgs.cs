using Hookline.Engine.Core;
using Hookline.Game.Content.City;

namespace Hookline.Game.Content;

/// <summary>What the game's scene builders are given: the run's choices, or those of the screen that loads them.</summary>
public sealed record GameSceneArgs : SceneArgs
{
    /// <summary>The character asked for (--character N); scenes that play one use it when it is in range.</summary>
    public int? Character { get; init; }

    /// <summary>
    /// The level (from 1) a direct start of the gameplay scene plays; 0 plays the session's level. The
    /// first gameplay scene of a run hands it to the session, after which the session decides (next, retry).
    /// </summary>
    public int Level { get; init; }

    /// <summary>A bot plays the character (--bot).</summary>
    public bool Bot { get; init; }

    /// <summary>The bot plays on from the open level through the last (--career): NEXT after a win, RETRY after a loss.</summary>
    public bool Career { get; init; }

    /// <summary>The Sandbox city's seed; the same seed always gives the same city.</summary>
    public int CitySeed { get; init; } = 1;

    /// <summary>How the Sandbox builds its city (everything on by default).</summary>
    public CityBuildOptions CityBuild { get; init; } = new();

    public static readonly GameSceneArgs Default = new();

    /// <summary>The game's arguments, or the defaults when a load passed the engine's empty ones.</summary>
    public static GameSceneArgs Of(SceneArgs args) => args as GameSceneArgs ?? Default;

    /// <summary>The asked-for character when it is in range, else <paramref name="fallback"/>.</summary>
    public int CharacterOr(int fallback) =>
        Character is int n && n >= 0 && n < Characters.Characters.Count ? n : fallback;
}
