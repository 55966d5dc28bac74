using System.Collections;
using System.Numerics;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Engine.Navigation;
using Hookline.Engine.Physics;

namespace Hookline.Game.AI;

/// <summary>
/// The base of every enemy agent: its settings, its navigation agent, its destinations and flags, and
/// the four movement behaviours (wander, chase, flee, follow) with the turning and visibility tests
/// they share. <see cref="AIManager"/> decides which behaviour runs each frame.
/// </summary>
public class AIBehaviours : Behaviour
{
    public AgentProperties basicProps = new();
    public EnemyDetectionProperties detectionProps = new();

    protected NavMeshAgent? agent;
    protected GameObject? currentTarget;
    protected bool distanceAssigned;
    protected bool isStaying;
    protected bool isAlive;
    protected bool isAttacking;
    protected bool targetLocked;
    protected bool isChasing;
    protected bool stopFollowing;
    public bool setChase;
    public bool setFlee;
    public bool setFollow;
    protected Vector3 prevDestination;
    protected Vector3 currDestination;
    float checkingDelay = 3f;
    WaitForSeconds? checkingWait;
    float damping = 10f;
    protected Animator? agentAnimator;
    float stoppingDelta = 0.2f;
    protected List<Vector3> wayPoins = new();
    protected NavMeshPath? navMeshPath;

    /// <summary>Squared distance under which two points count as the same.</summary>
    const float SamePointSq = 9.9999994e-11f;
    /// <summary>How far the stuck check allows an agent to drift and still count as stuck.</summary>
    const float StuckDistance = 1.0f;

    float ReachDistance => basicProps.stopDistance + stoppingDelta;

    /// <summary>
    /// Whether the agent stands within the reach distance of a destination. A straight-line mover walks
    /// level over the ground, so a point above or below it counts by its place on the map.
    /// </summary>
    bool Reached(Vector3 point)
    {
        var d = point - transform.position;
        if (basicProps.movementType == MovementType.WayPoints) d.Y = 0f;
        return d.Length() <= ReachDistance;
    }
    float AttackRange => basicProps.attackDistance + stoppingDelta;

    /// <summary>Whether <paramref name="other"/> stands within attack range, where a blow can reach it.</summary>
    protected bool WithinReach(Transform other) => Vector3.Distance(transform.position, other.position) <= AttackRange;

    /// <summary>The navigation agent, unless this agent moves in straight lines.</summary>
    protected NavMeshAgent? Nav => basicProps.movementType != MovementType.WayPoints && agent.Alive() ? agent : null;

    static bool Present(GameObject? o) => o.Alive();
    static bool ActiveTarget(GameObject? o) => o.Alive() && o!.activeInHierarchy;

    protected void PlayState(string state) => agentAnimator?.Play(state, 0);

    protected bool CurrentStateIs(string state) =>
        agentAnimator is not null && agentAnimator.GetCurrentAnimatorStateInfo(0).IsName(state);

    /// <summary>Picks a new wander destination: a random way-point, or a random point near the agent snapped to the mesh.</summary>
    public void SetDestination()
    {
        var point = DrawDestination();
        if (Nav is not null)
        {
            // A point on another island of the mesh would leave the agent walking on the spot at the
            // nearest edge: draw again, and at worst go as far towards the point as the mesh allows.
            var home = OwnIsland();
            for (int i = 1; i < WanderDraws && !OnIsland(point, home); i++) point = DrawDestination();
            if (!OnIsland(point, home) && NavMesh.Raycast(transform.position, point, out var edge, NavMesh.AllAreas) && OnIsland(edge.position, home))
                point = edge.position;
        }
        currDestination = point;
        if (Nav is { } nav)
        {
            nav.SetDestination(point);
            nav.speed = basicProps.walkSpeed;
        }
    }

    /// <summary>Tries for a wander destination the agent can walk to.</summary>
    const int WanderDraws = 8;
    /// <summary>How far from the mesh the agent and a destination may be and still be placed on it.</summary>
    const float IslandSearch = 2f;

    Vector3 DrawDestination()
    {
        if (wayPoins.Count > 0) return wayPoins[Rng.Range(0, wayPoins.Count)];
        var around = transform.position + Rng.insideUnitSphere * basicProps.wanderDistance;
        return SamplePosition(around, basicProps.wanderDistance);
    }

    /// <summary>The mesh and the island of it the agent stands on; none without a mesh or off it (nothing to compare).</summary>
    (NavMesh mesh, int island)? OwnIsland() =>
        NavMesh.Active is { } mesh && mesh.SamplePosition(transform.position, out var here, IslandSearch) ? (mesh, mesh.GetIsland(here.polygon)) : null;

    /// <summary>Whether <paramref name="point"/> lies on the island <paramref name="home"/> (any point does when there is none).</summary>
    static bool OnIsland(Vector3 point, (NavMesh mesh, int island)? home) =>
        home is not { } h || h.mesh.SamplePosition(point, out var there, IslandSearch) && h.mesh.GetIsland(there.polygon) == h.island;

    /// <summary>The mesh point nearest to <paramref name="position"/> within <paramref name="distanceToRun"/> (the position itself when none).</summary>
    public Vector3 SamplePosition(Vector3 position, float distanceToRun)
    {
        NavMesh.SamplePosition(position, out var hit, distanceToRun, NavMesh.AllAreas);
        return hit.position;
    }

    /// <summary>Turns away from the target and picks the flee point straight ahead.</summary>
    public void SetFleeDistance()
    {
        if (!Present(currentTarget)) return;
        var look = Quat.LookRotation(transform.position - currentTarget!.transform.position);
        look.X = 0f;
        transform.rotation = Quaternion.Normalize(look);
        var ahead = transform.position + transform.forward * detectionProps.fleeDistance;
        currDestination = SamplePosition(ahead, detectionProps.fleeDistance);
    }

    /// <summary>Matches acceleration to how far the agent must still turn (not called by the behaviours).</summary>
    public void SetAcceleration()
    {
        if (Nav is not { hasPath: true } nav) return;
        nav.acceleration = Vec.Angle(transform.forward, nav.steeringTarget - transform.position) * nav.angularSpeed;
    }

    public void Chase()
    {
        var weapon = basicProps.weaponProperties;
        if (Present(currentTarget))
        {
            var targetPos = currentTarget!.transform.position;
            if (weapon.rotationalWeapon.Alive()) SetWeaponView(targetPos);
            else LookTowards(weapon.setBulletView ? targetPos : targetPos + weapon.shootOffset);
            if (detectionProps.isFOV && !FieldOFView(currentTarget))
            {
                isStaying = false;
                isAttacking = false;
                targetLocked = false;
                setChase = false;
            }
        }

        if (ActiveTarget(currentTarget))
        {
            if (detectionProps.chaseEnemy)
            {
                float distance = Vector3.Distance(transform.position, currentTarget!.transform.position);
                if (distance <= AttackRange)
                {
                    isChasing = false;
                    if (isAttacking) return;
                    PlayState(Strings.attackAnim);
                    isAttacking = true;
                    if (basicProps.movementType != MovementType.WayPoints && IsOnNavMesh(currentTarget) && Nav is { } nav)
                    {
                        nav.velocity = Vector3.Zero;
                        nav.isStopped = true;
                    }
                }
                else
                {
                    if (isAttacking) return;
                    isChasing = true;
                    if (basicProps.movementType != MovementType.WayPoints)
                    {
                        if (Nav is { } nav) nav.isStopped = false;
                        if (!IsOnNavMesh(currentTarget))
                        {
                            SetDestination();
                            if (Nav is { } n) n.speed = basicProps.walkSpeed;
                            PlayState(Strings.walkAnim);
                            return;
                        }
                        if (Nav is { } run)
                        {
                            run.speed = basicProps.runSpeed;
                            currDestination = currentTarget.transform.position;
                            run.SetDestination(currDestination);
                        }
                    }
                    isAttacking = false;
                    PlayState(Strings.runAnim);
                }
            }
            else
            {
                if (isAttacking) return;
                if (Nav is { } nav)
                {
                    nav.velocity = Vector3.Zero;
                    nav.isStopped = true;
                }
                PlayState(Strings.attackAnim);
                isAttacking = true;
            }
            return;
        }

        // The target is gone: let a running attack finish first.
        if (isAttacking) return;
        setChase = false;
        isStaying = false;
        targetLocked = false;
        currDestination = prevDestination;
        currentTarget = null;
        if (basicProps.behaviourType == BehaviourType.Companion)
        {
            currentTarget = basicProps.conpanionTarget;
            setFollow = true;
        }
        else if (isChasing) isChasing = false;
        else PlayState(Strings.ildeAnim);
    }

    /// <summary>Turns the turret part to look at the target point plus the aim offset.</summary>
    public void SetWeaponView(Vector3 targetPos)
    {
        var w = basicProps.weaponProperties;
        if (w.rotationalWeapon.Alive()) w.rotationalWeapon!.transform.LookAt(targetPos + w.shootOffset);
    }

    /// <summary>Turns the agent smoothly towards a point, tilting no more than <see cref="EnemyDetectionProperties.maxYawAngle"/>.</summary>
    public void LookTowards(Vector3 lookPosition)
    {
        var p = transform.position;
        var flat = ProjectPointOnPlane(Vector3.UnitY, p, lookPosition);
        float h = Vector3.Distance(flat, p);
        float dy = lookPosition.Y - p.Y;
        float a = MathF.Atan2(dy, h) * 57.29578f;
        float max = detectionProps.maxYawAngle;
        if (MathF.Abs(a) > max) dy = h * MathF.Sign(a) * MathF.Tan(max * 0.017453292f);
        var wanted = Quat.LookRotation(new Vector3(lookPosition.X - p.X, dy, lookPosition.Z - p.Z));
        transform.rotation = Quat.Slerp(transform.rotation, wanted, Time.deltaTime * damping);
    }

    /// <summary>Whether the target lies strictly inside the field of view and the first thing the sight ray meets is the target itself.</summary>
    public bool FieldOFView(GameObject? target)
    {
        if (!Present(target)) return false;
        var d = target!.transform.position - transform.position;
        if (!(Vec.Angle(d, transform.forward) < detectionProps.fovAngle * 0.5f)) return false;
        if (!Physics.Raycast(transform.position, d.Normalized(), out var hit, detectionProps.targetMaxDetectionRange, detectionProps.targetLayer))
            return false;
        return hit.collider.Alive() && hit.collider.gameObject == target;
    }

    /// <summary>Whether a path leads to the object; when none does, the chase and the lock on the target end.</summary>
    public bool IsOnNavMesh(GameObject? refObject)
    {
        navMeshPath ??= new NavMeshPath();
        if (Present(refObject) && NavMesh.CalculatePath(transform.position, refObject!.transform.position, NavMesh.AllAreas, navMeshPath))
            return true;
        setChase = false;
        isStaying = false;
        isAttacking = false;
        targetLocked = false;
        return false;
    }

    public void Flee()
    {
        if (!ActiveTarget(currentTarget))
        {
            currentTarget = null;
            setFlee = false;
            return;
        }
        if (!distanceAssigned)
        {
            SetFleeDistance();
            prevDestination = currDestination;
            distanceAssigned = true;
            PlayState(Strings.runAnim);
            RunTo(currDestination);
        }
        if (Reached(currDestination))
        {
            SetFleeDistance();
            if (Vector3.DistanceSquared(currDestination, prevDestination) < SamePointSq)
            {
                // Nowhere further to run (the edge of the mesh): wander on instead, still running.
                SetDestination();
                prevDestination = currDestination;
            }
            else distanceAssigned = false;
            RunTo(currDestination);
        }
        LookTowards(currDestination);
    }

    void RunTo(Vector3 point)
    {
        if (Nav is not { } nav) return;
        nav.speed = basicProps.runSpeed;
        nav.SetDestination(point);
        nav.isStopped = false;
    }

    public void Wander()
    {
        if (basicProps.weaponProperties.rotationalWeapon.Alive())
            SetWeaponView(transform.position + transform.forward * 100f);
        if (!Reached(currDestination) || isStaying) return;
        int r = Rng.Range(1, 3);
        if (basicProps.canStay && r == 1)
        {
            if (Nav is { } nav)
            {
                nav.velocity = Vector3.Zero;
                nav.isStopped = true;
            }
            isStaying = true;
            PlayState(Strings.ildeAnim);
            return;
        }
        if (Nav is { } walk)
        {
            walk.isStopped = false;
            walk.speed = basicProps.walkSpeed;
        }
        SetDestination();
        PlayState(Strings.walkAnim);
    }

    public void Follow()
    {
        if (!Present(currentTarget)) return;
        LookTowards(currentTarget!.transform.position);
        if (!ActiveTarget(basicProps.conpanionTarget)) return;
        if (Vector3.Distance(transform.position, currentTarget.transform.position) <= ReachDistance)
        {
            stopFollowing = true;
            PlayState(Strings.ildeAnim);
            if (Nav is { } nav)
            {
                nav.velocity = Vector3.Zero;
                nav.isStopped = true;
            }
            return;
        }
        stopFollowing = false;
        if (Nav is { } run)
        {
            run.isStopped = false;
            run.speed = basicProps.runSpeed;
            run.SetDestination(currentTarget.transform.position);
        }
        PlayState(Strings.runAnim);
    }

    /// <summary>The point projected onto the plane through <paramref name="planePoint"/> with that normal.</summary>
    public Vector3 ProjectPointOnPlane(Vector3 planeNormal, Vector3 planePoint, Vector3 point)
    {
        float d = Vector3.Dot(planeNormal, point - planePoint);
        return point - planeNormal.Normalized() * d;
    }

    /// <summary>Aims every muzzle point at the target plus the aim offset.</summary>
    public void SetBulletPointView()
    {
        var w = basicProps.weaponProperties;
        foreach (var point in w.bulletPoints)
        {
            if (!point.Alive()) continue;
            if (!Present(currentTarget)) return;
            point!.LookAt(currentTarget!.transform.position + w.shootOffset);
        }
    }

    /// <summary>The stuck check: a wandering agent that has hardly moved for a while gets a new destination.</summary>
    public IEnumerator PositionTracker()
    {
        while (isAlive)
        {
            var before = transform.position;
            yield return checkingWait ??= new WaitForSeconds(checkingDelay);
            if (Vector3.Distance(transform.position, before) <= StuckDistance && !isStaying && !setChase && isAlive)
            {
                SetDestination();
                PlayState(Strings.walkAnim);
                if (Nav is { } nav)
                {
                    nav.isStopped = false;
                    nav.speed = basicProps.walkSpeed;
                }
            }
        }
    }
}
