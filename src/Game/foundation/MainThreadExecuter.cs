using System.Collections.Concurrent;
using Engine;

namespace Game.GlobalComponent;

/// <summary>
/// A queue of actions run on the main thread, a few per frame. It survives scene loads; the first instance
/// is kept and later ones remove themselves. <see cref="Run"/> may be called from any thread (the outside
/// services' callbacks arrive on their own threads).
/// </summary>
public class MainThreadExecuter : Component
{
    /// <summary>A queued action.</summary>
    public delegate void Runnable();

    private static MainThreadExecuter? instance => Singleton<MainThreadExecuter>.Current;

    /// <summary>The most actions run in one frame.</summary>
    public int RunsPerFrame = 5;

    private ConcurrentQueue<Runnable> runnables = new();

    /// <summary>The surviving instance, or null before one has woken.</summary>
    public static MainThreadExecuter? Instance => instance;

    /// <summary>Number of actions waiting.</summary>
    public int Pending => runnables.Count;

    /// <summary>Appends an action to the queue. Thread-safe.</summary>
    public void Run(Runnable action)
    {
        if (action != null) runnables.Enqueue(action);
    }

    protected override void OnCreate()
    {
        if (!Singleton<MainThreadExecuter>.Register(this, SingletonRule.FirstWins))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        runnables = new ConcurrentQueue<Runnable>();
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnFrame()
    {
        if (instance != this) return;
        for (int i = 0; i < RunsPerFrame && runnables.TryDequeue(out var action); i++)
        {
            // One failing action must not hold back the rest of the queue.
            try { action(); }
            catch (Exception e) { Log.Error("MainThreadExecuter: queued action failed: " + e.Message, e); }
        }
    }
}
