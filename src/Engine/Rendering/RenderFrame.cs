using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering;

/// <summary>One mesh to draw: world matrix in the row-vector convention of System.Numerics.</summary>
public struct DrawItem
{
    public Mesh mesh;
    public Material material;
    public Matrix4x4 world;
    /// <summary>With a boned mesh: each bone's local-to-world matrix (the renderer's own array), else null.</summary>
    public Matrix4x4[]? bones;
    /// <summary>Squared distance from the camera to the bounds' centre (sorting of transparent items).</summary>
    public float distanceSq;
}

/// <summary>A camera-facing vertex of a line ribbon or a particle billboard (already fogged).</summary>
public struct BillboardVertex
{
    public Vector3 position;
    public Vector2 uv;
    public Color color;
}

/// <summary>Quads (four vertices each, clockwise from the front) built on the CPU for one camera.</summary>
public sealed class BillboardBatch
{
    public readonly List<BillboardVertex> vertices = new();
    public int QuadCount => vertices.Count / 4;
    public void Clear() => vertices.Clear();

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd)
    {
        vertices.Add(new BillboardVertex { position = a, uv = new(0, 1), color = ca });
        vertices.Add(new BillboardVertex { position = b, uv = new(0, 0), color = cb });
        vertices.Add(new BillboardVertex { position = c, uv = new(1, 0), color = cc });
        vertices.Add(new BillboardVertex { position = d, uv = new(1, 1), color = cd });
    }
}

/// <summary>What a frame draws besides the views, shared by all of them: the scene's environment, the sun and the shadow map setup.</summary>
public sealed class RenderFrame
{
    /// <summary>Fog, ambient, sky and shadow settings, copied once at the start of the frame.</summary>
    public RenderEnvironment environment = RenderEnvironment.Default;
    public bool hasSun;
    /// <summary>Direction the light travels (unit).</summary>
    public Vector3 sunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
    /// <summary>Colour times intensity.</summary>
    public Color sunColor = Color.black;
    public bool shadows;
    /// <summary>World to light clip space (row-vector), for the shadow map.</summary>
    public Matrix4x4 shadowViewProj = Matrix4x4.Identity;
    public Matrix4x4 shadowView = Matrix4x4.Identity, shadowProj = Matrix4x4.Identity;
    public readonly List<DrawItem> shadowCasters = new();
    public int shadowResolution = 2048;
    public float shadowStrength = 0.75f;
    /// <summary>World size of one shadow-map texel (the depth bias scales with it).</summary>
    public float shadowTexelWorld;
    /// <summary>Near-to-far depth of the shadow projection in world units.</summary>
    public float shadowDepthRange = 1;
}

/// <summary>What one camera draws this frame.</summary>
public sealed class ViewData
{
    public Camera camera = null!;
    public RenderTexture? target;
    public int width, height;
    public Matrix4x4 view, projection, viewProjection;
    public Vector3 position, forward, right, up;
    public bool orthographic;
    public float fieldOfView, aspect, near, far;
    public CameraClearFlags clearFlags;
    public Color background;
    /// <summary>The camera's own say on the frame's fog and shadows.</summary>
    public bool fog = true, shadows = true;
    public readonly List<DrawItem> opaque = new(), transparent = new();
    public readonly BillboardBatch lines = new(), particlesBlended = new(), particlesAdditive = new();
    public IReadOnlyList<DebugLine> debugLines = Array.Empty<DebugLine>();

    internal void Reset()
    {
        opaque.Clear(); transparent.Clear();
        lines.Clear(); particlesBlended.Clear(); particlesAdditive.Clear();
        debugLines = Array.Empty<DebugLine>();
    }
}
