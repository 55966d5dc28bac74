using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hookline.Engine.Physics.Backend;

/// <summary>The touching contact points between two bodies after a step, in world space.</summary>
internal sealed class BodyContact
{
    /// <summary>The collider shapes on the arbiter's first and second body.</summary>
    public ColliderProxy On1 = null!, On2 = null!;
    public int Count;
    public readonly Vector3[] Point1 = new Vector3[4], Point2 = new Vector3[4];
    /// <summary>Pushes the second body away from the first.</summary>
    public readonly Vector3[] Normal = new Vector3[4];
    /// <summary>Impulse of the whole step along the normal.</summary>
    public readonly float[] Impulse = new float[4];
    /// <summary>
    /// Used by the solver this step, apart now and with no impulse left at the step's end: a fast body the
    /// contact stopped just short of the surface in an early substep, or one that merely passed close by.
    /// The caller tells them apart by the bodies' velocities.
    /// </summary>
    public readonly bool[] Broke = new bool[4];
}

/// <summary>
/// The one place that knows the physics library: its world, bodies, shapes, the broad phase's queries, its
/// contacts and filters. <see cref="PhysicsWorld"/> keeps the game's side (transforms, pairs, events, joints).
/// </summary>
internal sealed class PhysicsBackend : IDisposable
{
    readonly World world;
    readonly Dictionary<ulong, ColliderProxy> proxies = new();
    readonly List<RigidBodyShape> shapeScratch = new();
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly List<BodyContact> contactPool = new();
    /// <summary>Contact records made up front: a body's most-at-once then needs no new one in the middle of play.</summary>
    const int FirstContacts = 16;
    readonly Func<Collider, bool> accept;
    // Made once so a query allocates nothing.
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;

    /// <param name="collide">Whether two solid colliders may touch (triggers never enter the solver).</param>
    /// <param name="accept">Whether the query being run takes a collider.</param>
    public PhysicsBackend(Func<Collider, Collider, bool> collide, Func<Collider, bool> accept)
    {
        world = new World
        {
            // Our steps are 1/50 s; two substeps keep stacks and fast bodies steady.
            SubstepCount = 2,
        };
        if (!WorldRecords.Reserve(world)) Core.Log.Warning("Physics: the library's pair table was not where it was looked for; it grows in play");
        world.BroadPhaseFilter = new PairFilter(collide);
        world.NarrowPhaseFilter = new MaterialFilter();
        this.accept = accept;
        rayPre = AcceptProxy;
        rayPost = RayHitOutside;
        sweepPre = AcceptProxy;
        sweepPost = SweepHitAhead;
        for (int i = 0; i < FirstContacts; i++) contactPool.Add(new BodyContact());
    }

    public void Dispose()
    {
        proxies.Clear();
        world.Dispose();
    }

    public PhysicsBody CreateBody()
    {
        if (parked.TryPop(out var b))
        {
            b.Unpark();
            backInPlay.Add(b);
            return b;
        }
        var native = world.CreateRigidBody();
        BodyRecords.Reserve(native);
        return new(this, native);
    }

    /// <summary>
    /// Takes a body out of the simulation. A moving one (a pooled bullet switched off, a thing destroyed) is
    /// parked instead, up to <see cref="MostParked"/>: the library cannot take a removed body back, and a new
    /// one is ~1 KB of its records. A parked body has no shapes, is static and asleep: it touches nothing and
    /// costs no step; the next body made is a parked one put back as a new body starts.
    /// </summary>
    public void Remove(PhysicsBody b)
    {
        if (b.MotionType != BodyMotion.Static && parked.Count < MostParked && b.Native.Constraints.Count == 0)
        {
            RemoveAllShapes(b);
            b.Park();
            parked.Push(b);
            return;
        }
        foreach (var s in b.Native.Shapes) if (s is ColliderProxy p) proxies.Remove(p.ShapeId);
        world.Remove(b.Native);
    }

    readonly Stack<PhysicsBody> parked = new();
    readonly List<PhysicsBody> backInPlay = new();
    const int MostParked = 64;

    internal void AddShape(PhysicsBody b, ColliderProxy p)
    {
        b.Native.AddShape(p, MassInertiaUpdateMode.Preserve);
        proxies[p.ShapeId] = p;
    }

    internal void RemoveShape(PhysicsBody b, ColliderProxy p)
    {
        proxies.Remove(p.ShapeId);
        b.Native.RemoveShape(p, MassInertiaUpdateMode.Preserve);
    }

    internal void RemoveAllShapes(PhysicsBody b)
    {
        shapeScratch.Clear();
        foreach (var s in b.Native.Shapes) shapeScratch.Add(s);
        foreach (var s in shapeScratch)
        {
            b.Native.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            if (s is ColliderProxy p) proxies.Remove(p.ShapeId);
        }
    }

    public void Step(float dt, Vector3 gravity)
    {
        world.Gravity = gravity.ToJ();
        world.Step(dt, multiThread: false);
        foreach (var b in backInPlay) b.backInPlay = false; // the step has woken them
        backInPlay.Clear();
    }

    // ---------------------------------------------------------------- queries

    bool AcceptProxy(IDynamicTreeProxy p) => p is ColliderProxy cp && accept(cp.Owner);
    // A ray that starts inside a collider does not hit it (so a body's own ray leaves it).
    static bool RayHitOutside(DynamicTree.RayCastResult r) => r.Normal.X != 0f || r.Normal.Y != 0f || r.Normal.Z != 0f;
    // A sphere cast ignores what it overlaps at its start.
    static bool SweepHitAhead(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    /// <summary>The nearest accepted collider along a ray (unit direction) that the ray enters from outside.</summary>
    public bool RayCast(Vector3 origin, Vector3 dir, float maxDistance, out ColliderProxy? hit, out Vector3 normal, out float lambda)
    {
        bool found = world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayPost, out var proxy, out var n, out lambda);
        hit = found ? (ColliderProxy)proxy! : null;
        normal = n.ToV();
        return found;
    }

    /// <summary>Sweeps a sphere; the hit gives the point on the collider and the normal pointing into it.</summary>
    public bool SweepSphere(float radius, Vector3 origin, Vector3 dir, float maxDistance, out ColliderProxy? hit, out Vector3 point, out Vector3 normal, out float lambda)
    {
        bool found = world.DynamicTree.SweepCastSphere(radius, origin.ToJ(), dir.ToJ(), maxDistance, sweepPre, sweepPost,
            out var proxy, out _, out var pointB, out var n, out lambda);
        hit = found ? (ColliderProxy)proxy! : null;
        point = pointB.ToV();
        normal = n.ToV();
        return found;
    }

    /// <summary>Colliders whose bounds a ray crosses, in no order.</summary>
    public void QueryRay(Vector3 origin, Vector3 dir, List<ColliderProxy> into)
    {
        into.Clear();
        candidates.Clear();
        world.DynamicTree.Query(candidates, origin.ToJ(), dir.ToJ());
        foreach (var c in candidates) if (c is ColliderProxy cp) into.Add(cp);
    }

    /// <summary>Colliders whose bounds overlap a box.</summary>
    public void QueryBox(Vector3 min, Vector3 max, List<ColliderProxy> into)
    {
        into.Clear();
        candidates.Clear();
        world.DynamicTree.Query(candidates, new JBoundingBox(min.ToJ(), max.ToJ()));
        foreach (var c in candidates) if (c is ColliderProxy cp) into.Add(cp);
    }

    // ---------------------------------------------------------------- contacts

    /// <summary>
    /// The contacts of an awake body after the step, one per touching pair of shapes. Counted as touching:
    /// the slots valid now, and those the solver pushed apart this step (a continuous-detection contact stops a
    /// fast body just short of the surface). The records are reused by the next call.
    /// </summary>
    public void Contacts(PhysicsBody body, List<BodyContact> into)
    {
        into.Clear();
        int substeps = world.SubstepCount;
        foreach (var arbiter in body.Native.Contacts)
        {
            ref var d = ref arbiter.Handle.Data;
            uint touching = TouchingSlots(ref d, out uint broke);
            if (touching == 0) continue;
            if (!proxies.TryGetValue(d.Key.Key1, out var p1) || !proxies.TryGetValue(d.Key.Key2, out var p2)) continue;
            if (contactPool.Count == into.Count) contactPool.Add(new BodyContact());
            var c = contactPool[into.Count];
            var body1 = arbiter.Body1;
            (c.On1, c.On2) = p1.RigidBody == body1 ? (p1, p2) : (p2, p1);
            var pos1 = body1.Position.ToV();
            var pos2 = arbiter.Body2.Position.ToV();
            int k = 0;
            for (int i = 0; i < 4; i++)
            {
                if ((touching & (1u << i)) == 0) continue;
                ref var s = ref Slot(ref d, i);
                c.Point1[k] = pos1 + s.RelativePosition1.ToV();
                c.Point2[k] = pos2 + s.RelativePosition2.ToV();
                c.Normal[k] = s.Normal.ToV();
                c.Impulse[k] = s.Impulse * substeps;
                c.Broke[k] = (broke & (1u << i)) != 0;
                k++;
            }
            c.Count = k;
            into.Add(c);
        }
    }

    static uint TouchingSlots(ref ContactData d, out uint broke)
    {
        uint valid = d.UsageMask & ContactData.MaskContactAll;
        uint solved = (d.UsageMask >> 4) & ContactData.MaskContactAll & ~valid;
        broke = 0;
        for (int i = 0; i < 4; i++)
            if ((solved & (1u << i)) != 0)
            {
                // The impulse is the last substep's: one that stopped the body in the first leaves none.
                if (Slot(ref d, i).Impulse <= 0f) broke |= 1u << i;
                valid |= 1u << i;
            }
        return valid;
    }

    static ref ContactData.Contact Slot(ref ContactData d, int i)
    {
        switch (i)
        {
            case 0: return ref d.Contact0;
            case 1: return ref d.Contact1;
            case 2: return ref d.Contact2;
            default: return ref d.Contact3;
        }
    }

    // ---------------------------------------------------------------- filters

    /// <summary>Rejects pairs before any contact test: triggers, and whatever the world says may not touch.</summary>
    sealed class PairFilter(Func<Collider, Collider, bool> collide) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderProxy a || proxyB is not ColliderProxy b) return false;
            if (a.Owner.isTrigger || b.Owner.isTrigger) return false;
            return collide(a.Owner, b.Owner);
        }
    }

    /// <summary>
    /// Gives each contact the pair's combined friction and bounciness. Jitter takes these from the two
    /// bodies when it makes the contact right after this call, so setting both bodies to the pair's
    /// values gives per-collider materials (the step is single-threaded).
    /// </summary>
    sealed class MaterialFilter : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not ColliderProxy a || shapeB is not ColliderProxy b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            float friction = MathF.Max(0f, PhysicMaterial.Combine(ca.FrictionCombine, cb.FrictionCombine, ca.Friction, cb.Friction));
            float bounce = Math.Clamp(PhysicMaterial.Combine(ca.BounceCombine, cb.BounceCombine, ca.Bounciness, cb.Bounciness), 0f, 1f);
            var ba = shapeA.RigidBody;
            var bb = shapeB.RigidBody;
            ba.Friction = friction; ba.Restitution = bounce;
            bb.Friction = friction; bb.Restitution = bounce;
            return true;
        }
    }
}
