using System.Numerics;

namespace Hookline.Engine.Core;

/// <summary>Position, rotation and scale of an object, local to its parent. World values are derived.</summary>
public sealed class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Transform? parentT;
    internal readonly List<Transform> children = new();

    /// <summary>Bumped on every change of this transform or an ancestor, so caches can tell they are stale.</summary>
    internal int version
    {
        get
        {
            if (!seen) See();
            return versionValue;
        }
    }
    int versionValue;
    // Someone read the version here or below since the last bump (set here means set on every ancestor).
    // A change to a subtree nobody looked at since its last bump needs no walk: every cache is already
    // stale. A rig is moved by its agent, then posed by its animator, with no reader in between.
    bool seen;

    void See()
    {
        for (var t = this; t is not null && !t.seen; t = t.parentT) t.seen = true;
    }
    /// <summary>Told of every change of this transform or an ancestor, when a system watches it.</summary>
    internal ChangeCounter? changes;

    public Transform? parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get { var t = this; while (t.parentT is not null) t = t.parentT; return t; }
    }

    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    /// <summary>
    /// The live list, not a copy, so reparenting a child inside a foreach over it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition { get => localPos; set { localPos = value; Touch(); } }
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); Touch(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; Touch(); } }

    public Vector3 localEulerAngles
    {
        get => Quat.ToEuler(localRot);
        set => localRotation = Quat.Euler(value);
    }

    public Vector3 position
    {
        get => parentT is null ? localPos : parentT.TransformPoint(localPos);
        set { localPos = parentT is null ? value : parentT.InverseTransformPoint(value); Touch(); }
    }

    public Quaternion rotation
    {
        // The right-hand factor acts first: local rotation, then the parent's. Normalizing stops
        // rounding error from building up along a deep chain.
        get => parentT is null ? localRot : Quaternion.Normalize(parentT.rotation * localRot);
        set
        {
            localRot = Quaternion.Normalize(parentT is null ? value : Quaternion.Inverse(parentT.rotation) * value);
            Touch();
        }
    }

    public Vector3 eulerAngles
    {
        get => Quat.ToEuler(rotation);
        set => rotation = Quat.Euler(value);
    }

    public Vector3 lossyScale
    {
        // Multiplies per axis and ignores rotation, so under a rotated parent with uneven scale it
        // is only an approximation.
        get { var s = localScl; for (var p = parentT; p is not null; p = p.parentT) s *= p.localScl; return s; }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quat.LookRotation(value);
    }
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Local to world, row-vector convention (translation in the last row).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
            return parentT is null ? m : m * parentT.localToWorldMatrix;
        }
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        // Scale, then rotate, then move. With scale 2 and position x = 10, unrotated, local x = 2
        // becomes 14.
        var w = Vector3.Transform(p * localScl, localRot) + localPos;
        return parentT is null ? w : parentT.TransformPoint(w);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Undoes the outermost ancestor first, then this transform's steps in reverse: world x =
        // 14 less 10 is 4, divided by scale 2 is 2.
        if (parentT is not null) p = parentT.InverseTransformPoint(p);
        var l = Vector3.Transform(p - localPos, Quaternion.Inverse(localRot));
        return new Vector3(Div(l.X, localScl.X), Div(l.Y, localScl.Y), Div(l.Z, localScl.Z));
    }

    /// <summary>
    /// An axis scaled to zero has lost its coordinate, so it yields 0 rather than infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Rotates a direction into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentT) return;
        // A loop in the parent links would make every climb to the root endless, so it is refused
        // before anything changes.
        for (var p = newParent; p is not null; p = p.parentT)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant");
        // World values and the active state must be read while the old parent is still linked.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        parentT?.children.Remove(this);
        parentT = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            position = wp; rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // World scale 6 under a parent of scale 3 gives local 2. The field is written directly
            // because the Touch below reports it.
            localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        Touch();
        gameObject.OnParentChanged(wasActive);
    }

    /// <summary>Both at once: what hangs under it is marked changed once, not twice.</summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        localRot = Quaternion.Normalize(parentT is null ? r : Quaternion.Inverse(parentT.rotation) * r);
        localPos = parentT is null ? p : parentT.InverseTransformPoint(p);
        Touch();
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var d = worldPoint - position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation
        // stays.
        if (d.LengthSquared() > 1e-12f) rotation = Quat.LookRotation(d, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Rotates by Euler degrees about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 euler, bool worldSpace = false)
    {
        var q = Quat.Euler(euler);
        // Multiplying on the left turns about world axes, on the right about the object's own.
        rotation = worldSpace ? q * rotation : rotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quat.AngleAxis(degrees, worldSpace ? axis : TransformDirection(axis));
        rotation = q * rotation;
    }

    /// <summary>First direct child with that name, or a path "a/b/c" of child names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child with a matching name is taken with no backtracking: if it lacks the
            // next part, the result is null even when a same-named sibling has it.
            foreach (var c in t.children) if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t.parentT) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Sets the local rotations of many transforms at once (a rig's pose). Each changed transform and what
    /// hangs under it is marked changed once, however many of its ancestors the pose also turned: one bone
    /// after another would walk a hand's subtree for the shoulder, the elbow and the wrist.
    /// </summary>
    public static void SetLocalRotations(IReadOnlyList<Transform> transforms, ReadOnlySpan<Quaternion> rotations)
    {
        int n = Math.Min(transforms.Count, rotations.Length);
        for (int i = 0; i < n; i++)
        {
            var t = transforms[i];
            if (t is null || t.localRot == rotations[i]) continue;
            t.localRot = Quaternion.Normalize(rotations[i]);
            t.turned = true;
        }
        for (int i = 0; i < n; i++)
        {
            var t = transforms[i];
            if (t is null || !t.turned) continue;
            bool under = false;
            for (var p = t.parentT; p is not null && !under; p = p.parentT) under = p.turned;
            if (!under) t.Touch();
        }
        for (int i = 0; i < n; i++) if (transforms[i] is { } t) t.turned = false;
    }

    bool turned; // set only during SetLocalRotations

    void Touch()
    {
        if (!seen) return;
        seen = false;
        versionValue++;
        if (changes is not null) changes.Count++;
        // a rig is marked several times a frame: no enumerator over the children (nothing adds one meanwhile)
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children)) c.Touch();
    }

    /// <summary>
    /// Cuts only the link to the parent. Children stay attached, and neither Touch nor
    /// OnParentChanged runs.
    /// </summary>
    internal void DetachForDestroy()
    {
        parentT?.children.Remove(this);
        parentT = null;
    }
}
