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

/// <summary>Bytes allocated on this thread by an action (for allocation-free checks in benchmarks and tests).</summary>
public static class AllocationProbe
{
    public static long Measure(Action action, int warmup = 3, int runs = 10)
    {
        for (int i = 0; i < warmup; i++) action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++) action();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / runs;
    }
}
