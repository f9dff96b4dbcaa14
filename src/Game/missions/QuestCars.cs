using System.Numerics;
using Engine;
using Tessaro.Vehicle;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// Keeps a steal task playable where the streets have no traffic: when a quest with a steal task starts and no free
/// matching vehicle stands within <see cref="SearchRadius"/> of its start, one is parked at the kerb nearest the start
/// through <see cref="Spawn"/> (set by the scene's builder; unset, nothing is parked).
/// </summary>
public class QuestCars : Component
{
    public float SearchRadius = 60f;

    /// <summary>Parks a vehicle of the model (None: any) near a point; null when it cannot.</summary>
    public Func<Vector3, VehicleList, DrivableVehicle?>? Spawn;

    private GameEventManager? engine;
    private Action<Qwest>? onStarted;

    protected override void OnStart()
    {
        engine = GameEventManager.Instance;
        if (engine == null) return;
        onStarted ??= OnQwestStarted;
        engine.QwestStartedEvent += onStarted;
    }

    protected override void OnDestroyed()
    {
        if (engine != null && onStarted != null) engine.QwestStartedEvent -= onStarted;
    }

    private void OnQwestStarted(Qwest qwest)
    {
        StealAVehicleTask? steal = null;
        foreach (var t in qwest.TasksList)
            if (t is StealAVehicleTask s)
            {
                steal = s;
                break;
            }
        if (steal == null || Spawn == null) return;
        float r2 = SearchRadius * SearchRadius;
        var active = DrivableVehicle.Active;
        for (int i = 0; i < active.Count; i++)
        {
            var v = active[i];
            if (!v.IsDestroyed && !v.IsDriven && v.SceneObject.ActiveInHierarchy && BaseTask.VehicleMatches(v, steal.SpecificVehicleName, steal.VehicleType)
                && Vector3.DistanceSquared(v.Transform.Position, qwest.StartPosition) <= r2) return;
        }
        if (Spawn(qwest.StartPosition, steal.SpecificVehicleName) == null) Log.Warning("QuestCars: no car could be parked for '" + qwest.Name + "'");
    }
}
