/*
 * Tests the rope renderer, which draws a thrown rope as a line of points that flies out, waves and
 * settles straight. The component tests start a rope, run host frames and read the points back
 * from its LineRenderer. A last test calls the shape maths directly, with times passed in and no
 * host. Setters change the rope's state, and the line shows it after the next frame or an explicit
 * Refresh.
 */
using System.Numerics;
using Hookline.Kits.Rope;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;

namespace Hookline.Tests.Kits.Rope;

public class RopeRendererTests
{
    static RopeRenderer MakeRope(int segments = 40)
    {
        var go = new GameObject("Rope");
        var rope = go.AddComponent<RopeRenderer>();
        rope.SetSegmentCount(segments);
        return rope;
    }

    /// <summary>
    /// The array is sized from the current count, so an inactive rope with no points gives an empty
    /// array.
    /// </summary>
    static Vector3[] Points(LineRenderer line)
    {
        var pts = new Vector3[line.positionCount];
        line.GetPositions(pts);
        return pts;
    }

    /// <summary>
    /// Removes the part of p - a that runs along the line and measures what is left. For a line
    /// along Z from the origin, (1, 0, 4) loses (0, 0, 4) and gives 1. The points a and b must
    /// differ, or the direction cannot be normalised.
    /// </summary>
    static float DistanceFromLine(Vector3 p, Vector3 a, Vector3 b)
    {
        var d = Vector3.Normalize(b - a);
        var v = p - a;
        return (v - d * Vector3.Dot(v, d)).Length();
    }

    [Fact]
    public void Throw_flies_out_waves_then_settles_to_the_straight_line()
    {
        using var host = TestHost.Create();
        var rope = MakeRope(40);
        var start = new Vector3(0, 1.5f, 0);
        var end = new Vector3(3, 12, 20);
        rope.StartRope(start, end);
        var line = rope.Line;

        host.RunFrames(3); // 0.05 s: the tip is still on its way
        var flying = Points(line);
        // Forty segments need 41 points, both ends included. The last point is the flying tip,
        // which must have covered less than 90% of the way.
        Assert.Equal(41, flying.Length);
        Assert.True(Vector3.Distance(flying[^1], start) < Vector3.Distance(end, start) * 0.9f);

        host.RunFrames(9); // 0.2 s: full length, still waving
        var waving = Points(line);
        Assert.Equal(end, waving[^1]);
        Assert.True(waving.Max(p => DistanceFromLine(p, start, end)) > 0.05f);

        // Added to the 0.2 s already run, this passes the settle time whatever its value, so the
        // wave must be gone.
        host.RunSeconds(rope.settleTime);
        var settled = Points(line);
        Assert.Equal(start, settled[0]);
        Assert.Equal(end, settled[^1]);
        Assert.All(settled, p => Assert.True(DistanceFromLine(p, start, end) < 1e-4f));
        Assert.True(line.enabled);
    }

    [Fact]
    public void Only_an_active_rope_is_shown()
    {
        using var host = TestHost.Create();
        var rope = MakeRope();
        host.RunFrames(1);
        Assert.False(rope.isActive);
        Assert.False(rope.Line.enabled);

        rope.StartRope(Vector3.Zero, new Vector3(0, 0, 10));
        host.RunFrames(1);
        Assert.True(rope.Line.enabled);
        Assert.True(rope.Line.positionCount > 0);

        rope.MarkInactive();
        // Refresh applies the release at once, without a frame. The frames run afterwards check
        // that the component's own update does not bring the line back.
        rope.Refresh();
        Assert.False(rope.isActive);
        Assert.False(rope.Line.enabled);
        Assert.Equal(0, rope.Line.positionCount);
        host.RunFrames(5);
        Assert.False(rope.Line.enabled);
    }

    /// <summary>
    /// Points are segments plus one, with segments held to at least 1: 7 gives 8 points, while 0
    /// and -3 both give 2.
    /// </summary>
    [Theory]
    [InlineData(40, 41)]
    [InlineData(7, 8)]
    [InlineData(1, 2)]
    [InlineData(0, 2)]   // a rope shorter than one segment's worth is still a line
    [InlineData(-3, 2)]
    public void Segment_count_sets_the_number_of_points(int segments, int points)
    {
        using var host = TestHost.Create();
        var rope = MakeRope();
        rope.SetSegmentCount(segments);
        rope.StartRope(Vector3.Zero, new Vector3(0, 0, 5));
        host.RunSeconds(1);
        Assert.Equal(points, rope.Line.positionCount);
        Assert.Equal(new Vector3(0, 0, 5), rope.Line.GetPosition(points - 1));
    }

    [Fact]
    public void Restarting_towards_a_moving_end_keeps_the_throw_but_a_new_throw_starts_over()
    {
        using var host = TestHost.Create();
        var rope = MakeRope();
        var end = new Vector3(0, 0, 15);
        rope.StartRope(Vector3.Zero, end);
        // Each step restarts the rope with its end 5 cm further on, which must count as the same
        // throw. After 30 frames the clock is near 0.5 s; 0.49 leaves room for rounding. Had any
        // restart reset it, the final value would be far lower.
        for (int i = 0; i < 30; i++)
        {
            end += new Vector3(0.05f, 0, 0); // a car sliding along while the rope is held on it
            rope.StartRope(Vector3.Zero, end);
            host.RunFrames(1);
        }
        Assert.True(rope.animationTime >= 0.49f);
        Assert.Equal(end, rope.Line.GetPosition(rope.Line.positionCount - 1));

        // The end jumps from about (1.5, 0, 15) to (30, 0, 0), too far to be the same target
        // sliding along, so the clock returns to zero.
        rope.StartRope(Vector3.Zero, new Vector3(30, 0, 0)); // somewhere else entirely: a new throw
        Assert.Equal(0f, rope.animationTime);

        rope.MarkInactive();
        rope.StartRope(Vector3.Zero, new Vector3(30, 0, 0)); // same end after a release: also a new throw
        Assert.Equal(0f, rope.animationTime);
    }

    [Fact]
    public void Start_point_moves_with_the_hand()
    {
        using var host = TestHost.Create();
        var rope = MakeRope(10);
        rope.StartRope(Vector3.Zero, new Vector3(0, 10, 0));
        host.RunSeconds(1);
        rope.SetStartPoint(new Vector3(1, 0, 0));
        rope.Refresh();
        Assert.Equal(new Vector3(1, 0, 0), rope.Line.GetPosition(0));

        // From here the start is read from the object's transform on each frame and replaces the
        // point set by hand above.
        rope.followTransform = true;
        rope.transform.position = new Vector3(2, 1, 0);
        host.RunFrames(1);
        Assert.Equal(new Vector3(2, 1, 0), rope.Line.GetPosition(0));
        rope.SetEndPoint(new Vector3(5, 5, 5));
        host.RunFrames(1);
        // Index 10 is the last point of a rope with ten segments.
        Assert.Equal(new Vector3(5, 5, 5), rope.Line.GetPosition(10));
    }

    [Fact]
    public void Shape_amplitude_decays_to_exactly_zero_and_the_ends_stay_pinned()
    {
        // Times are chosen around these values. The amplitude is the full 0.4 at time 0 and
        // exactly 0 from 0.6 on, and the reach at 0.075 s is 0.075 / 0.15 = 0.5.
        var shape = new RopeShape { shootTime = 0.15f, settleTime = 0.6f, waveAmplitude = 0.4f, waveFrequency = 2.5f, waveSpeed = 3f };
        Assert.Equal(0.4f, shape.Amplitude(0f));
        Assert.True(shape.Amplitude(0.3f) < shape.Amplitude(0.1f));
        Assert.Equal(0f, shape.Amplitude(0.6f));
        Assert.Equal(0f, shape.Amplitude(5f));
        Assert.Equal(0.5f, shape.Reach(0.075f), 4);

        var pts = new Vector3[21];
        // At 0.2 s the throw is over but the wave is not, so the far end is exact while points
        // between still swing.
        shape.Fill(Vector3.Zero, new Vector3(0, 10, 0), 0.2f, pts, 21); // straight up: the wave needs another reference
        Assert.Equal(Vector3.Zero, pts[0]);
        Assert.Equal(new Vector3(0, 10, 0), pts[20]);
        Assert.All(pts, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z)));
        // The rope runs along Y, so any offset in X or Z is the wave itself. This rules out a
        // vertical rope that stays finite only by being drawn straight.
        Assert.Contains(pts, p => new Vector2(p.X, p.Z).Length() > 0.01f);
    }
}
