/*
 * Draws a debug overlay of colliders, navigation polygons and one planned path around the object
 * it sits on. Update handles the toggle and, while the overlay is visible, turns a click into a
 * path through PlanTo. LateUpdate then stores the viewpoint in eye and redraws everything, so the
 * shape and polygon drawing must run after that assignment. The path outlives the frame and is
 * redrawn until the next PlanTo clears it.
 */
using System.Numerics;
using Hookline.Engine.Navigation;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Content.Sandbox;

/// <summary>
/// F3 or G shows the colliders near the camera as wire shapes and the navigation mesh as polygon outlines;
/// a left click then plans a path from the ground under the camera to the clicked point and draws it.
/// </summary>
public sealed class CityDebugView : Behaviour
{
    public bool visible;
    /// <summary>Colliders and polygons further than this from the camera are left out.</summary>
    public float colliderRange = 90f;
    public float navRange = 60f;

    readonly NavMeshPath path = new();
    /// <summary>
    /// Made once in the constructor, because converting the method at the call would allocate a new
    /// delegate every frame.
    /// </summary>
    readonly Action<ColliderShape> drawShape;
    Vector3 eye;
    Camera? cam;

    public CityDebugView() => drawShape = DrawShape;

    /// <summary>The last planned path (empty until a click).</summary>
    public NavMeshPath Path => path;
    public int CollidersDrawn { get; private set; }
    public int PolygonsDrawn { get; private set; }

    protected override void Start() => cam = GetComponent<Camera>() ?? Camera.main;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F3) || Input.GetKeyDown(KeyCode.G)) visible = !visible;
        if (visible && Input.GetMouseButtonDown(0) && cam is not null) PlanTo(cam.ScreenPointToRay(Input.mousePosition));
    }

    /// <summary>Plans a path from the ground under the camera to where the ray meets the city.</summary>
    public bool PlanTo(Ray ray)
    {
        // Cleared before any early return, so a failed plan leaves no old path on screen.
        path.ClearCorners();
        var nav = NavMesh.Active;
        if (nav is null) return false;
        if (!Physics.Raycast(ray.origin, ray.direction, out var hit, 2000f, (1 << GameLayers.Ground) | (1 << GameLayers.Building))) return false;
        if (!nav.SamplePosition(hit.point, out var end, 30f)) return false;
        var start = transform.position;
        // Only ground counts here, so a camera above a roof starts from the ground below it. With
        // no ground underneath, the camera's own position is sampled instead.
        if (Physics.Raycast(start, -Vector3.UnitY, out var below, 2000f, 1 << GameLayers.Ground)) start = below.point;
        if (!nav.SamplePosition(start, out var from, 30f)) return false;
        nav.CalculatePath(from.position, end.position, path);
        return path.cornerCount > 1;
    }

    protected override void LateUpdate()
    {
        // Reset before the visibility check, so both counts read zero while the view is hidden.
        CollidersDrawn = PolygonsDrawn = 0;
        if (!visible) return;
        eye = transform.position;
        GameHost.Current?.FindSystem<PhysicsWorld>()?.ForEachColliderShape(drawShape);
        DrawNavMesh();
        DrawPath();
    }

    void DrawShape(ColliderShape s)
    {
        // Radius of a sphere enclosing the shape, so a large collider stays drawn while its near
        // side may be in range. Half extents of 3, 4 and 12 give 13, which keeps a box up to 103
        // away at the default range.
        float reach = s.Kind == ColliderShapeKind.Box ? s.HalfExtents.Length() : s.Radius + s.Height * 0.5f;
        if (Vector3.Distance(s.Center, eye) - reach > colliderRange) return;
        var go = s.Collider.gameObject;
        // The first match wins: a non-static body is yellow whatever its tag, and tags outrank
        // layers.
        Color c = !s.IsStatic ? (s.IsSleeping ? new Color(0.6f, 0.6f, 0.2f) : Color.yellow)
            : go.CompareTag(GameTags.Grass) ? new Color(0.4f, 1f, 0.3f)
            : go.CompareTag(GameTags.FreeClimb) ? new Color(1f, 0.3f, 1f)
            : go.layer == GameLayers.Building ? new Color(1f, 0.55f, 0.15f)
            : go.layer == GameLayers.Ground ? new Color(0.2f, 0.7f, 0.3f)
            : new Color(0.3f, 0.9f, 1f);
        switch (s.Kind)
        {
            case ColliderShapeKind.Box: DebugDraw.WireBox(s.Center, s.HalfExtents * 2f, s.Rotation, c); break;
            case ColliderShapeKind.Sphere: DebugDraw.WireSphere(s.Center, s.Radius, c, 0f, 12); break;
            default:
                // Height includes the round caps: height 2 and radius 0.5 put the cap centres 0.5
                // either side of the middle. The clamp collapses a shorter shape to a sphere.
                var axis = Vector3.Transform(Vector3.UnitY, s.Rotation) * MathF.Max(0f, s.Height * 0.5f - s.Radius);
                DebugDraw.WireSphere(s.Center + axis, s.Radius, c, 0f, 12);
                DebugDraw.WireSphere(s.Center - axis, s.Radius, c, 0f, 12);
                DebugDraw.Line(s.Center + axis, s.Center - axis, c);
                break;
        }
        CollidersDrawn++;
    }

    void DrawNavMesh()
    {
        var nav = NavMesh.Active;
        if (nav is null) return;
        // Allocated outside the loop, since stack memory is released only when the method returns.
        Span<Vector3> corners = stackalloc Vector3[8];
        var colour = new Color(0.25f, 0.55f, 1f);
        float r2 = navRange * navRange;
        for (int i = 0; i < nav.PolygonCount; i++)
        {
            var p = nav.GetPolygon(i);
            // Gap to the polygon's bounds along X, zero when inside: an eye at 10 and bounds 14 to
            // 20 give 4. Height is ignored, so flying high hides nothing.
            float dx = MathF.Max(0f, MathF.Max(p.Min.X - eye.X, eye.X - p.Max.X));
            float dz = MathF.Max(0f, MathF.Max(p.Min.Z - eye.Z, eye.Z - p.Max.Z));
            if (dx * dx + dz * dz > r2) continue;
            int n = nav.GetPolygonVertices(i, corners);
            for (int k = 0; k < n; k++)
                DebugDraw.Line(corners[k] + new Vector3(0f, 0.06f, 0f), corners[(k + 1) % n] + new Vector3(0f, 0.06f, 0f), colour);
            PolygonsDrawn++;
        }
    }

    void DrawPath()
    {
        var corners = path.Corners;
        if (corners.Length < 2) return;
        var lift = new Vector3(0f, 0.4f, 0f);
        // Without the depth test the route shows through buildings.
        for (int i = 0; i + 1 < corners.Length; i++)
            DebugDraw.Line(corners[i] + lift, corners[i + 1] + lift, new Color(1f, 0.9f, 0.1f), 0f, depthTest: false);
        DebugDraw.Cross(corners[^1] + lift, 1.5f, Color.red);
        DebugDraw.Cross(corners[0] + lift, 1.5f, Color.green);
    }
}
