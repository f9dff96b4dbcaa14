using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Game.Items;
using Tessaro.Vehicle;

namespace Tessaro.Shop;

/// <summary>
/// The player's chosen vehicle ("MainVehicle" in the save: the vehicle item's ID, 0 for none) and the garage spot
/// where it waits. The play scene's builder gives it the spot and the spawning of a vehicle template; the menu's has
/// neither, and there a choice is only stored. Main thread only.
/// </summary>
public class GarageManager : Component
{
    public const string VehicleKey = "MainVehicle";

    /// <summary>Metres round the spot within which a vehicle still counts as parked in the garage.</summary>
    public const float SpotRadius = 4f;

    /// <summary>Where the garage vehicle stands (none in the menu).</summary>
    public Transform? Spot;

    /// <summary>Makes a live vehicle of a template at a pose (the builder's; none: nothing is spawned).</summary>
    public Func<SceneObject, Vector3, Quaternion, DrivableVehicle?>? SpawnVehicle;

    /// <summary>The template the garage uses now (the chosen vehicle's), or null.</summary>
    [NonSerialized] public SceneObject? CurrentTemplate;

    /// <summary>The vehicle spawned at the spot last, while it lives.</summary>
    [NonSerialized] public DrivableVehicle? SpawnedVehicle;

    public static GarageManager? Instance => Singleton<GarageManager>.Current;

    protected override void OnCreate() => Singleton<GarageManager>.Register(this, SingletonRule.LastWins);

    protected override void OnStart() => ResetVehicle(false);

    protected override void OnDestroyed() => Singleton<GarageManager>.Leave(this);

    /// <summary>The garage has a live vehicle of its own (spawned here and not gone back to the pool or destroyed).</summary>
    public bool HasLiveVehicle => SpawnedVehicle != null && !SpawnedVehicle.IsDestroyed && SpawnedVehicle.SceneObject.ActiveInHierarchy;

    /// <summary>Chooses the vehicle: stored, and spawned at the spot in place of the garage's last one.</summary>
    public void SetVehicle(GameItemVehicle? item)
    {
        if (item?.VehiclePrefab == null || CurrentTemplate == item.VehiclePrefab) return;
        BaseProfile.StoreValue(item.ID, VehicleKey);
        CurrentTemplate = item.VehiclePrefab;
        Spawn();
    }

    public void ResetVehicle() => ResetVehicle(true);

    /// <summary>The stored choice becomes the garage's template (and is spawned); with <paramref name="checkSpawnAvaible"/>, only when the spot is free.</summary>
    public void ResetVehicle(bool checkSpawnAvaible)
    {
        if (checkSpawnAvaible && !CheckSpawnAvaible()) return;
        int id = BaseProfile.ResolveValue(VehicleKey, 0);
        var item = ItemsManager.Instance?.GetItem<GameItemVehicle>(id);
        if (item?.VehiclePrefab == null) return;
        CurrentTemplate = item.VehiclePrefab;
        Spawn();
    }

    /// <summary>No vehicle of the garage stands at the spot.</summary>
    public bool CheckSpawnAvaible()
    {
        if (Spot == null) return false;
        return !HasLiveVehicle || Vector3.Distance(SpawnedVehicle!.Transform.Position, Spot.Position) > SpotRadius;
    }

    private void Spawn()
    {
        if (Spot == null || SpawnVehicle == null || CurrentTemplate == null) return;
        // The last garage vehicle still parked at the spot makes way; one driven off stays where it is.
        if (HasLiveVehicle && Vector3.Distance(SpawnedVehicle!.Transform.Position, Spot.Position) <= SpotRadius && !SpawnedVehicle.IsDriven && SpawnedVehicle.CurrentDriver == null)
        {
            var pool = Singleton<PoolManager>.Current;
            if (pool == null || !pool.ReturnToPool(SpawnedVehicle.SceneObject)) SceneObject.Destroy(SpawnedVehicle.SceneObject);
        }
        SpawnedVehicle = SpawnVehicle(CurrentTemplate, Spot.Position, Spot.Rotation);
    }
}
