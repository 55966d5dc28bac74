using Hookline.Engine.Core;
using Hookline.Kits.ThirdPerson;

namespace Hookline.Game.Vocabulary;

/// <summary>The game's object layers, named in each host at start-up (<see cref="Register"/>).</summary>
public static class GameLayers
{
    /// <summary>Lamps, trees, fountains and loose crates: the engine's "Default" layer.</summary>
    public const int Props = LayerNames.Default;
    /// <summary>The player's character: the hook's, the camera's and the kit's rays skip it.</summary>
    public const int Player = ThirdPersonLayers.Player;
    /// <summary>Road, sidewalks, park lawns: what a character stands on.</summary>
    public const int Ground = 9;
    public const int Enemy = ThirdPersonLayers.Enemy;
    /// <summary>Parked and driven cars.</summary>
    public const int Vehicle = 11;
    public const int Projectile = ThirdPersonLayers.Projectile;
    /// <summary>Building walls, roofs, rooftop details and the climbable slabs; the grappling ray aims at these.</summary>
    public const int Building = 13;
    /// <summary>The minimap's markers: only the minimap's camera draws them.</summary>
    public const int MiniMap = Kits.Minimap.MiniMap.DefaultMarkerLayer;
    /// <summary>The city's merged walls: drawn only, no colliders; the minimap looks straight down and leaves them out.</summary>
    public const int Facade = 15;
    /// <summary>The rest of the city's merged meshes (ground, roofs, street furniture, trees): drawn only, never moved, so the minimap draws them once.</summary>
    public const int Cityscape = 16;

    /// <summary>What the hook's aiming ray should hit in the city: buildings, ground (so lawns can be refused), props and vehicles.</summary>
    public const int HookMask = (1 << Ground) | (1 << Building) | (1 << Vehicle) | (1 << Props);

    public static void Register(LayerNames names)
    {
        names.Set(Player, "Player");
        names.Set(Ground, "Ground");
        names.Set(Enemy, "Enemy");
        names.Set(Vehicle, "Vehicle");
        names.Set(Projectile, "Projectile");
        names.Set(Building, "Building");
        names.Set(MiniMap, "MiniMap");
        names.Set(Facade, "Facade");
        names.Set(Cityscape, "Cityscape");
    }
}
