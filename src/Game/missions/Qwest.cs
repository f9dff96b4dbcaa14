using System.Globalization;
using System.Numerics;
using Engine;
using Game.Serialization;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// A mission: a title, a reward, an optional countdown, a start point, optional start and end dialogs, and tasks
/// linked by next and previous references (element 0 is where it starts). Loaded once from the stored quest list
/// and never written back; only which quests are done is saved (<see cref="QwestProfile"/>). Main thread.
/// </summary>
[TypeTagAllowed]
public class Qwest
{
    /// <summary>A dialog string this long or shorter is never played, so authors can leave "-" or "--" in a field.</summary>
    public const int MinCharDialogLength = 2;

    /// <summary>Unique key; the saved status uses it.</summary>
    public string Name = "";

    public string QwestTitle = "";

    public UniversalReward Rewards = new();

    public bool ShowQwestCompletePanel;

    /// <summary>Seconds of countdown; above 0 the quest is timed.</summary>
    public float TimerValue;

    /// <summary>Never marked done: placed again after it resolves.</summary>
    public bool RepeatableQuest;

    /// <summary>Index of the quest's map mark among the children of the engine's mark holder; -1 = none.</summary>
    public int MMMarkId = -1;

    /// <summary>Cache of that map mark's object, filled on first use.</summary>
    [NonSerialized] public Transform? MarkForMiniMap;

    public BaseTask[] TasksList = Array.Empty<BaseTask>();

    /// <summary>The quest that must be done before this one is placed; null for a root.</summary>
    public Qwest? ParentQwest;

    /// <summary>Follow-ups, placed when this quest resolves. Never null.</summary>
    public List<Qwest> QwestTree = new();

    /// <summary>Where the start trigger and the map mark stand (metres).</summary>
    public Vector3 StartPosition;

    /// <summary>The start trigger is scaled to this + 1 on every axis.</summary>
    public float AdditionalStartPointRadius;

    /// <summary>Dialog text played when the quest starts.</summary>
    public string StartDialog = "";

    /// <summary>Dialog text played when the quest resolves.</summary>
    public string EndDialog = "";

    /// <summary>A caller quest: placed only after a phone call is answered.</summary>
    public bool isCallerLevel;

    /// <summary>Order number of a caller quest, matched against the saved caller index.</summary>
    public int index;

    private BaseTask? currentTask;

    // Paid and waiting for its resolution (which a running timed quest holds back): never paid twice.
    private bool paid;

    public Qwest()
    {
    }

    public Qwest(BaseTask[] tasks)
    {
        TasksList = tasks ?? Array.Empty<BaseTask>();
        currentTask = TasksList.Length > 0 ? TasksList[0] : null;
    }

    public bool IsTimeQwest => TimerValue > 0f;

    /// <summary>True between the payout of the last task and the quest's start again.</summary>
    public bool IsPaid => paid;

    public BaseTask? GetCurrentTask() => currentTask;

    /// <summary>The running task (the same as <see cref="GetCurrentTask"/>).</summary>
    public BaseTask? CurrentTask => currentTask;

    /// <summary>The title and the current task's status, for the quest list.</summary>
    public string GetQwestStatus() => QwestTitle + ": " + (currentTask?.TaskStatus() ?? "");

    public Transform? GetQwestTarget() => currentTask?.TaskTarget();

    /// <summary>Plays a dialog string when it is longer than <see cref="MinCharDialogLength"/>.</summary>
    public static void StartSelectedDialog(string? dialog)
    {
        if (string.IsNullOrEmpty(dialog) || dialog.Length <= MinCharDialogLength) return;
        Game.DialogSystem.DialogManager.Instance.StartDialog(dialog);
    }

    /// <summary>Starts the quest: its dialog, its tasks bound to it, the countdown when timed, the log line, the first task.</summary>
    public void Init()
    {
        paid = false;
        StartSelectedDialog(StartDialog);
        for (int i = 0; i < TasksList.Length; i++) TasksList[i]?.Init(this);
        if (IsTimeQwest) QwestTimerManager.Instance.StartCountdown(TimerValue, this);
        InGameLogManager.Current?.RegisterNewMessage(MessageType.QuestStart, QwestTitle);
        currentTask = TasksList.Length > 0 ? TasksList[0] : null;
        currentTask?.TaskStart();
    }

    /// <summary>
    /// Finishes the current task and starts <paramref name="task"/>; without one the quest is done: its end dialog,
    /// the log line, the countdown's end, the reward, the complete panel and the engine's resolution. The finished
    /// task stays current. A quest already paid ignores further moves until it starts again.
    /// </summary>
    public void MoveToTask(BaseTask? task)
    {
        if (paid) return;
        currentTask?.Finished();
        if (task != null)
        {
            Log.Info("Next task is Asigned");
            currentTask = task;
            if (IsTimeQwest && task.AdditionalTimer > 0f)
            {
                QwestTimerManager.Current?.AddAdditionalTime(task.AdditionalTimer);
                InGameLogManager.Current?.RegisterNewMessage(MessageType.AddQuestTime, ((int)task.AdditionalTimer).ToString(CultureInfo.InvariantCulture));
            }
            task.TaskStart();
            GameEventManager.Instance?.RefreshQwestArrow();
            return;
        }
        Log.Info("Next task is Null");
        paid = true;
        StartSelectedDialog(EndDialog);
        InGameLogManager.Current?.RegisterNewMessage(MessageType.QuestFinished, QwestTitle);
        if (IsTimeQwest) QwestTimerManager.Instance.EndCountdown();
        var reward = Rewards ?? new UniversalReward();
        reward.GiveReward();
        if (ShowQwestCompletePanel) QwestCompletePanel.Instance.ShowCompletedQwestInfo(null, reward);
        GameEventManager.Instance?.QwestResolved(this);
    }

    public override string ToString() => Name;
}
