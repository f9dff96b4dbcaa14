using System.Numerics;
using Engine;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// Runs the missions of the play scene and is the one sink every subsystem raises game events into. At start it loads
/// the stored quest list and places every quest whose parent is done (only in the open-world mode, "CurrentMode" 1);
/// a quest starts when the player's sensor enters its start trigger; events go to the current task of each running
/// quest (only the timed one while it runs) and to the achievements; a resolved quest pays, is saved as done and
/// places its follow-ups. One quest is marked: the arrows and the marks follow its current task. Created by the play
/// scene's builder; main thread.
/// </summary>
public partial class GameEventManager : Component
{
    /// <summary>The plain preference of the game mode the menu chose; quests are placed only in mode 1 (the open world).</summary>
    public const string CurrentModeKey = ModeSelection.CurrentModeKey;

    public const int OpenWorldMode = ModeSelection.OpenWorld;

    /// <summary>The quest whose placement wraps the built-in chain: its placement starts the chain's saved state afresh.</summary>
    public const string ChainWrapQuest = "Steal a car 2", CallerChainWrapQuest = "CallerLevel (2)";

    /// <summary>The stored quest list (the serializer's tagged JSON of a list of <see cref="Qwest"/>).</summary>
    public string QwestData = "";

    /// <summary>The map mark that follows the marked quest's target (the map's own mark component comes with the map).</summary>
    public Transform? MMMark;

    /// <summary>Holder of the quest map marks: child i is the mark of <see cref="Qwest.MMMarkId"/> i.</summary>
    public Transform? MapMarksListTransform;

    /// <summary>The pooled start trigger (<see cref="QwestStart"/>), reach point (<see cref="QwestPoint"/>) and vehicle point (<see cref="QwestVehiclePoint"/>).</summary>
    public SceneObject? QwestStartPrefab, QwestPointPrefab, QwestVehiclePointPrefab;

    /// <summary>Quest pick-up templates, one per kind a collect task may drop.</summary>
    public Game.PickUps.QuestPickUp[] questPickUps = Array.Empty<Game.PickUps.QuestPickUp>();

    /// <summary>The 3D arrow by the player; switched on whenever the quest arrow is aimed at a target.</summary>
    public DirectionArrow? Arrow;

    /// <summary>Holders of the start triggers of ordinary and of caller quests.</summary>
    public SceneObject? QwestStartPointObjectsParent, CallerStartPointObjectsParent;

    /// <summary>The quest the arrows and marks follow; may be none.</summary>
    [NonSerialized] public Qwest? MarkedQwest;

    /// <summary>The running timed quest; at most one.</summary>
    [NonSerialized] public Qwest? CurrentTimeQwest;

    /// <summary>Set while a massacre task runs: no vehicle use, no change of the marked quest.</summary>
    [NonSerialized] public bool MassacreTaskActive;

    /// <summary>Started quests in start order.</summary>
    [NonSerialized] public readonly List<Qwest> ActiveQwests = new();

    /// <summary>Every loaded quest, in stored order.</summary>
    [NonSerialized] public readonly List<Qwest> allQwests = new();

    /// <summary>The achievements receiving events (they come with the achievements).</summary>
    [NonSerialized] public readonly List<IEvent> activeAchievements = new();

    /// <summary>Raised after a quest started (the city puts a car by a steal task's start when none is near).</summary>
    public Action<Qwest>? QwestStartedEvent;

    /// <summary>Raised after a quest resolved (the caller panel schedules its next call).</summary>
    public Action<Qwest>? QwestResolvedEvent;

    private readonly List<Qwest> availableQwests = new();
    private readonly List<Qwest> nextQuests = new();

    // Quests paid while a timed quest ran: their resolution waits until that quest ends.
    private readonly List<Qwest> heldResolutions = new();
    private readonly Dictionary<Qwest, QwestStart> startTriggers = new();
    private bool loaded;

    public GameEventManager() => Event = new GameEvent(this);

    /// <summary>The play scene's quest engine, or null outside play.</summary>
    public static GameEventManager? Instance => Singleton<GameEventManager>.Current;

    /// <summary>The dispatcher every raiser calls.</summary>
    public IEvent Event { get; }

    /// <summary>The marked quest may change (no massacre runs).</summary>
    public bool TaskSelectionAvailable => !MassacreTaskActive;

    public bool TimeQwestActive => CurrentTimeQwest != null;

    /// <summary>Quests placed and waiting at their start triggers (read-only view).</summary>
    public IReadOnlyList<Qwest> AvailableQwests => availableQwests;

    /// <summary>The start trigger of a placed quest, or null.</summary>
    public QwestStart? StartTriggerOf(Qwest qwest) => startTriggers.TryGetValue(qwest, out var t) ? t : null;

    protected override void OnCreate() => Singleton<GameEventManager>.Register(this, SingletonRule.FirstWins);

    protected override void OnDestroyed() => Singleton<GameEventManager>.Leave(this);

    // After the builder has set the quest text and the templates.
    protected override void OnStart() => LoadQwests();

    /// <summary>
    /// Hides the quest map marks, parses <see cref="QwestData"/> into <see cref="allQwests"/> and, in the open-world
    /// mode, places every quest that is not done, not a caller quest and whose parent is done. Runs once.
    /// </summary>
    public void LoadQwests()
    {
        if (loaded) return;
        loaded = true;
        if (MapMarksListTransform != null)
            for (int i = 0; i < MapMarksListTransform.ChildCount; i++) MapMarksListTransform.GetChild(i).SceneObject.SetActive(false);
        var list = QwestList.Parse(QwestData, "the quest list");
        var faults = QwestValidator.Validate(list);
        if (faults.Count > 0)
        {
            // A list with a fault could strand the player mid-quest; none of it runs until it is mended.
            foreach (var f in faults) Log.Error("Quests: " + f);
            Log.Error("Quests: the quest list has " + faults.Count + " fault(s); no quests are placed");
            list.Clear();
        }
        allQwests.AddRange(list);
        var status = QwestProfile.QwestStatus;
        bool openWorld = Preferences.GetInt(CurrentModeKey, 0) == OpenWorldMode;
        foreach (var q in allQwests)
        {
            if (q.isCallerLevel || status.ContainsKey(q.Name)) continue;
            if (q.ParentQwest != null && !status.ContainsKey(q.ParentQwest.Name)) continue;
            if (openWorld) PlaceQuestOnMap(q);
        }
    }

    /// <summary>Makes a quest available: its start trigger from the pool at its start position, and its map mark. A quest already placed stays as it is.</summary>
    public void PlaceQuestOnMap(Qwest quest)
    {
        if (availableQwests.Contains(quest)) return;
        availableQwests.Add(quest);
        if (QwestStartPrefab == null)
        {
            Log.Warning("GameEventManager: no start trigger template; '" + quest.Name + "' cannot be started");
            return;
        }
        var pool = PoolManager.Instance;
        var trigger = pool.GetFromPool(QwestStartPrefab).GetComponent<QwestStart>();
        if (trigger == null)
        {
            Log.Warning("GameEventManager: the start trigger template has no QwestStart");
            return;
        }
        pool.AddBeforeReturnEvent(trigger, o =>
        {
            var t = o.GetComponent<QwestStart>();
            if (t?.Qwest != null && startTriggers.TryGetValue(t.Qwest, out var own) && own == t) startTriggers.Remove(t.Qwest);
            if (t != null) t.Qwest = null;
        });
        trigger.Qwest = quest;
        startTriggers[quest] = trigger;
        trigger.Transform.Position = quest.StartPosition;
        float s = quest.AdditionalStartPointRadius + 1f;
        trigger.Transform.LocalScale = new Vector3(s, s, s);
        ToggleQwestMark(quest, true);
        var holder = quest.isCallerLevel ? CallerStartPointObjectsParent : QwestStartPointObjectsParent;
        if (holder != null) trigger.Transform.SetParent(holder.Transform, true);
    }

    /// <summary>Shows (at its start position) or hides the quest's map mark; nothing for a quest without one.</summary>
    public void ToggleQwestMark(Qwest qwest, bool toggle)
    {
        if (qwest.MMMarkId == -1) return;
        if (qwest.MarkForMiniMap == null && MapMarksListTransform != null && qwest.MMMarkId >= 0 && qwest.MMMarkId < MapMarksListTransform.ChildCount)
            qwest.MarkForMiniMap = MapMarksListTransform.GetChild(qwest.MMMarkId);
        var mark = qwest.MarkForMiniMap;
        if (mark == null) return;
        if (toggle) mark.Position = qwest.StartPosition;
        mark.SceneObject.SetActive(toggle);
    }

    /// <summary>Starts an available quest (nothing while a timed quest runs): it becomes active and marked, its trigger and map mark go.</summary>
    public void StartQwest(Qwest qwest)
    {
        if (TimeQwestActive || !availableQwests.Contains(qwest)) return;
        Log.Info("startQwest");
        ActiveQwests.Add(qwest);
        availableQwests.Remove(qwest);
        ToggleQwestMark(qwest, false);
        if (startTriggers.TryGetValue(qwest, out var trigger))
        {
            startTriggers.Remove(qwest);
            PoolManager.Instance.ReturnToPool(trigger);
        }
        // Timed before the tasks start, so a task that finishes at once is already counted against the clock.
        if (qwest.IsTimeQwest) CurrentTimeQwest = qwest;
        MarkedQwest = qwest;
        QwestStartedEvent?.Invoke(qwest);
        qwest.Init();
        RefreshQwestArrow();
    }

    /// <summary>
    /// The end of a quest that was paid: saved as done (unless repeatable) and its follow-ups placed (a repeatable
    /// quest places itself again). While another, timed quest runs, this waits until that one ends.
    /// </summary>
    public void QwestResolved(Qwest qwest)
    {
        if (CurrentTimeQwest != null)
        {
            if (CurrentTimeQwest != qwest)
            {
                if (!heldResolutions.Contains(qwest)) heldResolutions.Add(qwest);
                return;
            }
            CurrentTimeQwest = null;
        }
        Resolve(qwest);
        ReleaseHeldResolutions();
    }

    private void Resolve(Qwest qwest)
    {
        nextQuests.Clear();
        Log.Info("RepeatableQuest :: " + (qwest.RepeatableQuest ? "True" : "False"));
        ActiveQwests.Remove(qwest);
        if (!qwest.RepeatableQuest)
        {
            var status = QwestProfile.QwestStatus;
            if (!status.ContainsKey(qwest.Name))
            {
                status[qwest.Name] = true;
                QwestProfile.QwestStatus = status;
            }
            nextQuests.AddRange(qwest.QwestTree);
        }
        else nextQuests.Add(qwest);
        foreach (var next in nextQuests)
        {
            if (next == null) continue;
            if (!next.isCallerLevel)
            {
                PlaceQuestOnMap(next);
                if (next.Name == ChainWrapQuest) StartChainAfresh();
            }
            else if (next.Name == CallerChainWrapQuest) StartChainAfresh();
        }
        if (MarkedQwest == qwest)
        {
            MarkedQwest = ActiveQwests.Count > 0 ? ActiveQwests[0] : null;
            RefreshQwestArrow();
        }
        QwestStartPointObjectsParent?.SetActive(true);
        QwestResolvedEvent?.Invoke(qwest);
    }

    // The chain replays from its roots after the next launch. Only the quest state goes: money, levels, purchases,
    // stats, weapons, relations and the loadout stay.
    private static void StartChainAfresh() => BaseProfile.ClearValue(nameof(QwestProfileList.QwestStatus));

    /// <summary>
    /// Gives up a running quest (its countdown ran out, or the player cancelled it): its task finishes and it is placed
    /// again at its start, to run from its first task. Nothing for a quest that is not running.
    /// </summary>
    public void QwestFailed(Qwest qwest)
    {
        if (!ActiveQwests.Contains(qwest)) return;
        qwest.GetCurrentTask()?.Finished();
        ActiveQwests.Remove(qwest);
        if (MarkedQwest == qwest)
        {
            MarkedQwest = ActiveQwests.Count > 0 ? ActiveQwests[0] : null;
            RefreshQwestArrow();
        }
        PlaceQuestOnMap(qwest);
        InGameLogManager.Current?.RegisterNewMessage(MessageType.QuestFailed, qwest.QwestTitle);
        PointSoundManager.Instance?.PlaySoundAtPoint(Vector3.Zero, "QwestFailed");
        if (CurrentTimeQwest == qwest)
        {
            CurrentTimeQwest = null;
            ReleaseHeldResolutions();
        }
    }

    private void ReleaseHeldResolutions()
    {
        while (heldResolutions.Count > 0 && CurrentTimeQwest == null)
        {
            var q = heldResolutions[0];
            heldResolutions.RemoveAt(0);
            if (ActiveQwests.Contains(q)) Resolve(q);
        }
    }

    /// <summary>The plain preference of the caller index: the caller quests of this index are the ones calls bring.</summary>
    public const string CallerIndexKey = "CallerIndex";

    private int index;

    /// <summary>
    /// The phone's answer: the ordinary quests' start points hide (until a quest resolves) and the first caller quest
    /// of the saved caller index that is not done and not already placed or running comes on the map; one per call.
    /// </summary>
    public void RecieveCall()
    {
        QwestStartPointObjectsParent?.SetActive(false);
        index = Preferences.GetInt(CallerIndexKey, 0);
        Preferences.SetInt(CallerIndexKey, index);
        var status = QwestProfile.QwestStatus;
        var phone = CallController.instance;
        foreach (var q in allQwests)
        {
            if (!q.isCallerLevel || q.index != index || status.ContainsKey(q.Name)) continue;
            if (availableQwests.Contains(q) || ActiveQwests.Contains(q)) continue;
            if (phone != null && phone.isCallerLevelGet) return;
            PlaceQuestOnMap(q);
            if (phone != null) phone.isCallerLevelGet = true;
            else return;
        }
    }

    /// <summary>Whether a call would bring a caller quest now (one of the saved index, not done, not on the map, in the open world).</summary>
    public bool CallerQwestWaiting()
    {
        if (Preferences.GetInt(CurrentModeKey, 0) != OpenWorldMode) return false;
        int callerIndex = Preferences.GetInt(CallerIndexKey, 0);
        var status = QwestProfile.QwestStatus;
        foreach (var q in allQwests)
            if (q.isCallerLevel && q.index == callerIndex && !status.ContainsKey(q.Name) && !availableQwests.Contains(q) && !ActiveQwests.Contains(q))
                return true;
        return false;
    }

    /// <summary>Points the quest arrow (the static screen mark) at the marked quest's current target, or switches it off without one or when the option is off.</summary>
    public void RefreshQwestArrow()
    {
        var target = MarkedQwest?.GetQwestTarget();
        if (target != null && Arrow != null && !Arrow.SceneObject.ActiveSelf) Arrow.SceneObject.SetActive(true);
        var marks = UIMarkManager.Instance;
        if (marks == null) return;
        if (target != null && QwestProfile.QwestArrow)
        {
            marks.TargetStaticMark = target;
            marks.ActivateStaticMark(true);
        }
        else marks.ActivateStaticMark(false);
    }

    protected override void OnFrame()
    {
        var mark = MMMark;
        if (mark == null) return;
        var target = MarkedQwest?.GetQwestTarget();
        bool show = target != null && !target.SceneObject.IsDestroyed;
        if (show) mark.Position = target!.Position;
        if (mark.SceneObject.ActiveSelf != show) mark.SceneObject.SetActive(show);
    }
}

/// <summary>The pooled start trigger of a placed quest: the player's sensor walking in starts the quest.</summary>
public class QwestStart : Component
{
    [NonSerialized] public Qwest? Qwest;

    protected override void OnTriggerEnter(Collider other)
    {
        if (Qwest == null || other.GetComponent<Tessaro.Character.CharacterSensor>() == null) return;
        var manager = GameEventManager.Instance;
        if (manager == null || manager.TimeQwestActive) return;
        // The engine returns the trigger to the pool as the quest starts.
        manager.StartQwest(Qwest);
    }
}

/// <summary>Reading the stored quest list.</summary>
public static class QwestList
{
    /// <summary>The quests of a stored list; empty (with a log line naming <paramref name="what"/>) when the text is empty, malformed or holds no list.</summary>
    public static List<Qwest> Parse(string? text, string what)
    {
        if (string.IsNullOrWhiteSpace(text)) return new List<Qwest>();
        List<Qwest>? list;
        try
        {
            list = PelornSerializier.JSONDeserialize<List<Qwest>>(text);
        }
        catch (FormatException e)
        {
            Log.Error("Quests: " + what + " is not readable JSON (" + e.Message + "); no quests");
            return new List<Qwest>();
        }
        if (list == null)
        {
            Log.Error("Quests: " + what + " holds no quest list; no quests");
            return new List<Qwest>();
        }
        list.RemoveAll(static q => q == null);
        return list;
    }
}
