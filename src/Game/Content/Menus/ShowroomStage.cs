using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Game.Content.Characters;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Content.Menus;

/// <summary>Turns the stage slowly about its vertical axis, in real time so a paused clock does not stop it.</summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 14f;
    public float angle;

    protected override void Update()
    {
        angle = (angle + degreesPerSecond * Time.unscaledDeltaTime) % 360f;
        transform.localRotation = Quat.Euler(0f, angle, 0f);
    }
}

/// <summary>
/// The 3D stage the menus show their characters on: a lit turning pedestal in a dark hall, a night
/// city far behind, and one display model per character (all hidden; the screen shows one).
/// </summary>
public static class ShowroomStage
{
    public sealed record Built(GameObject[] models, Transform turntable, Camera camera);

    static readonly Color Hall = Color.Hex("#111722");

    /// <summary>
    /// Builds the stage at <paramref name="origin"/>, with its camera placed so the figure stands
    /// <paramref name="screenShift"/> metres right of the picture's centre (left when negative).
    /// Without <paramref name="pedestal"/> it is the hall and the city alone: a backdrop for a screen.
    /// </summary>
    public static Built Build(Vector3 origin, float screenShift = 0f, bool pedestal = true)
    {
        var root = new GameObject("ShowroomStage");
        root.transform.position = origin;

        RenderSettings.skyTopColor = Color.Hex("#070a10");
        RenderSettings.skyHorizonColor = Color.Hex("#1c2738");
        RenderSettings.skyGroundColor = Hall;
        RenderSettings.skySun = false;
        RenderSettings.fog = true;
        RenderSettings.fogColor = Color.Hex("#141c29");
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = 12f;
        RenderSettings.fogEndDistance = 52f;
        RenderSettings.ambientSkyColor = Color.Hex("#3a4a66");
        RenderSettings.ambientGroundColor = Color.Hex("#20180f");
        RenderSettings.groundOcclusion = 0.25f;
        RenderSettings.groundLevel = origin.Y;
        RenderSettings.shadowDistance = 20f;

        var sun = new GameObject("KeyLight", root.transform);
        sun.transform.rotation = Quat.Euler(48f, 28f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = Color.Hex("#ffe6c4");
        light.intensity = 1.15f;

        Solid("Floor", root.transform, Mesh.Plane(60, 60), new Vector3(0, 0, 8), Hall);
        var dot = ProceduralTextures.SoftDot(128, 0.1f);
        // A cool halo behind the figure, and the city.
        Glow("Halo", root.transform, Mesh.Quad(9f, 9f), new Vector3(0, 1.6f, 4f), Quat.Euler(0f, 180f, 0f), dot, Color.Hex("#4a6ea8").WithAlpha(0.45f));
        City(root.transform);

        var table = new GameObject("Turntable", root.transform);
        var models = new GameObject[pedestal ? Characters.Characters.Count : 0];
        if (pedestal) BuildPedestal(root.transform, table, dot, models);

        var camObject = new GameObject("Main Camera", root.transform) { tag = GameTags.MainCamera };
        var camera = camObject.AddComponent<Camera>();
        camera.fieldOfView = 30f;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 120f;
        camera.clearFlags = CameraClearFlags.Skybox;
        var eye = new Vector3(-screenShift, 1.9f, -8f);
        var look = new Vector3(-screenShift, 1.15f, 0f);
        camObject.transform.localPosition = eye;
        camObject.transform.rotation = Quat.LookRotation(Vector3.Normalize(look - eye), Vector3.UnitY);
        return new Built(models, table.transform, camera);
    }

    /// <summary>The turning pedestal with its glowing rim, the warm pool of light under it and the display models on it.</summary>
    static void BuildPedestal(Transform root, GameObject table, Texture2D dot, GameObject[] models)
    {
        table.AddComponent<Turntable>();
        Solid("Rim", root, Mesh.Cylinder(1.55f, 0.1f, 48), new Vector3(0, 0.05f, 0), Color.Hex("#b8650c"), emission: MenuPalette.Accent * 0.22f);
        Solid("Pedestal", table.transform, Mesh.Cylinder(1.45f, 0.22f, 48), new Vector3(0, 0.11f, 0), Color.Hex("#2a3447"));
        Solid("Top", table.transform, Mesh.Cylinder(1.3f, 0.02f, 48), new Vector3(0, 0.225f, 0), Color.Hex("#364259"));
        Glow("FloorGlow", root, Mesh.Plane(7f, 7f), new Vector3(0, 0.01f, 0), Quaternion.Identity, dot, MenuPalette.Accent.WithAlpha(0.28f));

        for (int i = 0; i < models.Length; i++)
        {
            var m = CharacterBuilder.DisplayTemplate(i).Instantiate(Vector3.Zero, Quaternion.Identity, table.transform, keepLocal: true);
            m.transform.localPosition = new Vector3(0, 0.235f, 0);
            m.transform.localRotation = Quat.Euler(0f, 180f, 0f); // facing the camera
            m.SetActive(false);
            models[i] = m;
        }
    }

    static GameObject Solid(string name, Transform parent, Mesh mesh, Vector3 at, Color colour, Color? emission = null, Texture2D? texture = null)
    {
        var g = new GameObject(name, parent);
        g.transform.localPosition = at;
        var r = g.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(colour) { name = name, emissionColor = emission ?? Color.black, mainTexture = texture };
        return g;
    }

    static void Glow(string name, Transform parent, Mesh mesh, Vector3 at, Quaternion turn, Texture2D dot, Color colour)
    {
        var g = new GameObject(name, parent);
        g.transform.localPosition = at;
        g.transform.localRotation = turn;
        var r = g.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.castShadows = false;
        r.material = new Material(colour) { name = name, mainTexture = dot, unlit = true, transparent = true, doubleSided = true };
    }

    /// <summary>Towers with lit windows far behind the stage, softened by the fog.</summary>
    static void City(Transform parent)
    {
        var facade = ProceduralTextures.WindowFacade(Color.Hex("#1a2230"), Color.Hex("#232d3e"), Color.Hex("#ffcf7a"), 4, 8, 32, 0.3f, 7);
        var rng = new Random(11);
        for (int i = 0; i < 22; i++)
        {
            float x = -34 + i * 3.3f + (float)rng.NextDouble() * 1.5f;
            float w = 2.2f + (float)rng.NextDouble() * 2.2f;
            float h = 8f + (float)rng.NextDouble() * 22f;
            float z = 30f + (float)rng.NextDouble() * 14f;
            var tower = Solid("Tower", parent, Mesh.Box(new Vector3(w, h, w), 0.25f), new Vector3(x, h / 2, z), Color.white,
                emission: Color.Hex("#ffcf7a") * 0.06f, texture: facade);
            tower.GetComponent<MeshRenderer>()!.castShadows = false;
        }
    }
}
