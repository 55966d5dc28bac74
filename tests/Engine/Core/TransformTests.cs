/*
 * Checks the direction conventions and the arithmetic of Transform and Quat: forward is +Z, right
 * is +X and up is +Y when unrotated, and angles are in degrees. Transforms are set through their
 * properties in a test host, and Near compares the results within a small distance, because
 * rotations leave rounding errors.
 */
using System.Numerics;
using Xunit;
using Hookline.Engine.Core;

namespace Hookline.Tests.Engine.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Axes_follow_yaw_and_pitch()
    {
        using var host = TestHost.Create();
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.forward);     // turning right faces +x
        Near(-Vector3.UnitZ, t.right);
        t.eulerAngles = new Vector3(90, 0, 0);
        Near(-Vector3.UnitY, t.forward);    // positive pitch looks down
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 180, 0)]
    [InlineData(0, 270, 45)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);
        // Compares the rotations and not the three numbers, as different angles can describe the
        // same rotation.
        Assert.True(Quat.Angle(q, Quat.Euler(e)) < 0.01f, $"{e}");
    }

    [Fact]
    public void World_and_local_values_through_a_hierarchy()
    {
        using var host = TestHost.Create();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        // With false the child keeps its local values and takes on the parent's pose; true,
        // further down, keeps the world pose instead.
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);
        // Scale, rotation and position apply in that order: (0, 0, 1) doubles to (0, 0, 2), the
        // yaw of 90 turns it to (2, 0, 0), and the parent adds 10.
        Near(new Vector3(12, 0, 0), child.position);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.position));

        child.SetParent(null, true); // keeps its world pose
        Near(new Vector3(12, 0, 0), child.position);
        Near(Vector3.UnitX, child.forward);
        Assert.Equal(0, parent.childCount);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        using var host = TestHost.Create();
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 11));
        Near(Vector3.UnitZ, t.forward);
        // From (1, 1, 1) the target lies 10 units along -X at the same height, so the turn is pure
        // yaw and up stays +Y.
        t.LookAt(new Vector3(-9, 1, 1));
        Near(-Vector3.UnitX, t.forward);
        Near(Vector3.UnitY, t.up);
    }
}
