/*
 * Checks the physics queries (rays, sphere casts, overlaps and sphere checks), the layer masks
 * that filter them and the debug list of collider shapes, by comparing results with distances
 * worked out by hand. Each test opens a host that is disposed when the test ends, builds game
 * objects with colliders and then queries through the static Physics class. Walls supplies one row
 * of four walls that the mask, range and sphere tests share. Many queries run with no simulated
 * frame before them, so they also check that a scene change reaches the next query on its own;
 * where a frame is needed, the test calls RunFrames.
 */
using System.Numerics;
using Xunit;
using static Hookline.Tests.Engine.Physics.PhysicsFixture;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
namespace Hookline.Tests.Engine.Physics;

using Physics = Hookline.Engine.Physics.Physics; // this folder's namespace would hide the class

public class QueryTests
{
    /// <summary>Walls across the +X axis at x = 2 (layer 2), 4 (layer 0, trigger), 6 (layer 0) and 8 (layer 9).</summary>
    static void Walls()
    {
        // Each wall is 0.2 thick, so a ray along +X from the origin meets it 0.1 before its x.
        // With body: false there is no Rigidbody, which makes the walls static colliders.
        void Wall(string name, float x, int layer, bool trigger = false)
        {
            var g = Box(name, new Vector3(x, 0f, 0f), new Vector3(0.2f, 4f, 4f), body: false);
            g.layer = layer;
            g.GetComponent<Collider>()!.isTrigger = trigger;
        }
        Wall("IgnoreRaycast", 2f, 2);
        Wall("Sensor", 4f, 0, trigger: true);
        Wall("Near", 6f, 0);
        Wall("Far", 8f, 9);
    }

    /// <summary>
    /// The default mask leaves out layer 2, so the first row passes the wall at 2, ignores the
    /// trigger at 4 and stops at 6 - 0.1 = 5.9. Setting the flag makes the trigger count, at 3.9.
    /// The last row masks a layer that holds no wall, so null stands for a miss.
    /// </summary>
    [Theory]
    [InlineData(Physics.DefaultRaycastLayers, false, "Near", 5.9f)]
    [InlineData(Physics.DefaultRaycastLayers, true, "Sensor", 3.9f)]
    [InlineData(Physics.AllLayers, false, "IgnoreRaycast", 1.9f)]
    [InlineData(1 << 9, false, "Far", 7.9f)]
    [InlineData(1 << 5, false, null, 0f)]
    public void A_ray_honours_the_mask_the_trigger_flag_and_skips_layer_two_by_default(int mask, bool triggers, string? expected, float distance)
    {
        using var host = Host();
        Walls();
        // The direction has length 3 on purpose: distances are in world units, so the length of
        // the direction must not scale them.
        bool hit = Physics.Raycast(Vector3.Zero, new Vector3(3f, 0f, 0f), out var info, 100f, mask, triggers);
        Assert.Equal(expected is not null, hit);
        if (!hit) return;
        Assert.Equal(expected, info.collider.name);
        Assert.Equal(distance, info.distance, 3);
        Assert.Equal(new Vector3(distance, 0f, 0f), info.point);
        Assert.Equal(-1f, info.normal.X, 3);
        // With no Rigidbody on the wall, the hit falls back to the collider's own transform. The
        // child collider test below covers the other case.
        Assert.Null(info.rigidbody);
        Assert.Same(info.collider.transform, info.transform);
    }

    /// <summary>
    /// The shapes sit at the origin. Sphere of radius 1 at height 0.5: the surface is at x =
    /// -sqrt(1 - 0.25), about -0.866, so the distance is about 4.134. Capsule cap at x = 0.3: the
    /// surface is sqrt(0.25 - 0.09) = 0.4 above the cap centre at 1.5, so the distance is 5 - 1.9 =
    /// 3.1 and the normal is (0.3, 0.4) / 0.5 = (0.6, 0.8). Box turned by 30 degrees: the face is
    /// 0.5 / cos 30, about 0.577, from the centre along X.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> ShapeHits => new()
    {
        // shape, ray origin, ray direction, distance, normal
        { "sphere", new Vector3(-5f, 0.5f, 0f), Vector3.UnitX, 5f - MathF.Sqrt(0.75f), new Vector3(-MathF.Sqrt(0.75f), 0.5f, 0f) },
        { "capsule side", new Vector3(-5f, 0.5f, 0f), Vector3.UnitX, 4.5f, -Vector3.UnitX },
        { "capsule cap", new Vector3(0.3f, 5f, 0f), -Vector3.UnitY, 5f - 1.5f - MathF.Sqrt(0.25f - 0.09f), new Vector3(0.6f, MathF.Sqrt(0.25f - 0.09f) * 2f, 0f) },
        { "turned box", new Vector3(-5f, 0f, 0f), Vector3.UnitX, 5f - 0.5f / MathF.Cos(MathF.PI / 6f), new Vector3(-MathF.Cos(MathF.PI / 6f), 0f, MathF.Sin(MathF.PI / 6f)) },
    };

    [Theory]
    [MemberData(nameof(ShapeHits))]
    public void Rays_meet_each_shape_at_its_exact_surface(string shape, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        using var host = Host();
        var go = new GameObject(shape);
        switch (shape)
        {
            case "sphere": go.AddComponent<SphereCollider>().radius = 1f; break;
            case "turned box":
                go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f);
                go.AddComponent<BoxCollider>();
                break;
            // Both capsule rows land here. The radius is left at its default, and the expected
            // numbers in ShapeHits hold only while that default is 0.5.
            default:
                var c = go.AddComponent<CapsuleCollider>();
                c.height = 4f; // caps centred at y = +-1.5
                break;
        }
        // Doubling the direction must leave the distance as it is for the curved shapes too.
        Assert.True(Physics.Raycast(origin, dir * 2f, out var hit));
        Assert.Equal(distance, hit.distance, 4);
        Assert.True(Vector3.Distance(origin + dir * distance, hit.point) < 1e-4f);
        Assert.True(Vector3.Distance(normal, hit.normal) < 1e-4f, $"normal {hit.normal}, expected {normal}");
        // A ray that goes through a convex shape gives one hit, for the entry, and none for the
        // way out.
        Assert.Single(Physics.RaycastAll(origin, dir));
    }

    /// <summary>
    /// The front of Near is at 5.9, so a limit of 5.8 misses it and a limit of 6 reaches it. The
    /// walls at 2 and 4 do not stop these rays because the default mask and trigger setting leave
    /// them out.
    /// </summary>
    [Fact]
    public void Max_distance_and_ray_all_sort_the_hits()
    {
        using var host = Host();
        Walls();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 5.8f));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 6f));

        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f, Physics.AllLayers, hitTriggers: true);
        // The names are compared in sequence, so this checks the order from nearest to farthest as
        // well as the set.
        Assert.Equal(new[] { "IgnoreRaycast", "Sensor", "Near", "Far" }, all.Select(h => h.collider.name));
        Assert.Equal(new[] { "Near", "Far" }, Physics.RaycastAll(Vector3.Zero, Vector3.UnitX).Select(h => h.collider.name));
        Assert.Empty(Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 5f));
        // A zero direction cannot be normalised; the query answers with a miss instead of
        // throwing.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    /// <summary>
    /// The door is at z = 10 - 1 = 9 and its unit box reaches 0.5 towards the ray, hence 8.5. The
    /// collider names the part that was struck, while rigidbody and transform name the object that
    /// owns the body.
    /// </summary>
    [Fact]
    public void A_child_collider_hit_reports_the_parent_rigidbody_and_its_transform()
    {
        using var host = Host();
        var car = new GameObject("Car");
        car.transform.position = new Vector3(0f, 0f, 10f);
        var rb = car.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var door = new GameObject("Door", car.transform);
        door.transform.localPosition = new Vector3(0f, 0f, -1f);
        door.AddComponent<BoxCollider>();

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Door", hit.collider.name);
        Assert.Same(rb, hit.rigidbody);
        Assert.Same(car.transform, hit.transform);
        Assert.Equal(8.5f, hit.distance, 3);
    }

    public static TheoryData<string> Moves => new() { "the body", "its parent", "its child collider", "after a step" };

    /// <summary>
    /// The box starts at z = 10 with its front at 9.5, and a move of 5 brings the front to 14.5
    /// whichever transform was moved. Moving the parent shifts the body indirectly, and moving the
    /// child shifts the collider within a body that stays put, so each needs its own case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void A_rigidbody_moved_by_code_is_where_the_next_query_looks(string moved)
    {
        using var host = Host();
        var holder = new GameObject("Holder");
        var car = new GameObject("Car", holder.transform);
        car.transform.position = new Vector3(0f, 0f, 10f);
        car.AddComponent<Rigidbody>().isKinematic = true;
        var door = new GameObject("Door", car.transform);
        door.AddComponent<BoxCollider>();
        // This case moves the car itself, as "the body" does, but after a simulated step has
        // already written poses.
        if (moved == "after a step") host.RunFrames(1);

        // A first query brings the bodies up to date; the move comes after it, with no step in between.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(9.5f, hit.distance, 3);
        var t = moved switch { "its parent" => holder.transform, "its child collider" => door.transform, _ => car.transform };
        t.position += new Vector3(0f, 0f, 5f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(14.5f, hit.distance, 3);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit)); // nothing moved since: the same answer
        Assert.Equal(14.5f, hit.distance, 3);
    }

    /// <summary>
    /// The ray starts at the centre of the sphere. AllLayers rules out the mask as the reason that
    /// Self is missing from the result, and an infinite distance must be accepted as a limit.
    /// </summary>
    [Fact]
    public void A_ray_from_inside_a_collider_passes_out_of_it()
    {
        using var host = Host();
        var self = Sphere("Self", Vector3.Zero, 1f);
        Box("Target", new Vector3(0f, 0f, 5f), Vector3.One, body: false);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, float.PositiveInfinity, Physics.AllLayers));
        Assert.Equal("Target", hit.collider.name);
        Assert.DoesNotContain(Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ), h => h.collider.gameObject == self);
    }

    /// <summary>
    /// Adding and disabling a collider both show in the next query with no frame between. Moving a
    /// static collider differs: it needs a step, after which the front is at 7 - 0.5 = 6.5.
    /// </summary>
    [Fact]
    public void Colliders_are_seen_as_soon_as_they_are_added_and_gone_once_disabled()
    {
        using var host = Host();
        var wall = Box("Wall", new Vector3(0f, 0f, 3f), Vector3.One, body: false);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        wall.GetComponent<Collider>()!.enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        wall.GetComponent<Collider>()!.enabled = true;
        wall.transform.position = new Vector3(0f, 0f, 7f); // a static wall moved by code counts from the next step
        host.RunFrames(1);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(6.5f, hit.distance, 3);
    }

    /// <summary>
    /// The capsule's centre stays at y = 1, so a height h puts the top at 1 + h / 2: 2 gives 2, and
    /// 1 gives 1.5. Each new height is queried before a step runs, and the shorter one again after
    /// it, so the step must not bring the old shape back.
    /// </summary>
    [Fact]
    public void Changing_a_capsule_height_at_run_time_reshapes_it()
    {
        using var host = Host();
        var player = new GameObject("Player");
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 1f, 0f);
        capsule.height = 2f;
        capsule.radius = 0.3f;
        var rb = player.AddComponent<Rigidbody>();
        // Without this the body would fall during the frames and the measured top would move.
        rb.useGravity = false;
        host.RunFrames(1);

        float Top() { Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var h)); return h.point.Y; }
        Assert.Equal(2f, Top(), 2);
        capsule.height = 1f;
        Assert.Equal(1.5f, Top(), 2);
        host.RunFrames(1);
        Assert.Equal(1.5f, Top(), 2);
        Assert.Equal(0.5f, capsule.bounds.min.Y, 3);
        capsule.height = 2f;
        Assert.Equal(2f, Top(), 2);
    }

    /// <summary>
    /// The distance is how far the sphere's centre travels: the wall face is at 5.9 and the radius
    /// is 0.5, so it stops at 5.4, while the point lies on the wall at 5.9.
    /// </summary>
    [Fact]
    public void Sphere_casts_and_overlaps_find_what_a_sphere_touches()
    {
        using var host = Host();
        Walls();
        Assert.True(Physics.SphereCast(new Vector3(0f, 0f, 0f), 0.5f, Vector3.UnitX, out var hit, 100f));
        Assert.Equal("Near", hit.collider.name);
        Assert.Equal(5.4f, hit.distance, 2);
        Assert.Equal(5.9f, hit.point.X, 2);
        Assert.True(hit.normal.X < -0.99f);
        // A sphere that starts inside a wall ignores that wall.
        Assert.True(Physics.SphereCast(new Vector3(6f, 0f, 0f), 0.5f, Vector3.UnitX, out hit, 100f, Physics.AllLayers));
        Assert.Equal("Far", hit.collider.name);

        // From x = 5 the faces of Near and Sensor are each 0.9 away. Radius 1 therefore touches
        // both but drops the trigger, and radius 0.8 touches neither. Radius 1.2 is still short of
        // the outer walls, which are 2.9 away.
        var near = Physics.OverlapSphere(new Vector3(5f, 0f, 0f), 1.0f);
        Assert.Equal(new[] { "Near" }, near.Select(c => c.name));
        // Sorting by name keeps the test from depending on the order in which overlaps are
        // returned.
        var wide = Physics.OverlapSphere(new Vector3(5f, 0f, 0f), 1.2f, Physics.AllLayers, hitTriggers: true).Select(c => c.name).OrderBy(n => n);
        Assert.Equal(new[] { "Near", "Sensor" }, wide);
        Assert.False(Physics.CheckSphere(new Vector3(5f, 0f, 0f), 0.8f));
        Assert.True(Physics.CheckSphere(new Vector3(5f, 0f, 0f), 1f, 1 << 0));
    }

    [Fact]
    public void Layer_names_and_masks()
    {
        using var host = Host();
        host.Layers.Set(9, "Ground"); // a game's name; the engine names only its own layers
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(9, LayerMask.NameToLayer("Ground"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal("Default", LayerMask.LayerToName(0));
        Assert.Equal((1 << 9) | (1 << 0), LayerMask.GetMask(9, 0));
        // An unknown name adds nothing to the mask. Shifting by the -1 that NameToLayer returns
        // would set bit 31 instead, since C# takes an int shift count modulo 32.
        Assert.Equal(1 << 9, LayerMask.GetMask("Ground", "Nope"));
        Assert.Equal(~(1 << 2), Physics.DefaultRaycastLayers);
        // For the same reason 1 << 32 would equal 1 and select layer 0, so an index above 31 has
        // to throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.GetMask(32));
        LayerMask m = 1 << 9;
        Assert.True(m.Contains(9));
    }

    [Fact]
    public void The_debug_view_lists_every_shape_in_world_space()
    {
        using var host = Host();
        Ground();
        var c = new GameObject("Capsule");
        c.transform.position = new Vector3(3f, 0f, 0f);
        var cap = c.AddComponent<CapsuleCollider>();
        // Direction 2 lays the capsule along Z. The listed shape keeps its length along its local
        // Y and carries the turn in Rotation, which the last assertion checks by rotating Y;
        // either sign of Z will do.
        cap.direction = 2;
        cap.height = 3f;
        cap.isTrigger = true;
        var shapes = new List<ColliderShape>();
        host.GetSystem<PhysicsWorld>().ForEachColliderShape(shapes.Add);

        Assert.Equal(2, shapes.Count);
        var box = shapes.Single(s => s.Kind == ColliderShapeKind.Box);
        Assert.Equal(new Vector3(50f, 0.5f, 50f), box.HalfExtents);
        Assert.Equal(-0.5f, box.Center.Y, 4);
        Assert.True(box.IsStatic);
        var capsule = shapes.Single(s => s.Kind == ColliderShapeKind.Capsule);
        Assert.True(capsule.IsTrigger);
        Assert.Equal(3f, capsule.Height, 4);
        Assert.Equal(1f, MathF.Abs(Vector3.Transform(Vector3.UnitY, capsule.Rotation).Z), 4);
    }
}
