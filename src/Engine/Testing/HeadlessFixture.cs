namespace Engine.Testing;

/// <summary>
/// What engine-touching tests share: a clean platform, a headless host with an in-memory preference store,
/// quiet logs that are captured, a manual wall clock, and callback exceptions passed on to the test.
/// Create one per test (xunit: the test class's constructor) and dispose it after.
/// </summary>
public class HeadlessFixture : IDisposable
{
    /// <param name="screenWidth">Width of the screen the scenes see, in pixels.</param>
    /// <param name="screenHeight">Height of the screen the scenes see, in pixels.</param>
    public HeadlessFixture(float frameTime = 1f / 60f, bool rethrowCallbackExceptions = true, int screenWidth = 1280, int screenHeight = 720)
    {
        Starting?.Invoke();
        Log.ToConsole = false;
        PlatformReset.Run();
        Preferences.UseMemory();
        var options = new HostOptions { Headless = true, FrameTime = frameTime, Width = screenWidth, Height = screenHeight };
        // One log file per product in the temp folder, named after it.
        options.LogPath = Path.Combine(Path.GetTempPath(), options.ProductName.ToLowerInvariant() + "-tests.log");
        // The stand-ins' event log goes beside it, not into the player's data folder.
        Services.ServiceEvents.Folder = Path.Combine(Path.GetTempPath(), options.ProductName.ToLowerInvariant() + "-tests-services");
        Host = new HeadlessHost(options);
        Logs = Log.Capture();
        Clock = new ManualWallClock(new DateTime(2026, 6, 15, 12, 0, 0, DateTimeKind.Local));
        WallClock.Current = Clock;
        Lifecycle.RethrowCallbackExceptions = rethrowCallbackExceptions;
        Host.Start();
    }

    /// <summary>Called as a fixture starts; a test project sets it to check the test asking is one that may touch the platform.</summary>
    public static Action? Starting { get; set; }

    public HeadlessHost Host { get; }

    public LogCapture Logs { get; }

    public ManualWallClock Clock { get; }

    public void Step(float? dt = null) => Host.Step(dt);

    public void RunFrames(int n, float? dt = null) => Host.RunFrames(n, dt);

    public bool RunUntil(Func<bool> condition, int maxFrames = 10000, float? dt = null) => Host.RunUntil(condition, maxFrames, dt);

    public virtual void Dispose()
    {
        Lifecycle.RethrowCallbackExceptions = false;
        Host.Dispose();
        Logs.Dispose();
        PlatformReset.Run();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// Bytes allocated while an action runs, for allocation-free checks in benchmarks and tests, counted exactly on
/// every thread of the process: the total over all measured runs, never an average, so one stray allocation in
/// thousands of runs still shows, and work the action hands to another thread counts as its own. A test process
/// also holds the test runner's threads, which allocate as they please (reporting the test before, ticking their
/// timers): so what other threads allocate while the action runs is set against what they allocate in as long a
/// pause right after, and only what goes beyond that counts; a measurement where other threads still allocated is
/// taken again after a short pause (up to <see cref="Tries"/> times in all) and the least is kept. Bytes on the
/// calling thread are never set off or retried away.
/// </summary>
public static class AllocationProbe
{
    /// <summary>Measurements at most when other threads allocated.</summary>
    public const int Tries = 5;

    // Long enough for the runner to finish reporting the test before.
    private const int PauseMs = 30;

    // The longest pause a measurement is set against.
    private const int MaxIdleMs = 2000;

    /// <summary>Total bytes every thread allocated during <paramref name="runs"/> runs, after <paramref name="warmup"/> that are not counted.</summary>
    public static long Measure(Action action, int warmup = 3, int runs = 10) => MeasureThreads(action, warmup, runs).Total;

    /// <summary>As <see cref="Measure"/>, with the calling thread's bytes beside the total.</summary>
    public static AllocationCount MeasureThreads(Action action, int warmup = 3, int runs = 10)
    {
        for (int i = 0; i < warmup; i++) action();
        var least = Count(action, runs);
        for (int t = 1; t < Tries && least.OtherThreads > 0; t++)
        {
            Thread.Sleep(PauseMs);
            var again = Count(action, runs);
            if (again.Total < least.Total) least = again;
        }
        return least;
    }

    private static AllocationCount Count(Action action, int runs)
    {
        // Finalizers run on their own thread and may allocate: let the pending ones finish first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long mineBefore = GC.GetAllocatedBytesForCurrentThread();
        long allBefore = GC.GetTotalAllocatedBytes(precise: true);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < runs; i++) action();
        var took = System.Diagnostics.Stopwatch.GetElapsedTime(start);
        long allAfter = GC.GetTotalAllocatedBytes(precise: true);
        long mineAfter = GC.GetAllocatedBytesForCurrentThread();
        long mine = mineAfter - mineBefore, others = allAfter - allBefore - mine;
        if (others > 0)
        {
            // What the other threads allocate anyway in as long again, with the action not running.
            long idleBefore = GC.GetTotalAllocatedBytes(precise: true);
            Thread.Sleep((int)Math.Clamp(took.TotalMilliseconds, 1, MaxIdleMs));
            long idle = GC.GetTotalAllocatedBytes(precise: true) - idleBefore;
            others = Math.Max(0, others - idle);
        }
        return new AllocationCount(mine + others, mine);
    }
}

/// <summary>Bytes allocated over a measurement: in all, and on the thread that measured.</summary>
public readonly record struct AllocationCount(long Total, long ThisThread)
{
    public long OtherThreads => Total - ThisThread;

    public override string ToString() => $"{Total} bytes ({ThisThread} on the measuring thread, {OtherThreads} on others)";
}
