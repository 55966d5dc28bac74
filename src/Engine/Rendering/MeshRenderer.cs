using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh { get; set; }
    /// <summary>Null draws with a plain grey material.</summary>
    public Material? material { get; set; }
    public bool castShadows { get; set; } = true;

    // World matrix and bounding sphere, rebuilt only when the transform (or an ancestor) or the mesh changes.
    int cachedTransformVersion = -1, cachedMeshVersion = -1;
    Mesh? cachedMesh;
    Matrix4x4 world;
    Vector3 sphereCentre;
    float sphereRadius;
    Bounds worldBounds;

    public static Material DefaultMaterial { get; } = new(new Color(0.7f, 0.7f, 0.7f)) { name = "Default" };

    protected internal override void OnEnable() => RenderSystem.Of(this)?.meshRenderers.Add(this);
    protected internal override void OnDisable() => RenderSystem.Of(this)?.meshRenderers.Remove(this);

    /// <summary>The mesh's box in world space.</summary>
    public Bounds bounds { get { Refresh(); return worldBounds; } }

    internal ref readonly Matrix4x4 WorldMatrix { get { Refresh(); return ref world; } }
    internal Vector3 SphereCentre { get { Refresh(); return sphereCentre; } }
    internal float SphereRadius { get { Refresh(); return sphereRadius; } }

    void Refresh()
    {
        var t = transform;
        var m = mesh;
        if (t.version == cachedTransformVersion && ReferenceEquals(m, cachedMesh) && (m is null || m.version == cachedMeshVersion)) return;
        cachedTransformVersion = t.version;
        cachedMesh = m;
        cachedMeshVersion = m?.version ?? -1;
        world = t.localToWorldMatrix;
        var b = m?.bounds ?? default;
        worldBounds = b.Transformed(world);
        sphereCentre = worldBounds.center;
        sphereRadius = worldBounds.extents.Length();
    }
}
