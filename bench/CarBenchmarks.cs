using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Content;
using Game.Content.Vehicles;
using WindowProbe.Scenes;

namespace Bench;

/// <summary>
/// 30 cars of the four models on wheel colliders, each under its own car controller, driven round the blocks east and
/// south of the middle crossing (right turns at every corner) at up to 50 km/h, on the headless host at one physics step
/// a frame. An op is one frame (one physics step with everything else of the frame); every step is timed alone and
/// the median, 99th percentile and slowest are printed at the end. The bar: under 2 ms a step, 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class CarBenchmarks
{
    private const int StepsPerInvoke = 500;
    private HeadlessHost host = null!;
    private readonly List<double> stepMs = new(1 << 20);
    private readonly Stopwatch clock = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        PlatformReset.Run();
        Preferences.UseMemory();
        GameSetup.Configure();
        host = new HeadlessHost(new HostOptions { Headless = true, LogPath = Path.Combine(Path.GetTempPath(), "bench-cars.log") });
        // One physics step a frame.
        host.FrameTime = Time.DefaultFixedDeltaTime;
        host.Start();
        SceneManager.Register("bench-cars", -1, s => CarTraffic.BuildScene(s));
        SceneManager.LoadScene("bench-cars");
        SceneManager.ProcessDirect();
        host.RunFrames(300);
        GameSetup.SoundsWarmUp.Wait();
        stepMs.Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (stepMs.Count > 0)
        {
            stepMs.Sort();
            double At(double q) => stepMs[Math.Clamp((int)(q * (stepMs.Count - 1)), 0, stepMs.Count - 1)];
            Console.WriteLine($"// {stepMs.Count} steps: median {At(0.5):0.000} ms, 99th percentile {At(0.99):0.000} ms, slowest {stepMs[^1]:0.000} ms; {CarTraffic.Moving()} of {CarTraffic.Cars} cars moving");
        }
        host.Dispose();
    }

    [Benchmark(Description = "30 driven cars, one physics step", OperationsPerInvoke = StepsPerInvoke)]
    public void Step()
    {
        for (int i = 0; i < StepsPerInvoke; i++)
        {
            clock.Restart();
            host.Step();
            stepMs.Add(clock.Elapsed.TotalMilliseconds);
        }
    }
}
