using System.Numerics;
using Engine;
using Game;
using Tessaro.Vehicle;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The driver's side of vehicles and ride props: playing the get-in, get-out and start-in-car animations and handing
/// the body back to the player logic at their end, the ride models' walk, and the hero's movement on his skateboard.
/// Which vehicle, which door and when to jump out are decided by the player and the interaction manager; this only
/// plays them. The timed steps are named calls on the driver (<see cref="Component.Invoke"/>), which come back here.
/// </summary>
public sealed class VehicleRides
{
    private readonly AnimationController d;

    // Reused by the exit-time lookup (no garbage per exit).
    private readonly List<AnimatorClipInfo> clipInfos = new(4);

    public VehicleRides(AnimationController driver) => d = driver;

    /// <summary>While skating the ride speed replaces the clips' root motion.</summary>
    public bool SkateboardMoving;

    /// <summary>
    /// Plays getting in (the "GetIn" trigger) or out ("GetOut", twice for a jump) on the given side, and for an exit
    /// hands the body back to the player after the current clip's length × <see cref="AnimationController.ExitTimeMultipler"/>.
    /// </summary>
    public void GetInOut(VehicleType vehicleType, bool isGettingIn, bool force, bool isLeft, bool jump, bool jumpInAir)
    {
        var a = d.MainAnimator;
        if (a == null) return;
        a.Enabled = true;
        a.SetInteger(d.VehicleTypeHash, (int)vehicleType);
        a.SetBool(d.CharacterLeftFromVehicleHash, isLeft);
        a.SetBool(d.JumpOutHash, jump);
        if (isGettingIn)
        {
            a.SetTrigger(d.GetInHash);
            a.SetBool(d.ForceGetHash, force);
            if (vehicleType != VehicleType.Copter) d.Invoke(nameof(AnimationController.GetPlayerDuplicateFunc), 3.5f);
        }
        else
        {
            if (jump)
            {
                a.SetTrigger(d.GetOutHash);
                if (jumpInAir) a.SetBool(d.OnGroundHash, false);
            }
            a.SetTrigger(d.GetOutHash);
            a.SetBool(d.OutHash, true);
            var ik = d.GetComponent<ShootinIKHandler>();
            if (ik != null) ik.isOnBike = false;
            d.Invoke(nameof(AnimationController.DelayGetoutFalseFunc), 1.5f);
            a.SetBool(d.ForceGetHash, force);
        }

        float exitTime = Time.DeltaTime;
        float clip = CurrentClipLength(a);
        if (clip > 0f)
        {
            exitTime = clip * AnimationController.ExitTimeMultipler;
            d.Invoke(nameof(AnimationController.ExitAnimEnd), exitTime);
        }
        if (!isGettingIn && a.SceneObject.ActiveInHierarchy)
        {
            d.isGetinOutState = true;
            d.Invoke(nameof(AnimationController.ExitAnimEnd), exitTime);
        }
    }

    private float CurrentClipLength(Animator a)
    {
        clipInfos.Clear();
        a.GetCurrentAnimatorClipInfo(AnimationController.BaseLayer, clipInfos);
        return clipInfos.Count > 0 && clipInfos[0].Clip != null ? clipInfos[0].Clip.Length : 0f;
    }

    /// <summary>The get-in trigger for a vehicle entered at once (no walk, no door).</summary>
    public void SetGetInTrigger(VehicleType vehicleType)
    {
        var a = d.MainAnimator;
        if (a == null) return;
        a.SetTrigger(d.GetInHash);
        a.SetInteger(d.VehicleTypeHash, (int)vehicleType);
    }

    /// <summary>Starts seated in a vehicle (forced or dead at the wheel) and hands the body back after the clip.</summary>
    public void StartInCar(VehicleType vehicleType, bool force, bool driverDead)
    {
        var a = d.MainAnimator;
        if (a == null) return;
        a.SetInteger(d.VehicleTypeHash, (int)vehicleType);
        a.SetBool(d.ForceGetHash, force);
        a.SetBool(d.DeadInCarHash, driverDead);
        a.SetTrigger(d.StartInCarHash);
        d.isGetinOutState = true;
        d.Invoke(nameof(AnimationController.ExitAnimEnd), CurrentClipLength(a) * AnimationController.ExitTimeMultipler);
    }

    /// <summary>An exit starts: the player logic is off until <see cref="ExitEnd"/>.</summary>
    public void ExitStart()
    {
        if (d.isGetinOutState) return;
        if (d.player != null) d.player.Enabled = false;
        d.isGetinOutState = true;
    }

    /// <summary>The exit is over: the player logic, its collider and weapon are back, the body out of the vehicle and upright.</summary>
    public void ExitEnd()
    {
        var player = d.player;
        if (!d.isGetinOutState || player == null) return;
        player.Enabled = true;
        var c = player.collider ?? player.GetComponent<Collider>();
        if (c != null) c.Enabled = true;
        player.ShowWeapon();
        if (!player.IsTransformer) player.Transform.SetParent(null, true);
        player.ResetRotation();
        d.isGetinOutState = false;
    }

    /// <summary>Getting on a two-wheeler, the hands follow its grips (the motorbike supplies the points).</summary>
    public void HoldGrips()
    {
        var (left, right) = DrivableMotorcycle.Grips(d);
        if (left == null && right == null) return;
        var ik = d.GetComponent<ShootinIKHandler>();
        if (ik == null) return;
        if (left != null) ik.lefthandIkPoint = left;
        if (right != null) ik.righthandIkPoint = right;
        ik.isOnBike = true;
    }

    public void EndGetOut()
    {
        var a = d.MainAnimator;
        if (a == null) return;
        a.SetBool(d.OutHash, false);
        a.SetBool(d.GetOutHeliHash, true);
        d.Invoke(nameof(AnimationController.DelayGetOutHeliFalseFunc), 3.5f);
    }

    public void EndGetOutHeli() => d.MainAnimator?.SetBool(d.GetOutHeliHash, false);

    /// <summary>A ride prop of this hero is skating.</summary>
    public bool IsSkating => CharacterPropsController.instance is { isSkating: true } c && c.player == d.player;

    /// <summary>The skateboard's step: the board's movement while a ride prop skates.</summary>
    public void Step() => SetSkateboardMoving(IsSkating);

    /// <summary>
    /// While skating, the horizontal velocity is the board's: along the body's forward at the prop's speed when
    /// sprinting (else 5 m/s), plus the move input's z at that speed.
    /// </summary>
    public void SetSkateboardMoving(bool moving)
    {
        SkateboardMoving = moving;
        var rbody = d.rbody;
        if (!moving || rbody == null) return;
        var props = CharacterPropsController.instance;
        float s = d.input.sprint && props != null ? props.speed : 5f;
        var forward = Vector3.Transform(Vectors.Forward, rbody.Rotation);
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() > 1e-10f) flat = Vector3.Normalize(flat);
        d.velocity.X = flat.X * s;
        d.velocity.Z = flat.Z * s + d.input.camMove.Z * s;
    }

    /// <summary>A ride model (the dinosaur, else the horse) walks while the hero moves.</summary>
    public void UpdateRideModels(bool moving)
    {
        var dino = d.dino;
        if (dino != null && dino.ActiveInHierarchy)
        {
            dino.GetComponent<Animator>()?.SetBool("dowalk", moving);
            return;
        }
        var horse = d.horse;
        if (horse == null || !horse.ActiveInHierarchy) return;
        var h = horse.GetComponent<Animator>();
        if (h == null) return;
        h.SetBool("walk", moving);
        if (moving) h.SetBool("run", false);
    }
}
