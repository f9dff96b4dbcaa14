using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.City;
using Game.Content.City;
using Game.Content;

namespace Bench;

/// <summary>
/// Loading the city: laying out the plan, preparing its meshes, solids and navigation mesh (the step that may
/// run off the main thread), and building its scene objects from the prepared data (the main thread's share);
/// and the per-frame switch of near and far sector details, which must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CityBenchmarks
{
    private HeadlessHost host = null!;
    private PreparedCity prepared = null!;
    private CityDetail detail = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchHost.Start();
        GameLayers.Register();
        prepared = PreparedCity.Create();
        detail = CityBuilder.Build(prepared).GetComponent<CityDetail>()!;
        host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public CityPlan Plan() => CityGenerator.Generate();

    [Benchmark]
    public PreparedCity Prepare() => PreparedCity.Create();

    /// <summary>The main thread's part of a load: every object, collider and merged mesh of the city.</summary>
    [Benchmark]
    public CityWorld Build()
    {
        var city = CityBuilder.Build(prepared);
        SceneObject.DestroyImmediate(city.SceneObject);
        return city;
    }

    /// <summary>A camera flying over the city: each call moves it a little and switches the details round it.</summary>
    [Benchmark]
    public int SwitchDetails()
    {
        frame = (frame + 1) % 1000;
        detail.Refresh(new Vector3(-500f + frame, 2f, -200f + frame * 0.5f));
        return detail.ShownCount;
    }
}
