/*
 * Lets quest tasks be authored as scene components and turns them into the BaseTask objects of a
 * quest. Building takes two steps: ToPo makes a node's task with its values, then ProceedTaskLinks
 * sets the references between tasks. The second step finds a node's index in one list and takes
 * the task at that index in the other, so both lists must be complete and in the same order by
 * then. Kinds override ToPo, fill their own fields and use ToPoBase for the common ones;
 * CounterTaskNode also extends the link step.
 */
using System.Numerics;
using Engine;
using Tessaro.Shop;
using Tessaro.Vehicle;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// A task as authored, a child of its quest node. Its own links (<see cref="NextTask"/>, <see cref="PrevTask"/>)
/// replace the chain of child order: an empty link is an empty link. The plain node builds a plain task with no
/// fields copied; every kind copies the common fields.
/// </summary>
public class TaskNode : Component
{
    public string TaskText = "";
    public TaskNode? PrevTask;
    public TaskNode? NextTask;
    public float AdditionalTimer;
    public string DialogData = "";
    public string EndDialogData = "";
    public bool IsDebug;

    public virtual BaseTask ToPo() => new();

    /// <summary>Sets the task's links from this node's references (tasks and nodes are the quest's, in the same order).</summary>
    public virtual void ProceedTaskLinks(BaseTask task, List<BaseTask> tasks, List<TaskNode> nodes)
    {
        // An empty node reference gives null, which also clears a link the task already had.
        task.NextTask = GetBaseTask(NextTask, tasks, nodes);
        task.PrevTask = GetBaseTask(PrevTask, tasks, nodes);
    }

    /// <summary>The task built from <paramref name="node"/>; an error naming both nodes when it is not a task of this quest.</summary>
    public BaseTask? GetBaseTask(TaskNode? node, List<BaseTask> tasks, List<TaskNode> nodes)
    {
        if (node == null) return null;
        // The index ties the two lists together: with nodes { A, B, C }, a link to B gives
        // tasks[1]. A list out of step would link the wrong task without an error.
        int i = nodes.IndexOf(node);
        if (i >= 0) return tasks[i];
        var quest = Transform.Parent?.Name ?? "";
        // The message starts with the parent's name, then this node and the node it points to. The
        // identity hash codes tell apart scene objects that share a name.
        throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "TaskNode-Task corresponding failed {4}->{0}({1})-{2}({3}) ", Name, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(SceneObject), node.Name, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(node.SceneObject), quest));
    }

    /// <summary>Copies the fields every kind shares.</summary>
    public T ToPoBase<T>(T task) where T : BaseTask
    {
        // Links are not copied here because the tasks they lead to may not be built yet. The same
        // instance is returned with its own type, so a kind can wrap its object initializer in
        // this call.
        task.TaskText = TaskText;
        task.DialogData = DialogData;
        task.EndDialogData = EndDialogData;
        task.AdditionalTimer = AdditionalTimer;
        return task;
    }

    /// <summary>
    /// The world point is read once, at build time; moving the transform later does not move the
    /// task's point.
    /// </summary>
    protected Vector3 PositionOf(Transform? t) => (t ?? Transform).Position;
}

public class ReachPointTaskNode : TaskNode
{
    /// <summary>Where the point stands; the node's own position when empty.</summary>
    public Transform? PointPosition;

    public float AdditionalPointRadius;

    public override BaseTask ToPo() => ToPoBase(new ReachPointTask { PointPosition = PositionOf(PointPosition), AdditionalPointRadius = AdditionalPointRadius });
}

public class DriveToPointTaskNode : TaskNode
{
    public Transform? PointPosition;
    /// <summary>
    /// None here, and Any for the type below, are the values that BaseTask.VehicleMatches treats as
    /// no restriction.
    /// </summary>
    public VehicleList VehicleName = VehicleList.None;
    /// <summary>
    /// QwestValidator reports a radius of zero or less.
    /// </summary>
    public float PointRadius = 2f;
    public VehicleType VehicleType = VehicleType.Any;

    public override BaseTask ToPo() => ToPoBase(new DriveToPointTask
    {
        PointPosition = PositionOf(PointPosition), SpecificVehicleName = VehicleName, PointRadius = PointRadius, VehicleType = VehicleType,
    });
}

public class LeaveACarAtPointTaskNode : DriveToPointTaskNode
{
    public string AtPointDialog = "";
    public float LeaveRange = 10f;

    /// <summary>
    /// Builds its own task instead of calling the base ToPo, which would make a DriveToPointTask.
    /// The inherited fields are therefore copied again, and a field added to the drive node must be
    /// added here too.
    /// </summary>
    public override BaseTask ToPo() => ToPoBase(new LeaveACarAtPointTask
    {
        PointPosition = PositionOf(PointPosition), SpecificVehicleName = VehicleName, PointRadius = PointRadius, VehicleType = VehicleType,
        AtPointDialog = AtPointDialog, Range = LeaveRange,
    });
}

public class StealAVehicleTaskNode : TaskNode
{
    public VehicleList VehicleName = VehicleList.None;
    public VehicleType VehicleType = VehicleType.Any;
    public int MarksCount = 2;
    public string MarksType = "Enter";

    /// <summary>
    /// The mark settings go by other names in the task: MarksCount fills countVisualMarks and
    /// MarksType fills markVisualType.
    /// </summary>
    public override BaseTask ToPo() => ToPoBase(new StealAVehicleTask
    {
        SpecificVehicleName = VehicleName, VehicleType = VehicleType, countVisualMarks = MarksCount, markVisualType = MarksType,
    });
}

public class MassacreTaskNode : TaskNode
{
    public int WeaponItemID = UniversalReward.NoItem;
    public int RequiredVictimsCount = 50;
    public int MarksCount = 5;
    public string MarksTypeNPC = "Kill";

    public override BaseTask ToPo() => ToPoBase(new MassacreTask
    {
        WeaponItemID = WeaponItemID, RequiredVictimsCount = RequiredVictimsCount, MarksCount = MarksCount, MarksTypeNPC = MarksTypeNPC,
    });
}

public class ComboTaskNode : TaskNode
{
    public bool WeaponDependent = true;
    public WeaponNameList RequiredWeapon = WeaponNameList.Any;
    public int RequiredComboCount = 10;

    public override BaseTask ToPo() => ToPoBase(new ComboTask
    {
        WeaponDependent = WeaponDependent, RequiredWeapon = RequiredWeapon, RequiredComboCount = RequiredComboCount,
    });
}

public class CounterTaskNode : TaskNode
{
    /// <summary>
    /// The number of rounds, stored as TaskChecksCount. QwestValidator asks for a return task when
    /// it is above 1.
    /// </summary>
    public int Counts;
    public TaskNode? ReturnTask;

    /// <summary>
    /// ReturnTask is left empty here, since its task can be resolved only once the quest's tasks
    /// are all built.
    /// </summary>
    public override BaseTask ToPo() => ToPoBase(new CounterTask { TaskChecksCount = Counts });

    public override void ProceedTaskLinks(BaseTask task, List<BaseTask> tasks, List<TaskNode> nodes)
    {
        // The base call sets the next and previous links; without it the counter would have just
        // its return link.
        base.ProceedTaskLinks(task, tasks, nodes);
        if (task is CounterTask counter) counter.ReturnTask = GetBaseTask(ReturnTask, tasks, nodes);
    }
}

public class TeleportPlayerToPositionTaskNode : TaskNode
{
    public Vector3 m_TargetPositon;
    /// <summary>
    /// Set explicitly, because a default Quaternion is all zeros and not a valid rotation.
    /// </summary>
    public Quaternion m_TargetRotation = Quaternion.Identity;
    public bool m_LoadPositionFromTargetTransform;
    public Transform? m_TargetPoint;

    /// <summary>Editor flag: copy the target point's pose now.</summary>
    public bool UpdatePosition;

    public void UpdatePostions()
    {
        // With the flag off or no target point, the position and rotation entered by hand stay as
        // they are.
        if (!m_LoadPositionFromTargetTransform || m_TargetPoint == null) return;
        m_TargetPositon = m_TargetPoint.Position;
        m_TargetRotation = m_TargetPoint.Rotation;
    }

    public override BaseTask ToPo()
    {
        // Must come before the task is made, as the pose is copied into it by value. It also
        // overwrites the pose stored in this node.
        UpdatePostions();
        return ToPoBase(new TeleportPlayerToPositionTask { targetPosition = m_TargetPositon, targetRotarion = m_TargetRotation });
    }
}

public class BuyGameItemTaskNode : TaskNode
{
    public int AddMoneyBeforeStartTask;
    public int ItemID = UniversalReward.NoItem;
    public bool InGems;

    public override BaseTask ToPo() => ToPoBase(new BuyGameItemTask { ItemID = ItemID, AddMoneyBeforeStartTask = AddMoneyBeforeStartTask, InGems = InGems });
}

public class CollectItemTaskNode : TaskNode
{
    /// <summary>
    /// Becomes the task's InitialCountToCollect.
    /// </summary>
    public int ItemCount = 3;
    public QwestPickupType QwestPickupType;
    public Game.Factions.Faction TagetFaction = Game.Factions.Faction.Gang;
    public int MarksCount = 2;
    public string MarksTypeNPC = "Kill";
    public string MarksTypePickUp = "Pickup";

    /// <summary>
    /// The marks for people and for pickups have separate types, but a single MarksCount is passed
    /// on.
    /// </summary>
    public override BaseTask ToPo() => ToPoBase(new CollectItemsTask
    {
        InitialCountToCollect = ItemCount, PickupType = QwestPickupType, TargetFaction = TagetFaction, MarksCount = MarksCount,
        MarksTypeNPC = MarksTypeNPC, MarksTypePickUp = MarksTypePickUp,
    });
}
