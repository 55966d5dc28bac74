/*
 * Turns a finished city layout into merged meshes and hangs them under the scene, in two steps.
 * Make runs the Build methods over the layout; they ask a Tiles grid for the writer of a channel
 * and position and append faces to it, and the writers are then emptied into one ordered list held
 * by Made. Place walks that list and gives each mesh an object, choosing material, layer and
 * shadow casting from its channel. Make needs only the layout and the tile sizes, while Place
 * creates scene objects and so comes second, on a live scene. Subtract and CoveredUpTo work out
 * which ground, roof and wall surfaces can be left out.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Content.City;

/// <summary>
/// The city's static meshes. Geometry is merged per material and per square tile of the map, so the
/// renderer can cull tiles out of view and draw near tiles first; hidden faces (under buildings, between
/// touching walls) are left out because the software renderer pays for every shaded pixel.
/// </summary>
internal static class CityVisuals
{
    /// <summary>
    /// These base colours end up in the vertices rather than in a material, so changing one takes
    /// effect only when the meshes are made again.
    /// </summary>
    static readonly Color Asphalt = new(0.25f, 0.25f, 0.27f);
    static readonly Color Pavement = new(0.64f, 0.63f, 0.60f);
    static readonly Color Kerb = new(0.76f, 0.75f, 0.71f);
    static readonly Color PlazaStone = new(0.74f, 0.69f, 0.60f);
    static readonly Color Lawn = new(0.33f, 0.53f, 0.22f);
    static readonly Color LawnEdge = new(0.30f, 0.42f, 0.20f);
    static readonly Color Paint = new(0.93f, 0.93f, 0.90f);
    static readonly Color YellowPaint = new(0.92f, 0.74f, 0.16f);
    static readonly Color Ivy = new(0.27f, 0.50f, 0.20f);
    static readonly Color PoleGrey = new(0.22f, 0.24f, 0.27f);
    static readonly Color Bark = new(0.36f, 0.26f, 0.18f);


    /// <summary>
    /// The declaration order is also the order of a tile's meshes in Tiles.All, so moving a member
    /// changes the order in which meshes are placed. A new member needs a material in Place as
    /// well.
    /// </summary>
    internal enum Channel { Ground, Marks, Surface, Detail, Props, FacadePunched, FacadeRibbon, FacadeCurtain, Glow }

    /// <summary>
    /// Styles without a case of their own share FacadePunched. Place stores one material per
    /// channel, so two styles that share a channel would overwrite each other's texture there.
    /// </summary>
    static Channel FacadeChannel(WindowStyle s) => s switch
    {
        WindowStyle.Ribbon => Channel.FacadeRibbon,
        WindowStyle.Curtain => Channel.FacadeCurtain,
        _ => Channel.FacadePunched,
    };

    /// <summary>
    /// A grid of square tiles over the map, numbered row by row, which creates a writer the first
    /// time a tile and channel are asked for. Empty tiles therefore cost no mesh.
    /// </summary>
    sealed class Tiles
    {
        readonly CityRect area;
        readonly float TileSize;
        readonly int nx, nz;
        readonly Dictionary<(int tile, Channel channel), CityMeshWriter> writers = new();

        public Tiles(CityRect area, float tileSize)
        {
            this.area = area;
            // The floor of 10 m keeps a zero or negative option from dividing by zero or making
            // endless tiles. A 340 m wide area with 64 m tiles gets ceil(5.31) = 6 columns.
            TileSize = MathF.Max(10f, tileSize);
            nx = Math.Max(1, (int)MathF.Ceiling(area.Width / TileSize));
            nz = Math.Max(1, (int)MathF.Ceiling(area.Depth / TileSize));
        }

        int TileOf(float x, float z)
        {
            // Clamping sends points outside the area to the nearest edge tile. It also catches the
            // far edge itself: at 340 m with 68 m tiles the division gives 5, while the last
            // column is 4.
            int i = Math.Clamp((int)((x - area.MinX) / TileSize), 0, nx - 1);
            int j = Math.Clamp((int)((z - area.MinZ) / TileSize), 0, nz - 1);
            return j * nx + i;
        }

        public CityMeshWriter At(Channel ch, float x, float z)
        {
            // The tile number goes into the writer's name and so into the object's name in the
            // scene, which helps when looking for a mesh.
            var key = (TileOf(x, z), ch);
            if (!writers.TryGetValue(key, out var w)) writers[key] = w = new CityMeshWriter($"{ch} {key.Item1}");
            return w;
        }

        public CityMeshWriter At(Channel ch, Vector3 p) => At(ch, p.X, p.Z);

        /// <summary>A flat rectangle cut along the tile lines, each piece into its own tile.</summary>
        public void Flat(Channel ch, CityRect r, float y, Color c, float uvScale)
        {
            // Walks from one tile line to the next in x and, inside that, in z. With 50 m tiles
            // from 0, a span of 30 to 120 becomes 30–50, 50–100 and 100–120. A remainder under a
            // millimetre is dropped instead of becoming a sliver.
            float x0 = r.MinX;
            while (x0 < r.MaxX - 1e-3f)
            {
                // The small term added before the floor matters when x0 lies on a tile line but
                // rounding left it just below. Without it the next line could come out as x0
                // itself and the loop would not advance.
                float x1 = MathF.Min(r.MaxX, area.MinX + (MathF.Floor((x0 - area.MinX) / TileSize + 1e-4f) + 1f) * TileSize);
                float z0 = r.MinZ;
                while (z0 < r.MaxZ - 1e-3f)
                {
                    float z1 = MathF.Min(r.MaxZ, area.MinZ + (MathF.Floor((z0 - area.MinZ) / TileSize + 1e-4f) + 1f) * TileSize);
                    var piece = new CityRect(x0, z0, x1, z1);
                    // The centre picks the tile because the corners lie on tile lines, where
                    // rounding could choose the neighbour.
                    At(ch, piece.CenterX, piece.CenterZ).Flat(piece, y, c, uvScale);
                    z0 = z1;
                }
                x0 = x1;
            }
        }

        /// <summary>
        /// A dictionary promises no enumeration order, so sorting by tile and then channel gives
        /// the same mesh order for the same layout.
        /// </summary>
        public IEnumerable<(Channel channel, CityMeshWriter writer)> All =>
            writers.OrderBy(kv => kv.Key.tile).ThenBy(kv => kv.Key.channel).Select(kv => (kv.Key.channel, kv.Value));
    }

    /// <summary>The city's meshes, each with its material's channel and whether it is in a small tile, in the order they are placed.</summary>
    internal sealed class Made(List<(Channel channel, bool small, Mesh mesh)> meshes, float tileSize, float detailTileSize)
    {
        internal readonly List<(Channel channel, bool small, Mesh mesh)> Meshes = meshes;
        /// <summary>Whether these were made with the tiles <paramref name="o"/> asks for.</summary>
        internal bool Fits(CityBuildOptions o) => o.TileSize == tileSize && o.DetailTileSize == detailTileSize;
    }

    /// <summary>The geometry, from the layout alone: it touches no host, so a worker may make it.</summary>
    internal static Made Make(CityLayout city, CityBuildOptions o)
    {
        // Big things in big tiles; small things in small tiles that are dropped beyond the detail distance.
        var tiles = new Tiles(city.Bounds, o.TileSize);
        var small = new Tiles(city.Bounds, o.DetailTileSize);
        // Facades are a few big quads per building: per draw call the software renderer pays more for
        // them than for their triangles, so they go into tiles twice as wide.
        var coarse = new Tiles(city.Bounds, o.TileSize * 2f);
        foreach (var b in city.Buildings) BuildBuilding(city, b, tiles, coarse);
        // Parapets are drawn as part of their building's rim.
        foreach (var d in city.RoofDetails)
            if (d.Kind != RoofDetailKind.Parapet) BuildRoofDetail(city, d, small.At(Channel.Detail, d.Center));
        // Climbable slabs borrow the curtain-wall grid, tinted green, so they read as a trellis of ivy.
        foreach (var w in city.ClimbWalls) BuildClimbWall(w, coarse.At(Channel.FacadeCurtain, w.Center));
        // Lamp posts and rooftop clutter share the trees' tiles: one draw call a tile instead of two, for a few thin shadows more.
        foreach (var l in city.Lamps) BuildLamp(l, small.At(Channel.Detail, l.Base), small.At(Channel.Glow, l.Base));
        foreach (var t in city.Trees) BuildTree(t, small.At(Channel.Detail, t.Base));
        foreach (var f in city.Fountains) BuildFountain(f, small.At(Channel.Detail, f.Base));
        BuildGround(city, tiles, small);
        // The land around the city is one writer without tiles: two strips over the full width and
        // two fitted between them, so none overlap at the same height.
        var outskirts = new CityMeshWriter("Outskirts");
        var b0 = city.Bounds;
        var land = new Color(0.36f, 0.39f, 0.33f);
        var far = b0.Inflate(600f);
        outskirts.Flat(new CityRect(far.MinX, far.MinZ, far.MaxX, b0.MinZ), 0f, land, 6f);
        outskirts.Flat(new CityRect(far.MinX, b0.MaxZ, far.MaxX, far.MaxZ), 0f, land, 6f);
        outskirts.Flat(new CityRect(far.MinX, b0.MinZ, b0.MinX, b0.MaxZ), 0f, land, 6f);
        outskirts.Flat(new CityRect(b0.MaxX, b0.MinZ, far.MaxX, b0.MaxZ), 0f, land, 6f);
        var meshes = new List<(Channel, bool, Mesh)>();
        // A writer returns several meshes once it has passed the index limit, so each mesh gets
        // its own entry with the channel and tile kind repeated.
        void Finish(CityMeshWriter w, Channel ch, bool inSmall)
        {
            foreach (var mesh in w.Finish()) meshes.Add((ch, inSmall, mesh));
        }
        foreach (var (ch, w) in tiles.All) Finish(w, ch, false);
        foreach (var (ch, w) in coarse.All) Finish(w, ch, false);
        foreach (var (ch, w) in small.All) Finish(w, ch, true);
        // Listed as Ground and not as small, so the detail distance never hides the land.
        Finish(outskirts, Channel.Ground, false);
        // Keeps the sizes as asked for, before the 10 m floor in Tiles, because Fits compares them
        // with options that have not been floored either.
        return new Made(meshes, o.TileSize, o.DetailTileSize);
    }

    /// <summary>The meshes into the scene, with their materials.</summary>
    internal static void Place(Made made, CityScene scene, CityBuildOptions o)
    {
        // One material instance serves five channels, so changing it later shows on roads, roofs,
        // lamps and trees together.
        var surface = CityBuilder.SurfaceMaterial();
        var materials = new Dictionary<Channel, Material>
        {
            [Channel.Ground] = surface,
            [Channel.Surface] = surface,
            [Channel.Props] = surface,
            [Channel.Detail] = surface,
            [Channel.Marks] = surface,
            [Channel.Glow] = new Material(CityBuilder.LampLight) { name = "LampGlow", unlit = true, vertexColors = true, emissionColor = CityBuilder.LampLight },
        };
        foreach (var style in Enum.GetValues<WindowStyle>())
            materials[FacadeChannel(style)] = new Material(Color.white) { name = $"Facade{style}", vertexColors = true, mainTexture = CityTextures.Facade(style) };
        var parent = new GameObject("City Meshes", scene.transform);
        foreach (var (ch, inSmall, mesh) in made.Meshes)
        {
            var go = new GameObject(mesh.name, parent.transform);
            // Facades get a layer of their own; glow, ground and the rest share the other one. A
            // new facade channel must be added to this test too.
            go.layer = ch is Channel.FacadePunched or Channel.FacadeRibbon or Channel.FacadeCurtain ? GameLayers.Facade : GameLayers.Cityscape;
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            // The lookup throws for a channel without an entry above.
            r.material = materials[ch];
            r.castShadows = Casts(ch) && o.CastShadows;
            scene.staticRenderers.Add(r);
            // Registers the mesh for the distance check in CityScene.LateUpdate. With a distance
            // of 0 here nothing is registered, so raising it on the scene later has none of these
            // meshes to switch.
            if (inSmall && o.DetailDistance > 0f) scene.AddDetail(r, mesh.bounds);
        }
        // Posts, rooftop clutter and glowing heads would cost a second pass in the shadow map for next to no shadow.
        static bool Casts(Channel ch) => ch is not (Channel.Ground or Channel.Marks or Channel.Props or Channel.Glow);
    }

    /// <summary>
    /// Varies a colour's brightness by up to the given share either way, chosen by hashing the
    /// salt, so the same salt gives the same shade in every run. Salt 0 hashes to 0 and gives the
    /// darkest result: with amount 0.12, a channel of 0.44 becomes 0.44 × 0.88 = 0.387.
    /// </summary>
    static Color Shade(Color c, int salt, float amount)
    {
        uint h = (uint)(salt * 2654435761u);
        h ^= h >> 15;
        // Maps the low 16 bits to 0..1, then to -1..1, and scales that around 1.
        float k = 1f + amount * (((h & 0xFFFF) / 65535f) * 2f - 1f);
        return new Color(Mathf.Clamp01(c.r * k), Mathf.Clamp01(c.g * k), Mathf.Clamp01(c.b * k));
    }

    /// <summary>
    /// <paramref name="area"/> less the <paramref name="holes"/>, as few rectangles: the holes' edges cut the
    /// area into a grid, and free cells of one row are joined.
    /// </summary>
    internal static void Subtract(CityRect area, List<CityRect> holes, List<CityRect> result)
    {
        // Results are appended, so a caller that reuses its list must clear it first; the holes
        // are left as they are.
        var xs = new List<float> { area.MinX, area.MaxX };
        var zs = new List<float> { area.MinZ, area.MaxZ };
        var inside = new List<CityRect>();
        foreach (var h in holes)
        {
            if (!h.Overlaps(area, 1e-3f)) continue;
            // Clipping keeps the hole's edges inside the area. Unclipped, they would add grid
            // lines beyond it and pieces would stick out.
            var c = new CityRect(MathF.Max(h.MinX, area.MinX), MathF.Max(h.MinZ, area.MinZ), MathF.Min(h.MaxX, area.MaxX), MathF.Min(h.MaxZ, area.MaxZ));
            inside.Add(c);
            xs.Add(c.MinX); xs.Add(c.MaxX); zs.Add(c.MinZ); zs.Add(c.MaxZ);
        }
        if (inside.Count == 0) { result.Add(area); return; }
        // Sorts the cut lines and merges those within a millimetre of the last one kept, so nearly
        // equal edges leave no hair-thin cells.
        static List<float> Unique(List<float> v)
        {
            v.Sort();
            var u = new List<float>();
            foreach (var x in v) if (u.Count == 0 || x - u[^1] > 1e-3f) u.Add(x);
            return u;
        }
        xs = Unique(xs);
        zs = Unique(zs);
        // A 10 × 10 area with a hole from 4 to 6 both ways has lines at 0, 4, 6 and 10. The first
        // and last rows give one strip each and the middle row two: four rectangles for eight free
        // cells. Strips are not joined across rows.
        for (int j = 0; j + 1 < zs.Count; j++)
        {
            float cz = (zs[j] + zs[j + 1]) * 0.5f;
            // The first column of the strip being collected, or -1 while none is open.
            int run = -1;
            for (int i = 0; i + 1 < xs.Count; i++)
            {
                float cx = (xs[i] + xs[i + 1]) * 0.5f;
                bool free = true;
                // Testing the cell's centre is enough, since each hole edge is also a cut line and
                // a cell lies either inside a hole or outside it.
                foreach (var h in inside) if (h.Contains(cx, cz)) { free = false; break; }
                if (free && run < 0) run = i;
                if (!free && run >= 0) { result.Add(new CityRect(xs[run], zs[j], xs[i], zs[j + 1])); run = -1; }
            }
            // Closes a strip that runs to the right edge, which no covered cell has ended.
            if (run >= 0) result.Add(new CityRect(xs[run], zs[j], xs[^1], zs[j + 1]));
        }
    }

    /// <summary>
    /// Flat layers are kept apart by height so they don't fight for the same depth: asphalt at 0,
    /// paint at 0.02, paving at the kerb height, and the plaza border 0.01 above that.
    /// </summary>
    static void BuildGround(CityLayout city, Tiles tiles, Tiles small)
    {
        float kerb = city.Settings.SidewalkHeight;
        // Road: the column streets whole, the row streets between them, so no piece lies on another.
        var columns = city.Streets.Where(s => s.Axis == StreetAxis.AlongZ).Select(s => s.Area).ToList();
        foreach (var s in city.Streets)
        {
            if (s.Axis == StreetAxis.AlongZ) { tiles.Flat(Channel.Ground, s.Area, 0f, Asphalt, 6f); continue; }
            var pieces = new List<CityRect>();
            Subtract(s.Area, columns, pieces);
            foreach (var p in pieces) tiles.Flat(Channel.Ground, p, 0f, Asphalt, 6f);
        }
        // Road paint shares the road's material and tiles: one draw call less per tile, drawn after the asphalt.
        foreach (var m in city.Markings) tiles.At(Channel.Ground, m.Area.CenterX, m.Area.CenterZ).Flat(m.Area, 0.02f, m.Yellow ? YellowPaint : Paint, 2f);

        var holes = new List<CityRect>();
        var free = new List<CityRect>();
        foreach (var b in city.Blocks)
        {
            var a = b.Area;
            var top = b.Kind == CityBlockKind.Plaza ? PlazaStone : Pavement;
            // The kerb: four sides of the raised block.
            var w = tiles.At(Channel.Ground, a.CenterX, a.CenterZ);
            // Puts the wall's top at the kerb height and its foot 5 cm below the road, so no gap
            // shows at the bottom. A kerb of 0.15 gives h = 0.1 and yc = 0.05, spanning -0.05 to
            // 0.15.
            float h = (kerb + 0.05f) * 0.5f, yc = kerb - h;
            w.Face(new Vector3(a.MaxX, yc, a.CenterZ), new Vector3(0, 0, a.Depth * 0.5f), new Vector3(0, h, 0), Vector3.UnitX, Kerb, Vector2.Zero, new Vector2(a.Depth * 0.5f, 0.1f));
            w.Face(new Vector3(a.MinX, yc, a.CenterZ), new Vector3(0, 0, -a.Depth * 0.5f), new Vector3(0, h, 0), -Vector3.UnitX, Kerb, Vector2.Zero, new Vector2(a.Depth * 0.5f, 0.1f));
            w.Face(new Vector3(a.CenterX, yc, a.MaxZ), new Vector3(-a.Width * 0.5f, 0, 0), new Vector3(0, h, 0), Vector3.UnitZ, Kerb, Vector2.Zero, new Vector2(a.Width * 0.5f, 0.1f));
            w.Face(new Vector3(a.CenterX, yc, a.MinZ), new Vector3(a.Width * 0.5f, 0, 0), new Vector3(0, h, 0), -Vector3.UnitZ, Kerb, Vector2.Zero, new Vector2(a.Width * 0.5f, 0.1f));

            // The top, less what buildings and lawns cover.
            holes.Clear();
            free.Clear();
            // Only parts that reach the ground cut the paving; upper tiers don't touch it. A
            // footprint that crosses the block's edge is clipped by Subtract.
            foreach (var p in city.Parts) if (p.Min.Y <= 0f && p.Footprint.Overlaps(a)) holes.Add(p.Footprint);
            foreach (var g in city.GrassPatches) if (g.Block == b.Index) holes.Add(g.Area);
            Subtract(a, holes, free);
            foreach (var r in free) tiles.Flat(Channel.Ground, r, kerb, top, 2f);

            if (b.Kind == CityBlockKind.Plaza)
            {
                // A band 1 m wide, set 1.5 m in from the lot's edge. The last two strips are
                // shortened by 1 m at each end so the corners are not drawn twice.
                var l = b.Lot.Inflate(-1.5f);
                var border = PlazaStone * 0.85f;
                tiles.Flat(Channel.Ground, new CityRect(l.MinX, l.MinZ, l.MaxX, l.MinZ + 1f), kerb + 0.01f, border, 2f);
                tiles.Flat(Channel.Ground, new CityRect(l.MinX, l.MaxZ - 1f, l.MaxX, l.MaxZ), kerb + 0.01f, border, 2f);
                tiles.Flat(Channel.Ground, new CityRect(l.MinX, l.MinZ + 1f, l.MinX + 1f, l.MaxZ - 1f), kerb + 0.01f, border, 2f);
                tiles.Flat(Channel.Ground, new CityRect(l.MaxX - 1f, l.MinZ + 1f, l.MaxX, l.MaxZ - 1f), kerb + 0.01f, border, 2f);
            }
        }
        foreach (var g in city.GrassPatches)
        {
            // The sides start 2 cm below the paving, so no slit opens where the lawn's hole was
            // cut. The block index is the salt, so lawns of one block share a shade.
            var min = new Vector3(g.Area.MinX, kerb - 0.02f, g.Area.MinZ);
            var max = new Vector3(g.Area.MaxX, g.Top, g.Area.MaxZ);
            tiles.At(Channel.Ground, g.Area.CenterX, g.Area.CenterZ).Box(min, max, LawnEdge, Shade(Lawn, g.Block, 0.06f), 3f);
        }
    }

    /// <summary>Whether another part's wall stands flush against this face, and up to which height it covers it.</summary>
    static float CoveredUpTo(CityLayout city, in BuildingPart p, Vector3 normal)
    {
        // Starts at the part's own foot and rises with each neighbour that continues the cover. A
        // wall from 0 to 30 beside a neighbour from 0 to 12 and then its tier from 12 to 20 is
        // covered up to 20. This is a single pass, so cover adds up when the lower neighbour comes
        // first in the list.
        float covered = p.Min.Y;
        foreach (var q in city.Parts)
        {
            if (q == p) continue;
            // Flush means that the neighbour's opposite face lies in the same plane, within 1 cm.
            bool flush = normal.X > 0 ? MathF.Abs(q.Min.X - p.Max.X) < 0.01f
                : normal.X < 0 ? MathF.Abs(q.Max.X - p.Min.X) < 0.01f
                : normal.Z > 0 ? MathF.Abs(q.Min.Z - p.Max.Z) < 0.01f
                : MathF.Abs(q.Max.Z - p.Min.Z) < 0.01f;
            // A neighbour that starts above the covered height would leave a visible strip below
            // it, so it doesn't count.
            if (!flush || q.Min.Y > covered + 0.01f) continue;
            // The neighbour must cover the full width, because the caller draws one rectangle and
            // can only shorten it from below.
            bool spans = normal.X != 0
                ? q.Min.Z <= p.Min.Z + 0.01f && q.Max.Z >= p.Max.Z - 0.01f
                : q.Min.X <= p.Min.X + 0.01f && q.Max.X >= p.Max.X - 0.01f;
            if (spans) covered = MathF.Max(covered, q.Max.Y);
        }
        return covered;
    }

    static void BuildBuilding(CityLayout city, CityBuilding b, Tiles tiles, Tiles facades)
    {
        var win = b.Windows;
        float cells = CityTextures.FacadeCells;
        var roof = Shade(new Color(0.44f, 0.44f, 0.46f), b.Index, 0.12f);
        bool glass = win.Style == WindowStyle.Curtain;
        var plinth = b.Trim * 0.8f;
        var parts = city.PartsOf(b);
        // The whole building goes into the tiles at its first part's centre, even where it crosses
        // a tile line. It needs at least one part, or this index fails.
        var anchor = parts[0].Center;
        var facade = facades.At(FacadeChannel(win.Style), anchor);
        var surface = tiles.At(Channel.Surface, anchor);
        var holes = new List<CityRect>();
        var free = new List<CityRect>();
        foreach (var p in parts)
        {
            var c = p.Center;
            var h = p.Size * 0.5f;
            // Rounds to whole window bays, at least one, so that no window is cut at a corner. A
            // 25 m wall with 4 m bays gets 6 bays, each stretched slightly.
            float U(float len) => MathF.Max(1f, MathF.Round(len / win.BayWidth)) / cells;
            void Side(Vector3 n, Vector3 du, float len)
            {
                float y0 = CoveredUpTo(city, p, n);
                // A side hidden up to its top is left out altogether.
                if (y0 >= p.Max.Y - 0.01f) return;
                float hy = (p.Max.Y - y0) * 0.5f;
                // The dot product picks the half size along the normal whichever way the normal
                // points, and so moves the centre out to the wall.
                var centre = new Vector3(c.X, y0 + hy, c.Z) + n * Vector3.Dot(h, Vector3.Abs(n));
                // The vertical coordinate comes from world height, not from the face's own foot,
                // so floors stay aligned between tiers and beside partly covered walls. Upwards is
                // negative.
                facade.Face(centre, du, new Vector3(0, hy, 0), n, b.Facade,
                    new Vector2(0, -y0 / (win.FloorHeight * cells)), new Vector2(U(len), -p.Max.Y / (win.FloorHeight * cells)));
            }
            // The second argument points right as seen from outside. With its sign flipped, the
            // face would be wound the wrong way round.
            Side(Vector3.UnitX, new Vector3(0, 0, h.Z), p.Size.Z);
            Side(-Vector3.UnitX, new Vector3(0, 0, -h.Z), p.Size.Z);
            Side(Vector3.UnitZ, new Vector3(-h.X, 0, 0), p.Size.X);
            Side(-Vector3.UnitZ, new Vector3(h.X, 0, 0), p.Size.X);

            // The roof, less any tier standing on it.
            holes.Clear();
            free.Clear();
            // A tier stands on this roof when its foot is at the roof's height, within 1 cm.
            foreach (var q in parts) if (MathF.Abs(q.Min.Y - p.Max.Y) < 0.01f) holes.Add(q.Footprint);
            Subtract(p.Footprint, holes, free);
            foreach (var r in free) surface.Flat(r, p.Max.Y, roof, 3f);
            // The rim: a cornice band on masonry, a parapet wall where the roof has one.
            float parapet = 0f;
            // Looks for a parapet whose foot is at this roof and whose centre lies over it. The
            // first match is enough, as only its height is used and Rim draws all four sides.
            foreach (var d in city.RoofDetails)
                if (d.Building == b.Index && d.Kind == RoofDetailKind.Parapet && MathF.Abs(d.Center.Y - d.Size.Y * 0.5f - p.Max.Y) < 0.01f
                    && p.Footprint.Contains(d.Center.X, d.Center.Z)) { parapet = d.Size.Y; break; }
            var f = p.Footprint;
            // On masonry the rim stands out 0.22 m and starts 0.55 m below the roof, so it doubles
            // as a cornice: a roof at 20 with a 1 m parapet gets outer walls from 19.45 to 21 and
            // inner ones from 20. Glass keeps its rim flush and starts it at the roof.
            if (parapet > 0f)
                surface.Rim(glass ? f : f.Inflate(0.22f), f.Inflate(-0.3f), glass ? p.Max.Y : p.Max.Y - 0.55f, p.Max.Y + parapet, p.Max.Y, b.Trim);
            else if (!glass)
                surface.Rim(f.Inflate(0.22f), f, p.Max.Y - 0.55f, p.Max.Y + 0.06f, p.Max.Y, b.Trim, innerSides: false);
            if (!glass && p.Min.Y <= 0f)
                surface.Rim(f.Inflate(0.1f), f, 0f, 0.9f, 0f, plinth, innerSides: false, topStrips: false);
        }
    }

    static void BuildRoofDetail(CityLayout city, RoofDetail d, CityMeshWriter w)
    {
        var min = d.Center - d.Size * 0.5f;
        var max = d.Center + d.Size * 0.5f;
        switch (d.Kind)
        {
            case RoofDetailKind.Parapet:
                var trim = city.Buildings[d.Building].Trim;
                w.Box(min, max, trim, trim * 0.9f, 2f);
                break;
            case RoofDetailKind.AcUnit:
                // The position is the salt, so a unit keeps its shade between runs.
                var ac = Shade(new Color(0.72f, 0.73f, 0.75f), (int)(d.Center.X * 10 + d.Center.Z), 0.08f);
                w.Box(min, max, ac, ac * 0.85f, 1f);
                break;
            case RoofDetailKind.Antenna:
                var dark = new Color(0.2f, 0.2f, 0.22f);
                var red = new Color(0.8f, 0.1f, 0.1f);
                w.Box(min, max, dark, dark, 1f);
                // The red tip sits on top of the mast, so it reaches 0.4 m above the size given in
                // the layout.
                w.Box(new Vector3(d.Center.X - 0.25f, max.Y, d.Center.Z - 0.25f), new Vector3(d.Center.X + 0.25f, max.Y + 0.4f, d.Center.Z + 0.25f), red, red, 1f);
                break;
            case RoofDetailKind.WaterTank:
                // The lowest metre is the stand and the rest is the tank: a height of 4 gives h =
                // 3. The height must be more than 1, or the tank is scaled to nothing or turned
                // inside out.
                float r = d.Size.X * 0.5f, stand = 1f, h = d.Size.Y - stand;
                var legs = new Color(0.24f, 0.24f, 0.25f);
                w.Box(new Vector3(d.Center.X - r * 0.7f, min.Y, d.Center.Z - r * 0.7f), new Vector3(d.Center.X + r * 0.7f, min.Y + stand, d.Center.Z + r * 0.7f), legs, legs, 1f);
                var wood = Shade(new Color(0.52f, 0.38f, 0.26f), (int)d.Center.X, 0.1f);
                // Scale comes before translation, since the vectors are multiplied from the left;
                // the other way round would scale the position too. The half height is added
                // because the cylinder is centred on its origin.
                w.Append(Tank, Matrix4x4.CreateScale(r, h, r) * Matrix4x4.CreateTranslation(d.Center.X, min.Y + stand + h * 0.5f, d.Center.Z), wood);
                w.Append(TankLid, Matrix4x4.CreateScale(r * 1.05f, 0.8f, r * 1.05f) * Matrix4x4.CreateTranslation(d.Center.X, max.Y + 0.4f, d.Center.Z), legs);
                break;
        }
    }

    static void BuildClimbWall(ClimbWall wall, CityMeshWriter w)
    {
        var min = wall.Center - wall.Size * 0.5f;
        var max = wall.Center + wall.Size * 0.5f;
        w.Box(min, max, Ivy, Ivy * 0.9f, 3f);
    }

    /// <summary>
    /// Unit shapes shared by all water tanks. Append only reads them and writes transformed copies,
    /// so they must stay unchanged.
    /// </summary>
    static readonly Mesh Tank = Mesh.Cylinder(1f, 1f, 8);
    static readonly Mesh TankLid = Mesh.Cone(1f, 1f, 8);

    static void BuildLamp(StreetLamp l, CityMeshWriter w, CityMeshWriter glow)
    {
        // A post and one box that reaches out over the road and carries the light underneath.
        w.Post(l.Base, 0.08f, l.Height, PoleGrey);
        var top = l.Base + new Vector3(0, l.Height, 0);
        var d = l.ArmDirection;
        var a = top - d * 0.1f;
        var e = top + d * 1.5f;
        // Swapping X and Z widens the box across the arm. For a direction of (0, 0, -1) this is
        // 0.12 in x, and the box runs from 1.5 m out to 0.1 m behind the post.
        var side = new Vector3(MathF.Abs(d.Z), 0, MathF.Abs(d.X)) * 0.12f;
        // Min and Max sort the two ends, because an arm towards negative x or z would otherwise
        // give a box with its corners swapped and its faces inside out.
        w.Box(Vector3.Min(a, e) - side - new Vector3(0, 0.1f, 0), Vector3.Max(a, e) + side + new Vector3(0, 0.06f, 0), PoleGrey, PoleGrey, 1f);
        // Hangs 1 cm below the underside of the arm, so the glowing face and the box don't share a
        // plane.
        var head = top + d * 1.15f - new Vector3(0, 0.11f, 0);
        var hs = new Vector3(MathF.Abs(d.X) * 0.3f + MathF.Abs(d.Z) * 0.1f, 0f, MathF.Abs(d.Z) * 0.3f + MathF.Abs(d.X) * 0.1f);
        glow.Face(head, new Vector3(hs.X, 0, 0), new Vector3(0, 0, -hs.Z), -Vector3.UnitY, CityBuilder.LampLight, Vector2.Zero, Vector2.One);
    }

    static void BuildTree(CityTree t, CityMeshWriter w)
    {
        // The post has no cap, so it runs 0.5 m past the trunk's height to end inside the crown.
        w.Post(t.Base, t.TrunkRadius, t.TrunkHeight + 0.5f, Bark);
        var c = t.Base + new Vector3(0, t.TrunkHeight + t.CanopyRadius * 0.6f, 0);
        // Turns each crown by an angle taken from its position, so trees differ but look the same
        // on every run.
        float turn = (t.Base.X * 0.37f + t.Base.Z * 0.61f) % MathF.Tau;
        w.Blob(c, t.CanopyRadius, t.CanopyRadius * 0.95f, t.Canopy, turn);
        // Wide crowns get a second, smaller and lighter blob, up and to one side. Its extra half
        // radian keeps the facets of the two from lining up.
        if (t.CanopyRadius > 2.6f)
            w.Blob(c + new Vector3(t.CanopyRadius * 0.4f, t.CanopyRadius * 0.55f, -t.CanopyRadius * 0.2f), t.CanopyRadius * 0.6f, t.CanopyRadius * 0.6f, t.Canopy * 1.1f, turn + 0.5f);
    }

    static void BuildFountain(Fountain f, CityMeshWriter w)
    {
        var stone = new Color(0.78f, 0.76f, 0.72f);
        w.Append(Mesh.Cylinder(f.Radius, f.Height, 24), Matrix4x4.CreateTranslation(f.Base + new Vector3(0, f.Height * 0.5f, 0)), stone);
        // The water is a disc 4 cm thick whose underside is 1 cm above the basin's top, so the two
        // don't share a plane. The basin's radius must be more than 0.3.
        w.Append(Mesh.Cylinder(f.Radius - 0.3f, 0.04f, 24), Matrix4x4.CreateTranslation(f.Base + new Vector3(0, f.Height + 0.03f, 0)), new Color(0.32f, 0.52f, 0.66f));
        w.Append(Mesh.Cylinder(0.3f, 2.2f, 10), Matrix4x4.CreateTranslation(f.Base + new Vector3(0, 1.1f, 0)), stone);
        // Centred on the top of the 2.2 m column, so the bowl hides its end.
        w.Append(Mesh.Cylinder(1.1f, 0.3f, 16), Matrix4x4.CreateTranslation(f.Base + new Vector3(0, 2.2f, 0)), stone);
    }
}
