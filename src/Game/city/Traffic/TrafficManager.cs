using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Game.Serialization;

namespace Tessaro.Traffic;

/// <summary>
/// The scene's owner of the two road graphs (vehicles and sidewalks) and of the traffic on them. At start it reads
/// both road maps, files their points into buckets by sector of the sector grid, and from then on answers the
/// geometric questions of everything that moves along them (where a lane between two points starts and ends, which
/// link to take next, which sidewalk point is nearest); its 0.5 s step keeps the streets round the camera filled
/// with civilian cars and pedestrians (<c>TrafficManager.Spawn.cs</c>). The graphs never change after start.
/// Main thread only.
/// </summary>
public partial class TrafficManager : Component
{
    /// <summary>Road lane ends are raised this far along the up axis.</summary>
    public const float LinePointUpShift = 0.5f;

    /// <summary>The root tag of a road map.</summary>
    public const string MapTypeName = "Tessaro.Traffic.RoadPoint[]";

    /// <summary>The longest link the road-map bake leaves whole, metres.</summary>
    public static float NodesMaxDistance = 50f;

    static TrafficManager() => StaticReset.Register(static () => NodesMaxDistance = 50f);

    /// <summary>The vehicle road map's text (the serializer's form of a <see cref="RoadPoint"/> array).</summary>
    public string? SerializedMapForVehicle;

    /// <summary>The sidewalk road map's text.</summary>
    public string? SerializedMapForPedestrian;

    /// <summary>Read the vehicle map.</summary>
    public bool AllowTraffic = true;

    /// <summary>Read the sidewalk map.</summary>
    public bool AllowCivilians = true;

    /// <summary>Take the vehicle graph from <see cref="roadPointList"/> instead of the text.</summary>
    public bool useRoadPoints;

    public RoadPoint[] roadPointList = Array.Empty<RoadPoint>();

    /// <summary>Take the sidewalk graph from <see cref="pedestrainsPointList"/> instead of the text.</summary>
    public bool usePedestrainPoints;

    public RoadPoint[] pedestrainsPointList = Array.Empty<RoadPoint>();

    /// <summary>Width of one road lane, metres.</summary>
    public float RoadLineSize = 3f;

    /// <summary>Width of one sidewalk lane, metres.</summary>
    public float SideWalkLineSize = 0.3f;

    /// <summary>Extra set-back of road lanes from a crossing, per lane of the crossing, metres.</summary>
    public float OffsetFromCrossRoadPoint = 1f;

    /// <summary>Draws the lanes and the next routes of the cars (debug builds) and logs the per-sector pedestrian mixes.</summary>
    public bool DebugShowLines;

    private RoadPoint[] points = Array.Empty<RoadPoint>();
    private readonly Dictionary<int, List<RoadPoint>> sectorToRoadPoints = new();
    private readonly Dictionary<int, List<RoadPoint>> sectorToSidewalkPoints = new();
    private readonly List<RoadPoint> listRoadPoints = new();
    private readonly List<RoadPoint> listPointsSidewalk = new();
    private bool awaked;

    /// <summary>Whether a scene holds a traffic manager now.</summary>
    public static bool IsInitialized => Singleton<TrafficManager>.Current != null;

    /// <summary>The scene's traffic manager; an error when there is none.</summary>
    public static TrafficManager Instance => Singleton<TrafficManager>.Require("TrafficManager is not initialized");

    /// <summary>Start-up has finished; spawning runs only after it.</summary>
    public bool Awaked => awaked;

    /// <summary>The vehicle graph as read.</summary>
    public IReadOnlyList<RoadPoint> RoadPoints => listRoadPoints;

    /// <summary>The sidewalk graph as read.</summary>
    public IReadOnlyList<RoadPoint> SidewalkPoints => listPointsSidewalk;

    /// <summary>The vehicle points of a sector (null when it has none).</summary>
    public List<RoadPoint>? RoadPointsOf(int sector) => sectorToRoadPoints.TryGetValue(sector, out var l) ? l : null;

    /// <summary>The sidewalk points of a sector (null when it has none).</summary>
    public List<RoadPoint>? SidewalkPointsOf(int sector) => sectorToSidewalkPoints.TryGetValue(sector, out var l) ? l : null;

    protected override void OnCreate()
    {
        Singleton<TrafficManager>.Register(this, SingletonRule.FirstWins);
        CreateSpawning();
    }

    protected override void OnStart() => Awake();

    protected override void OnDestroyed()
    {
        Singleton<TrafficManager>.Leave(this);
        DestroySpawning();
    }

    /// <summary>Reads and files both graphs, then starts the spawn step and builds the pedestrian mixes. Runs once.</summary>
    public void Awake()
    {
        if (awaked) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (useRoadPoints) AddPoints(roadPointList, sectorToRoadPoints, listRoadPoints);
        else if (SerializedMapForVehicle != null && AllowTraffic)
        {
            points = ReadMap(SerializedMapForVehicle, "SerializedMapForVehicle");
            AddPoints(points, sectorToRoadPoints, listRoadPoints);
        }
        else Log.Error("Missing SerializedMapForVehicle");

        if (usePedestrainPoints) AddPoints(pedestrainsPointList, sectorToSidewalkPoints, listPointsSidewalk);
        else if (SerializedMapForPedestrian != null && AllowCivilians)
            AddPoints(ReadMap(SerializedMapForPedestrian, "SerializedMapForPedestrian"), sectorToSidewalkPoints, listPointsSidewalk);
        else Log.Error("Missing SerializedMapForPedestrian");

        Log.Info($"Traffic: {listRoadPoints.Count} road points and {listPointsSidewalk.Count} sidewalk points read in {clock.Elapsed.TotalMilliseconds:0} ms");
        filedBy = GridNow();
        awaked = true;
        StartSpawning();
    }

    /// <summary>
    /// The points of a road-map text; none (with an error) when it is not the runtime's point array: a text of the
    /// bake tool's own records ("PointGenerator+RoadPoint[]") or anything else is refused, and that graph stays empty.
    /// </summary>
    public static RoadPoint[] ReadMap(string text, string name)
    {
        RoadPoint[]? read = null;
        try
        {
            var tree = JsonTree.Parse(text);
            // The reader would build the declared array under any tag; a road map must name it.
            int tag = tree[JsonTree.Root].Kind == JsonKind.Object ? tree.Member(JsonTree.Root, "$type") : -1;
            if (tag >= 0 && tree[tag].Text == MapTypeName) read = TaggedJsonReader.Deserialize(tree, typeof(RoadPoint[])) as RoadPoint[];
        }
        catch (FormatException e)
        {
            Log.Error($"{name}: {e.Message}; no traffic on this graph");
            return Array.Empty<RoadPoint>();
        }
        if (read == null)
        {
            Log.Error($"{name} is not a map of {MapTypeName}; no traffic on this graph");
            return Array.Empty<RoadPoint>();
        }
        // A hole in the array (a broken entry) is left out rather than met later by every query.
        int holes = 0;
        foreach (var p in read)
            if (p == null) holes++;
        if (holes == 0) return read;
        Log.Warning($"{name}: {holes} entries are not points; left out");
        var kept = new List<RoadPoint>(read.Length - holes);
        foreach (var p in read)
            if (p != null) kept.Add(p);
        return kept.ToArray();
    }

    // The grid the buckets and the sector mixes were filed by (size, sectors a side, centre; all zero without a grid).
    private (float Size, int Lines, Vector3 Centre) filedBy;

    private static (float Size, int Lines, Vector3 Centre) GridNow() =>
        Singleton<SectorManager>.Current is { } g ? (g.SectorSize, g.SectorLineCount, g.Transform.Position) : default;

    /// <summary>
    /// Files the points and the per-sector mixes again when the grid changed since they were filed (a scene that
    /// widens its sectors after the traffic started): otherwise the spawner would look for points in the new sectors
    /// under the old sectors' numbers. Checked on each spawn tick; costs nothing while the grid stays.
    /// </summary>
    public void RefileIfGridChanged()
    {
        var now = GridNow();
        if (!awaked || now == filedBy) return;
        var was = filedBy;
        filedBy = now;
        Refile(sectorToRoadPoints, listRoadPoints);
        Refile(sectorToSidewalkPoints, listPointsSidewalk);
        RefileCarMixes(was);
        BuildPedestrianMixes();
        Log.Info($"Traffic: points filed again by the new grid of {now.Lines} x {now.Lines} sectors of {now.Size:0} m");
    }

    private void Refile(Dictionary<int, List<RoadPoint>> map, List<RoadPoint> list)
    {
        foreach (var bucket in map.Values) bucket.Clear();
        var grid = Singleton<SectorManager>.Current;
        for (int i = 0; i < list.Count; i++)
        {
            int sector = grid != null ? grid.GetSector(list[i].Point) : -1;
            if (!map.TryGetValue(sector, out var bucket)) map[sector] = bucket = new List<RoadPoint>();
            bucket.Add(list[i]);
        }
    }

    // Each new sector takes the car mix the old sector at its centre had (none: the city's mix).
    private void RefileCarMixes((float Size, int Lines, Vector3 Centre) was)
    {
        var grid = Singleton<SectorManager>.Current;
        if (sectorToCitizenVehicles.Count == 0 || grid == null || was.Lines <= 0 || !(was.Size > 0f)) return;
        var old = new Dictionary<int, PrefabDistribution>(sectorToCitizenVehicles);
        sectorToCitizenVehicles.Clear();
        float half = was.Size * was.Lines * 0.5f;
        for (int s = 0; s < grid.SectorLineCount * grid.SectorLineCount; s++)
        {
            var c = grid.GetSectorCenter(s);
            int column = (int)MathF.Floor((c.X - (was.Centre.X - half)) / was.Size), row = (int)MathF.Floor((c.Z - (was.Centre.Z - half)) / was.Size);
            if (column < 0 || column >= was.Lines || row < 0 || row >= was.Lines) continue;
            if (old.TryGetValue(column + row * was.Lines, out var mix)) sectorToCitizenVehicles[s] = mix;
        }
    }

    /// <summary>Appends the points to the graph's list and to their sector's bucket (−1 outside the grid or without one).</summary>
    public void AddPoints(RoadPoint[] toAdd, Dictionary<int, List<RoadPoint>> map, List<RoadPoint> list)
    {
        var grid = Singleton<SectorManager>.Current;
        for (int i = 0; i < toAdd.Length; i++)
        {
            var p = toAdd[i];
            if (p == null) continue;
            list.Add(p);
            int sector = grid != null ? grid.GetSector(p.Point) : -1;
            if (!map.TryGetValue(sector, out var bucket)) map[sector] = bucket = new List<RoadPoint>();
            bucket.Add(p);
        }
    }
}
