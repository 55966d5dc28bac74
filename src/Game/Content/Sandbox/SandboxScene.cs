using System.Numerics;
using Hookline.Engine.UI;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Game.Content.City;

namespace Hookline.Game.Content.Sandbox;

/// <summary>
/// "Sandbox": the lit city with a free-flying camera, crates to throw (C) and a debug view of the colliders
/// and the navigation mesh (F3 or G; left click plans a path there).
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    public const string HelpText =
        "SANDBOX\n" +
        "WASD / left stick: fly    Q E / Ctrl Space: down, up    Shift: fast\n" +
        "Right mouse held: look    C: throw a crate\n" +
        "F3 or G: colliders and nav mesh    left click (debug view): path to the point";

    public static void Register(GameHost host) => host.Scenes.Register(Name, Build);

    /// <summary>The city of <see cref="GameSceneArgs.CitySeed"/>, built with <see cref="GameSceneArgs.CityBuild"/>.</summary>
    public static void Build(SceneArgs args)
    {
        var a = GameSceneArgs.Of(args);
        var city = CityBuilder.Build(CityGenerator.Generate(a.CitySeed), a.CityBuild);
        var layout = city.Layout;

        var cam = new GameObject("Sandbox Camera");
        var camera = cam.AddComponent<Camera>();
        camera.farClipPlane = CityBuilder.CameraFarPlane;
        camera.fieldOfView = 60f;
        var fly = cam.AddComponent<FlyCamera>();
        cam.AddComponent<CrateDropper>();
        cam.AddComponent<CityDebugView>();
        cam.AddComponent<DrawCallTrace>();

        // Start above a crossing near a corner of the grid, looking over the city towards its centre.
        var g = layout.Grid;
        var street = layout.Streets.First(s => s.Axis == StreetAxis.AlongZ && s.Index == 1);
        var across = layout.Streets.First(s => s.Axis == StreetAxis.AlongX);
        cam.transform.position = new Vector3(street.Area.CenterX, 38f, across.Area.CenterZ);
        fly.LookAt(new Vector3(g.CenterX + g.Width * 0.15f, 0f, g.CenterZ + g.Depth * 0.1f));

        var canvas = UIFactory.CreateCanvas("Sandbox HUD", 10);
        var help = UIFactory.CreateText("Help", canvas.transform, HelpText, 24, new Color(1f, 1f, 1f, 0.92f), TextAnchor.UpperLeft);
        help.rectTransform.Place(new Vector2(0f, 0f), new Vector2(24f, 20f), new Vector2(1100f, 150f));
    }
}
