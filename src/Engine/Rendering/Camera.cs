using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// Draws the scene from its transform: looks along +Z with +Y up and +X to the right of the picture.
/// Screen points are window pixels from the top-left corner (y down, like the UI); viewport points
/// are 0..1 the same way round. The z of a projected point is its distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public bool orthographic { get; set; }
    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float orthographicSize { get; set; } = 5f;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Cameras draw in ascending depth (those with a target texture before the screen ones).</summary>
    public float depth { get; set; }
    /// <summary>Draw into this texture instead of the window (minimap).</summary>
    public RenderTexture? targetTexture { get; set; }
    /// <summary>Layers drawn (bit i = layer i).</summary>
    public int cullingMask { get; set; } = ~0;
    /// <summary>The scene's fog in this view (off for a picture taken from far above, like a map's).</summary>
    public bool fog { get; set; } = true;
    /// <summary>The sun's shadow map in this view.</summary>
    public bool shadows { get; set; } = true;

    public int pixelWidth => targetTexture?.width ?? Screen.width;
    public int pixelHeight => targetTexture?.height ?? Screen.height;
    public float aspect => pixelHeight > 0 ? pixelWidth / (float)pixelHeight : 1f;

    /// <summary>The tag that makes a camera <see cref="main"/>.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The enabled camera on an object tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            var list = GameHost.Current?.FindSystem<RenderSystem>()?.cameras;
            if (list is null) return null;
            Camera? first = null;
            foreach (var c in list)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    public static Camera[] allCameras =>
        GameHost.Current?.FindSystem<RenderSystem>()?.cameras.Where(c => c.isActiveAndEnabled).ToArray() ?? Array.Empty<Camera>();

    protected internal override void OnEnable() => RenderSystem.Of(this)?.cameras.Add(this);
    protected internal override void OnDisable() => RenderSystem.Of(this)?.cameras.Remove(this);

    // ---- matrices (System.Numerics row-vector convention, like Transform) ----

    /// <summary>World to camera space (+Z in front, +X right, +Y up); the camera's scale is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix => CameraMath.View(transform.position, transform.rotation);

    /// <summary>Camera space to clip space (OpenGL depth range, -1 at the near plane).</summary>
    public Matrix4x4 projectionMatrix => orthographic
        ? CameraMath.Orthographic(orthographicSize, aspect, nearClipPlane, farClipPlane)
        : CameraMath.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    // ---- projections ----

    /// <summary>Viewport position (0..1, y down) and distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => CameraMath.WorldToViewport(viewProjectionMatrix, worldToCameraMatrix, world);

    /// <summary>Window pixel position (y down) and distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s) => new(s.X / Math.Max(1, pixelWidth), s.Y / Math.Max(1, pixelHeight), s.Z);

    /// <summary>The ray from the near plane through a viewport point (0..1, y down).</summary>
    public Ray ViewportPointToRay(Vector3 viewport) => CameraMath.ViewportRay(viewProjectionMatrix, new Vector2(viewport.X, viewport.Y));
    public Ray ViewportPointToRay(Vector2 viewport) => ViewportPointToRay(new Vector3(viewport, 0));

    /// <summary>The ray from the near plane through a window pixel (y down).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>The world point at a viewport position and a distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(viewport);
        var fwd = transform.forward;
        float along = Vector3.Dot(ray.direction, fwd);
        float fromNear = Vector3.Dot(ray.origin - transform.position, fwd);
        return along > 1e-6f ? ray.origin + ray.direction * ((viewport.Z - fromNear) / along) : ray.origin;
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));
}

/// <summary>The camera matrices and projections as pure maths, shared by <see cref="Camera"/> and the renderer.</summary>
public static class CameraMath
{
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
    }

    /// <summary>Left-handed perspective: camera +Z maps into the screen, depth -1 (near) .. 1 (far).</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 1e-3f, 179f) * Mathf.Deg2Rad * 0.5f);
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near + 1e-3f);
        return new Matrix4x4(
            f / MathF.Max(aspect, 1e-6f), 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        far = MathF.Max(far, near + 1e-3f);
        halfHeight = MathF.Max(halfHeight, 1e-6f);
        return new Matrix4x4(
            1f / (halfHeight * MathF.Max(aspect, 1e-6f)), 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    public static Vector3 WorldToViewport(in Matrix4x4 viewProj, in Matrix4x4 view, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewProj);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float depth = Vector3.Transform(world, view).Z;
        return new Vector3(clip.X / w * 0.5f + 0.5f, 0.5f - clip.Y / w * 0.5f, depth);
    }

    public static Ray ViewportRay(in Matrix4x4 viewProj, Vector2 viewport)
    {
        if (!Matrix4x4.Invert(viewProj, out var inv)) return new Ray(Vector3.Zero, Vector3.UnitZ);
        float nx = viewport.X * 2f - 1f, ny = 1f - viewport.Y * 2f;
        var a = Vector4.Transform(new Vector4(nx, ny, -1, 1), inv);
        var b = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        var near = new Vector3(a.X, a.Y, a.Z) / a.W;
        var far = new Vector3(b.X, b.Y, b.Z) / b.W;
        return new Ray(near, far - near);
    }

    /// <summary>The six planes (inward normals, in xyz; w the offset) of a view-projection's frustum.</summary>
    public static void FrustumPlanes(in Matrix4x4 m, Span<Vector4> planes)
    {
        // row-vector convention: clip = v * M, so the clip components are M's columns
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 1e-12f) planes[i] /= len;
        }
    }

    public static bool SphereInFrustum(ReadOnlySpan<Vector4> planes, Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
            if (planes[i].X * c.X + planes[i].Y * c.Y + planes[i].Z * c.Z + planes[i].W < -r) return false;
        return true;
    }
}
