using Engine;
using Tessaro.Vehicle;

namespace Tessaro.Character.CharacterController;

// The hands on a motorbike's grips.
public partial class AnimationController
{
    /// <summary>The grips on the ridden motorbike's handlebar (they turn with it), else its fixed hand points.</summary>
    partial void FindBikeHandPoints(ref Transform? left, ref Transform? right)
    {
        var vehicle = PlayerInteractionsManager.Instance?.LastDrivableVehicle;
        if (vehicle is not DrivableMotorcycle moto) return;
        if (moto.Controller?.VehicleSpecific is MotorcycleSpecific { Helm: { } helm })
        {
            left = helm.Transform.Find("LeftGrip");
            right = helm.Transform.Find("RightGrip");
        }
        left ??= moto.VehiclePoints.leftHandIkPoint;
        right ??= moto.VehiclePoints.rightHandIkPoint;
    }
}
