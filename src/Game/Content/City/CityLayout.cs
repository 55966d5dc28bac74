using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Game.Content.City;

/// <summary>An axis-aligned rectangle on the ground plane (X right, Z forward).</summary>
public readonly record struct CityRect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public float CenterX => (MinX + MaxX) * 0.5f;
    public float CenterZ => (MinZ + MaxZ) * 0.5f;
    public Vector3 Center(float y = 0f) => new(CenterX, y, CenterZ);

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
    public bool Contains(Vector3 p) => Contains(p.X, p.Z);

    /// <summary>Grown by <paramref name="d"/> on every side (negative shrinks).</summary>
    public CityRect Inflate(float d) => new(MinX - d, MinZ - d, MaxX + d, MaxZ + d);

    /// <summary>True when the interiors share more than <paramref name="tolerance"/> on both axes (touching edges do not count).</summary>
    public bool Overlaps(CityRect o, float tolerance = 0.01f) =>
        MathF.Min(MaxX, o.MaxX) - MathF.Max(MinX, o.MinX) > tolerance &&
        MathF.Min(MaxZ, o.MaxZ) - MathF.Max(MinZ, o.MinZ) > tolerance;

    /// <summary>Distance from a point to the rectangle (0 inside).</summary>
    public float DistanceTo(float x, float z)
    {
        float dx = MathF.Max(0f, MathF.Max(MinX - x, x - MaxX));
        float dz = MathF.Max(0f, MathF.Max(MinZ - z, z - MaxZ));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static CityRect FromCenter(float x, float z, float halfX, float halfZ) => new(x - halfX, z - halfZ, x + halfX, z + halfZ);
}

public enum StreetAxis
{
    /// <summary>The street runs along X (a row street, constant Z band).</summary>
    AlongX,
    /// <summary>The street runs along Z (a column street, constant X band).</summary>
    AlongZ,
}

/// <summary>A straight road band across the whole grid; crossings are where two bands overlap.</summary>
public readonly record struct CityStreet(int Index, StreetAxis Axis, CityRect Area)
{
    public float Width => Axis == StreetAxis.AlongX ? Area.Depth : Area.Width;
}

public enum CityBlockKind
{
    Buildings,
    Park,
    /// <summary>A ring of buildings around a closed inner yard that no street reaches.</summary>
    Courtyard,
    Plaza,
    /// <summary>The ring of buildings around the city that closes its outer streets.</summary>
    Edge,
}

/// <summary>A raised block between streets: <see cref="Area"/> is the kerb outline, <see cref="Lot"/> what is inside the sidewalk.</summary>
public readonly record struct CityBlock(int Index, int Column, int Row, CityBlockKind Kind, CityRect Area, CityRect Lot);

public enum BuildingShape { Box, SteppedTower, LShape, CourtyardWing }

public enum WindowStyle
{
    /// <summary>Separate windows in a regular grid.</summary>
    Punched,
    /// <summary>Continuous window bands, one per floor.</summary>
    Ribbon,
    /// <summary>A glass wall divided by thin mullions.</summary>
    Curtain,
}

/// <summary>How a facade's windows are drawn. Fractions are of one floor (height) and one bay (width).</summary>
public readonly record struct WindowPattern(WindowStyle Style, float FloorHeight, float BayWidth, float WidthFraction, float HeightFraction, Color Glass);

/// <summary>One building: a run of <see cref="PartCount"/> boxes in <see cref="CityLayout.Parts"/> starting at <see cref="FirstPart"/>.</summary>
public readonly record struct CityBuilding(int Index, int Block, BuildingShape Shape, int FirstPart, int PartCount, float Height, Color Facade, Color Trim, WindowPattern Windows);

/// <summary>An axis-aligned box of a building.</summary>
public readonly record struct BuildingPart(int Building, Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public CityRect Footprint => new(Min.X, Min.Z, Max.X, Max.Z);
}

public enum RoofDetailKind { Parapet, WaterTank, AcUnit, Antenna }

/// <summary>A box (or, for a water tank, an upright cylinder of diameter Size.X) standing on a roof.</summary>
public readonly record struct RoofDetail(int Building, RoofDetailKind Kind, Vector3 Center, Vector3 Size);

public readonly record struct GrassPatch(int Block, CityRect Area, float Bottom, float Top);

public readonly record struct CityTree(Vector3 Base, float TrunkHeight, float TrunkRadius, float CanopyRadius, Color Canopy);

/// <summary>A lamp post; its arm reaches towards the road along <see cref="ArmDirection"/>.</summary>
public readonly record struct StreetLamp(Vector3 Base, float Height, Vector3 ArmDirection);

/// <summary>A parked car: <see cref="Size"/> is (width, height, length) in its own frame, turned by <see cref="YawDegrees"/> about +Y.</summary>
public readonly record struct ParkedCar(Vector3 Center, Vector3 Size, float YawDegrees, Color Body)
{
    /// <summary>World half extents on X and Z (yaw is a multiple of 90 degrees).</summary>
    public Vector2 HalfFootprint
    {
        get
        {
            bool turned = ((int)MathF.Round(YawDegrees / 90f) & 1) != 0;
            return turned ? new Vector2(Size.Z * 0.5f, Size.X * 0.5f) : new Vector2(Size.X * 0.5f, Size.Z * 0.5f);
        }
    }

    public CityRect Footprint => CityRect.FromCenter(Center.X, Center.Z, HalfFootprint.X, HalfFootprint.Y);
}

/// <summary>A climbable slab just in front of a facade; <see cref="Normal"/> points away from the building.</summary>
public readonly record struct ClimbWall(int Building, Vector3 Center, Vector3 Size, Vector3 Normal);

public readonly record struct Fountain(Vector3 Base, float Radius, float Height);

/// <summary>A painted mark on the road (lane dash, crossing stripe, stop line).</summary>
public readonly record struct RoadMarking(CityRect Area, bool Yellow);

public readonly record struct SpawnPoint(Vector3 Position, float YawDegrees);

/// <summary>A closed yard inside a courtyard block; <see cref="Area"/> is its open floor.</summary>
public readonly record struct Courtyard(int Block, CityRect Area);

/// <summary>Everything the city is made of, as plain data; the builder turns it into scene objects.</summary>
public sealed class CityLayout
{
    public int Seed { get; init; }
    public CitySettings Settings { get; init; } = new();
    /// <summary>The street grid: outer streets run along its border.</summary>
    public CityRect Grid { get; init; }
    /// <summary>Everything, the edge ring of buildings included.</summary>
    public CityRect Bounds { get; init; }

    public List<CityStreet> Streets { get; } = new();
    public List<CityBlock> Blocks { get; } = new();
    public List<CityBuilding> Buildings { get; } = new();
    public List<BuildingPart> Parts { get; } = new();
    public List<RoofDetail> RoofDetails { get; } = new();
    public List<GrassPatch> GrassPatches { get; } = new();
    public List<CityTree> Trees { get; } = new();
    public List<StreetLamp> Lamps { get; } = new();
    public List<ParkedCar> ParkedCars { get; } = new();
    public List<ClimbWall> ClimbWalls { get; } = new();
    public List<Fountain> Fountains { get; } = new();
    public List<RoadMarking> Markings { get; } = new();
    public List<Courtyard> Courtyards { get; } = new();
    public List<SpawnPoint> SpawnPoints { get; } = new();

    public ReadOnlySpan<BuildingPart> PartsOf(in CityBuilding b) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Parts).Slice(b.FirstPart, b.PartCount);

    /// <summary>True when (x, z) is on the road: inside a street band and off every block.</summary>
    public bool IsOnRoad(float x, float z)
    {
        bool inStreet = false;
        foreach (var s in Streets) if (s.Area.Contains(x, z)) { inStreet = true; break; }
        if (!inStreet) return false;
        foreach (var b in Blocks) if (b.Area.Contains(x, z)) return false;
        return true;
    }

    /// <summary>The building part whose footprint, grown by <paramref name="inflate"/>, contains (x, z); -1 if none.</summary>
    public int PartAt(float x, float z, float inflate = 0f)
    {
        for (int i = 0; i < Parts.Count; i++)
            if (Parts[i].Footprint.Inflate(inflate).Contains(x, z)) return i;
        return -1;
    }

    /// <summary>Height of the tallest building part over (x, z), or 0.</summary>
    public float RoofHeightAt(float x, float z)
    {
        float h = 0f;
        foreach (var p in Parts) if (p.Footprint.Contains(x, z) && p.Max.Y > h) h = p.Max.Y;
        return h;
    }
}
