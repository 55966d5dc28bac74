/*
 * Holds the settings that make up one agent: its basics, its weapon and its target detection. They
 * are plain mutable fields, and nothing here checks their ranges. Some fields are derived from
 * others, so code that sets movementType or behaviourType must call the matching Changed method
 * afterwards. Each record's Clone gives another agent its own values and collections, while the
 * scene objects they refer to stay shared.
 */
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;

namespace Hookline.Game.AI;

/// <summary>An agent's basic settings, filled in by the scene's author; one copy per agent.</summary>
[Serializable]
public sealed class AgentProperties
{
    /// <summary>
    /// Shown by the inspector above the movementType field, wrapped into lines.
    /// </summary>
    public const string MovementTypeHelp =
        "If you are selecting Navmesh Waypoints than be sure those points are on the Navmesh if Navmesh waypoints will not be assigned agent will move randomaly on entine Navmesh area.";

    public const string AggresiveInfo = "Agent with Aggresive behaviour would attack any target comes in his radius";
    public const string CowardInfo = "Agent with Coward Behaviour would instantly flee form any target comes in his radius";
    public const string CompanionInfo = "Agent with Companion Behaviour would follow the player and attack along with player to enemies";
    public const string IndepandentInfo = "Agent with Indepandent Behaviour overrides target detection and would only wander freely";

    public string agentName = "Agent";
    public int KillReward = 0;
    public int agentLevel = 1;
    public int agentHealth = 100;
    public int agentDamage = 10;
    public float walkSpeed = 1f;
    public float runSpeed = 2f;
    public float wanderDistance = 10f;
    public float stopDistance = 1f;
    public float attackDistance = 4f;
    public MovementType movementType = MovementType.Navmesh;
    public GameObject? waypointsGroup;
    public bool canStay = false;
    public bool canShoot = false;
    /// <summary>
    /// Present even when canShoot is off; Clone relies on it not being null.
    /// </summary>
    public WeaponProperties weaponProperties = new();
    public BehaviourType behaviourType = BehaviourType.Aggresive;
    /// <summary>
    /// Derived from behaviourType. The defaults agree with each other: Aggresive, its text, and
    /// isCompaion off.
    /// </summary>
    public string information = AggresiveInfo;
    public GameObject? conpanionTarget;
    public States currentState = States.None;
    public bool isCompaion = false;
    /// <summary>
    /// Derived from movementType. It decides whether the inspector lists waypointsGroup.
    /// </summary>
    public bool isWayPoint = false;

    /// <summary>Keeps <see cref="isWayPoint"/> in step after <see cref="movementType"/> was edited.</summary>
    public void MovementTypeChanged()
    {
        // A value outside the three named ones matches no case and leaves the flag as it was.
        switch (movementType)
        {
            case MovementType.Navmesh: isWayPoint = false; break;
            case MovementType.NavmeshWayPoints:
            case MovementType.WayPoints: isWayPoint = true; break;
        }
    }

    /// <summary>Keeps <see cref="information"/> and <see cref="isCompaion"/> in step after <see cref="behaviourType"/> was edited.</summary>
    public void BehaviourInfoChanged()
    {
        // Flag and text are set together in each case, so a change away from Companion also clears
        // isCompaion.
        switch (behaviourType)
        {
            case BehaviourType.Aggresive: isCompaion = false; information = AggresiveInfo; break;
            case BehaviourType.Coward: isCompaion = false; information = CowardInfo; break;
            case BehaviourType.Companion: isCompaion = true; information = CompanionInfo; break;
            case BehaviourType.Indepandent: isCompaion = false; information = IndepandentInfo; break;
        }
    }

    /// <summary>A copy for another agent (the references are shared, the values are not).</summary>
    public AgentProperties Clone()
    {
        var c = (AgentProperties)MemberwiseClone();
        // MemberwiseClone copies only the reference, so without this step both agents would share
        // one weapon record and a change to one would show in the other.
        c.weaponProperties = weaponProperties.Clone();
        return c;
    }
}

/// <summary>What an agent reacts to and how far it sees.</summary>
[Serializable]
public sealed class EnemyDetectionProperties
{
    public List<string> enemyTags = new();
    public GameObject? enemyTarget;
    public DetectionType detectionType = DetectionType.FirstDetected;
    public float targetMinDetectionRange = 13f;
    /// <summary>
    /// The inspector also draws its ring with this radius when the agent has no detection sphere.
    /// </summary>
    public float targetMaxDetectionRange = 15f;
    public float targetChaseDistance = 20f;
    public float fleeDistance = 40f;
    public float maxYawAngle = 15f;
    public bool chaseEnemy = false;
    /// <summary>
    /// While this is off, the inspector leaves out fovAngle and targetLayer.
    /// </summary>
    public bool isFOV = false;
    public float fovAngle = 0f;
    public LayerMask targetLayer = 0;

    public EnemyDetectionProperties Clone()
    {
        var c = (EnemyDetectionProperties)MemberwiseClone();
        // Gives the copy its own list, so adding a tag for one agent does not add it for the
        // other. The list must not be null. enemyTarget still refers to the same object.
        c.enemyTags = new List<string>(enemyTags);
        return c;
    }
}

/// <summary>A shooting agent's weapon.</summary>
[Serializable]
public sealed class WeaponProperties
{
    public GameObject? rotationalWeapon;
    public Template? myBullet;
    /// <summary>
    /// The arrays start empty instead of null, so their Length can be read and Clone can copy them
    /// before anything is assigned.
    /// </summary>
    public ParticleSystem?[] myMuzzles = Array.Empty<ParticleSystem?>();
    public Transform?[] bulletPoints = Array.Empty<Transform?>();
    public Transform?[] shellPoints = Array.Empty<Transform?>();
    public int spawnBullets = 0;
    public float bulletForce = 0f;
    public bool setBulletView = false;
    public System.Numerics.Vector3 shootOffset = System.Numerics.Vector3.Zero;

    public WeaponProperties Clone()
    {
        var c = (WeaponProperties)MemberwiseClone();
        // Array.Clone is shallow: the slots are separate, but they hold the same particle systems
        // and transforms. A copy meant for another agent's body needs its slots pointed at that
        // body's own parts.
        c.myMuzzles = (ParticleSystem?[])myMuzzles.Clone();
        c.bulletPoints = (Transform?[])bulletPoints.Clone();
        c.shellPoints = (Transform?[])shellPoints.Clone();
        return c;
    }
}
