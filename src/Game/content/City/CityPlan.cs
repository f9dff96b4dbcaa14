using System.Numerics;
using Engine;

namespace Game.Content.City;

/// <summary>What a ground-level area is used for.</summary>
public enum AreaKind { Block, Park, Plaza, Shore, Water, Road, Sidewalk, Bridge, Pier }

/// <summary>A rectangle on the ground plane: X along east, Z along north, in metres.</summary>
public readonly record struct Area(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public Vector2 Center => new((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);
    public Vector3 Center3(float y = 0f) => new((MinX + MaxX) * 0.5f, y, (MinZ + MaxZ) * 0.5f);

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

    /// <summary>True when the interiors overlap (touching edges do not count).</summary>
    public bool Overlaps(Area o) => o.MaxX > MinX + 1e-3f && o.MinX < MaxX - 1e-3f && o.MaxZ > MinZ + 1e-3f && o.MinZ < MaxZ - 1e-3f;

    public Area Shrink(float d) => new(MinX + d, MinZ + d, MaxX - d, MaxZ - d);
}

public enum BuildingStyle { Office, Apartment, Shop, Tower, Warehouse, Hospital, Police, Garage, Station }

/// <summary>A box building: footprint, height and look. Walls and roof are climbable solids.</summary>
public sealed record BuildingPlan(int Id, Area Footprint, float Height, BuildingStyle Style, int ColorIndex, int Sector);

public enum PropKind { Bench, Fence, Barrier, Hydrant, Lamp, Tree, Bin, Pole, Planter, Kiosk }

/// <summary>A street prop: position on the ground, facing (degrees about Y), size of its box.</summary>
public sealed record PropPlan(int Id, PropKind Kind, Vector3 Position, float Yaw, Vector3 Size, int Sector);

/// <summary>A named place the game sends the hero to (respawn points, metro, garage, spawns).</summary>
public sealed record PlacePlan(string Name, Vector3 Position, float Yaw);

/// <summary>
/// A street: a straight corridor between two intersections along X or Z, with a roadway of
/// <see cref="LanesPerDirection"/> lanes each way, sidewalks on both sides and kerbs.
/// </summary>
public sealed record StreetPlan(int Id, Vector3 From, Vector3 To, int LanesPerDirection, float SpeedLimit, float SpacerHalfWidth, bool IsAvenue)
{
    public const float LaneWidth = 3f;
    public const float SidewalkWidth = 4f;

    /// <summary>Width of the roadway between the kerbs.</summary>
    public float RoadwayWidth => LanesPerDirection * 2 * LaneWidth + SpacerHalfWidth * 2f;

    /// <summary>Width of the whole corridor: roadway plus both sidewalks.</summary>
    public float CorridorWidth => RoadwayWidth + SidewalkWidth * 2f;

    public bool AlongX => MathF.Abs(To.X - From.X) > MathF.Abs(To.Z - From.Z);
}

/// <summary>Where a traffic light stands: at an intersection, controlling the approach from a direction.</summary>
public sealed record TrafficLightPlan(int Id, Vector3 Position, int NodeId, Vector3 ApproachDirection, int Phase, int Sector);

/// <summary>
/// The authored city: a deterministic layout of streets, blocks, buildings, parks, water, props and places
/// inside the 10 x 10 grid of 100 m sectors centred on the origin, with a sea south of it.
/// </summary>
public sealed class CityPlan
{
    public const float GridHalfSize = 500f;
    public const float SectorSize = 100f;
    public const int SectorsPerSide = 10;

    /// <summary>Street centre lines: every 100 m inside, and a ring road near the edge.</summary>
    public const float RingOffset = 470f;

    /// <summary>The sea begins south of this line (the quay edge).</summary>
    public const float QuayZ = -490f;

    /// <summary>The canal crossing the city from west to east.</summary>
    public static readonly Area Canal = new(-GridHalfSize - 60f, 238f, GridHalfSize + 60f, 262f);

    /// <summary>Surface of the sea and the canal, below street level.</summary>
    public const float WaterLevel = -2.5f;

    public const float SidewalkHeight = 0.15f;

    public List<StreetPlan> Streets { get; } = new();
    public List<Area> Blocks { get; } = new();
    public List<Area> Parks { get; } = new();
    public List<Area> Plazas { get; } = new();
    public List<Area> Water { get; } = new();
    public List<Area> Bridges { get; } = new();
    public List<Area> Piers { get; } = new();
    public List<BuildingPlan> Buildings { get; } = new();
    public List<PropPlan> Props { get; } = new();
    public List<PlacePlan> Places { get; } = new();
    public List<TrafficLightPlan> TrafficLights { get; } = new();
    public RoadNetwork Roads { get; } = new();
    public SidewalkNetwork Sidewalks { get; } = new();

    /// <summary>The sector index of a position (x + 10 z over the grid), or -1 outside it.</summary>
    public static int SectorOf(float x, float z)
    {
        int ix = (int)MathF.Floor((x + GridHalfSize) / SectorSize);
        int iz = (int)MathF.Floor((z + GridHalfSize) / SectorSize);
        if (ix < 0 || iz < 0 || ix >= SectorsPerSide || iz >= SectorsPerSide) return -1;
        return ix + iz * SectorsPerSide;
    }

    public PlacePlan? Place(string name)
    {
        foreach (var p in Places)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>Street centre-line coordinates along one axis, west to east or south to north.</summary>
    public static float[] Lines()
    {
        var lines = new List<float> { -RingOffset };
        for (int i = -4; i <= 4; i++) lines.Add(i * SectorSize);
        lines.Add(RingOffset);
        return lines.ToArray();
    }

    /// <summary>Avenues: two lanes each way, a median and a higher speed limit.</summary>
    public static bool IsAvenueLine(float c) => c == 0f || MathF.Abs(c) == RingOffset;

    public static float RoadwayHalf(float line) =>
        IsAvenueLine(line) ? (2 * 2 * StreetPlan.LaneWidth + 2f) * 0.5f : (2 * StreetPlan.LaneWidth + 0.5f) * 0.5f;

    /// <summary>Half width of the corridor (roadway and sidewalks) of a street line.</summary>
    public static float CorridorHalf(float line) => RoadwayHalf(line) + StreetPlan.SidewalkWidth;
}
