using System.Numerics;
using Engine;
using Game.GlobalComponent;

namespace Tessaro.Vehicle;

public enum VehicleDoor
{
    LeftDoor = 0,
    RightDoor = 1,
}

/// <summary>The vehicle models; the name is what the message log shows when the player gets in.</summary>
public enum VehicleList
{
    None = 0,
    F80Guard = 1,
    Pregunta = 2,
    Alpine = 3,
    SteelSnake = 4,
    ZBird = 5,
    Arancione = 6,
    SkyRay = 7,
    Cervo = 8,
    Bike = 9,
    MamasCar = 10,
    Jeep = 11,
    Van = 12,
    Universal = 13,
    Ambulance = 14,
    Police = 15,
    Helicopter = 16,
    MotoCrosser = 17,
    ShadowFighter = 18,
    RateSpacer = 19,
    Avalanche = 20,
    Longcarr = 21,
    Hammster = 22,
    Taxi = 23,
    Bigfoot = 24,
    Spider = 25,
    Steam = 26,
    Skull = 27,
    NimbusOver9K = 28,
    HoneyBadger = 29,
}

/// <summary>The named points of a vehicle, placed on its template.</summary>
[Serializable]
public class VehiclePointsContainer
{
    public Transform? CenterOfMass;
    public Transform? DriverPosition;
    public Transform? TrafficDriverPosition;

    /// <summary>
    /// Doors: 0 where the player walks to and a seated driver's calm exit, 1 the other side, 2 the exit of a driver
    /// pulled out by force, 3 the door used when a driver is jacked, 4 the exit of a dead driver.
    /// </summary>
    public Transform[] EnterFromPositions = Array.Empty<Transform>();

    public Transform? JumpOutPosition;
    public Transform? leftHandIkPoint;
    public Transform? rightHandIkPoint;
}

/// <summary>Marks the body collider of a vehicle, so other systems find the vehicle of a collider.</summary>
public class VehicleSource : Component
{
    private BoxCollider? sourceCollider;
    [NonSerialized] public DrivableVehicle? owner;

    public BoxCollider? SourceCollider => sourceCollider ??= GetComponent<BoxCollider>();

    public DrivableVehicle? Owner => owner ??= GetComponentInParent<DrivableVehicle>(true);

    /// <summary>The vehicle a collider belongs to (its body, its parts), or null.</summary>
    public static DrivableVehicle? OwnerOf(Collider? collider)
    {
        if (collider == null) return null;
        var body = collider.AttachedRigidBody;
        if (body != null && body.GetComponent<DrivableVehicle>() is { } own) return own;
        return collider.GetComponentInParent<VehicleSource>(true)?.Owner ?? collider.GetComponentInParent<DrivableVehicle>(true);
    }
}

/// <summary>Engine and gear-shift clips of a vehicle kind.</summary>
public class VehicleSound : Component
{
    public AudioClip? GearShiftSound;
    public List<AudioClip> EngineSounds = new();
}

/// <summary>
/// The detailed part of a vehicle while someone drives it or a door opens: driver skeletons, sizes, radio and the
/// driving tuning of its kind. Pooled.
/// </summary>
public class VehicleSpecific : Component
{
    public new VehicleList Name;
    public Transform? Skeleton;
    public Transform? SkeletonDead;
    public Vector3 DriverStatusPosition;
    public Vector3 DriverStatusRotation;
    public Transform? PlayerOnlySkeleton;
    public Transform? PlayerOnlyDeadSkeleton;
    public Vector3 PlayerDriverStatusPosition;
    public Vector3 PlayerDriverStatusRotation;
    public bool ShowDriverStatusesPoint;
    public float MaxLength = 3f;
    public float MaxHeight = 2f;
    public float MaxWidth = 2.5f;
    public bool HasRadio = true;
    public float forceGetOutAnimationLength = 3f;
    public int PullForce = 300000;
    public int EngineTorque = 10000;
    public int RotateForce = 10000;
    public float BrakeTorque = 50f;
    public int SteerMaxAngle = 60;
    public Vector3 ArrowPosOffset;

    public Transform? PlayerSkeleton => PlayerOnlySkeleton ?? Skeleton;

    public Transform? PlayerDeadSkeleton => PlayerOnlyDeadSkeleton ?? SkeletonDead;
}

/// <summary>The car's detailed part: the door animator, engine pitch, taillights and the car's own clips.</summary>
public class CarSpecific : VehicleSpecific
{
    public const string LeftDoorOpenTrigger = "LeftOpen";
    public const string RightDoorOpenTrigger = "RightOpen";
    public const string EnterInCarAnimatorBool = "EnterInCar";

    public Animator? CarAnimator;
    public float GetOutAnimationTime = 3f;
    public float PitchOffset;
    public List<SceneObject> Taillights = new();
    public AudioClip? GearShiftSound;
    public List<AudioClip> EngineSounds = new();
    public AudioClip? BrakeSound;
    public List<Renderer> BodyRenderers = new();
}

/// <summary>The wheel colliders that steer.</summary>
public class SteeringWheels : Component
{
    public List<WheelCollider> Wheels = new();
}

/// <summary>
/// Moves a wheel's mesh to its collider's simulated pose every frame, and grows the collider a little while airborne
/// (so a wheel that left the ground over a kerb finds it again) and shrinks it back on the ground.
/// </summary>
public class SimpleWheelController : Component
{
    public WheelCollider? Wheel;
    public Transform? WheelModel;
    public Transform? WheelPoint;
    public bool IsBikeWheel;
    public float maxWheelRadius;

    private float startWheelRadius;
    private SlowUpdateProc? slowUpdate;

    protected override void OnCreate()
    {
        WheelModel ??= Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        if (Wheel != null) startWheelRadius = Wheel.Radius;
        slowUpdate = new SlowUpdateProc(SlowUpdate, 0.1f);
    }

    protected override void OnFrame()
    {
        if (Wheel == null || WheelModel == null || !Wheel.Enabled || !Wheel.SceneObject.ActiveInHierarchy) return;
        Wheel.GetWorldPose(out var position, out var rotation);
        if (IsBikeWheel && WheelPoint != null)
        {
            var local = WheelModel.Parent != null ? WheelModel.Parent.InverseTransformPoint(position) : position;
            var p = WheelPoint.LocalPosition;
            WheelModel.LocalPosition = new Vector3(p.X, local.Y, p.Z);
            WheelModel.Rotation = rotation;
            return;
        }
        WheelModel.SetPositionAndRotation(position, rotation);
    }

    protected override void OnPhysicsStep() => slowUpdate?.ProceedOnFixedUpdate();

    private void SlowUpdate()
    {
        var w = Wheel;
        if (w == null || startWheelRadius <= 0f) return;
        float dt = Time.DeltaTime;
        if (w.IsGrounded)
        {
            if (w.Radius > startWheelRadius) w.Radius = MathF.Max(startWheelRadius, w.Radius - 2f * dt);
        }
        else w.Radius = MathF.Min(startWheelRadius * 1.5f, w.Radius + dt);
    }

    public void ResetWheelCollider()
    {
        if (Wheel != null && startWheelRadius > 0f) Wheel.Radius = startWheelRadius;
    }
}

/// <summary>Forwards the collisions of its own body to a vehicle made of several bodies.</summary>
public class OnCollisionEnterRerouting : Component
{
    public DrivableVehicle? Reciever;

    protected override void OnCollisionEnter(Collision collision) => Reciever?.HandleCollision(collision);
}
