using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;

namespace Hookline.Kits.Minimap;

/// <summary>
/// A flat coloured mark high above its object, on the minimap's marker layer: an arrow for things
/// that face somewhere (the player, the car), a dot for the rest. It keeps level and follows the
/// object's heading.
/// </summary>
public sealed class MiniMapMarker : Behaviour
{
    public Color color = Color.white;
    public float size = 5f;
    public bool arrow;
    public int markerLayer = MiniMap.DefaultMarkerLayer;
    /// <summary>Above the roofs, below the minimap's camera.</summary>
    public float altitude = 110f;
    /// <summary>A map this mark stays on: past its edge the mark waits at the edge, on the way to its object.</summary>
    public MiniMap? keepOn;
    public const float EdgeScale = 0.6f;

    GameObject? mark;
    Material? material;

    public GameObject? Mark => mark;

    // Made at the start, once whoever added the marker has set its look.
    protected override void Start()
    {
        mark = new GameObject("MiniMap Mark") { layer = markerLayer };
        var r = mark.AddComponent<MeshRenderer>();
        r.mesh = arrow ? Arrow(size) : Disc(size * 0.5f);
        r.material = material = new Material(color) { name = "MiniMapMark", unlit = true, doubleSided = true };
        r.castShadows = false;
        mark.SetActive(isActiveAndEnabled);
        Place();
    }

    protected override void OnEnable() { if (mark.Alive()) mark!.SetActive(true); }
    protected override void OnDisable() { if (mark.Alive()) mark!.SetActive(false); }
    protected override void OnDestroy() { if (mark.Alive()) Destroy(mark); }

    protected override void LateUpdate() => Place();

    void Place()
    {
        if (!mark.Alive()) return;
        if (material is not null) material.color = color;
        var p = transform.position;
        var f = transform.forward;
        float yaw = f.X * f.X + f.Z * f.Z > 1e-6f ? MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg : 0f;
        bool atEdge = false;
        if (keepOn.Alive())
        {
            var kept = keepOn!.KeepOnMap(p, size * 0.6f);
            atEdge = kept != p;
            p = kept;
        }
        mark!.transform.SetPositionAndRotation(new Vector3(p.X, altitude, p.Z), Quat.Euler(0f, yaw, 0f));
        // Smaller at the edge: it shows the way, not the place.
        float scale = atEdge ? EdgeScale : 1f;
        if (mark.transform.localScale.X != scale) mark.transform.localScale = new Vector3(scale, 1f, scale);
    }

    /// <summary>A flat disc facing up.</summary>
    static Mesh Disc(float radius, int segments = 16)
    {
        var v = new Vector3[segments + 1];
        var n = new Vector3[segments + 1];
        var t = new int[segments * 3];
        v[0] = Vector3.Zero;
        for (int i = 0; i <= segments; i++) n[i] = Vector3.UnitY;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            v[i + 1] = new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius);
            // Clockwise seen from above, like the engine's own builders.
            t[i * 3] = 0; t[i * 3 + 1] = i + 1; t[i * 3 + 2] = (i + 1) % segments + 1;
        }
        return new Mesh { name = "MarkDisc", vertices = v, normals = n, uv = new Vector2[v.Length], triangles = t };
    }

    /// <summary>A flat arrow pointing along +Z.</summary>
    static Mesh Arrow(float length)
    {
        float w = length * 0.8f;
        var v = new[]
        {
            new Vector3(0f, 0f, length * 0.6f), new Vector3(w * 0.5f, 0f, -length * 0.4f),
            new Vector3(0f, 0f, -length * 0.15f), new Vector3(-w * 0.5f, 0f, -length * 0.4f),
        };
        var n = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        return new Mesh { name = "MarkArrow", vertices = v, normals = n, uv = new Vector2[4], triangles = [0, 1, 2, 0, 2, 3] };
    }
}
