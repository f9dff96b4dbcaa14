using System.Numerics;
using Engine;
using Game;
using Tessaro.Vehicle;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The animator's side of vehicles and ride props: playing the get-in, get-out and start-in-car animations and
/// handing the body back to the player logic at their end, the look-at IK that points head and body at the aim point,
/// and the hero's movement on his skateboard. Which vehicle, which door and when to jump out are decided by the
/// player and the interaction manager; this only plays them.
/// </summary>
public partial class AnimationController
{
    [NonSerialized] public int GetInHash, GetOutHash, JumpOutHash, ForceGetHash, VehicleTypeHash, StartInCarHash, DeadInCarHash, CharacterLeftFromVehicleHash;
    [NonSerialized] public int OutHash, GetOutHeliHash;

    // Reused by the exit-time lookup (no garbage per exit).
    private readonly List<AnimatorClipInfo> clipInfos = new(4);

    // While skating the ride speed replaces the clips' root motion.
    private bool skateboardMoving;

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
    public void GetInOutVehicle(VehicleType vehicleType, bool isGettingIn, bool force, bool isLeft, bool jump, bool jumpInAir)
    {
        var a = MainAnimator;
        if (a == null) return;
        a.Enabled = true;
        a.SetInteger(VehicleTypeHash, (int)vehicleType);
        a.SetBool(CharacterLeftFromVehicleHash, isLeft);
        a.SetBool(JumpOutHash, jump);
        if (isGettingIn)
        {
            a.SetTrigger(GetInHash);
            a.SetBool(ForceGetHash, force);
            if (vehicleType != VehicleType.Copter) Invoke(nameof(GetPlayerDuplicateFunc), 3.5f);
        }
        else
        {
            if (jump)
            {
                a.SetTrigger(GetOutHash);
                if (jumpInAir) a.SetBool(OnGroundHash, false);
            }
            a.SetTrigger(GetOutHash);
            a.SetBool(OutHash, true);
            var ik = GetComponent<ShootinIKHandler>();
            if (ik != null) ik.isOnBike = false;
            Invoke(nameof(DelayGetoutFalseFunc), 1.5f);
            a.SetBool(ForceGetHash, force);
        }

        float exitTime = Time.DeltaTime;
        float clip = CurrentClipLength(a);
        if (clip > 0f)
        {
            exitTime = clip * ExitTimeMultipler;
            Invoke(nameof(ExitAnimEnd), exitTime);
        }
        if (!isGettingIn && a.SceneObject.ActiveInHierarchy)
        {
            isGetinOutState = true;
            Invoke(nameof(ExitAnimEnd), exitTime);
        }
    }

    private float CurrentClipLength(Animator a)
    {
        clipInfos.Clear();
        a.GetCurrentAnimatorClipInfo(BaseLayer, clipInfos);
        return clipInfos.Count > 0 && clipInfos[0].Clip != null ? clipInfos[0].Clip.Length : 0f;
    }

    /// <summary>The get-in trigger for a vehicle entered at once (no walk, no door).</summary>
    public void SetGetInTrigger(VehicleType vehicleType)
    {
        var a = MainAnimator;
        if (a == null) return;
        a.SetTrigger(GetInHash);
        a.SetInteger(VehicleTypeHash, (int)vehicleType);
    }

    /// <summary>Starts seated in a vehicle (forced or dead at the wheel) and hands the body back after the clip.</summary>
    public void StartInCar(VehicleType vehicleType, bool force, bool driverDead)
    {
        var a = MainAnimator;
        if (a == null) return;
        a.SetInteger(VehicleTypeHash, (int)vehicleType);
        a.SetBool(ForceGetHash, force);
        a.SetBool(DeadInCarHash, driverDead);
        a.SetTrigger(StartInCarHash);
        isGetinOutState = true;
        Invoke(nameof(ExitAnimEnd), CurrentClipLength(a) * ExitTimeMultipler);
    }

    /// <summary>An exit starts: the player logic is off until <see cref="ExitAnimEnd"/>.</summary>
    public void ExitAnimStart()
    {
        if (isGetinOutState) return;
        if (player != null) player.Enabled = false;
        isGetinOutState = true;
    }

    /// <summary>The exit is over: the player logic, its collider and weapon are back, the body out of the vehicle and upright.</summary>
    public void ExitAnimEnd()
    {
        if (!isGetinOutState || player == null) return;
        player.Enabled = true;
        var c = player.collider ?? player.GetComponent<Collider>();
        if (c != null) c.Enabled = true;
        player.ShowWeapon();
        if (!player.IsTransformer) player.Transform.SetParent(null, true);
        player.ResetRotation();
        isGetinOutState = false;
    }

    public void ExitAnimEndDelayFunc(float delay) => Invoke(nameof(ExitAnimEnd), delay);

    /// <summary>3.5 s into getting on a two-wheeler the hands follow its grips (the motorbike supplies the points).</summary>
    public void GetPlayerDuplicateFunc()
    {
        var (left, right) = BikeHandPoints.Call(this);
        if (left == null && right == null) return;
        var ik = GetComponent<ShootinIKHandler>();
        if (ik == null) return;
        if (left != null) ik.lefthandIkPoint = left;
        if (right != null) ik.righthandIkPoint = right;
        ik.isOnBike = true;
    }

    /// <summary>The grips (left, right) of the motorbike the body sits on; the motorbike answers it (unset: none).</summary>
    public static readonly Hook<Func<AnimationController, (Transform? Left, Transform? Right)>> BikeHandPoints =
        new("AnimationController.BikeHandPoints", "the motorbike", static _ => (null, null));

    public void DelayGetoutFalseFunc()
    {
        var a = MainAnimator;
        if (a == null) return;
        a.SetBool(OutHash, false);
        a.SetBool(GetOutHeliHash, true);
        Invoke(nameof(DelayGetOutHeliFalseFunc), 3.5f);
    }

    public void DelayGetOutHeliFalseFunc() => MainAnimator?.SetBool(GetOutHeliHash, false);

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

    /// <summary>Step 13 of <see cref="Move"/>: skateboard movement while a ride prop skates.</summary>
    private void SkateboardMovement() => SetSkateBoardMovingFunc(CharacterPropsController.instance is { isSkating: true } c && c.player == player);

    /// <summary>
    /// While skating, the horizontal velocity is the board's: along the body's forward at the prop's speed when
    /// sprinting (else 5 m/s), plus the move input's z at that speed.
    /// </summary>
    public void SetSkateBoardMovingFunc(bool isSkateBoardMoving)
    {
        skateboardMoving = isSkateBoardMoving;
        if (!isSkateBoardMoving || rbody == null) return;
        var props = CharacterPropsController.instance;
        float s = input.sprint && props != null ? props.speed : 5f;
        var forward = Vector3.Transform(Vectors.Forward, rbody.Rotation);
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() > 1e-10f) flat = Vector3.Normalize(flat);
        velocity.X = flat.X * s;
        velocity.Z = flat.Z * s + input.camMove.Z * s;
    }

    private void IsSkatingPart(ref bool skating) => skating = CharacterPropsController.instance is { isSkating: true } c && c.player == player;

    /// <summary>True while the skateboard drives the body (the clips' root motion then leaves its speed alone).</summary>
    public bool IsSkateBoardMoving => skateboardMoving;
}
