/*
 * Follows trigger overlaps from enter to exit and checks who hears of them when bodies pass
 * through, vanish, change layer or are switched off by a handler. Zone builds a static box trigger
 * with a Recorder on it and Mover a sphere drifting at a steady speed; each frame run here
 * advances physics by one step. The logs are then compared whole or by count, so a call too many
 * fails as surely as a missing one.
 */
using System.Numerics;
using Xunit;
using static Hookline.Tests.Engine.Physics.PhysicsFixture;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;

namespace Hookline.Tests.Engine.Physics;

public class TriggerTests
{
    /// <summary>
    /// The size is the full extent: a size of 2 centred at x 5 spans 4 to 6. The zone has no body,
    /// so it reports only things that have one.
    /// </summary>
    static (GameObject zone, Recorder zoneLog) Zone(Vector3 at, Vector3 size)
    {
        var zone = new GameObject("Zone");
        zone.transform.position = at;
        var box = zone.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return (zone, zone.AddComponent<Recorder>());
    }

    /// <summary>
    /// Gravity is off, so until something touches it the sphere keeps its velocity and its place
    /// after a number of steps can be worked out.
    /// </summary>
    static GameObject Mover(string name, Vector3 at, Vector3 velocity)
    {
        var go = Sphere(name, at, 0.5f);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.velocity = velocity;
        return go;
    }

    [Fact]
    public void Passing_through_a_trigger_gives_one_enter_a_stay_every_step_inside_and_one_exit()
    {
        using var host = Host();
        var (_, zoneLog) = Zone(new Vector3(5f, 0f, 0f), new Vector3(2f, 2f, 2f));
        var mover = Mover("Mover", Vector3.Zero, new Vector3(5f, 0f, 0f)); // 0.1 per step
        var moverLog = mover.AddComponent<Recorder>();

        int stepsInside = 0;
        for (int i = 0; i < 100; i++)
        {
            int before = zoneLog.Log.Count;
            host.RunFrames(1);
            float x = mover.transform.position.X;
            // The sphere of radius 0.5 overlaps from centre 3.5 to centre 6.5, the touching
            // positions included.
            bool inside = x + 0.5f >= 4f && x - 0.5f <= 6f;
            var added = zoneLog.Log.Skip(before).ToList();
            if (inside)
            {
                // A step inside gives exactly one call: the enter on the first, a stay on those
                // after. An enter and a stay together would fail here.
                Assert.Single(added);
                if (added[0] == "TriggerStay:Mover") stepsInside++;
            }
        }

        Assert.Equal(1, zoneLog.Count("TriggerEnter:Mover"));
        Assert.Equal(1, zoneLog.Count("TriggerExit:Mover"));
        // 3 units at 0.1 make about 30 steps, 29 without the entering one; the range leaves room
        // for rounding at the two faces.
        Assert.InRange(stepsInside, 27, 30); // 2 + 1 units of overlap at 0.1 per step, less the entering step
        Assert.Equal(stepsInside, zoneLog.Count("TriggerStay:Mover"));
        Assert.Equal("TriggerEnter:Mover", zoneLog.Log[0]);
        Assert.Equal("TriggerExit:Mover", zoneLog.Log[^1]);
        // The body that went through hears about it as well, with the trigger as the other collider.
        Assert.Equal(zoneLog.Log.Select(e => e.Replace(":Mover", ":Zone")), moverLog.Log);
    }

    [Fact]
    public void A_trigger_on_a_child_reports_to_its_rigidbody_object_and_ignores_its_own_body()
    {
        using var host = Host();
        var agent = new GameObject("Agent");
        agent.AddComponent<CapsuleCollider>();
        var rb = agent.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var agentLog = agent.AddComponent<Recorder>();
        var sense = new GameObject("Trigger", agent.transform) { layer = 2 };
        var sphere = sense.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 4f;

        var visitor = new GameObject("Visitor");
        visitor.transform.position = new Vector3(3f, 0f, 0f);
        visitor.AddComponent<BoxCollider>();   // static: seen because the trigger has a body
        host.RunFrames(3);

        Assert.Same(rb, sphere.attachedRigidbody);
        // The Recorder sits on the agent, not on the child that holds the sphere, so the calls
        // must travel up to the Rigidbody's object. The agent's own capsule is inside the sphere
        // too and must not appear.
        Assert.Equal(new[] { "TriggerEnter:Visitor", "TriggerStay:Visitor", "TriggerStay:Visitor" }, agentLog.Log);

        // Moving the agent carries the sphere away.
        agent.transform.position = new Vector3(-20f, 0f, 0f);
        // The second frame would show an exit that was repeated.
        host.RunFrames(2);
        Assert.Equal("TriggerExit:Visitor", agentLog.Log[^1]);
        Assert.Equal(1, agentLog.Count("TriggerExit:Visitor"));
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    public void Leaving_the_simulation_while_inside_ends_with_one_exit(string how)
    {
        using var host = Host();
        var (zone, zoneLog) = Zone(Vector3.Zero, new Vector3(4f, 4f, 4f));
        var mover = Mover("Mover", Vector3.Zero, Vector3.Zero);
        // Three frames inside leave one enter and two stays, the base for the counts below.
        host.RunFrames(3);
        Assert.Equal(1, zoneLog.Count("TriggerEnter:Mover"));

        switch (how)
        {
            case "disable collider": mover.GetComponent<Collider>()!.enabled = false; break;
            case "deactivate object": mover.SetActive(false); break;
            default: EngineObject.Destroy(mover); break;
        }
        host.RunFrames(5);
        Assert.Equal(1, zoneLog.Count("TriggerExit:Mover"));
        // A destroy happens at the end of the frame, after that frame's step.
        Assert.Equal(how == "destroy object" ? 3 : 2, zoneLog.Count("TriggerStay:Mover"));

        if (how == "destroy object") return;
        // Coming back inside is a fresh entry.
        if (how == "disable collider") mover.GetComponent<Collider>()!.enabled = true; else mover.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(2, zoneLog.Count("TriggerEnter:Mover"));
    }

    [Fact]
    public void Turning_a_trigger_solid_ends_the_overlap_and_makes_it_block()
    {
        using var host = Host();
        var (zone, zoneLog) = Zone(new Vector3(0f, -1f, 0f), new Vector3(10f, 1f, 10f));
        var ball = Sphere("Ball", new Vector3(0f, 2f, 0f), 0.5f);
        host.RunFrames(60);
        // The slab's underside is at -1.5, so at -2.5 the ball has left it by a wide margin and
        // the exit is due.
        Assert.True(ball.transform.position.Y < -2.5f, "falls through a trigger");
        Assert.Equal(1, zoneLog.Count("TriggerExit:Ball"));

        ball.transform.position = new Vector3(0f, 2f, 0f);
        // Without this the ball would start its second drop with the speed gained in the first.
        ball.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        zone.GetComponent<Collider>()!.isTrigger = false;
        host.RunFrames(60);
        // The slab's top is at -0.5 and the radius is 0.5, so the ball rests at 0, give or take a
        // little sinking in.
        Assert.InRange(ball.transform.position.Y, -0.03f, 0.01f);
        // Still the enter from the first fall: the solid slab adds a collision and no trigger
        // call.
        Assert.Equal(1, zoneLog.Count("TriggerEnter:Ball"));
        Assert.Equal(1, zoneLog.Count("CollisionEnter:Ball"));
    }

    [Fact]
    public void Disabled_handlers_and_static_pairs_get_nothing_and_ignored_layers_never_meet()
    {
        using var host = Host();
        var (zone, zoneLog) = Zone(Vector3.Zero, new Vector3(4f, 4f, 4f));
        var off = zone.AddComponent<Recorder>();
        off.enabled = false;
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>();      // static inside a static trigger: never reported
        var ghost = Mover("Ghost", Vector3.Zero, Vector3.Zero);
        ghost.layer = 12;
        Hookline.Engine.Physics.Physics.IgnoreLayerCollision(0, 12);
        host.RunFrames(3);

        Assert.Empty(zoneLog.Log);
        Assert.Empty(off.Log);

        Hookline.Engine.Physics.Physics.IgnoreLayerCollision(0, 12, false);
        host.RunFrames(1);
        // The ghost has been in the zone all along, yet the overlap counts as new from the step in
        // which the layers meet again.
        Assert.Equal(new[] { "TriggerEnter:Ghost" }, zoneLog.Log);
        Assert.Empty(off.Log);
    }

    [Fact]
    public void Handlers_added_or_destroyed_while_a_pair_lasts_get_the_calls_from_then_on_only()
    {
        using var host = Host();
        var (zone, first) = Zone(Vector3.Zero, new Vector3(4f, 4f, 4f));
        Mover("Mover", Vector3.Zero, Vector3.Zero);
        host.RunFrames(2);
        var late = zone.AddComponent<Recorder>();
        host.RunFrames(1);
        // The pair began before this handler came, so it gets a stay and no enter made up for it.
        Assert.Equal(new[] { "TriggerStay:Mover" }, late.Log);

        EngineObject.Destroy(first);
        host.RunFrames(1);
        // Read only after a full frame, since Destroy takes effect at the end of the frame and the
        // handler may still hear that frame's step.
        int heard = first.Log.Count;
        host.RunFrames(2);
        Assert.Equal(heard, first.Log.Count);
        // One stay from the frame after it was added, one from the frame of the destroy and two
        // from the last run.
        Assert.Equal(4, late.Count("TriggerStay:Mover"));
    }

    [Fact]
    public void A_handler_that_disables_the_other_object_on_enter_gets_its_exit_once()
    {
        using var host = Host();
        var (_, zoneLog) = Zone(new Vector3(2f, 0f, 0f), new Vector3(2f, 2f, 2f));
        var mover = Mover("Bullet", Vector3.Zero, new Vector3(10f, 0f, 0f));
        // Runs inside the enter call, so the pair loses its body while the step's calls are still
        // being made. The exit must follow without a stay between.
        zoneLog.OnEnterTrigger = other => other.gameObject.SetActive(false);
        host.RunFrames(30);
        Assert.Equal(new[] { "TriggerEnter:Bullet", "TriggerExit:Bullet" }, zoneLog.Log);
        Assert.False(mover.activeSelf);
    }
}
