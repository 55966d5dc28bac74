using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;

namespace Hookline.Kits.Minimap;

/// <summary>
/// A top-down orthographic camera drawing into a texture that the HUD shows in a corner. It hovers over
/// <see cref="target"/> (whatever the scene says to follow: the on-foot camera, the car's camera) and turns
/// with the target's heading, so up on the map is ahead. Markers (<see cref="MiniMapMarker"/>) sit on
/// <see cref="markerLayer"/>, which only this camera draws.
/// <para>
/// What never changes (<see cref="staticLayers"/>: the city) is drawn once into a north-up picture of the
/// area around the target (<see cref="MiniMapPicture"/>) and shown under what moves; the picture is taken
/// again only when the target nears its edge. The map has no shadows (the picture could not follow them).
/// </para>
/// </summary>
public sealed class MiniMap : Behaviour
{
    public Transform? target;
    /// <summary>Half the map's side, in metres.</summary>
    public float viewRadius = 70f;
    public float height = 150f;
    public bool rotateWithTarget = true;
    public int textureSize = 320;
    /// <summary>The markers' layer unless the game picks another.</summary>
    public const int DefaultMarkerLayer = 14;
    /// <summary>The layer the markers are on; every other camera should leave it out.</summary>
    public int markerLayer = DefaultMarkerLayer;
    /// <summary>Layers the map draws besides its markers (the city's ground and buildings, say).</summary>
    public int drawnLayers = ~0;
    /// <summary>Of the drawn layers, those whose contents never move or change: drawn once into the picture. None: all drawn live.</summary>
    public int staticLayers;
    /// <summary>The height the picture lies at, under everything the map draws live (the city's ground is at 0).</summary>
    public float pictureFloor = -0.5f;
    /// <summary>Over every roof: the picture is taken from here down to <see cref="pictureFloor"/> (within the quality's draw distance).</summary>
    public float pictureTop = 200f;

    Camera? view;
    RenderTexture? texture;
    MiniMapPicture? picture;

    public RenderTexture Texture => texture ??= new RenderTexture(textureSize, textureSize);
    public Camera? View => view;
    /// <summary>The cached picture of the static layers (null while <see cref="staticLayers"/> is none).</summary>
    public MiniMapPicture? Picture => picture;

    protected override void Awake()
    {
        view = GetComponent<Camera>() ?? gameObject.AddComponent<Camera>();
        view.orthographic = true;
        view.orthographicSize = viewRadius;
        view.nearClipPlane = 1f;
        view.farClipPlane = height + 50f;
        view.targetTexture = Texture;
        view.clearFlags = CameraClearFlags.SolidColor;
        view.backgroundColor = new Color(0.12f, 0.14f, 0.17f);
        view.cullingMask = drawnLayers | (1 << markerLayer);
        view.depth = -10f;
    }

    protected override void LateUpdate() => Follow();

    protected override void OnDestroy() { if (picture is not null && picture.gameObject.Alive()) Destroy(picture.gameObject); }

    /// <summary>Moves the view over the target now (and the picture under it, taken again if it runs out).</summary>
    public void Follow()
    {
        if (!target.Alive()) return;
        var p = target!.position;
        float yaw = Yaw();
        transform.SetPositionAndRotation(new Vector3(p.X, p.Y + height, p.Z), Quat.Euler(90f, yaw, 0f));
        if (view is null) return;
        view.orthographicSize = viewRadius;
        // the picture has no shadows, so neither has what is drawn over it
        view.shadows = staticLayers == 0;
        if (staticLayers == 0)
        {
            view.cullingMask = drawnLayers | (1 << markerLayer);
            picture?.Drop();
            return;
        }
        view.cullingMask = (drawnLayers & ~staticLayers) | (1 << markerLayer);
        if (picture is null)
        {
            picture = new GameObject("MiniMap Picture").AddComponent<MiniMapPicture>();
            picture.Setup(this, view);
        }
        picture.Follow(p, drawnLayers & staticLayers, p.Y + height - view.farClipPlane);
    }

    /// <summary>The map's heading in degrees: the target's, or north up.</summary>
    float Yaw()
    {
        if (!rotateWithTarget) return 0f;
        var f = target!.forward;
        f.Y = 0f;
        return f.LengthSquared() > 1e-6f ? MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg : 0f;
    }

    /// <summary>
    /// A point as the map shows it: where it is while that is on the map, else on the line towards it,
    /// <paramref name="inset"/> metres inside the map's edge. Worked out from the target, as the map is this frame.
    /// </summary>
    public Vector3 KeepOnMap(Vector3 point, float inset)
    {
        if (!target.Alive()) return point;
        var centre = target!.position;
        float yaw = Yaw() * Mathf.Deg2Rad;
        var ahead = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var right = new Vector3(ahead.Z, 0f, -ahead.X);
        var d = point - centre;
        float x = Vector3.Dot(d, right), y = Vector3.Dot(d, ahead);
        float reach = MathF.Max(0f, viewRadius - inset), far = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        if (far <= reach) return point;
        float k = reach / far;
        return new Vector3(centre.X, point.Y, centre.Z) + right * (x * k) + ahead * (y * k);
    }

    /// <summary>Leaves the marker layer out of every other camera of the scene, switched off ones too.</summary>
    public void HideMarkersFromOtherCameras()
    {
        foreach (var cam in GameObject.FindObjectsOfType<Camera>(includeInactive: true))
            if (cam != view && cam != picture?.Camera) cam.cullingMask &= ~(1 << markerLayer);
    }
}

/// <summary>
/// The minimap's static layers drawn straight down, north up, into a texture of twice the map's reach,
/// then shown as a ground-level square on the marker layer under the live marks and cars. Its camera
/// draws for one frame whenever the target has gone far enough from the picture's centre that the
/// turning map could come within a frame of showing past its edge.
/// </summary>
public sealed class MiniMapPicture : Behaviour
{
    /// <summary>The picture's texels per map texel: a turned map samples it between texels, so a little more keeps it sharp.</summary>
    public const float Oversample = 1.5f;

    Camera? shot;
    MeshRenderer? ground;
    MiniMap? map;
    Vector3 centre;
    bool taken, drawing, pending;

    public Camera? Camera => shot;
    /// <summary>Where the picture was taken (the target's position then).</summary>
    public Vector3 Centre => centre;
    /// <summary>Times the picture was taken.</summary>
    public int Taken { get; private set; }
    /// <summary>Half the picture's side in metres.</summary>
    public float Radius => map is null ? 0f : map.viewRadius * 2f;

    internal void Setup(MiniMap owner, Camera liveView)
    {
        map = owner;
        int size = Math.Max(64, (int)MathF.Ceiling(owner.textureSize * 2 * Oversample));
        var texture = new RenderTexture(size, size);
        var camObject = new GameObject("MiniMap Picture Camera", transform);
        shot = camObject.AddComponent<Camera>();
        shot.orthographic = true;
        shot.targetTexture = texture;
        shot.clearFlags = CameraClearFlags.SolidColor;
        shot.backgroundColor = liveView.backgroundColor;
        shot.depth = liveView.depth - 1f; // before the live map, in the same frame
        shot.fog = false; // taken from far above: the live map fogs the picture as it fogged the ground
        shot.shadows = false;
        shot.enabled = false;

        var groundObject = new GameObject("MiniMap Picture Ground", transform) { layer = owner.markerLayer };
        ground = groundObject.AddComponent<MeshRenderer>();
        ground.mesh = Mesh.Plane(1f, 1f);
        ground.material = new Material(Color.white) { name = "MiniMapPicture", unlit = true, mainTexture = texture };
        ground.castShadows = false;
        groundObject.SetActive(false);
    }

    /// <summary>Hides the picture; it is taken afresh when next needed.</summary>
    internal void Drop()
    {
        taken = pending = false;
        if (ground is not null) ground.gameObject.SetActive(false);
    }

    /// <summary>
    /// Takes the picture again if the target at <paramref name="at"/> could see past it, and keeps the
    /// ground square at the floor or, for a view that cannot see down to it, just above <paramref name="lowestSeen"/>.
    /// </summary>
    internal void Follow(Vector3 at, int layers, float lowestSeen)
    {
        if (map is null || shot is null || ground is null) return;
        if (drawing) { shot.enabled = false; drawing = false; } // it drew last frame
        float radius = Radius;
        // the turning view reaches viewRadius * sqrt 2 from the target at its corners
        float margin = radius - map.viewRadius * MathF.Sqrt(2f);
        var d = new Vector2(at.X - centre.X, at.Z - centre.Z);
        if (pending)
        {
            pending = false;
            centre = at;
            taken = true;
            Taken++;
            shot.transform.SetPositionAndRotation(new Vector3(at.X, map.pictureTop, at.Z), Quat.Euler(90f, 0f, 0f));
            shot.orthographicSize = radius;
            shot.nearClipPlane = 0.5f;
            shot.farClipPlane = map.pictureTop - map.pictureFloor + 0.5f;
            shot.cullingMask = layers;
            shot.enabled = true;
            drawing = true;
            ground.transform.localScale = new Vector3(radius * 2f, 1f, radius * 2f);
            ground.gameObject.SetActive(true);
        }
        // taken a frame after it falls due: the scene has by then caught up with where the target is
        // (a level's first frame, a switch of camera: the city's near details follow the main camera)
        else if (!taken || d.LengthSquared() > margin * margin || shot.cullingMask != layers) pending = true;
        ground.transform.position = new Vector3(centre.X, MathF.Max(map.pictureFloor, lowestSeen + 0.5f), centre.Z);
    }
}
