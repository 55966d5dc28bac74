using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Kits.ThirdPerson;

namespace Hookline.Game.AI;

/// <summary>
/// One step of an agent that moves without a navigation agent, as a character walks: level (a goal's
/// height does not lift it), over the ground under it (up kerbs and steps, down slopes), and stopped by a
/// wall on its line, sliding along it.
/// </summary>
public static class StraightLineStep
{
    /// <summary>Highest ledge walked up onto; anything taller is a wall.</summary>
    public const float StepUp = 0.4f;
    /// <summary>Deepest drop followed down in one step; over a deeper one the agent keeps its height.</summary>
    public const float MaxDrop = 2f;
    /// <summary>Gap kept to a wall, so sliding along it does not count as walking into it.</summary>
    public const float Skin = 0.03f;

    /// <summary>Where an agent of <paramref name="radius"/> standing at <paramref name="from"/> ends after moving at most <paramref name="step"/> towards <paramref name="goal"/>.</summary>
    public static Vector3 Next(Transform self, Vector3 from, Vector3 goal, float step, float radius)
    {
        int mask = Physics.DefaultRaycastLayers & ~(1 << self.gameObject.layer) & ~(1 << ThirdPersonLayers.Projectile);
        var flatGoal = new Vector3(goal.X, from.Y, goal.Z);
        var move = Vec.MoveTowards(from, flatGoal, step) - from;
        var at = from;
        for (int pass = 0; pass < 2 && move.LengthSquared() > 1e-10f; pass++)
        {
            float length = move.Length();
            var dir = move / length;
            var centre = at + Vector3.UnitY * (StepUp + radius);
            if (!Physics.SphereCast(centre, radius, dir, out var hit, length + Skin, mask) || IsSelf(hit.collider, self))
            {
                at += move;
                break;
            }
            float free = MathF.Max(0f, hit.distance - Skin);
            at += dir * MathF.Min(free, length);
            // What is left runs along the wall: drop the part that goes into it.
            var n = new Vector3(hit.normal.X, 0f, hit.normal.Z);
            if (n.LengthSquared() < 1e-8f) break;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, dir) > 0f) n = -n;
            var rest = move - dir * MathF.Min(free, length);
            move = rest - n * Vector3.Dot(rest, n);
        }
        return OnGround(self, at, mask);
    }

    static Vector3 OnGround(Transform self, Vector3 at, int mask)
    {
        float? top = null;
        foreach (var h in Physics.RaycastAll(at + Vector3.UnitY * StepUp, -Vector3.UnitY, StepUp + MaxDrop, mask))
        {
            if (IsSelf(h.collider, self)) continue;
            if (top is null || h.point.Y > top) top = h.point.Y;
        }
        return top is { } y ? new Vector3(at.X, y, at.Z) : at;
    }

    static bool IsSelf(Collider? c, Transform self) => c is not null && c.transform.IsChildOf(self);
}
