namespace Hookline.Game.Content.City;

/// <summary>Knobs of the city generator. Distances in metres.</summary>
public sealed class CitySettings
{
    /// <summary>Side of the square street grid, outer streets included.</summary>
    public float Size { get; set; } = 340f;
    public float BlockMin { get; set; } = 40f;
    public float BlockMax { get; set; } = 60f;
    public float StreetMin { get; set; } = 12f;
    public float StreetMax { get; set; } = 16f;
    public float SidewalkWidth { get; set; } = 3f;
    /// <summary>Height of the kerb: blocks are raised slabs this high above the road (road top is y = 0).</summary>
    public float SidewalkHeight { get; set; } = 0.15f;
    /// <summary>Depth of the ring of buildings outside the outer streets; 0 leaves the city open.</summary>
    public float EdgeDepth { get; set; } = 24f;

    public float MinBuildingHeight { get; set; } = 6f;
    public float MaxBuildingHeight { get; set; } = 90f;
    /// <summary>Longest side of one building's plot before the lot is split again.</summary>
    public float MaxParcel { get; set; } = 26f;

    public int Parks { get; set; } = 3;
    public int Plazas { get; set; } = 1;
    public int Courtyards { get; set; } = 2;
    /// <summary>Chance that a building gets a climbable slab on one of its street faces.</summary>
    public float ClimbWallChance { get; set; } = 0.3f;
    public int MinClimbWalls { get; set; } = 8;
    public int MaxParkedCars { get; set; } = 28;
    /// <summary>Chance that one kerb between two crossings has cars parked along it.</summary>
    public float ParkedCarChance { get; set; } = 0.3f;
    public float LampSpacing { get; set; } = 28f;
    public float TreeSpacing { get; set; } = 14f;

    public int SpawnPointCount { get; set; } = 24;
    public float SpawnSpacing { get; set; } = 25f;
    /// <summary>Free radius a spawn point keeps from cars, lamps and trees.</summary>
    public float SpawnClearance { get; set; } = 2.5f;
}
