using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;

namespace Hookline.Kits.Minimap;

/// <summary>
/// A top-down orthographic camera drawing into a texture that the HUD shows in a corner. It hovers over
/// <see cref="target"/> (whatever the scene says to follow: the on-foot camera, the car's camera) and turns
/// with the target's heading, so up on the map is ahead. Markers (<see cref="MiniMapMarker"/>) sit on
/// <see cref="markerLayer"/>, which only this camera draws.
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

    Camera? view;
    RenderTexture? texture;

    public RenderTexture Texture => texture ??= new RenderTexture(textureSize, textureSize);
    public Camera? View => view;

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

    /// <summary>Moves the view over the target now.</summary>
    public void Follow()
    {
        if (!target.Alive()) return;
        var p = target!.position;
        float yaw = 0f;
        if (rotateWithTarget)
        {
            var f = target.forward;
            f.Y = 0f;
            if (f.LengthSquared() > 1e-6f) yaw = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        }
        transform.SetPositionAndRotation(new Vector3(p.X, p.Y + height, p.Z), Quat.Euler(90f, yaw, 0f));
        if (view is not null) view.orthographicSize = viewRadius;
    }

    /// <summary>Leaves the marker layer out of every other camera of the scene, switched off ones too.</summary>
    public void HideMarkersFromOtherCameras()
    {
        foreach (var cam in GameObject.FindObjectsOfType<Camera>(includeInactive: true))
            if (cam != view) cam.cullingMask &= ~(1 << markerLayer);
    }
}
