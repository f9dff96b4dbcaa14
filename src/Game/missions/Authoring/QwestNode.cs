using Engine;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// A quest as authored: a scene object whose children with a <see cref="TaskNode"/> are its tasks (in child order)
/// and whose active children with a <see cref="QwestNode"/> are its follow-ups. <see cref="QwestMaker"/> turns the
/// tree into the stored quest list; the game never reads the nodes.
/// </summary>
public class QwestNode : Component
{
    public string QwestTitle = "";
    public UniversalReward Rewards = new();
    public bool ShowQwestCompletePanel = true;
    public float TimerValue;
    public bool RepeatableQuest;

    /// <summary>The quest's map mark: a child of the engine's mark holder (its index is stored); none = no map mark.</summary>
    public Transform? MMMark;

    public string StartDialog = "";
    public string EndDialog = "";

    /// <summary>Where the quest starts; the node's own position when empty.</summary>
    public Transform? StartPosition;

    public float AdditionalPointRadius;
    public bool IsDebug;
    public bool isCallerLevel;
    public int index;

    /// <summary>The quest of this node: its tasks linked by the task nodes' references, and the quest's own values.</summary>
    public Qwest ToPo()
    {
        var tasks = new List<BaseTask>();
        var nodes = new List<TaskNode>();
        BaseTask? previous = null;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var node = Transform.GetChild(i).SceneObject.GetComponent<TaskNode>();
            if (node == null) continue;
            var task = node.ToPo();
            if (previous != null)
            {
                previous.NextTask = task;
                task.PrevTask = previous;
            }
            previous = task;
            tasks.Add(task);
            nodes.Add(node);
        }
        for (int i = 0; i < nodes.Count; i++) nodes[i].ProceedTaskLinks(tasks[i], tasks, nodes);
        var quest = new Qwest(tasks.ToArray())
        {
            QwestTitle = QwestTitle,
            Rewards = Rewards,
            isCallerLevel = isCallerLevel,
            ShowQwestCompletePanel = ShowQwestCompletePanel,
            TimerValue = TimerValue,
            RepeatableQuest = RepeatableQuest,
            StartDialog = StartDialog,
            EndDialog = EndDialog,
            MMMarkId = MMMark != null ? MMMark.GetSiblingIndex() : -1,
            StartPosition = (StartPosition ?? Transform).Position,
            AdditionalStartPointRadius = AdditionalPointRadius,
        };
        if (isCallerLevel) quest.index = index;
        return quest;
    }
}

/// <summary>
/// Turns the authored quest tree into the stored quest list: the first child of this object holds the root quest
/// nodes; each quest is followed by its follow-ups, depth first; the serializer's text goes into the engine's
/// <see cref="GameEventManager.QwestData"/> on this object or above it.
/// </summary>
public class QwestMaker : Component
{
    /// <summary>The quests of the last rebuild, in stored order.</summary>
    [NonSerialized] public List<Qwest> Built = new();

    /// <summary>Rebuilds the stored list; true when it was stored.</summary>
    public bool Rebuild()
    {
        var engine = GetComponentInParent<GameEventManager>(true);
        if (engine == null)
        {
            Log.Error("GameEventManager not found");
            return false;
        }
        if (Transform.ChildCount == 0)
        {
            Log.Error("QwestContainer not found");
            return false;
        }
        var container = Transform.GetChild(0);
        var list = new List<Qwest>();
        for (int i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i);
            var node = child.SceneObject.ActiveSelf ? child.SceneObject.GetComponent<QwestNode>() : null;
            if (node == null) continue;
            var quest = node.ToPo();
            quest.Name = child.Name;
            list.Add(quest);
            AddFollowUps(node, quest, list);
        }
        Built = list;
        engine.QwestData = PelornSerializier.JSONSerialize(list);
        Log.Info("data: " + engine.QwestData);
        return true;
    }

    private static void AddFollowUps(QwestNode node, Qwest quest, List<Qwest> list)
    {
        for (int i = 0; i < node.Transform.ChildCount; i++)
        {
            var child = node.Transform.GetChild(i);
            var next = child.SceneObject.ActiveSelf ? child.SceneObject.GetComponent<QwestNode>() : null;
            if (next == null) continue;
            var followUp = next.ToPo();
            list.Add(followUp);
            followUp.Name = child.Name;
            quest.QwestTree.Add(followUp);
            followUp.ParentQwest = quest;
            AddFollowUps(next, followUp, list);
        }
    }
}
