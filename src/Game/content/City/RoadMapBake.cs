using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Tessaro.Traffic;

namespace Game.Content.City;

/// <summary>
/// Bakes the city plan's road and sidewalk graphs into the two road-map assets the traffic manager reads
/// ("Traffic/VehicleRoadMap", "Traffic/PedestrianRoadMap") and the stamp of the plan they were baked from. The
/// program writes them with <c>--bake-road-maps FOLDER</c>; a test fails while the stored maps differ from a fresh
/// bake. At start a stale or missing map (its stamp not the city's) is baked again in memory, with a warning, so the
/// cars never drive on the lanes of another city.
/// </summary>
public static class RoadMapBake
{
    public const string VehicleMap = "Traffic/VehicleRoadMap", PedestrianMap = "Traffic/PedestrianRoadMap", StampFile = "Traffic/RoadMapStamp";
    public const string BakeOption = "--bake-road-maps";

    /// <summary>
    /// The graph's points as road-map records: a point per node with links (in node order), a link per link, every
    /// link made two-way, links over <see cref="TrafficManager.NodesMaxDistance"/> cut into equal pieces (the new
    /// points appended). An infinite speed limit becomes the largest finite float.
    /// </summary>
    public static RoadPoint[] Bake(NetworkGraph graph)
    {
        var map = new Dictionary<NetworkNode, RoadPoint>();
        var points = new List<RoadPoint>();
        foreach (var n in graph.Nodes)
        {
            if (n.Links.Count == 0) continue;
            var p = new RoadPoint
            {
                Point = n.Position,
                LineCount = n.Lanes,
                SpeedLimit = float.IsPositiveInfinity(n.SpeedLimit) || n.SpeedLimit > RoadPoint.NoSpeedLimit ? RoadPoint.NoSpeedLimit : n.SpeedLimit,
            };
            map[n] = p;
            points.Add(p);
        }
        foreach (var n in graph.Nodes)
        {
            if (!map.TryGetValue(n, out var p)) continue;
            var links = new RoadLink[n.Links.Count];
            for (int i = 0; i < links.Length; i++)
                links[i] = new RoadLink { Link = map.GetValueOrDefault(n.Links[i].To), SpacerLineWidth = n.Links[i].SpacerHalfWidth };
            p.RoadLinks = links;
        }
        RoadMapPreprocessor.CurePoints(points);
        var handled = new HashSet<RoadPoint>();
        var created = new List<RoadPoint>();
        int originals = points.Count;
        for (int i = 0; i < originals; i++) RoadMapPreprocessor.RoadPointDistanceBypass(points[i], handled, created);
        points.AddRange(created);
        return points.ToArray();
    }

    /// <summary>The text of each map and the stamp of the plan: what the bake writes.</summary>
    public static (string Vehicle, string Pedestrian, string Stamp) BakeTexts(CityPlan plan) =>
        (RoadMapPreprocessor.PrebuildRoadPoints(Bake(plan.Roads)), RoadMapPreprocessor.PrebuildRoadPoints(Bake(plan.Sidewalks)), Stamp(plan));

    /// <summary>Writes the two maps and the stamp of the default city into a folder (the source's content/data).</summary>
    public static void Write(string folder)
    {
        var (vehicle, pedestrian, stamp) = BakeTexts(CityGenerator.Generate());
        string dir = Path.Combine(folder, "Traffic");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "VehicleRoadMap.json"), vehicle);
        File.WriteAllText(Path.Combine(dir, "PedestrianRoadMap.json"), pedestrian);
        File.WriteAllText(Path.Combine(dir, "RoadMapStamp.txt"), stamp);
    }

    /// <summary>
    /// The maps for the plan: the stored ones when their stamp is the plan's, else a fresh bake (with a warning; a
    /// missing map is the same case).
    /// </summary>
    public static (string Vehicle, string Pedestrian) TextsFor(CityPlan plan)
    {
        string stamp = Stamp(plan);
        string? stored = Resources.LoadText(StampFile)?.Trim();
        string? vehicle = Resources.LoadText(VehicleMap), pedestrian = Resources.LoadText(PedestrianMap);
        if (stored == stamp && vehicle != null && pedestrian != null) return (vehicle, pedestrian);
        Log.Warning(vehicle == null || pedestrian == null
            ? "Road maps are missing; baking them from the city now"
            : "Road maps were baked from another city; baking them from this one now (run the program with " + BakeOption + " to store them)");
        var baked = BakeTexts(plan);
        return (baked.Vehicle, baked.Pedestrian);
    }

    /// <summary>A short hash of both graphs (positions, lanes, limits and links), the same for the same plan.</summary>
    public static string Stamp(CityPlan plan)
    {
        var sb = new StringBuilder();
        Describe(sb, plan.Roads);
        sb.Append('|');
        Describe(sb, plan.Sidewalks);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString()));
        return Convert.ToHexString(hash, 0, 12);
    }

    private static void Describe(StringBuilder sb, NetworkGraph graph)
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var n in graph.Nodes)
        {
            sb.Append(n.Position.X.ToString("R", c)).Append(',').Append(n.Position.Y.ToString("R", c)).Append(',')
                .Append(n.Position.Z.ToString("R", c)).Append(',').Append(n.Lanes).Append(',').Append(n.SpeedLimit.ToString("R", c));
            foreach (var l in n.Links) sb.Append(';').Append(l.To.Id).Append(':').Append(l.SpacerHalfWidth.ToString("R", c));
            sb.Append('\n');
        }
    }
}
