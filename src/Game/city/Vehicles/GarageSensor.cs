using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;

namespace Tessaro.Vehicle;

/// <summary>
/// The garage's trigger volume over its bay: it knows which vehicles stand there and swaps the garage vehicle for
/// a newly chosen one only while that one stands in the bay, nobody sits in it and nothing else blocks the bay. A
/// choice that cannot be placed yet becomes the respawner's template and is tried again every second while the
/// sensor is on. The choice itself is kept by the garage manager. Main thread only.
/// </summary>
public class GarageSensor : Component
{
    public const float CheckPeriod = 1f;

    public ControlableObjectRespawner? GarageRespawner;

    private readonly List<VehicleSource> enteredVehicles = new();
    private readonly List<VehicleSource> toRemove = new();
    private Predicate<VehicleSource>? toRemovePredicate;
    private SlowUpdateProc? slowUpdateProc;
    private bool garageOccupied;
    private bool spawnRequest;
    private SceneObject? newVehicle;

    public static GarageSensor? Instance => Singleton<GarageSensor>.Current;

    /// <summary>The vehicles standing in the bay now.</summary>
    public IReadOnlyList<VehicleSource> EnteredVehicles => enteredVehicles;

    /// <summary>Something that is no vehicle stood in the bay since the last slow update.</summary>
    public bool GarageOccupied => garageOccupied;

    /// <summary>A chosen vehicle waits for the bay to clear.</summary>
    public bool SpawnRequest => spawnRequest;

    protected override void OnCreate()
    {
        Singleton<GarageSensor>.Register(this, SingletonRule.LastWins);
        toRemovePredicate = v => toRemove.Contains(v);
        slowUpdateProc = new SlowUpdateProc(SlowUpdate, CheckPeriod);
    }

    protected override void OnDestroyed() => Singleton<GarageSensor>.Leave(this);

    protected override void OnEnable()
    {
        if (newVehicle != null) SpawnNewVehicle(newVehicle);
    }

    protected override void OnDisable() => spawnRequest = false;

    protected override void OnPhysicsStep() => slowUpdateProc?.ProceedOnFixedUpdate();

    protected override void OnTriggerEnter(Collider other)
    {
        var source = other.GetComponent<VehicleSource>();
        if (source != null && !enteredVehicles.Contains(source)) enteredVehicles.Add(source);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var source = other.GetComponent<VehicleSource>();
        if (source != null) enteredVehicles.Remove(source);
    }

    protected override void OnTriggerStay(Collider other)
    {
        // The other parts of a vehicle (wheels, doors) are the vehicle, not something in its way.
        if (other.GetComponent<VehicleSource>() == null && VehicleSource.OwnerOf(other) == null) garageOccupied = true;
    }

    private void SlowUpdate()
    {
        if (spawnRequest && newVehicle != null) SpawnNewVehicle(newVehicle);
        garageOccupied = false;
    }

    /// <summary>Places the template's vehicle in the bay now when it may, else keeps it waiting (and as the respawner's template).</summary>
    public void SpawnNewVehicle(SceneObject? newVehiclePrefab)
    {
        if (newVehiclePrefab == null || GarageRespawner == null) return;
        newVehicle = newVehiclePrefab;
        if (CheckSpawnAvaible())
        {
            GarageRespawner.SetNewObject(newVehiclePrefab, RespawnedObjectType.None, !spawnRequest);
            newVehicle = null;
            spawnRequest = false;
            return;
        }
        GarageRespawner.ObjectPrefab = newVehiclePrefab;
        if (IsActiveAndEnabled) spawnRequest = true;
    }

    /// <summary>
    /// The bay may take a new vehicle: the garage vehicle (if any) stands in it with nobody inside and nothing else
    /// is in the way. The vehicles standing there go back to the pool (all but one the player sits in).
    /// </summary>
    public bool CheckSpawnAvaible()
    {
        var c = GarageRespawner?.GetControlledObject();
        var player = PlayerManager.Instance?.Player;
        if (c != null)
        {
            if (player != null && player.Transform.IsChildOf(c.Transform)) return false;
            var source = c.GetComponentInChildren<VehicleSource>(true);
            if (source == null || !enteredVehicles.Contains(source)) return false;
        }
        if (garageOccupied) return false;
        toRemove.Clear();
        var pool = Singleton<PoolManager>.Current;
        for (int i = 0; i < enteredVehicles.Count; i++)
        {
            var v = enteredVehicles[i];
            if (v == null || v.IsDestroyed)
            {
                toRemove.Add(v!);
                continue;
            }
            var vehicle = v.Owner;
            var root = vehicle != null ? vehicle.SceneObject : v.SceneObject;
            if (player != null && player.Transform.IsChildOf(root.Transform)) continue;
            if (pool != null && pool.ReturnToPool(root)) toRemove.Add(v);
        }
        enteredVehicles.RemoveAll(toRemovePredicate!);
        return enteredVehicles.Count == 0;
    }
}
