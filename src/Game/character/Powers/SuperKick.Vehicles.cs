using Engine;
using Tessaro.Vehicle;

namespace Tessaro.Character;

public partial class SuperKick
{
    // A kicked car rolls away: its wheels lose their brakes (the parking brake a parked or stopped car holds).
    private void ReleaseVehiclePart(RigidBody body, ref float multiplier)
    {
        var vehicle = body.GetComponent<DrivableVehicle>() ?? body.GetComponentInParent<DrivableVehicle>();
        if (vehicle is not DrivableCar) return;
        // A kick is rare: the wheel list is looked up here rather than kept.
        var wheels = vehicle.SceneObject.GetComponentsInChildren<WheelCollider>(true);
        for (int i = 0; i < wheels.Length; i++) wheels[i].BrakeTorque = 0f;
    }
}
