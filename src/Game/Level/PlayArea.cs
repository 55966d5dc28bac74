using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Game.Level;

/// <summary>
/// Where the player's things may be: over the city (its edge ring's roofs included) and not below its
/// ground; and the street points a character or car that left it is put back on. The scene fills it
/// from the city it builds.
/// </summary>
public sealed class PlayArea : Behaviour
{
    /// <summary>A street's middle line: along X at Z = <see cref="centre"/>, or along Z at X = <see cref="centre"/>.</summary>
    public readonly record struct StreetLine(bool alongX, float centre);

    public float minX = float.NegativeInfinity, minZ = float.NegativeInfinity, maxX = float.PositiveInfinity, maxZ = float.PositiveInfinity;
    /// <summary>Anything lower has fallen through the ground.</summary>
    public float lowestY = -3f;
    /// <summary>Points in the middle of the streets, on the road.</summary>
    public List<Vector3> streetPoints = new();
    /// <summary>The streets' middle lines: the grid a car drives on.</summary>
    public List<StreetLine> streets = new();

    public void SetBounds(float minX, float minZ, float maxX, float maxZ)
    {
        (this.minX, this.minZ, this.maxX, this.maxZ) = (minX, minZ, maxX, maxZ);
    }

    /// <summary>Over the area, <paramref name="margin"/> in from its sides, and above <see cref="lowestY"/>.</summary>
    public bool Holds(Vector3 p, float margin = 0f) =>
        p.X >= minX + margin && p.X <= maxX - margin && p.Z >= minZ + margin && p.Z <= maxZ - margin && p.Y >= lowestY;

    /// <summary>The hook may anchor here: inside the area, so never on the outer faces of its edge or the ground beyond.</summary>
    public bool TakesAnchor(Vector3 p) => Holds(p, 0.25f);

    /// <summary>The street point nearest <paramref name="p"/> across the ground; <paramref name="p"/> clamped inside when there are none.</summary>
    public Vector3 NearestStreetPoint(Vector3 p)
    {
        // A plain search, the first of equals winning as in the sorted order: asked every frame while stranded.
        int best = -1;
        float bestD = 0f;
        for (int i = 0; i < streetPoints.Count; i++)
        {
            var s = streetPoints[i];
            float d = Flat2(s, p);
            if (best < 0 || d < bestD) { best = i; bestD = d; }
        }
        return best >= 0 ? streetPoints[best] : new Vector3(Math.Clamp(p.X, minX + 1f, maxX - 1f), 0f, Math.Clamp(p.Z, minZ + 1f, maxZ - 1f));
    }

    static float Flat2(Vector3 s, Vector3 p) => (s.X - p.X) * (s.X - p.X) + (s.Z - p.Z) * (s.Z - p.Z);

    /// <summary>
    /// The crossings a car drives through from <paramref name="from"/> to <paramref name="to"/>: along its own
    /// street to the one nearest the goal, then along that one; empty without streets. Written into
    /// <paramref name="route"/> (cleared first), a list the caller keeps.
    /// </summary>
    public void Route(Vector3 from, Vector3 to, List<Vector3> route)
    {
        route.Clear();
        if (!HasStreet(true) || !HasStreet(false)) return;
        float fromZ = Nearest(true, from.Z), fromX = Nearest(false, from.X);
        float toZ = Nearest(true, to.Z), toX = Nearest(false, to.X);
        bool onRow = MathF.Abs(from.Z - fromZ) <= MathF.Abs(from.X - fromX);
        if (onRow) { route.Add(new(toX, 0f, fromZ)); route.Add(new(toX, 0f, toZ)); }
        else { route.Add(new(fromX, 0f, toZ)); route.Add(new(toX, 0f, toZ)); }
        route.Add(MathF.Abs(to.Z - toZ) <= MathF.Abs(to.X - toX) ? new(to.X, 0f, toZ) : new(toX, 0f, to.Z));
        // Legs too short to drive are dropped.
        for (int i = route.Count - 1; i > 0; i--)
            if (Vector3.Distance(route[i], route[i - 1]) < 4f) route.RemoveAt(i);
    }

    bool HasStreet(bool alongX)
    {
        foreach (var s in streets) if (s.alongX == alongX) return true;
        return false;
    }

    /// <summary>The centre of the street of that direction nearest <paramref name="v"/>, the first of equals.</summary>
    float Nearest(bool alongX, float v)
    {
        bool found = false;
        float best = 0f, centre = 0f;
        foreach (var s in streets)
        {
            if (s.alongX != alongX) continue;
            float d = MathF.Abs(s.centre - v);
            if (!found || d.CompareTo(best) < 0) { found = true; best = d; centre = s.centre; }
        }
        return centre;
    }

    /// <summary>
    /// The <paramref name="count"/> street points nearest <paramref name="p"/> across the ground, nearest first, in a
    /// buffer the area keeps (valid until the next call): a car called where it does not fit looks through them
    /// without making a sorted copy of every point.
    /// </summary>
    public ReadOnlySpan<Vector3> NearestStreetPoints(Vector3 p, int count)
    {
        int n = streetPoints.Count;
        MakeNearBuffers();
        for (int i = 0; i < n; i++) near[i] = (Flat2(streetPoints[i], p), i);
        // By distance, equals in list order: the order a stable sort by distance gives.
        near.AsSpan(0, n).Sort(static (a, b) => a.d.CompareTo(b.d) is var c and not 0 ? c : a.i.CompareTo(b.i));
        int k = Math.Clamp(count, 0, n);
        for (int i = 0; i < k; i++) nearPoints[i] = streetPoints[near[i].i];
        return nearPoints.AsSpan(0, k);
    }

    (float d, int i)[] near = [];
    Vector3[] nearPoints = [];

    // Made as the level starts, not at the first car called where it does not fit.
    protected override void Start() => MakeNearBuffers();

    void MakeNearBuffers()
    {
        int n = streetPoints.Count;
        if (near.Length < n) { near = new (float, int)[n]; nearPoints = new Vector3[n]; }
    }
}
