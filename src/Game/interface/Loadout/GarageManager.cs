using Engine;
using Game.GlobalComponent;
using Game.Items;
using Tessaro.Vehicle;

namespace Tessaro.Shop;

/// <summary>
/// The player's chosen vehicle ("MainVehicle" in the save: the vehicle item's ID, 0 for none). In the play scene the
/// garage bay makes it: <see cref="MainRespawner"/> keeps one of it alive there and <see cref="GarageSensor"/> swaps
/// it for a new choice once the bay is clear. The menu's garage has neither, and there a choice is only stored.
/// Main thread only.
/// </summary>
public class GarageManager : Component
{
    public const string VehicleKey = "MainVehicle";

    /// <summary>The bay's respawner (none in the menu).</summary>
    public ControlableObjectRespawner? MainRespawner;

    /// <summary>The bay's trigger (none in the menu).</summary>
    public GarageSensor? GarageSensor;

    private SceneObject? chosenTemplate;

    /// <summary>The template the garage uses now (the chosen vehicle's), or null.</summary>
    public SceneObject? CurrentTemplate => MainRespawner != null ? MainRespawner.ObjectPrefab : chosenTemplate;

    /// <summary>The garage's own vehicle while it lives (made in the bay, not gone back to the pool or destroyed).</summary>
    public DrivableVehicle? SpawnedVehicle => MainRespawner?.GetControlledObject()?.GetComponent<DrivableVehicle>();

    public static GarageManager? Instance => Singleton<GarageManager>.Current;

    protected override void OnCreate() => Singleton<GarageManager>.Register(this, SingletonRule.LastWins);

    protected override void OnStart() => ResetVehicle(false);

    protected override void OnDestroyed() => Singleton<GarageManager>.Leave(this);

    /// <summary>The garage has a live vehicle of its own.</summary>
    public bool HasLiveVehicle => SpawnedVehicle is { } v && v.SceneObject.ActiveInHierarchy;

    /// <summary>Chooses the vehicle: stored, and placed in the bay in place of the garage's last one once the bay is clear.</summary>
    public void SetVehicle(GameItemVehicle? item)
    {
        if (item?.VehiclePrefab == null || CurrentTemplate == item.VehiclePrefab) return;
        BaseProfile.StoreValue(item.ID, VehicleKey);
        chosenTemplate = item.VehiclePrefab;
        GarageSensor?.SpawnNewVehicle(item.VehiclePrefab);
    }

    public void ResetVehicle() => ResetVehicle(true);

    /// <summary>The stored choice becomes the bay's template and is made at once; with <paramref name="checkSpawnAvaible"/>, only when the bay is free.</summary>
    public void ResetVehicle(bool checkSpawnAvaible)
    {
        if (checkSpawnAvaible && !CheckSpawnAvaible()) return;
        int id = BaseProfile.ResolveValue(VehicleKey, 0);
        var item = ItemsManager.Instance?.GetItem<GameItemVehicle>(id);
        if (item?.VehiclePrefab == null) return;
        chosenTemplate = item.VehiclePrefab;
        MainRespawner?.SetNewObject(item.VehiclePrefab, RespawnedObjectType.None, true);
    }

    /// <summary>The bay may take a new vehicle (false without one).</summary>
    public bool CheckSpawnAvaible() => GarageSensor != null && GarageSensor.CheckSpawnAvaible();
}
