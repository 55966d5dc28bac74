namespace Hookline.Engine.Navigation;

/// <summary>How a navigation mesh is baked: the agent it is made for and the grid it is rasterised on.</summary>
public struct NavMeshBuildSettings
{
    /// <summary>Walls and ledges are kept at least this far from every point of the mesh.</summary>
    public float AgentRadius = 0.5f;
    /// <summary>Free height a surface needs above it.</summary>
    public float AgentHeight = 2f;
    /// <summary>Largest step up or down between neighbouring surfaces.</summary>
    public float AgentClimb = 0.4f;
    /// <summary>Side of a grid cell in metres. Smaller is tighter around obstacles and slower to bake.</summary>
    public float CellSize = 0.25f;
    /// <summary>Longest side of a polygon in metres; 0 leaves polygons as large as the free space allows.</summary>
    public float MaxPolygonSize = 0f;

    public NavMeshBuildSettings() { }

    public static NavMeshBuildSettings Default => new();

    internal readonly void Validate()
    {
        if (!(CellSize > 0f) || float.IsInfinity(CellSize)) throw new ArgumentException("CellSize must be positive");
        if (!(AgentRadius >= 0f)) throw new ArgumentException("AgentRadius must not be negative");
        if (!(AgentHeight > 0f)) throw new ArgumentException("AgentHeight must be positive");
        if (!(AgentClimb >= 0f)) throw new ArgumentException("AgentClimb must not be negative");
        if (!(MaxPolygonSize >= 0f)) throw new ArgumentException("MaxPolygonSize must not be negative");
    }
}
