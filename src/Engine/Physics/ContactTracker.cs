using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Physics.Backend;

namespace Hookline.Engine.Physics;

/// <summary>Two colliders that touch (a contact) or overlap (a trigger pair), tracked across steps.</summary>
internal sealed class PhysicsPair
{
    public Collider A = null!, B = null!;     // A.id < B.id
    public Rigidbody? RbA, RbB;               // as last seen, so an exit still reaches a removed collider's body
    public bool Trigger;
    public long Key;
    public int Stamp;                         // last step it was seen
    public bool Fresh = true;                 // not yet announced
    public bool Dead;
    public int Count;
    public readonly Vector3[] Points = new Vector3[4];
    public readonly Vector3[] NormalsToA = new Vector3[4];
    public readonly float[] Separations = new float[4];
    public Vector3 ImpulseToA, VelA, VelB;

    /// <summary>As new, to be taken again for another pair.</summary>
    public void Reset()
    {
        A = B = null!;
        RbA = RbB = null;
        Trigger = false;
        Key = 0;
        Stamp = 0;
        Fresh = true;
        Dead = false;
        Count = 0;
        ImpulseToA = VelA = VelB = Vector3.Zero;
    }
}

/// <summary>
/// An object's components that take trigger or collision calls: a report to an object with hundreds of
/// colliders (the city's lamps) looks at its few handlers, not at every component. Kept by the collider
/// (for its object) and the rigidbody (for its own), rebuilt when the object's components change. A value
/// inside them, so the first touch of each kerb or wall makes no object.
/// </summary>
internal struct CallbackHandlers
{
    public int Version;
    public Component[]? Trigger, Collision; // null until first read
}

/// <summary>
/// A world's contacts and trigger overlaps across steps: finds them after each step, turns them into
/// enter, stay and exit events and delivers those to the handlers of both sides.
/// </summary>
internal sealed class ContactTracker
{
    enum PairEvent : byte { Enter, Stay, Exit }

    readonly PhysicsBackend backend;
    readonly CollisionFilter filter;
    readonly ColliderGrid grid;
    readonly Action<string, Exception> reportError;
    int stepIndex;

    /// <summary>
    /// Pairs made before the first step (and room to list them): a street's player, cars and agents touch
    /// some thirty things at once, and each new most-at-once used to make a pair in the middle of play.
    /// </summary>
    const int FirstPairs = 64;

    readonly List<PhysicsPair> pairs = new(FirstPairs);
    readonly Dictionary<long, PhysicsPair> pairMap = new(FirstPairs);
    readonly List<PhysicsPair> pendingExits = new();
    // Pairs whose exit went out (or that never began), taken again for new pairs: pairs come and go all the
    // time in a crowd, and each record is ~300 bytes.
    readonly List<PhysicsPair> spare;
    readonly List<(PhysicsPair pair, PairEvent kind)> events = new(FirstPairs);
    readonly List<Collider> candidates = new();
    readonly List<ColliderProxy> staticScratch = new();
    readonly List<Fresh> fresh = new();
    readonly record struct Fresh(Collider Other, float Distance);
    // farthest first, then by id: a handler that keeps the latest it heard of ends on the nearest
    static readonly Comparison<Fresh> farthestFirst = static (a, b) =>
        a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Other.id.CompareTo(b.Other.id);
    readonly List<BodyContact> contactScratch = new();
    readonly List<Component> handlerScratch = new();
    // The handlers last looked up: a city's lamps or trees are hundreds of colliders on one object, and
    // each would scan all its components again. The arrays are never changed, so colliders can share them.
    GameObject? lastHandlersOf;
    CallbackHandlers lastHandlers;
    // Handed to every collision call, described afresh for each side: a handler may not keep it.
    readonly Collision collision = new();
    readonly ContactPoint[][] contactArrays = [[], new ContactPoint[1], new ContactPoint[2], new ContactPoint[3], new ContactPoint[4]];

    CallbackHandlers HandlersOf(GameObject go, ref CallbackHandlers h)
    {
        if (h.Trigger is not null && h.Version == go.componentsVersion) return h;
        if (go == lastHandlersOf && lastHandlers.Version == go.componentsVersion) return h = lastHandlers;
        handlerScratch.Clear();
        foreach (var c in go.components) if (c is ITriggerEnterHandler or ITriggerStayHandler or ITriggerExitHandler) handlerScratch.Add(c);
        h.Trigger = handlerScratch.ToArray();
        handlerScratch.Clear();
        foreach (var c in go.components) if (c is ICollisionEnterHandler or ICollisionStayHandler or ICollisionExitHandler) handlerScratch.Add(c);
        h.Collision = handlerScratch.ToArray();
        h.Version = go.componentsVersion;
        lastHandlersOf = go;
        lastHandlers = h;
        return h;
    }

    /// <summary>
    /// A collider placed in the simulation: its objects' handlers looked up and a trigger's pair list made now,
    /// not at its first touch in the middle of play (a pooled bullet's first hit, an agent first meeting the player).
    /// </summary>
    public void Prepare(Collider c, Rigidbody? rb)
    {
        HandlersOf(c.gameObject, ref c.handlers);
        if (rb is not null && rb.gameObject != c.gameObject) HandlersOf(rb.gameObject, ref rb.handlers);
        if (c.isTrigger) c.triggerPairs ??= new(4);
    }

    public ContactTracker(PhysicsBackend backend, CollisionFilter filter, ColliderGrid grid, Action<string, Exception> reportError)
    {
        this.backend = backend;
        this.filter = filter;
        this.grid = grid;
        this.reportError = reportError;
        spare = new List<PhysicsPair>(FirstPairs);
        for (int i = 0; i < FirstPairs; i++) spare.Add(new PhysicsPair());
    }

    /// <summary>After a step: this step's contacts of awake bodies and overlaps of triggers, and the events they make.</summary>
    public void Detect(int step, List<Rigidbody> bodies, List<Collider> triggers, uint staticLayers)
    {
        stepIndex = step;
        DetectContacts(bodies);
        DetectTriggers(bodies, triggers, staticLayers);
        BuildEvents();
    }

    public void Clear()
    {
        lastHandlersOf = null;
        lastHandlers = default;
        pairs.Clear();
        pairMap.Clear();
        pendingExits.Clear();
    }

    PhysicsPair GetOrCreatePair(Collider x, Collider y, bool trigger)
    {
        long key = CollisionFilter.PairKey(x.id, y.id);
        if (pairMap.TryGetValue(key, out var p)) return p;
        if (spare.Count > 0)
        {
            p = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            p.Reset();
        }
        else p = new PhysicsPair();
        p.Key = key;
        p.Trigger = trigger;
        if (x.id < y.id) { p.A = x; p.B = y; } else { p.A = y; p.B = x; }
        pairMap.Add(key, p);
        pairs.Add(p);
        if (trigger)
        {
            if (x.isTrigger) (x.triggerPairs ??= new()).Add(p);
            if (y.isTrigger) (y.triggerPairs ??= new()).Add(p);
        }
        return p;
    }

    void Seen(PhysicsPair p)
    {
        p.Stamp = stepIndex;
        p.RbA = p.A.attached;
        p.RbB = p.B.attached;
    }

    /// <summary>Drops every pair of a collider that leaves the simulation; their exits go out after the next step.</summary>
    public void RemovePairsOf(Collider c)
    {
        int w = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (p.A == c || p.B == c)
            {
                Retire(p);
                if (!p.Fresh) pendingExits.Add(p);
                else spare.Add(p); // never announced: nothing to end, and no event holds it
                continue;
            }
            pairs[w++] = p;
        }
        if (w < pairs.Count) pairs.RemoveRange(w, pairs.Count - w);
    }

    static bool SideAwake(Collider c) => c.attached?.body is { IsActive: true };

    void DetectContacts(List<Rigidbody> bodies)
    {
        foreach (var rb in bodies)
        {
            var b = rb.body;
            if (b is null || !b.IsActive) continue;
            backend.Contacts(b, contactScratch);
            foreach (var c in contactScratch)
            {
                if (!KeepStops(c)) continue;
                var pair = GetOrCreatePair(c.On1.Owner, c.On2.Owner, trigger: false);
                if (pair.Stamp == stepIndex) continue;
                Seen(pair);

                // The normal pushes body 2 along it; "towards A" flips it when A is on body 1.
                float sign = c.On1.Owner == pair.A ? -1f : 1f;
                var impulse = Vector3.Zero;
                for (int i = 0; i < c.Count; i++)
                {
                    var w1 = c.Point1[i];
                    var w2 = c.Point2[i];
                    var n = c.Normal[i];
                    pair.Points[i] = (w1 + w2) * 0.5f;
                    pair.NormalsToA[i] = n * sign;
                    pair.Separations[i] = -Vector3.Dot(w1 - w2, n);
                    impulse += n * sign * c.Impulse[i];
                }
                pair.Count = c.Count;
                pair.ImpulseToA = impulse;
                pair.VelA = pair.A.attached?.preStepVelocity ?? Vector3.Zero;
                pair.VelB = pair.B.attached?.preStepVelocity ?? Vector3.Zero;
            }
        }
    }

    /// <summary>Approach speed below which a broken contact is not a stop (the solver's continuous threshold).</summary>
    const float StopSpeed = 0.1f;

    /// <summary>
    /// Keeps of a contact's broken points those where the solver took the approach out this step (a fast
    /// body halted a hair short of the surface: a hit) and drops those the bodies merely passed; false when none is left.
    /// </summary>
    static bool KeepStops(BodyContact c)
    {
        var rb1 = c.On1.Owner.attached;
        var rb2 = c.On2.Owner.attached;
        var v1 = rb1?.preStepVelocity ?? Vector3.Zero;
        var v2 = rb2?.preStepVelocity ?? Vector3.Zero;
        var w1 = rb1?.body?.Velocity ?? Vector3.Zero;
        var w2 = rb2?.body?.Velocity ?? Vector3.Zero;
        int k = 0;
        for (int i = 0; i < c.Count; i++)
        {
            if (c.Broke[i])
            {
                var n = c.Normal[i];
                float was = Vector3.Dot(v1 - v2, n), now = Vector3.Dot(w1 - w2, n);
                if (was < StopSpeed || now > was * 0.5f) continue;
            }
            if (k != i)
            {
                c.Point1[k] = c.Point1[i];
                c.Point2[k] = c.Point2[i];
                c.Normal[k] = c.Normal[i];
                c.Impulse[k] = c.Impulse[i];
                c.Broke[k] = c.Broke[i];
            }
            k++;
        }
        c.Count = k;
        return k > 0;
    }

    /// <summary>
    /// Each trigger asks the grid for what moves on the layers it meets, and the library's tree for static
    /// geometry only when it moves itself and meets a layer that static geometry is on. The overlaps a
    /// trigger begins in one step (a crowd spawned together) are made, and so entered, farthest first, the
    /// nearest last, whatever order the grid or the tree found them in.
    /// </summary>
    void DetectTriggers(List<Rigidbody> bodies, List<Collider> triggers, uint staticLayers)
    {
        if (triggers.Count == 0) return;
        // The bodies' colliders as the step left them (triggers are filed whenever they move).
        foreach (var rb in bodies)
            foreach (var c in rb.solids)
                if (c.proxy is { } cp) grid.Set(c, cp.World());

        for (int ti = 0; ti < triggers.Count; ti++)
        {
            var trig = triggers[ti];
            var tp = trig.proxy;
            if (tp is null) continue;
            int layer = trig.gameObject.layer;
            if (trig.gridLayer != layer) grid.Set(trig, trig.gridGeom); // its layer changed
            var min = trig.gridMin;
            var max = trig.gridMax;
            uint meets = filter.LayersMeeting(layer);
            candidates.Clear();
            grid.Query(min, max, meets, candidates);
            int mark = MarkPairsOf(trig);
            if (trig.attached is not null && (meets & staticLayers) != 0)
            {
                backend.QueryBox(min, max, staticScratch);
                foreach (var sp in staticScratch) if (sp.Owner.attached is null) candidates.Add(sp.Owner); // bodies' colliders came from the grid
            }

            fresh.Clear();
            foreach (var other in candidates)
            {
                if (other == trig || other.proxy is not { } op) continue;
                if (trig.attached is null && other.attached is null) continue;   // static against static: never
                if (trig.attached is not null && trig.attached == other.attached) continue; // parts of one body
                // what the grid holds was posed when filed; static geometry is posed by its own body
                var og = other.gridLayer >= 0 ? other.gridGeom : op.World();
                if (!Overlap(tp, trig.gridGeom, op, og)) continue;
                if (!filter.PairAllowed(trig, other)) continue;
                if (other.pairMark == mark && other.markedPair is { Dead: false } known && (known.A == trig || known.B == trig))
                {
                    if (known.Stamp != stepIndex) Seen(known); // a trigger pair may be found from both sides
                }
                else fresh.Add(new Fresh(other, Vector3.DistanceSquared(trig.gridGeom.Center, og.Center)));
            }
            if (fresh.Count > 1) fresh.Sort(farthestFirst);
            foreach (var f in fresh) Seen(GetOrCreatePair(trig, f.Other, trigger: true));
        }
    }

    int marks;

    /// <summary>
    /// Marks the other side of each of the trigger's living pairs, so its look finds a known pair without a
    /// look-up in the map of all pairs (tens of thousands in a crowd, each a cache miss).
    /// </summary>
    int MarkPairsOf(Collider trig)
    {
        int mark = marks = marks == int.MaxValue ? 1 : marks + 1; // an old mark met again is told apart by its pair
        if (trig.triggerPairs is not { } list) return mark;
        foreach (var p in list)
        {
            var other = p.A == trig ? p.B : p.A;
            other.pairMark = mark;
            other.markedPair = p;
        }
        return mark;
    }

    static bool Overlap(ColliderProxy a, in ShapeGeom ga, ColliderProxy b, in ShapeGeom gb)
    {
        if (ga.Kind == ColliderShapeKind.Sphere) return gb.OverlapsSphere(ga.Center, ga.Radius);
        if (gb.Kind == ColliderShapeKind.Sphere) return ga.OverlapsSphere(gb.Center, gb.Radius);
        return a.Overlaps(b);
    }

    void BuildEvents()
    {
        events.Clear();
        foreach (var p in pendingExits) events.Add((p, PairEvent.Exit));
        pendingExits.Clear();
        int w = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (p.Stamp == stepIndex)
            {
                events.Add((p, p.Fresh ? PairEvent.Enter : PairEvent.Stay));
                p.Fresh = false;
            }
            else if (!p.Trigger && !SideAwake(p.A) && !SideAwake(p.B))
            {
                // Both asleep (or one static): the contact holds, but nothing is reported.
            }
            else
            {
                Retire(p);
                events.Add((p, PairEvent.Exit));
                continue;
            }
            pairs[w++] = p;
        }
        if (w < pairs.Count) pairs.RemoveRange(w, pairs.Count - w);
    }

    /// <summary>Delivers the events of the last detection.</summary>
    public void Dispatch()
    {
        // Handlers may enable, disable or destroy things; pairs that die meanwhile are skipped.
        for (int i = 0; i < events.Count; i++)
        {
            var (p, kind) = events[i];
            if (kind != PairEvent.Exit && p.Dead) continue;
            Send(p, forA: true, kind);
            Send(p, forA: false, kind);
        }
        foreach (var (p, kind) in events) if (kind == PairEvent.Exit) spare.Add(p);
        events.Clear();
    }

    /// <summary>A pair ends: out of the map and off its triggers' lists (its exit, if any, still to go out).</summary>
    void Retire(PhysicsPair p)
    {
        p.Dead = true;
        pairMap.Remove(p.Key);
        if (!p.Trigger) return;
        Unlist(p.A.triggerPairs, p);
        Unlist(p.B.triggerPairs, p);
    }

    static void Unlist(List<PhysicsPair>? list, PhysicsPair p)
    {
        if (list is null) return;
        int i = list.IndexOf(p);
        if (i < 0) return;
        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
    }

    /// <summary>The contact for one side, into the one reused <see cref="Collision"/>.</summary>
    void Describe(PhysicsPair p, bool forA, PairEvent kind)
    {
        var self = forA ? p.A : p.B;
        var other = forA ? p.B : p.A;
        float s = forA ? 1f : -1f;
        int n = kind == PairEvent.Exit ? 0 : p.Count;
        var contacts = contactArrays[n];
        for (int i = 0; i < n; i++)
            contacts[i] = new ContactPoint(p.Points[i], p.NormalsToA[i] * s, self, other, p.Separations[i]);
        var c = collision;
        c.collider = other;
        c.rigidbody = forA ? p.RbB : p.RbA;
        c.relativeVelocity = forA ? p.VelB - p.VelA : p.VelA - p.VelB;
        c.impulse = p.ImpulseToA * s;
        c.contacts = contacts;
    }

    /// <summary>To one side: its collider's object, then its body's object when that is another.</summary>
    void Send(PhysicsPair p, bool forA, PairEvent kind)
    {
        var self = forA ? p.A : p.B;
        var selfRb = forA ? p.RbA : p.RbB;
        var go = self.gameObject;
        Deliver(go, ref self.handlers, p, forA, kind);
        if (selfRb is not null && selfRb.gameObject != go) Deliver(selfRb.gameObject, ref selfRb.handlers, p, forA, kind);
    }

    void Deliver(GameObject go, ref CallbackHandlers cache, PhysicsPair p, bool forA, PairEvent kind)
    {
        if (!go.activeInHierarchy) return;
        var other = forA ? p.B : p.A;
        var h = HandlersOf(go, ref cache);
        // the array is not changed by what the calls add or remove: they see the components as they were
        foreach (var c in p.Trigger ? h.Trigger! : h.Collision!)
        {
            if (!c.isActiveAndEnabled) continue;
            try
            {
                if (p.Trigger)
                    switch (kind)
                    {
                        case PairEvent.Enter: if (c is ITriggerEnterHandler e) e.OnTriggerEnter(other); break;
                        case PairEvent.Stay: if (c is ITriggerStayHandler s) s.OnTriggerStay(other); break;
                        default: if (c is ITriggerExitHandler x) x.OnTriggerExit(other); break;
                    }
                else
                    switch (kind)
                    {
                        // described again for each call: a handler before may have changed what it was handed
                        case PairEvent.Enter: if (c is ICollisionEnterHandler e) { Describe(p, forA, kind); e.OnCollisionEnter(collision); } break;
                        case PairEvent.Stay: if (c is ICollisionStayHandler s) { Describe(p, forA, kind); s.OnCollisionStay(collision); } break;
                        default: if (c is ICollisionExitHandler x) { Describe(p, forA, kind); x.OnCollisionExit(collision); } break;
                    }
            }
            catch (Exception ex) { reportError($"On{(p.Trigger ? "Trigger" : "Collision")}{kind} of {c.GetType().Name} on {go.name}", ex); }
        }
    }
}
