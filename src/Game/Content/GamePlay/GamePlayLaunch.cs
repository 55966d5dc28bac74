using Hookline.Engine.Core;
using Hookline.Game.Session;

namespace Hookline.Game.Content.GamePlay;

/// <summary>
/// How the run was started (--level, --character, --bot), kept in the host's context. The level and the
/// character are handed to the session once, by the first gameplay scene, after the save start-up; later
/// loads (retry, next) play whatever the session says.
/// </summary>
public sealed class GamePlayLaunch
{
    /// <summary>The level to start with, counted from 1.</summary>
    public int? Level;
    public int? Character;
    /// <summary>The bot plays the character.</summary>
    public bool Bot;
    bool handedOver;

    public static GamePlayLaunch Current => HostContext.Current.Get<GamePlayLaunch>();

    /// <summary>Writes the launch's level and character into the session, the first time only.</summary>
    public void HandOver(GameManager session)
    {
        if (handedOver) return;
        handedOver = true;
        if (Level is int n) session.currentLevel = Math.Clamp(n - 1, 0, SaveData.PlayableLevels - 1);
        if (Character is int c) session.currentPlayer = c;
    }
}
