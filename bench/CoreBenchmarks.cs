/*
 * Times one host step with an empty scene and with 10,000 counting components, so the gap between
 * the two runs divided by 10,000 approximates the cost of one OnFrame call.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>The cost of the frame loop itself: an empty frame, and 10,000 components' frame steps.</summary>
[MemoryDiagnoser]
public class CoreFrameBenchmarks
{
    private HeadlessHost host = null!;

    [Params(0, 10_000)]
    public int Components;

    private sealed class Ticking : Component
    {
        public int N;
        protected override void OnFrame() => N++;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = BenchHost.Start();
        for (int i = 0; i < Components; i++) new SceneObject("c").AddComponent<Ticking>();
        // Ten frames run first, keeping the new components' first frames out of the measurement.
        host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        PlatformReset.Run();
    }

    [Benchmark]
    public void Frame() => host.Step();
}
