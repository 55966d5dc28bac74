using Hookline.Engine.Physics;
using Hookline.Game.AI;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Content.Enemies;

/// <summary>
/// What the agents' detection spheres ("Ignore Raycast", the only layer-2 objects of the game) and bullets
/// may touch. A sphere looks for characters, the player and the agents, so every other layer is left out:
/// in a city street a detection sphere overlaps dozens of kerbs, walls, lamps and trees, each reported every
/// physics step (and the lamps and trees of the city share one object with hundreds of colliders, which
/// makes each report dear). Bullets do not hit each other.
/// </summary>
public static class EnemyPhysics
{
    public static void Configure()
    {
        const int sphere = AIManager.TriggerLayer;
        for (int layer = 0; layer < 32; layer++)
            if (layer is not (GameLayers.Player or GameLayers.Enemy)) Physics.IgnoreLayerCollision(sphere, layer);
        Physics.IgnoreLayerCollision(GameLayers.Projectile, GameLayers.Projectile);
    }
}
