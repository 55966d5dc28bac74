

namespace Hookline.Game.AI;

/// <summary>
/// The scene's level controller as the agents see it: a kill to count, and the level to end after a
/// strike at the dead player. The agents find it by a scene-wide search when they need it.
/// </summary>
public interface ILevelController
{
    void KillEnemyCount();
    void OnGameComplete();
}
