using System.Collections;
using System.Numerics;
using Engine;
using Game.Serialization;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;

namespace Game.GlobalComponent.Qwest;

/// <summary>Reach a place, on foot or by any means: a reach point stands there and the task succeeds when the player's sensor enters it.</summary>
[TypeTagAllowed]
public class ReachPointTask : BaseTask
{
    public Vector3 PointPosition;

    /// <summary>The point is scaled to this + 1 on every axis.</summary>
    public float AdditionalPointRadius;

    private QwestPoint? point;

    public override void TaskStart()
    {
        base.TaskStart();
        point = TakePoint<QwestPoint>(GameEventManager.Instance?.QwestPointPrefab, PointPosition, () =>
        {
            if (point != null) point.Task = null;
            point = null;
        });
        if (point == null) return;
        point.Task = this;
        float s = AdditionalPointRadius + 1f;
        point.Transform.LocalScale = new Vector3(s, s, s);
    }

    public override void PointReachedEvent(Vector3 position, BaseTask? task)
    {
        if (task != this) return;
        // The point goes back to its pool by itself.
        point = null;
        Succeed();
    }

    public override void Finished()
    {
        if (point != null) ReturnPoint(point);
        base.Finished();
    }
}

/// <summary>
/// Drive a matching vehicle into a zone. Started on foot it fails at once, so an authored chain puts it after a task
/// that puts the player in a vehicle and points back to it. Getting out of any vehicle, or dying, fails it.
/// </summary>
[TypeTagAllowed]
public class DriveToPointTask : BaseTask
{
    public Vector3 PointPosition;
    public VehicleList SpecificVehicleName = VehicleList.None;
    public float PointRadius = 2f;
    public VehicleType VehicleType = VehicleType.Any;

    private QwestVehiclePoint? point;

    public override void TaskStart()
    {
        if (!PlayerDrives)
        {
            Fail();
            return;
        }
        base.TaskStart();
        TakeVehiclePoint();
    }

    protected void TakeVehiclePoint()
    {
        point = TakePoint<QwestVehiclePoint>(GameEventManager.Instance?.QwestVehiclePointPrefab, PointPosition, () =>
        {
            if (point != null) point.Task = null;
            point = null;
        });
        if (point == null) return;
        point.SetRadius(PointRadius);
        point.Task = this;
    }

    public override void PointReachedByVehicleEvent(Vector3 position, BaseTask? task, DrivableVehicle vehicle)
    {
        if (task != this || !VehicleMatches(vehicle, SpecificVehicleName, VehicleType)) return;
        ReturnOwnPoint();
        Succeed();
    }

    public override void PlayerDeadEvent(SuicideAchievment.DethType type) => Fail();

    public override void GetOutVehicleEvent(DrivableVehicle vehicle) => Fail();

    protected void ReturnOwnPoint()
    {
        var p = point;
        point = null;
        ReturnPoint(p);
    }

    public override void Finished()
    {
        ReturnOwnPoint();
        base.Finished();
    }
}

/// <summary>
/// Bring a matching vehicle to a place and get out there: getting out nearer than <see cref="Range"/> to the place
/// succeeds and the vehicle is taken away once the player has left it; getting out anywhere else, or dying, fails.
/// </summary>
[TypeTagAllowed]
public class LeaveACarAtPointTask : DriveToPointTask
{
    /// <summary>How near the place (metres, from the vehicle's body) the player must get out.</summary>
    public float Range = 10f;

    /// <summary>Dialog text played when the vehicle arrives.</summary>
    public string AtPointDialog = "";

    public override void TaskStart()
    {
        StartDialog(DialogData);
        if (!PlayerDrives)
        {
            Fail();
            return;
        }
        TakeVehiclePoint();
    }

    public override void PointReachedByVehicleEvent(Vector3 position, BaseTask? task, DrivableVehicle vehicle)
    {
        if (task == this && ModelMatches(vehicle, SpecificVehicleName)) StartDialog(AtPointDialog);
    }

    public override void GetOutVehicleEvent(DrivableVehicle vehicle)
    {
        var at = vehicle.MainRigidbody?.Position ?? vehicle.Transform.Position;
        if (Vector3.Distance(at, PointPosition) < Range && VehicleMatches(vehicle, SpecificVehicleName, VehicleType))
        {
            PlayerInteractionsManager.Instance?.StartRoutine(TakeVehicleAway(vehicle));
            Succeed();
        }
        else Fail();
    }

    // The delivered vehicle goes once the player is out of it (never the transformer's own body).
    private static IEnumerator TakeVehicleAway(DrivableVehicle vehicle)
    {
        var player = PlayerManager.Instance?.Player;
        while (player != null && !player.IsDestroyed && !vehicle.IsDestroyed && player.Transform.IsChildOf(vehicle.Transform)) yield return null;
        if (player != null && !player.IsTransformer && !vehicle.IsDestroyed)
        {
            var pool = Singleton<PoolManager>.Current;
            if (pool == null || !pool.ReturnToPool(vehicle.SceneObject)) SceneObject.Destroy(vehicle.SceneObject);
        }
        yield return null;
    }
}

/// <summary>Get into a matching vehicle: the nearest candidates wear screen marks meanwhile.</summary>
[TypeTagAllowed]
public class StealAVehicleTask : BaseTask
{
    public VehicleList SpecificVehicleName = VehicleList.None;
    public VehicleType VehicleType = VehicleType.Any;
    public int countVisualMarks = 2;
    public string markVisualType = "Enter";

    private SceneObject? searchGo;

    public override void TaskStart()
    {
        var model = SpecificVehicleName;
        var type = VehicleType;
        searchGo = CreateSearch(new SearchProcess<DrivableVehicle>(v => !v.IsDriven && VehicleMatches(v, model, type))
        {
            countMarks = countVisualMarks,
            markType = markVisualType,
        });
        base.TaskStart();
    }

    public override void GetIntoVehicleEvent(DrivableVehicle vehicle)
    {
        if (VehicleMatches(vehicle, SpecificVehicleName, VehicleType)) Succeed();
    }

    public override void Finished()
    {
        DestroySearch(ref searchGo);
        base.Finished();
    }
}

/// <summary>Moves the player to a place; the task succeeds once the teleport is done.</summary>
[TypeTagAllowed]
public class TeleportPlayerToPositionTask : BaseTask
{
    public Vector3 targetPosition;
    public Quaternion targetRotarion = Quaternion.Identity;

    public override void TaskStart()
    {
        base.TaskStart();
        var manager = PlayerInteractionsManager.Instance;
        if (manager != null && manager.TeleportPlayerToPosition(targetPosition, targetRotarion)) Succeed();
    }
}

/// <summary>Runs the stretch from <see cref="ReturnTask"/> to this task <see cref="TaskChecksCount"/> times in all, then goes on.</summary>
[TypeTagAllowed]
public class CounterTask : BaseTask
{
    public int TaskChecksCount;
    public BaseTask? ReturnTask;

    private int checkedCount;

    public override void Init(Qwest qwest)
    {
        base.Init(qwest);
        checkedCount = 0;
    }

    public override void TaskStart()
    {
        checkedCount++;
        if (checkedCount < TaskChecksCount)
        {
            base.TaskStart();
            CurrentQwest?.MoveToTask(ReturnTask);
        }
        else Succeed();
    }
}
