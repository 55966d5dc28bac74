using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hookline.Engine.Physics.Backend;

/// <summary>Conversions between our System.Numerics maths and Jitter's types, kept in one place.</summary>
internal static class J
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Symmetric matrix times vector.</summary>
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);
}

/// <summary>
/// A collider's primitive as seen in some frame (a body's, or the world): centre, orientation
/// (a capsule's axis is the orientation's +Y) and the scaled dimensions.
/// </summary>
internal struct ShapeGeom
{
    public ColliderShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 HalfExtents;   // box
    public float Radius;          // sphere, capsule
    public float HalfLength;      // capsule: half the straight part

    public readonly Vector3 Axis => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The same primitive expressed in the frame's parent (frame given by position and rotation).</summary>
    public readonly ShapeGeom ToParent(Vector3 framePos, Quaternion frameRot)
    {
        var g = this;
        g.Center = framePos + Vector3.Transform(Center, frameRot);
        g.Rotation = Quaternion.Normalize(frameRot * Rotation);
        return g;
    }

    /// <summary>The very same numbers: a shape made from either would be the same to the last bit.</summary>
    public readonly bool Identical(in ShapeGeom o) =>
        Kind == o.Kind && Center == o.Center && Rotation == o.Rotation && HalfExtents == o.HalfExtents &&
        Radius == o.Radius && HalfLength == o.HalfLength;

    public readonly bool SameAs(in ShapeGeom o, float eps = 1e-5f)
    {
        if (Kind != o.Kind) return false;
        if (Vector3.DistanceSquared(Center, o.Center) > eps * eps) return false;
        if (MathF.Abs(Quaternion.Dot(Rotation, o.Rotation)) < 1f - eps) return false;
        return Kind switch
        {
            ColliderShapeKind.Box => Vector3.DistanceSquared(HalfExtents, o.HalfExtents) <= eps * eps,
            ColliderShapeKind.Sphere => MathF.Abs(Radius - o.Radius) <= eps,
            _ => MathF.Abs(Radius - o.Radius) <= eps && MathF.Abs(HalfLength - o.HalfLength) <= eps,
        };
    }

    /// <summary>Whether the library can make a shape of these numbers.</summary>
    public readonly bool Valid => Kind switch
    {
        ColliderShapeKind.Box => HalfExtents.X > 0f && HalfExtents.Y > 0f && HalfExtents.Z > 0f && float.IsFinite(HalfExtents.X + HalfExtents.Y + HalfExtents.Z),
        ColliderShapeKind.Sphere => Radius > 0f && float.IsFinite(Radius),
        _ => Radius > 0f && HalfLength >= 0f && float.IsFinite(Radius + HalfLength),
    };

    public readonly float Volume => Kind switch
    {
        ColliderShapeKind.Box => 8f * HalfExtents.X * HalfExtents.Y * HalfExtents.Z,
        ColliderShapeKind.Sphere => 4f / 3f * MathF.PI * Radius * Radius * Radius,
        _ => MathF.PI * Radius * Radius * (4f / 3f * Radius + 2f * HalfLength),
    };

    /// <summary>World-axis bounding box.</summary>
    public readonly void Aabb(out Vector3 min, out Vector3 max)
    {
        Vector3 ext;
        switch (Kind)
        {
            case ColliderShapeKind.Box:
                var m = Matrix4x4.CreateFromQuaternion(Rotation);
                ext = new Vector3(
                    MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M21) * HalfExtents.Y + MathF.Abs(m.M31) * HalfExtents.Z,
                    MathF.Abs(m.M12) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M32) * HalfExtents.Z,
                    MathF.Abs(m.M13) * HalfExtents.X + MathF.Abs(m.M23) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
                break;
            case ColliderShapeKind.Sphere:
                ext = new Vector3(Radius);
                break;
            default:
                var a = Vector3.Abs(Axis) * HalfLength;
                ext = a + new Vector3(Radius);
                break;
        }
        min = Center - ext;
        max = Center + ext;
    }

    /// <summary>Whether a sphere touches or overlaps this primitive (exact for all three kinds).</summary>
    public readonly bool OverlapsSphere(Vector3 c, float r)
    {
        switch (Kind)
        {
            case ColliderShapeKind.Sphere:
                float rr = Radius + r;
                return Vector3.DistanceSquared(c, Center) <= rr * rr;
            case ColliderShapeKind.Box:
                var local = Vector3.Transform(c - Center, Quaternion.Conjugate(Rotation));
                var clamped = Vector3.Clamp(local, -HalfExtents, HalfExtents);
                return Vector3.DistanceSquared(local, clamped) <= r * r;
            default:
                var axis = Axis;
                float t = Math.Clamp(Vector3.Dot(c - Center, axis), -HalfLength, HalfLength);
                float rc = Radius + r;
                return Vector3.DistanceSquared(c, Center + axis * t) <= rc * rc;
        }
    }

    public readonly RigidBodyShape MakePrimitive() => Kind switch
    {
        ColliderShapeKind.Box => new BoxShape((HalfExtents * 2f).ToJ()),
        ColliderShapeKind.Sphere => new SphereShape(Radius),
        _ => new CapsuleShape(Radius, 2f * HalfLength),
    };
}

/// <summary>
/// The Jitter shape of one collider: its primitive placed in the body's frame. A trigger's shape is on no
/// body and in no tree ("free"): it carries its own pose, and our trigger grid finds what it overlaps.
/// </summary>
internal sealed class ColliderProxy : TransformedShape
{
    public readonly Collider Owner;
    /// <summary>The primitive in the body's frame (a free shape's own frame).</summary>
    public ShapeGeom Local { get; private set; }
    public readonly bool Free;
    JVector freePos;
    JQuaternion freeRot = JQuaternion.Identity;

    public ColliderProxy(Collider owner, in ShapeGeom local)
        : base(local.MakePrimitive(), local.Center.ToJ(), JMatrix.CreateFromQuaternion(local.Rotation.ToJ()))
    {
        Owner = owner;
        Local = local;
    }

    /// <summary>A shape that stays out of the solver, posed at <paramref name="pos"/>, <paramref name="rot"/>.</summary>
    public ColliderProxy(Collider owner, in ShapeGeom local, Vector3 pos, Quaternion rot) : this(owner, local)
    {
        Free = true;
        Place(pos, rot);
    }

    /// <summary>
    /// Gives a shape that is on no body new numbers of the same kind, as if it were made anew: the library
    /// then sees the very same shape, with a fresh id from the same count a new one takes its two ids from
    /// (pairs are ordered by id). A collider that changes size over and over (a character's capsule for a
    /// hop, shrunk and grown while it turns) so needs no new shape each time.
    /// </summary>
    public bool TryReshape(in ShapeGeom g)
    {
        if (Free || OnBody || g.Kind != Local.Kind) return false;
        switch (OriginalShape)
        {
            case BoxShape box: box.Size = (g.HalfExtents * 2f).ToJ(); break;
            case SphereShape sphere: sphere.Radius = g.Radius; break;
            case CapsuleShape capsule: capsule.Radius = g.Radius; capsule.Length = 2f * g.HalfLength; break;
            default: return false;
        }
        Translation = g.Center.ToJ();
        Transformation = JMatrix.CreateFromQuaternion(g.Rotation.ToJ());
        Local = g;
        Jitter2.World.RequestId(); // a new one's primitive takes one first
        IdOf(this) = Jitter2.World.RequestId();
        return true;
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "ShapeId")]
    static extern ref ulong IdOf(Shape shape);

    /// <summary>Whether the shape is on a body now (a shape taken off one may be put on again).</summary>
    public bool OnBody => RigidBody is not null;

    /// <summary>The body the shape is on, once it is on one.</summary>
    public PhysicsBody? Body => RigidBody?.Tag as PhysicsBody;

    /// <summary>Moves a free shape.</summary>
    public void Place(Vector3 pos, Quaternion rot)
    {
        freePos = pos.ToJ();
        freeRot = rot.ToJ();
    }

    public Vector3 PosePosition => Free ? freePos.ToV() : RigidBody.Position.ToV();
    public Quaternion PoseRotation => Free ? freeRot.ToQ() : RigidBody.Orientation.ToQ();

    public void WorldBounds(out Vector3 min, out Vector3 max)
    {
        if (Free) { World().Aabb(out min, out max); return; }
        var box = WorldBoundingBox;
        min = box.Min.ToV();
        max = box.Max.ToV();
    }

    /// <summary>Whether two shapes overlap, by the library's general test.</summary>
    public bool Overlaps(ColliderProxy other)
    {
        Pose(out var pa, out var qa);
        other.Pose(out var pb, out var qb);
        return Jitter2.Collision.NarrowPhase.Overlap(this, other, qa, qb, pa, pb);
    }

    void Pose(out JVector pos, out JQuaternion rot)
    {
        if (Free) { pos = freePos; rot = freeRot; return; }
        pos = RigidBody.Position;
        rot = RigidBody.Orientation;
    }

    /// <summary>A ray in world space against this shape on its body (unit direction); a start inside gives a zero normal.</summary>
    public bool RayHit(Vector3 origin, Vector3 direction, out Vector3 normal, out float lambda)
    {
        if (Free)
        {
            // As the library does for a shape on a body: the ray into the shape's frame and the normal back.
            var inv = Quaternion.Conjugate(freeRot.ToQ());
            var o = Vector3.Transform(origin - freePos.ToV(), inv).ToJ();
            var d = Vector3.Transform(direction, inv).ToJ();
            bool h = LocalRayCast(o, d, out var ln, out lambda);
            normal = h ? Vector3.Transform(ln.ToV(), freeRot.ToQ()) : Vector3.Zero;
            return h;
        }
        bool hit = RayCast(origin.ToJ(), direction.ToJ(), out var n, out lambda);
        normal = n.ToV();
        return hit;
    }

    /// <summary>A sphere swept from <paramref name="origin"/> along the unit direction against a free shape.</summary>
    public bool SweepSphere(float radius, Vector3 origin, Vector3 direction, out Vector3 pointOnShape, out Vector3 normal, out float lambda)
    {
        var sphere = new SphereShape(radius);
        bool hit = Jitter2.Collision.NarrowPhase.Sweep(sphere, this, JQuaternion.Identity, freeRot, origin.ToJ(), freePos,
            direction.ToJ(), JVector.Zero, out _, out var pb, out var n, out lambda);
        pointOnShape = pb.ToV();
        normal = n.ToV();
        return hit;
    }

    /// <summary>The primitive in world space, from the body's (or its own) current pose.</summary>
    public ShapeGeom World()
    {
        if (Free) return Local.ToParent(freePos.ToV(), freeRot.ToQ());
        var b = RigidBody;
        return Local.ToParent(b.Position.ToV(), b.Orientation.ToQ());
    }

    /// <summary>Exact ray tests for our primitives (Jitter's general one iterates and is slower).</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var inv = Quaternion.Conjugate(Local.Rotation);
        var o = Vector3.Transform(origin.ToV() - Local.Center, inv);
        var d = Vector3.Transform(direction.ToV(), inv);
        Vector3 n;
        bool hit = Local.Kind switch
        {
            ColliderShapeKind.Box => RayMath.Box(o, d, Local.HalfExtents, out n, out lambda),
            ColliderShapeKind.Sphere => RayMath.Sphere(o, d, Local.Radius, out n, out lambda),
            _ => RayMath.Capsule(o, d, Local.Radius, Local.HalfLength, out n, out lambda),
        };
        normal = hit && n != Vector3.Zero ? Vector3.Transform(n, Local.Rotation).ToJ() : JVector.Zero;
        return hit;
    }
}

/// <summary>
/// Rays against primitives centred at the origin (capsule along Y). A hit gives the ray parameter
/// (point = origin + lambda × direction) and the outward normal; an origin inside gives lambda 0
/// and a zero normal, as Jitter reports it.
/// </summary>
internal static class RayMath
{
    public static bool Sphere(Vector3 o, Vector3 d, float r, out Vector3 normal, out float lambda)
    {
        normal = default;
        lambda = 0f;
        float c = Vector3.Dot(o, o) - r * r;
        if (c <= 0f) return true;
        float a = Vector3.Dot(d, d);
        float b = Vector3.Dot(o, d);
        if (b >= 0f || a <= 0f) return false;
        float disc = b * b - a * c;
        if (disc < 0f) return false;
        lambda = (-b - MathF.Sqrt(disc)) / a;
        normal = Vector3.Normalize(o + d * lambda);
        return true;
    }

    public static bool Box(Vector3 o, Vector3 d, Vector3 h, out Vector3 normal, out float lambda)
    {
        normal = default;
        lambda = 0f;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return true;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(oi) > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > enter) { enter = t1; axis = i; sign = s; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        if (axis < 0 || enter < 0f) return false;
        lambda = enter;
        normal = axis == 0 ? new Vector3(sign, 0f, 0f) : axis == 1 ? new Vector3(0f, sign, 0f) : new Vector3(0f, 0f, sign);
        return true;
    }

    public static bool Capsule(Vector3 o, Vector3 d, float r, float halfLength, out Vector3 normal, out float lambda)
    {
        normal = default;
        lambda = 0f;
        float y = Math.Clamp(o.Y, -halfLength, halfLength);
        if (Vector3.DistanceSquared(o, new Vector3(0f, y, 0f)) <= r * r) return true;
        float best = float.PositiveInfinity;
        // The straight side: an infinite cylinder, kept where it lies between the caps.
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - r * r;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                if (t >= 0f && MathF.Abs(o.Y + d.Y * t) <= halfLength)
                {
                    best = t;
                    var p = o + d * t;
                    normal = Vector3.Normalize(new Vector3(p.X, 0f, p.Z));
                }
            }
        }
        foreach (float cy in stackalloc float[] { halfLength, -halfLength })
        {
            var oc = o - new Vector3(0f, cy, 0f);
            if (Sphere(oc, d, r, out var n, out float t) && n != Vector3.Zero && t < best)
            {
                best = t;
                normal = n;
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        lambda = best;
        return true;
    }
}
