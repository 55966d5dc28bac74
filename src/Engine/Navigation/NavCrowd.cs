using System.Numerics;

namespace Hookline.Engine.Navigation;

/// <summary>
/// The agents moving on one mesh, so each can keep a little distance from the others. The agents are
/// also filed in a grid of square cells by where they stand, so an agent looking for neighbours reads
/// the few cells around it instead of the whole crowd: the cost of avoidance grows with the number of
/// agents, not with its square.
/// </summary>
public sealed class NavCrowd
{
    /// <summary>Side of a grid cell in metres: a few agents' reach, so a query reads a handful of cells.</summary>
    public const float CellSize = 4f;

    readonly List<NavAgentSim> agents = new();
    readonly Dictionary<long, List<NavAgentSim>> cells = new();
    readonly Stack<List<NavAgentSim>> spareCells = new();
    int nextSerial;
    float maxRadius, maxSpeed;

    public int Count => agents.Count;
    /// <summary>In the order the agents joined.</summary>
    public IReadOnlyList<NavAgentSim> Agents => agents;

    /// <summary>The largest radius of an agent in the crowd (never less than any member's).</summary>
    public float MaxRadius => maxRadius;
    /// <summary>The largest speed or velocity an agent of the crowd has had since the last one left.</summary>
    public float MaxSpeed => maxSpeed;

    internal void Add(NavAgentSim a)
    {
        if (a.crowd == this) return;
        a.crowd = this;
        a.crowdSerial = nextSerial++;
        agents.Add(a);
        a.crowdCell = Key(a.Position);
        Cell(a.crowdCell).Add(a);
        Note(a);
    }

    internal void Remove(NavAgentSim a)
    {
        if (a.crowd != this) return;
        a.crowd = null;
        agents.Remove(a);
        if (cells.TryGetValue(a.crowdCell, out var list))
        {
            list.Remove(a);
            if (list.Count == 0) { cells.Remove(a.crowdCell); spareCells.Push(list); }
        }
        maxRadius = maxSpeed = 0f;
        foreach (var o in agents) Note(o);
    }

    /// <summary>Files the agent under the cell of its new position.</summary>
    internal void Moved(NavAgentSim a)
    {
        if (a.crowd != this) return;
        Note(a);
        long key = Key(a.Position);
        if (key == a.crowdCell) return;
        if (cells.TryGetValue(a.crowdCell, out var old))
        {
            old.Remove(a);
            if (old.Count == 0) { cells.Remove(a.crowdCell); spareCells.Push(old); }
        }
        a.crowdCell = key;
        Cell(key).Add(a);
    }

    void Note(NavAgentSim a)
    {
        if (a.Radius > maxRadius) maxRadius = a.Radius;
        float v = MathF.Max(a.Speed, new Vector2(a.Velocity.X, a.Velocity.Z).Length());
        if (v > maxSpeed) maxSpeed = v;
    }

    /// <summary>
    /// Puts into <paramref name="results"/> (cleared first) every agent whose cell lies within
    /// <paramref name="reach"/> of <paramref name="p"/> on the ground plane; callers test the exact distance.
    /// </summary>
    public void Near(Vector3 p, float reach, List<NavAgentSim> results)
    {
        results.Clear();
        if (!(reach >= 0f)) return;
        int x0 = Coord(p.X - reach), x1 = Coord(p.X + reach);
        int z0 = Coord(p.Z - reach), z1 = Coord(p.Z + reach);
        // A huge reach (or a tiny crowd) is cheaper as a walk of the whole list.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) >= agents.Count)
        {
            results.AddRange(agents);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (cells.TryGetValue(Pack(x, z), out var list)) results.AddRange(list);
    }

    List<NavAgentSim> Cell(long key)
    {
        if (cells.TryGetValue(key, out var list)) return list;
        list = spareCells.Count > 0 ? spareCells.Pop() : new List<NavAgentSim>(4);
        cells.Add(key, list);
        return list;
    }

    static int Coord(float v) => (int)MathF.Floor(Math.Clamp(v, -1e7f, 1e7f) / CellSize);
    static long Pack(int x, int z) => ((long)x << 32) ^ (uint)z;
    static long Key(Vector3 p) => Pack(Coord(p.X), Coord(p.Z));
}
