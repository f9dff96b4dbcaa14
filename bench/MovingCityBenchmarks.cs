using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Content;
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
    private HeadlessHost host = null!;
    private readonly List<double> frameMs = new(1 << 20);
    private readonly Stopwatch clock = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        PlatformReset.Run();
        Preferences.UseMemory();
        GameSetup.Configure();
        host = new HeadlessHost(new HostOptions { Headless = true, LogPath = Path.Combine(Path.GetTempPath(), "bench-traffic.log") });
        host.Start();
        SceneManager.Register("bench-traffic", -1, s => MovingCity.BuildScene(s));
        SceneManager.LoadScene("bench-traffic");
        SceneManager.ProcessDirect();
        // Past the start: the first searches, the sound warm-up, the cars up to speed.
        host.RunFrames(600);
        GameSetup.SoundsWarmUp.Wait();
        frameMs.Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (frameMs.Count > 0)
        {
            frameMs.Sort();
            double At(double q) => frameMs[Math.Clamp((int)(q * (frameMs.Count - 1)), 0, frameMs.Count - 1)];
            Console.WriteLine($"// {frameMs.Count} frames: median {At(0.5):0.000} ms, 99th percentile {At(0.99):0.000} ms, slowest {frameMs[^1]:0.000} ms");
        }
        host.Dispose();
    }

    [Benchmark(Description = "30 cars and 20 walkers, one frame", OperationsPerInvoke = FramesPerInvoke)]
    public void Frame()
    {
        for (int i = 0; i < FramesPerInvoke; i++)
        {
            clock.Restart();
            host.Step();
            frameMs.Add(clock.Elapsed.TotalMilliseconds);
        }
    }
}
