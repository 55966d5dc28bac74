using System.Numerics;
using Hookline.Engine.Navigation;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;

namespace Hookline.Game.Content.City;

/// <summary>The built city on its root object: the layout it came from, its navigation mesh and its spawn points.</summary>
public sealed class CityScene : Behaviour
{
    /// <summary>The city of the current host's scene (the last one built that still exists).</summary>
    public static CityScene? Current
    {
        get => HostContext.Current.Get<Slot>().City;
        private set => HostContext.Current.Get<Slot>().City = value;
    }

    sealed class Slot { public CityScene? City; }

    public CityLayout Layout { get; internal set; } = null!;
    public NavMesh? NavMesh { get; internal set; }
    /// <summary>One object per spawn point, on the road, facing along its street.</summary>
    public IReadOnlyList<Transform> SpawnPoints => spawnPoints;
    /// <summary>Merged static meshes (for counting draw calls and triangles).</summary>
    public IReadOnlyList<MeshRenderer> StaticRenderers => staticRenderers;

    /// <summary>Small-detail meshes further than this from the main camera are switched off (0 keeps them all on).</summary>
    public float DetailDistance { get; set; }
    /// <summary>How many small-detail meshes were on after the last cull.</summary>
    public int DetailsShown { get; private set; }

    internal readonly List<Transform> spawnPoints = new();
    internal readonly List<MeshRenderer> staticRenderers = new();
    readonly List<(MeshRenderer renderer, Vector3 centre, float radius)> details = new();

    internal void AddDetail(MeshRenderer r, Bounds b) => details.Add((r, b.center, b.extents.Length()));
    internal int DetailCount => details.Count;

    protected override void LateUpdate()
    {
        if (DetailDistance <= 0f || details.Count == 0) return;
        var cam = Camera.main;
        if (cam is null) return;
        var eye = cam.transform.position;
        int shown = 0;
        foreach (var (r, centre, radius) in details)
        {
            bool near = Vector3.Distance(centre, eye) - radius < DetailDistance;
            if (r.enabled != near) r.enabled = near;
            if (near) shown++;
        }
        DetailsShown = shown;
    }

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
        if (NavMesh is not null && ReferenceEquals(Engine.Navigation.NavMesh.Active, NavMesh)) Engine.Navigation.NavMesh.Active = null;
    }
}
