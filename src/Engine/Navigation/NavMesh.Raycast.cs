using System.Numerics;

namespace Hookline.Engine.Navigation;

public sealed partial class NavMesh
{
    /// <summary>
    /// Walks the straight line from <paramref name="from"/> to <paramref name="to"/> along the mesh surface.
    /// Returns true when the line is stopped by the mesh's edge before reaching <paramref name="to"/>; the hit
    /// then holds the stopping point, the wall's outward normal and the distance walked. A start off the
    /// mesh counts as stopped at once. Returns false when the whole line lies on the mesh.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavMeshHit hit)
    {
        var ext = QueryExtents;
        int start = FindNearestPoly(from, ext.X, ext.Y, out var s, out _);
        if (start < 0)
        {
            hit = new NavMeshHit { position = from, normal = Vector3.UnitY, distance = 0f, hit = true, polygon = -1 };
            return true;
        }
        bool blocked = Walk(start, s.X, s.Z, to.X, to.Z, out int end, out float hx, out float hz, out float nx, out float nz);
        float y = polys[end].Y;
        var p = blocked ? new Vector3(hx, y, hz) : new Vector3(to.X, y, to.Z);
        hit = new NavMeshHit
        {
            position = p,
            normal = blocked ? new Vector3(nx, 0f, nz) : Vector3.UnitY,
            distance = Vector2.Distance(new Vector2(s.X, s.Z), new Vector2(p.X, p.Z)),
            hit = blocked,
            mask = 1,
            polygon = end,
        };
        return blocked;
    }

    /// <summary>
    /// Follows the segment s->t through the polygons starting at <paramref name="startPoly"/> (which holds s).
    /// Returns true if it leaves the mesh, with the exit point and the outward normal of the edge crossed.
    /// </summary>
    internal bool Walk(int startPoly, float sx, float sz, float tx, float tz,
        out int endPoly, out float hx, out float hz, out float nx, out float nz)
    {
        float dx = tx - sx, dz = tz - sz;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        int cur = startPoly;
        hx = tx; hz = tz; nx = nz = 0f;
        if (len < 1e-7f) { endPoly = cur; return false; }
        float probe = MathF.Max(1e-3f, Settings.CellSize * 0.01f);
        float ux = dx / len, uz = dz / len;

        for (int iter = 0; iter <= polys.Length; iter++)
        {
            ref readonly var p = ref polys[cur];
            float tExit = 1f;
            int side = -1; // 0 +x, 1 -x, 2 +z, 3 -z
            if (dx > 0f) { float t = (p.MaxX - sx) / dx; if (t < tExit) { tExit = t; side = 0; } }
            else if (dx < 0f) { float t = (p.MinX - sx) / dx; if (t < tExit) { tExit = t; side = 1; } }
            if (dz > 0f) { float t = (p.MaxZ - sz) / dz; if (t < tExit) { tExit = t; side = 2; } }
            else if (dz < 0f) { float t = (p.MinZ - sz) / dz; if (t < tExit) { tExit = t; side = 3; } }
            if (side < 0) { endPoly = cur; return false; }
            if (tExit < 0f) tExit = 0f;

            float qx = Math.Clamp(sx + dx * tExit, p.MinX, p.MaxX);
            float qz = Math.Clamp(sz + dz * tExit, p.MinZ, p.MaxZ);
            float px = qx + ux * probe, pz = qz + uz * probe;

            int next = -1;
            for (int li = p.FirstLink, le = p.FirstLink + p.LinkCount; li < le; li++)
            {
                ref readonly var l = ref links[li];
                if (!OnSegment(in l, qx, qz)) continue;
                ref readonly var np = ref polys[l.Neighbor];
                const float tol = 1e-4f;
                if (px >= np.MinX - tol && px <= np.MaxX + tol && pz >= np.MinZ - tol && pz <= np.MaxZ + tol)
                {
                    next = l.Neighbor;
                    break;
                }
            }
            if (next < 0)
            {
                endPoly = cur;
                hx = qx; hz = qz;
                switch (side)
                {
                    case 0: nx = 1f; break;
                    case 1: nx = -1f; break;
                    case 2: nz = 1f; break;
                    default: nz = -1f; break;
                }
                return true;
            }
            cur = next;
        }
        endPoly = cur;
        return false;
    }

    static bool OnSegment(in Link l, float x, float z)
    {
        const float eps = 1e-3f;
        float minX = MathF.Min(l.Ax, l.Bx) - eps, maxX = MathF.Max(l.Ax, l.Bx) + eps;
        float minZ = MathF.Min(l.Az, l.Bz) - eps, maxZ = MathF.Max(l.Az, l.Bz) + eps;
        return x >= minX && x <= maxX && z >= minZ && z <= maxZ; // portals are axis-aligned
    }

    /// <summary>
    /// Moves a point that stands on <paramref name="poly"/> towards <paramref name="target"/> without leaving the
    /// mesh: where an edge is in the way, the rest of the motion slides along it. Updates the polygon.
    /// </summary>
    internal Vector3 MoveAlongSurface(ref int poly, Vector3 from, Vector3 target)
    {
        float sx = from.X, sz = from.Z;
        float tx = target.X, tz = target.Z;
        for (int pass = 0; pass < 3; pass++)
        {
            if (!Walk(poly, sx, sz, tx, tz, out int end, out float hx, out float hz, out float nx, out float nz))
            {
                poly = end;
                ref readonly var fp = ref polys[end];
                return new Vector3(Math.Clamp(tx, fp.MinX, fp.MaxX), fp.Y, Math.Clamp(tz, fp.MinZ, fp.MaxZ));
            }
            poly = end;
            // Drop the part of the remaining motion that pushes into the edge.
            float rx = tx - hx, rz = tz - hz;
            float into = rx * nx + rz * nz;
            sx = hx; sz = hz;
            tx = hx + rx - nx * into;
            tz = hz + rz - nz * into;
        }
        ref readonly var pp = ref polys[poly];
        return new Vector3(Math.Clamp(sx, pp.MinX, pp.MaxX), pp.Y, Math.Clamp(sz, pp.MinZ, pp.MaxZ));
    }

    internal float PolyHeight(int poly) => polys[poly].Y;

    internal bool PolyContains(int poly, float x, float z)
    {
        ref readonly var p = ref polys[poly];
        return x >= p.MinX && x <= p.MaxX && z >= p.MinZ && z <= p.MaxZ;
    }
}
