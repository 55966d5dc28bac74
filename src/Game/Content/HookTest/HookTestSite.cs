using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Game.Content.City;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Content.HookTest;

/// <summary>Where the hook test puts the character: a street point facing a tall facade, and the spots around it.</summary>
public sealed record HookTestSite
{
    /// <summary>The character's feet, on the road.</summary>
    public required Vector3 Feet { get; init; }
    public required float Yaw { get; init; }
    /// <summary>Where the first throw lands on the facade, and the facade's outward normal.</summary>
    public required Vector3 AimPoint { get; init; }
    public required Vector3 FaceNormal { get; init; }
    public required int Building { get; init; }
    /// <summary>Height of the facade's building part (its roof).</summary>
    public required float RoofHeight { get; init; }
    /// <summary>Camera pitch (degrees, positive down) at which the centre of the screen points at <see cref="AimPoint"/>.</summary>
    public required float CameraPitch { get; init; }
    /// <summary>Centre of a climbable slab's footprint on the same facade, beside the aim point.</summary>
    public required Vector3 ClimbSpot { get; init; }
    public required float ClimbWidth { get; init; }
    /// <summary>A free road spot ahead and to the right for a parked car.</summary>
    public required Vector3 CarSpot { get; init; }
    /// <summary>A free road spot behind the character for the rope capsule's corner.</summary>
    public required Vector3 CornerSpot { get; init; }

    public Vector3 Forward => new(MathF.Sin(Yaw * Mathf.Deg2Rad), 0f, MathF.Cos(Yaw * Mathf.Deg2Rad));
    public Vector3 Right => new(Forward.Z, 0f, -Forward.X);
    public float FaceDistance => Vector3.Dot(Feet - AimPoint, FaceNormal);

    public const float MinDistance = 20f, MaxDistance = 40f, MinRoof = 24f;

    /// <summary>The camera's orbit as the third-person camera places it, for aiming the first throw.</summary>
    public const float CameraHeight = 1.6f, CameraDistance = 4.5f, CameraShoulder = 0.55f;

    /// <summary>The camera's position and forward at a pitch, behind feet facing yaw.</summary>
    public static (Vector3 position, Vector3 forward) CameraRay(Vector3 feet, float yaw, float pitch)
    {
        var rot = Quat.Euler(pitch, yaw, 0f);
        var pivot = feet + Vector3.UnitY * CameraHeight;
        return (pivot + Vector3.Transform(new Vector3(CameraShoulder, 0f, -CameraDistance), rot), Vector3.Transform(Vector3.UnitZ, rot));
    }

    /// <summary>
    /// Searches the built city (its colliders must exist) for the best site: a road point with a tall building
    /// 20 to 40 m straight ahead whose facade the camera's centre ray reaches, with nothing in between.
    /// Null when the city has none.
    /// </summary>
    public static HookTestSite? Find(CityLayout city, int hookMask)
    {
        HookTestSite? best = null;
        float bestScore = float.NegativeInfinity;
        const int buildingMask = 1 << GameLayers.Building;
        foreach (var street in city.Streets)
        {
            bool alongX = street.Axis == StreetAxis.AlongX;
            float across = alongX ? street.Area.CenterZ : street.Area.CenterX;
            float from = alongX ? street.Area.MinX : street.Area.MinZ, to = alongX ? street.Area.MaxX : street.Area.MaxZ;
            foreach (float lane in new[] { -street.Width * 0.2f, street.Width * 0.2f })
                for (float s = from + 4f; s < to - 4f; s += 6f)
                {
                    var feet = alongX ? new Vector3(s, 0f, across + lane) : new Vector3(across + lane, 0f, s);
                    if (!city.IsOnRoad(feet.X, feet.Z) || !Clear(feet, 1.2f)) continue;
                    for (int yawStep = 0; yawStep < 24; yawStep++)
                    {
                        float yaw = yawStep * 15f;
                        var site = Try(city, feet, yaw, hookMask, buildingMask);
                        if (site is null) continue;
                        // Nearest to 28 m, taller is better; ties keep the first found, so the choice is stable.
                        float score = -MathF.Abs(site.FaceDistance - 28f) + MathF.Min(site.RoofHeight, 60f) * 0.1f;
                        if (score > bestScore) { bestScore = score; best = site; }
                    }
                }
        }
        return best;
    }

    static bool Clear(Vector3 feet, float radius) =>
        !Physics.CheckSphere(feet + Vector3.UnitY * (radius + 0.3f), radius, ~(1 << GameLayers.Ground));

    static HookTestSite? Try(CityLayout city, Vector3 feet, float yaw, int hookMask, int buildingMask)
    {
        var fwd = new Vector3(MathF.Sin(yaw * Mathf.Deg2Rad), 0f, MathF.Cos(yaw * Mathf.Deg2Rad));
        var chest = feet + Vector3.UnitY * 1.3f;
        if (!Physics.Raycast(chest, fwd, out var face, MaxDistance + 1f, hookMask)) return null;
        if (face.distance < MinDistance || face.distance > MaxDistance) return null;
        if (!face.collider.CompareTag(GameTags.Building) || face.collider.gameObject.layer != GameLayers.Building) return null;
        var n = face.normal.Flat().Normalized();
        if (Vector3.Dot(n, -fwd) < 0.97f) return null;
        int part = city.PartAt(face.point.X - n.X * 0.3f, face.point.Z - n.Z * 0.3f);
        if (part < 0) return null;
        var p = city.Parts[part];
        if (p.Max.Y < MinRoof) return null;

        // Aim a few floors up the facade (a flat pull, a camera that still sees the street), and check the
        // camera's own ray gets there.
        float aimY = MathF.Min(9f, p.Max.Y * 0.3f);
        float pitch = float.NaN;
        RaycastHit aim = default;
        for (float tryPitch = 0f; tryPitch >= -30f; tryPitch -= 0.5f)
        {
            var (cp, cf) = CameraRay(feet, yaw, tryPitch);
            if (!Physics.Raycast(cp, cf, out var h, 100f, hookMask) || h.collider != face.collider) continue;
            if (h.point.Y >= aimY) { pitch = tryPitch; aim = h; break; }
        }
        if (float.IsNaN(pitch)) return null;
        // The pull's straight path from the character to the point is open.
        if (Physics.Linecast(feet + Vector3.UnitY, aim.point + n * 0.3f, out _, hookMask)) return null;

        // A climbable slab on the same facade, beside the aim point, where the facade goes on.
        var side = new Vector3(n.Z, 0f, -n.X);
        var climbSpot = Vector3.Zero;
        bool foundClimb = false;
        foreach (float offset in new[] { 7f, -7f, 10f, -10f, 5f, -5f })
        {
            var at = new Vector3(face.point.X, 0f, face.point.Z) + side * offset;
            if (city.PartAt(at.X - n.X * 0.3f, at.Z - n.Z * 0.3f) != part) continue;
            bool edgeA = city.PartAt(at.X + side.X * 2.6f - n.X * 0.3f, at.Z + side.Z * 2.6f - n.Z * 0.3f) == part;
            bool edgeB = city.PartAt(at.X - side.X * 2.6f - n.X * 0.3f, at.Z - side.Z * 2.6f - n.Z * 0.3f) == part;
            if (!edgeA || !edgeB) continue;
            // Nothing standing in front of it (a tree, a lamp) at the height the swing arrives.
            var probeFrom = feet + Vector3.UnitY * 4f;
            var target = at + Vector3.UnitY * 4f;
            if (Physics.Linecast(probeFrom, target + n * 0.5f, out var block, hookMask) && block.collider != face.collider) continue;
            climbSpot = at;
            foundClimb = true;
            break;
        }
        if (!foundClimb) return null;

        // A car on the road ahead and to the right, and a corner behind for the rope capsule.
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        Vector3? car = null, corner = null;
        foreach (var (ahead, aside) in new[] { (11f, 4f), (11f, -4f), (9f, 5f), (13f, 3f), (8f, -5f) })
        {
            var c = feet + fwd * ahead + right * aside;
            if (OnRoad(c, 1.1f, 2.4f) && Clear(c, 2.6f)) { car = c; break; }
        }
        foreach (var (back, aside) in new[] { (12f, 0f), (12f, 4f), (12f, -4f), (16f, 0f), (9f, 4f), (9f, -4f) })
        {
            var c = feet - fwd * back + right * aside;
            if (city.IsOnRoad(c.X, c.Z) && Clear(c, 3f)) { corner = c; break; }
        }
        if (car is null || corner is null) return null;

        // The whole footprint on the road: a wheel on the kerb would tip the parked car.
        bool OnRoad(Vector3 c, float halfWidth, float halfLength)
        {
            foreach (var sx in new[] { -1f, 1f })
                foreach (var sz in new[] { -1f, 1f })
                {
                    var q = c + right * (sx * halfWidth) + fwd * (sz * halfLength);
                    if (!city.IsOnRoad(q.X, q.Z)) return false;
                }
            return true;
        }

        return new HookTestSite
        {
            Feet = feet,
            Yaw = yaw,
            AimPoint = aim.point,
            FaceNormal = n,
            Building = city.Parts[part].Building,
            RoofHeight = p.Max.Y,
            CameraPitch = pitch,
            ClimbSpot = climbSpot,
            ClimbWidth = 5f,
            CarSpot = car.Value,
            CornerSpot = corner.Value,
        };
    }
}
