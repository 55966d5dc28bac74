using System.Numerics;
using Hookline.Kits.ThirdPerson;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;
using Hookline.Game.Content.Characters;
using Hookline.Game.Content.City;
using Hookline.Game.Level;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Content.HookTest;

/// <summary>
/// "HookTest": the city with the chosen character on a street, a tall facade 20 to 40 m straight ahead so that
/// E hooks it at once, a climbable slab on the same facade beside the aim point, a parked car ahead to the right
/// for the car yank, and behind the character a corner with the simple rope capsule and two check points that
/// light their lamps.
/// </summary>
public static class HookTestScene
{
    public const string Name = "HookTest";
    /// <summary>The city is always the same one, so the site and every screenshot are too.</summary>
    public const int CitySeed = 11;

    static readonly Color Ivy = Color.Hex("#3a6e2c");

    public static void Register(GameHost host) => host.Scenes.Register(Name, Build);

    public static void Build(SceneArgs args)
    {
        var city = CityBuilder.Build(CityGenerator.Generate(CitySeed), new CityBuildOptions { BakeNavMesh = false });
        // The rest needs ray casts against the city, which only sees its colliders once the scene's objects are
        // awake: the director finishes the scene from its own Awake, the last of the batch.
        var director = new GameObject("HookTest Director").AddComponent<HookTestDirector>();
        director.city = city;
        director.characterIndex = GameSceneArgs.Of(args).CharacterOr(0);
    }

    /// <summary>Everything but the city: the site, the character, camera and HUD, the slab, the car and the corner.</summary>
    internal static void Populate(HookTestDirector director)
    {
        var city = director.city!;
        var site = HookTestSite.Find(city.Layout, GameLayers.HookMask);
        if (site is null)
        {
            Log.Warning("HookTest: no street faces a tall building in this city; using the first spawn point");
            var sp = city.SpawnPoints[0];
            site = Fallback(sp.position, sp.eulerAngles.Y);
        }

        var character = CharacterBuilder.Create(director.characterIndex, site.Feet, site.Yaw);
        character.AddComponent<PlayerTrace>();
        var hook = character.GetComponent<Quenby_GrapplingHook>()!;

        var camObject = new GameObject("Main Camera") { tag = GameTags.MainCamera };
        var camera = camObject.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = CityBuilder.CameraFarPlane;
        var follow = camObject.AddComponent<ThirdPersonCamera>();
        follow.target = character.transform;
        follow.height = HookTestSite.CameraHeight;
        follow.distance = HookTestSite.CameraDistance;
        follow.shoulderOffset = HookTestSite.CameraShoulder;
        follow.yaw = site.Yaw;
        follow.pitch = site.CameraPitch;
        var (camPos, camFwd) = HookTestSite.CameraRay(site.Feet, site.Yaw, site.CameraPitch);
        camObject.transform.SetPositionAndRotation(camPos, Quat.LookRotation(camFwd));

        var hud = HookTestHud.Build(character.GetComponent<ThirdPersonHealth>());
        hook.crossHair = hud.crossHair;
        hook.crossHairSpinningPart = hud.crossHairSpinningPart;

        BuildClimbSlab(city.Layout, site);
        director.site = site;
        director.character = character;
        director.car = BuildCar(site);
        director.capsule = BuildCorner(site);
        director.cameraFollow = follow;

        // Check the first throw before anyone presses E: the camera's centre ray must meet the facade.
        bool aimed = Physics.Raycast(camPos, camFwd, out var hit, hook.maxGrappleDistance, hook.layerMask);
        Log.Line(aimed
            ? $"HookTest: {Characters.Characters.Get(director.characterIndex).name} faces building {site.Building} ({site.RoofHeight:0} m tall); the hook point is {site.FaceDistance:0.0} m ahead on {hit.collider.name}"
            : "HookTest: the camera does not point at anything hookable");
    }

    static HookTestSite Fallback(Vector3 feet, float yaw)
    {
        var fwd = new Vector3(MathF.Sin(yaw * Mathf.Deg2Rad), 0f, MathF.Cos(yaw * Mathf.Deg2Rad));
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        return new HookTestSite
        {
            Feet = feet, Yaw = yaw, AimPoint = feet + fwd * 30f + Vector3.UnitY * 10f, FaceNormal = -fwd, Building = -1, RoofHeight = 0f,
            CameraPitch = -8f, ClimbSpot = feet + fwd * 30f + right * 7f, ClimbWidth = 5f, CarSpot = feet + fwd * 11f + right * 4f,
            CornerSpot = feet - fwd * 12f,
        };
    }

    /// <summary>An ivy-covered slab tagged "FreeClimb" in front of the facade, from the kerb to the roof.</summary>
    static void BuildClimbSlab(CityLayout layout, HookTestSite site)
    {
        var n = site.FaceNormal;
        float bottom = layout.Settings.SidewalkHeight;
        float height = MathF.Max(4f, site.RoofHeight - bottom);
        const float thick = 0.2f, gap = 0.05f;
        // The facade plane passes through the aim point.
        float along = Vector3.Dot(site.ClimbSpot - site.AimPoint, n);
        var center = site.ClimbSpot - n * along + n * (gap + thick * 0.5f);
        center.Y = bottom + height * 0.5f;
        bool onX = MathF.Abs(n.X) > 0.5f;
        var size = onX ? new Vector3(thick, height, site.ClimbWidth) : new Vector3(site.ClimbWidth, height, thick);

        var go = new GameObject("FreeClimb HookTest") { layer = GameLayers.Building, tag = GameTags.FreeClimb };
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box(size);
        // Leafy: a noise of dark and light greens, about two metres a tile.
        r.material = new Material(Color.white)
        {
            name = "Ivy",
            mainTexture = ProceduralTextures.Noise(Ivy * 0.6f, Ivy * 1.35f, 128, 12, 5),
            textureScale = new Vector2(MathF.Max(size.X, size.Z) / 2f, height / 2f),
        };
    }

    /// <summary>A parked car for the yank, parallel to the street.</summary>
    static GameObject BuildCar(HookTestSite site)
    {
        var size = new Vector3(1.9f, 1.45f, 4.4f);
        var go = new GameObject("HookTest Car") { layer = GameLayers.Vehicle, tag = GameTags.Vehicle };
        go.transform.position = site.CarSpot + Vector3.UnitY * (size.Y * 0.5f + 0.02f);
        go.transform.rotation = Quat.Euler(0f, site.Yaw, 0f);
        go.AddComponent<BoxCollider>().size = size;
        go.AddComponent<Rigidbody>().mass = 1200f;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = CityBuilder.CarMesh(size, Color.Hex("#d8452b"));
        r.material = new Material(Color.white) { name = "Car", vertexColors = true };
        return go;
    }

    /// <summary>
    /// The rope capsule's corner: a low platform on the ground layer, a pillar to shoot the rope at, the
    /// capsule itself (switched on with Tab) and two check points that light the lamps beside them.
    /// </summary>
    static GameObject BuildCorner(HookTestSite site)
    {
        var fwd = site.Forward;
        var right = site.Right;
        var c = site.CornerSpot;
        var facing = Quat.Euler(0f, site.Yaw, 0f);

        Solid("Rope Corner Platform", c + Vector3.UnitY * 0.1f, new Vector3(8f, 0.2f, 8f), facing, Color.Hex("#7d8590"), GameLayers.Ground);
        Solid("Rope Corner Pillar", c + fwd * 3.5f + Vector3.UnitY * 3f, new Vector3(0.8f, 6f, 0.8f), facing, Color.Hex("#c9b27a"), GameLayers.Props);

        var capsule = new GameObject("Rope Capsule") { tag = GameTags.Player };
        capsule.transform.SetPositionAndRotation(c - fwd * 1.5f + Vector3.UnitY * 1.25f, facing);
        var body = capsule.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.freezeRotation = true;
        body.drag = 4f;
        var col = capsule.AddComponent<CapsuleCollider>();
        col.radius = 0.35f;
        col.height = 1.8f;
        var look = capsule.AddComponent<MeshRenderer>();
        look.mesh = Mesh.Capsule(0.35f, 1.8f, 16, 4);
        look.material = new Material(Color.Hex("#3a8fd6")) { name = "RopeCapsule" };
        var visor = new GameObject("Visor", capsule.transform);
        visor.transform.localPosition = new Vector3(0f, 0.45f, 0.3f);
        var vr = visor.AddComponent<MeshRenderer>();
        vr.mesh = Mesh.Box(new Vector3(0.4f, 0.14f, 0.12f));
        vr.material = new Material(Color.Hex("#15171c"));

        var arm = new GameObject("arm", capsule.transform);
        arm.transform.localPosition = new Vector3(0.38f, 0.35f, 0.1f);
        var web = capsule.AddComponent<LineRenderer>();
        web.startWidth = web.endWidth = 0.06f;
        web.color = Color.Hex("#ff8a2a");
        var controller = capsule.AddComponent<PlayerController>();
        controller.arm = arm.transform;
        controller.web = web;
        controller.walkSpeed = 24f;
        controller.jumpHeight = 330f;
        controller.jumpGravity = 8f;
        controller.enabled = false; // Tab hands it the controls
        capsule.AddComponent<PlayerHealthManager>().playerHealth = 100;

        for (int i = 0; i < 2; i++)
        {
            float side = i == 0 ? -1f : 1f;
            var spot = c + right * (side * 6.5f);
            var lamp = BuildLamp($"Check Lamp {i + 1}", spot + fwd * 2.6f);
            var point = new GameObject($"CheckPoint {i + 1}");
            point.transform.SetPositionAndRotation(spot + Vector3.UnitY * 1.5f, facing);
            var box = point.AddComponent<BoxCollider>();
            box.size = new Vector3(3f, 3f, 3f);
            box.isTrigger = true;
            var plate = new GameObject("Mark", point.transform);
            plate.transform.localPosition = new Vector3(0f, -1.46f, 0f);
            var mark = plate.AddComponent<MeshRenderer>();
            mark.mesh = Mesh.Box(new Vector3(3f, 0.04f, 3f));
            mark.material = new Material(new Color(0.35f, 0.85f, 1f, 0.6f)) { name = "CheckPointMark", transparent = true, unlit = true };
            var check = point.AddComponent<CheckPoint>();
            check.onTriggerEnter.AddPersistentCall(lamp, nameof(Lamp.TurnOn));
        }
        return capsule;
    }

    static GameObject Solid(string name, Vector3 center, Vector3 size, Quaternion rotation, Color color, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetPositionAndRotation(center, rotation);
        go.AddComponent<BoxCollider>().size = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box(size);
        r.material = new Material(color);
        return go;
    }

    static Lamp BuildLamp(string name, Vector3 foot)
    {
        var go = new GameObject(name) { layer = GameLayers.Props };
        go.transform.position = foot;
        var post = new GameObject("Post", go.transform);
        post.transform.localPosition = new Vector3(0f, 1.6f, 0f);
        var pr = post.AddComponent<MeshRenderer>();
        pr.mesh = Mesh.Cylinder(0.08f, 3.2f, 8);
        pr.material = new Material(Color.Hex("#2a2d33"));
        var head = new GameObject("Head", go.transform);
        head.transform.localPosition = new Vector3(0f, 3.35f, 0f);
        var hr = head.AddComponent<MeshRenderer>();
        hr.mesh = Mesh.Sphere(0.3f, 12, 8);
        var lamp = go.AddComponent<Lamp>();
        lamp.head = hr;
        lamp.TurnOff();
        return lamp;
    }
}
