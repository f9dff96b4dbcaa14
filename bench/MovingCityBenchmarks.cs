using BenchmarkDotNet.Attributes;
using WindowProbe.Scenes;

namespace Bench;

/// <summary>
/// Whole frames of the city once things move, on the headless host at 60 frames a second: 30 cars on wheel
/// colliders and 20 walkers with navigation agents on errands of up to 120 m (the probe's traffic scene). An op
/// is one frame; every frame is also timed alone, and the run's median, 99th percentile and slowest frame are
/// printed at its end, for the tail a mean hides (the bar: 99 in 100 frames under 1.67 ms, a tenth of a frame).
/// </summary>
[MemoryDiagnoser]
public class MovingCityBenchmarks
{
    private const int FramesPerInvoke = 600;
    private TimedScene scene = null!;

    // Past the start: the first searches, the sound warm-up, the cars up to speed.
    [GlobalSetup]
    public void Setup() => scene = new TimedScene("bench-traffic", s => MovingCity.BuildScene(s), 600);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (scene.Count > 0) Console.WriteLine($"// {scene.Summary("frames")}");
        scene.Dispose();
    }

    [Benchmark(Description = "30 cars and 20 walkers, one frame", OperationsPerInvoke = FramesPerInvoke)]
    public void Frame() => scene.Run(FramesPerInvoke);
}
