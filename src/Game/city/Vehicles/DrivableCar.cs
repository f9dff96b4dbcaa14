using System.Collections;
using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;

namespace Tessaro.Vehicle;

/// <summary>A car: four (or more) wheel colliders, steering wheels, doors that open with the detailed part, roll stabilisation.</summary>
public class DrivableCar : DrivableVehicle
{
    protected SteeringWheels? steeringWheels;
    protected VehicleSpecific? vehicleSpecific;
    protected bool whileDoorOpenLock;
    protected WheelCollider[] wheels = Array.Empty<WheelCollider>();
    public bool HasEnterAnim = true;
    public bool HasExitAnim = true;

    /// <summary>Seconds: the roll damper's torque per rad/s of roll, as a share of the stabiliser's force.</summary>
    public const float RollDamping = 0.6f;

    public override bool HasExitAnimation() => HasExitAnim;

    public override bool HasEnterAnimation() => HasEnterAnim;

    /// <summary>The door part is showing its first half (the car cannot be entered meanwhile).</summary>
    public bool DoorOpening => whileDoorOpenLock;

    protected override void OnCreate()
    {
        base.OnCreate();
        steeringWheels = GetComponentInChildren<SteeringWheels>(true);
        if (steeringWheels == null) Log.Warning("Drivable car without steeringWheels");
        wheels = GetComponentsInChildren<WheelCollider>(true);
        if (wheels.Length == 0) Log.Error("Drivable car without wheels");
    }

    protected override IReadOnlyList<WheelCollider> WheelColliders() => wheels;

    public override void DeInit()
    {
        ReturnDoorPart();
        base.DeInit();
    }

    public override bool IsAbleToEnter() => base.IsAbleToEnter() && !whileDoorOpenLock && !DeepInWater;

    public override void Drive(Player? driver)
    {
        ReturnDoorPart();
        base.Drive(driver);
    }

    private void ReturnDoorPart()
    {
        if (vehicleSpecific == null) return;
        var part = vehicleSpecific;
        vehicleSpecific = null;
        PoolManager.Instance.ReturnToPool(part);
    }

    public override void CheckLocationOnGround()
    {
        bool any = false;
        foreach (var w in wheels)
            if (w.IsGrounded)
            {
                any = true;
                break;
            }
        OnGround = any;
    }

    /// <summary>
    /// Leans against roll: each wheel's suspension extension (share of its travel) times its side offset from the
    /// centre of mass, summed, turns into a torque about the forward axis.
    /// </summary>
    public override void ApplyStabilization(float force)
    {
        if (!OnGround) return;
        var body = MainRigidbody;
        if (body == null) return;
        var t = body.Transform;
        var c = VehiclePoints.CenterOfMass != null ? VehiclePoints.CenterOfMass.Position : t.Position;
        var right = t.Right;
        float sum = 0f;
        foreach (var w in wheels)
        {
            if (!w.Enabled || w.SuspensionDistance <= 0f) continue;
            w.GetWorldPose(out var pose, out _);
            float r = Vector3.Distance(pose, w.Transform.Position) / w.SuspensionDistance;
            float s = Vector3.Dot(c - w.Transform.Position, right);
            sum += r * s;
        }
        // The lean read from the suspension lags a step behind the body, so a stiff spring alone rocks the car ever
        // harder (a light car most): a damper on the roll rate takes that out.
        float rollRate = Vector3.Dot(body.AngularVelocity, t.Forward);
        body.AddRelativeTorque(Vector3.UnitZ * (sum * force - rollRate * force * RollDamping));
    }

    /// <summary>Shows the detailed part for a door's animation; the car is locked for its first half.</summary>
    public override void OpenVehicleDoor(VehicleDoor door, bool isGettingIn)
    {
        if (controller != null || vehicleSpecific != null || VehicleSpecificPrefab == null) return;
        var pool = PoolManager.Instance;
        var part = pool.GetFromPool(VehicleSpecificPrefab.SceneObject).GetComponent<VehicleSpecific>();
        if (part == null) return;
        vehicleSpecific = part;
        whileDoorOpenLock = true;
        pool.AddBeforeReturnEvent(part, _ =>
        {
            vehicleSpecific = null;
            whileDoorOpenLock = false;
            if (controller == null && SimpleModel != null) SimpleModel.SetActive(true);
        });
        if (SimpleModel != null) SimpleModel.SetActive(false);
        part.Transform.SetParent((MainRigidbody?.Transform ?? Transform), false);
        part.Transform.LocalPosition = Vector3.Zero;
        part.Transform.LocalRotation = Quaternion.Identity;
        if (part is CarSpecific { CarAnimator: { } animator })
        {
            animator.SetBool(CarSpecific.EnterInCarAnimatorBool, isGettingIn);
            animator.SetTrigger(door == VehicleDoor.RightDoor ? CarSpecific.RightDoorOpenTrigger : CarSpecific.LeftDoorOpenTrigger);
        }
        float half = part is CarSpecific car ? car.GetOutAnimationTime * 0.5f : 1f;
        StartRoutine(DoorTimer(part, half));
    }

    private IEnumerator DoorTimer(VehicleSpecific part, float half)
    {
        yield return new WaitSeconds(half);
        if (vehicleSpecific != part) yield break;
        whileDoorOpenLock = false;
        yield return new WaitSeconds(half);
        if (vehicleSpecific == part) PoolManager.Instance.ReturnToPool(part);
    }

    // Booster pads of the stunt areas.
    protected override void OnTriggerEnter(Collider other)
    {
        var body = MainRigidbody;
        if (body == null || body.IsKinematic) return;
        if (other.SceneObject.CompareTag("Booster")) body.Velocity = body.Transform.Forward * 40f;
        else if (other.SceneObject.CompareTag("Boooster")) body.AddForce(body.Transform.Forward * (500f * Time.FixedDeltaTime), ForceMode.VelocityChange);
    }
}
