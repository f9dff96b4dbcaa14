using BenchmarkDotNet.Attributes;
using Engine;
using WindowProbe.Scenes;

namespace Bench;

/// <summary>
/// 30 cars of the five models on wheel colliders, each under its own car controller, driven round the blocks east and
/// south of the middle crossing (right turns at every corner) at up to 50 km/h, on the headless host at one physics step
/// a frame. An op is one frame (one physics step with everything else of the frame); every step is timed alone and
/// the median, 99th percentile and slowest are printed at the end. The bar: under 2 ms a step, 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class CarBenchmarks
{
    private const int StepsPerInvoke = 500;
    private TimedScene scene = null!;

    [GlobalSetup]
    public void Setup() => scene = new TimedScene("bench-cars", s => CarTraffic.BuildScene(s), 300, Time.DefaultFixedDeltaTime);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (scene.Count > 0) Console.WriteLine($"// {scene.Summary("steps")}; {CarTraffic.Moving()} of {CarTraffic.Cars} cars moving");
        scene.Dispose();
    }

    [Benchmark(Description = "30 driven cars, one physics step", OperationsPerInvoke = StepsPerInvoke)]
    public void Step() => scene.Run(StepsPerInvoke);
}
