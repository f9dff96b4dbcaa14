using System.Numerics;
using Engine;
using Tessaro.Vehicle;

namespace Tessaro.Character;

/// <summary>
/// The vehicles beside the hero: the list the character sensor fills, the tick's choice of the one the get-in button
/// means, and the navigation obstacles put up for the walk to a door. The manager keeps the lists' names.
/// </summary>
public sealed class NearVehicles
{
    private readonly PlayerInteractionsManager m;

    // Reused by the tick's walk over the list (no garbage per tick).
    private readonly List<DrivableVehicle> dropped = new();

    public NearVehicles(PlayerInteractionsManager manager) => m = manager;

    /// <summary>Vehicles the character sensor reports, each once.</summary>
    public readonly List<DrivableVehicle> Vehicles = new();

    /// <summary>Vehicles whose navigation obstacle was put up for the walk to a door.</summary>
    public readonly List<DrivableVehicle> WithObstacles = new();

    public void Add(DrivableVehicle vehicle)
    {
        if (!Vehicles.Contains(vehicle)) Vehicles.Add(vehicle);
    }

    public void AddObstacle(DrivableVehicle vehicle)
    {
        if (vehicle.AddObstacle()) WithObstacles.Add(vehicle);
    }

    public void RemoveObstacles()
    {
        foreach (var v in WithObstacles) v.RemoveObstacle();
        WithObstacles.Clear();
    }

    /// <summary>The tick's choice of the vehicle the get-in button means (the last qualifying in list order wins).</summary>
    public void Choose()
    {
        var p = m.Player;
        if (Vehicles.Count == 0 || !m.InteractionsAllowed || p == null)
        {
            m.SwitchInOutVehicleButtons(false, false, false);
            return;
        }
        var at = p.Transform.Position;
        if (Vehicles.Count == 1 && Vehicles[0].IsAbleToEnter())
        {
            var only = Vehicles[0];
            if (only == null || only.IsDestroyed || Vector3.Distance(at, only.Transform.Position) >= PlayerInteractionsManager.distanceForDisableGetIn)
            {
                Vehicles.RemoveAt(0);
                m.SwitchInOutVehicleButtons(false, false, false);
            }
            else
            {
                m.LastDrivableVehicle = only;
                m.SwitchInOutVehicleButtons(true, false, false);
            }
            return;
        }
        if (p.MoveToCar) return;
        float d0 = Vector3.Distance(at, Vehicles[0].Transform.Position);
        dropped.Clear();
        foreach (var v in Vehicles)
        {
            float d = Vector3.Distance(at, v.Transform.Position);
            if (v.IsDestroyed || d >= PlayerInteractionsManager.distanceForDisableGetIn) dropped.Add(v);
            else if (d <= d0 && v.IsAbleToEnter())
            {
                m.LastDrivableVehicle = v;
                m.SwitchInOutVehicleButtons(true, false, false);
            }
        }
        foreach (var v in dropped) Vehicles.Remove(v);
    }
}
