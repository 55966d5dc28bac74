/*
 * Turns contacts with the agent's detection sphere into the state that steers it. Colliders are
 * matched by tag, and the outcome is written to currentTarget, targetLocked, setChase and setFlee,
 * which AgentMovements reads every frame to choose a behaviour. A living fixed enemyTarget takes
 * precedence over the enemyTags list, and OnTriggerStay works only when there is no such target.
 * Departures go to SetValuesOnTriggerExit, which clears the flags so that the agent can roam or
 * follow again.
 */
using Hookline.Engine.Core;
using Hookline.Engine.Physics;

namespace Hookline.Game.AI;

// Target detection through the "Trigger" sphere.
public sealed partial class AIManager
{
    /// <summary>
    /// Has an effect only for agents on the mesh, since Nav is null for straight-line walkers;
    /// their speed comes from the step that AgentMovements computes.
    /// </summary>
    void RunFaster()
    {
        if (Nav is { } nav) nav.speed = basicProps.runSpeed;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!isAlive || !other.Alive()) return;
        var o = other.gameObject;
        var d = detectionProps;
        // A fixed target that is no longer alive counts as none, so detection falls back to the
        // tag list.
        var fixedTarget = d.enemyTarget.Alive() ? d.enemyTarget : null;
        switch (basicProps.behaviourType)
        {
            case BehaviourType.Aggresive:
            case BehaviourType.Companion:
                if (fixedTarget is not null && o.tag == fixedTarget.tag)
                {
                    if (d.isFOV && !FieldOFView(o)) return;
                    // The match is by tag, yet the agent goes after the configured object,
                    // whichever collider with that tag came in.
                    currentTarget = fixedTarget;
                    distanceAssigned = false;
                    isStaying = false;
                    setChase = true;
                    setFlee = false;
                    RunFaster();
                    return;
                }
                if (fixedTarget is not null || d.enemyTags.Count == 0) return;
                if (o.tag == tag) return; // never its own kind
                foreach (var t in d.enemyTags)
                {
                    if (t != o.tag) continue;
                    // This test has side effects: when no path exists, IsOnNavMesh also clears
                    // setChase, isStaying, isAttacking and targetLocked before the method gives
                    // up.
                    if (basicProps.movementType != MovementType.WayPoints && !IsOnNavMesh(o)) return;
                    if (d.isFOV && !FieldOFView(o)) return;
                    distanceAssigned = false;
                    isStaying = false;
                    setChase = true;
                    setFlee = false;
                    // With Dynamic each matching newcomer replaces the current target. Other
                    // detection types take one target and hold it until targetLocked is cleared,
                    // so a second enemy entering meanwhile changes nothing here but the flags
                    // above.
                    if (d.detectionType == DetectionType.Dynamic) Acquire(o);
                    else if (!targetLocked)
                    {
                        Acquire(o);
                        targetLocked = true;
                        PlayState(Strings.runAnim);
                    }
                }
                return;

            case BehaviourType.Coward:
                if (fixedTarget is not null && o.tag == fixedTarget.tag)
                {
                    if (d.isFOV && !FieldOFView(o)) return;
                    distanceAssigned = false;
                    setChase = false;
                    setFlee = true;
                    currentTarget = fixedTarget;
                    RunFaster();
                    return;
                }
                // A coward keeps fleeing from the first enemy it locked on to. Unlike the chasing
                // types, it tests neither path nor view for tagged enemies here.
                if (fixedTarget is not null || d.enemyTags.Count == 0 || targetLocked) return;
                foreach (var t in d.enemyTags)
                {
                    if (t != o.tag) continue;
                    distanceAssigned = false;
                    targetLocked = true;
                    setChase = false;
                    setFlee = true;
                    currentTarget = o;
                    RunFaster();
                }
                return;
        }
    }

    /// <summary>
    /// Saves the old destination before overwriting it, because Chase puts prevDestination back
    /// when the target vanishes. An agent heading for A that acquires an enemy at B holds A as
    /// previous and B as current.
    /// </summary>
    void Acquire(GameObject o)
    {
        currentTarget = o;
        if (basicProps.movementType == MovementType.WayPoints) return;
        prevDestination = currDestination;
        currDestination = o.transform.position;
    }

    /// <summary>
    /// Gives an enemy already inside the sphere another chance, for instance when it was out of
    /// view or unreachable on entry, or when Chase dropped the lock after losing sight of it.
    /// </summary>
    public void OnTriggerStay(Collider other)
    {
        var d = detectionProps;
        if (!isAlive || d.enemyTarget.Alive() || d.enemyTags.Count == 0 || targetLocked) return;
        if (d.detectionType is not (DetectionType.FirstDetected or DetectionType.Dynamic)) return;
        if (!other.Alive()) return;
        var o = other.gameObject;
        foreach (var t in d.enemyTags)
        {
            if (t != o.tag) continue;
            if (basicProps.movementType != MovementType.WayPoints && !IsOnNavMesh(o)) return;
            if (d.isFOV && !FieldOFView(o)) return;
            isAttacking = false;
            switch (basicProps.behaviourType)
            {
                case BehaviourType.Aggresive:
                case BehaviourType.Companion:
                    setChase = true;
                    setFlee = false;
                    break;
                case BehaviourType.Coward:
                    setChase = false;
                    setFlee = true;
                    break;
            }
            distanceAssigned = false;
            currentTarget = o;
            // The lock makes the guard at the top reject later calls, so a target is acquired once
            // and not again on each contact report.
            targetLocked = true;
            RunFaster();
        }
    }

    public void OnTriggerExit(Collider other)
    {
        // Only a real departure counts: a target switched off or destroyed inside the sphere is the
        // chase's to notice, so a running attack ends with its clip (the engine reports those as exits).
        if (!isAlive || other is null || !other.isActiveAndEnabled) return;
        var o = other.gameObject;
        var d = detectionProps;
        if (d.enemyTarget.Alive())
        {
            if (o.tag == d.enemyTarget!.tag) SetValuesOnTriggerExit(o);
            return;
        }
        if (d.enemyTags.Count == 0) return;
        // Without a fixed target, an exit matters only if the agent is engaged: a Dynamic chaser
        // needs a living target, other chasers need the lock, and a coward needs both. The
        // remaining behaviour types ignore it.
        bool proceed = basicProps.behaviourType switch
        {
            BehaviourType.Aggresive => d.detectionType == DetectionType.Dynamic ? currentTarget.Alive() : targetLocked,
            BehaviourType.Coward => targetLocked && currentTarget.Alive(),
            _ => false,
        };
        if (proceed && currentTarget.Alive() && o.tag == currentTarget!.tag) SetValuesOnTriggerExit(o);
    }
}
