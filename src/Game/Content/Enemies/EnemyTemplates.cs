using System.Numerics;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Engine.Navigation;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;
using Hookline.Game.AI;
using Hookline.Kits.Characters;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Content.Enemies;

/// <summary>
/// The three enemy templates: a heavy melee brawler with a pipe, a lean pistol gunman and a helmeted
/// rifleman. All wear the gang's charcoal and red, tagged "AI", and go for "Player". The level (or a test
/// scene) copies them and may change behaviour, detection and movement on the copy before it starts.
/// </summary>
public static class EnemyTemplates
{
    /// <summary>
    /// The player's guns hit far and the player opens fire from about 22 m: an agent that is shot at has,
    /// at this radius, almost always noticed the shooter already, so a shot agent fights back.
    /// </summary>
    public const float DetectionRange = 28f;
    public const float MeleeReach = 2f;
    /// <summary>Where a pistol gunman stops to shoot.</summary>
    public const float GunRange = 20f;
    /// <summary>A rifleman shoots from further off, near the player's own range.</summary>
    public const float RifleRange = 25f;
    /// <summary>
    /// Health: the player's gun deals about 130 a second, so under steady fire a gunman lasts over a
    /// second, time for its wind-up and a shot, and a brawler nearly three, enough to close from eight
    /// metres and swing once.
    /// </summary>
    public const int MeleeHealth = 360, PistolHealth = 160, RifleHealth = 200;
    public const int PoolSize = 6;
    public const float BulletSpeed = 80f;
    public const float AgentRadius = 0.4f;

    static readonly Color GangRed = Color.Hex("#c8232c");
    static readonly Color Glint = Color.Hex("#fff2b0");
    static readonly Color MuzzleGlow = Color.Hex("#ff7a2e");
    /// <summary>
    /// Full size of the light an attack shows as it winds up: about ten pixels across at 30 m in the
    /// game's 60 degree view on a 1080-line screen.
    /// </summary>
    public const float TellRadius = 0.16f;

    public static Template Melee { get; } = new("Enemy Melee", () => Build(EnemyType.MelleeAttack));
    public static Template Pistol { get; } = new("Enemy Pistol", () => Build(EnemyType.PistolAttack));
    public static Template Rifle { get; } = new("Enemy Rifle", () => Build(EnemyType.RifleAttack));

    /// <summary>
    /// A type that is neither pistol nor rifle gets the brawler, the same fallback as in Look,
    /// Style and EnemyIdentity.KindName.
    /// </summary>
    public static Template For(EnemyType type) => type switch
    {
        EnemyType.PistolAttack => Pistol,
        EnemyType.RifleAttack => Rifle,
        _ => Melee,
    };

    /// <summary>The look of each kind: every one stands out from the player's characters by its build and the red.</summary>
    public static RigLook Look(EnemyType type) => type switch
    {
        EnemyType.PistolAttack => new RigLook
        {
            skin = Color.Hex("#b98462"), shirt = Color.Hex("#3b3e45"), trousers = Color.Hex("#6e1b20"),
            shoes = Color.Hex("#101010"), accent = GangRed, height = 1.74f, shoulderWidth = 0.36f, bulk = 0.8f, headwear = Headwear.Cap,
        },
        EnemyType.RifleAttack => new RigLook
        {
            skin = Color.Hex("#8d5f43"), shirt = Color.Hex("#2b2d31"), trousers = Color.Hex("#2b2d31"),
            shoes = Color.Hex("#3a2a1c"), accent = GangRed, height = 1.86f, shoulderWidth = 0.46f, bulk = 1.1f, headwear = Headwear.Helmet,
        },
        _ => new RigLook
        {
            skin = Color.Hex("#c79a7a"), shirt = Color.Hex("#8e1c22"), trousers = Color.Hex("#1d1e22"),
            shoes = Color.Hex("#0d0d0d"), accent = Color.Hex("#2a2a2a"), height = 1.98f, shoulderWidth = 0.56f, bulk = 1.45f, headwear = Headwear.None,
        },
    };

    /// <summary>
    /// The style picks the animation set and, through EnemyAnimator.Create, the moment in the
    /// attack clip at which ApplyDamage is called.
    /// </summary>
    static HumanoidAttackStyle Style(EnemyType t) => t switch
    {
        EnemyType.PistolAttack => HumanoidAttackStyle.Pistol,
        EnemyType.RifleAttack => HumanoidAttackStyle.Rifle,
        _ => HumanoidAttackStyle.Melee,
    };

    public static GameObject Build(EnemyType type)
    {
        EnemyPhysics.Configure();
        var look = Look(type);
        var root = new GameObject(type switch
        {
            EnemyType.PistolAttack => "Gunman",
            EnemyType.RifleAttack => "Rifleman",
            _ => "Brawler",
        }) { tag = Tags.aiTag, layer = GameLayers.Enemy };

        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.mass = 80f;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.height = look.height;
        capsule.radius = type == EnemyType.MelleeAttack ? 0.45f : 0.36f;
        capsule.center = new Vector3(0f, look.height * 0.5f, 0f);

        var nav = root.AddComponent<NavMeshAgent>();
        nav.radius = AgentRadius;
        nav.angularSpeed = 360f;
        nav.acceleration = 12f;

        var style = Style(type);
        var anim = root.AddComponent<Animator>();
        var props = new AgentProperties
        {
            agentName = root.name,
            KillReward = 10,
            walkSpeed = 1.4f,
            runSpeed = type == EnemyType.MelleeAttack ? 4.2f : 3.6f,
            wanderDistance = 14f,
            stopDistance = 1f,
            attackDistance = type switch { EnemyType.MelleeAttack => MeleeReach, EnemyType.RifleAttack => RifleRange, _ => GunRange },
            canStay = true,
            canShoot = type != EnemyType.MelleeAttack,
        };
        anim.runtimeAnimatorController = EnemyAnimator.Create(style, props.walkSpeed, props.runSpeed);
        var clip = anim.runtimeAnimatorController.FindState(Strings.attackAnim)!.clip;
        clip.AddEvent(0f, nameof(AttackTell.AttackWindup));

        var rig = HumanoidRig.Build(root, look);
        var tell = root.AddComponent<AttackTell>();
        tell.lead = HumanoidAnimator.AttackHitTime(style);
        var weapon = new WeaponProperties();
        switch (type)
        {
            case EnemyType.MelleeAttack:
                props.agentHealth = MeleeHealth;
                props.agentDamage = 12;
                tell.glint = AttackTell.MakeGlint(Pipe(rig), Glint, TellRadius);
                break;
            case EnemyType.PistolAttack:
            case EnemyType.RifleAttack:
                bool rifle = type == EnemyType.RifleAttack;
                props.agentHealth = rifle ? RifleHealth : PistolHealth;
                props.agentDamage = rifle ? 7 : 8;
                var muzzle = Gun(rig, rifle);
                tell.glint = AttackTell.MakeGlint(muzzle, MuzzleGlow, TellRadius);
                var flash = new GameObject("MuzzleFlash", muzzle).AddComponent<ParticleSystem>();
                flash.UsePreset(ParticlePreset.MuzzleFlash);
                flash.playOnAwake = false;
                weapon.myBullet = EnemyBullet.Template;
                weapon.myMuzzles = new ParticleSystem?[] { flash };
                weapon.bulletPoints = new Transform?[] { muzzle };
                weapon.spawnBullets = PoolSize;
                weapon.bulletForce = BulletSpeed;
                // The muzzle turns to the target's chest before each shot; the feet are the target's origin.
                weapon.setBulletView = true;
                weapon.shootOffset = new Vector3(0f, 1.1f, 0f);
                break;
        }
        props.weaponProperties = weapon;

        var ai = root.AddComponent<AIManager>();
        ai.basicProps = props;
        ai.detectionProps = new EnemyDetectionProperties
        {
            enemyTags = new List<string> { Tags.playerTag },
            targetMaxDetectionRange = DetectionRange,
            targetMinDetectionRange = DetectionRange - 2f,
            targetChaseDistance = DetectionRange + 5f,
            fleeDistance = 30f,
            chaseEnemy = true,
            fovAngle = 120f,
            targetLayer = (1 << GameLayers.Player) | (1 << GameLayers.Building) | (1 << GameLayers.Vehicle),
        };
        root.AddComponent<EnemyIdentity>().type = type;
        root.AddComponent<AgentGait>();
        root.AddComponent<DeathSink>();
        root.AddComponent<EnemyController>();
        return root;
    }

    /// <summary>A lead pipe in the fist (+Y of the socket is ahead out of the fist); returns its far end.</summary>
    static Transform Pipe(HumanoidRig rig)
    {
        var socket = rig.weaponSocket!;
        Held(rig, "Pipe", new()
        {
            (new Vector3(0f, 0.28f, 0f), new Vector3(0.045f, 0.7f, 0.045f), Color.Hex("#7d848c")),
            (new Vector3(0f, -0.02f, 0f), new Vector3(0.06f, 0.14f, 0.06f), Color.Hex("#262626")), // grip
        });
        var tip = new GameObject("PipeEnd", socket);
        tip.transform.localPosition = new Vector3(0f, 0.62f, 0f);
        return tip.transform;
    }

    /// <summary>A pistol or a rifle in the fist; returns the muzzle, pointing out of the barrel.</summary>
    static Transform Gun(HumanoidRig rig, bool rifle)
    {
        var socket = rig.weaponSocket!;
        var metal = Color.Hex("#1c1d20");
        float barrel = rifle ? 0.7f : 0.2f;
        var boxes = new List<(Vector3, Vector3, Color)>
        {
            (new Vector3(0f, 0f, 0f), new Vector3(0.035f, 0.05f, 0.11f), Color.Hex("#3a2a1e")), // grip
            (new Vector3(0f, 0.06f, -0.07f), new Vector3(0.04f, 0.2f, 0.06f), metal), // body
            (new Vector3(0f, 0.06f + barrel * 0.5f, -0.085f), new Vector3(0.025f, barrel, 0.025f), metal), // barrel
        };
        if (rifle)
        {
            boxes.Add((new Vector3(0f, -0.24f, -0.08f), new Vector3(0.04f, 0.3f, 0.07f), Color.Hex("#4a3424"))); // stock
            boxes.Add((new Vector3(0f, 0.08f, 0.0f), new Vector3(0.03f, 0.05f, 0.13f), metal)); // magazine
            boxes.Add((new Vector3(0f, 0.3f, -0.085f), new Vector3(0.045f, 0.04f, 0.045f), GangRed)); // band
        }
        Held(rig, rifle ? "Rifle" : "Pistol", boxes);
        var muzzle = new GameObject("Muzzle", socket);
        muzzle.transform.localPosition = new Vector3(0f, 0.07f + barrel, -0.085f);
        // Forward (+Z) along the barrel, which is the socket's +Y.
        muzzle.transform.localRotation = Quat.Euler(-90f, 0f, 0f);
        return muzzle.transform;
    }

    /// <summary>A held thing's boxes (centre, size, colour in the socket's frame) as one vertex-coloured mesh, drawn with the figure.</summary>
    static void Held(HumanoidRig rig, string name, List<(Vector3 at, Vector3 size, Color color)> boxes)
    {
        var mesh = Mesh.Merge(boxes.Select(b => (Mesh.Box(b.size), Matrix4x4.CreateTranslation(b.at), b.color)))[0];
        mesh.name = name;
        if (rig.AddToBody(mesh, rig.weaponSocket!)) return;
        var r = new GameObject(name, rig.weaponSocket).AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(Color.white) { name = name, vertexColors = true };
    }
}

/// <summary>The agents' bullet: a short glowing streak on a body without gravity, with a trail of sparks.</summary>
public static class EnemyBullet
{
    /// <summary>Seconds a missed shot flies before it goes back to its pool.</summary>
    public const float FlightTime = 3f;

    public static Template Template { get; } = new("Enemy Bullet", Build);

    static GameObject Build()
    {
        // The Projectile layer matters: EnemyPhysics makes that layer ignore itself, which keeps
        // bullets from hitting one another.
        var b = new GameObject("Enemy Bullet") { layer = GameLayers.Projectile };
        var rb = b.AddComponent<Rigidbody>();
        // Without gravity the shot keeps to the line it was aimed along instead of dropping below
        // the target.
        rb.useGravity = false;
        rb.mass = 0.02f;
        // Keeps the body from tumbling after a touch, so the streak stays in line with the flight.
        rb.freezeRotation = true;
        // Continuous detection, as a body this small and fast could otherwise pass through a
        // collider between two physics steps.
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        b.AddComponent<SphereCollider>().radius = 0.06f;
        var look = new GameObject("Streak", b.transform);
        var r = look.AddComponent<MeshRenderer>();
        var hot = Color.Hex("#ffd36a");
        r.mesh = Mesh.Capsule(0.045f, 1.1f, 6, 2);
        r.material = new Material(hot) { name = "Tracer", unlit = true, emissionColor = hot };
        look.transform.localRotation = Quat.Euler(90f, 0f, 0f); // the capsule's axis along the flight
        // Moves the streak back so that its front is near the collider and the rest trails behind.
        look.transform.localPosition = new Vector3(0f, 0f, -0.5f);
        var bullet = b.AddComponent<BulletManager>();
        bullet.maxFlightTime = FlightTime;
        return b;
    }
}
