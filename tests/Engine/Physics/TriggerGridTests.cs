/*
 * Builds small scenes in a physics host and checks which trigger calls reach the handlers, in what
 * order, and what ray, sphere and overlap queries find of a trigger. Tests place colliders with
 * the helpers, move objects by writing their transforms, run frames and compare a Recorder's log
 * with an expected list. The first step of an overlap gives TriggerEnter, later ones TriggerStay
 * and its end TriggerExit, so the number of frames run decides what the log must hold. The
 * allocation tests step PhysicsWorld directly and use Counter instead.
 */
using System.Numerics;
using Xunit;
using static Hookline.Tests.Engine.Physics.PhysicsFixture;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;

namespace Hookline.Tests.Engine.Physics;

using Physics = Hookline.Engine.Physics.Physics; // this folder's namespace would hide the class
using Hookline.Tests.Support;

/// <summary>Triggers live in a grid of their own, filed by layer: what they meet and what queries find of them.</summary>
public class TriggerGridTests
{
    /// <summary>
    /// With kinematicBody the trigger also meets colliders that have no body of their own; without
    /// it, a static collider inside the sphere goes unreported.
    /// </summary>
    static GameObject Trigger(string name, Vector3 at, float radius, int layer = 0, bool kinematicBody = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        var s = go.AddComponent<SphereCollider>();
        s.radius = radius;
        s.isTrigger = true;
        if (kinematicBody) go.AddComponent<Rigidbody>().isKinematic = true;
        return go;
    }

    /// <summary>
    /// Relies on Sphere giving the object a Rigidbody. Making it kinematic keeps gravity and
    /// contacts from moving it, so its position is the one the test writes.
    /// </summary>
    static GameObject Kinematic(string name, Vector3 at, int layer = 0)
    {
        var go = Sphere(name, at, 0.5f);
        go.layer = layer;
        go.GetComponent<Rigidbody>()!.isKinematic = true;
        return go;
    }

    [Fact]
    public void What_a_trigger_meets_follows_layer_changes_of_the_trigger_the_bodies_and_static_geometry()
    {
        using var host = Host();
        // Sense starts on layer 3 and the wall on 5, so this pair keeps them apart. The next one
        // matters only once the trigger moves to layer 7, when it cuts off the walker on layer 6.
        Physics.IgnoreLayerCollision(3, 5);
        Physics.IgnoreLayerCollision(7, 6);
        var sense = Trigger("Sense", Vector3.Zero, 3f, layer: 3, kinematicBody: true);
        var log = sense.AddComponent<Recorder>();
        var wall = Box("Wall", new Vector3(2f, 0f, 0f), Vector3.One, body: false);
        wall.layer = 5;
        var walker = Kinematic("Walker", new Vector3(-2f, 0f, 0f), layer: 6);
        host.RunFrames(2);
        // The wall reaches into the sphere as well, 2 from a centre with radius 3, so its layer
        // alone keeps it out of the log.
        Assert.Equal(new[] { "TriggerEnter:Walker", "TriggerStay:Walker" }, log.Log);

        log.Log.Clear();
        wall.layer = 4;   // static geometry moves onto a layer the trigger meets
        host.RunFrames(1);
        // Sorted, because the step holds calls for two pairs and this test does not fix which
        // comes first.
        Assert.Equal(new[] { "TriggerEnter:Wall", "TriggerStay:Walker" }, log.Log.OrderBy(e => e));

        log.Log.Clear();
        sense.layer = 7;  // the trigger moves onto a layer that does not meet the walker's
        host.RunFrames(1);
        Assert.Equal(new[] { "TriggerExit:Walker", "TriggerStay:Wall" }, log.Log.OrderBy(e => e));

        log.Log.Clear();
        walker.layer = 8; // and the walker onto one it meets
        host.RunFrames(1);
        Assert.Equal(new[] { "TriggerEnter:Walker", "TriggerStay:Wall" }, log.Log.OrderBy(e => e));
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]            // a column corner
    [InlineData(-37.3f, -8f, 2f)]       // negative columns
    [InlineData(4000f, -2500f, 30f)]    // far out, many columns wide
    [InlineData(50f, 50f, 400f)]        // wider than the grid files by column
    public void A_static_trigger_anywhere_and_of_any_size_meets_a_body_that_comes_and_goes(float x, float z, float radius)
    {
        using var host = Host();
        var at = new Vector3(x, 0f, z);
        var log = Trigger("Zone", at, radius).AddComponent<Recorder>();
        // Clear of the zone at each size: with radius 1 the centres are 8 apart and with radius
        // 400 they are 1205 apart, against reaches of 1.5 and 400.5.
        var walker = Kinematic("Walker", at + new Vector3(radius * 3f + 5f, 0f, 0f));
        host.RunFrames(1);
        // Off both axes and near the rim: the distance is the root of 0.81 + 0.09, about 0.95 of
        // the radius. A zone of radius 400 must therefore be found some 379 from its centre.
        walker.transform.position = at + new Vector3(radius * 0.9f, 0f, -radius * 0.3f);
        host.RunFrames(2);
        walker.transform.position = at + new Vector3(-radius - 2f, 0f, 0f);
        host.RunFrames(1);
        Assert.Equal(new[] { "TriggerEnter:Walker", "TriggerStay:Walker", "TriggerExit:Walker" }, log.Log);
    }

    [Fact]
    public void Colliders_sharing_an_object_call_its_handlers_as_they_are_and_no_other_objects()
    {
        using var host = Host();
        // many triggers on one object, as a city's lamps are, placed in a run with another object's between them
        var row = new GameObject("Row");
        var first = row.AddComponent<Recorder>();
        var bare = new GameObject("Bare");
        void Zone(GameObject go, float x)
        {
            var s = go.AddComponent<SphereCollider>();
            s.center = new Vector3(x, 0f, 0f);
            s.radius = 1f;
            s.isTrigger = true;
        }
        // The offsets sit on the colliders, so Row and Bare both stay at the origin. Zones are 10
        // apart and reach 1.5 to the walker's centre, so it is in one at a time.
        Zone(row, 0f); Zone(bare, 10f); Zone(row, 20f);
        var walker = Kinematic("Walker", new Vector3(-50f, 0f, 0f));
        // Places the first colliders while Row has a single Recorder; the one added next must
        // still hear from them.
        host.RunFrames(1);
        var second = row.AddComponent<Recorder>(); // the object's handlers change after its colliders are placed
        Zone(row, 30f);
        foreach (var x in new[] { 0f, 10f, 20f, 30f })
        {
            walker.transform.position = new Vector3(x, 0f, 0f);
            host.RunFrames(1);
        }
        // Row owns the zones at 0, 20 and 30, hence three enters for each handler. A fourth would
        // mean that Bare's zone at 10 had called Row.
        Assert.Equal(3, first.Count("TriggerEnter:Walker"));
        Assert.Equal(3, second.Count("TriggerEnter:Walker"));
    }

    [Fact]
    public void A_trigger_carried_across_the_city_in_jumps_meets_whoever_stands_where_it_lands()
    {
        using var host = Host();
        var sense = Trigger("Sense", Vector3.Zero, 1.5f, kinematicBody: true);
        var log = sense.AddComponent<Recorder>();
        var stops = new[] { new Vector3(300f, 0f, 0f), new Vector3(-450f, 0f, 120f), new Vector3(7.9f, 0f, -8.1f) };
        foreach (var s in stops) Kinematic("At" + s.X, s);
        foreach (var s in stops)
        {
            // Landing 1 beside the body is within the combined radii of 1.5 and 0.5. The one frame
            // per stop must end the old overlap and then begin the new one.
            sense.transform.position = s + new Vector3(1f, 0f, 0f);
            host.RunFrames(1);
        }
        Assert.Equal(new[] { "TriggerEnter:At300", "TriggerExit:At300", "TriggerEnter:At-450", "TriggerExit:At-450", "TriggerEnter:At7.9" },
            log.Log.Where(e => !e.StartsWith("TriggerStay")));
    }

    [Fact]
    public void Overlaps_new_in_the_same_step_enter_farthest_first_and_by_age_when_as_far()
    {
        using var host = Host();
        // made far apart, so the grid files them in different columns, then brought in together
        var walkers = Enumerable.Range(0, 12).Select(i => Kinematic("W" + i, new Vector3(100f + 37f * i, 0f, -60f * i))).ToArray();
        var log = Trigger("Zone", Vector3.Zero, 20f).AddComponent<Recorder>();
        host.RunFrames(1);
        // W0 and W1 lie 9 from the centre, the others from 5.6 (W2) to 17.3 (W11), all inside
        // radius 20. The expected order is W11 down to W5, then W0, W1, W4, W3, W2.
        var spots = walkers.Select((w, i) => i < 2
            ? new Vector3(0f, 0f, i == 0 ? 9f : -9f)   // the first two as far as each other
            : new Vector3(MathF.Cos(i) * (3f + 1.3f * i), 0f, MathF.Sin(i) * (3f + 1.3f * i))).ToArray();
        // Moved youngest first, so that an order taken from the moves would put W1 before W0 and
        // fail.
        for (int i = walkers.Length - 1; i >= 0; i--) walkers[i].transform.position = spots[i];
        host.RunFrames(1);
        var expected = walkers.Select((w, i) => (w.name, d: spots[i].Length(), i)).OrderByDescending(x => x.d).ThenBy(x => x.i);
        Assert.Equal(expected.Select(x => "TriggerEnter:" + x.name), log.Log);
    }

    public static TheoryData<string> Shapes => new() { "sphere", "box", "capsule" };

    /// <summary>
    /// Has no body, so it is static. The turn makes rays along X strike the box at a slant, where a
    /// wrong normal or hit point would show.
    /// </summary>
    static GameObject Shape(string kind, bool trigger)
    {
        var go = new GameObject("Shape");
        go.transform.position = new Vector3(10f, 0.3f, 0.4f);
        go.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f);
        Collider c = kind switch
        {
            "sphere" => go.AddComponent<SphereCollider>(),
            "box" => go.AddComponent<BoxCollider>(),
            _ => go.AddComponent<CapsuleCollider>(),
        };
        if (c is BoxCollider b) b.size = new Vector3(2f, 1f, 3f);
        if (c is SphereCollider s) s.radius = 1.2f;
        c.isTrigger = trigger;
        return go;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Queries_that_take_triggers_find_one_exactly_as_they_find_a_solid_of_its_shape(string kind)
    {
        (RaycastHit ray, RaycastHit sweep, RaycastHit[] all, Collider[] near) Ask(bool trigger)
        {
            // A host for each call keeps the solid and the trigger out of each other's scene, so
            // neither can be hit in place of the other.
            using var host = Host();
            Shape(kind, trigger);
            host.RunFrames(1);
            var from = new Vector3(0f, 0.2f, 0.1f);
            Assert.True(Physics.Raycast(from, Vector3.UnitX, out var ray, 50f, Physics.AllLayers, hitTriggers: true));
            Assert.True(Physics.SphereCast(from, 0.4f, Vector3.UnitX, out var sweep, 50f, Physics.AllLayers, hitTriggers: true));
            var all = Physics.RaycastAll(from, Vector3.UnitX, 50f, Physics.AllLayers, hitTriggers: true);
            var near = Physics.OverlapSphere(new Vector3(10f, 0.3f, 0.4f), 0.3f, Physics.AllLayers, hitTriggers: true);
            // With hitTriggers left at its default, the same queries must pass the trigger by.
            if (trigger)
            {
                Assert.False(Physics.Raycast(from, Vector3.UnitX, 50f));
                Assert.False(Physics.SphereCast(from, 0.4f, Vector3.UnitX, out _, 50f));
                Assert.Empty(Physics.OverlapSphere(new Vector3(10f, 0.3f, 0.4f), 0.3f));
            }
            return (ray, sweep, all, near);
        }

        var solid = Ask(trigger: false);
        var sensor = Ask(trigger: true);
        foreach (var (a, b) in new[] { (solid.ray, sensor.ray), (solid.sweep, sensor.sweep), (solid.all.Single(), sensor.all.Single()) })
        {
            Assert.Equal(a.distance, b.distance, 3);
            Assert.True(Vector3.Distance(a.point, b.point) < 1e-3f, $"{a.point} against {b.point}");
            Assert.True(Vector3.Distance(a.normal, b.normal) < 1e-3f, $"{a.normal} against {b.normal}");
        }
        Assert.Single(solid.near);
        Assert.Single(sensor.near);
    }

    /// <summary>
    /// Counts into fields, so that the handlers add no allocations of their own to the measured
    /// steps, as building log strings would.
    /// </summary>
    sealed class Counter : Behaviour, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler, ICollisionStayHandler
    {
        public int Stays, Enters, Exits;
        public float Pushed;
        public void OnTriggerEnter(Collider other) => Enters++;
        public void OnTriggerExit(Collider other) => Exits++;
        public void OnTriggerStay(Collider other) => Stays++;
        /// <summary>
        /// Reading the impulse and the first contact makes that access part of what is measured.
        /// </summary>
        public void OnCollisionStay(Collision c) { Stays++; Pushed += c.impulse.Y + c.contacts[0].normal.Y; }
    }

    [Fact]
    public void Contact_and_trigger_calls_allocate_nothing_once_running()
    {
        using var host = Host();
        Ground();
        var crate = Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var counter = crate.AddComponent<Counter>();
        var zone = Trigger("Zone", Vector3.Zero, 3f).AddComponent<Counter>();
        var walker = Kinematic("Walker", new Vector3(-2f, 0.5f, 0f));
        host.RunFrames(60);
        // the crate slides (so it never sleeps) and the walker goes in and out of the zone: pairs come and go
        var rb = crate.GetComponent<Rigidbody>()!;
        var world = host.GetSystem<PhysicsWorld>();
        // Calls the physics step directly, so the rest of a frame is not measured. At x -2 and
        // height 0.5 the walker touches the zone while its z is within about 2.8, and a swing of 6
        // takes it in and out several times.
        void Steps()
        {
            for (int i = 0; i < 200; i++)
            {
                walker.transform.position = new Vector3(-2f, 0.5f, MathF.Sin(i * 0.1f) * 6f);
                rb.velocity = new Vector3(MathF.Sin(i * 0.05f), 0f, 0f);
                world.OnPhysicsStep(0.02f);
            }
        }
        Steps(); // the solver's and our buffers grow to what this scene needs
        int before = counter.Stays, entered = zone.Enters, left = zone.Exits;
        Allocations.AssertNone(Steps);
        // Finding no allocations proves little in an idle scene, so the crate must have had a call
        // per step on average and the walker must have crossed the zone's edge repeatedly.
        Assert.True(counter.Stays - before >= 200, $"{counter.Stays - before} calls");
        Assert.True(zone.Enters - entered >= 5 && zone.Exits - left >= 5, $"{zone.Enters - entered} enters, {zone.Exits - left} exits");
    }

    [Fact]
    public void A_detection_sphere_crossing_fresh_columns_past_objects_it_never_met_allocates_nothing()
    {
        using var host = Host();
        // a street of lamps 8 m apart, and an agent walking down it with its 28 m sphere: every few steps
        // the sphere reaches columns nobody used and lamps it has never met
        for (int i = 0; i < 120; i++) Box($"Lamp{i}", new Vector3(i * 8f, 0.5f, 3f), Vector3.One, body: false);
        var agent = Trigger("Sense", new Vector3(-40f, 0.5f, 0f), 28f, kinematicBody: true);
        var seen = agent.AddComponent<Counter>();
        var world = host.GetSystem<PhysicsWorld>();
        void Walk(float from, float to)
        {
            for (float x = from; x < to; x += 0.5f)
            {
                agent.transform.position = new Vector3(x, 0.5f, 0f);
                world.OnPhysicsStep(0.02f);
            }
        }
        Walk(-40f, 160f); // the buffers grow to what a sphere among lamps needs
        // each pass walks on into columns and past lamps it never met
        float at = 160f;
        int entered = seen.Enters;
        // The start moves on inside the measured call, so a repeated pass covers new street. With
        // a lamp each 8 m, 74 m brings at least nine into reach, one more than is asked for. The
        // last lamp stands at 952, which leaves fresh ones for about ten passes.
        int passes = Allocations.AssertNone(() => { Walk(at, at + 74f); at += 74f; });
        Assert.True(seen.Enters - entered >= 8 * passes, $"{seen.Enters - entered} lamps met in {passes} passes");
    }
}
