using System.Runtime.CompilerServices;

namespace Hookline.Engine.Navigation;

/// <summary>
/// Bakes a <see cref="NavMesh"/> from boxes. The walkable tops are rasterised on a grid of columns, each
/// holding the surface heights found there; surfaces are worn back from ledges by the agent radius
/// (a distance transform over connected cells) and cut away wherever a box stands within the agent's
/// height closer than its radius (tested exactly against the rotated footprint, so every point of a kept
/// cell keeps the radius). The free cells of each height are then merged into rectangles, grown from the
/// largest free squares first, joined by portals along their shared edges.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>
    /// Tolerance in height units for treating two surfaces as one level. It merges tops, widens the
    /// climb limit slightly against rounding, and stops a floor's own box from counting as an
    /// obstacle to that floor.
    /// </summary>
    const float SameHeight = 1e-3f;
    /// <summary>
    /// Upper limit on grid columns. Bake tests it in 64-bit arithmetic, so the later int product nx
    /// * nz cannot overflow.
    /// </summary>
    const long MaxCells = 64L * 1024 * 1024;

    /// <summary>
    /// A source box reduced to its rotated footprint in the x/z plane plus a height range.
    /// Trigonometry and bounds are worked out once here because the grid stages query a box for
    /// many rows and cells.
    /// </summary>
    readonly struct Box
    {
        public readonly float Cx, Cz, Hx, Hz, MinY, MaxY;
        // Local axes in the x/z plane: local x = (X.x, X.z), local z = (Z.x, Z.z).
        public readonly float Xx, Xz, Zx, Zz;
        /// <summary>
        /// World-axis bounds of the rotated footprint, used to pick the grid rows worth visiting
        /// and, for walkable boxes, to size the grid.
        /// </summary>
        public readonly float AabbMinX, AabbMinZ, AabbMaxX, AabbMaxZ;
        public readonly bool Walkable;

        public Box(in NavMeshSource s)
        {
            Cx = s.Center.X; Cz = s.Center.Z;
            Hx = s.HalfExtents.X; Hz = s.HalfExtents.Z;
            MinY = s.MinY; MaxY = s.MaxY;
            Walkable = s.Kind == NavMeshSourceKind.Walkable;
            float a = s.YawDegrees * (MathF.PI / 180f);
            float c = MathF.Cos(a), sn = MathF.Sin(a);
            // At quarter turns the float cosine or sine comes out tiny instead of zero. Snapping
            // it lets Clip take its a == 0 branch rather than divide by a near-zero number.
            if (MathF.Abs(c) < 1e-7f) c = 0f;
            if (MathF.Abs(sn) < 1e-7f) sn = 0f;
            // Rotation about +Y: x axis -> (cos, 0, -sin), z axis -> (sin, 0, cos).
            Xx = c; Xz = -sn; Zx = sn; Zz = c;
            // Half size of the bounds: each half extent projected on the world axis and added.
            // With Hx 2, Hz 1 and a yaw of 90 degrees, ex is 1 and ez is 2.
            float ex = Hx * MathF.Abs(Xx) + Hz * MathF.Abs(Zx);
            float ez = Hx * MathF.Abs(Xz) + Hz * MathF.Abs(Zz);
            AabbMinX = Cx - ex; AabbMaxX = Cx + ex;
            AabbMinZ = Cz - ez; AabbMaxZ = Cz + ez;
        }

        public void ToLocal(float x, float z, out float lx, out float lz)
        {
            // Dot products with the two unit axes. They are perpendicular, so distances measured
            // in local space equal world distances.
            float dx = x - Cx, dz = z - Cz;
            lx = dx * Xx + dz * Xz;
            lz = dx * Zx + dz * Zz;
        }

        /// <summary>The x interval where the line z = <paramref name="z"/> lies within the footprint grown by <paramref name="grow"/> (as a rectangle).</summary>
        public bool RowInterval(float z, float grow, out float x0, out float x1)
        {
            // Starts unbounded and is narrowed by both slabs. Cosine and sine are never both zero,
            // so at least one slab bounds x and a true result has finite ends.
            x0 = float.NegativeInfinity; x1 = float.PositiveInfinity;
            float dz = z - Cz;
            // |Xx*dx + Xz*dz| <= Hx+grow and |Zx*dx + Zz*dz| <= Hz+grow with dx = x - Cx
            if (!Clip(Xx, dz * Xz, Hx + grow, ref x0, ref x1) || !Clip(Zx, dz * Zz, Hz + grow, ref x0, ref x1)) return false;
            x0 += Cx;
            x1 += Cx;
            return true;
        }

        /// <summary>
        /// Narrows [x0, x1] to the x where |a*x + b| &lt;= h and returns false once nothing is
        /// left. For a = 0.5, b = 1, h = 2 the limits are -6 and 2.
        /// </summary>
        static bool Clip(float a, float b, float h, ref float x0, ref float x1)
        {
            // The slab runs parallel to the row, so x has no influence: the row is either wholly
            // inside or wholly outside.
            if (a == 0f) return MathF.Abs(b) <= h;
            float lo = (-h - b) / a, hi = (h - b) / a;
            // A negative a reverses the order of the two limits.
            if (lo > hi) (lo, hi) = (hi, lo);
            if (lo > x0) x0 = lo;
            if (hi < x1) x1 = hi;
            return x0 <= x1;
        }

        /// <summary>Distance between the footprint and the axis-aligned square of centre (sx,sz), half side h.</summary>
        public float SquareDistance(float sx, float sz, float h)
        {
            // The overlap test has to come before the corner tests: two shapes can cross like a
            // plus sign with no corner of either inside the other, and the corners alone would
            // then report a positive distance.
            float ex = Hx * MathF.Abs(Xx) + Hz * MathF.Abs(Zx);
            float ez = Hx * MathF.Abs(Xz) + Hz * MathF.Abs(Zz);
            ToLocal(sx, sz, out float lx, out float lz);
            // Separating axes: the world axes, then the box's own.
            if (MathF.Abs(sx - Cx) <= h + ex && MathF.Abs(sz - Cz) <= h + ez &&
                MathF.Abs(lx) <= Hx + h * (MathF.Abs(Xx) + MathF.Abs(Xz)) &&
                MathF.Abs(lz) <= Hz + h * (MathF.Abs(Zx) + MathF.Abs(Zz)))
                return 0f;
            // For separate convex shapes the shortest distance touches a corner of at least one of
            // them, so four corners each way are enough. Squares are compared and the root is
            // taken once at the end.
            float best = float.MaxValue;
            // Square corners against the box.
            for (int k = 0; k < 4; k++)
            {
                float px = sx + ((k & 1) == 0 ? -h : h), pz = sz + ((k & 2) == 0 ? -h : h);
                ToLocal(px, pz, out float qx, out float qz);
                float dx = MathF.Max(MathF.Abs(qx) - Hx, 0f), dz = MathF.Max(MathF.Abs(qz) - Hz, 0f);
                best = MathF.Min(best, dx * dx + dz * dz);
            }
            // Box corners against the square.
            for (int k = 0; k < 4; k++)
            {
                float ax = (k & 1) == 0 ? -Hx : Hx, az = (k & 2) == 0 ? -Hz : Hz;
                float wx = Cx + ax * Xx + az * Zx, wz = Cz + ax * Xz + az * Zz;
                float dx = MathF.Max(MathF.Abs(wx - sx) - h, 0f), dz = MathF.Max(MathF.Abs(wz - sz) - h, 0f);
                best = MathF.Min(best, dx * dx + dz * dz);
            }
            return MathF.Sqrt(best);
        }
    }

    public static NavMesh Bake(NavMeshBuildSettings settings, IEnumerable<NavMeshSource> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        settings.Validate();
        var src = sources as NavMeshSource[] ?? sources.ToArray();
        var boxes = new Box[src.Length];
        // Inverted limits, so that minX > maxX after the loop means no walkable box was seen.
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < src.Length; i++)
        {
            boxes[i] = new Box(in src[i]);
            // Obstacles do not enlarge the grid, since only walkable tops create surfaces. They
            // stay in the array for CutObstacles.
            if (!boxes[i].Walkable) continue;
            minX = MathF.Min(minX, boxes[i].AabbMinX); maxX = MathF.Max(maxX, boxes[i].AabbMaxX);
            minZ = MathF.Min(minZ, boxes[i].AabbMinZ); maxZ = MathF.Max(maxZ, boxes[i].AabbMaxZ);
        }
        if (minX > maxX) return new NavMesh(settings, Array.Empty<NavMesh.Poly>(), Array.Empty<NavMesh.Link>());

        float cs = settings.CellSize;
        // The grid is aligned to whole cells in world space, so bakes of overlapping areas agree.
        float x0 = MathF.Floor(minX / cs) * cs, z0 = MathF.Floor(minZ / cs) * cs;
        // At least one cell per axis, so an area of zero width still gives a valid grid.
        int nx = Math.Max(1, (int)MathF.Ceiling((maxX - x0) / cs));
        int nz = Math.Max(1, (int)MathF.Ceiling((maxZ - z0) / cs));
        if ((long)nx * nz > MaxCells)
            throw new ArgumentException($"The walkable area needs {(long)nx * nz} cells; use a larger CellSize");

        var grid = new Grid(settings, x0, z0, nx, nz);
        grid.RasterizeTops(boxes);
        // Only ledges between rasterised surfaces count here. An edge left by an obstacle cut is
        // not a ledge and is not eroded again; CutObstacles applies the radius itself.
        grid.ErodeLedges();
        grid.CutObstacles(boxes);
        return grid.BuildMesh();
    }

    /// <summary>Columns of surface spans, stored flat: column c holds spans [start[c], start[c+1]).</summary>
    sealed class Grid
    {
        readonly NavMeshBuildSettings s;
        readonly float x0, z0, cs;
        readonly int nx, nz;
        /// <summary>
        /// Has one entry more than there are columns, so start[c + 1] is valid for the last column
        /// too. Heights within a column ascend.
        /// </summary>
        int[] start = Array.Empty<int>();
        float[] spanY = Array.Empty<float>();
        byte[] state = Array.Empty<byte>(); // 0 free, 1 removed
        /// <summary>
        /// Rectangle index that owns each span, or -1 while unclaimed. BuildMesh allocates it, so
        /// the Find helpers work only from there on.
        /// </summary>
        int[] polyOf = Array.Empty<int>();

        public Grid(NavMeshBuildSettings settings, float x0, float z0, int nx, int nz)
        {
            s = settings; this.x0 = x0; this.z0 = z0; cs = settings.CellSize; this.nx = nx; this.nz = nz;
        }

        float CellX(int i) => x0 + (i + 0.5f) * cs;
        float CellZ(int j) => z0 + (j + 0.5f) * cs;

        bool CellRange(float a0, float a1, float origin, int n, out int i0, out int i1)
        {
            // Cells whose centre lies in [a0, a1].
            float f0 = MathF.Ceiling((a0 - origin) / cs - 0.5f), f1 = MathF.Floor((a1 - origin) / cs - 0.5f);
            // Clamped while still float, so far-off values are not cast to int. The limits n and
            // -1 make an interval beyond either end come out empty. With origin 0, size 0.25 and
            // [0.3, 0.9], the result is cells 1 to 3, whose centres run from 0.375 to 0.875.
            i0 = f0 < 0f ? 0 : f0 > n ? n : (int)f0;
            i1 = f1 >= n - 1 ? n - 1 : f1 < -1f ? -1 : (int)f1;
            return i0 <= i1;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void RasterizeTops(Box[] boxes)
        {
            // One array of a column's count, then its end, then (filled backwards) its start, then the
            // start after merging: a city's grid has millions of columns, and each such array is ~13 MB.
            int cols = nx * nz;
            var count = new int[cols + 1];
            for (int pass = 0; pass < 2; pass++)
            {
                bool fill = pass == 1;
                if (fill)
                {
                    for (int c = 0; c < cols; c++) count[c + 1] += count[c];
                    spanY = new float[count[cols]];
                }
                foreach (ref readonly var b in boxes.AsSpan())
                {
                    if (!b.Walkable) continue;
                    if (!CellRange(b.AabbMinZ, b.AabbMaxZ, z0, nz, out int j0, out int j1)) continue;
                    for (int j = j0; j <= j1; j++)
                    {
                        if (!b.RowInterval(CellZ(j), 0f, out float ax, out float bx)) continue;
                        if (!CellRange(ax, bx, x0, nx, out int i0, out int i1)) continue;
                        int row = j * nx;
                        if (!fill)
                            for (int i = i0; i <= i1; i++) count[row + i + 1]++;
                        else
                            for (int i = i0; i <= i1; i++) spanY[--count[row + i + 1]] = b.MaxY;
                    }
                }
            }

            // Sort each column's heights and merge tops at the same level. Column c now runs from
            // count[c + 1] to count[c + 2]; its merged start goes into count[c], read for the last time.
            int w = 0, total = spanY.Length;
            start = count;
            for (int c = 0; c < cols; c++)
            {
                int a = count[c + 1], e = c + 1 < cols ? count[c + 2] : total;
                start[c] = w;
                if (e - a == 2) { if (spanY[a] > spanY[a + 1]) (spanY[a], spanY[a + 1]) = (spanY[a + 1], spanY[a]); }
                else if (e - a > 2) Array.Sort(spanY, a, e - a);
                for (int k = a; k < e; k++)
                {
                    float y = spanY[k];
                    if (w > start[c] && y - spanY[w - 1] <= SameHeight) { spanY[w - 1] = y; continue; }
                    spanY[w++] = y;
                }
            }
            start[cols] = w;
            if (w < spanY.Length) Array.Resize(ref spanY, w);
            state = new byte[w];
        }

        /// <summary>The span of column (i, j) reachable by a step from height y, or -1.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int Neighbour(int i, int j, float y)
        {
            if ((uint)i >= (uint)nx || (uint)j >= (uint)nz) return -1;
            int c = j * nx + i;
            int best = -1;
            float bd = s.AgentClimb + SameHeight;
            int k0 = start[c], k1 = start[c + 1];
            // Most columns hold one surface.
            if (k1 - k0 == 1) return MathF.Abs(spanY[k0] - y) <= bd ? k0 : -1;
            for (int k = k0; k < k1; k++)
            {
                float d = MathF.Abs(spanY[k] - y);
                if (d <= bd) { bd = d; best = k; }
            }
            return best;
        }

        /// <summary>Like <see cref="Neighbour"/> but only among spans still free.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int FreeNeighbour(int i, int j, float y)
        {
            if ((uint)i >= (uint)nx || (uint)j >= (uint)nz) return -1;
            int c = j * nx + i;
            int best = -1;
            float bd = s.AgentClimb + SameHeight;
            for (int k = start[c], e = start[c + 1]; k < e; k++)
            {
                // Skipping removed spans inside the search, not after it, lets a free span within
                // the climb be found even when a removed one is nearer.
                if (state[k] != 0) continue;
                float d = MathF.Abs(spanY[k] - y);
                if (d <= bd) { bd = d; best = k; }
            }
            return best;
        }

        /// <summary>
        /// Removes cells closer than the agent radius to a ledge (a side with no surface within a step).
        /// Distances are in cells from the cell centre, along the surface (steps of 1 and of a diagonal); a cell
        /// next to a ledge is half a cell from it. Only distances under the radius matter, so they spread from
        /// the ledges' cells outwards as far as the radius and no further.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void ErodeLedges()
        {
            float r = s.AgentRadius;
            if (r <= 0f || spanY.Length == 0) return;
            float keep = r / cs + 0.5f - 1e-4f;
            var dist = new float[spanY.Length];
            Array.Fill(dist, float.MaxValue);
            // Cells to spread from, as (column, span) pairs.
            var front = new List<(int c, int k)>();
            for (int j = 0; j < nz; j++)
                for (int i = 0; i < nx; i++)
                {
                    int c = j * nx + i;
                    for (int k = start[c], e = start[c + 1]; k < e; k++)
                    {
                        float y = spanY[k];
                        if (Neighbour(i - 1, j, y) >= 0 && Neighbour(i + 1, j, y) >= 0 &&
                            Neighbour(i, j - 1, y) >= 0 && Neighbour(i, j + 1, y) >= 0) continue;
                        dist[k] = 0.5f;
                        front.Add((c, k));
                    }
                }

            const float Diag = 1.41421356f;
            var next = new List<(int c, int k)>();
            while (front.Count > 0)
            {
                next.Clear();
                foreach (var (c, k) in front)
                {
                    int i = c % nx, j = c / nx;
                    float d = dist[k], y = spanY[k];
                    for (int dir = 0; dir < 4; dir++)
                    {
                        int di = dir == 0 ? 1 : dir == 1 ? -1 : 0, dj = dir == 2 ? 1 : dir == 3 ? -1 : 0;
                        int a = Neighbour(i + di, j + dj, y);
                        if (a < 0) continue;
                        Reach(a, c + di + dj * nx, d + 1f);
                        // The diagonals on either side, through this neighbour.
                        float ay = spanY[a];
                        int ai = i + di, aj = j + dj;
                        int b1 = Neighbour(ai + dj, aj + di, ay), b2 = Neighbour(ai - dj, aj - di, ay);
                        if (b1 >= 0) Reach(b1, (aj + di) * nx + ai + dj, d + Diag);
                        if (b2 >= 0) Reach(b2, (aj - di) * nx + ai - dj, d + Diag);
                    }
                }
                (front, next) = (next, front);
            }

            void Reach(int n, int nc, float nd)
            {
                if (nd >= dist[n] || nd >= keep) return;
                dist[n] = nd;
                next.Add((nc, n));
            }

            for (int k = 0; k < dist.Length; k++)
                if (dist[k] < keep) state[k] = 1;
        }

        /// <summary>
        /// Removes surfaces that lie inside a box or under it within the agent's height, and those whose cell
        /// comes closer than the agent radius to a box rising more than a step above them.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void CutObstacles(Box[] boxes)
        {
            float r = s.AgentRadius, H = s.AgentHeight, climb = s.AgentClimb;
            float half = cs * 0.5f;
            float halfDiag = half * 1.41421356f;
            // A full cell exceeds half a cell diagonal, so the visited range covers every cell
            // that the distance check below could keep as a candidate.
            float reach = r + cs;
            // Walkable boxes are tested as well: a platform blocks the floor beneath it and beside
            // it.
            foreach (ref readonly var b in boxes.AsSpan())
            {
                if (!CellRange(b.AabbMinZ - reach, b.AabbMaxZ + reach, z0, nz, out int j0, out int j1)) continue;
                for (int j = j0; j <= j1; j++)
                {
                    float z = CellZ(j);
                    if (!b.RowInterval(z, reach, out float ax, out float bx)) continue;
                    if (!CellRange(ax, bx, x0, nx, out int i0, out int i1)) continue;
                    for (int i = i0; i <= i1; i++)
                    {
                        int c = j * nx + i;
                        int k0 = start[c], k1 = start[c + 1];
                        if (k0 == k1) continue;
                        float x = CellX(i);
                        b.ToLocal(x, z, out float lx, out float lz);
                        float dx = MathF.Max(MathF.Abs(lx) - b.Hx, 0f), dz = MathF.Max(MathF.Abs(lz) - b.Hz, 0f);
                        bool inside = dx == 0f && dz == 0f;
                        float dc = MathF.Sqrt(dx * dx + dz * dz);
                        // No point of a cell is further from its centre than half the diagonal, so
                        // from this distance on the whole cell keeps the radius.
                        if (!inside && dc >= r + halfDiag) continue;
                        // Negative means not computed yet. The exact distance is the same for all
                        // spans of the column, so it is worked out at most once per box and cell.
                        float sq = -1f;
                        for (int k = k0; k < k1; k++)
                        {
                            if (state[k] != 0) continue;
                            float y = spanY[k];
                            // The box must reach into the space from the surface up to agent
                            // height. With y = 0 and H = 2, a box from 1.5 to 3 is in the way,
                            // while one from 2 to 3 or one whose top is at 0 is not.
                            if (!(b.MinY < y + H && b.MaxY > y + SameHeight)) continue; // not in the way
                            bool cut;
                            // A centre under or in the box is cut whatever the radius or step
                            // height. Beside the box, a low walkable top is exempt as a step, but
                            // a low obstacle that is not walkable still keeps its radius.
                            if (inside) cut = true;
                            else if (r <= 0f || (b.Walkable && b.MaxY <= y + climb)) cut = false; // a step up
                            else if (dc < r) cut = true;
                            else
                            {
                                // The centre is clear, but a corner or side of the cell may still
                                // be too close.
                                if (sq < 0f) sq = b.SquareDistance(x, z, half);
                                cut = sq < r;
                            }
                            if (cut) state[k] = 1;
                        }
                    }
                }
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int FindFree(int c, float y)
        {
            // Heights are compared with the rectangle's starting height, not with the previous
            // cell, so a rectangle cannot drift up a series of tiny steps.
            for (int k = start[c], e = start[c + 1]; k < e; k++)
                if (state[k] == 0 && polyOf[k] < 0 && MathF.Abs(spanY[k] - y) <= SameHeight) return k;
            return -1;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int FindOfPoly(int c, int poly)
        {
            // A rectangle claims one span per column, so the first match is the only one.
            for (int k = start[c], e = start[c + 1]; k < e; k++)
                if (polyOf[k] == poly) return k;
            return -1;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        bool RowFree(int j, int i0, int w, float y)
        {
            int row = j * nx;
            for (int i = i0; i < i0 + w; i++) if (FindFree(row + i, y) < 0) return false;
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        bool ColumnFree(int i, int j0, int h, float y)
        {
            for (int j = j0; j < j0 + h; j++) if (FindFree(j * nx + i, y) < 0) return false;
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int Free(int i, int j, float y) => (uint)i < (uint)nx && (uint)j < (uint)nz ? FindFree(j * nx + i, y) : -1;

        // Side of the largest free square whose lowest corner is each span's cell, capped: beyond a few dozen
        // metres a bigger square changes nothing but the order of the largest pieces.
        byte[] square = Array.Empty<byte>();
        const int MaxSquare = 255;

        /// <summary>The largest free square at span k of cell (i, j), from the squares of the cells above and to the right.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        int SquareAt(int i, int j, int k, int cap)
        {
            if (state[k] != 0 || polyOf[k] >= 0) return 0;
            if (i + 1 >= nx || j + 1 >= nz) return 1;
            float y = spanY[k];
            int c = j * nx + i;
            // A taken or removed span's square is 0, so only the height needs matching here.
            int r = Level(c + 1, y);
            if (r < 0 || square[r] == 0) return 1;
            int u = Level(c + nx, y);
            if (u < 0 || square[u] == 0) return 1;
            int d = Level(c + nx + 1, y);
            if (d < 0) return 1;
            int m = Math.Min(square[r], Math.Min(square[u], square[d]));
            return Math.Min(m + 1, cap);
        }

        /// <summary>The span of column c at height y, or -1.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int Level(int c, float y)
        {
            int k0 = start[c], k1 = start[c + 1];
            if (k1 - k0 == 1) return MathF.Abs(spanY[k0] - y) <= SameHeight ? k0 : -1;
            for (int k = k0; k < k1; k++)
                if (MathF.Abs(spanY[k] - y) <= SameHeight) return k;
            return -1;
        }

        /// <summary>
        /// Brings the squares up to date after the rectangle was taken: a square shrinks only where the square
        /// of the cell to its right, above, or above and right did (or that cell was taken), so each row is
        /// walked leftwards only as far as a change can reach, and downwards until a row keeps all its squares.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Shrink(int i0, int j0, int i1, int j1, int cap, SquareQueue queue)
        {
            int above = i1; // leftmost column that changed in the row above (i1: none)
            for (int j = j1 - 1; j >= 0; j--)
            {
                bool inRect = j >= j0;
                int left = inRect ? i0 : i1;
                bool rightChanged = inRect;
                for (int i = (inRect ? i0 : i1) - 1; i >= 0; i--)
                {
                    if (!rightChanged && i + 1 < above) break;
                    int c = j * nx + i;
                    bool changed = false;
                    for (int k = start[c], e = start[c + 1]; k < e; k++)
                    {
                        if (square[k] == 0) continue;
                        int q = SquareAt(i, j, k, cap);
                        if (q == square[k]) continue;
                        Undominate(i, j, k, q, queue);
                        square[k] = (byte)q;
                        queue.Push(q, k);
                        changed = true;
                    }
                    if (changed) left = i;
                    rightChanged = changed;
                }
                if (!inRect && left == i1) break;
                above = left;
            }
        }

        /// <summary>Span k of cell (i, j) shrinks to q: the square above and to its right no longer inside it is queued.</summary>
        void Undominate(int i, int j, int k, int q, SquareQueue queue)
        {
            if (i + 1 >= nx || j + 1 >= nz) return;
            int x = Level((j + 1) * nx + i + 1, spanY[k]);
            if (x < 0) return;
            int sx = square[x];
            if (sx > 0 && sx < square[k] && q <= sx) queue.Push(sx, x);
        }

        int ColumnOf(int k)
        {
            // The last column starting at or before k that holds spans.
            int lo = 0, hi = nx * nz - 1;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) >> 1;
                if (start[mid] <= k) lo = mid; else hi = mid - 1;
            }
            return lo;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public NavMesh BuildMesh()
        {
            polyOf = new int[spanY.Length];
            Array.Fill(polyOf, -1);
            int maxSide = s.MaxPolygonSize > 0f ? Math.Max(1, (int)(s.MaxPolygonSize / cs)) : int.MaxValue;
            int cap = Math.Min(MaxSquare, maxSide);

            // Rectangles are grown from the largest free squares first, so open ground becomes a few big
            // rectangles and the steps a slanted edge leaves on the grid become small pieces beside them,
            // instead of strips the length of a street (which growing in scan order makes).
            square = new byte[spanY.Length];
            var queue = new SquareQueue(cap);
            for (int j = nz - 1; j >= 0; j--)
                for (int i = nx - 1; i >= 0; i--)
                {
                    int c = j * nx + i;
                    for (int k = start[c], e = start[c + 1]; k < e; k++)
                        square[k] = (byte)SquareAt(i, j, k, cap);
                }
            // A square inside the square of the cell below and to the left waits for that one, which is larger
            // and so taken first; it is queued when that one shrinks or is taken without covering it.
            for (int j = nz - 1; j >= 0; j--)
                for (int i = nx - 1; i >= 0; i--)
                {
                    int c = j * nx + i;
                    for (int k = start[c], e = start[c + 1]; k < e; k++)
                    {
                        int q = square[k];
                        if (q == 0) continue;
                        int d = i > 0 && j > 0 ? Level(c - nx - 1, spanY[k]) : -1;
                        if (d < 0 || square[d] <= q) queue.Push(q, k);
                    }
                }

            var rects = new List<(int i0, int j0, int i1, int j1, float y)>();
            while (queue.Pop(out int side, out int seed))
            {
                if (polyOf[seed] >= 0 || square[seed] != side) continue; // taken, or its square has shrunk since
                int sc = ColumnOf(seed);
                int i = sc % nx, j = sc / nx;
                float y = spanY[seed];
                // The square stands free as counted, but checked against the seed's own height.
                int t = 1;
                while (t < side && ColumnFree(i + t, j, t + 1, y) && RowFree(j + t, i, t, y)) t++;
                var (gi0, gj0, gi1, gj1) = Grow(i, j, i + t, j + t, y, maxSide);

                int id = rects.Count;
                rects.Add((gi0, gj0, gi1, gj1, y));
                for (int jj = gj0; jj < gj1; jj++)
                    for (int ii = gi0; ii < gi1; ii++)
                    {
                        int k = FindFree(jj * nx + ii, y);
                        polyOf[k] = id;
                        if (jj == gj1 - 1 || ii == gi1 - 1) Undominate(ii, jj, k, 0, queue); // inside, the rectangle takes it too
                        square[k] = 0;
                    }

                Shrink(gi0, gj0, gi1, gj1, cap, queue);
            }
            square = Array.Empty<byte>();

            // Number the rectangles in scan order, so neighbours sit near each other in the search's arrays.
            var order = new int[rects.Count];
            for (int k = 0; k < order.Length; k++) order[k] = k;
            Array.Sort(order, (a, b) => rects[a].j0 != rects[b].j0 ? rects[a].j0.CompareTo(rects[b].j0) : rects[a].i0 != rects[b].i0 ? rects[a].i0.CompareTo(rects[b].i0) : rects[a].y.CompareTo(rects[b].y));
            var rank = new int[order.Length];
            for (int k = 0; k < order.Length; k++) rank[order[k]] = k;
            for (int k = 0; k < polyOf.Length; k++) if (polyOf[k] >= 0) polyOf[k] = rank[polyOf[k]];
            var sorted = new (int i0, int j0, int i1, int j1, float y)[order.Length];
            for (int k = 0; k < order.Length; k++) sorted[k] = rects[order[k]];
            rects = new List<(int i0, int j0, int i1, int j1, float y)>(sorted);

            var polys = new NavMesh.Poly[rects.Count];
            var links = new List<NavMesh.Link>(rects.Count * 4);
            for (int id = 0; id < rects.Count; id++)
            {
                var (ri0, rj0, ri1, rj1, y) = rects[id];
                int first = links.Count;
                // +x, -x sides run along z; +z, -z sides run along x.
                SideLinks(id, y, links, alongZ: true, fixedInside: ri1 - 1, fixedOutside: ri1, from: rj0, to: rj1, edge: x0 + ri1 * cs);
                SideLinks(id, y, links, alongZ: true, fixedInside: ri0, fixedOutside: ri0 - 1, from: rj0, to: rj1, edge: x0 + ri0 * cs);
                SideLinks(id, y, links, alongZ: false, fixedInside: rj1 - 1, fixedOutside: rj1, from: ri0, to: ri1, edge: z0 + rj1 * cs);
                SideLinks(id, y, links, alongZ: false, fixedInside: rj0, fixedOutside: rj0 - 1, from: ri0, to: ri1, edge: z0 + rj0 * cs);
                polys[id] = new NavMesh.Poly
                {
                    MinX = x0 + ri0 * cs, MaxX = x0 + ri1 * cs,
                    MinZ = z0 + rj0 * cs, MaxZ = z0 + rj1 * cs,
                    Y = y, FirstLink = first, LinkCount = links.Count - first,
                };
            }
            return new NavMesh(s, polys, links.ToArray());
        }

        /// <summary>
        /// The larger of the two rectangles grown from the free rectangle given: across x first (as far as both
        /// ends go), then along z; or z first, then x.
        /// </summary>
        (int, int, int, int) Grow(int i0, int j0, int i1, int j1, float y, int maxSide)
        {
            var a = GrowX(GrowZ(i0, j0, i1, j1, y, maxSide), y, maxSide);
            var b = GrowZ(GrowX((i0, j0, i1, j1), y, maxSide), y, maxSide);
            long areaA = (long)(a.Item3 - a.Item1) * (a.Item4 - a.Item2), areaB = (long)(b.Item3 - b.Item1) * (b.Item4 - b.Item2);
            return areaA > areaB ? a : b;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        (int, int, int, int) GrowX((int i0, int j0, int i1, int j1) r, float y, int maxSide)
        {
            var (i0, j0, i1, j1) = r;
            while (i1 - i0 < maxSide && i1 < nx && ColumnFree(i1, j0, j1 - j0, y)) i1++;
            while (i1 - i0 < maxSide && i0 > 0 && ColumnFree(i0 - 1, j0, j1 - j0, y)) i0--;
            return (i0, j0, i1, j1);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        (int, int, int, int) GrowZ(int i0, int j0, int i1, int j1, float y, int maxSide)
        {
            while (j1 - j0 < maxSide && j1 < nz && RowFree(j1, i0, i1 - i0, y)) j1++;
            while (j1 - j0 < maxSide && j0 > 0 && RowFree(j0 - 1, i0, i1 - i0, y)) j0--;
            return (i0, j0, i1, j1);
        }

        (int, int, int, int) GrowZ((int i0, int j0, int i1, int j1) r, float y, int maxSide) => GrowZ(r.i0, r.j0, r.i1, r.j1, y, maxSide);

        /// <summary>Spans waiting by the side of their square, largest first; a span may wait under a stale side too.</summary>
        sealed class SquareQueue
        {
            readonly int[][] items;
            readonly int[] count;
            int top;

            public SquareQueue(int maxSide)
            {
                items = new int[maxSide + 1][];
                count = new int[maxSide + 1];
                for (int q = 0; q <= maxSide; q++) items[q] = Array.Empty<int>();
            }

            public void Push(int side, int k)
            {
                ref var a = ref items[side];
                if (count[side] == a.Length) Array.Resize(ref a, Math.Max(16, a.Length * 2));
                a[count[side]++] = k;
                if (side > top) top = side;
            }

            public bool Pop(out int side, out int k)
            {
                while (top > 0 && count[top] == 0) top--;
                side = top;
                if (top == 0) { k = -1; return false; }
                k = items[top][--count[top]];
                return true;
            }
        }

        /// <summary>Portals along one side of a rectangle: runs of cells whose outside neighbour is the same polygon.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void SideLinks(int id, float y, List<NavMesh.Link> links, bool alongZ, int fixedInside, int fixedOutside, int from, int to, float edge)
        {
            int runPoly = -1, runStart = from;
            float runY = 0f;
            // Runs one step past the end, where nb stays -1, to close the last open run. Outside
            // owners 3, 3, none, 5 give two links, over cells 0 to 1 and cell 3.
            for (int t = from; t <= to; t++)
            {
                int nb = -1;
                float ny = 0f;
                if (t < to)
                {
                    int ii = alongZ ? fixedInside : t, jj = alongZ ? t : fixedInside;
                    int oi = alongZ ? fixedOutside : t, oj = alongZ ? t : fixedOutside;
                    int k = FindOfPoly(jj * nx + ii, id);
                    // Uses the span's own height, which may differ slightly from the rectangle's,
                    // and accepts a neighbour up to a climb higher or lower.
                    int n = k >= 0 ? FreeNeighbour(oi, oj, spanY[k]) : -1;
                    if (n >= 0 && polyOf[n] >= 0) { nb = polyOf[n]; ny = spanY[n]; }
                }
                if (nb == runPoly) continue;
                if (runPoly >= 0)
                {
                    float a = (alongZ ? z0 : x0) + runStart * cs, b = (alongZ ? z0 : x0) + t * cs;
                    // The link leads only from this polygon outwards; the way back comes from
                    // scanning the neighbour's own sides. Its height is midway between the two
                    // surfaces, so 0 and 0.3 give 0.15, with the neighbour's height taken at the
                    // run's first cell.
                    links.Add(alongZ
                        ? new NavMesh.Link { Neighbor = runPoly, Ax = edge, Az = a, Bx = edge, Bz = b, Y = (y + runY) * 0.5f }
                        : new NavMesh.Link { Neighbor = runPoly, Ax = a, Az = edge, Bx = b, Bz = edge, Y = (y + runY) * 0.5f });
                }
                runPoly = nb; runStart = t; runY = ny;
            }
        }
    }
}
