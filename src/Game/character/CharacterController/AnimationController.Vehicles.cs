using Engine;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// Entry points of the vehicle animations (getting in and out), the look-at IK and the skateboard. The vehicle and
/// ride-prop features fill them; until then no get-in or get-out animation runs (<see cref="isGetinOutState"/> stays
/// false) and the head does not turn.
/// </summary>
public partial class AnimationController
{
    [NonSerialized] public int GetInHash, GetOutHash, JumpOutHash, ForceGetHash, VehicleTypeHash, StartInCarHash, DeadInCarHash, CharacterLeftFromVehicleHash;

    private void HashVehicleParameters()
    {
        GetInHash = Animator.StringToHash("GetIn");
        GetOutHash = Animator.StringToHash("GetOut");
        JumpOutHash = Animator.StringToHash("JumpOut");
        ForceGetHash = Animator.StringToHash("ForceGet");
        VehicleTypeHash = Animator.StringToHash("VehicleType");
        StartInCarHash = Animator.StringToHash("StartInCar");
        DeadInCarHash = Animator.StringToHash("DeadInCar");
        CharacterLeftFromVehicleHash = Animator.StringToHash("CharacterLeftFromVehicle");
    }

    /// <summary>Step 13 of <see cref="Move"/>: skateboard movement while a ride prop skates (the ride props supply it).</summary>
    private void SkateboardMovement() => SkateboardMovementPart();

    partial void SkateboardMovementPart();
}
