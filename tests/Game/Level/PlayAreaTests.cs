/*
 * Checks how PlayArea finds the street points near a position, measured across X and Z only. Each
 * test fills a fresh component and compares the single-point query with the many-point query or
 * with a plain LINQ sort as reference. xUnit builds a new instance of the class per test, so each
 * case runs in its own host, which Dispose takes down.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Game.Level;
using Xunit;

namespace Hookline.Tests.Game.Level;

public class PlayAreaTests : IDisposable
{
    readonly GameHost host = TestHost.Create();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(0.9f, 0f, 1)] // nearest across the ground, whatever the height
    [InlineData(5.5f, 0f, 1)] // equally near two: the first listed, as the sorted order gives
    [InlineData(100f, 40f, 3)]
    public void The_nearest_street_point_is_the_first_of_the_nearest_and_matches_the_sorted_query(float x, float z, int expected)
    {
        var area = new GameObject("Area").AddComponent<PlayArea>();
        // For x = 5.5 the points at 1 and 10 are both 4.5 away, so index 1 must win the tie.
        area.streetPoints.AddRange([new(0f, 0f, 0f), new(1f, 0f, 0f), new(10f, 0f, 0f), new(90f, 0f, 40f)]);
        var p = new Vector3(x, 25f, z);
        Assert.Equal(area.streetPoints[expected], area.NearestStreetPoint(p));
        Assert.Equal(area.NearestStreetPoints(p, 1)[0], area.NearestStreetPoint(p));
    }

    [Fact]
    public void Without_street_points_the_nearest_is_the_point_clamped_inside_the_area()
    {
        var area = new GameObject("Area").AddComponent<PlayArea>();
        area.SetBounds(-10f, -10f, 10f, 10f);
        // X = 50 ends at 9, one unit inside the bound of 10; Z = -3 is already inside and stays;
        // the height 7 becomes 0.
        Assert.Equal(new Vector3(9f, 0f, -3f), area.NearestStreetPoint(new Vector3(50f, 7f, -3f)));
    }

    [Fact]
    public void The_nearest_street_points_come_in_the_stable_order_of_distance_and_a_second_look_allocates_nothing()
    {
        var area = new GameObject("Area").AddComponent<PlayArea>();
        var rnd = new Random(5);
        for (int i = 0; i < 300; i++) area.streetPoints.Add(new(rnd.Next(-20, 20) * 4f, 0f, rnd.Next(-20, 20) * 4f)); // many ties
        var p = new Vector3(3f, 9f, -2f);
        // OrderBy is stable, so points at equal distance keep their list order, and the query has
        // to reproduce that order too.
        var sorted = area.streetPoints.OrderBy(s => (s.X - p.X) * (s.X - p.X) + (s.Z - p.Z) * (s.Z - p.Z)).Take(60).ToArray();
        Assert.Equal(sorted, area.NearestStreetPoints(p, 60).ToArray());
        Assert.Equal(area.streetPoints.Count, area.NearestStreetPoints(p, 1000).Length);

        // The calls above have warmed the query up; only the query runs between the two readings,
        // and found is asserted afterwards.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int found = area.NearestStreetPoints(p + Vector3.UnitX, 60).Length;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(60, found);
    }
}
