using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Content;
using Game.Content.Vehicles;
using Game.GlobalComponent;
using Tessaro.Vehicle;

namespace Bench;

/// <summary>
/// One vehicle of each new kind driven alone on open ground (a wide flat slab), on the headless host at one physics
/// step a frame: the motorbike and the bicycle circling under throttle and steer, the helicopter flying a circle at
/// height (timed once it is up), the bigfoot and the spider walking a circle. An op is one frame; every step is timed
/// alone and the median, 99th percentile and slowest are printed at the end. The bar: under 0.2 ms a step, 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class RideBenchmarks
{
    private const int StepsPerInvoke = 500;
    private TimedScene scene = null!;

    [Params(TwoWheelContent.Motorbike, TwoWheelContent.Bicycle, HelicopterContent.Scout, MechContent.Bigfoot, MechContent.Spider)]
    public string Kind { get; set; } = TwoWheelContent.Motorbike;

    [GlobalSetup]
    public void Setup() => scene = new TimedScene("bench-ride-" + Kind.Replace('/', '-'), s => Build(s, Kind), 1400, Time.DefaultFixedDeltaTime);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (scene.Count > 0) Console.WriteLine($"// {Kind}: {scene.Summary("steps")}; {RideDriver.Last}");
        scene.Dispose();
    }

    [Benchmark(Description = "one new vehicle driven, one physics step", OperationsPerInvoke = StepsPerInvoke)]
    public void Step() => scene.Run(StepsPerInvoke);

    private static void Build(Scene scene, string kind)
    {
        SceneManagers.Ensure<PoolManager>(nameof(PoolManager));
        SceneManagers.Ensure<PointSoundManager>(nameof(PointSoundManager));
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(4000f, 1f, 4000f);
        box.Center = new Vector3(0f, -0.5f, 0f);
        new SceneObject("Ride").AddComponent<RideDriver>().Kind = kind;
    }
}

/// <summary>Spawns the kind once the scene runs and drives it in a circle from code.</summary>
internal sealed class RideDriver : Component
{
    public string Kind = "";
    private static RideDriver? Current;
    private DrivableVehicle? vehicle;

    protected override void OnPhysicsStep()
    {
        if (vehicle == null)
        {
            var at = new Vector3(0f, 0.05f, 0f);
            vehicle = Kind.StartsWith(HelicopterContent.Prefix, StringComparison.Ordinal) ? HelicopterContent.Spawn(Kind, at, Quaternion.Identity)
                : Kind.StartsWith(MechContent.Prefix, StringComparison.Ordinal) ? MechContent.Spawn(Kind, at, Quaternion.Identity)
                : TwoWheelContent.Spawn(Kind, at, Quaternion.Identity);
            vehicle?.Drive(null);
            return;
        }
        var c = vehicle.Controller;
        if (c == null) return;
        if (c is HelicopterController)
            c.SetInput(vehicle.Transform.Position.Y < 30f ? new VehicleInput(0f, 0f, Lift: 1f) : new VehicleInput(0.3f, 0.4f));
        else c.SetInput(new VehicleInput(0.6f, 0.3f));
    }

    /// <summary>Where the driven vehicle is now (read once, after the timing).</summary>
    public static string Last
    {
        get
        {
            var v = Current?.vehicle;
            if (v == null) return "no vehicle";
            var p = v.Transform.Position;
            return $"{v.Name} at ({p.X:0}, {p.Y:0}, {p.Z:0}) speed {v.Speed():0} km/h, driven {v.IsDriven}";
        }
    }

    protected override void OnCreate() => Current = this;
}
