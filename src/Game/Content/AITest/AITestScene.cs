using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Navigation;
using Hookline.Engine.Rendering;
using Hookline.Game.AI;
using Hookline.Game.Content.Characters;
using Hookline.Game.Content.City;
using Hookline.Game.Content.Enemies;
using Hookline.Game.Level;
using Hookline.Kits.ThirdPerson;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Content.AITest;

/// <summary>One agent of the test squad: its template and the settings changed on the copy.</summary>
public sealed record SquadMember(string name, EnemyType type, BehaviourType behaviour, DetectionType detection, MovementType movement,
    float ahead, float right, bool fov = false, string? group = null);

/// <summary>
/// "AITest": the chosen character in the middle of a long street of the city with a squad around it: a
/// brawler and a gunman close ahead that go for it at once, a rifleman patrolling way-points, a coward
/// behind, a companion at its side (its shots hurt the gang as the player's do, never the player), an
/// independent rifleman, a straight-line patroller further down the
/// street and a gunman that needs to see it. The squad's kills show top right; F4 inspects an agent.
/// </summary>
public static class AITestScene
{
    public const string Name = "AITest";
    public const int CitySeed = 11;
    /// <summary>How far the street ahead must be clear for the squad and the straight-line patrol.</summary>
    public const float ClearAhead = 60f;

    public static readonly SquadMember[] Squad =
    {
        new("Brawler", EnemyType.MelleeAttack, BehaviourType.Aggresive, DetectionType.FirstDetected, MovementType.Navmesh, 8f, 0.8f),
        new("Gunman", EnemyType.PistolAttack, BehaviourType.Aggresive, DetectionType.Dynamic, MovementType.Navmesh, 10.5f, -2.5f),
        new("Patrol Rifleman", EnemyType.RifleAttack, BehaviourType.Aggresive, DetectionType.FirstDetected, MovementType.NavmeshWayPoints, 24f, 2f, group: "Rifle Route"),
        new("Coward", EnemyType.MelleeAttack, BehaviourType.Coward, DetectionType.FirstDetected, MovementType.Navmesh, -9f, 2f),
        new("Companion", EnemyType.PistolAttack, BehaviourType.Companion, DetectionType.Dynamic, MovementType.Navmesh, 1f, -2.5f),
        new("Loner", EnemyType.RifleAttack, BehaviourType.Indepandent, DetectionType.Dynamic, MovementType.Navmesh, 21f, -3.5f),
        new("Street Patrol", EnemyType.MelleeAttack, BehaviourType.Aggresive, DetectionType.FirstDetected, MovementType.WayPoints, 44f, 0f, group: "Street Route"),
        new("Lookout", EnemyType.PistolAttack, BehaviourType.Aggresive, DetectionType.FirstDetected, MovementType.Navmesh, 26f, 3f, fov: true),
    };

    public static void Register(GameHost host) => host.Scenes.Register(Name, Build);

    public static void Build(SceneArgs args)
    {
        var city = CityBuilder.Build(CityGenerator.Generate(CitySeed), new CityBuildOptions());
        var director = new GameObject("AITest Director").AddComponent<AITestDirector>();
        director.city = city;
        director.characterIndex = GameSceneArgs.Of(args).CharacterOr(0);
    }

    /// <summary>A point in the middle of a street, facing along it, with <see cref="ClearAhead"/> metres of open mesh ahead.</summary>
    public static (Vector3 feet, float yaw) FindSite(CityLayout layout, NavMesh mesh)
    {
        var centre = layout.Grid.Center();
        (Vector3, float)? best = null;
        float bestDistance = float.MaxValue;
        foreach (var street in layout.Streets)
        {
            bool alongX = street.Axis == StreetAxis.AlongX;
            foreach (float sign in new[] { 1f, -1f })
            {
                float yaw = alongX ? (sign > 0 ? 90f : 270f) : (sign > 0 ? 0f : 180f);
                var fwd = Forward(yaw);
                // Start a quarter of the way in, so most of the street lies ahead.
                var mid = street.Area.Center();
                float half = (alongX ? street.Area.Width : street.Area.Depth) * 0.5f;
                var start = mid - fwd * half * 0.5f;
                if (!mesh.SamplePosition(start, out var hit, 2f)) continue;
                if (mesh.Raycast(hit.position, hit.position + fwd * ClearAhead, out _)) continue;
                float d = Vector3.Distance(hit.position, centre);
                if (d < bestDistance) { bestDistance = d; best = (hit.position, yaw); }
            }
        }
        if (best is { } b) return b;
        var sp = layout.SpawnPoints[0];
        return (sp.Position, sp.YawDegrees);
    }

    public static Vector3 Forward(float yaw) => new(MathF.Sin(yaw * Mathf.Deg2Rad), 0f, MathF.Cos(yaw * Mathf.Deg2Rad));

    internal static void Populate(AITestDirector director)
    {
        var city = director.city!;
        var mesh = city.NavMesh ?? NavMesh.Active!;
        var (feet, yaw) = FindSite(city.Layout, mesh);
        var fwd = Forward(yaw);
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        Vector3 Spot(float ahead, float side)
        {
            var p = feet + fwd * ahead + right * side;
            return mesh.SamplePosition(p, out var hit, 4f) ? hit.position : p;
        }

        int index = director.characterIndex;
        var character = CharacterBuilder.Create(index, feet, yaw);
        character.AddComponent<PlayerTrace>();
        var hook = character.GetComponent<Quenby_GrapplingHook>();

        var controller = director.gameObject.AddComponent<AITestController>();
        controller.Watch(character.GetComponent<ThirdPersonHealth>()!);
        director.gameObject.AddComponent<EnemiesTrace>();
        director.gameObject.AddComponent<KillsTrace>().controller = controller;
        director.gameObject.AddComponent<HitsTrace>().controller = controller;

        var groups = new Dictionary<string, GameObject>
        {
            ["Rifle Route"] = Route("Rifle Route", new[] { Spot(22f, 3f), Spot(30f, -3f), Spot(34f, 3f), Spot(25f, -2f) }),
            ["Street Route"] = Route("Street Route", new[] { Spot(40f, 0f), Spot(56f, 0f) }),
        };

        foreach (var m in Squad)
        {
            var at = Spot(m.ahead, m.right);
            var agent = EnemyTemplates.For(m.type).Instantiate(at, Quat.Euler(0f, yaw + 180f, 0f));
            agent.name = m.name;
            var ai = agent.GetComponent<AIManager>()!;
            var b = ai.basicProps;
            b.behaviourType = m.behaviour;
            b.BehaviourInfoChanged();
            b.movementType = m.movement;
            b.MovementTypeChanged();
            if (m.group is not null) b.waypointsGroup = groups[m.group];
            ai.detectionProps.detectionType = m.detection;
            ai.detectionProps.isFOV = m.fov;
            if (m.behaviour == BehaviourType.Companion)
            {
                // On the player's side: the player's shots pass it by, and it shoots the gang down for the player.
                agent.tag = Tags.npcTag;
                b.conpanionTarget = character;
                ai.detectionProps.enemyTags = new List<string> { Tags.aiTag };
            }
            else controller.totalEnemies++;
        }

        var camObject = new GameObject("Main Camera") { tag = GameTags.MainCamera };
        var camera = camObject.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = CityBuilder.CameraFarPlane;
        var follow = camObject.AddComponent<ThirdPersonCamera>();
        follow.target = character.transform;
        follow.yaw = yaw;
        follow.pitch = 10f;
        var rot = Quat.Euler(10f, yaw, 0f);
        camObject.transform.SetPositionAndRotation(feet + Vector3.UnitY * follow.height + Vector3.Transform(new Vector3(follow.shoulderOffset, 0f, -follow.distance), rot), rot);

        var hud = AITestHud.Build(character.GetComponent<ThirdPersonHealth>(), controller);
        if (hook is not null)
        {
            hook.crossHair = hud.crossHair;
            hook.crossHairSpinningPart = hud.crossHairSpinningPart;
        }
        director.gameObject.AddComponent<AgentDebugPanel>();
        director.character = character;
        director.controller = controller;
        Log.Line($"AITest: {Hookline.Game.Content.Characters.Characters.Get(index).name} stands at ({feet.X:0.0}, {feet.Z:0.0}) facing {yaw:0} with {Squad.Length} agents around");
    }

    static GameObject Route(string name, Vector3[] points)
    {
        var g = new GameObject(name);
        for (int i = 0; i < points.Length; i++) new GameObject($"Point {i + 1}", g.transform).transform.position = points[i];
        return g;
    }
}

/// <summary>Finishes the AI test once the city is awake (its mesh and colliders exist).</summary>
public sealed class AITestDirector : Behaviour
{
    public CityScene? city;
    /// <summary>The character the scene plays.</summary>
    public int characterIndex;
    public GameObject? character;
    public AITestController? controller;

    protected override void Awake()
    {
        city ??= CityScene.Current;
        if (city is not null && character is null) AITestScene.Populate(this);
    }
}
