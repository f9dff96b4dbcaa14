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

    public Area Grow(float d) => Shrink(-d);

    /// <summary>The common part of two areas (empty when they do not overlap: check <see cref="IsEmpty"/>).</summary>
    public Area Intersect(Area o) => new(MathF.Max(MinX, o.MinX), MathF.Max(MinZ, o.MinZ), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxZ, o.MaxZ));

    public bool IsEmpty => MaxX - MinX <= 1e-3f || MaxZ - MinZ <= 1e-3f;
}

public enum BuildingStyle { Office, Apartment, Shop, Tower, Warehouse, Hospital, Police, Garage, Station }

/// <summary>A box building: footprint, height above the ground it stands on, and look. Walls and roof are climbable solids.</summary>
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

/// <summary>
/// A piece of roadway between two intersections (or between an intersection and a canal bank, or across a
/// bridge): the asphalt of one street from kerb to kerb, its zebra bands included.
/// <see cref="CentreLine"/> is the street's centre line coordinate (z for streets along X, x otherwise).
/// </summary>
public sealed record RoadwayPlan(int Id, int StreetId, Area Area, bool AlongX, int LanesPerDirection, float SpacerHalfWidth,
    bool IsAvenue, bool OnBridge, float CentreLine, bool ZebraAtStart, bool ZebraAtEnd)
{
    /// <summary>Length along the street.</summary>
    public float Length => AlongX ? Area.Width : Area.Depth;

    /// <summary>Half the width from kerb to kerb.</summary>
    public float HalfWidth => (AlongX ? Area.Depth : Area.Width) * 0.5f;
}

/// <summary>Where streets meet: the asphalt square between the ends of the roadways, with the arms that lead away.</summary>
public sealed record IntersectionPlan(int NodeId, Area Area, bool North, bool South, bool East, bool West);

/// <summary>A zebra crossing on a roadway. <see cref="WalkAlongX"/>: pedestrians cross along X (over a north-south street).</summary>
public sealed record CrossingPlan(Area Area, bool WalkAlongX, int RoadwayId);

/// <summary>
/// Raised ground at sidewalk height between the roadways: a block with its sidewalks, or a strip of the
/// margin. Its top is drawn by the surfaces of the areas on it; its edges are kerbs toward the roads and quay
/// walls toward the water.
/// </summary>
public sealed record LotPlan(int Id, Area Area);

/// <summary>Where a traffic light stands: at an intersection, controlling the approach from a direction.</summary>
public sealed record TrafficLightPlan(int Id, Vector3 Position, int NodeId, Vector3 ApproachDirection, int Phase, int Sector);

/// <summary>
/// A metro entrance: a stairwell cut into a lot, going down toward +Z to a landing below the street.
/// <see cref="Origin"/> is the station's point at street level above the landing, <see cref="EnterPoint"/>
/// where a traveller steps out beside the stairs.
/// </summary>
public sealed record MetroPlan(string Name, Area Pit, Vector3 Origin, Vector3 EnterPoint)
{
    /// <summary>Floor of the landing below the lot top.</summary>
    public const float Depth = 3.5f;

    /// <summary>Length of the flat landing at the bottom (the rest of the pit is the ramp of the stairs).</summary>
    public const float LandingLength = 3f;
}

/// <summary>
/// A ramp from the quay down into the water, so a swimmer can walk out. <see cref="Down"/> is the horizontal
/// direction from its high end (at the quay top) to its low end under water.
/// </summary>
public sealed record SlipwayPlan(Area Area, Vector3 Down);

/// <summary>
/// The authored city: a deterministic layout of streets, blocks, buildings, parks, water, props and places
/// inside the 10 x 10 grid of 100 m sectors centred on the origin. The raised land ends at the quay in the
/// south and at beaches on the other sides; the sea surrounds it, and a canal crosses it from west to east.
/// </summary>
public sealed class CityPlan
{
    public const float GridHalfSize = 500f;
    public const float SectorSize = 100f;
    public const int SectorsPerSide = 10;

    /// <summary>The ring road's centre lines lie this far from the centre.</summary>
    public const float RingOffset = 470f;

    /// <summary>The quay edge: the sea begins south of this line.</summary>
    public const float QuayZ = -440f;

    /// <summary>West, east and north edges of the raised land, where the beaches begin.</summary>
    public const float LandEdge = 500f;

    /// <summary>Width of the beaches, from the land edge to where they reach the sea bed.</summary>
    public const float BeachWidth = 70f;

    /// <summary>The canal crossing the city from west to east, open to the sea at both ends.</summary>
    public static readonly Area Canal = new(-LandEdge - BeachWidth - 10f, 238f, LandEdge + BeachWidth + 10f, 262f);

    /// <summary>Surface of the sea and the canal, below street level.</summary>
    public const float WaterLevel = -2.5f;

    public const float SidewalkHeight = 0.15f;

    /// <summary>Bed of the canal.</summary>
    public const float CanalBed = -6f;

    /// <summary>Bed of the open sea.</summary>
    public const float SeaBed = -8f;

    /// <summary>How far down the land's solids reach: to the sea bed, which lies under everything.</summary>
    public const float GroundBottom = SeaBed;

    /// <summary>The raised land of the city (roads and lots), inside the grid.</summary>
    public static readonly Area Land = new(-LandEdge, QuayZ, LandEdge, LandEdge);

    public List<StreetPlan> Streets { get; } = new();
    public List<Area> Blocks { get; } = new();
    public List<Area> Parks { get; } = new();

    /// <summary>Lawns on the open parcels between buildings.</summary>
    public List<Area> Yards { get; } = new();

    /// <summary>Gravel paths across the parks.</summary>
    public List<Area> Paths { get; } = new();

    public List<Area> Plazas { get; } = new();

    /// <summary>The main square (the player's spawn).</summary>
    public Area MainPlaza { get; set; }

    /// <summary>Water volumes: the sea around the land and the canal. The sea reaches far beyond the grid.</summary>
    public List<Area> Water { get; } = new();

    public List<Area> Bridges { get; } = new();
    public List<Area> Piers { get; } = new();

    /// <summary>The breakwaters along the canal where it crosses the beaches.</summary>
    public List<Area> Jetties { get; } = new();

    public List<SlipwayPlan> Slipways { get; } = new();
    public List<RoadwayPlan> Roadways { get; } = new();
    public List<IntersectionPlan> Intersections { get; } = new();
    public List<CrossingPlan> Crossings { get; } = new();
    public List<LotPlan> Lots { get; } = new();
    public List<BuildingPlan> Buildings { get; } = new();
    public List<PropPlan> Props { get; } = new();
    public List<PlacePlan> Places { get; } = new();
    public List<MetroPlan> Metros { get; } = new();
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

    /// <summary>The sector of a position, clamped into the grid (for geometry that spills over an edge).</summary>
    public static int NearestSector(float x, float z)
    {
        int ix = Math.Clamp((int)MathF.Floor((x + GridHalfSize) / SectorSize), 0, SectorsPerSide - 1);
        int iz = Math.Clamp((int)MathF.Floor((z + GridHalfSize) / SectorSize), 0, SectorsPerSide - 1);
        return ix + iz * SectorsPerSide;
    }

    public PlacePlan? Place(string name)
    {
        foreach (var p in Places)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>True on the roadway of a street (intersections and bridges included).</summary>
    public bool IsRoadway(float x, float z)
    {
        foreach (var r in Roadways)
            if (r.Area.Contains(x, z)) return true;
        foreach (var i in Intersections)
            if (i.Area.Contains(x, z)) return true;
        return false;
    }

    /// <summary>The lot under a point, or null.</summary>
    public LotPlan? LotAt(float x, float z)
    {
        foreach (var l in Lots)
            if (l.Area.Contains(x, z)) return l;
        return null;
    }

    /// <summary>True inside a metro stairwell (below the street).</summary>
    public bool IsInStairwell(float x, float z)
    {
        foreach (var m in Metros)
            if (m.Pit.Contains(x, z)) return true;
        return false;
    }

    /// <summary>Height of the walkable ground at a point of the land: lot tops, roadways, bridge sidewalks; the water level elsewhere.</summary>
    public float GroundHeightAt(float x, float z)
    {
        if (IsRoadway(x, z)) return 0f;
        if (LotAt(x, z) != null) return SidewalkHeight;
        foreach (var b in Bridges)
            if (b.Contains(x, z)) return SidewalkHeight;
        foreach (var p in Piers)
            if (p.Contains(x, z)) return SidewalkHeight;
        return WaterLevel;
    }
}
