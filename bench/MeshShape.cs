using Hookline.Engine.Navigation;

namespace Hookline.Bench;

/// <summary>The shape of a baked mesh's polygons: how many are one cell wide, how long and how thin they get,
/// and how many portals a side carries (a long strip with many portals is what slows the searches).</summary>
static class MeshShape
{
    public static string Describe(NavMesh mesh)
    {
        float cs = mesh.Settings.CellSize;
        int thin = 0, maxPortals = 0;
        float longest = 0f, thinArea = 0f, area = 0f;
        var sidePortals = new int[4];
        for (int i = 0; i < mesh.PolygonCount; i++)
        {
            var p = mesh.GetPolygon(i);
            float w = p.Max.X - p.Min.X, d = p.Max.Z - p.Min.Z;
            float narrow = MathF.Min(w, d), wide = MathF.Max(w, d);
            if (narrow < cs * 1.5f) thin++;
            if (wide > narrow * 20f) thinArea += w * d;
            area += w * d;
            longest = MathF.Max(longest, wide);
            Array.Clear(sidePortals);
            for (int k = 0; k < p.NeighborCount; k++)
            {
                var l = mesh.GetLink(i, k);
                // +x, -x, +z, -z by where the portal lies.
                int side = l.A.X == l.B.X ? (MathF.Abs(l.A.X - p.Max.X) < 1e-3f ? 0 : 1) : (MathF.Abs(l.A.Z - p.Max.Z) < 1e-3f ? 2 : 3);
                sidePortals[side]++;
            }
            maxPortals = Math.Max(maxPortals, sidePortals.Max());
        }
        return $"{mesh.PolygonCount} polygons, {mesh.links.Length} links; {thin} one cell wide, " +
               $"{100f * thinArea / MathF.Max(area, 1e-6f):F0} % of the area in polygons over 20 times longer than wide, " +
               $"longest {longest:F1} m, up to {maxPortals} portals a side; {mesh.SearchStateCount} search states";
    }
}
