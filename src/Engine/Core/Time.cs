namespace Engine;

/// <summary>
/// Frame and physics time. Read on the main thread. Inside a physics step <see cref="DeltaTime"/>
/// is the fixed step and <see cref="GameTime"/> is the physics time.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float timeScale = 1f;
    private static float fixedDeltaTime = DefaultFixedDeltaTime;

    static Time() => StaticReset.Register(Reset);

    /// <summary>Scaled seconds of this frame; the fixed step inside a physics step.</summary>
    public static float DeltaTime => InPhysicsStep ? fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, wherever it is read.</summary>
    public static float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of this frame, not affected by the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds of one physics step (default 0.02).</summary>
    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    /// <summary>Upper bound on the scaled time of one frame, so a stall does not run a burst of physics steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled game time since start; the physics time inside a physics step.</summary>
    public static float GameTime => InPhysicsStep ? (float)FixedTimeD : (float)GameTimeD;

    /// <summary>Scaled time of the last physics step.</summary>
    public static float FixedTime => (float)FixedTimeD;

    /// <summary>Real time since the start of the run.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeD;

    /// <summary>Unscaled game time since start (sum of the frames' real time).</summary>
    public static float UnscaledTime => (float)UnscaledTimeD;

    /// <summary>Scaled time since the last single-mode scene load.</summary>
    public static float TimeSinceLevelLoad => (float)(GameTimeD - LevelLoadTimeD);

    public static int FrameCount { get; private set; }

    /// <summary>
    /// Physics steps begun since start; inside a step it counts that step. A reader in a physics step can tell
    /// whether anything happened since the step before (state stamped with the count outside a step is new to
    /// the step numbered one higher).
    /// </summary>
    public static long PhysicsStepCount { get; internal set; }

    /// <summary>Multiplier of game time; 0 stops physics steps and scaled waits while frames go on.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>
    /// How far this frame lies between the last two physics steps, 0..1, set after the frame's steps. Code that
    /// advances a value in physics steps and shows it every frame draws Lerp(previous, latest, this factor), as the
    /// engine does for interpolated bodies, so it moves smoothly above the physics rate.
    /// </summary>
    public static float PhysicsInterpolationFactor { get; internal set; }

    /// <summary>True while physics-step callbacks run.</summary>
    public static bool InPhysicsStep { get; internal set; }

    internal static double GameTimeD;
    internal static double FixedTimeD;
    internal static double RealtimeD;
    internal static double UnscaledTimeD;
    internal static double LevelLoadTimeD;

    /// <summary>Starts a frame of the given real length.</summary>
    internal static void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        UnscaledDeltaTime = unscaledDelta;
        FrameDeltaTime = MathF.Min(unscaledDelta * timeScale, MaximumDeltaTime);
        UnscaledTimeD += unscaledDelta;
        RealtimeD += unscaledDelta;
        GameTimeD += FrameDeltaTime;
        FrameCount++;
    }

    internal static void MarkLevelLoad() => LevelLoadTimeD = GameTimeD;

    internal static void Reset()
    {
        timeScale = 1f;
        fixedDeltaTime = DefaultFixedDeltaTime;
        MaximumDeltaTime = 1f / 3f;
        FrameDeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        GameTimeD = FixedTimeD = RealtimeD = UnscaledTimeD = LevelLoadTimeD = 0;
        FrameCount = 0;
        PhysicsStepCount = 0;
        InPhysicsStep = false;
        PhysicsInterpolationFactor = 0f;
    }
}
