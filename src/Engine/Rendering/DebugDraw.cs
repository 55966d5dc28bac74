/*
 * Turns debug shapes into line segments and hands them to the current host's render system, whose
 * DebugLines list keeps them until they are drawn and expired. Line and the larger shapes fetch
 * that list through Queue, which is null when drawing is switched off or there is no host or
 * render system, and the call then does nothing. The on/off switch lives in the host context, not
 * in a static field, so hosts do not share it.
 */
using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering;

/// <summary>
/// Lines queued during the frame and drawn in the 3D pass (physics and navigation debug views).
/// A line without a duration shows for the frame it was queued in.
/// </summary>
public static class DebugDraw
{
    /// <summary>Off: the current host ignores the calls.</summary>
    public static bool enabled
    {
        get => HostContext.Current.Get<Switch>().On;
        set => HostContext.Current.Get<Switch>().On = value;
    }

    sealed class Switch { public bool On = true; }

    static DebugLines? Queue => enabled ? GameHost.Current?.FindSystem<RenderSystem>()?.debugLines : null;

    public static void Line(Vector3 a, Vector3 b, Color color, float duration = 0f, bool depthTest = true) =>
        Queue?.Add(a, b, color, duration, depthTest);

    /// <summary>
    /// The length of direction is the length drawn; it is not normalized.
    /// </summary>
    public static void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0f) =>
        Line(origin, origin + direction, color, duration);

    public static void WireBox(Vector3 center, Vector3 size, Quaternion rotation, Color color, float duration = 0f)
    {
        // Fetched once for the whole box, so a null queue also skips the corner maths.
        var q = Queue;
        if (q is null) return;
        Span<Vector3> c = stackalloc Vector3[8];
        var h = size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            // The bits of i choose the corner's signs: bit 0 for x, bit 1 for y, bit 2 for z.
            // Corner 5 (binary 101) is (+x, -y, +z), turned about the center afterwards.
            var local = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            c[i] = center + Vector3.Transform(local, rotation);
        }
        // Corners joined by an edge differ in one bit. Going only from the clear bit to the set
        // one yields each of the 12 edges once: corner 0 links to 1, 2 and 4, corner 7 starts
        // none.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) q.Add(c[i], c[i | bit], color, duration, true);
    }

    public static void WireBox(Bounds b, Color color, float duration = 0f) => WireBox(b.center, b.size, Quaternion.Identity, color, duration);

    /// <summary>Three great circles.</summary>
    public static void WireSphere(Vector3 center, float radius, Color color, float duration = 0f, int segments = 24)
    {
        var q = Queue;
        if (q is null) return;
        // Fewer than 4 segments would collapse the circles towards flat lines or nothing.
        segments = Math.Max(4, segments);
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 prev = default;
            // Runs to segments inclusive: step 0 only sets prev, and the last step returns to the
            // start angle to close the circle. The default 24 queues 72 lines in all.
            for (int s = 0; s <= segments; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                float x = MathF.Cos(a) * radius, y = MathF.Sin(a) * radius;
                var p = center + axis switch { 0 => new Vector3(x, y, 0), 1 => new Vector3(x, 0, y), _ => new Vector3(0, x, y) };
                if (s > 0) q.Add(prev, p, color, duration, true);
                prev = p;
            }
        }
    }

    /// <summary>A small three-axis cross.</summary>
    public static void Cross(Vector3 p, float size, Color color, float duration = 0f)
    {
        // size is the full length of each bar, so a size of 1 reaches 0.5 either way from p.
        float h = size / 2;
        Line(p - new Vector3(h, 0, 0), p + new Vector3(h, 0, 0), color, duration);
        Line(p - new Vector3(0, h, 0), p + new Vector3(0, h, 0), color, duration);
        Line(p - new Vector3(0, 0, h), p + new Vector3(0, 0, h), color, duration);
    }
}
