using Hookline.Engine.Core;
using Hookline.Game.Session;

namespace Hookline.Game.Content.GamePlay;

/// <summary>
/// Whether this run's first gameplay scene has handed the command line's level and character to the
/// session (kept in the host's context). Later loads (retry, next) play whatever the session says.
/// </summary>
public sealed class GamePlayLaunch
{
    bool handedOver;

    public static GamePlayLaunch Current => HostContext.Current.Get<GamePlayLaunch>();

    /// <summary>Writes the arguments' level and character into the session, the first time only.</summary>
    public void HandOver(GameSceneArgs args, GameManager session)
    {
        if (handedOver) return;
        handedOver = true;
        if (args.Level > 0) session.currentLevel = Math.Clamp(args.Level - 1, 0, SaveData.PlayableLevels - 1);
        // A career starts where the level selection would: at the highest open level.
        else if (args.Career) session.currentLevel = Math.Clamp(SaveData.Instance.levelNo, 0, SaveData.PlayableLevels - 1);
        if (args.Character is int c && c >= 0 && c < Characters.Characters.Count) session.currentPlayer = c;
    }
}
