using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Rendering;
using Hookline.Engine.UI;
using Hookline.Game.Content.Characters;
using Hookline.Game.Content.City;
using Hookline.Game.Content.Enemies;
using Hookline.Game.Content.Vehicles;
using Hookline.Game.Level;
using Hookline.Game.Menus;
using Hookline.Game.Session;
using Hookline.Kits.Minimap;
using Hookline.Kits.ThirdPerson;
using Hookline.Game.Vocabulary;
using Scene = Hookline.Game.Session.Scene;

namespace Hookline.Game.Content.GamePlay;

/// <summary>
/// "GamePlay": the city, its spawn points, the level controller with the enemy, character and car
/// templates, the two cameras, the minimap, the HUD and panels, and on the first level the instruction
/// and the tutorial overlay. A direct start reads (or creates) the save file first, as the menus would.
/// </summary>
public static class GamePlayScene
{
    /// <summary>
    /// Taken from the enum member with nameof, so renaming that member also changes the scene's
    /// name.
    /// </summary>
    public const string Name = nameof(Scene.GamePlay);
    /// <summary>The game's one city: every level plays in the same streets.</summary>
    public const int CitySeed = 11;

    /// <summary>Starts the level's city on a worker thread, for a scene load that is coming (the window opening, the menus).</summary>
    public static void Prepare() => CityPrebuild.Current.Start(CitySeed, new CityBuildOptions(), meshes: true);

    public static void Build(SceneArgs sceneArgs)
    {
        var args = GameSceneArgs.Of(sceneArgs);
        SaveStartup.Initialize();
        GamePlayLaunch.Current.HandOver(args, GameManager.Instance);

        var options = new CityBuildOptions();
        var city = CityBuilder.Build(CityPrebuild.Current.Take(CitySeed, options), options);
        // the next level, a retry or the way back from the menus builds the same city again; its meshes are made
        // then, in place, rather than held (~4 MB) through the whole level
        CityPrebuild.Current.Start(CitySeed, options);
        var controllerObject = new GameObject("GamePlayController");
        var c = controllerObject.AddComponent<GamePlayController>();
        c.Env = city.gameObject;
        c.players = Enumerable.Range(0, Characters.Characters.Count).Select(CharacterBuilder.Template).ToArray();
        c.meleeEnemyPrefab = EnemyTemplates.Melee;
        c.pistolEnemyPrefab = EnemyTemplates.Pistol;
        c.rifleEnemyPrefab = EnemyTemplates.Rifle;
        c.EnemySpawnPoints = city.SpawnPoints.ToList();
        c.delayForGameWin = 1f;
        c.delayForGameFail = 1.5f;
        c.playableLevels = SaveData.PlayableLevels;
        c.levelsInfo = LevelInfo.Defaults(SaveData.PlayableLevels);
        c.PlayerVehicles = CarTemplates.All.ToArray();
        c.carClearanceMask = (1 << GameLayers.Building) | (1 << GameLayers.Props) | (1 << GameLayers.Vehicle);

        c.playArea = BuildPlayArea(controllerObject, city.Layout);
        BuildCameras(c);
        var hud = GamePlayHud.Build(c, c.PlayerVehicles.Length);
        var guard = controllerObject.AddComponent<PlayAreaGuard>();
        guard.controller = c;
        guard.area = c.playArea;
        guard.fade = BuildFade();
        BuildMiniMap(c, hud.topBar!.transform);
        controllerObject.AddComponent<LevelTrace>().controller = c;
        controllerObject.AddComponent<CoinsTrace>();
        controllerObject.AddComponent<EnemiesTrace>();
        var keys = controllerObject.AddComponent<GamePlayKeys>();
        keys.controller = c;
        keys.callButton = GameObject.Find("StartBtn")?.GetComponent<Button>();
        controllerObject.AddComponent<LevelActors>().controller = c;
        BuildFpsDisplay();
        if (GameManager.Instance.currentLevel == 0) FirstLevelHelp.Build(c);
        LevelFocus.Attach(c);
        if (args.Bot)
        {
            var bot = controllerObject.AddComponent<Hookline.Game.Bot.BotPlayer>();
            bot.controller = c;
            bot.career = args.Career;
            controllerObject.AddComponent<Hookline.Game.Bot.BotTrace>().bot = bot;
        }
    }

    /// <summary>The city with its edge ring, and a street point every few metres along the middle of each street.</summary>
    static PlayArea BuildPlayArea(GameObject on, CityLayout layout)
    {
        var area = on.AddComponent<PlayArea>();
        var b = layout.Bounds;
        area.SetBounds(b.MinX, b.MinZ, b.MaxX, b.MaxZ);
        const float step = 6f;
        foreach (var s in layout.Streets)
        {
            var a = s.Area;
            bool alongX = s.Axis == StreetAxis.AlongX;
            area.streets.Add(new PlayArea.StreetLine(alongX, alongX ? a.CenterZ : a.CenterX));
            float from = alongX ? a.MinX : a.MinZ, to = alongX ? a.MaxX : a.MaxZ;
            for (float t = from + step * 0.5f; t < to; t += step)
            {
                float x = alongX ? t : a.CenterX, z = alongX ? a.CenterZ : t;
                if (layout.IsOnRoad(x, z) && layout.PartAt(x, z, 1f) < 0) area.streetPoints.Add(new Vector3(x, 0f, z));
            }
        }
        return area;
    }

    /// <summary>Black over everything but the loading panel, shown while a lost character is brought back.</summary>
    static Image BuildFade()
    {
        var canvas = UIFactory.CreateCanvas("Fade", GamePlayHud.LoadingOrder - 1);
        var fade = UIFactory.CreateImage("FadeOut", canvas.transform, new Color(0f, 0f, 0f, 0f));
        fade.rectTransform.Stretch(0f, 0f, 0f, 0f);
        fade.raycastTarget = false;
        fade.gameObject.SetActive(false);
        return fade;
    }

    static void BuildCameras(GamePlayController c)
    {
        var camObject = new GameObject("Main Camera") { tag = GameTags.MainCamera };
        var camera = camObject.AddComponent<Camera>();
        camera.fieldOfView = GameSettings.Current.fieldOfView;
        camera.farClipPlane = CityBuilder.CameraFarPlane;
        camObject.AddComponent<ThirdPersonCamera>().pitch = 10f;
        c.thirdPersonCamera = camObject;

        var carCam = new GameObject("Vehicle Camera");
        var view = carCam.AddComponent<Camera>();
        view.fieldOfView = GameSettings.Current.fieldOfView + 5f; // a little wider at the wheel
        view.farClipPlane = CityBuilder.CameraFarPlane;
        carCam.tag = GameTags.MainCamera; // the one drawing while it is active
        carCam.AddComponent<Hookline.Kits.Vehicles.CarCamera>();
        carCam.SetActive(false);
        c.VehicleCamera = carCam;
    }

    /// <summary>Top right, under the pause button: the map's texture in a frame.</summary>
    static void BuildMiniMap(GamePlayController c, Transform hud)
    {
        var mapObject = new GameObject("MiniMap");
        var map = mapObject.AddComponent<MiniMap>();
        map.markerLayer = GameLayers.MiniMap;
        // The city and the cars; people show as their marks only. Walls are edge-on from straight above.
        map.drawnLayers = ~((1 << GameLayers.Player) | (1 << GameLayers.Enemy) | (1 << GameLayers.Projectile) | (1 << GameLayers.Facade));
        map.staticLayers = 1 << GameLayers.Cityscape; // drawn once into the map's picture, not every frame
        map.target = c.thirdPersonCamera!.transform;
        c._miniMap = map;
        map.HideMarkersFromOtherCameras();

        var frame = UIFactory.CreateImage("MiniMapFrame", hud, new Color(0f, 0f, 0f, 0.6f));
        frame.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-32f, GamePlayHud.TopInset + 114f), new Vector2(300f, 300f));
        var picture = UIFactory.CreateImage("MiniMapView", frame.transform, Color.white, Sprite.Create(map.Texture));
        picture.rectTransform.Stretch(6f, 6f, 6f, 6f);
        // Drawn as a shape: the font need not have a triangle.
        var ahead = UIFactory.CreateImage("Ahead", frame.transform, new Color(1f, 1f, 1f, 0.7f), Sprite.Create(AheadMark()));
        ahead.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(22f, 18f), new Vector2(0.5f, 0f));
    }

    /// <summary>A white triangle pointing up, edges smoothed over a pixel.</summary>
    static Texture2D AheadMark()
    {
        const int w = 44, h = 36;
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Row 0 is the top: the tip is there, the base at the bottom.
                float half = (y + 0.5f) / h * (w * 0.5f);
                float a = Mathf.Clamp01(half - MathF.Abs(x + 0.5f - w * 0.5f) + 0.5f);
                px[y * w + x] = new Color(1f, 1f, 1f, a);
            }
        var t = Texture2D.FromPixels(w, h, px);
        t.wrapMode = TextureWrapMode.Clamp;
        return t;
    }

    /// <summary>Bottom left, hidden until F1.</summary>
    static void BuildFpsDisplay()
    {
        var canvas = UIFactory.CreateCanvas("FPS", GamePlayHud.LoadingOrder + 1);
        var label = UIFactory.CreateText("FPSDisplay", canvas.transform, "", 24, Color.Hex("#9cff9c"), TextAnchor.MiddleLeft);
        label.rectTransform.Place(new Vector2(0f, 1f), new Vector2(20f, -16f), new Vector2(360f, 34f));
        label.gameObject.AddComponent<FPSDisplay>().fpsText = label;
        label.gameObject.SetActive(false);
        // Sits on the canvas, which stays active. On the label it would be switched off together
        // with it, and F1 could not bring the display back.
        canvas.gameObject.AddComponent<FpsToggle>().display = label.gameObject;
    }
}

/// <summary>F1 shows and hides the frame-rate display.</summary>
public sealed class FpsToggle : Behaviour
{
    public GameObject? display;
    public KeyCode key = KeyCode.F1;

    protected override void Update()
    {
        // GetKeyDown reports only the press itself, so holding the key flips the display once.
        if (Input.GetKeyDown(key) && display.Alive()) display!.SetActive(!display.activeSelf);
    }
}
