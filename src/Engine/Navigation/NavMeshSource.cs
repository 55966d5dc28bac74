using System.Numerics;

namespace Hookline.Engine.Navigation;

public enum NavMeshSourceKind
{
    /// <summary>A solid box whose top face can be walked on (ground, pavements, platforms).</summary>
    Walkable,
    /// <summary>A solid box that is only in the way (buildings, cars, lamps).</summary>
    Obstacle,
}

/// <summary>
/// A box given to the baker: centre, half extents and a rotation about the vertical axis only
/// (the same yaw as <c>Quaternion.CreateFromYawPitchRoll(yaw, 0, 0)</c>).
/// </summary>
public readonly struct NavMeshSource
{
    public NavMeshSourceKind Kind { get; }
    public Vector3 Center { get; }
    public Vector3 HalfExtents { get; }
    /// <summary>Rotation about +Y in degrees.</summary>
    public float YawDegrees { get; }

    public NavMeshSource(NavMeshSourceKind kind, Vector3 center, Vector3 halfExtents, float yawDegrees = 0f)
    {
        if (halfExtents.X < 0f || halfExtents.Y < 0f || halfExtents.Z < 0f)
            throw new ArgumentException("half extents must not be negative", nameof(halfExtents));
        Kind = kind;
        Center = center;
        HalfExtents = halfExtents;
        YawDegrees = yawDegrees;
    }

    public static NavMeshSource Walkable(Vector3 center, Vector3 halfExtents, float yawDegrees = 0f) =>
        new(NavMeshSourceKind.Walkable, center, halfExtents, yawDegrees);

    public static NavMeshSource Obstacle(Vector3 center, Vector3 halfExtents, float yawDegrees = 0f) =>
        new(NavMeshSourceKind.Obstacle, center, halfExtents, yawDegrees);

    /// <summary>A flat walkable rectangle whose top is at <paramref name="y"/> (a thin slab under it).</summary>
    public static NavMeshSource Ground(float minX, float minZ, float maxX, float maxZ, float y = 0f) =>
        Walkable(new Vector3((minX + maxX) * 0.5f, y - 0.05f, (minZ + maxZ) * 0.5f),
                 new Vector3(MathF.Abs(maxX - minX) * 0.5f, 0.05f, MathF.Abs(maxZ - minZ) * 0.5f));

    public float MinY => Center.Y - HalfExtents.Y;
    public float MaxY => Center.Y + HalfExtents.Y;
}
