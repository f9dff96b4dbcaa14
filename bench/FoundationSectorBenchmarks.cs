using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.GlobalComponent;

namespace Bench;

/// <summary>
/// The sector grid with a city's worth of stashed objects: 5,000 street objects spread over the 10 x 10
/// grid, the viewer crossing between two sectors at driving speed on every re-evaluation (so the look-ahead
/// block joins, and some 15 buckets switch on and off each time), and the active-sector query that
/// populating systems ask per object.
/// </summary>
[MemoryDiagnoser]
public class FoundationSectorBenchmarks
{
    private const int Objects = 5_000;

    private HeadlessHost host = null!;
    private SectorManager grid = null!;
    private SceneObject viewer = null!;
    private Vector3[] positions = null!;
    private bool east;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchHost.Start();
        viewer = new SceneObject("Viewer");
        viewer.Transform.Position = new Vector3(50, 0, 50);
        SectorManager.FindViewer = () => viewer.Transform;
        grid = new SceneObject("Sectors").AddComponent<SectorManager>();

        var random = new Random(5);
        var city = new SceneObject("City");
        var objects = new SceneObject[Objects];
        positions = new Vector3[Objects];
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("Prop", city.Transform);
            o.Transform.Position = positions[i] = new Vector3(random.NextSingle() * 1000f - 500f, 0f, random.NextSingle() * 1000f - 500f);
            o.AddComponent<PseudoDynamicObject>();
            new SceneObject("Part", o.Transform);
            objects[i] = o;
        }
        var stashObject = new SceneObject("Stash");
        stashObject.SetActive(false);
        stashObject.AddComponent<StashManager>().ObjectsToManage = objects;
        stashObject.SetActive(true);
        host.RunFrames(10);
        // Warm the listeners' per-length buffers both ways.
        for (int i = 0; i < 4; i++) Reevaluation();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Reevaluation()
    {
        east = !east;
        viewer.Transform.Position = east ? new Vector3(150, 0, 50) : new Vector3(50, 0, 50);
        grid.SectorStatusUpdate();
    }

    [Benchmark]
    public int ActiveQueries()
    {
        int n = 0;
        for (int i = 0; i < positions.Length; i++)
            if (grid.IsInActiveSector(positions[i])) n++;
        return n;
    }
}
