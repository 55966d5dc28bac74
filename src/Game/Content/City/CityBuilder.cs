using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.Navigation;

namespace Hookline.Game.Content;

/// <summary>What <see cref="CityBuilder.Build"/> makes.</summary>
public sealed class CityBuildOptions
{
    /// <summary>Merged meshes, textures and materials (tests of physics and navigation can leave them out).</summary>
    public bool Visuals { get; set; } = true;
    /// <summary>A sun, sky, fog and ambient light.</summary>
    public bool Lighting { get; set; } = true;
    public bool Colliders { get; set; } = true;
    /// <summary>Parked cars as rigid bodies (kinematic-free, they can be pushed and pulled).</summary>
    public bool ParkedCars { get; set; } = true;
    public float CarMass { get; set; } = 1200f;
    public bool BakeNavMesh { get; set; } = true;
    public float AgentRadius { get; set; } = 0.4f;
    public float NavCellSize { get; set; } = 0.3f;
    /// <summary>The static city casts shadows (the window's shadow pass then draws it twice).</summary>
    public bool CastShadows { get; set; } = true;
}

/// <summary>Turns a <see cref="CityLayout"/> into scene objects: colliders, merged meshes, cars, lights, navigation.</summary>
public static class CityBuilder
{
    static readonly Color Asphalt = new(0.25f, 0.25f, 0.27f);
    static readonly Color Pavement = new(0.64f, 0.63f, 0.60f);
    static readonly Color Kerb = new(0.76f, 0.75f, 0.71f);
    static readonly Color PlazaStone = new(0.74f, 0.69f, 0.60f);
    static readonly Color Lawn = new(0.33f, 0.53f, 0.22f);
    static readonly Color LawnEdge = new(0.30f, 0.42f, 0.20f);
    static readonly Color Paint = new(0.93f, 0.93f, 0.90f);
    static readonly Color YellowPaint = new(0.92f, 0.74f, 0.16f);
    static readonly Color Ivy = new(0.20f, 0.37f, 0.16f);
    static readonly Color PoleGrey = new(0.22f, 0.24f, 0.27f);
    static readonly Color Bark = new(0.36f, 0.26f, 0.18f);
    static readonly Color LampLight = new(1f, 0.93f, 0.74f);

    public static CityScene Build(CityLayout layout, CityBuildOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var o = options ?? new CityBuildOptions();
        var root = new GameObject("City");
        var city = root.AddComponent<CityScene>();
        city.Layout = layout;
        if (o.Colliders) BuildColliders(layout, root.transform);
        if (o.Visuals) BuildVisuals(layout, city, o);
        if (o.ParkedCars) BuildCars(layout, root.transform, o);
        BuildSpawnPoints(layout, city);
        if (o.Lighting) BuildLighting(root.transform);
        if (o.BakeNavMesh)
        {
            city.NavMesh = NavMeshBuilder.Bake(new NavMeshBuildSettings { AgentRadius = o.AgentRadius, CellSize = o.NavCellSize }, NavSources(layout));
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
        var ground = Child(root, "Ground", CityLayers.Ground);
        var b = city.Bounds.Inflate(200f);
        AddBoxBetween(ground, new Vector3(b.MinX, -1f, b.MinZ), new Vector3(b.MaxX, 0f, b.MaxZ));

        var blocks = Child(root, "Blocks", CityLayers.Ground);
        foreach (var block in city.Blocks)
            AddBoxBetween(blocks, new Vector3(block.Area.MinX, 0f, block.Area.MinZ), new Vector3(block.Area.MaxX, kerb, block.Area.MaxZ));

        var lawns = Child(root, "Lawns", CityLayers.Ground);
        for (int i = 0; i < city.GrassPatches.Count; i++)
        {
            var g = city.GrassPatches[i];
            var go = Child(lawns.transform, $"Grass {i}", CityLayers.Ground, CityTags.Grass);
            go.transform.position = g.Area.Center(g.Bottom);
            AddBoxBetween(go, new Vector3(g.Area.MinX, g.Bottom, g.Area.MinZ), new Vector3(g.Area.MaxX, g.Top, g.Area.MaxZ));
        }

        var buildings = Child(root, "Buildings", CityLayers.Building);
        foreach (var bld in city.Buildings)
        {
            var parts = city.PartsOf(bld);
            var go = Child(buildings.transform, $"Building {bld.Index}", CityLayers.Building, CityTags.Building);
            go.transform.position = parts[0].Footprint.Center(0f);
            foreach (var p in parts) AddBoxBetween(go, p.Min, p.Max);
        }
        foreach (var d in city.RoofDetails)
        {
            var go = buildings.transform.GetChild(d.Building).gameObject;
            AddBox(go, d.Center, d.Size);
        }

        var climb = Child(root, "Climb Walls", CityLayers.Building);
        for (int i = 0; i < city.ClimbWalls.Count; i++)
        {
            var w = city.ClimbWalls[i];
            var go = Child(climb.transform, $"FreeClimb {i}", CityLayers.Building, CityTags.FreeClimb);
            go.transform.position = w.Center;
            AddBox(go, w.Center, w.Size);
        }

        var lamps = Child(root, "Street Lamps", CityLayers.Props);
        foreach (var l in city.Lamps) AddBox(lamps, l.Base + new Vector3(0f, l.Height * 0.5f, 0f), new Vector3(0.22f, l.Height, 0.22f));
        var trees = Child(root, "Trees", CityLayers.Props);
        foreach (var t in city.Trees)
        {
            AddBox(trees, t.Base + new Vector3(0f, t.TrunkHeight * 0.5f, 0f), new Vector3(t.TrunkRadius * 2f, t.TrunkHeight, t.TrunkRadius * 2f));
            var s = trees.AddComponent<SphereCollider>();
            s.center = t.Base + new Vector3(0f, t.TrunkHeight + t.CanopyRadius * 0.6f, 0f) - trees.transform.position;
            s.radius = t.CanopyRadius * 0.9f;
        }
        var fountains = Child(root, "Fountains", CityLayers.Props);
        foreach (var f in city.Fountains)
            AddBox(fountains, f.Base + new Vector3(0f, f.Height * 0.5f, 0f), new Vector3(f.Radius * 1.8f, f.Height, f.Radius * 1.8f));
    }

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
        var parent = Child(root, "Parked Cars", CityLayers.Vehicle);
        var material = o.Visuals ? SurfaceMaterial() : null;
        for (int i = 0; i < city.ParkedCars.Count; i++)
        {
            var car = city.ParkedCars[i];
            var go = Child(parent.transform, $"Parked Car {i}", CityLayers.Vehicle, CityTags.Vehicle);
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

    static void BuildLighting(Transform root)
    {
        var sun = new GameObject("Sun", root);
        sun.transform.rotation = Quat.Euler(48f, -38f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.85f);
        light.intensity = 1.05f;

        RenderSettings.ambientLight = new Color(0.10f, 0.11f, 0.13f);
        RenderSettings.ambientSkyColor = new Color(0.42f, 0.48f, 0.58f);
        RenderSettings.ambientGroundColor = new Color(0.24f, 0.22f, 0.2f);
        RenderSettings.skyTopColor = new Color(0.22f, 0.43f, 0.76f);
        RenderSettings.skyHorizonColor = new Color(0.76f, 0.84f, 0.92f);
        RenderSettings.skyGroundColor = new Color(0.55f, 0.58f, 0.6f);
        RenderSettings.skySun = true;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = new Color(0.74f, 0.81f, 0.89f);
        RenderSettings.fogStartDistance = 70f;
        RenderSettings.fogEndDistance = 420f;
        RenderSettings.groundLevel = 0f;
    }

    // ------------------------------------------------------------------ visuals

    static Material SurfaceMaterial() => new(Color.white) { name = "CitySurface", vertexColors = true, mainTexture = surfaceTexture ??= CityTextures.Surface() };

    static Texture2D? surfaceTexture;

    static Color Shade(Color c, int salt, float amount)
    {
        uint h = (uint)(salt * 2654435761u);
        h ^= h >> 15;
        float k = 1f + amount * (((h & 0xFFFF) / 65535f) * 2f - 1f);
        return new Color(Mathf.Clamp01(c.r * k), Mathf.Clamp01(c.g * k), Mathf.Clamp01(c.b * k));
    }

    static void BuildVisuals(CityLayout city, CityScene scene, CityBuildOptions o)
    {
        var surface = new CityMeshWriter("CitySurface");
        var glow = new CityMeshWriter("CityGlow");
        var facades = new Dictionary<WindowStyle, CityMeshWriter>();
        foreach (var style in Enum.GetValues<WindowStyle>()) facades[style] = new CityMeshWriter($"Facade{style}");

        BuildGround(city, surface);
        foreach (var b in city.Buildings) BuildBuilding(city, b, facades[b.Windows.Style], surface);
        foreach (var d in city.RoofDetails) BuildRoofDetail(city, d, surface);
        foreach (var w in city.ClimbWalls) surface.Box(w.Center - w.Size * 0.5f, w.Center + w.Size * 0.5f, Ivy, Ivy, 2f);
        foreach (var l in city.Lamps) BuildLamp(l, surface, glow);
        foreach (var t in city.Trees) BuildTree(t, surface);
        foreach (var f in city.Fountains) BuildFountain(f, surface);

        var parent = new GameObject("City Meshes", scene.transform);
        void Emit(CityMeshWriter w, Material m, bool shadows)
        {
            foreach (var mesh in w.Finish())
            {
                var go = new GameObject(mesh.name, parent.transform);
                var r = go.AddComponent<MeshRenderer>();
                r.mesh = mesh;
                r.material = m;
                r.castShadows = shadows && o.CastShadows;
                scene.staticRenderers.Add(r);
            }
        }
        Emit(surface, SurfaceMaterial(), true);
        foreach (var (style, w) in facades)
            Emit(w, new Material(Color.white) { name = $"Facade{style}", vertexColors = true, mainTexture = CityTextures.Facade(style) }, true);
        Emit(glow, new Material(LampLight) { name = "LampGlow", unlit = true, vertexColors = true, emissionColor = LampLight }, false);
    }

    static void BuildGround(CityLayout city, CityMeshWriter w)
    {
        float kerb = city.Settings.SidewalkHeight;
        w.Flat(city.Bounds.Inflate(600f), 0f, Asphalt, 6f);
        foreach (var b in city.Blocks)
        {
            var top = b.Kind == CityBlockKind.Plaza ? PlazaStone : Pavement;
            w.Box(new Vector3(b.Area.MinX, -0.05f, b.Area.MinZ), new Vector3(b.Area.MaxX, kerb, b.Area.MaxZ), Kerb, top, 2f);
            if (b.Kind == CityBlockKind.Plaza)
            {
                // A border of darker paving frames the square.
                var l = b.Lot.Inflate(-1.5f);
                var border = Shade(PlazaStone, 7, 0f) * 0.85f;
                w.Flat(new CityRect(l.MinX, l.MinZ, l.MaxX, l.MinZ + 1f), kerb + 0.01f, border, 2f);
                w.Flat(new CityRect(l.MinX, l.MaxZ - 1f, l.MaxX, l.MaxZ), kerb + 0.01f, border, 2f);
                w.Flat(new CityRect(l.MinX, l.MinZ + 1f, l.MinX + 1f, l.MaxZ - 1f), kerb + 0.01f, border, 2f);
                w.Flat(new CityRect(l.MaxX - 1f, l.MinZ + 1f, l.MaxX, l.MaxZ - 1f), kerb + 0.01f, border, 2f);
            }
        }
        foreach (var g in city.GrassPatches)
            w.Box(new Vector3(g.Area.MinX, g.Bottom, g.Area.MinZ), new Vector3(g.Area.MaxX, g.Top, g.Area.MaxZ), LawnEdge, Shade(Lawn, g.Block, 0.06f), 3f);
        foreach (var m in city.Markings) w.Flat(m.Area, 0.02f, m.Yellow ? YellowPaint : Paint, 2f);
    }

    static void BuildBuilding(CityLayout city, CityBuilding b, CityMeshWriter facade, CityMeshWriter surface)
    {
        var win = b.Windows;
        float cells = CityTextures.FacadeCells;
        var roof = Shade(new Color(0.44f, 0.44f, 0.46f), b.Index, 0.12f);
        bool glass = win.Style == WindowStyle.Curtain;
        var plinth = b.Trim * 0.8f;
        foreach (var p in city.PartsOf(b))
        {
            var c = p.Center;
            var h = p.Size * 0.5f;
            float v0 = -p.Min.Y / (win.FloorHeight * cells), v1 = -p.Max.Y / (win.FloorHeight * cells);
            float U(float len) => MathF.Max(1f, MathF.Round(len / win.BayWidth)) / cells;
            var dv = new Vector3(0, h.Y, 0);
            facade.Face(c + new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), dv, Vector3.UnitX, b.Facade, new(0, v0), new(U(p.Size.Z), v1));
            facade.Face(c - new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), dv, -Vector3.UnitX, b.Facade, new(0, v0), new(U(p.Size.Z), v1));
            facade.Face(c + new Vector3(0, 0, h.Z), new Vector3(-h.X, 0, 0), dv, Vector3.UnitZ, b.Facade, new(0, v0), new(U(p.Size.X), v1));
            facade.Face(c - new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), dv, -Vector3.UnitZ, b.Facade, new(0, v0), new(U(p.Size.X), v1));
            surface.Flat(p.Footprint, p.Max.Y, roof, 3f);
            if (!glass)
            {
                const float o = 0.22f;
                surface.Box(new Vector3(p.Min.X - o, p.Max.Y - 0.55f, p.Min.Z - o), new Vector3(p.Max.X + o, p.Max.Y + 0.06f, p.Max.Z + o), b.Trim, b.Trim, 2f);
                if (p.Min.Y <= 0f)
                    surface.Box(new Vector3(p.Min.X - 0.1f, 0f, p.Min.Z - 0.1f), new Vector3(p.Max.X + 0.1f, 0.9f, p.Max.Z + 0.1f), plinth, plinth, 2f);
            }
        }
    }

    static void BuildRoofDetail(CityLayout city, RoofDetail d, CityMeshWriter w)
    {
        var min = d.Center - d.Size * 0.5f;
        var max = d.Center + d.Size * 0.5f;
        switch (d.Kind)
        {
            case RoofDetailKind.Parapet:
                var trim = city.Buildings[d.Building].Trim;
                w.Box(min, max, trim, trim * 0.9f, 2f);
                break;
            case RoofDetailKind.AcUnit:
                var ac = Shade(new Color(0.72f, 0.73f, 0.75f), (int)(d.Center.X * 10 + d.Center.Z), 0.08f);
                w.Box(min, max, ac, ac * 0.85f, 1f);
                break;
            case RoofDetailKind.Antenna:
                w.Box(min, max, new Color(0.2f, 0.2f, 0.22f), new Color(0.2f, 0.2f, 0.22f), 1f);
                w.Box(new Vector3(d.Center.X - 0.25f, max.Y, d.Center.Z - 0.25f), new Vector3(d.Center.X + 0.25f, max.Y + 0.4f, d.Center.Z + 0.25f),
                    new Color(0.8f, 0.1f, 0.1f), new Color(0.8f, 0.1f, 0.1f), 1f);
                break;
            case RoofDetailKind.WaterTank:
                float r = d.Size.X * 0.5f, stand = 1f, h = d.Size.Y - stand;
                var legs = new Color(0.24f, 0.24f, 0.25f);
                w.Box(new Vector3(d.Center.X - r * 0.7f, min.Y, d.Center.Z - r * 0.7f), new Vector3(d.Center.X + r * 0.7f, min.Y + stand, d.Center.Z + r * 0.7f), legs, legs, 1f);
                var wood = Shade(new Color(0.52f, 0.38f, 0.26f), (int)d.Center.X, 0.1f);
                w.Append(Mesh.Cylinder(r, h, 12), Matrix4x4.CreateTranslation(d.Center.X, min.Y + stand + h * 0.5f, d.Center.Z), wood);
                w.Append(Mesh.Cone(r * 1.05f, 0.8f, 12), Matrix4x4.CreateTranslation(d.Center.X, max.Y + 0.4f, d.Center.Z), legs);
                break;
        }
    }

    static readonly Mesh Pole = Mesh.Cylinder(0.09f, 1f, 6);
    static readonly Mesh Trunk = Mesh.Cylinder(1f, 1f, 6);
    static readonly Mesh Canopy = Mesh.Sphere(1f, 8, 6);

    static void BuildLamp(StreetLamp l, CityMeshWriter w, CityMeshWriter glow)
    {
        w.Append(Pole, Matrix4x4.CreateScale(1f, l.Height, 1f) * Matrix4x4.CreateTranslation(l.Base + new Vector3(0, l.Height * 0.5f, 0)), PoleGrey);
        var top = l.Base + new Vector3(0, l.Height, 0);
        var d = l.ArmDirection;
        var end = top + d * 1.3f;
        var side = new Vector3(d.Z, 0, -d.X) * 0.05f;
        var a = Vector3.Min(Vector3.Min(top - side, end + side), Vector3.Min(top + side, end - side));
        var bmax = Vector3.Max(Vector3.Max(top - side, end + side), Vector3.Max(top + side, end - side));
        w.Box(a - new Vector3(0, 0.05f, 0), bmax + new Vector3(0, 0.05f, 0), PoleGrey, PoleGrey, 1f);
        var head = end - new Vector3(0, 0.12f, 0);
        var hs = new Vector3(MathF.Abs(d.X) * 0.25f + MathF.Abs(d.Z) * 0.14f + 0.01f, 0.06f, MathF.Abs(d.Z) * 0.25f + MathF.Abs(d.X) * 0.14f + 0.01f);
        w.Box(head - hs + new Vector3(0, 0.06f, 0), head + hs + new Vector3(0, 0.1f, 0), PoleGrey, PoleGrey, 1f);
        glow.Box(head - hs, new Vector3(head.X + hs.X, head.Y, head.Z + hs.Z), LampLight, LampLight, 1f, bottom: true);
    }

    static void BuildTree(CityTree t, CityMeshWriter w)
    {
        w.Append(Trunk, Matrix4x4.CreateScale(t.TrunkRadius, t.TrunkHeight + 0.5f, t.TrunkRadius) * Matrix4x4.CreateTranslation(t.Base + new Vector3(0, (t.TrunkHeight + 0.5f) * 0.5f, 0)), Bark);
        var c = t.Base + new Vector3(0, t.TrunkHeight + t.CanopyRadius * 0.6f, 0);
        w.Append(Canopy, Matrix4x4.CreateScale(t.CanopyRadius, t.CanopyRadius * 0.85f, t.CanopyRadius) * Matrix4x4.CreateTranslation(c), t.Canopy);
        if (t.CanopyRadius > 2.2f)
        {
            float r = t.CanopyRadius * 0.6f;
            var off = new Vector3(t.CanopyRadius * 0.45f, t.CanopyRadius * 0.45f, -t.CanopyRadius * 0.2f);
            w.Append(Canopy, Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(c + off), t.Canopy * 1.1f);
        }
    }

    static void BuildFountain(Fountain f, CityMeshWriter w)
    {
        var stone = new Color(0.78f, 0.76f, 0.72f);
        w.Append(Mesh.Cylinder(f.Radius, f.Height, 24), Matrix4x4.CreateTranslation(f.Base + new Vector3(0, f.Height * 0.5f, 0)), stone);
        w.Append(Mesh.Cylinder(f.Radius - 0.3f, 0.04f, 24), Matrix4x4.CreateTranslation(f.Base + new Vector3(0, f.Height + 0.03f, 0)), new Color(0.32f, 0.52f, 0.66f));
        w.Append(Mesh.Cylinder(0.3f, 2.2f, 10), Matrix4x4.CreateTranslation(f.Base + new Vector3(0, 1.1f, 0)), stone);
        w.Append(Mesh.Cylinder(1.1f, 0.3f, 16), Matrix4x4.CreateTranslation(f.Base + new Vector3(0, 2.2f, 0)), stone);
    }
}
