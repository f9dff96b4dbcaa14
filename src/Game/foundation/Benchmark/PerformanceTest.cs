using System.Diagnostics;
using Engine;

namespace Game.GlobalComponent.Quality;

/// <summary>
/// One test of the first-run benchmark. <see cref="Init"/> starts it; it measures for about
/// <see cref="DetectingTime"/> seconds, then reports a score (0..100, higher is better) once through
/// <see cref="EndTestingEvent"/>.
/// </summary>
public abstract class PerformanceTest : Component
{
    public delegate void CalcOfResults(float result, PerformanceTest test);

    /// <summary>The test has reported.</summary>
    public bool IsEnd;

    /// <summary>The score is not counted in the average (the test only adds load).</summary>
    public bool IsNotReturnResults;

    /// <summary>Seconds the test runs.</summary>
    public float DetectingTime;

    public float Result;

    public event CalcOfResults? EndTestingEvent;

    public abstract void Init();

    public virtual float GetResult() => Result;

    public abstract void EndTesting();

    /// <summary>Marks the test ended and reports the score.</summary>
    public void CallEndTestingEvent(float result, PerformanceTest test)
    {
        IsEnd = true;
        EndTestingEvent?.Invoke(result, test);
    }
}

/// <summary>
/// The device figures the benchmark reads: the memory size and a millisecond clock. Tests replace them to decide
/// the outcome; a platform reset puts the real ones back.
/// </summary>
public static class PerformanceMeasure
{
    private static readonly Func<float> RealMemory = static () => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 1048576f;
    private static readonly Func<double> RealClock = static () => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    private static readonly Func<double> RealSeconds = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    static PerformanceMeasure() => StaticReset.Register(() =>
    {
        DeviceMemoryMegabytes = RealMemory;
        Milliseconds = RealClock;
        FrameClock = RealSeconds;
    });

    /// <summary>Memory the device offers the game, in megabytes.</summary>
    public static Func<float> DeviceMemoryMegabytes { get; set; } = RealMemory;

    /// <summary>A monotonic clock in milliseconds (what the text-processing steps are timed with).</summary>
    public static Func<double> Milliseconds { get; set; } = RealClock;

    /// <summary>
    /// A monotonic clock in seconds that the frame-rate test reads once a frame. Real time, not the game's clock:
    /// a host that advances a fixed step per frame must not make a slow machine look fast.
    /// </summary>
    public static Func<double> FrameClock { get; set; } = RealSeconds;
}
