using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's transform, or, with <see cref="bones"/>, each vertex at
/// the bone its <see cref="Mesh.boneIndices"/> names (a figure's rigid parts in one draw).
/// </summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The most bones one renderer can carry (the shaders' matrix array).</summary>
    public const int MaxBones = 32;

    public Mesh? mesh { get; set; }
    /// <summary>Null draws with a plain grey material.</summary>
    public Material? material { get; set; }
    public bool castShadows { get; set; } = true;

    /// <summary>
    /// The transforms the mesh's vertices hang on, indexed by <see cref="Mesh.boneIndices"/>; a vertex is
    /// in its bone's local space. Null: the mesh is rigid at this object's transform.
    /// </summary>
    public Transform[]? bones
    {
        get => boneList;
        set
        {
            if (value is not null && value.Length > MaxBones) throw new ArgumentException($"{value.Length} bones; a renderer carries at most {MaxBones}");
            boneList = value;
            boneMatrices = value is null ? null : new Matrix4x4[value.Length];
            boneVersions = value is null ? Array.Empty<int>() : new int[value.Length];
            cachedTransformVersion = -1;
            boneBoundsMesh = null;
        }
    }

    // World matrix and bounding sphere, rebuilt only when the transform (or an ancestor), a bone or the mesh changes.
    int cachedTransformVersion = -1, cachedMeshVersion = -1;
    Mesh? cachedMesh;
    Matrix4x4 world;
    Vector3 sphereCentre;
    float sphereRadius;
    Bounds worldBounds;

    Transform[]? boneList;
    Matrix4x4[]? boneMatrices;
    int[] boneVersions = Array.Empty<int>();
    // each bone's share of the mesh, in the bone's space
    Bounds[] boneBounds = Array.Empty<Bounds>();
    bool[] boneUsed = Array.Empty<bool>();
    Mesh? boneBoundsMesh;
    int boneBoundsVersion;

    public static Material DefaultMaterial { get; } = new(new Color(0.7f, 0.7f, 0.7f)) { name = "Default" };

    protected internal override void OnEnable() => RenderSystem.Of(this)?.meshRenderers.Add(this);
    protected internal override void OnDisable() => RenderSystem.Of(this)?.meshRenderers.Remove(this);

    /// <summary>The mesh's box in world space.</summary>
    public Bounds bounds { get { Refresh(); return worldBounds; } }

    internal ref readonly Matrix4x4 WorldMatrix { get { Refresh(); return ref world; } }
    internal Vector3 SphereCentre { get { Refresh(); return sphereCentre; } }
    internal float SphereRadius { get { Refresh(); return sphereRadius; } }
    /// <summary>Each bone's local-to-world matrix when the mesh is drawn by bones (this renderer's array: read it this frame).</summary>
    internal Matrix4x4[]? BoneMatrices { get { Refresh(); return Skinned ? boneMatrices : null; } }

    bool Skinned => boneList is not null && mesh is { } m && m.boneIndices.Length != 0;

    void Refresh()
    {
        var t = transform;
        var m = mesh;
        bool bonesMoved = false;
        if (boneList is { } bl)
            for (int i = 0; i < bl.Length; i++)
                if (bl[i].version != boneVersions[i]) { bonesMoved = true; break; }
        if (!bonesMoved && t.version == cachedTransformVersion && ReferenceEquals(m, cachedMesh) && (m is null || m.version == cachedMeshVersion)) return;
        cachedTransformVersion = t.version;
        cachedMesh = m;
        cachedMeshVersion = m?.version ?? -1;
        world = t.localToWorldMatrix;
        if (!Skinned)
        {
            var b = m?.bounds ?? default;
            worldBounds = b.Transformed(world);
        }
        else RefreshBones(m!);
        sphereCentre = worldBounds.center;
        sphereRadius = worldBounds.extents.Length();
    }

    void RefreshBones(Mesh m)
    {
        var bl = boneList!;
        if (!ReferenceEquals(boneBoundsMesh, m) || boneBoundsVersion != m.version) MeasureBones(m, bl.Length);
        bool any = false;
        Vector3 mn = default, mx = default;
        for (int i = 0; i < bl.Length; i++)
        {
            boneVersions[i] = bl[i].version;
            boneMatrices![i] = bl[i].localToWorldMatrix;
            if (!boneUsed[i]) continue;
            var wb = boneBounds[i].Transformed(boneMatrices[i]);
            if (!any) { mn = wb.min; mx = wb.max; any = true; }
            else { mn = Vector3.Min(mn, wb.min); mx = Vector3.Max(mx, wb.max); }
        }
        worldBounds = any ? Bounds.FromMinMax(mn, mx) : default;
    }

    void MeasureBones(Mesh m, int count)
    {
        if (boneBounds.Length != count) { boneBounds = new Bounds[count]; boneUsed = new bool[count]; }
        var mins = new Vector3[count];
        var maxs = new Vector3[count];
        Array.Clear(boneUsed);
        var verts = m.vertices;
        var idx = m.boneIndices;
        for (int v = 0; v < verts.Length && v < idx.Length; v++)
        {
            int b = idx[v] & ~Mesh.NoShadow;
            if (b >= count) throw new InvalidOperationException($"Mesh {m.name}: a vertex on bone {b}, but {gameObject.name}'s renderer has {count} bones");
            if (!boneUsed[b]) { mins[b] = maxs[b] = verts[v]; boneUsed[b] = true; }
            else { mins[b] = Vector3.Min(mins[b], verts[v]); maxs[b] = Vector3.Max(maxs[b], verts[v]); }
        }
        for (int b = 0; b < count; b++) boneBounds[b] = boneUsed[b] ? Bounds.FromMinMax(mins[b], maxs[b]) : default;
        boneBoundsMesh = m;
        boneBoundsVersion = m.version;
    }
}
