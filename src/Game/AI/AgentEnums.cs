namespace Hookline.Game.AI;

/// <summary>How an agent moves.</summary>
public enum MovementType
{
    /// <summary>A navigation agent walks the mesh to random points.</summary>
    Navmesh = 0,
    /// <summary>A navigation agent walks to randomly chosen way-points.</summary>
    NavmeshWayPoints = 1,
    /// <summary>No navigation agent: the controller moves the object in straight lines.</summary>
    WayPoints = 2,
}

/// <summary>Which per-frame behaviour ran last; shown, never read.</summary>
public enum States { None = 0, Wander = 1, Flee = 2, Chase = 3, Follow = 4 }

/// <summary>How an agent reacts to a detected target.</summary>
public enum BehaviourType { Aggresive = 0, Coward = 1, Companion = 2, Indepandent = 3 }

/// <summary>Whether the first target found stays the target, or every newcomer replaces it.</summary>
public enum DetectionType { FirstDetected = 0, Dynamic = 1 }

public enum EnemyType { MelleeAttack = 0, PistolAttack = 1, RifleAttack = 2 }
