using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering;

/// <summary>A polyline drawn as a flat ribbon that always faces the camera (the rope).</summary>
public sealed class LineRenderer : Component
{
    Vector3[] points = Array.Empty<Vector3>();
    int count;

    public float startWidth { get; set; } = 0.05f;
    public float endWidth { get; set; } = 0.05f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    /// <summary>Sets both ends' colour; reads the start colour.</summary>
    public Color color { get => startColor; set { startColor = value; endColor = value; } }
    /// <summary>Points are in world space; otherwise local to this object's transform.</summary>
    public bool useWorldSpace { get; set; } = true;
    /// <summary>Join the last point back to the first.</summary>
    public bool loop { get; set; }

    public int positionCount
    {
        get => count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            for (int i = count; i < value; i++) points[i] = Vector3.Zero;
            count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"index {index} outside {count} positions");
        points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"index {index} outside {count} positions");
        return points[index];
    }

    /// <summary>Replaces all points (the count becomes the array's length).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        positionCount = positions.Length;
        positions.CopyTo(points);
    }

    public void SetPositions(Vector3[] positions) => SetPositions(positions.AsSpan());

    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, count);
        points.AsSpan(0, n).CopyTo(into);
        return n;
    }

    internal Vector3 WorldPoint(int i) => useWorldSpace ? points[i] : transform.TransformPoint(points[i]);

    protected internal override void OnEnable() => RenderSystem.Of(this)?.lineRenderers.Add(this);
    protected internal override void OnDisable() => RenderSystem.Of(this)?.lineRenderers.Remove(this);
}
