/*
 * Times the physics of a generated city, first by stepping it and then by querying it. Measure and
 * Queries each build a host of their own on a fixed 0.02 s clock and fill it through BuildCity and
 * Dynamic, with Agent adding trigger carriers where asked. Kicker and Walker are the behaviours
 * that keep the bodies and agents moving while the host runs frames. The scene follows from the
 * seed and the order of the random draws, so reordering the builders or their draws changes what
 * is measured.
 */
using System.Diagnostics;
using System.Numerics;
using Hookline.Engine.Platform;
using Hookline.Game.Content;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Game.Vocabulary;

namespace Hookline.Bench;

/// <summary>
/// Physics step time for a city-like scene: a 400 x 400 m ground, ~300 static building boxes and
/// 50 dynamic bodies (boxes, spheres, upright capsules) kicked every second so they keep moving.
/// A second run adds 12 agent-like kinematic bodies with 15 m detection-sphere triggers walking the
/// streets. Then ray and sphere queries are timed against the same city.
/// Arguments: [steps=1000] [bodies=50] [seed=7].
/// </summary>
public static class PhysicsBench
{
    public static void Run(string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 1000;
        int bodies = args.Length > 1 && int.TryParse(args[1], out var b) ? b : 50;
        int seed = args.Length > 2 && int.TryParse(args[2], out var r) ? r : 7;

        // The warm-up includes agents so that the trigger code has run too before the first
        // reported scene, which has none.
        Measure("warm-up (not reported)", 1500, bodies, agents: 12, seed, print: false);
        Measure("city + dynamic bodies", steps, bodies, agents: 0, seed);
        Measure("city + dynamic bodies + 12 trigger agents", steps, bodies, agents: 12, seed);
        Queries(seed);
    }

    /// <summary>
    /// Builds a scene, lets it settle, then runs the given number of frames and reports on them.
    /// The host is disposed on return, so the next scene starts with a new one.
    /// </summary>
    static void Measure(string label, int steps, int bodies, int agents, int seed, bool print = true)
    {
        using var host = new GameHost(new FixedClock(0.02), new FakeDevice());
        host.AddSystem(new PhysicsWorld());
        // Agents are drawn last, so for one seed the runs with and without them have the same city
        // and bodies, and the difference in time comes from the agents.
        var rng = new Random(seed);
        int statics = BuildCity(rng);
        for (int i = 0; i < bodies; i++) Dynamic(rng, i);
        for (int i = 0; i < agents; i++) Agent(rng, i);
        var world = host.GetSystem<PhysicsWorld>();

        host.RunFrames(100); // settle and warm up the JIT
        // Both arrays are created before the counters are read, so they don't count as allocations
        // of the frames.
        var times = new double[steps];
        var solver = new double[steps];
        int sleeping = 0;
        int gcs = GC.CollectionCount(0);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            host.RunOneFrame(); // one frame of 0.02 s is exactly one physics step
            // The times are the world's own figures, read right after the frame that produced
            // them, while the byte count covers all that the frame does on this thread.
            times[i] = world.LastStepMilliseconds;
            solver[i] = world.LastSolverMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        gcs = GC.CollectionCount(0) - gcs;
        if (!print) return;
        // Counted after the counters are closed, as the search through the scene may allocate.
        foreach (var rb in GameObject.FindObjectsOfType<Rigidbody>()) if (rb.IsSleeping()) sleeping++;
        // Sorting is for the percentiles: with 1,000 steps p50 is times[500] and p95 is
        // times[950]. The solver's times need a mean alone and stay unsorted.
        Array.Sort(times);
        Console.WriteLine($"{label}: {statics} static colliders, {bodies} dynamic, {agents} agents, {steps} steps");
        Console.WriteLine($"  step mean {times.Average():F3} ms, p50 {times[steps / 2]:F3} ms, p95 {times[(int)(steps * 0.95)]:F3} ms, max {times[^1]:F3} ms; " +
                          $"solver mean {solver.Average():F3} ms; asleep at the end {sleeping}; {bytes / steps} bytes allocated per frame, {gcs} gen-0 collections");
    }

    static void Queries(int seed)
    {
        using var host = new GameHost(new FixedClock(0.02), new FakeDevice());
        host.AddSystem(new PhysicsWorld());
        var rng = new Random(seed);
        BuildCity(rng);
        for (int i = 0; i < 50; i++) Dynamic(rng, i);
        // No frame runs after these, so the scene stands still and the ray, sphere and overlap
        // loops meet the same bodies.
        host.RunFrames(20);

        const int n = 20000;
        // Origins and directions are drawn up front, which keeps the random generator out of the
        // timings and gives the ray and sphere casts the same input.
        var origins = new Vector3[n];
        var dirs = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            origins[i] = new Vector3(Next(rng, -180f, 180f), Next(rng, 1f, 30f), Next(rng, -180f, 180f));
            // The height part runs from -0.5 to 0.2, so more rays point down at the ground than up
            // into the sky.
            dirs[i] = Vector3.Normalize(new Vector3(Next(rng, -1f, 1f), Next(rng, -0.5f, 0.2f), Next(rng, -1f, 1f)));
        }
        int hits = 0;
        for (int i = 0; i < 1000; i++) if (Physics.Raycast(origins[i], dirs[i], 100f)) hits++; // warm-up
        var sw0 = Stopwatch.StartNew();
        // So short a ray has next to nothing to test, which leaves the overhead of the call;
        // compare it with the 100 m figure below.
        for (int i = 0; i < n; i++) Physics.Raycast(origins[i], dirs[i], 0.001f);
        Console.WriteLine($"  (a ray of 1 mm, i.e. the fixed cost of a query: {sw0.Elapsed.TotalMilliseconds * 1000.0 / n:F2} us)");
        // The warm-up counted into the same variable, so it starts again at zero.
        hits = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) if (Physics.Raycast(origins[i], dirs[i], out _, 100f)) hits++;
        // The time is taken before the allocation counter is read, so that the reading is not
        // timed.
        double rayUs = sw.Elapsed.TotalMilliseconds * 1000.0 / n;
        long rayBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        sw.Restart();
        int sphereHits = 0;
        for (int i = 0; i < n; i++) if (Physics.SphereCast(origins[i], 0.5f, dirs[i], out _, 100f)) sphereHits++;
        double sphereUs = sw.Elapsed.TotalMilliseconds * 1000.0 / n;

        var buffer = new Collider[64];
        sw.Restart();
        long found = 0;
        // The buffer is reused and its contents ignored; the summed counts give the mean number of
        // colliders per query.
        for (int i = 0; i < n; i++) found += Physics.OverlapSphereNonAlloc(origins[i], 10f, buffer);
        double overlapUs = sw.Elapsed.TotalMilliseconds * 1000.0 / n;

        Console.WriteLine($"queries over the city ({n} each, up to 100 m): ray {rayUs:F2} us ({hits} hits, {rayBytes / (double)n:F0} bytes allocated per ray), " +
                          $"sphere cast r=0.5 {sphereUs:F2} us ({sphereHits} hits), overlap sphere r=10 {overlapUs:F2} us ({found / (double)n:F1} colliders)");
    }

    /// <summary>
    /// Uniform from min up to max, with one draw per call, so the order of the calls is part of
    /// what a seed means.
    /// </summary>
    static float Next(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>Ground plus a grid of blocks split into buildings of random height, some turned.</summary>
    static int BuildCity(Random rng)
    {
        var city = new GameObject("City");
        var ground = new GameObject("Ground", city.transform) { layer = GameLayers.Ground };
        // The box is 1 m thick and centred half a metre down, so the ground's surface lies at y =
        // 0.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        // Starts at 1 for the ground; with 100 cells of three buildings the result is 301.
        int count = 1;
        for (int bx = 0; bx < 10; bx++)
        for (int bz = 0; bz < 10; bz++)
        {
            // A 40 m cell: a 28 m block with streets around it, three buildings in it.
            var blockCenter = new Vector3(-180f + bx * 40f, 0f, -180f + bz * 40f);
            for (int k = 0; k < 3; k++)
            {
                // Widths stay below the 9 m between centres, so straight neighbours don't overlap;
                // the depth of up to 26 m fits the 28 m block.
                float w = Next(rng, 6f, 9f), d = Next(rng, 6f, 26f), h = Next(rng, 8f, 60f);
                var go = new GameObject("Building", city.transform) { layer = GameLayers.Building };
                go.transform.position = blockCenter + new Vector3(-9f + k * 9f, h * 0.5f, 0f);
                // About one in five is turned, by up to 0.3 radians (some 17 degrees) either way.
                if (rng.NextDouble() < 0.2) go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Next(rng, -0.3f, 0.3f));
                go.AddComponent<BoxCollider>().size = new Vector3(w, h, d);
                count++;
            }
        }
        return count;
    }

    static void Dynamic(Random rng, int i)
    {
        // Streets run along x = -200 + 40k and z = -200 + 40k.
        float street = -200f + 40f * rng.Next(1, 10);
        // The street index runs from 1 to 9, giving midlines from -160 to 160, halfway between the
        // cells' centres at -180, -140 and so on. Even bodies spread along z and odd ones along x.
        var pos = i % 2 == 0
            ? new Vector3(street, Next(rng, 1f, 6f), Next(rng, -190f, 190f))
            : new Vector3(Next(rng, -190f, 190f), Next(rng, 1f, 6f), street);
        var go = new GameObject("Body " + i);
        go.transform.position = pos;
        var rb = go.AddComponent<Rigidbody>();
        // Shape goes by i % 3 and street direction by i % 2, so six bodies in a row cover all the
        // pairings.
        switch (i % 3)
        {
            case 0: go.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.4f, 4f); rb.mass = 1200f; break;
            case 1: go.AddComponent<SphereCollider>().radius = 0.4f; rb.mass = 5f; break;
            default:
                var c = go.AddComponent<CapsuleCollider>();
                // Raising the centre by half the height puts the capsule's foot at the object's
                // position; the frozen rotation keeps it upright when it is pushed.
                c.center = new Vector3(0f, 1f, 0f);
                c.height = 2f; c.radius = 0.35f;
                rb.mass = 70f;
                rb.freezeRotation = true;
                break;
        }
        // Each kicker gets a generator seeded from the scene's, so its pushes don't depend on the
        // order in which the bodies are updated.
        go.AddComponent<Kicker>().Init(new Random(rng.Next()), 1f);
    }

    static void Agent(Random rng, int i)
    {
        float street = -200f + 40f * rng.Next(1, 10);
        var go = new GameObject("Agent " + i);
        go.transform.position = new Vector3(street, 0f, Next(rng, -190f, 190f));
        var c = go.AddComponent<CapsuleCollider>();
        c.center = new Vector3(0f, 1f, 0f);
        // Kinematic, because Walker sets its position directly and forces must not move it as
        // well.
        go.AddComponent<Rigidbody>().isKinematic = true;
        // The trigger sits on a child, so it moves with the agent but has a layer of its own, one
        // meant to be left out of ray casts.
        var sense = new GameObject("Trigger", go.transform) { layer = LayerNames.IgnoreRaycast };
        var s = sense.AddComponent<SphereCollider>();
        s.isTrigger = true;
        s.radius = 15f;
        go.AddComponent<Walker>();
    }

    /// <summary>Gives its body a random horizontal push every period, like something being driven.</summary>
    sealed class Kicker : Behaviour
    {
        Random rng = null!;
        float period, next;
        Rigidbody? rb;

        /// <summary>
        /// Must be called before the first FixedUpdate, which uses the generator. The random first
        /// delay within one period spreads the kicks over the steps, so they don't all land on the
        /// same one.
        /// </summary>
        public void Init(Random r, float p) { rng = r; period = p; next = (float)r.NextDouble() * p; }

        protected internal override void FixedUpdate()
        {
            rb ??= GetComponent<Rigidbody>();
            next -= Time.deltaTime;
            if (next > 0f || rb is null) return;
            // Adding the period keeps the overshoot: at -0.01 s the next kick is due in 0.99 s, so
            // the average rate holds.
            next += period;
            // Up to 6 m/s along x and along z. As a velocity change it ignores mass, so a 1200 kg
            // box is pushed as hard as a 5 kg sphere.
            var v = new Vector3((float)rng.NextDouble() * 2f - 1f, 0f, (float)rng.NextDouble() * 2f - 1f) * 6f;
            rb.AddForce(v, ForceMode.VelocityChange);
        }
    }

    /// <summary>Walks its kinematic agent along the street by moving the transform, as navigation does.</summary>
    sealed class Walker : Behaviour
    {
        float dir = 1f;

        protected internal override void Update()
        {
            var p = transform.position;
            p.Z += dir * 3.5f * Time.deltaTime;
            // At 3.5 m/s a 0.02 s frame moves 0.07 m: from 189.98 the agent reaches 190.05, turns,
            // and is back at 189.98 on the next frame, so it doesn't flip back and forth at the
            // limit.
            if (MathF.Abs(p.Z) > 190f) dir = -dir;
            transform.position = p;
        }
    }
}
