using Engine;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;

namespace Tessaro.Character;

/// <summary>The sensor's vehicles: each one it touches is offered to the interaction manager (or, during the walk to a door, marked as an obstacle).</summary>
public partial class CharacterSensor
{
    protected override void OnTriggerStay(Collider other)
    {
        var vehicle = VehicleSource.OwnerOf(other);
        if (vehicle == null) return;
        var manager = PlayerInteractionsManager.Instance;
        var player = PlayerManager.Instance?.Player;
        if (manager == null || player == null) return;
        if (player.MoveToCar) manager.AddObstacle(vehicle);
        else manager.NewNearestVehicle(vehicle);
    }
}
