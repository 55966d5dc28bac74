using System.Diagnostics;
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Physics.Backend;

namespace Hookline.Engine.Physics;

/// <summary>
/// The physics of one host, over the solver in Backend. Each fixed step: game-moved transforms are pushed into
/// the bodies, gathered forces and joint pulls are applied, the world steps (single-threaded), poses are
/// written back to the transforms, and then contact and trigger callbacks are dispatched.
/// Static colliders get one static solver body each and cost nothing per step unless their transform
/// changes; triggers never enter the solver nor its tree: they are filed in our own grid with the bodies'
/// colliders, and their overlaps are tested by us after the step.
/// </summary>
public sealed partial class PhysicsWorld : HostSystem
{
    internal readonly PhysicsBackend backend;
    readonly ContactTracker contacts;

    public override int Order => -100;

    /// <summary>Gravity of this world, (0, -9.81, 0) by default.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    readonly List<Collider> colliders = new();
    readonly List<Collider> triggerList = new();
    /// <summary>Every placed trigger: queries that take triggers look at them here, as the library's tree has none.</summary>
    internal List<Collider> Triggers => triggerList;
    readonly List<Collider> pendingAttach = new();
    readonly List<Rigidbody> bodies = new();
    readonly List<Rigidbody> dirtyBodies = new();
    readonly List<ConfigurableJoint> joints = new();
    readonly CollisionFilter filter = new();
    readonly ColliderGrid grid = new();
    uint staticLayers; // layers that static geometry is on, for the triggers that may meet it
    readonly List<Collider> colliderScratch = new();
    int stepIndex;
    // Moves of simulated transforms, and the count when queries last brought the bodies up to date.
    readonly ChangeCounter transformChanges = new();
    int queriesSyncedAt = -1;
    bool shutDown;

    /// <summary>Milliseconds of the last step: all of it, and the solver's part alone.</summary>
    public double LastStepMilliseconds { get; private set; }
    public double LastSolverMilliseconds { get; private set; }

    public PhysicsWorld()
    {
        queries = new WorldQueries(this);
        backend = new PhysicsBackend(filter.PairAllowed, queries.Accepts);
        contacts = new ContactTracker(backend, filter, grid, (what, e) => Host.ReportError(what, e));
    }

    // ---------------------------------------------------------------- the step

    public override void OnPhysicsStep(float dt)
    {
        if (shutDown || dt <= 0f) return;
        long t0 = Stopwatch.GetTimestamp();
        stepIndex++;
        Flush();
        SyncFromTransforms(includeStatic: true);
        Flush();
        ApplyForcesAndMoves(dt);
        StepJoints(dt);
        foreach (var rb in bodies) if (rb.body is not null) rb.preStepVelocity = rb.body.Velocity;

        long t1 = Stopwatch.GetTimestamp();
        backend.Step(dt, Gravity);
        long t2 = Stopwatch.GetTimestamp();

        WriteBack();
        queriesSyncedAt = transformChanges.Count; // bodies and transforms agree now
        contacts.Detect(stepIndex, bodies, triggerList, staticLayers);
        LastSolverMilliseconds = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        contacts.Dispatch();
        LastStepMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    public override void OnShutdown()
    {
        if (shutDown) return;
        shutDown = true;
        grid.Clear();
        foreach (var c in colliders) { c.world = null; c.attached = null; c.proxy = null; c.ownBody = null; }
        foreach (var rb in bodies) { rb.world = null; rb.body = null; rb.inWorld = false; }
        foreach (var j in joints) j.world = null;
        colliders.Clear(); bodies.Clear(); joints.Clear(); triggerList.Clear(); pendingAttach.Clear();
        dirtyBodies.Clear(); contacts.Clear();
        backend.Dispose();
    }

    /// <summary>Pushes transforms moved by game code into the simulation now (normally done before each step).</summary>
    public void SyncTransforms()
    {
        if (shutDown) return;
        Flush();
        SyncFromTransforms(includeStatic: true);
        Flush();
    }

    // ---------------------------------------------------------------- registration

    internal void AddCollider(Collider c)
    {
        if (shutDown || c.world == this) return;
        c.world = this;
        c.transform.changes = transformChanges;
        c.listIndex = colliders.Count;
        colliders.Add(c);
        pendingAttach.Add(c);
        if (c.isTrigger) grid.Reserve(c.gameObject.layer); // the grid files these
        else if (Collider.FindOwner(c) is { } owner) PrepareMoving(c, owner);
    }

    /// <summary>
    /// A collider of a moving body, as it is registered: its layer's grid buckets, its handlers, the body's list
    /// of them and the object of its shape are made now, not when it is first placed (a pooled bullet put away
    /// as it is made is first placed at its first shot, in a fight). The shape takes its numbers and a fresh id
    /// when it is placed.
    /// </summary>
    void PrepareMoving(Collider c, Rigidbody owner)
    {
        grid.Reserve(c.gameObject.layer);
        contacts.Prepare(c, owner);
        if (owner.solids.Capacity == 0) owner.solids.Capacity = 4; // as its first entry would
        if (c.spareProxy is not null) return;
        var t = c.transform;
        var g = c.GeometryIn(t.position, t.rotation);
        if (!g.Valid) return; // sizes still to come: the shape is made when placed
        c.spareProxy = new ColliderProxy(c, g);
        c.spareDetached = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        // switched off (a pool puts its bullets away once they are whole): its handlers as they are now, for its return
        if (!c.destroyed) contacts.Prepare(c, null);
        Detach(c, requeue: false);
        pendingAttach.Remove(c);
        int i = c.listIndex, last = colliders.Count - 1;
        colliders[i] = colliders[last];
        colliders[i].listIndex = i;
        colliders.RemoveAt(last);
        c.listIndex = -1;
        c.world = null;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (shutDown || rb.world == this) return;
        rb.world = this;
        rb.transform.changes = transformChanges;
        rb.inWorld = true;
        rb.listIndex = bodies.Count;
        bodies.Add(rb);

        var b = backend.CreateBody();
        b.NoDamping();
        b.AffectedByGravity = rb.useGravity;
        b.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        rb.body = b;
        rb.com = Vector3.Zero;
        var t = rb.transform;
        b.Position = t.position;
        b.Orientation = t.rotation;
        b.MotionType = rb.isKinematic ? BodyMotion.Kinematic : BodyMotion.Dynamic;
        ApplyMass(rb);
        rb.RestoreVelocities();
        rb.syncedVersion = t.version;

        // Colliders below that belonged to static geometry or to an outer body now belong here.
        CollectRegisteredColliders(rb.transform, colliderScratch);
        foreach (var c in colliderScratch)
        {
            // only colliders this body owns, not those of a body nested under it
            bool own = Collider.FindOwner(c) == rb;
            if (c.isTrigger) grid.Reserve(c.gameObject.layer);
            else if (own) PrepareMoving(c, rb);
            if (own && c.attached != rb) Detach(c);
        }
        MarkDirty(rb);
        foreach (var j in joints) RefreshJointCollision(j);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.world != this) return;
        // Must happen while the solver body still exists; AddBody restores the velocities if the
        // body returns.
        rb.StashVelocities();
        // Cleared before the joints are refreshed below, so that they release their exclusion for
        // this body.
        rb.inWorld = false;
        colliderScratch.Clear();
        // Copied first, because Detach removes entries from both lists.
        colliderScratch.AddRange(rb.solids);
        colliderScratch.AddRange(rb.triggers);
        foreach (var c in colliderScratch) Detach(c); // they join the next attached (or static) at the next flush

        backend.Remove(rb.body!);
        rb.body = null;
        // Detaching solids marks the body dirty again, so it has to leave the queue here.
        if (rb.shapesDirty) { rb.shapesDirty = false; dirtyBodies.Remove(rb); }
        int i = rb.listIndex, last = bodies.Count - 1;
        bodies[i] = bodies[last];
        bodies[i].listIndex = i;
        bodies.RemoveAt(last);
        rb.listIndex = -1;
        rb.world = null;
        rb.ClearForces();
        rb.hasMovePos = rb.hasMoveRot = false;
        foreach (var j in joints) RefreshJointCollision(j);
    }

    /// <summary>
    /// Gathers this world's colliders at and below root, parents before children. Those under a
    /// nested body are included too, so the caller has to check the owner.
    /// </summary>
    void CollectRegisteredColliders(Transform root, List<Collider> into)
    {
        into.Clear();
        Walk(root);
        void Walk(Transform t)
        {
            foreach (var comp in t.gameObject.components)
                if (comp is Collider c && c.world == this) into.Add(c);
            foreach (var child in t.children) Walk(child);
        }
    }

    /// <summary>Takes a collider out of the simulation (its shape, its body, its pairs) and queues it to be placed again.</summary>
    void Detach(Collider c, bool requeue = true)
    {
        contacts.RemovePairsOf(c);
        if (c.ownBody is not null)
        {
            backend.Remove(c.ownBody);
            c.ownBody = null;
        }
        triggerList.Remove(c); // by identity: the flag may just have changed
        grid.Remove(c);
        if (c.attached is { } rb)
        {
            if (!rb.triggers.Remove(c) && rb.solids.Remove(c)) MarkDirty(rb);
            c.attached = null;
        }
        if (c.proxy is { Free: false } gone) { c.spareProxy = gone; c.spareDetached = true; } // for its return (a pooled bullet's)
        c.proxy = null;
        if (requeue && c.world == this && !pendingAttach.Contains(c)) pendingAttach.Add(c);
    }

    void Attach(Collider c, Rigidbody? rb)
    {
        c.attached = rb;
        c.syncedVersion = c.transform.version;
        contacts.Prepare(c, rb);
        if (c.isTrigger)
        {
            triggerList.Add(c);
            rb?.triggers.Add(c);
            var t = c.transform;
            PlaceTrigger(c, t.position, t.rotation, null);
            return;
        }
        if (rb is not null) { rb.solids.Add(c); MarkDirty(rb); return; }
        BuildOwnBody(c);
    }

    /// <summary>A trigger's free shape at its transform (reshaped when <paramref name="g"/> is given), filed in the grid.</summary>
    void PlaceTrigger(Collider c, Vector3 pos, Quaternion rot, ShapeGeom? g)
    {
        if (g is not null || c.proxy is null) c.proxy = new ColliderProxy(c, g ?? c.GeometryIn(pos, rot), pos, rot);
        else c.proxy.Place(pos, rot);
        grid.Set(c, c.proxy.World());
    }

    void BuildOwnBody(Collider c)
    {
        var t = c.transform;
        var pos = t.position;
        var rot = t.rotation;
        var b = backend.CreateBody();
        var p = new ColliderProxy(c, c.GeometryIn(pos, rot));
        // posed first: its shape then goes into the broad phase's tree once, where it stays
        b.Position = pos;
        b.Orientation = rot;
        b.AddShape(p);
        b.MotionType = BodyMotion.Static;
        c.proxy = p;
        c.ownBody = b;
        staticLayers |= 1u << c.gameObject.layer;
    }

    void RebuildOwnShape(Collider c, Vector3 pos, Quaternion rot, in ShapeGeom g)
    {
        if (c.ownBody is not { } b) { PlaceTrigger(c, pos, rot, g); return; }
        if (c.proxy is not null) b.RemoveShape(c.proxy);
        var p = new ColliderProxy(c, g);
        b.AddShape(p);
        c.proxy = p;
        b.Position = pos;
        b.Orientation = rot;
    }

    /// <summary>A collider's size, centre or trigger flag changed.</summary>
    internal void OnColliderRebuilt(Collider c, bool structural)
    {
        if (c.world != this) return;
        if (structural) { Detach(c); return; }
        if (pendingAttach.Contains(c)) return;
        if (c.ownBody is not null || c.proxy is { Free: true })
        {
            var t = c.transform;
            var pos = t.position;
            var rot = t.rotation;
            RebuildOwnShape(c, pos, rot, c.GeometryIn(pos, rot));
        }
        else if (c.attached is not null) MarkDirty(c.attached);
    }

    void MarkDirty(Rigidbody rb)
    {
        if (rb.shapesDirty || rb.body is null) return;
        rb.shapesDirty = true;
        dirtyBodies.Add(rb);
    }

    /// <summary>Places queued colliders and rebuilds bodies whose colliders changed.</summary>
    internal void Flush()
    {
        if (pendingAttach.Count > 0)
        {
            // Attaching may queue nothing new, but copy anyway: Attach reads the list's neighbours' state.
            colliderScratch.Clear();
            colliderScratch.AddRange(pendingAttach);
            pendingAttach.Clear();
            // A city's lamps or trees are hundreds of colliders on one object: its owner is looked up once
            // (attaching adds no component and moves no body in or out of the world).
            GameObject? ownerOf = null;
            Rigidbody? owner = null;
            foreach (var c in colliderScratch)
            {
                if (c.world != this || c.Placed) continue;
                if (c.gameObject != ownerOf) { ownerOf = c.gameObject; owner = Collider.FindOwner(c); }
                Attach(c, owner);
            }
        }
        if (dirtyBodies.Count > 0)
        {
            for (int i = 0; i < dirtyBodies.Count; i++) RebuildBody(dirtyBodies[i]);
            dirtyBodies.Clear();
        }
    }

    void RebuildBody(Rigidbody rb)
    {
        rb.shapesDirty = false;
        var b = rb.body;
        if (b is null) return;
        b.RemoveAllShapes();

        var t = rb.transform;
        var pos = t.position;
        var rot = t.rotation;
        Span<ShapeGeom> geoms = rb.solids.Count <= 16 ? stackalloc ShapeGeom[rb.solids.Count] : new ShapeGeom[rb.solids.Count];
        Vector3 weighted = Vector3.Zero;
        float total = 0f;
        for (int i = 0; i < rb.solids.Count; i++)
        {
            geoms[i] = rb.solids[i].GeometryIn(pos, rot);
            float v = geoms[i].Volume;
            weighted += geoms[i].Center * v;
            total += v;
        }
        var com = total > 0f ? weighted / total : Vector3.Zero;
        for (int i = 0; i < rb.solids.Count; i++)
        {
            var c = rb.solids[i];
            var g = geoms[i];
            g.Center -= com;
            var p = ReusedProxy(c, g) ?? new ColliderProxy(c, g);
            b.AddShape(p);
            c.proxy = p;
            c.syncedVersion = c.transform.version;
        }
        rb.com = com;
        ApplyMass(rb);
        b.Position = pos + Vector3.Transform(com, rot);
        b.Orientation = rot;
        rb.syncedVersion = t.version;
    }

    /// <summary>
    /// A shape of this collider's that is off every body and made from the very same numbers (a capsule that
    /// shrinks for a jump and grows back swaps between two), else its spare given the new numbers, or null the
    /// first time; the one it replaces is kept as the spare.
    /// </summary>
    static ColliderProxy? ReusedProxy(Collider c, in ShapeGeom g)
    {
        var now = c.proxy is { Free: false, OnBody: false } cur ? cur : null;
        var spare = c.spareProxy is { OnBody: false } s ? s : null;
        // a collider back in the simulation gets its last shape as a new one, fresh id and all
        bool back = c.spareDetached;
        c.spareDetached = false;
        ColliderProxy? p = null;
        if (now is not null && now.Local.Identical(g)) p = now;
        else if (spare is not null && !back && spare.Local.Identical(g)) p = spare;
        else if (spare is not null && spare != now && spare.TryReshape(g)) p = spare;
        if (now is not null && now != p) c.spareProxy = now;
        return p;
    }

    internal void ApplyMass(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        if (rb.freezeRotation)
        {
            b.SetMassWithoutTurning(rb.mass);
            // Spin left over from before the freeze would otherwise carry on.
            if (b.MotionType == BodyMotion.Dynamic) b.AngularVelocity = Vector3.Zero;
        }
        else b.SetMass(rb.mass);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        if (rb.isKinematic)
        {
            b.MotionType = BodyMotion.Kinematic;
            // Drops the speed it had as a dynamic body. From here on, velocity comes from move
            // targets in ApplyForcesAndMoves.
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
        else
        {
            b.MotionType = BodyMotion.Dynamic;
            ApplyMass(rb);
            // Wakes the body so that it takes part in the next step.
            b.SetActivationState(true);
        }
        rb.kinematicMoving = false;
    }

    // ---------------------------------------------------------------- transforms <-> bodies

    internal void TeleportFromTransform(Rigidbody rb)
    {
        if (rb.body is null) return;
        if (rb.shapesDirty) { Flush(); return; } // the rebuild poses it
        var t = rb.transform;
        var rot = t.rotation;
        rb.body.Orientation = rot;
        // The body is posed at once, ahead of the next sync; storing the version below keeps that
        // sync from repeating it.
        rb.body.Position = t.position + Vector3.Transform(rb.com, rot);
        rb.syncedVersion = t.version;
    }

    void SyncFromTransforms(bool includeStatic)
    {
        colliderScratch.Clear(); // colliders that changed attached
        foreach (var rb in bodies) SyncBody(rb);
        if (includeStatic)
        {
            uint layersSeen = 0; // counted afresh: a layer may have changed since
            foreach (var c in colliders)
            {
                if (c.attached is not null || c.proxy is null) continue;
                if (c.ownBody is not null) layersSeen |= 1u << c.gameObject.layer;
                var t = c.transform;
                if (t.version == c.syncedVersion) continue;
                c.syncedVersion = t.version;
                if (Collider.FindOwner(c) is not null) { colliderScratch.Add(c); continue; }
                SyncOwnBody(c);
            }
            staticLayers = layersSeen;
        }
        foreach (var c in colliderScratch) Detach(c);
    }

    /// <summary>
    /// Moves the body to a changed transform, then checks its colliders. Those that now belong
    /// elsewhere go into colliderScratch, which the caller must clear beforehand and detach
    /// afterwards.
    /// </summary>
    void SyncBody(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        var t = rb.transform;
        if (t.version != rb.syncedVersion)
        {
            rb.syncedVersion = t.version;
            var rot = t.rotation;
            var pos = t.position + Vector3.Transform(rb.com, rot);
            var bp = b.Position;
            var bq = b.Orientation;
            // Ignores moves under about 0.00001 units, as 1e-10 is a squared distance. The
            // absolute value is needed because q and -q are the same rotation.
            if (Vector3.DistanceSquared(pos, bp) > 1e-10f || MathF.Abs(Quaternion.Dot(rot, bq)) < 1f - 1e-7f)
            {
                b.Position = pos;
                b.Orientation = rot;
            }
        }
        foreach (var c in rb.solids)
        {
            var ct = c.transform;
            if (ct.version == c.syncedVersion) continue;
            c.syncedVersion = ct.version;
            if (Collider.FindOwner(c) != rb) { colliderScratch.Add(c); continue; }
            if (c.proxy is null) continue;
            // Measured within the body's frame: a collider that merely moved along with its body
            // compares equal, and only a real change of shape or offset causes a rebuild.
            var g = c.GeometryIn(t.position, t.rotation);
            g.Center -= rb.com;
            if (!g.SameAs(c.proxy.Local)) MarkDirty(rb);
        }
        foreach (var c in rb.triggers)
        {
            var ct = c.transform;
            if (ct.version == c.syncedVersion) continue;
            c.syncedVersion = ct.version;
            if (Collider.FindOwner(c) != rb) { colliderScratch.Add(c); continue; }
            // Triggers have their own bodies, so they are moved directly and the rigidbody needs
            // no rebuild.
            SyncOwnBody(c);
        }
    }

    /// <summary>Moves (or reshapes) a static collider's own body, or a trigger's free shape, to its transform.</summary>
    void SyncOwnBody(Collider c)
    {
        var p = c.proxy;
        var b = c.ownBody;
        if (p is null || (b is null && !p.Free)) return;
        var t = c.transform;
        var pos = t.position;
        var rot = t.rotation;
        var g = c.GeometryIn(pos, rot);
        if (!g.SameAs(p.Local)) { RebuildOwnShape(c, pos, rot, g); return; }
        if (b is null)
        {
            if (Vector3.DistanceSquared(pos, p.PosePosition) > 1e-10f || MathF.Abs(Quaternion.Dot(rot, p.PoseRotation)) < 1f - 1e-7f)
                PlaceTrigger(c, pos, rot, null);
            return;
        }
        if (Vector3.DistanceSquared(pos, b.Position) > 1e-10f || MathF.Abs(Quaternion.Dot(rot, b.Orientation)) < 1f - 1e-7f)
        {
            b.Position = pos;
            b.Orientation = rot;
        }
    }

    void WriteBack()
    {
        foreach (var rb in bodies)
        {
            var b = rb.body;
            if (b is null || !b.IsActive) continue;
            // A kinematic body without a move target is placed by its transform, so there is
            // nothing to write back.
            if (b.MotionType == BodyMotion.Kinematic && !rb.kinematicMoving) continue;
            var t = rb.transform;
            var rot = b.Orientation;
            var pos = b.Position - Vector3.Transform(rb.com, rot);
            t.SetPositionAndRotation(pos, rot);
            // Setting the transform changed its version. Recording that here, and for the
            // colliders below, stops the next sync from treating it as a game move.
            rb.syncedVersion = t.version;
            foreach (var c in rb.solids) c.syncedVersion = c.transform.version;
            foreach (var c in rb.triggers)
            {
                // The solver does not carry a trigger's body along, so it follows here, in time
                // for DetectTriggers.
                SyncOwnBody(c);
                c.syncedVersion = c.transform.version;
            }
        }
    }

    /// <summary>
    /// Turns move targets and gathered forces into poses and velocities for the solver, then clears
    /// them, so each request acts in one step.
    /// </summary>
    void ApplyForcesAndMoves(float dt)
    {
        foreach (var rb in bodies)
        {
            var b = rb.body;
            if (b is null) continue;
            if (rb.isKinematic)
            {
                if (rb.hasMovePos || rb.hasMoveRot)
                {
                    var rot = b.Orientation;
                    var pos = b.Position - Vector3.Transform(rb.com, rot);
                    var targetRot = rb.hasMoveRot ? rb.moveRot : rot;
                    var targetPos = rb.hasMovePos ? rb.movePos : pos;
                    // The speed that reaches the target in exactly one step: 0.1 units with dt =
                    // 0.02 gives 5 units per second. It is measured at the centre of mass, which
                    // also shifts when the body turns.
                    var v = (targetPos + Vector3.Transform(rb.com, targetRot) - b.Position) / dt;
                    b.Velocity = v;
                    b.AngularVelocity = AngularVelocityBetween(rot, targetRot, dt);
                    // Allows WriteBack to copy the result, and tells the next step to stop the
                    // body if no new target arrives.
                    rb.kinematicMoving = true;
                }
                else if (rb.kinematicMoving)
                {
                    b.Velocity = Vector3.Zero;
                    b.AngularVelocity = Vector3.Zero;
                    rb.kinematicMoving = false;
                }
                rb.hasMovePos = rb.hasMoveRot = false;
                rb.ClearForces();
                continue;
            }

            // A dynamic body jumps straight to its target and keeps its velocity.
            if (rb.hasMovePos || rb.hasMoveRot)
            {
                var rot = rb.hasMoveRot ? rb.moveRot : b.Orientation;
                var pos = rb.hasMovePos ? rb.movePos : b.Position - Vector3.Transform(rb.com, b.Orientation);
                b.Orientation = rot;
                b.Position = pos + Vector3.Transform(rb.com, rot);
                rb.hasMovePos = rb.hasMoveRot = false;
            }

            // Nothing would change: no forces, and either the body sleeps or it has no drag.
            if (!rb.hasForces && (!b.IsActive || (rb.drag == 0f && rb.angularDrag == 0f))) continue;
            var vel = b.Velocity;
            var ang = b.AngularVelocity;
            if (rb.hasForces)
            {
                float invMass = 1f / rb.mass;
                // Force and acceleration act over dt; impulse and velocity change act at once.
                // With mass 2 and dt = 0.02, a force of 10 adds 0.1, while an impulse of 10 adds
                // 5.
                vel += (rb.accForce * invMass + rb.accAccel) * dt + rb.accImpulse * invMass + rb.accDeltaV;
                if (!rb.freezeRotation)
                    ang += InvInertiaWorld(rb, rb.accTorque * dt + rb.accAngImpulse) + rb.accAngAccel * dt + rb.accAngDeltaV;
                rb.ClearForces();
                // A sleeping body has to be woken, or the new velocity would have no effect in
                // this step.
                b.SetActivationState(true);
            }
            // Dividing slows the body without reversing it, however large the drag: drag 1 with dt
            // = 0.02 keeps about 98 percent.
            vel *= 1f / (1f + rb.drag * dt);
            ang *= 1f / (1f + rb.angularDrag * dt);
            b.Velocity = vel;
            b.AngularVelocity = ang;
        }
    }

    /// <summary>
    /// The constant spin that turns from into to within dt. A quarter turn about Y in 0.5 s gives
    /// an angle of 1.571 and a result of (0, 3.14, 0).
    /// </summary>
    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // Both signs mean the same rotation; a positive W takes the shorter way round.
        if (d.W < 0f) d = -d;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - d.W * d.W));
        // With almost no turn the axis is undefined, and dividing by s would blow up.
        if (s < 1e-6f) return Vector3.Zero;
        float angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
    }

    /// <summary>World inverse inertia times a vector (zero for frozen or non-dynamic bodies).</summary>
    internal static Vector3 InvInertiaWorld(Rigidbody rb, Vector3 v)
    {
        var b = rb.body;
        if (b is null || rb.freezeRotation || b.MotionType != BodyMotion.Dynamic) return Vector3.Zero;
        var q = b.Orientation;
        // The inverse inertia belongs to the body's own frame, so the vector is turned into that
        // frame and the product turned back.
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        return Vector3.Transform(b.InverseInertiaTimes(local), q);
    }

    // ---------------------------------------------------------------- collision filtering

    /// <summary>Makes two layers pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => filter.IgnoreLayerCollision(layer1, layer2, ignore);

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => filter.GetIgnoreLayerCollision(layer1, layer2);

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true) => filter.IgnoreCollision(a, b, ignore);

    public bool GetIgnoreCollision(Collider a, Collider b) => filter.GetIgnoreCollision(a, b);

    // ---------------------------------------------------------------- debug view

    /// <summary>Calls <paramref name="visit"/> with every collider's shape in world space.</summary>
    public void ForEachColliderShape(Action<ColliderShape> visit)
    {
        if (shutDown) return;
        // Places queued colliders but does not read moved transforms, so the view shows poses as
        // the simulation has them.
        Flush();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.proxy is null) continue;
            var g = c.proxy.World();
            visit(new ColliderShape
            {
                Collider = c,
                Kind = g.Kind,
                Center = g.Center,
                Rotation = g.Rotation,
                HalfExtents = g.HalfExtents,
                Radius = g.Radius,
                Height = g.Kind == ColliderShapeKind.Capsule ? 2f * (g.HalfLength + g.Radius) : 0f,
                IsTrigger = c.isTrigger,
                IsStatic = c.attached is null,
                IsSleeping = c.attached?.body is { IsActive: false },
            });
        }
    }
}
