using System.Numerics;
using Engine;
using Game;
using Tessaro.Vehicle;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The vehicles' parameter ids, the members over <see cref="VehicleRides"/> (get-in and get-out animations, the
/// skateboard), and the look-at IK that points head and body at the aim point.
/// </summary>
public partial class AnimationController
{
    [NonSerialized] public int GetInHash, GetOutHash, JumpOutHash, ForceGetHash, VehicleTypeHash, StartInCarHash, DeadInCarHash, CharacterLeftFromVehicleHash;
    [NonSerialized] public int OutHash, GetOutHeliHash;

    private readonly VehicleRides rides;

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
        OutHash = Animator.StringToHash("out");
        GetOutHeliHash = Animator.StringToHash("GetOutHeli");
    }

    // ---- getting in and out ----

    /// <summary>
    /// Plays getting in (the "GetIn" trigger) or out ("GetOut", twice for a jump) on the given side, and for an exit
    /// hands the body back to the player after the current clip's length × <see cref="ExitTimeMultipler"/>.
    /// </summary>
    public void GetInOutVehicle(VehicleType vehicleType, bool isGettingIn, bool force, bool isLeft, bool jump, bool jumpInAir) =>
        rides.GetInOut(vehicleType, isGettingIn, force, isLeft, jump, jumpInAir);

    /// <summary>The get-in trigger for a vehicle entered at once (no walk, no door).</summary>
    public void SetGetInTrigger(VehicleType vehicleType) => rides.SetGetInTrigger(vehicleType);

    /// <summary>Starts seated in a vehicle (forced or dead at the wheel) and hands the body back after the clip.</summary>
    public void StartInCar(VehicleType vehicleType, bool force, bool driverDead) => rides.StartInCar(vehicleType, force, driverDead);

    /// <summary>An exit starts: the player logic is off until <see cref="ExitAnimEnd"/>.</summary>
    public void ExitAnimStart() => rides.ExitStart();

    /// <summary>The exit is over: the player logic, its collider and weapon are back, the body out of the vehicle and upright.</summary>
    public void ExitAnimEnd() => rides.ExitEnd();

    public void ExitAnimEndDelayFunc(float delay) => Invoke(nameof(ExitAnimEnd), delay);

    /// <summary>3.5 s into getting on a two-wheeler the hands follow its grips (the motorbike supplies the points).</summary>
    public void GetPlayerDuplicateFunc() => rides.HoldGrips();

    public void DelayGetoutFalseFunc() => rides.EndGetOut();

    public void DelayGetOutHeliFalseFunc() => rides.EndGetOutHeli();

    /// <summary>Shows the object when <paramref name="on"/> is false and hides it when true.</summary>
    public void NotAnimatedGetInOutVehicle(bool on, SceneObject? hidedObject) => hidedObject?.SetActive(!on);

    // ---- look-at IK ----

    protected override void OnAnimatorIK(int layerIndex)
    {
        var a = MainAnimator;
        var attack = input.AttackState;
        if (a == null || !useIKLook || attack == null) return;
        LookAtWeights w;
        Vector2 offset;
        if (attack.Aim || attack.CanAttack)
        {
            w = IsSuperFlying ? advancedSettings.FlyAimlookAtWeights : advancedSettings.AimlookAtWeights;
            offset = AimOffset();
        }
        else
        {
            w = advancedSettings.IdlelookAtWeights;
            offset = Vector2.Zero;
        }
        a.SetLookAtWeight(w.weight, w.bodyWeight, w.headWeight, w.eyesWeight, w.clampWeight);
        if (lookTargetTransform != null) lookPos = lookTargetTransform.Position;
        var t = Transform;
        float d = Vector3.Distance(t.Position, lookPos);
        // The weapon's aim offset grows with the distance, so it stays the same angle at any range.
        a.SetLookAtPosition(lookPos + t.Right * (offset.X * d) + t.Up * (offset.Y * d));
    }

    private static Vector2 AimOffset()
    {
        var weapon = PlayerManager.Instance?.WeaponController?.currentWeapon;
        return weapon?.AimOffset ?? Vector2.Zero;
    }

    // ---- the skateboard ----

    /// <summary>
    /// While skating, the horizontal velocity is the board's: along the body's forward at the prop's speed when
    /// sprinting (else 5 m/s), plus the move input's z at that speed.
    /// </summary>
    public void SetSkateBoardMovingFunc(bool isSkateBoardMoving) => rides.SetSkateboardMoving(isSkateBoardMoving);

    /// <summary>True while the skateboard drives the body (the clips' root motion then leaves its speed alone).</summary>
    public bool IsSkateBoardMoving => rides.SkateboardMoving;
}
