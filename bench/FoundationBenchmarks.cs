using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.GlobalComponent;
using Game.Serialization;

namespace Bench;

/// <summary>A lane-graph point like those of the road maps: a position, a speed limit and links to other points.</summary>
public sealed class BenchRoadPoint
{
    public Vector3 Point;
    public float SpeedLimit = 60f;
    public int Lanes = 2;
    public List<BenchRoadLink> RoadLinks = new();
}

public sealed class BenchRoadLink
{
    public BenchRoadPoint? Link;
    public int LanesCount = 1;
    public float Weight = 1f;
}

public sealed class BenchRoadMap
{
    public string Name = "Vehicles";
    public List<BenchRoadPoint> Points = new();
}

/// <summary>
/// The foundation's data paths at the sizes the game meets: a 10,000-point road map written and read back
/// (each point links to the next, so the graph nests 10,000 points deep, and to a random other point, so
/// most points are shared), and 10,000 durable save-profile writes on a real preference file.
/// </summary>
[MemoryDiagnoser]
public class FoundationBenchmarks
{
    private const int Points = 10_000;
    private const int Writes = 10_000;

    private BenchRoadMap map = null!;
    private string mapText = "";
    private string prefsPath = "";
    private int round;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        TypeTags.Allow<BenchRoadMap>();
        map = BuildMap();
        mapText = PelornSerializier.JSONSerialize(map);
        prefsPath = Path.Combine(Path.GetTempPath(), "bench-prefs-" + Guid.NewGuid().ToString("N") + ".db");
        Preferences.Open(prefsPath);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Preferences.Close();
        foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(prefsPath) + "*")) File.Delete(f);
    }

    private static BenchRoadMap BuildMap()
    {
        var random = new Random(7);
        var result = new BenchRoadMap();
        for (int i = 0; i < Points; i++)
            result.Points.Add(new BenchRoadPoint { Point = new Vector3(random.NextSingle() * 1000f, random.NextSingle() * 10f, random.NextSingle() * 1000f), SpeedLimit = 30 + i % 60 });
        for (int i = 0; i < Points; i++)
        {
            var p = result.Points[i];
            if (i + 1 < Points) p.RoadLinks.Add(new BenchRoadLink { Link = result.Points[i + 1] });
            p.RoadLinks.Add(new BenchRoadLink { Link = result.Points[random.Next(Points)], LanesCount = 2, Weight = random.NextSingle() });
        }
        return result;
    }

    [Benchmark(Description = "Serialize 10,000-point road map")]
    public int SerializeRoadMap() => PelornSerializier.JSONSerialize(map).Length;

    [Benchmark(Description = "Read back 10,000-point road map")]
    public int ReadRoadMap() => ((BenchRoadMap)PelornSerializier.JSONDeserialize(mapText)!).Points.Count;

    [Benchmark(Description = "10,000 save-profile writes (file)")]
    public void ProfileWrites()
    {
        int r = ++round;
        for (int i = 0; i < Writes; i++) BaseProfile.StoreValue(r * Writes + i, "Bench" + (i % 100));
    }
}
