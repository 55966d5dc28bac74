using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;

namespace Hookline.Kits.Rope;

/// <summary>
/// The grappling rope's line: from a start point (normally this object's position, the hand) to an end
/// point. A fresh throw shoots out over <see cref="shootTime"/> with a wave running along it that dies
/// out over <see cref="settleTime"/>, leaving a straight line. Drawn through the LineRenderer on this
/// object, and only while active.
/// </summary>
public sealed class RopeRenderer : Behaviour
{
    /// <summary>Segments along the rope (points = segments + 1). Callers scale it with the rope's length.</summary>
    public int segments = 40;
    public float waveAmplitude = 0.35f;
    /// <summary>Whole waves along the rope while it is thrown.</summary>
    public float waveFrequency = 2.5f;
    /// <summary>Waves per second running from the hand towards the tip.</summary>
    public float waveSpeed = 3f;
    /// <summary>Seconds until the wave has died out completely.</summary>
    public float settleTime = 0.6f;
    /// <summary>Seconds the tip takes to fly from the start to the end point.</summary>
    public float shootTime = 0.15f;
    public Color ropeColor = new(0.22f, 0.18f, 0.14f);
    public float ropeWidth = 0.035f;
    /// <summary>When set, the start point follows this object's position every frame.</summary>
    public bool followTransform;
    /// <summary>
    /// A new start whose end lies within this distance of the active rope's end keeps the throw's
    /// animation going instead of throwing again, so a rope restarted every frame towards a moving
    /// target (a car being yanked) is still drawn at full length.
    /// </summary>
    public float retargetDistance = 1f;

    LineRenderer? line;
    Vector3 startPoint, endPoint;
    double startedAt;
    bool active;
    Vector3[] buffer = new Vector3[41];

    public bool isActive => active;
    public Vector3 StartPoint => startPoint;
    public Vector3 EndPoint => endPoint;

    /// <summary>Seconds since the current throw began (0 while inactive).</summary>
    public float animationTime => active ? (float)(Time.timeAsDouble - startedAt) : 0f;

    public int segmentCount
    {
        get => segments;
        set => segments = Math.Max(0, value);
    }

    /// <summary>The line this rope draws through (added on first use).</summary>
    public LineRenderer Line => line ??= GetComponent<LineRenderer>() ?? gameObject.AddComponent<LineRenderer>();

    public RopeShape Shape => new()
    {
        shootTime = shootTime,
        settleTime = settleTime,
        waveAmplitude = waveAmplitude,
        waveFrequency = waveFrequency,
        waveSpeed = waveSpeed,
    };

    protected override void Awake()
    {
        Line.useWorldSpace = true;
        Hide();
    }

    public void SetSegmentCount(int count) => segmentCount = count;

    /// <summary>Throws a rope from start to end: the animation starts over and the rope becomes active.</summary>
    public void StartRope(Vector3 start, Vector3 end)
    {
        bool retarget = active && Vector3.Distance(end, endPoint) <= retargetDistance;
        startPoint = start;
        endPoint = end;
        if (!retarget) startedAt = Time.timeAsDouble;
        active = true;
        Refresh();
    }

    public void SetStartPoint(Vector3 start) => startPoint = start;
    public void SetEndPoint(Vector3 end) => endPoint = end;

    /// <summary>Stops drawing at the next refresh (or at once, if it is the last thing done this frame).</summary>
    public void MarkInactive() => active = false;

    /// <summary>Recomputes the line's points for this moment; hides the line when inactive.</summary>
    public void Refresh()
    {
        var l = Line;
        if (!active) { Hide(); return; }
        int count = Math.Max(1, segments) + 1;
        if (buffer.Length < count) buffer = new Vector3[count];
        Shape.Fill(startPoint, endPoint, animationTime, buffer, count);
        l.startWidth = ropeWidth;
        l.endWidth = ropeWidth;
        l.color = ropeColor;
        l.SetPositions(buffer.AsSpan(0, count));
        l.enabled = true;
    }

    protected override void LateUpdate()
    {
        if (active && followTransform) startPoint = transform.position;
        // The throw animates even when nobody refreshes it this frame.
        Refresh();
    }

    void Hide()
    {
        var l = Line;
        l.positionCount = 0;
        l.enabled = false;
    }
}
