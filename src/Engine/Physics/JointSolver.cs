using System.Numerics;
using Hookline.Engine.Physics.Backend;

namespace Hookline.Engine.Physics;

/// <summary>The joints' constraints, solved as velocity impulses before each world step.</summary>
internal static class JointSolver
{
    // Share of a hard limit's (or locked axis') position error corrected per step.
    const float HardBias = 0.2f;
    const int HardIterations = 4;

    struct Side
    {
        public PhysicsBody? Body;  // null or not dynamic: takes no impulse
        public Rigidbody? Rb;
        public Vector3 Point, Com;
        public float InvMass;
    }

    /// <summary>One step of a joint: its limited axes' distance limit (hard or sprung) and its locked axes, as impulses on both bodies.</summary>
    public static void Step(ConfigurableJoint j, float dt)
    {
        var rbA = j.gameObject.GetComponent<Rigidbody>();
        if (rbA?.body is null) return;
        var rbB = j.connectedBody;
        if (rbB is not null && rbB.IsDestroyed) return; // the other end is gone: the joint holds nothing

        var ta = rbA.transform;
        var worldA = ta.TransformPoint(j.anchor);
        if (j.autoConfigureConnectedAnchor && !j.configured)
        {
            j.connectedAnchor = rbB is not null ? rbB.transform.InverseTransformPoint(worldA) : worldA;
            j.configured = true;
        }
        var worldB = rbB is not null ? rbB.transform.TransformPoint(j.connectedAnchor) : j.connectedAnchor;

        var a = MakeSide(rbA, worldA);
        var b = rbB is not null ? MakeSide(rbB, worldB) : new Side { Point = worldB };
        if (a.InvMass == 0f && b.InvMass == 0f) return;

        var rot = ta.rotation;
        var ex = Vector3.Transform(Vector3.UnitX, rot);
        var ey = Vector3.Transform(Vector3.UnitY, rot);
        var ez = Vector3.Transform(Vector3.UnitZ, rot);
        var d = worldB - worldA; // from this anchor to the held point

        // Limited axes share one distance limit over their subspace.
        var limited = Vector3.Zero;
        if (j.xMotion == ConfigurableJointMotion.Limited) limited += ex * Vector3.Dot(d, ex);
        if (j.yMotion == ConfigurableJointMotion.Limited) limited += ey * Vector3.Dot(d, ey);
        if (j.zMotion == ConfigurableJointMotion.Limited) limited += ez * Vector3.Dot(d, ez);
        float dist = limited.Length();
        var lim = j.linearLimit;
        var spring = j.linearLimitSpring;
        bool soft = spring.spring > 0f || spring.damper > 0f;
        if (dist > 1e-6f)
        {
            var n = limited / dist;
            float excess = dist - MathF.Max(0f, lim.limit);
            if (soft)
            {
                if (excess > 0f) SoftPull(ref a, ref b, n, excess, spring.spring, spring.damper, dt);
            }
            else if (excess > -MathF.Max(0f, lim.contactDistance))
            {
                for (int it = 0; it < HardIterations; it++) HardLimit(ref a, ref b, n, excess, lim.bounciness, dt, it == 0);
            }
        }

        // Locked axes hold at zero offset.
        bool lx = j.xMotion == ConfigurableJointMotion.Locked;
        bool ly = j.yMotion == ConfigurableJointMotion.Locked;
        bool lz = j.zMotion == ConfigurableJointMotion.Locked;
        if (lx || ly || lz)
        {
            float cx = Vector3.Dot(d, ex), cy = Vector3.Dot(d, ey), cz = Vector3.Dot(d, ez);
            for (int it = 0; it < HardIterations; it++)
            {
                if (lx) HoldAxis(ref a, ref b, ex, cx, dt);
                if (ly) HoldAxis(ref a, ref b, ey, cy, dt);
                if (lz) HoldAxis(ref a, ref b, ez, cz, dt);
            }
        }
    }

    static Side MakeSide(Rigidbody rb, Vector3 point)
    {
        var s = new Side { Rb = rb, Point = point, Com = rb.worldCenterOfMass };
        if (rb.body is { MotionType: BodyMotion.Dynamic } body)
        {
            s.Body = body;
            s.InvMass = 1f / rb.mass;
        }
        return s;
    }

    static Vector3 PointVelocity(in Side s)
    {
        if (s.Rb?.body is not { } b) return Vector3.Zero;
        return b.Velocity + Vector3.Cross(b.AngularVelocity, s.Point - s.Com);
    }

    /// <summary>Inverse of the mass felt along n at the two points.</summary>
    static float InvEffectiveMass(in Side a, in Side b, Vector3 n)
    {
        float k = a.InvMass + b.InvMass;
        if (a.Body is not null)
        {
            var ra = Vector3.Cross(a.Point - a.Com, n);
            k += Vector3.Dot(ra, PhysicsWorld.InvInertiaWorld(a.Rb!, ra));
        }
        if (b.Body is not null)
        {
            var rb = Vector3.Cross(b.Point - b.Com, n);
            k += Vector3.Dot(rb, PhysicsWorld.InvInertiaWorld(b.Rb!, rb));
        }
        return k;
    }

    /// <summary>Impulse lambda along n pulls A towards B and B towards A.</summary>
    static void Pull(in Side a, in Side b, Vector3 n, float lambda)
    {
        a.Body?.ApplyImpulse(n * lambda, a.Point);
        b.Body?.ApplyImpulse(-n * lambda, b.Point);
    }

    /// <summary>
    /// A spring-damper beyond the limit, integrated implicitly so stiff settings stay stable:
    /// pull = spring × excess + damper × separating speed, never a push.
    /// </summary>
    static void SoftPull(ref Side a, ref Side b, Vector3 n, float excess, float k, float c, float h)
    {
        float invM = InvEffectiveMass(a, b, n);
        if (invM <= 0f) return;
        float s = Vector3.Dot(PointVelocity(b) - PointVelocity(a), n); // > 0 while separating
        float sNext = (s - invM * h * k * excess) / (1f + invM * h * (h * k + c));
        float lambda = (s - sNext) / invM;
        if (lambda > 0f) Pull(a, b, n, lambda);
    }

    /// <summary>A rigid limit: no separating speed beyond it, a bounce if asked for.</summary>
    static void HardLimit(ref Side a, ref Side b, Vector3 n, float excess, float bounciness, float h, bool first)
    {
        float invM = InvEffectiveMass(a, b, n);
        if (invM <= 0f) return;
        float s = Vector3.Dot(PointVelocity(b) - PointVelocity(a), n);
        // Beyond the limit close the gap gradually; short of it, allow reaching it but not crossing.
        float allowed = excess > 0f ? -HardBias * excess / h : -excess / h;
        if (first && bounciness > 0f && excess >= 0f && s > 0f) allowed = MathF.Min(allowed, -bounciness * s);
        if (s <= allowed) return;
        Pull(a, b, n, (s - allowed) / invM);
    }

    static void HoldAxis(ref Side a, ref Side b, Vector3 axis, float offset, float h)
    {
        float invM = InvEffectiveMass(a, b, axis);
        if (invM <= 0f) return;
        float s = Vector3.Dot(PointVelocity(b) - PointVelocity(a), axis);
        float target = -HardBias * offset / h;
        Pull(a, b, axis, (s - target) / invM);
    }
}
