using Engine;
using Tessaro.Character;
using Tessaro.Vehicle;

namespace Game.GlobalComponent.Qwest;

/// <summary>A pooled place a reach task sends the player to: his sensor walking in raises the point event and the point goes back to the pool.</summary>
public class QwestPoint : Component
{
    [NonSerialized] public BaseTask? Task;

    protected override void OnTriggerEnter(Collider other)
    {
        if (Task == null || other.GetComponent<CharacterSensor>() == null) return;
        var task = Task;
        Task = null;
        GameEventManager.Instance?.Event.PointReachedEvent(Transform.Position, task);
        Singleton<PoolManager>.Current?.ReturnToPool(SceneObject);
    }
}

/// <summary>
/// A pooled zone a drive task sends the player's vehicle to: the vehicle he drives coming in raises the vehicle point
/// event (once per entry). The hero's own collider is off while he drives, so the zone answers the driven vehicle's
/// body as well as his source collider. The point stays; its task returns it.
/// </summary>
public class QwestVehiclePoint : Component
{
    /// <summary>The visual that grows with the radius (a child scaled to the zone's diameter).</summary>
    public Transform? Visual;

    [NonSerialized] public BaseTask? Task;

    // Colliders of the driven vehicle inside: the event goes out when the first comes in.
    private int inside;

    /// <summary>Sets the zone's radius (metres) when it has a sphere, and its visual to match.</summary>
    public void SetRadius(float r)
    {
        var sphere = GetComponent<SphereCollider>();
        if (sphere != null) sphere.Radius = r;
        if (Visual != null) Visual.LocalScale = new System.Numerics.Vector3(r * 2f, Visual.LocalScale.Y, r * 2f);
    }

    protected override void OnEnable() => inside = 0;

    protected override void OnTriggerEnter(Collider other)
    {
        var manager = PlayerInteractionsManager.Instance;
        if (manager == null || !manager.IsDrivingAVehicle()) return;
        var vehicle = manager.LastDrivableVehicle!;
        if (other.GetComponent<CharacterSource>() == null)
        {
            if (VehicleSource.OwnerOf(other) != vehicle) return;
            if (inside++ > 0) return;
        }
        GameEventManager.Instance?.Event.PointReachedByVehicleEvent(Transform.Position, Task, vehicle);
        Log.Info("PointReachedByVehicleEvent :: " + (Task?.DialogData ?? ""));
    }

    protected override void OnTriggerExit(Collider other)
    {
        var manager = PlayerInteractionsManager.Instance;
        if (inside > 0 && manager?.LastDrivableVehicle is { } v && VehicleSource.OwnerOf(other) == v) inside--;
    }
}
