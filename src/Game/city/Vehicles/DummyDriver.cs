using System.Collections;
using System.Numerics;
using Engine;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Traffic;

namespace Tessaro.Vehicle;

/// <summary>
/// The NPC seated in a vehicle: a seated model and a driver status while seated; getting out (calmly, pulled out by
/// force, or dead) it hands over to a full NPC taken from the pool at the vehicle's exit point. Pooled.
/// </summary>
public class DummyDriver : Component, IInitable
{
    public const float CorpseFallAnimationLength = 1.7f;
    public const float GetOutAlarmRange = 20f;
    public const float DropForce = 20000f;

    public delegate void DummyEvent();

    public SceneObject? DriverModel;
    public SceneObject? DriverNPC;
    public SceneObject? DriverVehStatusPrefab;
    public float forceGetOutAnimationLength = 3f;
    public float getOutAnimationLength = 2.8f;

    /// <summary>Faction of the seated driver when the NPC template has no status to copy it from.</summary>
    public Faction Faction = Faction.Civilian;

    [NonSerialized] public bool DriverDead;
    [NonSerialized] public DriverStatus? DriverStatus;
    private SceneObject? initedDriverModel;
    private SceneObject? driverStatusGO;
    private DrivableVehicle? localDrivableVehicle;
    private BaseStatusNPC? initedStatusNpc;
    private bool driverOnVehicle;
    public DummyEvent? DummyExitEvent;

    // Made with the driver: one seated again and again (traffic) registers it each time.
    private PoolEventProcessor.PoolEvent? statusReturned;

    public bool HaveDriver => initedDriverModel != null || driverOnVehicle;

    public BaseStatusNPC? InitedStatusNPC => initedStatusNpc;

    public DrivableVehicle? Vehicle => localDrivableVehicle;

    protected override void OnCreate() => statusReturned = _ => driverStatusGO = null;

    void IInitable.Init()
    {
    }

    void IInitable.DeInit()
    {
        if (HaveDriver) DeInitDriver();
        DriverDead = false;
        DummyExitEvent = null;
        localDrivableVehicle = null;
    }

    /// <summary>Seats the driver in the vehicle (its model at the driver's seat, its status on the vehicle).</summary>
    public void InitDriver(DrivableVehicle vehicle)
    {
        var pool = PoolManager.Instance;
        driverOnVehicle = true;
        localDrivableVehicle = vehicle;
        Transform.SetParent(vehicle.Transform, false);
        var seat = vehicle.VehiclePoints.DriverPosition ?? vehicle.VehiclePoints.TrafficDriverPosition;
        Transform.LocalPosition = seat != null ? seat.LocalPosition : Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        if (DriverModel != null)
        {
            // Hung in the seat as it is taken: its colliders join the car's body at once.
            initedDriverModel = pool.GetFromPool(DriverModel, Transform, Transform.Position, Transform.Rotation);
        }
        if (driverStatusGO == null && DriverVehStatusPrefab != null)
        {
            driverStatusGO = pool.GetFromPool(DriverVehStatusPrefab, Transform, Transform.Position, Transform.Rotation);
            pool.AddBeforeReturnEvent(driverStatusGO, statusReturned!);
        }
        DriverStatus = driverStatusGO?.GetComponent<DriverStatus>();
        DriverStatus?.Init(SceneObject, !(vehicle.GetVehicleStatus()?.IsArmored ?? false));
        vehicle.SetDummyDriver(this);
        DriverDead = false;
    }

    public void DeInitDriver()
    {
        var pool = Singleton<PoolManager>.Current;
        driverOnVehicle = false;
        if (initedDriverModel != null) pool?.ReturnToPool(initedDriverModel);
        initedDriverModel = null;
        initedStatusNpc = null;
        if (driverStatusGO != null) pool?.ReturnToPool(driverStatusGO);
        driverStatusGO = null;
        DriverStatus = null;
    }

    /// <summary>The driver died in the seat: an autopilot lets its passengers out (the body falls out), the vehicle stops.</summary>
    public void DriverDie()
    {
        DriverDead = true;
        if (localDrivableVehicle?.Autopilot is Autopilot { IsWorking: true } pilot) pilot.DropPassangers();
        localDrivableVehicle?.StopVehicle();
    }

    /// <summary>
    /// The driver gets out: calmly through the first door, pulled out by force through the third, dead through the
    /// fifth. The NPC that takes over is alarmed by the disturber; a forced exit by the player is a crime.
    /// </summary>
    public void InitOutOfVehicle(bool force, HitEntity? disturber, bool isReplaceOnRagdoll)
    {
        var vehicle = localDrivableVehicle;
        if (vehicle == null || !HaveDriver) return;
        driverOnVehicle = false;
        if (vehicle.CurrentDriver == DriverStatus) vehicle.ResetDriver();
        StartRoutine(GetOut(vehicle, force, disturber, isReplaceOnRagdoll));
    }

    private IEnumerator GetOut(DrivableVehicle vehicle, bool force, HitEntity? disturber, bool isReplaceOnRagdoll)
    {
        var pool = PoolManager.Instance;
        var points = vehicle.VehiclePoints.EnterFromPositions;
        int index = force ? 2 : DriverDead ? 4 : 0;
        var exit = points.Length > index && points[index] != null ? points[index].Position : vehicle.GetExitPosition(false);
        float health = DriverStatus?.Health.Current ?? 0f;
        if (initedDriverModel != null) pool.ReturnToPool(initedDriverModel);
        initedDriverModel = null;
        SceneObject? npcObject = null;
        if (DriverNPC != null)
        {
            var look = vehicle.Transform.Forward;
            npcObject = pool.GetFromPool(DriverNPC, exit, Rotations.LookRotation(look.Flat().LengthSquared() > 1e-6f ? look.Flat() : Vector3.UnitZ));
            initedStatusNpc = npcObject.GetComponentInChildren<BaseStatusNPC>(true);
            if (initedStatusNpc != null && health > 0f) initedStatusNpc.Health.Setup(MathF.Min(health, initedStatusNpc.Health.Max), initedStatusNpc.Health.Max);
            // A living driver on the street counts as one of its pedestrians (the police's calm-down finds the cops so).
            if (!DriverDead && npcObject.GetComponent<BaseNPC>() is { } npc && Singleton<TrafficManager>.Current is { } traffic) traffic.AdoptPedestrian(npc);
        }
        yield return new WaitSeconds(DriverDead ? CorpseFallAnimationLength : 0.1f);
        var status = initedStatusNpc as HumanoidStatusNPC;
        if (status != null)
        {
            if (DriverDead) status.ReplaceOnRagdoll(false, DamageType.Instant);
            else if (isReplaceOnRagdoll) status.ReplaceOnRagdoll(true, -vehicle.Transform.Forward * DropForce, DamageType.Collision);
            if (disturber != null && !DriverDead)
            {
                status.OnStatusAlarm(disturber);
                if (force && disturber is Player) Singleton<FactionsManager>.Current?.CommitedACrime();
            }
        }
        var exitEvent = DummyExitEvent;
        DummyExitEvent = null;
        exitEvent?.Invoke();
        vehicle.StopVehicle();
        DeInitDriver();
        pool.ReturnToPool(SceneObject);
    }

    /// <summary>The seated driver drops out as a ragdoll (a sinking vehicle, a crash, a kick).</summary>
    public void DropRagdoll(HitEntity? disturber, Vector3 direction, bool canWakeUp, bool isOnWater, float waterHight)
    {
        var vehicle = localDrivableVehicle;
        if (vehicle == null || !HaveDriver) return;
        var pool = PoolManager.Instance;
        var at = initedDriverModel?.Transform.Position ?? Transform.Position;
        float health = DriverStatus?.Health.Current ?? 0f;
        if (DriverNPC != null)
        {
            var npc = pool.GetFromPool(DriverNPC, at, vehicle.Transform.Rotation);
            var status = npc.GetComponentInChildren<HumanoidStatusNPC>(true);
            if (status != null)
            {
                if (health > 0f) status.Health.Setup(MathF.Min(health, status.Health.Max), status.Health.Max);
                if (disturber != null)
                {
                    status.OnStatusAlarm(disturber);
                    if (disturber is Player)
                    {
                        if (canWakeUp && DriverStatus != null) Singleton<FactionsManager>.Current?.PlayerAttackHuman(DriverStatus);
                        else Singleton<FactionsManager>.Current?.CommitedACrime();
                    }
                }
                status.IsInWater = isOnWater;
                status.ReplaceOnRagdoll(canWakeUp && !DriverDead, direction * DropForce, DamageType.Collision);
            }
        }
        vehicle.StopVehicle();
        DeInitDriver();
        pool.ReturnToPool(SceneObject);
    }
}
