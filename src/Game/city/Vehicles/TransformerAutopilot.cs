using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Traffic;

namespace Tessaro.Vehicle;

/// <summary>
/// The autopilot of a car-robot car: it chases like the police's, but next to a hero who stands still it lets out
/// no cop. The robot the car stands for (its <see cref="CarTransformer"/>'s template) comes from the pool where the
/// car is and unfolds out of it to fight the hero; the car goes back with the change, and this driver with it.
/// The robot holds a car-robot slot of the traffic manager until it goes back to the pool.
/// </summary>
public class TransformerAutopilot : Autopilot
{
    /// <summary>The robot released, or null.</summary>
    [NonSerialized] public SceneObject? transformer;

    private PoolEventProcessor.PoolEvent? robotReturned;
    private HitEntity.AliveStateChagedEvent? robotDied;
    private HitEntity? robot;

    public override void DropPassangers()
    {
        DriverExit = true;
        isWorking = false;
        Halt();
        var v = drivableVehicle;
        var pool = Singleton<PoolManager>.Current;
        var template = v?.GetComponentInChildren<CarTransformer>(true)?.NPCRobotPrefab;
        if (v == null || pool == null || template == null)
        {
            Log.Warning($"{Name}: the car has no robot to let out; it stays a car");
            return;
        }
        var at = Transform.Parent?.Position ?? v.Transform.Position;
        var o = pool.GetFromPool(template, at, v.Transform.Rotation);
        transformer = o;
        pool.AddBeforeReturnEvent(o, robotReturned ??= OnRobotReturned);
        robot = o.GetComponent<HitEntity>();
        DropedCopKillEvent();
        if (o.GetComponent<BaseNPC>()?.WaterSensor is { } water) water.Reset();
        var shape = o.GetComponent<Transformer>();
        if (shape != null)
        {
            shape.currentForm = TransformerForm.Car;
            shape.ChangeShape(v.SceneObject, PlayerManager.Instance?.PlayerAsTarget);
        }
        else Log.Warning($"{template.Name}: the robot has no transformer; it stands up as it is");
        var manager = Singleton<TrafficManager>.Current;
        manager?.TakeTransformerVehicleSlot();
        // The change has taken the car back, and this driver with it, unless something held it.
        if (SceneObject.ActiveSelf) pool.ReturnToPool(SceneObject);
    }

    private static void OnRobotReturned(SceneObject o)
    {
        Singleton<TrafficManager>.Current?.FreeTransformerVehicleSlot();
        o.GetComponent<Transformer>()?.DeInit();
    }

    /// <summary>Listens to the death of the robot let out: it sets <see cref="Autopilot.DriverWasKilled"/>.</summary>
    public override void DropedCopKillEvent()
    {
        if (robot == null) return;
        robotDied ??= OnRobotDied;
        robot.DiedEvent -= robotDied;
        robot.DiedEvent += robotDied;
    }

    private void OnRobotDied() => DriverWasKilled = true;

    /// <summary>Stops listening to the death of the robot let out.</summary>
    public override void ChangeDropedCopKillEvent()
    {
        if (robot != null && robotDied != null) robot.DiedEvent -= robotDied;
        robot = null;
    }
}
