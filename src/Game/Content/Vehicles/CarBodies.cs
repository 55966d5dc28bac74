using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Game.Content.City;

namespace Hookline.Game.Content.Vehicles;

/// <summary>
/// The cars' drawings, flat-shaded like the city: a lower body with bonnet and boot, a cabin leaning in
/// with its glass, bumpers, lamps, dark wheel wells, mirrors, and each car's own touches (the coupe's
/// stripes and wing, the van's tall box, roof bars and band). In the car's frame: origin on the
/// ground under its middle, +Z ahead.
/// </summary>
internal static class CarBodies
{
    public const float TyreWidth = 0.26f;
    /// <summary>How far a tyre's outer face stands out of the body's side.</summary>
    public const float TyreProud = 0.03f;

    static readonly Color Glass = new(0.16f, 0.22f, 0.3f);
    static readonly Color BumperGrey = Color.Hex("#4a4f58");
    static readonly Color WellDark = Color.Hex("#141619");
    static readonly Color Lamp = Color.Hex("#fff2c4");
    static readonly Color Tail = Color.Hex("#c8161d");
    static readonly Color PlateWhite = Color.Hex("#e9e6da");
    static readonly Color Grille = Color.Hex("#1c1f24");
    static readonly Color Tyre = Color.Hex("#17181b");
    static readonly Color Rim = Color.Hex("#c3c8d0");
    static readonly Color Hub = Color.Hex("#6d737c");
    static readonly Color Pillar = Color.Hex("#20242b");

    public static Mesh Body(CarSpec s, float wheelZ)
    {
        var w = new CityMeshWriter("Car " + s.name);
        switch (s.name)
        {
            case "Coupe": Coupe(w, s, wheelZ); break;
            case "Van": Van(w, s, wheelZ); break;
            default: Hatchback(w, s, wheelZ); break;
        }
        return w.Finish()[0];
    }

    /// <summary>A tyre round a rim with a cross of spokes, so its turning shows; along X, alike from both sides.</summary>
    public static Mesh Wheel(float radius)
    {
        var w = new CityMeshWriter("Wheel");
        var along = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        w.Append(Mesh.Cylinder(radius, TyreWidth, 14), along, Tyre);
        w.Append(Mesh.Cylinder(radius * 0.62f, TyreWidth + 0.02f, 10), along, Rim);
        w.Append(Mesh.Cylinder(radius * 0.2f, TyreWidth + 0.04f, 8), along, Hub);
        float x = TyreWidth * 0.5f + 0.012f, a = radius * 0.56f, t = radius * 0.09f;
        w.Box(new Vector3(-x, -a, -t), new Vector3(x, a, t), Hub, Hub, 1f, bottom: true);
        w.Box(new Vector3(-x, -t, -a), new Vector3(x, t, a), Hub, Hub, 1f, bottom: true);
        return w.Finish()[0];
    }

    public static void Hatchback(CityMeshWriter w, CarSpec s, float wheelZ)
    {
        float hw = s.size.X * 0.5f;
        var body = new CarShell(w, [(-1.95f, 0.5f), (-1.95f, 0.98f), (0.95f, 0.99f), (1.88f, 0.8f), (1.95f, 0.52f), (1.86f, 0.34f), (-1.5f, 0.34f)], hw, hw);
        body.Draw(s.paint, WellDark);
        var cabin = new CarShell(w, [(-1.9f, 0.98f), (-1.76f, 1.5f), (0.15f, 1.52f), (0.92f, 0.98f)], hw - 0.05f, hw - 0.2f);
        cabin.Draw(s.paint);
        Windows(cabin, rear: 0, windscreen: 2, pillarZ: -0.62f);
        body.Side([(-1.94f, 0.68f), (1.9f, 0.68f), (1.9f, 0.74f), (-1.94f, 0.74f)], s.trim);
        Wells(body, wheelZ, s.wheelRadius, 0.34f);
        Front(body, face: 3, lower: 4, lampFrom: 0.52f, lampT: (0.3f, 0.75f));
        Rear(body, face: 0, chamfer: 6, tail: (0.55f, 0.85f), bumperTo: 0.3f);
        Mirrors(w, hw, 0.96f, 0.72f, s.paint);
    }

    public static void Coupe(CityMeshWriter w, CarSpec s, float wheelZ)
    {
        float hw = s.size.X * 0.5f;
        var body = new CarShell(w, [(-2.3f, 0.5f), (-2.28f, 0.9f), (-1.5f, 0.92f), (0.75f, 0.88f), (2.22f, 0.68f), (2.3f, 0.48f), (2.2f, 0.34f), (-1.85f, 0.34f)], hw, hw);
        body.Draw(s.paint, WellDark);
        var cabin = new CarShell(w, [(-1.62f, 0.9f), (-0.55f, 1.3f), (0.05f, 1.32f), (0.8f, 0.88f)], hw - 0.08f, hw - 0.28f);
        cabin.Draw(s.paint);
        Windows(cabin, rear: 0, windscreen: 2, pillarZ: float.NaN);
        if (s.stripes)
        {
            // Two racing stripes over the nose, bonnet, roof, glass-less deck and tail, at the same width everywhere.
            foreach (var (shell, band) in new[] { (body, 4), (body, 3), (body, 2), (body, 1), (cabin, 1) })
                StripePair(shell, band, 0.12f, 0.3f, s.trim);
        }
        Wells(body, wheelZ, s.wheelRadius, 0.34f);
        Front(body, face: 4, lower: 5, lampFrom: 0.5f, lampT: (0.25f, 0.8f));
        Rear(body, face: 0, chamfer: 7, tail: (0.58f, 0.82f), bumperTo: 0.3f);
        // The wing on the tail, in the stripes' colour, on two short posts.
        w.Box(new Vector3(-hw + 0.06f, 1.02f, -2.3f), new Vector3(hw - 0.06f, 1.07f, -2.02f), s.trim, s.trim, 1f, bottom: true);
        foreach (float sx in new[] { -1f, 1f })
            w.Box(new Vector3(sx * 0.62f - 0.04f, 0.9f, -2.2f), new Vector3(sx * 0.62f + 0.04f, 1.03f, -2.12f), Grille, Grille, 1f);
        foreach (float sx in new[] { -0.45f, 0.45f })
            w.Box(new Vector3(sx - 0.07f, 0.5f, -2.36f), new Vector3(sx + 0.07f, 0.58f, -2.26f), Grille, Grille, 1f);
        Mirrors(w, hw, 0.9f, 0.6f, s.paint);
    }

    public static void Van(CityMeshWriter w, CarSpec s, float wheelZ)
    {
        float hw = s.size.X * 0.5f;
        var body = new CarShell(w, [(-2.5f, 0.54f), (-2.5f, 1.1f), (1.55f, 1.1f), (2.42f, 0.98f), (2.5f, 0.58f), (2.42f, 0.38f), (-2.08f, 0.38f)], hw, hw);
        body.Draw(s.paint, WellDark);
        float top = 2.22f + s.roofHeight;
        var box = new CarShell(w, [(-2.48f, 1.1f), (-2.46f, top), (1.05f, top), (1.5f, top - 0.3f), (2.02f, 1.1f)], hw - 0.02f, hw - 0.07f);
        box.Draw(s.paint);
        box.Band(3, -0.9f, 0.9f, 0.08f, 0.9f, Glass);
        box.Side([(0.95f, 1.4f), (1.74f, 1.4f), (1.4f, 1.98f), (0.95f, 1.98f)], Glass);
        // The back doors: two windows and the seam between them, the lamps down their outer edges.
        box.BandPair(0, 0.1f, 0.85f, 0.5f, 0.82f, Glass);
        box.Band(0, -0.02f, 0.02f, 0.02f, 0.98f, Grille);
        box.BandPair(0, 0.88f, 0.98f, 0.03f, 0.32f, Tail);
        // The sliding door's seam and the firm's band along both sides.
        box.Side([(-0.35f, 1.12f), (-0.32f, 1.12f), (-0.32f, top - 0.2f), (-0.35f, top - 0.2f)], Grille, 0.02f);
        box.Side([(-2.46f, 1.5f), (0.85f, 1.5f), (0.85f, 1.64f), (-2.46f, 1.64f)], s.trim);
        body.Side([(-2.5f, 0.84f), (2.4f, 0.84f), (2.4f, 0.96f), (-2.5f, 0.96f)], s.trim);
        Wells(body, wheelZ, s.wheelRadius, 0.38f);
        Front(body, face: 3, lower: 4, lampFrom: 0.55f, lampT: (0.15f, 0.55f));
        Rear(body, face: 0, chamfer: 6, tail: (float.NaN, 0f), bumperTo: 0.35f);
        // Roof bars.
        foreach (float z in new[] { -1.6f, -0.2f })
            w.Box(new Vector3(-hw + 0.1f, top, z - 0.04f), new Vector3(hw - 0.1f, top + 0.07f, z + 0.04f), Grille, Grille, 1f);
        Mirrors(w, hw, 1.35f, 1.6f, s.paint);
    }

    /// <summary>Windscreen, rear glass, side windows inside their frames and, where given, the pillar between them.</summary>
    static void Windows(CarShell cabin, int rear, int windscreen, float pillarZ)
    {
        cabin.Band(windscreen, -0.9f, 0.9f, 0.1f, 0.9f, Glass);
        cabin.Band(rear, -0.86f, 0.86f, 0.12f, 0.88f, Glass);
        var side = cabin.Inset(0.07f);
        cabin.Side(side, Glass);
        if (float.IsNaN(pillarZ)) return;
        float y0 = side.Min(q => q.y), y1 = side.Max(q => q.y);
        cabin.Side([(pillarZ - 0.05f, y0), (pillarZ + 0.05f, y0), (pillarZ + 0.05f, y1), (pillarZ - 0.05f, y1)], Pillar, 0.02f);
    }

    /// <summary>Dark arches round each wheel, so the tyres read against the paint.</summary>
    static void Wells(CarShell body, float wheelZ, float radius, float floor)
    {
        float r = radius + 0.06f;
        foreach (float z in new[] { -wheelZ, wheelZ })
        {
            var arch = new (float z, float y)[8];
            for (int i = 0; i < 7; i++)
            {
                float a = MathF.PI * i / 6f;
                arch[i] = (z + MathF.Cos(a) * r, MathF.Max(floor + 0.01f, radius + MathF.Sin(a) * r));
            }
            arch[7] = (z, floor + 0.01f);
            body.Side(arch, WellDark, 0.018f);
        }
    }

    /// <summary>Headlamps and grille on the nose's face, a bumper on its lower band.</summary>
    static void Front(CarShell body, int face, int lower, float lampFrom, (float t0, float t1) lampT)
    {
        body.BandPair(face, lampFrom, 0.9f, lampT.t0, lampT.t1, Lamp);
        body.Band(face, -lampFrom + 0.08f, lampFrom - 0.08f, lampT.t0 + 0.05f, lampT.t1, Grille);
        body.Band(lower, -1f, 1f, 0f, 1f, BumperGrey);
        body.Band(lower, -0.25f, 0.25f, 0.15f, 0.7f, PlateWhite);
    }

    /// <summary>
    /// Tail lamps (unless the car has them elsewhere), the plate and the bumper on the tail's face; the
    /// underside rising behind the rear wheels (<paramref name="chamfer"/>) is bumper too, and lets the tyres show from behind.
    /// </summary>
    static void Rear(CarShell body, int face, int chamfer, (float t0, float t1) tail, float bumperTo)
    {
        body.Band(chamfer, -1f, 1f, 0f, 1f, BumperGrey);
        if (!float.IsNaN(tail.t0)) body.BandPair(face, 0.56f, 0.94f, tail.t0, tail.t1, Tail);
        body.Band(face, -1f, 1f, 0f, bumperTo, BumperGrey);
        body.Band(face, -0.24f, 0.24f, bumperTo + 0.04f, bumperTo + 0.24f, PlateWhite);
    }

    /// <summary>Stripes <paramref name="x0"/> to <paramref name="x1"/> metres from the middle, whatever the band's width.</summary>
    static void StripePair(CarShell shell, int band, float x0, float x1, Color col)
    {
        float half = shell.BandHalfWidth(band);
        shell.BandPair(band, x0 / half, x1 / half, 0f, 1f, col);
    }

    static void Mirrors(CityMeshWriter w, float hw, float y, float z, Color paint)
    {
        foreach (float sx in new[] { -1f, 1f })
        {
            float x0 = sx < 0 ? -hw - 0.13f : hw - 0.02f;
            w.Box(new Vector3(x0, y, z - 0.05f), new Vector3(x0 + 0.15f, y + 0.11f, z + 0.06f), paint, paint, 1f, bottom: true);
        }
    }
}
