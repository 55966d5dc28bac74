using System.Numerics;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Engine.Navigation;
using Hookline.Engine.Physics;
using Hookline.Game.Session;
using Hookline.Kits.ThirdPerson;

namespace Hookline.Game.AI;

/// <summary>
/// Makes a scene object an enemy agent: sets it up, detects targets through its "Trigger" sphere, runs
/// one behaviour of <see cref="AIBehaviours"/> per frame, attacks (a melee hit or a volley of pooled
/// bullets), takes damage, dies and reports the kill to the scene's level controller.
/// </summary>
public sealed partial class AIManager : AIBehaviours, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler, IShotReceiver
{
    public const string TriggerName = "Trigger";
    public const string BulletPoolerName = "BulletPooler";
    /// <summary>"Ignore Raycast": ray queries skip the detection sphere.</summary>
    public const int TriggerLayer = 2;
    public const float DeathDelay = 2f;
    public const string FailStatus = "Fail";

    GameObject?[] agentBullets = Array.Empty<GameObject?>();
    int bulletIndex;
    ThirdPersonController? _playerController;
    float? bodyRadius;
    double lastFlinch = double.NegativeInfinity;

    /// <summary>Set by a flinch, cleared at the end of an attack: once flinched, the agent's next attack is not cut short.</summary>
    bool flinchedSinceAttack;

    /// <summary>Seconds of the "GetHit" clip: a flinch does not start again within them.</summary>
    float FlinchLength => agentAnimator?.runtimeAnimatorController?.FindState(Strings.getHitAnim)?.clip.length ?? 0.6f;
    const float DefaultBodyRadius = 0.35f;

    // What the inspector and the trace read; the behaviours keep their own fields.
    public bool IsAlive => isAlive;
    /// <summary>Dead, with the kill not yet reported to the level.</summary>
    public bool Dying => !isAlive && IsInvoking(nameof(FinalDeath));
    public bool IsAttacking => isAttacking;
    public bool IsStaying => isStaying;
    public bool IsChasing => isChasing;
    public bool TargetLocked => targetLocked;
    public bool DistanceAssigned => distanceAssigned;
    public bool StopFollowing => stopFollowing;
    public GameObject? CurrentTarget => currentTarget;
    public Vector3 CurrentDestination => currDestination;
    public Vector3 PreviousDestination => prevDestination;
    public NavMeshAgent? NavigationAgent => agent;
    public IReadOnlyList<GameObject?> Bullets => agentBullets;
    public int BulletIndex => bulletIndex;
    public IReadOnlyList<Vector3> WayPoints => wayPoins;
    public SphereCollider? DetectionSphere { get; private set; }
    /// <summary>A companion that has someone to follow: it fights for that character, never against it.</summary>
    public bool IsCompanion => basicProps.behaviourType == BehaviourType.Companion && basicProps.conpanionTarget.Alive();

    protected override void Start()
    {
        SetProperties();
        if (basicProps.canShoot)
        {
            // A negative spawnBullets would make the array allocation throw, so it is raised to
            // zero.
            agentBullets = new GameObject?[Math.Max(0, basicProps.weaponProperties.spawnBullets)];
            SpawnBullets();
        }
    }

    protected override void Update() => AgentMovements();

    public void SetProperties()
    {
        bool straightLines = basicProps.movementType == MovementType.WayPoints;
        if (GetComponent<NavMeshAgent>() is null && !straightLines) gameObject.AddComponent<NavMeshAgent>();
        if (GetComponent<NavMeshAgent>() is { } nav)
        {
            // A template's navigation agent would pin a straight-line walker to the mesh: switch it off.
            if (straightLines) nav.enabled = false;
            agent = nav;
            // Arrival is judged by the behaviours, with stopDistance plus a small margin, so the
            // navigation agent must not halt earlier on its own.
            nav.stoppingDistance = 0f;
            nav.speed = basicProps.walkSpeed;
            navMeshPath = new NavMeshPath();
        }
        // The navigation agent or the controller moves the object: a body of its own must not fall.
        if (GetComponent<Rigidbody>() is null) gameObject.AddComponent<Rigidbody>().isKinematic = true;
        if (GetComponent<Animator>() is null) gameObject.AddComponent<Animator>();

        if (basicProps.movementType is MovementType.NavmeshWayPoints or MovementType.WayPoints)
        {
            if (basicProps.waypointsGroup.Alive())
            {
                var group = basicProps.waypointsGroup!.transform;
                // Positions are read once, so moving the way-point objects later has no effect. A
                // group without children leaves the list empty, and SetDestination then picks
                // random points near the agent.
                for (int i = 0; i < group.childCount; i++) wayPoins.Add(group.GetChild(i).position);
            }
            else Log.Line("Waypoints are not assigned");
        }

        agentAnimator = GetComponent<Animator>();
        // Must be set before PositionTracker starts below, because its loop ends at once when the
        // agent is not alive.
        isAlive = true;

        var trigger = new GameObject(TriggerName, transform) { layer = TriggerLayer };
        trigger.transform.localPosition = Vector3.Zero;
        var sphere = trigger.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = detectionProps.targetMaxDetectionRange;
        DetectionSphere = sphere;

        if (basicProps.behaviourType == BehaviourType.Companion)
        {
            // Without someone to follow, the companion idles: setFollow stays false, so no
            // movement branch runs until an enemy sets setChase.
            if (!basicProps.conpanionTarget.Alive())
            {
                Log.Line("Companion target reference not assigned");
                PlayState(Strings.ildeAnim);
                return;
            }
            basicProps.isCompaion = true;
            PlayState(Strings.walkAnim);
            currentTarget = basicProps.conpanionTarget;
            setFollow = true;
            return;
        }
        PlayState(Strings.walkAnim);
        SetDestination();
        // Only agents on the mesh get the stuck check, and companions have already returned above.
        if (basicProps.movementType is MovementType.Navmesh or MovementType.NavmeshWayPoints)
            StartCoroutine(PositionTracker());
    }

    public void SpawnBullets()
    {
        var w = basicProps.weaponProperties;
        // Leaves every pool entry null; Fire skips such entries but still plays the muzzle
        // effects.
        if (w.myBullet is null)
        {
            Log.Line("Null Bullet Reference");
            return;
        }
        // The holder is looked up by name, so agents share one, and the first to spawn bullets
        // creates it if the scene has none.
        var pooler = GameObject.Find(BulletPoolerName) ?? new GameObject(BulletPoolerName);
        // Inactive colliders are included, so parts switched on later are ignored by the bullets
        // too. The detection sphere is also in this list, but the trigger test below leaves it
        // out.
        var own = GetComponentsInChildren<Collider>(true);
        for (int j = 0; j < agentBullets.Length; j++)
        {
            var bullet = GameObject.Instantiate(w.myBullet, transform.position, transform.rotation);
            agentBullets[j] = bullet;
            bullet.transform.SetParent(pooler.transform, true);
            if (bullet.GetComponent<BulletManager>() is { } bm)
            {
                bm.giveDamage = basicProps.agentDamage;
                bm.owner = this;
            }
            // A bullet leaves the muzzle inside its own agent's body: it must not stop there.
            foreach (var bc in bullet.GetComponentsInChildren<Collider>(true))
                foreach (var c in own)
                    if (!c.isTrigger) Physics.IgnoreCollision(bc, c);
            bullet.SetActive(false);
        }
    }

    /// <summary>The target has gone: back to roaming.</summary>
    public void SetValuesOnTriggerExit(GameObject? refTarget)
    {
        if (!currentTarget.Alive()) return;
        if (basicProps.movementType == MovementType.WayPoints)
        {
            PlayState(Strings.walkAnim);
        }
        else if (basicProps.behaviourType != BehaviourType.Coward)
        {
            // With no path to the departed object, the agent's own position becomes its
            // destination. Wander then finds it has arrived and picks a new one.
            if (!IsOnNavMesh(refTarget))
            {
                currDestination = transform.position;
                Nav?.SetDestination(currDestination);
            }
            else if (!isChasing)
            {
                currDestination = currentTarget!.transform.position;
                if (Nav is { } nav)
                {
                    nav.SetDestination(currDestination);
                    nav.speed = basicProps.walkSpeed;
                }
                PlayState(Strings.walkAnim);
                if (Nav is { } go) go.isStopped = false;
            }
        }
        setChase = false;
        setFlee = false;
        isAttacking = false;
        targetLocked = false;
        isStaying = false;
        // Matters for companions: an Aggresive or Coward agent with setChase and setFlee cleared
        // is caught by the wander branch of AgentMovements before setFollow is looked at.
        setFollow = true;
    }

    public void OnShot(int damage, Vector3 point, Transform shooter) => GetDamage(damage);

    public void GetDamage(int refDamage)
    {
        if (!isAlive) return;
        basicProps.agentHealth -= refDamage;
        bool lethal = basicProps.agentHealth < 1;
        // Sustained fire hurts but cannot keep an agent flinching (and never landing a blow) for ever: a
        // flinch does not restart within its own length, and the attack after a flinch runs to its end.
        bool shrugged = Time.timeAsDouble < lastFlinch + FlinchLength || (flinchedSinceAttack && CurrentStateIs(Strings.attackAnim));
        if (!lethal && shrugged) return;
        isStaying = true;
        if (Nav is { } nav)
        {
            nav.velocity = Vector3.Zero;
            nav.isStopped = true;
        }
        if (!lethal)
        {
            lastFlinch = Time.timeAsDouble;
            flinchedSinceAttack = true;
            PlayState(Strings.getHitAnim);
            return;
        }
        isAlive = false;
        PlayState(Strings.deathAnim);
        Invoke(nameof(FinalDeath), DeathDelay);
    }

    public void FinalDeath()
    {
        GameObject.FindObjectOfType<ILevelController>()?.KillEnemyCount();
        Destroy(gameObject);
    }

    // ---- clip callbacks ----

    public void AfterGetHit()
    {
        // Makes Flee choose a fresh flee point and start running again, since the hit stopped the
        // navigation agent.
        distanceAssigned = false;
        isStaying = false;
        // The hit clip may have cut off an attack whose AfterAttack then never comes; without
        // this, Chase would keep waiting for it.
        isAttacking = false;
    }

    public void AfterIdle() => isStaying = false;

    public void AfterAttack()
    {
        isAttacking = false;
        flinchedSinceAttack = false;
    }

    public void ApplyDamage()
    {
        if (basicProps.canShoot) Fire();
        else Strike();
    }

    void Fire()
    {
        var w = basicProps.weaponProperties;
        if (w.setBulletView) SetBulletPointView();
        // A pool of fewer than three bullets launches nothing and shows no muzzle effect. This
        // also keeps the index and the remainder below from running on an empty array.
        if (agentBullets.Length < 3) return;
        foreach (var point in w.bulletPoints)
        {
            if (!point.Alive()) continue;
            var bullet = agentBullets[bulletIndex];
            // With five bullets and two muzzle points, successive volleys take entries 0 and 1,
            // then 2 and 3, then 4 and 0.
            bulletIndex = (bulletIndex + 1) % agentBullets.Length;
            if (!bullet.Alive()) continue; // an empty pool entry (no template): nothing to launch
            bullet!.SetActive(true);
            var rb = bullet.GetComponent<Rigidbody>();
            // A reused bullet may still carry speed from its last flight, so it is stopped before
            // being moved to the muzzle and launched.
            if (rb is not null) rb.velocity = Vector3.Zero;
            bullet.transform.SetPositionAndRotation(point!.position, point.rotation);
            if (rb is not null) rb.velocity = point.forward * w.bulletForce;
        }
        foreach (var muzzle in w.myMuzzles)
        {
            if (!muzzle.Alive()) continue;
            // Stopping first restarts an effect that is still playing from the previous volley.
            muzzle!.Stop();
            muzzle.Play();
        }
    }

    void Strike()
    {
        if (IsCompanion)
        {
            // Its blows land on the agents it chases, never on whom it follows.
            if (currentTarget.Alive() && currentTarget!.tag == Tags.aiTag && currentTarget.GetComponentInParent<AIManager>() is { } foe && foe != this
                && WithinReach(foe.transform))
                foe.GetDamage(basicProps.agentDamage);
            return;
        }
        if (!_playerController.Alive())
        {
            _playerController = currentTarget.Alive() ? PlayerControllerOn(currentTarget!) : null;
            if (_playerController is null) return;
        }
        var health = _playerController!.Health;
        if (health.isDead)
        {
            GameManager.Instance.GameStatus = FailStatus;
            GameObject.FindObjectOfType<ILevelController>()?.OnGameComplete();
            SetValuesOnTriggerExit(currentTarget);
            return;
        }
        // The blow lands when the clip says so: a target that got away meanwhile is missed.
        if (health.currentHealth > 0f && WithinReach(_playerController.transform)) health.TakeDamage(new Damage(basicProps.agentDamage, false, transform));
    }

    /// <summary>The player character's controller on the object or the body it belongs to.</summary>
    internal static ThirdPersonController? PlayerControllerOn(GameObject o) => o.GetComponentInParent<ThirdPersonController>();

    // ---- the per-frame branches ----

    public void AgentMovements()
    {
        // Enforces a minimum acceleration every frame, so a lower value set elsewhere does not
        // last.
        if (agent.Alive() && agent!.acceleration < 8f) agent.acceleration = 8f;
        var b = basicProps.behaviourType;
        bool straight = basicProps.movementType == MovementType.WayPoints;
        float dt = Time.deltaTime;

        // The branches are tried in a fixed order, so a chase wins over the other flags, and a
        // dead agent matches none. Mesh agents are moved by their navigation agent; straight-line
        // walkers are moved here after the behaviour has run.
        if (setChase && isAlive && b is BehaviourType.Aggresive or BehaviourType.Companion)
        {
            basicProps.currentState = States.Chase;
            Chase();
            // Chase may just have begun an attack or dropped its target, so both are tested again
            // after the call.
            if (straight && !isAttacking && currentTarget.Alive())
                MoveTowards(currentTarget!.transform.position, basicProps.runSpeed * dt);
        }
        else if (!setChase && !setFlee && isAlive && b is BehaviourType.Aggresive or BehaviourType.Coward or BehaviourType.Indepandent)
        {
            basicProps.currentState = States.Wander;
            Wander();
            if (straight && !isStaying)
            {
                float step;
                // The walker's speed follows the clip being played: it keeps running speed while
                // the run clip lasts, and a leftover attack or idle clip is replaced by walking.
                if (CurrentStateIs(Strings.runAnim)) step = basicProps.runSpeed;
                else
                {
                    if (CurrentStateIs(Strings.attackAnim) || CurrentStateIs(Strings.ildeAnim)) PlayState(Strings.walkAnim);
                    step = basicProps.walkSpeed;
                }
                // Speed times frame time gives the distance for this frame: at speed 2 and a frame
                // of 0.02 seconds, the step is 0.04.
                MoveTowards(currDestination, step * dt);
                LookTowards(currDestination);
            }
        }
        else if (setFlee && isAlive && b is BehaviourType.Aggresive or BehaviourType.Coward)
        {
            basicProps.currentState = States.Flee;
            Flee();
            if (straight && !isStaying) MoveTowards(currDestination, basicProps.runSpeed * dt);
        }
        else if (setFollow && isAlive)
        {
            basicProps.currentState = States.Follow;
            Follow();
            if (straight && !stopFollowing && currentTarget.Alive())
                MoveTowards(currentTarget!.transform.position, basicProps.runSpeed * dt);
        }
    }

    /// <summary>A straight-line step: level, on the ground and not through walls.</summary>
    void MoveTowards(Vector3 goal, float step)
    {
        bodyRadius ??= GetComponent<CapsuleCollider>()?.radius ?? DefaultBodyRadius;
        transform.position = StraightLineStep.Next(transform, transform.position, goal, step, bodyRadius.Value);
    }
}
