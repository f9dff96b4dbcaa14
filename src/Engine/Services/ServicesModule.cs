using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Engine.Services;

/// <summary>
/// The place in the frame where the outside services talk to the game: after the frame callbacks, routines
/// and invocations of step 4, and never inside a draw. Here the real-time calls that are due run, then the
/// actions posted from other threads, then the visible sides of the stand-ins (the ad placeholder's countdown).
/// </summary>
public sealed class ServicesModule : EngineModule
{
    public override int Order => 50;

    protected internal override void Start(GameHost host) => MainThread.Bind();

    protected internal override void FrameStep(float deltaTime)
    {
        RealTimeCalls.RunDue();
        MainThread.Drain();
        AdNetwork.Tick();
    }

    protected internal override void Reset()
    {
        RealTimeCalls.Clear();
        MainThread.Clear();
    }

    protected internal override void Shutdown() => ServiceEvents.Close();

    /// <summary>A service callback failed: one log line; tests that ask for it get the exception.</summary>
    internal static void Report(string what, Exception e)
    {
        Log.Error($"{what} failed: {e.Message}", e);
        if (Lifecycle.RethrowCallbackExceptions) ExceptionDispatchInfo.Capture(e).Throw();
    }
}

/// <summary>
/// Runs actions on the main thread. <see cref="Post"/> may be called from any thread (web responses and
/// service tasks finish on their own threads); the actions run in the order posted, in the services step of
/// the next frame (the current one when posted before it).
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static int mainThreadId = -1;

    static MainThread() => StaticReset.Register(static () => mainThreadId = -1);

    /// <summary>True on the thread that runs the frame loop (or before any host started).</summary>
    public static bool IsCurrent => mainThreadId < 0 || Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Actions waiting.</summary>
    public static int Pending => Queue.Count;

    /// <summary>Queues an action for the main thread. Thread-safe.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(action);
    }

    /// <summary>Bumped by the platform reset: work started before it must not land after it.</summary>
    internal static int Generation => Volatile.Read(ref generation);

    private static int generation;

    /// <summary>Queues an action unless the platform was reset since <paramref name="startedIn"/>.</summary>
    internal static void PostFrom(int startedIn, Action action)
    {
        if (startedIn == Generation) Queue.Enqueue(() =>
        {
            if (startedIn == Generation) action();
        });
    }

    internal static void Bind() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was queued before this call; actions queued while it runs wait for the next frame.</summary>
    internal static void Drain()
    {
        // The loop's thread drains; after a platform reset this binds it again.
        mainThreadId = Environment.CurrentManagedThreadId;
        for (int n = Queue.Count; n > 0 && Queue.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { ServicesModule.Report("A main-thread action", e); }
        }
    }

    internal static void Clear()
    {
        Interlocked.Increment(ref generation);
        Queue.Clear();
    }
}

/// <summary>Continuations of service tasks that run on the main thread.</summary>
public static class MainThreadTasks
{
    /// <summary>When the task ends (however it ends), runs the continuation on the main thread with it.</summary>
    public static void ContinueOnMainThread(this Task task, Action<Task> continuation) =>
        task.ContinueWith(static (t, state) => MainThread.Post(() => ((Action<Task>)state!)(t)), continuation,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>When the task ends (however it ends), runs the continuation on the main thread with it.</summary>
    public static void ContinueOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation) =>
        task.ContinueWith(static (t, state) => MainThread.Post(() => ((Action<Task<T>>)state!)(t)), continuation,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}

/// <summary>
/// Delayed calls in real seconds: they run while the game is paused (time scale 0) as well, in the services
/// step of the frame they fall due. Main thread only.
/// </summary>
public static class RealTimeCalls
{
    private static readonly List<RealTimeCall> Calls = new();
    private static int walking;

    static RealTimeCalls() => StaticReset.Register(Clear);

    /// <summary>Calls the action once, the given real seconds from now.</summary>
    public static RealTimeCall After(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var call = new RealTimeCall(action, Time.RealtimeD + Math.Max(0f, seconds));
        Calls.Add(call);
        return call;
    }

    /// <summary>Calls waiting.</summary>
    public static int Pending
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Calls.Count; i++) if (!Calls[i].Cancelled) n++;
            return n;
        }
    }

    internal static void RunDue()
    {
        if (Calls.Count == 0) return;
        walking++;
        try
        {
            int n = Calls.Count;
            for (int i = 0; i < n; i++)
            {
                var c = Calls[i];
                if (c.Cancelled || Time.RealtimeD < c.Due - 1e-6) continue;
                c.Cancelled = true;
                try { c.Action(); }
                catch (Exception e) { ServicesModule.Report("A real-time call", e); }
            }
        }
        finally
        {
            walking--;
            if (walking == 0) Calls.RemoveAll(static c => c.Cancelled);
        }
    }

    internal static void Clear()
    {
        foreach (var c in Calls) c.Cancelled = true;
        Calls.Clear();
        walking = 0;
    }
}

/// <summary>A pending <see cref="RealTimeCalls"/> call.</summary>
public sealed class RealTimeCall
{
    internal RealTimeCall(Action action, double due)
    {
        Action = action;
        Due = due;
    }

    internal Action Action { get; }
    internal double Due { get; }
    internal bool Cancelled { get; set; }

    /// <summary>True until it ran or was cancelled.</summary>
    public bool IsPending => !Cancelled;

    public void Cancel() => Cancelled = true;
}
