/*
 * Turns an integer seed and a settings object into a city layout made of plain records:
 * rectangles, boxes, points and colours. A private worker holds the random source, the street
 * bands and the layout being filled, and runs its steps once in a fixed order. Street bands come
 * first, blocks are the spaces between them, and each block is then filled according to its kind.
 * Later passes read what earlier ones stored: kerb trees avoid lamps, and spawn points avoid
 * buildings, cars, lamps and trees. All steps draw from the same random source, so adding,
 * removing or reordering a draw changes everything generated after it for the same seed.
 */
using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Game.Content.City;

/// <summary>
/// Lays out the city from a seed: a street grid with raised blocks, buildings of many heights and shapes,
/// parks, plazas, closed courtyards, street furniture, parked cars and spawn points. Pure data, no scene.
/// </summary>
public static class CityGenerator
{
    /// <summary>
    /// Null settings mean the defaults. Each call builds a new worker, so no state carries over
    /// between calls, and settings that fail validation throw an ArgumentException before anything
    /// is laid out.
    /// </summary>
    public static CityLayout Generate(int seed, CitySettings? settings = null) => new Gen(seed, settings ?? new CitySettings()).Run();

    /// <summary>
    /// One instance serves one Run: the steps append to the lists in city, so a second Run would
    /// add a second set of everything.
    /// </summary>
    sealed class Gen
    {
        // Seeded locally so that the same seed gives the same city whatever else has drawn from the global source.
        readonly System.Random rng;
        readonly CitySettings s;
        readonly CityLayout city;
        /// <summary>
        /// Half the side of the street grid. The grid is centred on the origin, so its X and Z both
        /// go from -half to half.
        /// </summary>
        float half;
        /// <summary>
        /// Street band i covers colStart[i] to colEnd[i] on X, and block column c is the space from
        /// colEnd[c] to colStart[c + 1]. Rows work the same way on Z. Each array holds one more
        /// entry than there are blocks on its axis.
        /// </summary>
        float[] colStart = [], colEnd = [], rowStart = [], rowEnd = [];

        public Gen(int seed, CitySettings settings)
        {
            rng = new System.Random(seed);
            s = settings;
            // Validation comes before any derived value, because the grid arithmetic relies on
            // positive, ordered sizes.
            Validate(s);
            half = s.Size * 0.5f;
            var grid = new CityRect(-half, -half, half, half);
            // A negative EdgeDepth counts as zero here, which matches AddBlocks: it builds no
            // outer ring unless the depth is positive.
            city = new CityLayout { Seed = seed, Settings = s, Grid = grid, Bounds = grid.Inflate(MathF.Max(0f, s.EdgeDepth)) };
        }

        static void Validate(CitySettings s)
        {
            // The negated comparison also rejects NaN, which a plain "<= 0" test would let
            // through.
            if (!(s.BlockMin > 0f) || s.BlockMax < s.BlockMin) throw new ArgumentException("block sizes must be positive and ordered");
            if (!(s.StreetMin > 0f) || s.StreetMax < s.StreetMin) throw new ArgumentException("street widths must be positive and ordered");
            // The smallest legal grid is one block between two streets, and the streets are taken
            // at their widest.
            if (s.Size < s.BlockMin + 2f * s.StreetMax) throw new ArgumentException("the city is too small for one block and its streets");
            // A sidewalk runs along both sides of a block, so a block of BlockMin keeps more than
            // 8 units of lot between them.
            if (s.SidewalkWidth * 2f >= s.BlockMin - 8f) throw new ArgumentException("sidewalks leave no room for buildings");
            if (s.MaxBuildingHeight < s.MinBuildingHeight) throw new ArgumentException("building heights must be ordered");
        }

        /// <summary>
        /// Uniform value from a towards b, at the cost of one draw even when a equals b.
        /// </summary>
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        /// <summary>
        /// Uses one draw whatever p is. With p at 0 or below the answer is false, and at 1 or above
        /// it is true, since NextDouble stays below 1.
        /// </summary>
        bool Chance(float p) => rng.NextDouble() < p;
        int Pick(int n) => rng.Next(n);
        /// <summary>
        /// The list must not be empty: Next(0) gives 0 and the index then throws. AddClimbWall
        /// checks its list of faces before calling this.
        /// </summary>
        T Pick<T>(IReadOnlyList<T> list) => list[rng.Next(list.Count)];

        public CityLayout Run()
        {
            LayOutGrid();
            var kinds = ChooseBlockKinds();
            AddBlocks(kinds);
            foreach (var block in city.Blocks.ToArray()) FillBlock(block);
            // Runs after all blocks are filled, because it counts the walls placed by chance and
            // only makes up the shortfall.
            EnsureClimbWalls();
            AddStreetFurniture();
            AddParkedCars();
            AddMarkings();
            // Must stay behind the furniture and car steps, since IsClear tests each candidate
            // against what they placed.
            AddSpawnPoints();
            return city;
        }

        // ---------------------------------------------------------------- grid

        void LayOutGrid()
        {
            (colStart, colEnd) = Bands();
            (rowStart, rowEnd) = Bands();
            // Column streets take the first Columns + 1 indices and row streets follow. Each
            // street runs the full side of the grid, so the two sets overlap at the crossings.
            for (int i = 0; i < colStart.Length; i++)
                city.Streets.Add(new CityStreet(city.Streets.Count, StreetAxis.AlongZ, new CityRect(colStart[i], -half, colEnd[i], half)));
            for (int j = 0; j < rowStart.Length; j++)
                city.Streets.Add(new CityStreet(city.Streets.Count, StreetAxis.AlongX, new CityRect(-half, rowStart[j], half, rowEnd[j])));
        }

        /// <summary>Street bands across one axis: n blocks between n + 1 streets, fitted exactly to the city's side.</summary>
        (float[] start, float[] end) Bands()
        {
            float avgStreet = (s.StreetMin + s.StreetMax) * 0.5f, avgBlock = (s.BlockMin + s.BlockMax) * 0.5f;
            // Counts how many average block-and-street pairs fit after setting one street aside to
            // close the row. With Size 400, an average street of 14 and an average block of 60,
            // (400 - 14) / 74 is 5.2, which gives 5 blocks and 6 streets.
            int n = Math.Max(1, (int)MathF.Round((s.Size - avgStreet) / (avgBlock + avgStreet)));
            var sw = new float[n + 1];
            var bw = new float[n];
            // Street widths are rounded to whole units and stay as drawn; only the blocks absorb
            // the fitting below.
            for (int i = 0; i <= n; i++) sw[i] = MathF.Round(R(s.StreetMin, s.StreetMax));
            for (int i = 0; i < n; i++) bw[i] = R(s.BlockMin, s.BlockMax);
            // Stretches or shrinks all blocks by one factor so that streets and blocks fill the
            // side. If the streets above take 84 and the blocks drew 300, the factor is 316 / 300,
            // about 1.05. A final block can therefore fall outside BlockMin to BlockMax.
            float scale = (s.Size - sw.Sum()) / bw.Sum();
            float x = -half;
            var start = new float[n + 1];
            var end = new float[n + 1];
            for (int i = 0; i <= n; i++)
            {
                start[i] = x;
                end[i] = x + sw[i];
                x = end[i];
                if (i < n) x += bw[i] * scale;
            }
            // Removes the rounding error summed up in x, so the last street ends exactly on the
            // grid's edge.
            end[n] = half;
            return (start, end);
        }

        /// <summary>
        /// Counts blocks, not streets, and means something only after LayOutGrid has filled the
        /// arrays; before that it is -1.
        /// </summary>
        int Columns => colStart.Length - 1;
        int Rows => rowStart.Length - 1;

        CityBlockKind[,] ChooseBlockKinds()
        {
            // A new array holds the enum's zero value, so Buildings has to be that value for cells
            // to start out as free.
            var kinds = new CityBlockKind[Columns, Rows];
            var cells = new List<(int c, int r)>();
            for (int c = 0; c < Columns; c++)
                for (int r = 0; r < Rows; r++) cells.Add((c, r));
            // Place walks the cells in this order, so the shuffle decides where the special blocks
            // land.
            Shuffle(cells);

            bool Taken(int c, int r) => kinds[c, r] != CityBlockKind.Buildings;
            // Looks at the cell and its eight neighbours, diagonals included, and ignores
            // positions outside the grid.
            bool NextToOpen(int c, int r)
            {
                for (int dc = -1; dc <= 1; dc++)
                    for (int dr = -1; dr <= 1; dr++)
                    {
                        int cc = c + dc, rr = r + dr;
                        if (cc >= 0 && rr >= 0 && cc < Columns && rr < Rows && Taken(cc, rr)) return true;
                    }
                return false;
            }

            // Turns up to count free cells into the given kind. The first pass accepts only cells
            // with no special block around them; the second drops that wish if some are still
            // owed. On a 3 by 3 grid with a park in the middle, any further special block has to
            // wait for the second pass. If no cell fits, fewer are placed and no error is raised.
            void Place(CityBlockKind kind, int count, Func<int, int, bool> fits)
            {
                for (int pass = 0; pass < 2 && count > 0; pass++)
                    foreach (var (c, r) in cells)
                    {
                        if (count == 0) break;
                        if (Taken(c, r) || !fits(c, r)) continue;
                        if (pass == 0 && NextToOpen(c, r)) continue;
                        kinds[c, r] = kind;
                        count--;
                    }
            }

            // Courtyards choose first because they alone have a size test: the lot's shorter side
            // must be at least 30. Parks and plazas, which take any block, could otherwise use up
            // the few that qualify.
            Place(CityBlockKind.Courtyard, s.Courtyards, (c, r) => MathF.Min(colStart[c + 1] - colEnd[c], rowStart[r + 1] - rowEnd[r]) - 2f * s.SidewalkWidth >= 30f);
            Place(CityBlockKind.Park, s.Parks, (c, r) => true);
            Place(CityBlockKind.Plaza, s.Plazas, (c, r) => true);
            return kinds;
        }

        void AddBlocks(CityBlockKind[,] kinds)
        {
            float sw = s.SidewalkWidth;
            for (int c = 0; c < Columns; c++)
                for (int r = 0; r < Rows; r++)
                {
                    // The area reaches from street to street; the lot is what remains inside the
                    // sidewalk on all four sides.
                    var area = new CityRect(colEnd[c], rowEnd[r], colStart[c + 1], rowStart[r + 1]);
                    // The index equals the position in the list, and EnsureClimbWalls relies on
                    // that to find a building's block. Grid block (c, r) gets index c * Rows + r,
                    // and the outer ring follows after the grid.
                    city.Blocks.Add(new CityBlock(city.Blocks.Count, c, r, kinds[c, r], area, area.Inflate(-sw)));
                }
            float e = s.EdgeDepth;
            if (e <= 0f) return;
            float o = half + e;
            // Four strips face the outer streets; the corner squares close the ring between them.
            AddEdge(new CityRect(-half, -o, half, -half), new CityRect(-half, -o, half, -half - sw));
            // Each strip's lot is set back by the sidewalk width on the side facing the grid and
            // fills the strip on the other three. AddStreetFurniture uses that difference to tell
            // which side has a kerb.
            AddEdge(new CityRect(-half, half, half, o), new CityRect(-half, half + sw, half, o));
            AddEdge(new CityRect(-o, -half, -half, half), new CityRect(-o, -half, -half - sw, half));
            AddEdge(new CityRect(half, -half, o, half), new CityRect(half + sw, -half, o, half));
            foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            {
                // The signs pick the corner: (-1, 1) gives X from -o to -half and Z from half to
                // o.
                var corner = new CityRect(x < 0 ? -o : half, z < 0 ? -o : half, x < 0 ? -half : o, z < 0 ? -half : o);
                // A corner is built over whole, so its building touches both strips' lots and the ring has no gap.
                AddEdge(corner, corner);
            }
        }

        /// <summary>
        /// Blocks of the ring lie outside the grid, so they carry -1 where grid blocks store their
        /// column and row.
        /// </summary>
        void AddEdge(CityRect area, CityRect lot) =>
            city.Blocks.Add(new CityBlock(city.Blocks.Count, -1, -1, CityBlockKind.Edge, area, lot));

        // ---------------------------------------------------------------- blocks

        void FillBlock(CityBlock block)
        {
            switch (block.Kind)
            {
                case CityBlockKind.Buildings: FillBuildings(block); break;
                case CityBlockKind.Courtyard: FillCourtyard(block); break;
                case CityBlockKind.Park: FillPark(block); break;
                case CityBlockKind.Plaza: FillPlaza(block); break;
                case CityBlockKind.Edge: FillEdge(block); break;
            }
        }

        /// <summary>
        /// Cuts the lot into parcels and puts one building on each, some of them with a climb wall.
        /// </summary>
        void FillBuildings(CityBlock block)
        {
            var parcels = new List<CityRect>();
            Split(block.Lot, parcels);
            foreach (var parcel in parcels)
            {
                // Street faces may step back from the sidewalk; faces on a split keep the alley as it is.
                float back = Chance(0.55f) ? 0f : R(0.5f, 2.5f);
                var lot = block.Lot;
                // Only sides lying on the lot's border move. On a lot from X 0 to 40 cut at 20,
                // the left parcel's side at 0 shifts by back and its side at 20 stays.
                var f = new CityRect(
                    Near(parcel.MinX, lot.MinX) ? parcel.MinX + back : parcel.MinX,
                    Near(parcel.MinZ, lot.MinZ) ? parcel.MinZ + back : parcel.MinZ,
                    Near(parcel.MaxX, lot.MaxX) ? parcel.MaxX - back : parcel.MaxX,
                    Near(parcel.MaxZ, lot.MaxZ) ? parcel.MaxZ - back : parcel.MaxZ);
                // A setback that would leave less than 6 units on either side is dropped and the
                // whole parcel is used.
                if (f.Width < 6f || f.Depth < 6f) f = parcel;
                int b = AddBuilding(block, f, PickHeight(f), allowShapes: true);
                if (Chance(s.ClimbWallChance)) AddClimbWall(b, block);
            }
        }

        /// <summary>
        /// The tolerance absorbs the float error left by insetting and cutting rectangles, where an
        /// exact comparison could fail.
        /// </summary>
        static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;

        /// <summary>
        /// Cuts a rectangle in two, again and again, until neither side exceeds MaxParcel, and
        /// collects the pieces in result. With MaxParcel 30, a 50 by 24 lot is too long on X only;
        /// a cut at 0.4 with a gap of 3 gives widths of 18.5 and 28.5, and both are kept.
        /// </summary>
        void Split(CityRect r, List<CityRect> result)
        {
            bool sx = r.Width > s.MaxParcel, sz = r.Depth > s.MaxParcel;
            if (!sx && !sz) { result.Add(r); return; }
            // With both sides too long the longer one is cut, which keeps parcels from becoming
            // narrow strips.
            bool alongX = sx && sz ? r.Width >= r.Depth : sx;
            // No gap means the neighbours touch. Otherwise the alley is 2 to 4 wide in steps of a
            // half: a draw of 2.3 doubles to 4.6, rounds to 5 and halves to 2.5.
            float gap = Chance(0.45f) ? 0f : MathF.Round(R(2f, 4f) * 2f) * 0.5f;
            float t = R(0.38f, 0.62f);
            if (alongX)
            {
                float cut = r.MinX + r.Width * t;
                Split(r with { MaxX = cut - gap * 0.5f }, result);
                Split(r with { MinX = cut + gap * 0.5f }, result);
            }
            else
            {
                float cut = r.MinZ + r.Depth * t;
                Split(r with { MaxZ = cut - gap * 0.5f }, result);
                Split(r with { MinZ = cut + gap * 0.5f }, result);
            }
        }

        /// <summary>Taller towards the middle of the city, with the odd landmark tower anywhere.</summary>
        float PickHeight(CityRect f)
        {
            float d = MathF.Sqrt(f.CenterX * f.CenterX + f.CenterZ * f.CenterZ);
            // Is 1 at the city's centre and falls to 0 at 95% of half, staying 0 from there
            // outwards.
            float central = Mathf.Clamp01(1f - d / (half * 0.95f));
            float top = Mathf.Lerp(26f, s.MaxBuildingHeight, MathF.Pow(central, 1.1f));
            // The exponent above 1 favours low buildings. With a minimum of 10 and a top of 60, a
            // middling draw of 0.5 becomes about 0.38 and gives roughly 29 rather than 35.
            float h = s.MinBuildingHeight + (top - s.MinBuildingHeight) * MathF.Pow((float)rng.NextDouble(), 1.4f);
            // One building in twenty, on average, ignores its distance from the centre. The result
            // is still only a wish, which AddBuilding snaps to whole floors and caps.
            if (Chance(0.05f)) h = R(MathF.Max(h, 50f), s.MaxBuildingHeight);
            return h;
        }

        void FillCourtyard(CityBlock block)
        {
            var l = block.Lot;
            // Limits the wing depth so that at least 14 units of yard remain across the shorter
            // side. A lot 30 wide allows (30 - 14) / 2 = 8, below the drawn 9 to 12, so 8 is used;
            // at 40 the limit is 13 and the draw stands.
            float d = MathF.Min(R(9f, 12f), (MathF.Min(l.Width, l.Depth) - 14f) * 0.5f);
            var wings = new List<CityRect>();
            // Adds one side of the ring, and a side longer than 30 usually becomes two buildings.
            // Both halves share the cut line, so no gap opens between them.
            void Wing(CityRect w, bool splitAlongX)
            {
                float len = splitAlongX ? w.Width : w.Depth;
                if (len > 30f && Chance(0.7f))
                {
                    float cut = (splitAlongX ? w.MinX : w.MinZ) + len * R(0.4f, 0.6f);
                    wings.Add(splitAlongX ? w with { MaxX = cut } : w with { MaxZ = cut });
                    wings.Add(splitAlongX ? w with { MinX = cut } : w with { MinZ = cut });
                }
                else wings.Add(w);
            }
            // Touching wings close the yard completely: no street or alley reaches it.
            Wing(new CityRect(l.MinX, l.MinZ, l.MaxX, l.MinZ + d), true);
            Wing(new CityRect(l.MinX, l.MaxZ - d, l.MaxX, l.MaxZ), true);
            // The first two wings own the corners. These two fit between them, so footprints touch
            // without overlapping.
            Wing(new CityRect(l.MinX, l.MinZ + d, l.MinX + d, l.MaxZ - d), false);
            Wing(new CityRect(l.MaxX - d, l.MinZ + d, l.MaxX, l.MaxZ - d), false);
            foreach (var w in wings)
            {
                // Shapes are off because an L would leave part of its footprint open, and with it
                // a way into the yard.
                int b = AddBuilding(block, w, R(12f, 42f), allowShapes: false, shape: BuildingShape.CourtyardWing);
                if (Chance(s.ClimbWallChance)) AddClimbWall(b, block);
            }
            var yard = new CityRect(l.MinX + d, l.MinZ + d, l.MaxX - d, l.MaxZ - d);
            city.Courtyards.Add(new Courtyard(block.Index, yard));
            var lawn = yard.Inflate(-2.5f);
            if (lawn.Width > 4f && lawn.Depth > 4f)
                city.GrassPatches.Add(new GrassPatch(block.Index, lawn, 0f, s.SidewalkHeight + 0.05f));
            AddTree(yard.Center(s.SidewalkHeight + 0.05f), park: true);
        }

        void FillPark(CityBlock block)
        {
            var l = block.Lot;
            float top = s.SidewalkHeight + 0.05f;
            var patches = new List<CityRect>();
            if (Chance(0.6f))
            {
                // Two footpaths cross in the middle of the park.
                float cx = l.CenterX + R(-4f, 4f), cz = l.CenterZ + R(-4f, 4f), p = 1.5f;
                // The ground left between the four patches forms the paths: p on each side of a
                // centre line makes them 3 wide.
                patches.Add(new CityRect(l.MinX, l.MinZ, cx - p, cz - p));
                patches.Add(new CityRect(cx + p, l.MinZ, l.MaxX, cz - p));
                patches.Add(new CityRect(l.MinX, cz + p, cx - p, l.MaxZ));
                patches.Add(new CityRect(cx + p, cz + p, l.MaxX, l.MaxZ));
            }
            else patches.Add(l.Inflate(-2.5f));
            // Shared by all patches, so the spacing of 6 between trunks also holds across a path.
            var trunks = new List<Vector3>();
            foreach (var p in patches)
            {
                city.GrassPatches.Add(new GrassPatch(block.Index, p, 0f, top));
                var inner = p.Inflate(-2f);
                // A patch too small for the 2 unit margin keeps its grass but gets no trees.
                if (inner.Width <= 0f || inner.Depth <= 0f) continue;
                // Aims for one tree per 110 square units, with six tries for each. A 20 by 20
                // patch wants 3 and gets 18 tries. The limit on tries ends the loop when no spot
                // is left that keeps the spacing.
                int want = (int)(p.Width * p.Depth / 110f), maxTries = want * 6;
                for (int tries = 0; tries < maxTries && want > 0; tries++)
                {
                    var at = new Vector3(R(inner.MinX, inner.MaxX), top, R(inner.MinZ, inner.MaxZ));
                    if (trunks.Any(t => Vector2.Distance(new(t.X, t.Z), new(at.X, at.Z)) < 6f)) continue;
                    trunks.Add(at);
                    AddTree(at, park: true);
                    if (--want == 0) break;
                }
            }
        }

        void FillPlaza(CityBlock block)
        {
            var l = block.Lot;
            float y = s.SidewalkHeight;
            city.Fountains.Add(new Fountain(l.Center(y), R(3f, 4.5f), 0.7f));
            // Eight trees stand on this ring, at its corners and at the middle of each side.
            var ring = l.Inflate(-4f);
            foreach (var (x, z) in new[] { (ring.MinX, ring.MinZ), (ring.MaxX, ring.MinZ), (ring.MinX, ring.MaxZ), (ring.MaxX, ring.MaxZ),
                                           (ring.CenterX, ring.MinZ), (ring.CenterX, ring.MaxZ), (ring.MinX, ring.CenterZ), (ring.MaxX, ring.CenterZ) })
                AddTree(new Vector3(x, y, z), park: false);
            // Four lamps stand further in than the trees, each with a unit direction pointing at
            // the plaza's centre.
            var inner = l.Inflate(-9f);
            foreach (var (x, z) in new[] { (inner.MinX, inner.MinZ), (inner.MaxX, inner.MinZ), (inner.MinX, inner.MaxZ), (inner.MaxX, inner.MaxZ) })
                city.Lamps.Add(new StreetLamp(new Vector3(x, y, z), 5f, Vector3.Normalize(new Vector3(l.CenterX - x, 0f, l.CenterZ - z))));
        }

        /// <summary>
        /// Fills the strip along its longer side, and each plot takes the full depth of the strip.
        /// </summary>
        void FillEdge(CityBlock block)
        {
            var l = block.Lot;
            bool alongX = l.Width >= l.Depth;
            float len = alongX ? l.Width : l.Depth, start = alongX ? l.MinX : l.MinZ;
            float at = 0f;
            // One unbroken wall of buildings: neighbouring plots touch.
            while (at < len - 0.01f)
            {
                float piece = R(14f, 30f);
                // A remainder under 10 would make a sliver, so the current plot swallows it. With
                // length 50, 20 already used and a draw of 24, 6 would be left over; the plot
                // becomes 30 and closes the strip.
                if (len - (at + piece) < 10f) piece = len - at;
                var f = alongX ? l with { MinX = start + at, MaxX = start + at + piece } : l with { MinZ = start + at, MaxZ = start + at + piece };
                float h = R(12f, 58f);
                // L shapes are refused because their open corner would break the wall. Stepped
                // towers are allowed, since their lowest tier covers the whole plot.
                AddBuilding(block, f, h, allowShapes: Chance(0.5f), allowL: false);
                at += piece;
            }
        }

        // ---------------------------------------------------------------- buildings

        static readonly Color[] Masonry =
        [
            new(0.56f, 0.29f, 0.22f), new(0.64f, 0.36f, 0.27f), new(0.47f, 0.34f, 0.27f), new(0.78f, 0.70f, 0.55f),
            new(0.86f, 0.81f, 0.69f), new(0.62f, 0.62f, 0.60f), new(0.50f, 0.51f, 0.53f), new(0.89f, 0.88f, 0.85f),
            new(0.82f, 0.74f, 0.52f), new(0.46f, 0.56f, 0.56f), new(0.70f, 0.55f, 0.45f), new(0.60f, 0.66f, 0.72f),
        ];
        static readonly Color[] GlassFacades =
        [
            new(0.30f, 0.43f, 0.56f), new(0.27f, 0.49f, 0.52f), new(0.22f, 0.27f, 0.32f), new(0.62f, 0.68f, 0.74f), new(0.46f, 0.39f, 0.31f),
        ];

        /// <summary>
        /// Shifts each channel by its own draw of up to k either way and clamps it to 0..1, at a
        /// cost of three draws per call.
        /// </summary>
        Color Jitter(Color c, float k) => new(Mathf.Clamp01(c.r + R(-k, k)), Mathf.Clamp01(c.g + R(-k, k)), Mathf.Clamp01(c.b + R(-k, k)));

        /// <summary>
        /// Adds a building with its parts, colours, windows and roof details, and returns its
        /// index, which is also its position in city.Buildings. Its parts have to stay in one
        /// unbroken run, because the building record stores only the first part and a count.
        /// </summary>
        int AddBuilding(CityBlock block, CityRect f, float wantHeight, bool allowShapes, BuildingShape shape = BuildingShape.Box, bool allowL = true)
        {
            int index = city.Buildings.Count;
            // Lower buildings skip the draw altogether, so the height decides how many random
            // numbers are used here.
            bool glass = wantHeight > 40f && Chance(0.6f);
            float floor = glass ? R(3.4f, 4f) : R(3f, 3.7f);
            // Rounds a height to whole floors, with at least two and no more than fit under
            // MaxBuildingHeight. With a floor of 3.5 and a maximum of 90, 20 becomes 6 floors or
            // 21, and the cap is 25 floors or 87.5.
            float Snap(float h) => MathF.Min(MathF.Max(2f, MathF.Round(h / floor)), MathF.Floor(s.MaxBuildingHeight / floor)) * floor;
            float height = MathF.Max(Snap(wantHeight), MathF.Ceiling(s.MinBuildingHeight / floor) * floor);
            // Rounding the minimum up to a full floor can overshoot the maximum, and then the
            // maximum wins. With limits 19 and 20 and a floor of 3.5, 21 drops back to 17.5.
            if (height > s.MaxBuildingHeight) height -= floor;

            int first = city.Parts.Count;
            float minSide = MathF.Min(f.Width, f.Depth);
            if (allowShapes && height >= 30f && minSide >= 14f && Chance(0.55f))
            {
                shape = BuildingShape.SteppedTower;
                // A third tier needs both height and width, since each step takes 1.5 to 3.5 off
                // every side.
                int tiers = height >= 55f && minSide >= 20f && Chance(0.6f) ? 3 : 2;
                float y = 0f;
                var r = f;
                for (int t = 0; t < tiers; t++)
                {
                    // A tier rises through 45 to 65% of the height still left, by at least two
                    // floors, and the last tier takes the rest. For a height of 70 with floors of
                    // 3.5 and draws of 0.5, the tops are 35, 52.5 and 70.
                    float top = t == tiers - 1 ? height : MathF.Max(y + floor * 2f, Snap(y + (height - y) * R(0.45f, 0.65f)));
                    if (top >= height) top = height;
                    AddPart(index, r, y, top);
                    y = top;
                    // The minimum of two floors can reach the full height early, and another tier
                    // would then have no height.
                    if (y >= height) break;
                    float inset = R(1.5f, 3.5f);
                    var next = r.Inflate(-inset);
                    // When the next tier would be narrower than 7, the tier just added is
                    // stretched to the full height instead, so the parts still reach the height
                    // stored for the building.
                    if (next.Width < 7f || next.Depth < 7f) { city.Parts[^1] = city.Parts[^1] with { Max = city.Parts[^1].Max with { Y = height } }; break; }
                    r = next;
                }
            }
            else if (allowShapes && allowL && minSide >= 16f && Chance(0.35f))
            {
                shape = BuildingShape.LShape;
                bool lowZ = Chance(0.5f), lowX = Chance(0.5f);
                float d1 = f.Depth * R(0.4f, 0.6f), w2 = f.Width * R(0.4f, 0.6f);
                // The bar a spans the full width on one side in Z, and b takes part of the width
                // in the remaining depth. On a 20 by 20 plot with both draws at 0.5, a is 20 by 10
                // and b is 10 by 10. They touch but do not overlap.
                var a = lowZ ? f with { MaxZ = f.MinZ + d1 } : f with { MinZ = f.MaxZ - d1 };
                var bz = lowZ ? f with { MinZ = f.MinZ + d1 } : f with { MaxZ = f.MaxZ - d1 };
                var b = lowX ? bz with { MaxX = f.MinX + w2 } : bz with { MinX = f.MaxX - w2 };
                // The second arm can end up taller than the bar, as the factor goes up to 1.1; the
                // building's height is therefore raised to the greater of the two below.
                float hb = MathF.Max(floor * 2f, Snap(height * R(0.45f, 1.1f)));
                AddPart(index, a, 0f, height);
                AddPart(index, b, 0f, hb);
                height = MathF.Max(height, hb);
            }
            else
            {
                // A courtyard wing is built as a plain box but keeps its own label.
                if (shape != BuildingShape.CourtyardWing) shape = BuildingShape.Box;
                AddPart(index, f, 0f, height);
            }

            var facade = glass ? Jitter(Pick(GlassFacades), 0.03f) : Jitter(Pick(Masonry), 0.04f);
            // The trim is the facade colour moved 25 to 45% of the way towards white or a dark
            // grey, so the two stay related.
            var trim = Color.Lerp(facade, Chance(0.5f) ? Color.white : new Color(0.2f, 0.2f, 0.22f), R(0.25f, 0.45f));
            var style = glass ? WindowStyle.Curtain : Chance(0.65f) ? WindowStyle.Punched : WindowStyle.Ribbon;
            var glassTint = Chance(0.6f) ? Jitter(new Color(0.16f, 0.21f, 0.29f), 0.03f) : Jitter(new Color(0.42f, 0.52f, 0.62f), 0.04f);
            // The same floor height that the parts were snapped to goes into the pattern.
            var windows = style switch
            {
                WindowStyle.Curtain => new WindowPattern(style, floor, R(1.5f, 2.2f), 0.92f, 0.8f, glassTint),
                WindowStyle.Ribbon => new WindowPattern(style, floor, R(2.5f, 4f), 1f, R(0.4f, 0.55f), glassTint),
                _ => new WindowPattern(style, floor, R(2.6f, 4f), R(0.4f, 0.6f), R(0.45f, 0.6f), glassTint),
            };
            // Recorded only now because the part count and final height depend on the shape chosen
            // above.
            city.Buildings.Add(new CityBuilding(index, block.Index, shape, first, city.Parts.Count - first, height, facade, trim, windows));

            for (int p = first; p < city.Parts.Count; p++)
            {
                var part = city.Parts[p];
                // Only roofs with nothing stacked on them get details.
                bool covered = false;
                // A roof is covered when another part of the same building starts at its height
                // and overlaps it. In a stepped tower only the top tier stays uncovered; in an L
                // both roofs do, since both parts start at the ground.
                for (int q = first; q < city.Parts.Count; q++)
                    if (q != p && Near(city.Parts[q].Min.Y, part.Max.Y) && city.Parts[q].Footprint.Overlaps(part.Footprint)) covered = true;
                if (!covered) AddRoofDetails(index, part, glass);
            }
            return index;
        }

        void AddPart(int building, CityRect r, float y0, float y1) =>
            city.Parts.Add(new BuildingPart(building, new Vector3(r.MinX, y0, r.MinZ), new Vector3(r.MaxX, y1, r.MaxZ)));

        void AddRoofDetails(int building, BuildingPart part, bool glass)
        {
            var roof = part.Footprint;
            float top = part.Max.Y;
            if (Chance(glass ? 0.3f : 0.6f))
            {
                float ph = R(0.6f, 1.2f), t = 0.3f;
                float y = top + ph * 0.5f;
                Detail(building, RoofDetailKind.Parapet, new CityRect(roof.MinX, roof.MaxZ - t, roof.MaxX, roof.MaxZ), y, ph);
                Detail(building, RoofDetailKind.Parapet, new CityRect(roof.MinX, roof.MinZ, roof.MaxX, roof.MinZ + t), y, ph);
                // The first two parapets run the full width, so these two are shortened by t at
                // each end and the corners are not built twice.
                Detail(building, RoofDetailKind.Parapet, new CityRect(roof.MinX, roof.MinZ + t, roof.MinX + t, roof.MaxZ - t), y, ph);
                Detail(building, RoofDetailKind.Parapet, new CityRect(roof.MaxX - t, roof.MinZ + t, roof.MaxX, roof.MaxZ - t), y, ph);
            }
            // The margin keeps the larger details off the roof's edge and clear of the parapets.
            var inner = roof.Inflate(-1.3f);
            var used = new List<CityRect>();
            // Looks for a free spot for a box with half sizes hx and hz, in up to 12 tries,
            // leaving half a unit around boxes already placed. The tank, the units and the antenna
            // share the used list. Use x and z only when this returns true.
            bool Place(float hx, float hz, out float x, out float z)
            {
                x = z = 0f;
                if (inner.Width < hx * 2f || inner.Depth < hz * 2f) return false;
                for (int tries = 0; tries < 12; tries++)
                {
                    x = R(inner.MinX + hx, inner.MaxX - hx);
                    z = R(inner.MinZ + hz, inner.MaxZ - hz);
                    var r = CityRect.FromCenter(x, z, hx, hz);
                    if (used.Any(u => u.Inflate(0.5f).Overlaps(r))) continue;
                    used.Add(r);
                    return true;
                }
                return false;
            }
            // Water tanks are three times as likely on roofs below 45 as on higher ones.
            if (Chance(top < 45f ? 0.45f : 0.15f))
            {
                float radius = R(1.1f, 1.8f), h = R(2.2f, 3.2f) + 1f;
                if (Place(radius, radius, out var x, out var z))
                    city.RoofDetails.Add(new RoofDetail(building, RoofDetailKind.WaterTank, new Vector3(x, top + h * 0.5f, z), new Vector3(radius * 2f, h, radius * 2f)));
            }
            // From 0 to 3 units are attempted; one that finds no room is left out.
            int ac = Pick(4);
            for (int i = 0; i < ac; i++)
            {
                var size = new Vector3(R(1f, 2f), R(0.8f, 1.3f), R(1f, 1.8f));
                // Positions are box centres, so half the height is added to rest the unit on the
                // roof.
                if (Place(size.X * 0.5f, size.Z * 0.5f, out var x, out var z))
                    city.RoofDetails.Add(new RoofDetail(building, RoofDetailKind.AcUnit, new Vector3(x, top + size.Y * 0.5f, z), size));
            }
            if (top > 55f && Chance(0.6f))
            {
                float h = R(5f, 12f);
                if (Place(0.3f, 0.3f, out var x, out var z))
                    city.RoofDetails.Add(new RoofDetail(building, RoofDetailKind.Antenna, new Vector3(x, top + h * 0.5f, z), new Vector3(0.3f, h, 0.3f)));
            }
        }

        /// <summary>
        /// The y passed in is the middle of the box, not its underside.
        /// </summary>
        void Detail(int building, RoofDetailKind kind, CityRect r, float y, float h) =>
            city.RoofDetails.Add(new RoofDetail(building, kind, r.Center(y), new Vector3(r.Width, h, r.Depth)));

        /// <summary>A climbable slab on a base face of the building that looks onto the sidewalk.</summary>
        bool AddClimbWall(int building, CityBlock block)
        {
            var b = city.Buildings[building];
            // The first part starts at the ground: the lowest tier of a tower, the bar of an L, or
            // the whole box.
            var part = city.Parts[b.FirstPart];
            var f = part.Footprint;
            var lot = block.Lot;
            var faces = new List<(Vector3 normal, float at, float from, float to)>();
            // A face within 3 units of the lot's border counts as facing the sidewalk. That covers
            // the setback of up to 2.5 from FillBuildings, while faces deep inside the block drop
            // out.
            if (f.MinX - lot.MinX < 3f) faces.Add((-Vector3.UnitX, f.MinX, f.MinZ, f.MaxZ));
            if (lot.MaxX - f.MaxX < 3f) faces.Add((Vector3.UnitX, f.MaxX, f.MinZ, f.MaxZ));
            if (f.MinZ - lot.MinZ < 3f) faces.Add((-Vector3.UnitZ, f.MinZ, f.MinX, f.MaxX));
            if (lot.MaxZ - f.MaxZ < 3f) faces.Add((Vector3.UnitZ, f.MaxZ, f.MinX, f.MaxX));
            // Each building gets one climb wall at most, so EnsureClimbWalls can offer every
            // building again without doubling any.
            if (faces.Count == 0 || city.ClimbWalls.Any(w => w.Building == building)) return false;
            var (n, at, from, to) = Pick(faces);
            float len = to - from;
            // Leaves one unit free at each end of the face. A face shorter than 5 cannot hold the
            // minimum width of 3 and gets no wall.
            float width = MathF.Min(len - 2f, R(3f, 6f));
            if (width < 3f) return false;
            // Keeps the whole slab on the face: with a length of 10 and a width of 4 the middle
            // lies 3 to 7 along, so the slab stays between 1 and 9.
            float mid = from + R(width * 0.5f + 1f, len - width * 0.5f - 1f);
            const float thick = 0.2f, gap = 0.05f;
            // The slab ends at the top of the first part, which on a stepped tower is the first
            // ledge and not the roof.
            float y0 = s.SidewalkHeight, y1 = part.Max.Y;
            // One component of n is 1 or -1 and the other 0, so the sum gives the outward sign.
            // The slab's centre sits 0.15 outside the face, which leaves the gap of 0.05 behind
            // it.
            float off = at + (n.X + n.Z) * (gap + thick * 0.5f);
            bool onX = n.X != 0f;
            var center = onX ? new Vector3(off, (y0 + y1) * 0.5f, mid) : new Vector3(mid, (y0 + y1) * 0.5f, off);
            var size = onX ? new Vector3(thick, y1 - y0, width) : new Vector3(width, y1 - y0, thick);
            city.ClimbWalls.Add(new ClimbWall(building, center, size, n));
            return true;
        }

        /// <summary>
        /// Tops up the climb walls to MinClimbWalls, going through buildings in the order they were
        /// added. Buildings of the outer ring are passed over. If too few faces qualify, the city
        /// ends up with fewer walls.
        /// </summary>
        void EnsureClimbWalls()
        {
            foreach (var b in city.Buildings)
            {
                if (city.ClimbWalls.Count >= s.MinClimbWalls) return;
                var block = city.Blocks[b.Block];
                if (block.Kind is CityBlockKind.Buildings or CityBlockKind.Courtyard) AddClimbWall(b.Index, block);
            }
        }

        // ---------------------------------------------------------------- street furniture

        static readonly Color[] Leaves = [new(0.25f, 0.45f, 0.20f), new(0.30f, 0.50f, 0.22f), new(0.20f, 0.40f, 0.25f), new(0.36f, 0.48f, 0.20f), new(0.28f, 0.42f, 0.16f)];

        /// <summary>
        /// Trees in parks and yards get wider canopies, and can get taller trunks, than those on
        /// streets and plazas.
        /// </summary>
        void AddTree(Vector3 at, bool park)
        {
            float canopy = park ? R(2f, 3.2f) : R(1.5f, 2.2f);
            city.Trees.Add(new CityTree(at, park ? R(2.4f, 3.6f) : R(2.4f, 3.0f), R(0.18f, 0.26f), canopy, Jitter(Pick(Leaves), 0.03f)));
        }

        void AddStreetFurniture()
        {
            float y = s.SidewalkHeight;
            foreach (var block in city.Blocks)
            {
                var a = block.Area;
                // Kerbs of this block that face a street: (start, end, inward normal).
                var kerbs = new List<(Vector3 a, Vector3 b, Vector3 n)>();
                bool edge = block.Kind == CityBlockKind.Edge;
                // A corner of the ring has a lot equal to its area, so it has no sidewalk and gets
                // no furniture.
                if (edge && Near(block.Lot.MinX, a.MinX) && Near(block.Lot.MaxX, a.MaxX) && Near(block.Lot.MinZ, a.MinZ) && Near(block.Lot.MaxZ, a.MaxZ)) continue;
                // Grid blocks have a kerb on all four sides. A ring strip has one only where its
                // lot is set back from its area.
                if (!edge || block.Lot.MinZ > a.MinZ + 0.01f) kerbs.Add((new(a.MinX, y, a.MinZ), new(a.MaxX, y, a.MinZ), Vector3.UnitZ));
                if (!edge || block.Lot.MaxZ < a.MaxZ - 0.01f) kerbs.Add((new(a.MinX, y, a.MaxZ), new(a.MaxX, y, a.MaxZ), -Vector3.UnitZ));
                if (!edge || block.Lot.MinX > a.MinX + 0.01f) kerbs.Add((new(a.MinX, y, a.MinZ), new(a.MinX, y, a.MaxZ), Vector3.UnitX));
                if (!edge || block.Lot.MaxX < a.MaxX - 0.01f) kerbs.Add((new(a.MaxX, y, a.MinZ), new(a.MaxX, y, a.MaxZ), -Vector3.UnitX));
                foreach (var (p, q, n) in kerbs)
                {
                    float len = Vector3.Distance(p, q);
                    var dir = (q - p) / len;
                    // Lamps keep 5 units from both ends, and the count of intervals is rounded up
                    // so the step stays within LampSpacing. A kerb of 70 with spacing 25 gives 3
                    // intervals of 20, so 4 lamps at 5, 25, 45 and 65.
                    int count = Math.Max(1, (int)((len - 10f) / s.LampSpacing) + 1);
                    float step = (len - 10f) / count;
                    for (int i = 0; i <= count; i++)
                    {
                        float t = 5f + i * step;
                        // The lamp stands 0.6 inside the kerb and points back over the street.
                        city.Lamps.Add(new StreetLamp(p + dir * t + n * 0.6f, 6.5f, -n));
                    }
                    // Plazas get kerb lamps but no kerb trees, as FillPlaza has already planted
                    // their ring.
                    if (block.Kind == CityBlockKind.Plaza) continue;
                    // Trees sit between the lamps, a little further from the kerb.
                    int trees = (int)((len - 10f) / s.TreeSpacing);
                    for (int i = 0; i < trees; i++)
                    {
                        // Each tree takes the middle of an equal slot. On the kerb of 70 with
                        // TreeSpacing 20 there are 3, at 15, 35 and 55, each 10 away from the
                        // nearest of that kerb's lamps.
                        float t = 5f + (i + 0.5f) * (len - 10f) / trees;
                        var at = p + dir * t + n * 1.45f;
                        // Compares squared distances, so 9 means 3 units. Lamps from kerbs handled
                        // earlier count too, which matters near block corners.
                        if (city.Lamps.Any(l => Vector3.DistanceSquared(l.Base, at) < 9f)) continue;
                        if (Chance(0.8f)) AddTree(at, park: false);
                    }
                }
            }
        }

        static readonly Color[] CarPaint =
        [
            new(0.75f, 0.1f, 0.1f), new(0.1f, 0.25f, 0.6f), new(0.9f, 0.9f, 0.9f), new(0.12f, 0.12f, 0.13f), new(0.6f, 0.62f, 0.65f),
            new(0.9f, 0.75f, 0.1f), new(0.15f, 0.45f, 0.25f), new(0.35f, 0.2f, 0.45f), new(0.85f, 0.45f, 0.1f),
        ];

        void AddParkedCars()
        {
            // These distances apply to car centres. Half of the widest car is 0.975, which leaves
            // a little over 0.3 to the kerb, and 7.5 between centres leaves at least 2.7 between
            // cars.
            const float kerbGap = 1.3f, endMargin = 7f, spacing = 7.5f;
            // Kerb segments between crossings, each as (street axis, kerb line, along-from, along-to, side).
            var kerbs = new List<(StreetAxis axis, float line, float from, float to, float side)>();
            for (int i = 0; i < colStart.Length; i++)
                for (int j = 0; j + 1 < rowStart.Length; j++)
                {
                    // A side of +1 means the roadway lies towards higher coordinates from this
                    // kerb line, and -1 the opposite.
                    kerbs.Add((StreetAxis.AlongZ, colStart[i], rowEnd[j], rowStart[j + 1], +1f));
                    kerbs.Add((StreetAxis.AlongZ, colEnd[i], rowEnd[j], rowStart[j + 1], -1f));
                }
            for (int j = 0; j < rowStart.Length; j++)
                for (int i = 0; i + 1 < colStart.Length; i++)
                {
                    kerbs.Add((StreetAxis.AlongX, rowStart[j], colEnd[i], colStart[i + 1], +1f));
                    kerbs.Add((StreetAxis.AlongX, rowEnd[j], colEnd[i], colStart[i + 1], -1f));
                }
            // Without the shuffle, the limit on cars would be used up by the first streets in the
            // list.
            Shuffle(kerbs);
            foreach (var k in kerbs)
            {
                if (city.ParkedCars.Count >= s.MaxParkedCars) break;
                if (!Chance(s.ParkedCarChance)) continue;
                // Aims for 1 to 3 cars on this kerb; after 10 tries it settles for those that fit.
                int want = 1 + Pick(3);
                var placed = new List<float>();
                for (int tries = 0; tries < 10 && placed.Count < want; tries++)
                {
                    float t = R(k.from + endMargin, k.to - endMargin);
                    if (placed.Any(p => MathF.Abs(p - t) < spacing)) continue;
                    placed.Add(t);
                    // Width, height and length along the car's own axes; the yaw turns it, so they
                    // are not swapped for streets along X.
                    var size = new Vector3(R(1.75f, 1.95f), R(1.35f, 1.6f), R(4.1f, 4.8f));
                    float across = k.line + k.side * kerbGap;
                    // Cars face the way traffic runs on their side of the street.
                    float yaw = k.axis == StreetAxis.AlongZ ? (k.side < 0 ? 0f : 180f) : (k.side > 0 ? 90f : 270f);
                    var c = k.axis == StreetAxis.AlongZ ? new Vector3(across, size.Y * 0.5f, t) : new Vector3(t, size.Y * 0.5f, across);
                    city.ParkedCars.Add(new ParkedCar(c, size, yaw, Jitter(Pick(CarPaint), 0.03f)));
                    // Leaves only this kerb; the same test at the top of the outer loop then ends
                    // the rest.
                    if (city.ParkedCars.Count >= s.MaxParkedCars) break;
                }
            }
        }

        // ---------------------------------------------------------------- road markings

        void AddMarkings()
        {
            // Goes only from one crossing to the next, so the crossings themselves stay unmarked.
            for (int i = 0; i < colStart.Length; i++)
                for (int j = 0; j + 1 < rowStart.Length; j++)
                    MarkSegment(StreetAxis.AlongZ, colStart[i], colEnd[i], rowEnd[j], rowStart[j + 1]);
            for (int j = 0; j < rowStart.Length; j++)
                for (int i = 0; i + 1 < colStart.Length; i++)
                    MarkSegment(StreetAxis.AlongX, rowStart[j], rowEnd[j], colEnd[i], colStart[i + 1]);
        }

        /// <summary>Marks one stretch of road between two crossings: a crossing at each end and a centre line.</summary>
        void MarkSegment(StreetAxis axis, float a0, float a1, float from, float to)
        {
            // Lets the code below think in "across" and "along" the road and swaps them to X and Z
            // by street axis.
            CityRect Rect(float across0, float across1, float along0, float along1) =>
                axis == StreetAxis.AlongZ ? new CityRect(across0, along0, across1, along1) : new CityRect(along0, across0, along1, across1);
            float width = a1 - a0, mid = (a0 + a1) * 0.5f;
            const float zebraLen = 3f, stripe = 0.5f, stripeGap = 0.6f;
            // Keeps half a unit free at each kerb. One gap is added before dividing because n
            // stripes have only n - 1 gaps between them. A road 12 wide gives 11.6 / 1.1, so 10
            // stripes, 10.4 wide in all and centred.
            int stripes = (int)((width - 1f + stripeGap) / (stripe + stripeGap));
            float used = stripes * stripe + (stripes - 1) * stripeGap, first = mid - used * 0.5f;
            for (int k = 0; k < stripes; k++)
            {
                float c0 = first + k * (stripe + stripeGap);
                city.Markings.Add(new RoadMarking(Rect(c0, c0 + stripe, from + 0.8f, from + 0.8f + zebraLen), false));
                city.Markings.Add(new RoadMarking(Rect(c0, c0 + stripe, to - 0.8f - zebraLen, to - 0.8f), false));
            }
            // The centre line starts 5 units in, which is 1.2 past the crossing's stripes.
            float l0 = from + zebraLen + 2f, l1 = to - zebraLen - 2f;
            // A stretch too short for a centre line keeps its two crossings.
            if (l1 <= l0) return;
            // Roads at least 14 wide get a double unbroken line, narrower ones a dashed one.
            if (width >= 14f)
            {
                city.Markings.Add(new RoadMarking(Rect(mid - 0.22f, mid - 0.1f, l0, l1), true));
                city.Markings.Add(new RoadMarking(Rect(mid + 0.1f, mid + 0.22f, l0, l1), true));
            }
            else
            {
                const float dash = 3f, gap = 3f;
                // Draws whole dashes only. From 5 to 25 they start at 5, 11 and 17; one at 23
                // would pass the end.
                for (float t = l0; t + dash <= l1; t += dash + gap)
                    city.Markings.Add(new RoadMarking(Rect(mid - 0.08f, mid + 0.08f, t, t + dash), false));
            }
        }

        // ---------------------------------------------------------------- spawn points

        void AddSpawnPoints()
        {
            // Candidates lie on the streets' centre lines: one in each crossing, and three along
            // each stretch between crossings.
            var candidates = new List<SpawnPoint>();
            for (int i = 0; i < colStart.Length; i++)
                for (int j = 0; j < rowStart.Length; j++)
                {
                    float x = (colStart[i] + colEnd[i]) * 0.5f, z = (rowStart[j] + rowEnd[j]) * 0.5f;
                    candidates.Add(new SpawnPoint(new Vector3(x, 0f, z), Facing(x, z, true, true)));
                    if (j + 1 < rowStart.Length)
                        foreach (float t in new[] { 0.25f, 0.5f, 0.75f })
                        {
                            float pz = Mathf.Lerp(rowEnd[j], rowStart[j + 1], t);
                            candidates.Add(new SpawnPoint(new Vector3(x, 0f, pz), Facing(x, pz, alongX: false, alongZ: true)));
                        }
                    if (i + 1 < colStart.Length)
                        foreach (float t in new[] { 0.25f, 0.5f, 0.75f })
                        {
                            float px = Mathf.Lerp(colEnd[i], colStart[i + 1], t);
                            candidates.Add(new SpawnPoint(new Vector3(px, 0f, z), Facing(px, z, alongX: true, alongZ: false)));
                        }
                }
            candidates.RemoveAll(c => !IsClear(c.Position));
            // If nothing is clear, the layout is left with no spawn points.
            if (candidates.Count == 0) return;

            // Farthest-point picking spreads the points over the whole map.
            var chosen = new List<SpawnPoint>();
            var seed = new Vector3(R(-half, half), 0f, R(-half, half));
            // The first point is the clear candidate closest to a random spot. It is chosen
            // whatever SpawnPointCount says, so a city with a clear candidate gets at least one.
            chosen.Add(candidates.MinBy(c => Vector3.DistanceSquared(c.Position, seed)));
            // Holds, for each candidate, the distance to its closest chosen point, and is updated
            // after each pick so nothing has to be measured twice.
            var nearest = candidates.Select(c => Vector3.Distance(c.Position, chosen[0].Position)).ToArray();
            while (chosen.Count < s.SpawnPointCount)
            {
                int best = -1;
                for (int i = 0; i < candidates.Count; i++)
                    if (best < 0 || nearest[i] > nearest[best]) best = i;
                // Even the best candidate is now too close to a chosen point, so the search ends
                // with fewer than asked. Take candidates at 0, 60 and 100 on a line, starting from
                // 0: 100 comes next, 60 is then only 40 away, and a spacing of 50 stops there.
                if (nearest[best] < s.SpawnSpacing) break;
                chosen.Add(candidates[best]);
                for (int i = 0; i < candidates.Count; i++)
                    nearest[i] = MathF.Min(nearest[i], Vector3.Distance(candidates[i].Position, candidates[best].Position));
            }
            city.SpawnPoints.AddRange(chosen);
        }

        /// <summary>The street direction (yaw in degrees) that looks most towards the middle of the city.</summary>
        static float Facing(float x, float z, bool alongX, bool alongZ)
        {
            // In a crossing both axes are open and the larger offset wins, with a tie going to Z.
            // At x 50, z -20 the result is 270, which looks towards lower X.
            bool useX = alongX && (!alongZ || MathF.Abs(x) > MathF.Abs(z));
            return useX ? (x > 0f ? 270f : 90f) : (z > 0f ? 180f : 0f);
        }

        /// <summary>
        /// A point is clear when it lies on a road, outside any building part, and at least
        /// SpawnClearance from cars, lamps and trees.
        /// </summary>
        bool IsClear(Vector3 p)
        {
            float c = s.SpawnClearance;
            if (!city.IsOnRoad(p.X, p.Z)) return false;
            // An index of 0 or more means a part was found there.
            if (city.PartAt(p.X, p.Z, 1f) >= 0) return false;
            foreach (var car in city.ParkedCars) if (car.Footprint.DistanceTo(p.X, p.Z) < c) return false;
            foreach (var l in city.Lamps) if (Vector2.Distance(new(l.Base.X, l.Base.Z), new(p.X, p.Z)) < c) return false;
            // The trunk's radius is added, so the clearance runs from the bark; for lamps it runs
            // from the centre of the base.
            foreach (var t in city.Trees) if (Vector2.Distance(new(t.Base.X, t.Base.Z), new(p.X, p.Z)) < c + t.TrunkRadius) return false;
            return true;
        }

        /// <summary>
        /// Fisher-Yates shuffle in place, where each order is equally likely given even draws. It
        /// uses one draw fewer than there are items, and none for an empty list.
        /// </summary>
        void Shuffle<T>(List<T> list)
        {
            for (int i = list.Count - 1; i > 0; i--)
            {
                int j = rng.Next(i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
    }
}
