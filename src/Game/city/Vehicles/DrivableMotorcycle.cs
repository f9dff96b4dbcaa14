using System.Numerics;
using Engine;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace Tessaro.Vehicle;

/// <summary>The motorbike's detailed part: the handlebar that turns with the front wheel, the visual front wheel's point, the lean.</summary>
public class MotorcycleSpecific : CarSpecific
{
    public SceneObject? DriverModel;
    public SceneObject? Helm;

    /// <summary>Handlebar turn at full steer, degrees.</summary>
    public float HelmAngle = 40f;

    public SceneObject? FrontWheelPoint;

    /// <summary>Lean at full steer, degrees.</summary>
    public float MaxLeanAngle = 35f;
}

/// <summary>
/// A motorbike: two wheels in line, held upright about its own forward axis while ridden (the roll lock turns with
/// the bike, so its pitch stays free on slopes whichever way it heads). Any speed may be mounted; a hard knock, both
/// wheels in the air or the side sensor brushing an obstacle throws the rider off.
/// </summary>
public class DrivableMotorcycle : DrivableVehicle
{
    public float DamageForDropMultipler = 0.003f;
    public BikeTrigger? BikeTrigger;

    /// <summary>Brake torque of each wheel while the motorbike stands.</summary>
    public const float StandBrakeTorque = 400f;

    protected WheelCollider[] wheels = Array.Empty<WheelCollider>();

    public override VehicleType GetVehicleType() => VehicleType.Motorbike;

    /// <summary>The grips on the ridden motorbike's handlebar (they turn with it), else its fixed hand points; none off a motorbike.</summary>
    public static (Transform? Left, Transform? Right) Grips(AnimationController rider)
    {
        if (PlayerInteractionsManager.Instance?.LastDrivableVehicle is not DrivableMotorcycle moto) return (null, null);
        Transform? left = null, right = null;
        if (moto.Controller?.VehicleSpecific is MotorcycleSpecific { Helm: { } helm })
        {
            left = helm.Transform.Find("LeftGrip");
            right = helm.Transform.Find("RightGrip");
        }
        return (left ?? moto.VehiclePoints.leftHandIkPoint, right ?? moto.VehiclePoints.rightHandIkPoint);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        wheels = GetComponentsInChildren<WheelCollider>(true);
        if (MainRigidbody is { } body) body.RotationLockSpace = Space.Self;
        BikeTrigger ??= GetComponentInChildren<BikeTrigger>(true);
        BikeTrigger?.SceneObject.SetActive(false);
    }

    protected override IReadOnlyList<WheelCollider> WheelColliders() => wheels;

    public override void Init()
    {
        var body = MainRigidbody;
        var held = body?.Constraints ?? RigidBodyConstraints.None;
        if (body != null) body.Constraints = RigidBodyConstraints.None;
        base.Init();
        if (body != null) body.Constraints = held;
        ConstraintsSetup(false);
    }

    public override void DeInit()
    {
        base.DeInit();
        MainRigidbody?.ResetInertiaTensor();
        ConstraintsSetup(false);
    }

    /// <summary>Ridden: the roll about its own forward axis is held; parked or riderless: free, so it falls as it will.</summary>
    public override void ConstraintsSetup(bool isIn)
    {
        if (MainRigidbody is { } body) body.Constraints = isIn ? RigidBodyConstraints.FreezeRotationZ : RigidBodyConstraints.None;
    }

    public override void Drive(Player? driver)
    {
        base.Drive(driver);
        ApplyCenterOfMass(VehiclePoints.CenterOfMass);
        ConstraintsSetup(true);
        if (BikeTrigger != null)
        {
            BikeTrigger.SceneObject.SetActive(true);
            BikeTrigger.Init();
        }
    }

    public override void GetOut()
    {
        base.GetOut();
        BikeTrigger?.SceneObject.SetActive(false);
    }

    public override void StopVehicle()
    {
        foreach (var w in wheels)
        {
            w.MotorTorque = 0f;
            w.BrakeTorque = StandBrakeTorque;
        }
        if (MainRigidbody is { IsKinematic: false } body) body.Velocity = Vector3.Zero;
    }

    /// <summary>Any speed; only not while sunk in deep water.</summary>
    public override bool IsAbleToEnter() => !(DeepInWater && WaterSensor != null && WaterSensor.InWater);

    public override Vector3 GetExitPosition(bool toLeft)
    {
        var points = VehiclePoints.EnterFromPositions;
        int i = toLeft ? 0 : 1;
        if (points.Length > i && points[i] != null) return points[i].Position;
        return base.GetExitPosition(toLeft);
    }

    /// <summary>Blocked only when both sides are: then the rider leaves above the bike.</summary>
    public override bool IsDoorBlockedOffset(int blockedLayerMask, Transform? driver, out Vector3 offset, bool horizontalCheckOnly)
    {
        offset = Vector3.Zero;
        var t = Transform;
        float height = VehicleSpecificPrefab != null ? VehicleSpecificPrefab.MaxHeight : 1.2f;
        var b = t.Position + t.Up * (height * 0.5f);
        var right = t.Right;
        bool left = Physics.Raycast(b, -right, ExitLeftMinDistance, blockedLayerMask, QueryTriggerInteraction.Ignore);
        bool rightHit = Physics.Raycast(b, right, ExitRightMinDistance, blockedLayerMask, QueryTriggerInteraction.Ignore);
        if (!(left && rightHit)) return false;
        offset = Vector3.UnitY * ExitUpMinDistance;
        return true;
    }

    /// <summary>The roll eases toward half a degree against the steer.</summary>
    public override void SteerStabilization(float steer)
    {
        var t = Transform;
        var e = t.EulerAngles;
        float d = GameMath.DeltaAngle(e.Z, -steer * 0.5f);
        t.EulerAngles = new Vector3(e.X, e.Y, e.Z + d * GameMath.Clamp01(15f * Time.DeltaTime));
    }

    public override void CheckLocationOnGround()
    {
        bool any = false;
        foreach (var w in wheels)
            if (w.Enabled && w.IsGrounded)
            {
                any = true;
                break;
            }
        OnGround = any;
    }

    /// <summary>Damage and sounds as any vehicle; then a ridden motorbike may throw its rider.</summary>
    public override void HandleCollision(Collision collision)
    {
        base.HandleCollision(collision);
        if (collision.ContactCount == 0) return;
        float r = Vector3.Dot(collision.RelativeVelocity, collision.GetContact(0).Normal);
        if (controller is MotorcycleController m) m.DropFromSpeed(r);
    }

    // Only the stunt areas' "Boooster" pads push a motorbike.
    protected override void OnTriggerEnter(Collider other)
    {
        var body = MainRigidbody;
        if (body == null || body.IsKinematic) return;
        if (other.SceneObject.CompareTag("Boooster")) body.AddForce(body.Transform.Forward * (500f * Time.FixedDeltaTime), ForceMode.VelocityChange);
    }
}

/// <summary>
/// The side sensor of a two-wheeler: brushing anything but the rider's own body or another sensor throws the rider
/// off while ridden.
/// </summary>
public class BikeTrigger : Component
{
    private static int collisionSensorLayerNumber = -1;

    static BikeTrigger() => StaticReset.Register(static () => collisionSensorLayerNumber = -1);

    [NonSerialized] public VehicleController? controller;

    protected override void OnCreate()
    {
        if (collisionSensorLayerNumber == -1) collisionSensorLayerNumber = Layers.NameToLayer("CollisionSensor");
    }

    /// <summary>Takes the controller of the vehicle the sensor rides on.</summary>
    public void Init() => controller = GetComponentInParent<DrivableVehicle>(true)?.Controller;

    protected override void OnTriggerEnter(Collider other)
    {
        var c = controller;
        if (c == null || !c.IsActiveAndEnabled || !c.IsInitialized) return;
        if (other.SceneObject.Layer == collisionSensorLayerNumber || other.GetComponentInParent<Player>(true) != null) return;
        if (other.IsTrigger) return;
        if (other.AttachedRigidBody != null && other.AttachedRigidBody == c.MainRigidbody) return;
        if (PlayerInteractionsManager.Instance is not { inVehicle: true }) return;
        c.DropFrom();
    }
}
