using System.Numerics;
using Engine;
using Game.Factions;
using Game.Items;
using Game.Serialization;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// One task of a quest, and a plain task of its own (it has no completion condition and stays current until something
/// moves the quest). A kind overrides the steps and the game events it needs and moves its quest on with
/// <c>CurrentQwest.MoveToTask(NextTask)</c> on success or <c>MoveToTask(PrevTask)</c> on failure. Public fields are
/// stored quest data; run-time state is private or [NonSerialized].
/// </summary>
[TypeTagAllowed]
public class BaseTask : IEvent
{
    /// <summary>The line of the quest list for this task.</summary>
    public string TaskText = "";

    /// <summary>The task that follows success; null: the quest resolves on success.</summary>
    public BaseTask? NextTask;

    /// <summary>The task the quest falls back to on failure; null: a failure resolves the quest too.</summary>
    public BaseTask? PrevTask;

    /// <summary>Seconds added to a timed quest's countdown when it moves to this task (not for the first task).</summary>
    public float AdditionalTimer;

    /// <summary>Dialog text played when the task starts.</summary>
    public string DialogData = "";

    /// <summary>Dialog text played when the task ends.</summary>
    public string EndDialogData = "";

    /// <summary>What the arrow and the marks point at while the task runs; set by the kind, cleared at its end.</summary>
    [NonSerialized] public Transform? Target;

    /// <summary>The owning quest, set when the quest starts.</summary>
    [NonSerialized] public Qwest? CurrentQwest;

    /// <summary>Plays the start dialog, unless a massacre runs.</summary>
    public virtual void TaskStart()
    {
        if (GameEventManager.Instance is { MassacreTaskActive: true }) return;
        StartDialog(DialogData);
    }

    public virtual void Init(Qwest qwest) => CurrentQwest = qwest;

    /// <summary>Plays the end dialog and forgets the target.</summary>
    public virtual void Finished()
    {
        StartDialog(EndDialogData);
        Target = null;
    }

    public virtual void PlayerDeadEvent(SuicideAchievment.DethType type)
    {
    }

    public virtual void NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer)
    {
    }

    public virtual void PickedQwestItemEvent(Vector3 position, QwestPickupType pickupType, BaseTask? relatedTask)
    {
    }

    public virtual void PointReachedEvent(Vector3 position, BaseTask? task)
    {
    }

    public virtual void PointReachedByVehicleEvent(Vector3 position, BaseTask? task, DrivableVehicle vehicle)
    {
    }

    public virtual void GetIntoVehicleEvent(DrivableVehicle vehicle)
    {
    }

    public virtual void GetOutVehicleEvent(DrivableVehicle vehicle)
    {
    }

    public virtual void PickUpCollectionEvent(string collectionName)
    {
    }

    public virtual void GetLevelEvent(int level)
    {
    }

    public virtual void GetShopEvent()
    {
    }

    public virtual void VehicleDrawingEvent(DrivableVehicle vehicle)
    {
    }

    public virtual void BuyItemEvent(GameItem item)
    {
    }

    /// <summary>The line of the quest list.</summary>
    public virtual string TaskStatus() => TaskText;

    public virtual Transform? TaskTarget() => Target;

    /// <summary>Plays a dialog string when it is longer than <see cref="Qwest.MinCharDialogLength"/>.</summary>
    public void StartDialog(string? dialog) => Qwest.StartSelectedDialog(dialog);

    /// <summary>Success: on to <see cref="NextTask"/> (the quest resolves without one).</summary>
    protected void Succeed() => CurrentQwest?.MoveToTask(NextTask);

    /// <summary>Failure: back to <see cref="PrevTask"/> (the quest resolves without one).</summary>
    protected void Fail() => CurrentQwest?.MoveToTask(PrevTask);

    /// <summary>Whether this task is its quest's current one (events are delivered only to current tasks).</summary>
    public bool IsCurrent => CurrentQwest != null && ReferenceEquals(CurrentQwest.GetCurrentTask(), this);

    /// <summary>
    /// Takes a trigger point of the template from the pool at a position, bound to this task, and makes it the target.
    /// When it goes back to the pool it lets go of the task (and the task of it, through <paramref name="forget"/>).
    /// Null without the template or the pool.
    /// </summary>
    protected TPoint? TakePoint<TPoint>(SceneObject? template, Vector3 position, Action forget) where TPoint : Component
    {
        var pool = Singleton<PoolManager>.Current;
        if (template == null || pool == null)
        {
            Log.Warning(GetType().Name + ": no point template or pool; the task has no point to reach");
            return null;
        }
        var o = pool.GetFromPool(template, position, System.Numerics.Quaternion.Identity);
        var point = o.GetComponent<TPoint>();
        if (point == null) return null;
        pool.AddBeforeReturnEvent(o, _ =>
        {
            if (Target == point.Transform) Target = null;
            forget();
        });
        Target = point.Transform;
        return point;
    }

    /// <summary>Gives a point back to its pool.</summary>
    protected static void ReturnPoint(Component? point)
    {
        if (point != null && !point.IsDestroyed) Singleton<PoolManager>.Current?.ReturnToPool(point);
    }

    /// <summary>A new object "SearchProcessing_" + the kind's name running the searches (each marks its candidates on screen).</summary>
    protected SceneObject CreateSearch(params ISeachProcess[] searches)
    {
        var o = new SceneObject("SearchProcessing_" + GetType().Name);
        foreach (var s in searches)
        {
            var c = o.AddComponent<SearchProcessing>();
            c.process = s;
            c.Init();
        }
        return o;
    }

    protected static void DestroySearch(ref SceneObject? search)
    {
        if (search != null && !search.IsDestroyed) SceneObject.Destroy(search);
        search = null;
    }

    /// <summary>A vehicle matches a model (None: any) and a kind (Any: any).</summary>
    public static bool VehicleMatches(DrivableVehicle? vehicle, Tessaro.Vehicle.VehicleList model, Tessaro.Vehicle.VehicleType type) =>
        vehicle != null && ModelMatches(vehicle, model) && (type == Tessaro.Vehicle.VehicleType.Any || type == vehicle.GetVehicleType());

    public static bool ModelMatches(DrivableVehicle? vehicle, Tessaro.Vehicle.VehicleList model) =>
        vehicle != null && (model == Tessaro.Vehicle.VehicleList.None || (vehicle.VehicleSpecificPrefab != null && vehicle.VehicleSpecificPrefab.Name == model));

    /// <summary>Whether the player drives a vehicle now.</summary>
    protected static bool PlayerDrives => Tessaro.Character.PlayerInteractionsManager.Instance?.IsDrivingAVehicle() == true;
}
