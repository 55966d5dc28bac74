using System.Numerics;

namespace Hookline.Engine.Navigation;

/// <summary>
/// A navigation agent without the engine: a point on the mesh that follows path corners with a limited
/// speed, acceleration and turning rate, brakes to stop at its destination (or within its stopping
/// distance), slides along the mesh's edges and steps aside from other agents of its mesh's crowd.
/// Paths are computed at once by <see cref="SetDestination"/>; <see cref="Step"/> advances the agent.
/// </summary>
public sealed class NavAgentSim
{
    NavMesh? explicitMesh;
    NavMesh? boundMesh;
    int poly = -1;
    Vector3 position;
    Vector3 velocity;
    readonly NavMeshPath path = new();
    readonly NavMeshPath scratch = new();
    bool hasPath;
    int corner;
    // Owned by the crowd of the mesh the agent is on.
    internal NavCrowd? crowd;
    internal int crowdSerial;
    internal long crowdCell;
    readonly List<NavAgentSim> neighbours = new();
    Vector3 destination;
    float lastRemaining;

    public float Speed = 3.5f;
    public float Acceleration = 8f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 120f;
    public float StoppingDistance;
    public bool AutoBraking = true;
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>Turn to face the direction of motion.</summary>
    public bool UpdateRotation = true;
    /// <summary>How strongly the agent steps away from others it comes too close to (0 turns it off).</summary>
    public float SeparationWeight = 1f;
    /// <summary>Extra gap kept between agents, on top of their radii.</summary>
    public float SeparationMargin = 0.2f;
    /// <summary>How far ahead, in seconds, the agent looks for others it would run into.</summary>
    public float AvoidanceHorizon = 1.5f;

    public bool IsStopped;

    public NavAgentSim(NavMesh? mesh = null) { explicitMesh = mesh; }

    /// <summary>The mesh the agent walks on; when none is given it follows <see cref="NavMesh.Active"/>.</summary>
    public NavMesh? Mesh
    {
        get => explicitMesh ?? NavMesh.Active;
        set { explicitMesh = value; Bind(); }
    }

    public Vector3 Position => position;
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Velocity { get => velocity; set => velocity = value; }
    /// <summary>The velocity the agent steered towards in its last step.</summary>
    public Vector3 DesiredVelocity { get; private set; }

    public bool IsOnNavMesh { get { Bind(); return poly >= 0; } }
    public bool HasPath => hasPath;
    public NavMeshPathStatus PathStatus => hasPath ? path.status : NavMeshPathStatus.PathInvalid;
    /// <summary>The path being followed (corners from where it was planned). Read only.</summary>
    public NavMeshPath Path => path;
    public Vector3 Destination => destination;

    /// <summary>The corner the agent is heading for, or its own position without a path.</summary>
    public Vector3 SteeringTarget => hasPath ? path.GetCorner(corner) : position;

    /// <summary>Distance left along the path; after arriving or without a path, what was left when it ended.</summary>
    public float RemainingDistance => hasPath ? Remaining() : lastRemaining;

    /// <summary>Follows the active mesh again and leaves the crowd, e.g. when the agent is switched off.</summary>
    public void Release()
    {
        boundMesh?.Crowd.Remove(this);
        boundMesh = null;
        poly = -1;
    }

    void Bind()
    {
        var m = Mesh;
        if (m == boundMesh)
        {
            if (poly < 0 && m is not null) Locate(position);
            return;
        }
        boundMesh?.Crowd.Remove(this);
        boundMesh = m;
        poly = -1;
        hasPath = false;
        if (m is null) return;
        m.Crowd.Add(this);
        Locate(position);
    }

    bool Locate(Vector3 p)
    {
        var m = boundMesh;
        if (m is null) { poly = -1; position = p; return false; }
        var ext = m.QueryExtents;
        poly = m.FindNearestPoly(p, ext.X, ext.Y, out var near, out _);
        position = poly >= 0 ? near : p;
        crowd?.Moved(this);
        return poly >= 0;
    }

    /// <summary>Puts the agent at the mesh point nearest to <paramref name="p"/> and drops its path.</summary>
    public bool Warp(Vector3 p)
    {
        Bind();
        hasPath = false;
        lastRemaining = 0f;
        velocity = Vector3.Zero;
        DesiredVelocity = Vector3.Zero;
        return Locate(p);
    }

    /// <summary>
    /// Moves the agent to where something else put it (snapped to the mesh), keeping its path; the next
    /// step re-plans if its corner is no longer in sight.
    /// </summary>
    public void SyncPosition(Vector3 p)
    {
        Bind();
        Locate(p);
    }

    /// <summary>
    /// Plans a path to <paramref name="target"/> and starts following it. An unreachable target gives a
    /// partial path towards the nearest reachable point; the result is false only when no path can be
    /// planned at all (the agent or the target off the mesh).
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        Bind();
        var m = boundMesh;
        // Asked again for the destination of the complete path being followed: keep that path.
        if (hasPath && path.status == NavMeshPathStatus.PathComplete && Vector3.DistanceSquared(target, destination) < 1e-8f)
            return true;
        destination = target;
        if (m is null || poly < 0) { ClearPath(); return false; }
        m.CalculatePath(position, target, scratch);
        if (scratch.status == NavMeshPathStatus.PathInvalid) { ClearPath(); return false; }
        path.CopyFrom(scratch);
        hasPath = true;
        corner = path.cornerCount > 1 ? 1 : 0;
        return true;
    }

    /// <summary>Plans a path from the agent to <paramref name="target"/> into <paramref name="result"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath result)
    {
        Bind();
        if (boundMesh is null || poly < 0) { result.ClearCorners(); return false; }
        return boundMesh.CalculatePath(position, target, result);
    }

    public void ResetPath() => ClearPath();

    void ClearPath()
    {
        hasPath = false;
        lastRemaining = 0f;
    }

    float Remaining()
    {
        // To the next corner as the agent stands on its own polygon: at a kerb the corner can sit on the
        // neighbouring surface's height, which the agent never takes while it is still on this one.
        var c = path.Corners;
        float d = Flat(position, c[corner]);
        for (int i = corner + 1; i < c.Length; i++) d += Vector3.Distance(c[i - 1], c[i]);
        return d;
    }

    static float Flat(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    bool InSight(NavMesh m, Vector3 target)
    {
        float total = Flat(position, target);
        if (total < 1e-4f) return true;
        if (!m.Raycast(position, target, out var hit)) return true;
        return hit.distance >= total - 0.01f;
    }

    /// <summary>Advances the agent by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        Bind();
        var m = boundMesh;
        if (m is null || poly < 0) { DesiredVelocity = Vector3.Zero; return; }

        Vector3 desired = Vector3.Zero;
        bool following = hasPath && !IsStopped;
        if (following)
        {
            FollowCorners(m, dt);
            var c = path.Corners;
            float remaining = Remaining();
            if (remaining > StoppingDistance)
            {
                var steer = c[corner];
                var dir = new Vector3(steer.X - position.X, 0f, steer.Z - position.Z);
                float len = dir.Length();
                if (len > 1e-6f)
                {
                    float want = Speed;
                    if (AutoBraking) want = MathF.Min(want, MathF.Sqrt(2f * MathF.Max(Acceleration, 1e-3f) * (remaining - StoppingDistance)));
                    desired = dir / len * want;
                }
                var ahead = len > 1e-6f ? dir / len : Forward;
                desired += Avoidance(ahead, desired) * (Speed * SeparationWeight);
                float dl = desired.Length();
                if (dl > Speed) desired *= Speed / dl;
            }
        }
        DesiredVelocity = desired;

        // Velocity changes towards the wanted one at most by the acceleration.
        var dv = desired - velocity;
        float maxDv = MathF.Max(Acceleration, 0f) * dt;
        float dvLen = dv.Length();
        if (dvLen > maxDv) dv *= maxDv / dvLen;
        velocity += dv;
        velocity.Y = 0f;

        var move = velocity * dt;
        if (following && corner == path.cornerCount - 1 && StoppingDistance <= 0f)
        {
            // Never overshoot the end: land on it.
            var end = path.GetCorner(corner);
            float toEnd = Flat(position, end);
            if (move.Length() >= toEnd)
            {
                move = new Vector3(end.X - position.X, 0f, end.Z - position.Z);
                velocity = Vector3.Zero;
            }
        }

        if (move.LengthSquared() > 0f)
        {
            var before = position;
            position = m.MoveAlongSurface(ref poly, position, position + move);
            crowd?.Moved(this);
            if (velocity.LengthSquared() > 0f)
            {
                // A wall takes away the part of the velocity that pushed into it.
                var actual = new Vector3(position.X - before.X, 0f, position.Z - before.Z) / dt;
                if (actual.LengthSquared() < velocity.LengthSquared()) velocity = actual;
            }
        }

        if (UpdateRotation)
        {
            float sp = MathF.Sqrt(velocity.X * velocity.X + velocity.Z * velocity.Z);
            if (sp > 0.1f) TurnTowards(MathF.Atan2(velocity.X, velocity.Z), dt);
        }

        if (hasPath)
        {
            float remaining = Remaining();
            if (remaining <= MathF.Max(StoppingDistance, 1e-3f) && velocity.LengthSquared() < 0.05f * 0.05f)
            {
                hasPath = false;
                lastRemaining = remaining;
                if (StoppingDistance > 0f || remaining <= 1e-3f) velocity = Vector3.Zero;
            }
        }
    }

    void TurnTowards(float targetYaw, float dt)
    {
        var f = Forward;
        float yaw = MathF.Atan2(f.X, f.Z);
        float delta = targetYaw - yaw;
        while (delta > MathF.PI) delta -= 2f * MathF.PI;
        while (delta < -MathF.PI) delta += 2f * MathF.PI;
        float maxStep = AngularSpeed * (MathF.PI / 180f) * dt;
        if (MathF.Abs(delta) > maxStep) delta = MathF.Sign(delta) * maxStep;
        Rotation = Quaternion.CreateFromYawPitchRoll(yaw + delta, 0f, 0f);
    }

    /// <summary>
    /// Moves on to the next corner once the current one is reached, or once the agent is near it and can
    /// already see the one after; re-plans when the corner it heads for has gone out of sight.
    /// </summary>
    void FollowCorners(NavMesh m, float dt)
    {
        int last = path.cornerCount - 1;
        float reach = MathF.Max(0.05f, velocity.Length() * dt);
        while (corner < last)
        {
            var c = path.GetCorner(corner);
            float d = Flat(position, c);
            if (d <= reach || (d <= Radius + 1f && InSight(m, path.GetCorner(corner + 1)))) corner++;
            else break;
        }
        if (!InSight(m, path.GetCorner(corner)))
        {
            m.CalculatePath(position, destination, scratch);
            if (scratch.status != NavMeshPathStatus.PathInvalid)
            {
                path.CopyFrom(scratch);
                corner = path.cornerCount > 1 ? 1 : 0;
            }
        }
    }

    /// <summary>
    /// Steering away from other agents of the crowd: a push out of any overlap (radii plus the margin), and
    /// a push away from where another agent will be closest within the next <see cref="AvoidanceHorizon"/>
    /// seconds if that is too close, so two agents meeting head-on pass each other instead of stalling.
    /// </summary>
    Vector3 Avoidance(Vector3 heading, Vector3 wanted)
    {
        var m = boundMesh;
        if (m is null || SeparationWeight <= 0f) return Vector3.Zero;
        Vector3 push = Vector3.Zero;
        var crowd = m.Crowd;
        float horizon = MathF.Max(AvoidanceHorizon, 1e-3f);
        // No other agent can matter beyond the largest reach the test below allows.
        float wantedSpeed = MathF.Sqrt(wanted.X * wanted.X + wanted.Z * wanted.Z);
        crowd.Near(position, Radius + crowd.MaxRadius + SeparationMargin + horizon * (crowd.MaxSpeed + wantedSpeed), neighbours);
        for (int i = 0; i < neighbours.Count; i++)
        {
            var o = neighbours[i];
            if (o == this || o.poly < 0) continue;
            if (MathF.Abs(position.Y - o.position.Y) > MathF.Max(Height, o.Height)) continue;
            float min = Radius + o.Radius + SeparationMargin;
            float px = o.position.X - position.X, pz = o.position.Z - position.Z;
            float wx = o.velocity.X - wanted.X, wz = o.velocity.Z - wanted.Z;
            float reach = min + horizon * MathF.Sqrt(wx * wx + wz * wz);
            float d2 = px * px + pz * pz;
            if (d2 >= reach * reach) continue;

            float d = MathF.Sqrt(d2);
            if (d < min)
            {
                float strength = (min - d) / min;
                if (d < 1e-4f) push.X += (crowdSerial < o.crowdSerial ? -1f : 1f) * strength; // on top of each other
                else { push.X -= px / d * strength; push.Z -= pz / d * strength; }
            }

            float w2 = wx * wx + wz * wz;
            if (w2 < 1e-6f) continue;
            float t = -(px * wx + pz * wz) / w2;
            if (t <= 0f || t >= horizon) continue;
            float cx = px + wx * t, cz = pz + wz * t; // the other, relative to us, when closest
            float c = MathF.Sqrt(cx * cx + cz * cz);
            if (c >= min) continue;
            float k = (min - c) / min * (1f - t / horizon);
            if (c < 1e-3f)
            {
                // Dead ahead: step to the right of our heading (the other does the same on its side).
                push.X += heading.Z * k; push.Z -= heading.X * k;
            }
            else { push.X -= cx / c * k; push.Z -= cz / c * k; }
        }
        return push;
    }
}
