using System.Numerics;

namespace Hookline.Engine.Navigation;

/// <summary>Result of a nearest-point query or a ray along the mesh.</summary>
public struct NavMeshHit
{
    /// <summary>The point found: the nearest point on the mesh, or where a ray was stopped.</summary>
    public Vector3 position;
    /// <summary>Up for nearest-point queries; the wall's outward normal where a ray was stopped.</summary>
    public Vector3 normal;
    /// <summary>Distance from the query point to <see cref="position"/>; infinity when nothing was found.</summary>
    public float distance;
    /// <summary>True when a point was found (or a ray was stopped).</summary>
    public bool hit;
    /// <summary>Area mask of the polygon found; the mesh has a single area, so 1 when found.</summary>
    public int mask;
    /// <summary>Index of the polygon found, or -1.</summary>
    public int polygon;
}

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the requested end point.</summary>
    PathComplete,
    /// <summary>The end point cannot be reached; the path goes to the reachable point nearest to it.</summary>
    PathPartial,
    /// <summary>No path: the start or the end is off the mesh.</summary>
    PathInvalid,
}

/// <summary>
/// A reusable path buffer: queries overwrite its corners in place, so a path kept by an agent
/// costs no allocation per query once its buffer has grown to the longest path seen.
/// </summary>
public sealed class NavMeshPath
{
    Vector3[] buffer = new Vector3[16];
    int count;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A fresh copy of the corners, start first (allocates; prefer <see cref="Corners"/>).</summary>
    public Vector3[] corners => Corners.ToArray();

    public ReadOnlySpan<Vector3> Corners => new(buffer, 0, count);
    public int cornerCount => count;
    public Vector3 GetCorner(int i) => (uint)i < (uint)count ? buffer[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public void ClearCorners()
    {
        count = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Length of the polyline through the corners.</summary>
    public float Length
    {
        get
        {
            float len = 0f;
            for (int i = 1; i < count; i++) len += Vector3.Distance(buffer[i - 1], buffer[i]);
            return len;
        }
    }

    internal void Add(Vector3 p)
    {
        if (count > 0 && Vector3.DistanceSquared(buffer[count - 1], p) < 1e-8f) return;
        if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer[count++] = p;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        if (buffer.Length < other.count) Array.Resize(ref buffer, Math.Max(other.count, buffer.Length * 2));
        Array.Copy(other.buffer, buffer, other.count);
        count = other.count;
        status = other.status;
    }
}
