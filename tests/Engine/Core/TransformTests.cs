/*
 * Checks how transforms turn local values into world ones, how they are re-parented, and how their
 * version numbers report changes. Tests that need objects open a fresh TestHost first, because
 * GameObjects are created inside it. The first four tests work out expected poses by hand and
 * compare them within a tolerance. The last three follow a pattern of reading version, changing
 * something and reading again, and there the reads matter too: they decide which transforms count
 * as watched when the next change comes.
 */
using System.Numerics;
using Xunit;
using Hookline.Engine.Core;

namespace Hookline.Tests.Engine.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance between the points, so the tolerance covers all three components
    /// together instead of each one alone.
    /// </summary>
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
        // Compares the rotations, not the three numbers, since different angles can name the same
        // rotation: 350 and -10 degrees of pitch are equal, so a correct ToEuler need not return
        // its input.
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);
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
        child.SetParent(parent, false);
        // Scale applies first, then rotation, then position: (0,0,1) doubles to (0,0,2), the 90
        // degree yaw swings it to (2,0,0), and the parent's position brings it to (12,0,0).
        // InverseTransformPoint has to undo these in reverse.
        child.localPosition = new Vector3(0, 0, 1);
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
        // The argument is a point, not a direction: from (1,1,1) to (-9,1,1) is (-10,0,0), hence
        // -x. Both targets are level with the transform, so up must stay +y.
        t.LookAt(new Vector3(-9, 1, 1));
        Near(-Vector3.UnitX, t.forward);
        Near(Vector3.UnitY, t.up);
    }

    [Fact]
    public void A_pose_marks_what_it_turned_and_what_hangs_under_it()
    {
        using var host = TestHost.Create();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var c = new GameObject("c").transform;
        var d = new GameObject("d").transform;
        b.SetParent(a); c.SetParent(b); d.SetParent(a);
        var hand = new GameObject("hand").transform; // not posed, hangs under c
        hand.SetParent(c);
        int va = a.version, vb = b.version, vc = c.version, vd = d.version, vh = hand.version;
        var turn = Quat.Euler(0, 90, 0);
        // The arrays pair up by index. a and d are given the identity they already have, so their
        // versions must not move, while b and c really turn. The hand is not in the list but
        // inherits both turns, 90 + 90 = 180 degrees.
        Transform.SetLocalRotations(new[] { a, b, c, d }, new[] { Quaternion.Identity, turn, turn, Quaternion.Identity });
        Assert.Equal(va, a.version);
        Assert.Equal(vd, d.version);
        Assert.NotEqual(vb, b.version);
        Assert.NotEqual(vc, c.version);
        Assert.NotEqual(vh, hand.version);
        Assert.True(Quat.Angle(Quat.Euler(0, 180, 0), hand.rotation) < 0.01f);
        // b's version moved in the first pose, so it is read again; otherwise the check below
        // would pass without the root's turn doing anything.
        vb = b.version;
        Transform.SetLocalRotations(new[] { a }, new[] { turn });
        Assert.NotEqual(vb, b.version); // turning the root marks the rest
    }

    [Fact]
    public void Position_and_rotation_together_match_setting_them_one_after_the_other()
    {
        using var host = TestHost.Create();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(3, 1, -2);
        parent.rotation = Quat.Euler(10, 40, 0);
        // A turned, unevenly scaled parent makes the world-to-local conversion matter; under an
        // identity parent the local values would simply equal p and r.
        parent.localScale = new Vector3(2, 1, 0.5f);
        var one = new GameObject("one").transform;
        var two = new GameObject("two").transform;
        one.SetParent(parent); two.SetParent(parent);
        var child = new GameObject("child").transform;
        child.SetParent(one);
        int v = child.version;
        var p = new Vector3(5, 2, 7);
        var r = Quat.Euler(0, 120, 30);
        one.SetPositionAndRotation(p, r);
        two.rotation = r;
        two.position = p;
        // Exact equality, without Near's tolerance: the combined setter must give the same floats
        // as the two separate ones.
        Assert.Equal(two.localPosition, one.localPosition);
        Assert.Equal(two.localRotation, one.localRotation);
        Assert.NotEqual(v, child.version);
    }

    [Fact]
    public void Every_reader_sees_a_change_however_many_came_unread_before_it_and_under_a_new_parent()
    {
        using var host = TestHost.Create();
        var root = new GameObject("root").transform;
        var bone = new GameObject("bone").transform;
        var tip = new GameObject("tip").transform;
        bone.SetParent(root); tip.SetParent(bone);
        var other = new GameObject("other").transform;

        int vt = tip.version;                  // only the tip is looked at
        root.position = new Vector3(1, 0, 0);  // walks down to it
        bone.localRotation = Quat.Euler(0, 30, 0);
        root.position = new Vector3(2, 0, 0);  // nobody looked in between
        Assert.NotEqual(vt, tip.version);

        int vr = root.version, vb = bone.version;
        vt = tip.version;
        bone.localPosition = new Vector3(0, 1, 0);
        // Changes are passed downwards only, so moving the bone leaves the root's version alone.
        Assert.Equal(vr, root.version);
        Assert.NotEqual(vb, bone.version);
        Assert.NotEqual(vt, tip.version);

        tip.SetParent(other);
        // Read after SetParent, so that a version change caused by the re-parenting itself cannot
        // satisfy the next check.
        vt = tip.version;
        other.position = new Vector3(0, 0, 5); // the new parent hears that the tip is watched
        Assert.NotEqual(vt, tip.version);
        vt = tip.version;
        root.position = Vector3.Zero;          // and the old one no longer reaches it
        Assert.Equal(vt, tip.version);
    }
}
