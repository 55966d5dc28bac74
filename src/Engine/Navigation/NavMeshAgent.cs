using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Navigation;

/// <summary>
/// Moves its object along paths on the navigation mesh (by default <see cref="NavMesh.Active"/>) each
/// frame with the scaled frame time: it writes the object's position and, with <see cref="updateRotation"/>,
/// turns it to face its motion. If something else moves the object, the agent carries on from there.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    readonly NavAgentSim sim = new();
    bool placed;
    Vector3 written;

    /// <summary>Write the simulated position to the transform each frame.</summary>
    public bool updatePosition = true;
    /// <summary>Height of the object's origin above the mesh surface.</summary>
    public float baseOffset;

    /// <summary>The mesh walked on; null follows <see cref="NavMesh.Active"/>.</summary>
    public NavMesh? navMesh
    {
        get => sim.Mesh;
        set { sim.Mesh = value; placed = false; }
    }

    public float speed { get => sim.Speed; set => sim.Speed = value; }
    public float acceleration { get => sim.Acceleration; set => sim.Acceleration = value; }
    /// <summary>Degrees per second.</summary>
    public float angularSpeed { get => sim.AngularSpeed; set => sim.AngularSpeed = value; }
    public float stoppingDistance { get => sim.StoppingDistance; set => sim.StoppingDistance = value; }
    public float radius { get => sim.Radius; set => sim.Radius = value; }
    public float height { get => sim.Height; set => sim.Height = value; }
    public bool updateRotation { get => sim.UpdateRotation; set => sim.UpdateRotation = value; }
    public bool isStopped { get => sim.IsStopped; set => sim.IsStopped = value; }

    public Vector3 velocity
    {
        get => sim.Velocity;
        set { Place(); sim.Velocity = value; }
    }

    public bool hasPath => sim.HasPath;
    /// <summary>Paths are planned at once, so one is never pending.</summary>
    public bool pathPending => false;
    public NavMeshPathStatus pathStatus => sim.PathStatus;
    public NavMeshPath path => sim.Path;
    public Vector3 steeringTarget => WithOffset(sim.SteeringTarget);
    public float remainingDistance => sim.RemainingDistance;

    public Vector3 destination
    {
        get => sim.Destination;
        set => SetDestination(value);
    }

    public bool SetDestination(Vector3 target)
    {
        Place();
        return sim.SetDestination(target);
    }

    public void ResetPath() => sim.ResetPath();

    /// <summary>Puts the agent (and its object) on the mesh at the point nearest to <paramref name="newPosition"/>.</summary>
    public bool Warp(Vector3 newPosition)
    {
        placed = true;
        if (sim.Warp(newPosition - new Vector3(0f, baseOffset, 0f)))
        {
            Write();
            return true;
        }
        // Off the mesh: the object stays where it is.
        written = transform.position;
        sim.SyncPosition(written - new Vector3(0f, baseOffset, 0f));
        return false;
    }

    public bool CalculatePath(Vector3 targetPosition, NavMeshPath result)
    {
        Place();
        return sim.CalculatePath(targetPosition, result);
    }

    Vector3 WithOffset(Vector3 p) => new(p.X, p.Y + baseOffset, p.Z);

    /// <summary>Takes the object's position on first use, and again whenever something else has moved it.</summary>
    void Place()
    {
        if (!placed)
        {
            placed = true;
            sim.Rotation = transform.rotation;
            sim.Warp(transform.position - new Vector3(0f, baseOffset, 0f));
            written = transform.position;
            return;
        }
        var p = transform.position;
        if (Vector3.DistanceSquared(p, written) > 1e-8f)
        {
            sim.SyncPosition(p - new Vector3(0f, baseOffset, 0f));
            written = p;
        }
    }

    void Write()
    {
        if (updatePosition && sim.UpdateRotation) transform.SetPositionAndRotation(WithOffset(sim.Position), sim.Rotation);
        else if (updatePosition) transform.position = WithOffset(sim.Position);
        else if (sim.UpdateRotation) transform.rotation = sim.Rotation;
        written = transform.position;
    }

    protected internal override void Update()
    {
        Place();
        sim.Rotation = transform.rotation;
        sim.Step(Time.deltaTime);
        Write();
    }

    protected internal override void OnDisable()
    {
        sim.Release();
        placed = false;
    }

    protected internal override void OnDestroy() => sim.Release();
}
