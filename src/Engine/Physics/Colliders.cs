using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Physics.Backend;

namespace Hookline.Engine.Physics;

/// <summary>Kind of primitive a collider is made of.</summary>
public enum ColliderShapeKind { Box, Sphere, Capsule }

/// <summary>
/// A collision volume. It belongs to the rigidbody on its own object or on its nearest ancestor
/// (all such colliders make one compound body); with no rigidbody above it, it is static geometry.
/// A trigger reports overlaps but never pushes.
/// </summary>
public abstract class Collider : Component
{
    static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);

    bool trigger;
    PhysicMaterial? mat;

    // Owned by PhysicsWorld.
    internal PhysicsWorld? world;
    internal Rigidbody? attached;         // the rigidbody it belongs to, null for static geometry
    internal ColliderProxy? proxy;        // its shape in the solver
    internal ColliderProxy? spareProxy;   // its shape before the last rebuild, taken again when it changes back
    internal bool spareDetached;          // the spare is the shape it had when it last left the simulation
    internal PhysicsBody? ownBody;        // static geometry carries its own body (triggers have a free shape)
    internal int syncedVersion = -1;
    internal int listIndex = -1;
    // Owned by the world's ColliderGrid: where it is filed, and its box there.
    internal int gridLayer = -1, gridIndex, gridStamp, gx0, gz0, gx1, gz1;
    internal bool gridWide;
    internal Vector3 gridMin, gridMax;
    internal ShapeGeom gridGeom;          // the primitive in world space when it was filed
    internal int ignoredPairs;            // pairs with it that the game excluded (IgnoreCollision)
    internal CallbackHandlers handlers;  // its object's trigger and collision handlers
    // A trigger's living pairs, and the mark a trigger's look leaves on the other side.
    internal List<PhysicsPair>? triggerPairs;
    internal int pairMark;
    internal PhysicsPair? markedPair;

    /// <summary>Given its place in the simulation (a body's shape, its own body, or a free trigger shape).</summary>
    internal bool Placed => attached is not null || ownBody is not null || proxy is not null;

    public bool isTrigger
    {
        get => trigger;
        set { if (trigger == value) return; trigger = value; world?.OnColliderRebuilt(this, structural: true); }
    }

    /// <summary>The surface material; null means the default (friction 0.6, no bounce).</summary>
    public PhysicMaterial? material { get => mat; set => mat = value; }

    internal float Friction => mat?.dynamicFriction ?? PhysicMaterial.DefaultFriction;
    internal float Bounciness => mat?.bounciness ?? 0f;
    internal PhysicMaterialCombine FrictionCombine => mat?.frictionCombine ?? PhysicMaterialCombine.Average;
    internal PhysicMaterialCombine BounceCombine => mat?.bounceCombine ?? PhysicMaterialCombine.Average;

    /// <summary>The rigidbody this collider moves with, or null for static geometry.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (world is null || !Placed) return FindOwner(this); // not placed yet
            return attached;
        }
    }

    /// <summary>World-axis box around the collider as posed by its transform now.</summary>
    public Bounds bounds
    {
        get
        {
            WorldGeometry().Aabb(out var min, out var max);
            var b = new Bounds();
            b.SetMinMax(min, max);
            return b;
        }
    }

    /// <summary>The nearest rigidbody on this object or an ancestor that is in the simulation.</summary>
    internal static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            foreach (var comp in t.gameObject.components)
                if (comp is Rigidbody rb && !rb.destroyed && rb.inWorld) return rb;
        }
        return null;
    }

    protected internal override void OnEnable()
    {
        var w = gameObject.Host?.GetSystem<PhysicsWorld>();
        w?.AddCollider(this);
    }

    protected internal override void OnDisable() => world?.RemoveCollider(this);

    /// <summary>Call after a size or centre changed.</summary>
    protected void ShapeChanged() => world?.OnColliderRebuilt(this, structural: false);

    internal abstract ColliderShapeKind Kind { get; }
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Fills the scaled dimensions and the rotation that turns the primitive's axis into place.</summary>
    internal abstract void Dimensions(Vector3 absScale, ref ShapeGeom g);

    /// <summary>The primitive in world space, from the transform.</summary>
    internal ShapeGeom WorldGeometry()
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        var g = new ShapeGeom { Kind = Kind, Rotation = Quaternion.Identity };
        Dimensions(s, ref g);
        g.Center = t.TransformPoint(LocalCenter);
        g.Rotation = Quaternion.Normalize(t.rotation * g.Rotation);
        return g;
    }

    /// <summary>The primitive relative to a frame (a body's position and rotation, no scale).</summary>
    internal ShapeGeom GeometryIn(Vector3 framePos, Quaternion frameRot)
    {
        var g = WorldGeometry();
        var inv = Quaternion.Conjugate(frameRot);
        g.Center = Vector3.Transform(g.Center - framePos, inv);
        g.Rotation = Quaternion.Normalize(inv * g.Rotation);
        return g;
    }

    internal const float MinSize = 1e-4f;
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 c, s = Vector3.One;
    public Vector3 center { get => c; set { c = value; ShapeChanged(); } }
    public Vector3 size { get => s; set { s = value; ShapeChanged(); } }

    internal override ColliderShapeKind Kind => ColliderShapeKind.Box;
    internal override Vector3 LocalCenter => c;
    internal override void Dimensions(Vector3 absScale, ref ShapeGeom g) =>
        g.HalfExtents = Vector3.Max(Vector3.Abs(s) * absScale * 0.5f, new Vector3(MinSize));
}

public sealed class SphereCollider : Collider
{
    Vector3 c;
    float r = 0.5f;
    public Vector3 center { get => c; set { c = value; ShapeChanged(); } }
    public float radius { get => r; set { r = value; ShapeChanged(); } }

    internal override ColliderShapeKind Kind => ColliderShapeKind.Sphere;
    internal override Vector3 LocalCenter => c;
    internal override void Dimensions(Vector3 absScale, ref ShapeGeom g) =>
        g.Radius = MathF.Max(MathF.Abs(r) * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z)), MinSize);
}

/// <summary>
/// A capsule of total <see cref="height"/> (caps included) along the axis <see cref="direction"/>
/// (0 = X, 1 = Y, 2 = Z). Changing the height at run time reshapes it before the next step or query.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 c;
    float r = 0.5f, h = 2f;
    int dir = 1;
    public Vector3 center { get => c; set { c = value; ShapeChanged(); } }
    public float radius { get => r; set { r = value; ShapeChanged(); } }
    public float height { get => h; set { h = value; ShapeChanged(); } }
    public int direction
    {
        get => dir;
        set { if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(direction)); dir = value; ShapeChanged(); }
    }

    static readonly Quaternion yToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    static readonly Quaternion yToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    internal override ColliderShapeKind Kind => ColliderShapeKind.Capsule;
    internal override Vector3 LocalCenter => c;
    internal override void Dimensions(Vector3 s, ref ShapeGeom g)
    {
        float axisScale, radial;
        switch (dir)
        {
            case 0: axisScale = s.X; radial = MathF.Max(s.Y, s.Z); g.Rotation = yToX; break;
            case 2: axisScale = s.Z; radial = MathF.Max(s.X, s.Y); g.Rotation = yToZ; break;
            default: axisScale = s.Y; radial = MathF.Max(s.X, s.Z); g.Rotation = Quaternion.Identity; break;
        }
        g.Radius = MathF.Max(MathF.Abs(r) * radial, MinSize);
        g.HalfLength = MathF.Max(MathF.Abs(h) * axisScale * 0.5f - g.Radius, 0f);
    }
}
