using Engine;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// One task of a quest. Only what the rest of the game calls so far: its successor and the start and finish steps;
/// the task kinds come with the mission subsystem and override these.
/// </summary>
public partial class BaseTask
{
    /// <summary>The task that follows success; null: the quest resolves on success.</summary>
    public BaseTask? NextTask;

    public virtual void TaskStart()
    {
    }

    public virtual void Finished()
    {
    }
}

/// <summary>
/// A quest: its running task and the step that moves it on. The resolution (reward, saved status, follow-up quests)
/// comes with the mission subsystem, in <see cref="Resolved"/>.
/// </summary>
public partial class Qwest
{
    public string QwestTitle = "";

    [NonSerialized] private BaseTask? currentTask;

    public BaseTask? CurrentTask => currentTask;

    /// <summary>Starts the quest at its first task.</summary>
    public void Begin(BaseTask first)
    {
        currentTask = first;
        first.TaskStart();
    }

    /// <summary>Finishes the current task and starts the given one; without one the quest is done (the finished task stays current).</summary>
    public void MoveToTask(BaseTask? task)
    {
        currentTask?.Finished();
        if (task != null)
        {
            Log.Info("Next task is Asigned");
            currentTask = task;
            task.TaskStart();
            GameEventManager.Instance?.RefreshQwestArrow();
            return;
        }
        Log.Info("Next task is Null");
        Resolved();
    }

    partial void Resolved();
}

public partial class GameEventManager
{
    /// <summary>The quest the player follows (the arrow and the map mark show its current task), or none.</summary>
    [NonSerialized] public Qwest? MarkedQwest;
}
