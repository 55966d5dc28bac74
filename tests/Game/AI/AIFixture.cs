using System.Numerics;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Engine.Navigation;
using Hookline.Engine.Physics;
using Hookline.Game.AI;
using Hookline.Game.Content.Enemies;
using Hookline.Kits.Characters;
using Hookline.Kits.ThirdPerson;

namespace Hookline.Tests.Game.AI;

/// <summary>Counts what the agents report, as the level controller would.</summary>
sealed class LevelSpy : Behaviour, ILevelController
{
    public int kills, completions;
    public void KillEnemyCount() => kills++;
    public void OnGameComplete() => completions++;
}

/// <summary>
/// Small scenes for the agent tests: flat ground with a navigation mesh, a player and agents.
/// </summary>
sealed class AIFixture : IDisposable
{
    public const int EnemyLayer = 10;
    public readonly GameHost host;
    readonly NavMesh? saved = NavMesh.Active;

    public AIFixture(float half = 30f, params NavMeshSource[] obstacles)
    {
        Hookline.Tests.GameState.Reset();
        host = TestHost.Create();
        var sources = new List<NavMeshSource> { NavMeshSource.Ground(-half, -half, half, half) };
        sources.AddRange(obstacles);
        NavMesh.Active = NavMeshBuilder.Bake(new NavMeshBuildSettings(), sources);
    }

    public void Dispose()
    {
        NavMesh.Active = saved;
        host.Dispose();
    }

    /// <summary>A standing player: tagged "Player", a body that does not fall, the kit's health and controller (switched off).</summary>
    public static GameObject Player(Vector3 at, float health = 100f)
    {
        var p = new GameObject("Player") { tag = Tags.playerTag, layer = 8 };
        p.transform.position = at;
        p.AddComponent<Rigidbody>().isKinematic = true;
        var c = p.AddComponent<CapsuleCollider>();
        c.height = 1.8f;
        c.radius = 0.35f;
        c.center = new Vector3(0f, 0.9f, 0f);
        p.AddComponent<ThirdPersonHealth>().maxHealth = health;
        p.AddComponent<ThirdPersonController>().enabled = false;
        return p;
    }

    /// <summary>A plain solid box (a wall), static.</summary>
    public static GameObject Wall(Vector3 center, Vector3 size, string tag = "Untagged")
    {
        var w = new GameObject("Wall") { tag = tag, layer = 13 };
        w.transform.position = center;
        w.AddComponent<BoxCollider>().size = size;
        return w;
    }

    /// <summary>An agent tagged "AI" reacting to "Player", configured before it starts.</summary>
    public static AIManager Agent(Vector3 at, Action<AIManager>? setup = null, float yaw = 0f, HumanoidAttackStyle style = HumanoidAttackStyle.Melee)
    {
        var g = new GameObject("Agent") { tag = Tags.aiTag, layer = EnemyLayer };
        g.transform.SetPositionAndRotation(at, Quat.Euler(0f, yaw, 0f));
        g.AddComponent<Rigidbody>().isKinematic = true;
        var c = g.AddComponent<CapsuleCollider>();
        c.height = 1.8f;
        c.radius = 0.35f;
        c.center = new Vector3(0f, 0.9f, 0f);
        g.AddComponent<Animator>().runtimeAnimatorController = EnemyAnimator.Create(style);
        var ai = g.AddComponent<AIManager>();
        ai.detectionProps.enemyTags.Add(Tags.playerTag);
        setup?.Invoke(ai);
        return ai;
    }

    /// <summary>A bullet template: a small solid sphere on a body without gravity.</summary>
    public static Template Bullet() => new("Bullet", () =>
    {
        var b = new GameObject("Bullet") { layer = 12 };
        var rb = b.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = 0.02f;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        b.AddComponent<SphereCollider>().radius = 0.05f;
        b.AddComponent<BulletManager>();
        return b;
    });

    /// <summary>A shooting agent with <paramref name="muzzles"/> muzzle points on its chest, all pointing ahead.</summary>
    public static AIManager Shooter(Vector3 at, int pool, int muzzles, float force = 40f, Action<AIManager>? setup = null, float yaw = 0f) =>
        Agent(at, ai =>
        {
            var w = ai.basicProps.weaponProperties;
            ai.basicProps.canShoot = true;
            w.myBullet = Bullet();
            w.spawnBullets = pool;
            w.bulletForce = force;
            var points = new Transform?[muzzles];
            for (int i = 0; i < muzzles; i++)
            {
                var m = new GameObject($"Muzzle {i}", ai.transform);
                m.transform.localPosition = new Vector3(0.15f * i, 1.3f, 0.6f);
                points[i] = m.transform;
            }
            w.bulletPoints = points;
            setup?.Invoke(ai);
        }, yaw, HumanoidAttackStyle.Pistol);

    public static string State(AIManager ai) => ai.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).name;
}
