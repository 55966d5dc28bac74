using System.Numerics;
using Hookline.Engine.Navigation;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Content.City;

/// <summary>What <see cref="CityBuilder.Build"/> makes.</summary>
public sealed class CityBuildOptions
{
    /// <summary>Merged meshes, textures and materials (tests of physics and navigation can leave them out).</summary>
    public bool Visuals { get; set; } = true;
    /// <summary>A sun, sky, fog and ambient light.</summary>
    public bool Lighting { get; set; } = true;
    public bool Colliders { get; set; } = true;
    /// <summary>Parked cars as dynamic rigid bodies: crates knock them, the hook can pull them.</summary>
    public bool ParkedCars { get; set; } = true;
    public float CarMass { get; set; } = 1200f;
    public bool BakeNavMesh { get; set; } = true;
    public float AgentRadius { get; set; } = 0.4f;
    public float NavCellSize { get; set; } = 0.3f;
    /// <summary>Side of the square tiles static geometry is merged by: smaller tiles cull better, larger ones mean fewer draw calls.</summary>
    public float TileSize { get; set; } = 100f;
    /// <summary>Side of the smaller tiles of trees, lamps and rooftop clutter.</summary>
    public float DetailTileSize { get; set; } = 50f;
    /// <summary>Trees, lamps and rooftop clutter further than this from the main camera are not drawn (0 draws them all).</summary>
    public float DetailDistance { get; set; } = 160f;
    /// <summary>The static city casts shadows (the window's shadow pass then draws it twice).</summary>
    public bool CastShadows { get; set; } = true;
}

/// <summary>Turns a <see cref="CityLayout"/> into scene objects: colliders, merged meshes, cars, lights, navigation.</summary>
public static class CityBuilder
{
    internal static readonly Color LampLight = new(1f, 0.93f, 0.74f);

    /// <summary>A city whose layout and navigation mesh were made ahead (<see cref="CityPrebuild"/>).</summary>
    public static CityScene Build(CityPrebuild.Result made, CityBuildOptions options) =>
        Build(made.Layout, options, made.NavMesh, made.Meshes);

    /// <param name="baked">The layout's navigation mesh when it was baked already with these options' settings.</param>
    public static CityScene Build(CityLayout layout, CityBuildOptions? options = null, NavMesh? baked = null) => Build(layout, options, baked, null);
    /// <param name="meshes">The layout's meshes, made or being made ahead (used when made with these options' tiles).</param>
    internal static CityScene Build(CityLayout layout, CityBuildOptions? options, NavMesh? baked, Task<CityVisuals.Made>? meshes)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var o = options ?? new CityBuildOptions();
        var root = new GameObject("City");
        var city = root.AddComponent<CityScene>();
        city.Layout = layout;
        city.DetailDistance = o.DetailDistance;
        if (o.Colliders) BuildColliders(layout, root.transform);
        if (o.Visuals) CityVisuals.Place(meshes?.GetAwaiter().GetResult() is { } m && m.Fits(o) ? m : CityVisuals.Make(layout, o), city, o);
        if (o.ParkedCars) BuildCars(layout, root.transform, o);
        BuildSpawnPoints(layout, city);
        if (o.Lighting) BuildLighting(root.transform);
        if (o.BakeNavMesh)
        {
            city.NavMesh = baked ?? NavMeshBuilder.Bake(NavSettings(o), NavSources(layout));
            NavMesh.Active = city.NavMesh;
        }
        return city;
    }

    static GameObject Child(Transform parent, string name, int layer, string? tag = null)
    {
        var go = new GameObject(name, parent) { layer = layer };
        if (tag is not null) go.tag = tag;
        return go;
    }

    static void AddBox(GameObject go, Vector3 worldCenter, Vector3 size)
    {
        var c = go.AddComponent<BoxCollider>();
        c.center = worldCenter - go.transform.position;
        c.size = size;
    }

    static void AddBoxBetween(GameObject go, Vector3 min, Vector3 max) => AddBox(go, (min + max) * 0.5f, max - min);

    // ------------------------------------------------------------------ physics

    static void BuildColliders(CityLayout city, Transform root)
    {
        float kerb = city.Settings.SidewalkHeight;
        var ground = Child(root, "Ground", GameLayers.Ground);
        var b = city.Bounds.Inflate(200f);
        AddBoxBetween(ground, new Vector3(b.MinX, -1f, b.MinZ), new Vector3(b.MaxX, 0f, b.MaxZ));

        var blocks = Child(root, "Blocks", GameLayers.Ground);
        foreach (var block in city.Blocks)
            AddBoxBetween(blocks, new Vector3(block.Area.MinX, 0f, block.Area.MinZ), new Vector3(block.Area.MaxX, kerb, block.Area.MaxZ));

        var lawns = Child(root, "Lawns", GameLayers.Ground);
        for (int i = 0; i < city.GrassPatches.Count; i++)
        {
            var g = city.GrassPatches[i];
            var go = Child(lawns.transform, $"Grass {i}", GameLayers.Ground, GameTags.Grass);
            go.transform.position = g.Area.Center(g.Bottom);
            AddBoxBetween(go, new Vector3(g.Area.MinX, g.Bottom, g.Area.MinZ), new Vector3(g.Area.MaxX, g.Top, g.Area.MaxZ));
        }

        var buildings = Child(root, "Buildings", GameLayers.Building);
        foreach (var bld in city.Buildings)
        {
            var parts = city.PartsOf(bld);
            var go = Child(buildings.transform, $"Building {bld.Index}", GameLayers.Building, GameTags.Building);
            go.transform.position = parts[0].Footprint.Center(0f);
            foreach (var p in parts) AddBoxBetween(go, p.Min, p.Max);
        }
        foreach (var d in city.RoofDetails)
        {
            var go = buildings.transform.GetChild(d.Building).gameObject;
            AddBox(go, d.Center, d.Size);
        }

        var climb = Child(root, "Climb Walls", GameLayers.Building);
        for (int i = 0; i < city.ClimbWalls.Count; i++)
        {
            var w = city.ClimbWalls[i];
            var go = Child(climb.transform, $"FreeClimb {i}", GameLayers.Building, GameTags.FreeClimb);
            go.transform.position = w.Center;
            AddBox(go, w.Center, w.Size);
        }

        var lamps = Child(root, "Street Lamps", GameLayers.Props);
        foreach (var l in city.Lamps) AddBox(lamps, l.Base + new Vector3(0f, l.Height * 0.5f, 0f), new Vector3(0.22f, l.Height, 0.22f));
        var trees = Child(root, "Trees", GameLayers.Props);
        foreach (var t in city.Trees)
        {
            AddBox(trees, t.Base + new Vector3(0f, t.TrunkHeight * 0.5f, 0f), new Vector3(t.TrunkRadius * 2f, t.TrunkHeight, t.TrunkRadius * 2f));
            var s = trees.AddComponent<SphereCollider>();
            s.center = t.Base + new Vector3(0f, t.TrunkHeight + t.CanopyRadius * 0.6f, 0f) - trees.transform.position;
            s.radius = t.CanopyRadius * 0.9f;
        }
        var fountains = Child(root, "Fountains", GameLayers.Props);
        foreach (var f in city.Fountains)
            AddBox(fountains, f.Base + new Vector3(0f, f.Height * 0.5f, 0f), new Vector3(f.Radius * 1.8f, f.Height, f.Radius * 1.8f));
    }

    internal static NavMeshBuildSettings NavSettings(CityBuildOptions o) => new() { AgentRadius = o.AgentRadius, CellSize = o.NavCellSize };

    /// <summary>The boxes the navigation mesh is baked from: walkable ground, sidewalks and lawns; buildings, cars and street furniture in the way.</summary>
    public static List<NavMeshSource> NavSources(CityLayout city)
    {
        var list = new List<NavMeshSource>();
        float kerb = city.Settings.SidewalkHeight;
        var g = city.Grid;
        list.Add(NavMeshSource.Ground(g.MinX, g.MinZ, g.MaxX, g.MaxZ));
        foreach (var b in city.Blocks)
            list.Add(NavMeshSource.Walkable(b.Area.Center(kerb * 0.5f), new Vector3(b.Area.Width * 0.5f, kerb * 0.5f, b.Area.Depth * 0.5f)));
        foreach (var p in city.GrassPatches)
            list.Add(NavMeshSource.Walkable(p.Area.Center((p.Bottom + p.Top) * 0.5f), new Vector3(p.Area.Width * 0.5f, (p.Top - p.Bottom) * 0.5f, p.Area.Depth * 0.5f)));
        foreach (var p in city.Parts) list.Add(NavMeshSource.Obstacle(p.Center, p.Size * 0.5f));
        foreach (var w in city.ClimbWalls) list.Add(NavMeshSource.Obstacle(w.Center, w.Size * 0.5f));
        foreach (var l in city.Lamps) list.Add(NavMeshSource.Obstacle(l.Base + new Vector3(0f, l.Height * 0.5f, 0f), new Vector3(0.12f, l.Height * 0.5f, 0.12f)));
        foreach (var t in city.Trees) list.Add(NavMeshSource.Obstacle(t.Base + new Vector3(0f, t.TrunkHeight * 0.5f, 0f), new Vector3(t.TrunkRadius, t.TrunkHeight * 0.5f, t.TrunkRadius)));
        foreach (var f in city.Fountains) list.Add(NavMeshSource.Obstacle(f.Base + new Vector3(0f, f.Height * 0.5f, 0f), new Vector3(f.Radius, f.Height * 0.5f, f.Radius)));
        foreach (var c in city.ParkedCars) list.Add(NavMeshSource.Obstacle(c.Center, c.Size * 0.5f, c.YawDegrees));
        return list;
    }

    // ------------------------------------------------------------------ cars

    static void BuildCars(CityLayout city, Transform root, CityBuildOptions o)
    {
        var parent = Child(root, "Parked Cars", GameLayers.Vehicle);
        var material = o.Visuals ? SurfaceMaterial() : null;
        for (int i = 0; i < city.ParkedCars.Count; i++)
        {
            var car = city.ParkedCars[i];
            var go = Child(parent.transform, $"Parked Car {i}", GameLayers.Vehicle, GameTags.Vehicle);
            go.transform.position = car.Center + new Vector3(0f, 0.02f, 0f);
            go.transform.rotation = Quat.Euler(0f, car.YawDegrees, 0f);
            var box = go.AddComponent<BoxCollider>();
            box.size = car.Size;
            var body = go.AddComponent<Rigidbody>();
            body.mass = o.CarMass;
            if (material is not null)
            {
                var r = go.AddComponent<MeshRenderer>();
                r.mesh = CarMesh(car.Size, car.Body);
                r.material = material;
            }
        }
    }

    /// <summary>A boxy low-poly car in its own frame (centre of its collider box, +Z forward).</summary>
    public static Mesh CarMesh(Vector3 size, Color paint)
    {
        var w = new CityMeshWriter("Car");
        float hw = size.X * 0.5f, hh = size.Y * 0.5f, hl = size.Z * 0.5f;
        const float wheel = 0.33f;
        float floor = -hh + 0.22f, belt = -hh + size.Y * 0.55f;
        w.Box(new Vector3(-hw, floor, -hl), new Vector3(hw, belt, hl), paint, paint, 1f);
        var glass = new Color(0.16f, 0.2f, 0.25f);
        float cabin0 = -hl + size.Z * 0.22f, cabin1 = hl - size.Z * 0.3f;
        w.Box(new Vector3(-hw * 0.9f, belt, cabin0), new Vector3(hw * 0.9f, hh - 0.06f, cabin1), glass, glass, 1f);
        w.Box(new Vector3(-hw * 0.92f, hh - 0.06f, cabin0 - 0.05f), new Vector3(hw * 0.92f, hh, cabin1 + 0.05f), paint, paint, 1f);
        var tyre = Mesh.Cylinder(wheel, 0.24f, 10);
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
            {
                var m = Matrix4x4.CreateRotationZ(MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(sx * (hw - 0.1f), -hh + wheel, sz * (hl - 0.8f));
                w.Append(tyre, m, new Color(0.08f, 0.08f, 0.09f));
            }
        w.Box(new Vector3(-hw + 0.15f, belt - 0.25f, hl), new Vector3(-hw + 0.45f, belt - 0.1f, hl + 0.03f), LampLight, LampLight, 1f);
        w.Box(new Vector3(hw - 0.45f, belt - 0.25f, hl), new Vector3(hw - 0.15f, belt - 0.1f, hl + 0.03f), LampLight, LampLight, 1f);
        var tail = new Color(0.7f, 0.05f, 0.05f);
        w.Box(new Vector3(-hw + 0.15f, belt - 0.25f, -hl - 0.03f), new Vector3(-hw + 0.45f, belt - 0.1f, -hl), tail, tail, 1f);
        w.Box(new Vector3(hw - 0.45f, belt - 0.25f, -hl - 0.03f), new Vector3(hw - 0.15f, belt - 0.1f, -hl), tail, tail, 1f);
        return w.Finish()[0];
    }

    // ------------------------------------------------------------------ spawn points and lighting

    static void BuildSpawnPoints(CityLayout city, CityScene scene)
    {
        var parent = new GameObject("Spawn Points", scene.transform);
        for (int i = 0; i < city.SpawnPoints.Count; i++)
        {
            var sp = city.SpawnPoints[i];
            var go = new GameObject($"Spawn Point {i}", parent.transform);
            go.transform.position = sp.Position;
            go.transform.rotation = Quat.Euler(0f, sp.YawDegrees, 0f);
            scene.spawnPoints.Add(go.transform);
        }
    }

    /// <summary>Where the city's fog is complete; a camera needs to see no further than a little past it.</summary>
    public const float FogEnd = 400f;

    /// <summary>The far plane of a camera in the city: just past the fog, so the cut never shows and nothing hidden is drawn.</summary>
    public const float CameraFarPlane = FogEnd + 40f;

    static void BuildLighting(Transform root)
    {
        var sun = new GameObject("Sun", root);
        sun.transform.rotation = Quat.Euler(48f, -38f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.85f);
        light.intensity = 1.05f;

        RenderSettings.ambientLight = new Color(0.14f, 0.15f, 0.17f);
        RenderSettings.ambientSkyColor = new Color(0.52f, 0.58f, 0.68f);
        RenderSettings.ambientGroundColor = new Color(0.34f, 0.32f, 0.30f);
        RenderSettings.skyTopColor = new Color(0.22f, 0.43f, 0.76f);
        RenderSettings.skyHorizonColor = new Color(0.76f, 0.84f, 0.92f);
        // Below the horizon the sky shows only where the far plane has cut the fogged city off: paint it as fog.
        RenderSettings.skyGroundColor = RenderSettings.skyHorizonColor;
        RenderSettings.skySun = true;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        // Fog melts into the horizon, so whatever lies past the fog's end can be left out by the camera's far plane.
        RenderSettings.fogColor = RenderSettings.skyHorizonColor;
        RenderSettings.fogStartDistance = 80f;
        RenderSettings.fogEndDistance = FogEnd;
        RenderSettings.groundLevel = 0f;
        // The software renderer pays for every shadow texel; 1024 keeps the shadows and halves that cost.
        RenderSettings.shadowResolution = 1024;
    }

    // ------------------------------------------------------------------ visuals

    // A material is the host's: its texture goes to that host's renderer.
    sealed class SurfaceSlot { public Material? Material; }

    /// <summary>The current host's shared vertex-coloured material of roofs, props and cars.</summary>
    internal static Material SurfaceMaterial() => HostContext.Current.Get<SurfaceSlot>().Material ??=
        new Material(Color.white) { name = "CitySurface", vertexColors = true, mainTexture = CityTextures.Surface() };
}
