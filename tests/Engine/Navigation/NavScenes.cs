using System.Numerics;
using Hookline.Engine.Navigation;
using Hookline.Game.Content.City;

namespace Hookline.Tests.Engine.Navigation;

/// <summary>Small scenes and geometry helpers shared by the navigation tests.</summary>
static class NavScenes
{
    public static NavMeshSource Building(float x, float z, float hx, float hz, float yaw = 0f, float height = 10f) =>
        NavMeshSource.Obstacle(new Vector3(x, height * 0.5f, z), new Vector3(hx, height * 0.5f, hz), yaw);

    /// <summary>Flat ground of 2*half square metres with the given obstacles on it.</summary>
    public static List<NavMeshSource> Ground(float half, params NavMeshSource[] obstacles)
    {
        var list = new List<NavMeshSource> { NavMeshSource.Ground(-half, -half, half, half) };
        list.AddRange(obstacles);
        return list;
    }

    /// <summary>A square courtyard of inner half size <paramref name="inner"/> closed by four wall buildings.</summary>
    public static NavMeshSource[] Courtyard(float cx, float cz, float inner, float wall = 2f) => new[]
    {
        Building(cx, cz + inner + wall, inner + 2 * wall, wall),
        Building(cx, cz - inner - wall, inner + 2 * wall, wall),
        Building(cx + inner + wall, cz, wall, inner),
        Building(cx - inner - wall, cz, wall, inner),
    };

    /// <summary>A synthetic city block grid: buildings (some rotated) in blocks between streets, cars and lamps.</summary>
    public static List<NavMeshSource> City(int seed, float half, int buildings, int props)
    {
        var rnd = new Random(seed);
        var list = new List<NavMeshSource> { NavMeshSource.Ground(-half, -half, half, half) };
        for (int i = 0; i < buildings; i++)
        {
            float hx = 4f + (float)rnd.NextDouble() * 10f, hz = 4f + (float)rnd.NextDouble() * 10f;
            float x = -half + 20f + (float)rnd.NextDouble() * (2 * half - 40f);
            float z = -half + 20f + (float)rnd.NextDouble() * (2 * half - 40f);
            float yaw = rnd.Next(3) == 0 ? (float)rnd.NextDouble() * 90f : 0f;
            list.Add(Building(x, z, hx, hz, yaw, 8f + (float)rnd.NextDouble() * 30f));
        }
        for (int i = 0; i < props; i++)
        {
            float x = -half + (float)rnd.NextDouble() * 2 * half, z = -half + (float)rnd.NextDouble() * 2 * half;
            if (rnd.Next(2) == 0)
                list.Add(NavMeshSource.Obstacle(new Vector3(x, 0.75f, z), new Vector3(1f, 0.75f, 2.2f), (float)rnd.NextDouble() * 180f));
            else
                list.Add(NavMeshSource.Obstacle(new Vector3(x, 2f, z), new Vector3(0.15f, 2f, 0.15f)));
        }
        return list;
    }

    /// <summary>Horizontal distance from a point to a box's footprint (0 inside).</summary>
    public static float FootprintDistance(Vector3 p, NavMeshSource box)
    {
        float a = box.YawDegrees * MathF.PI / 180f;
        var ax = new Vector2(MathF.Cos(a), -MathF.Sin(a));
        var az = new Vector2(MathF.Sin(a), MathF.Cos(a));
        var d = new Vector2(p.X - box.Center.X, p.Z - box.Center.Z);
        float lx = MathF.Abs(Vector2.Dot(d, ax)) - box.HalfExtents.X, lz = MathF.Abs(Vector2.Dot(d, az)) - box.HalfExtents.Z;
        return new Vector2(MathF.Max(lx, 0f), MathF.Max(lz, 0f)).Length();
    }

    /// <summary>Smallest footprint distance from points sampled every 5 cm along the path to any obstacle.</summary>
    public static float Clearance(NavMeshPath path, IEnumerable<NavMeshSource> sources)
    {
        var obstacles = sources.Where(s => s.Kind == NavMeshSourceKind.Obstacle).ToArray();
        float min = float.MaxValue;
        var c = path.Corners;
        for (int i = 1; i < c.Length; i++)
        {
            int steps = Math.Max(1, (int)(Vector3.Distance(c[i - 1], c[i]) / 0.05f));
            for (int k = 0; k <= steps; k++)
            {
                var p = Vector3.Lerp(c[i - 1], c[i], k / (float)steps);
                foreach (var o in obstacles) min = MathF.Min(min, FootprintDistance(p, o));
            }
        }
        return min;
    }

    public static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
