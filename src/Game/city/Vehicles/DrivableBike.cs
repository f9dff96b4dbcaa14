using System.Collections;
using System.Numerics;
using Engine;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace Tessaro.Vehicle;

/// <summary>
/// A bicycle: the rider gets on at once (no door clip) and pedals on stamina; it takes no collision damage and
/// makes no impact sounds, but a hard knock or both wheels off the ground throws the rider off.
/// </summary>
public class DrivableBike : DrivableVehicle
{
    public BikeTrigger? BikeTrigger;

    protected WheelCollider[] wheels = Array.Empty<WheelCollider>();

    public override VehicleType GetVehicleType() => VehicleType.Bicycle;

    public override bool HasExitAnimation() => false;

    public override bool HasEnterAnimation() => false;

    public override bool IsControlsPlayerAnimations() => true;

    protected override void OnCreate()
    {
        base.OnCreate();
        wheels = GetComponentsInChildren<WheelCollider>(true);
        if (MainRigidbody is { } body) body.RotationLockSpace = Space.Self;
        BikeTrigger ??= GetComponentInChildren<BikeTrigger>(true);
        BikeTrigger?.SceneObject.SetActive(false);
    }

    protected override IReadOnlyList<WheelCollider> WheelColliders() => wheels;

    public override void Drive(Player? driver)
    {
        base.Drive(driver);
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

    /// <summary>No damage and no sounds: only a ridden bicycle's knock may throw the rider.</summary>
    public override void HandleCollision(Collision collision)
    {
        if (collision.ContactCount == 0 || PlayerInteractionsManager.Instance is not { inVehicle: true }) return;
        if (controller is BikeController c) c.DropFromSpeed(Vector3.Dot(collision.RelativeVelocity, collision.GetContact(0).Normal));
    }
}

/// <summary>
/// The bicycle's controller: pedalling drives the rear wheel and costs stamina (none left below 10: the pedals stop),
/// the front wheel steers, a lean with the pedals pulls a wheelie, the jump button hops off the rear wheel. The
/// bicycle stays upright while a wheel touches the ground.
/// </summary>
public class BikeController : VehicleController
{
    public const string SteerAxeName = "Horizontal", ThrottleAxeName = "Vertical", LeanAxisName = "Lean", JumpAxisName = "Jump";
    public const float BikeMass = 500f;
    public const float DropSpeed = 14.8f;
    public const float DropFromTimeOut = 0.05f;
    public const float DropFromOffsetRate = 2f;
    public const float StaminaPerSecond = 1f;
    public const float StaminaPerJump = 3f;
    public const float jumpForce = 160000f;

    /// <summary>Stamina at or below which the pedals do nothing.</summary>
    public const float TiredStamina = 10f;

    [NonSerialized] public WheelCollider? FrontWheelCollider;
    [NonSerialized] public WheelCollider? RearWheelCollider;
    public float EngineTorque = 1500f;
    public float MaxEngineRPM = 6000f;
    public float MinEngineRPM = 1000f;
    public float SteerAngle = 40f;
    [NonSerialized] public float Speed;
    [NonSerialized] public float maxSpeed = 180f;
    public float Brake = 2500f;
    [NonSerialized] public float MotorInput;
    [NonSerialized] public bool brakingNow;
    [NonSerialized] public float steerInput;
    [NonSerialized] public bool crashed;
    [NonSerialized] public bool reversing;
    [NonSerialized] public DrivableVehicle? mainDrivableVehicle;
    [NonSerialized] public float leanInput;
    public BikeAnimatorController? AnimatorController;

    private bool jumpHeld;
    private Routine? drop;
    private WheelCollider[] wheels = Array.Empty<WheelCollider>();

    public override VehicleType GetVehicleType() => VehicleType.Bicycle;

    public override void Init(DrivableVehicle vehicle)
    {
        base.Init(vehicle);
        var body = MainRigidbody;
        if (body != null)
        {
            body.Constraints = RigidBodyConstraints.FreezeRotationZ;
            body.Mass = BikeMass;
            body.MaxAngularVelocity = 2f;
        }
        mainDrivableVehicle = vehicle;
        wheels = body != null ? body.GetComponentsInChildren<WheelCollider>(true) : Array.Empty<WheelCollider>();
        var steering = body?.GetComponentInChildren<SteeringWheels>(true);
        var front = steering != null && steering.Wheels.Count > 0 ? steering.Wheels[0] : null;
        FrontWheelCollider = RearWheelCollider = null;
        foreach (var w in wheels)
        {
            if (w == front) FrontWheelCollider = w;
            else RearWheelCollider = w;
            w.BrakeTorque = 0f;
        }
        MotorInput = steerInput = leanInput = 0f;
        reversing = brakingNow = false;
        jumpHeld = true;
        AnimatorController ??= GetComponent<BikeAnimatorController>();
        AnimatorController?.Init(this);
        IsInitialized = true;
        float stat = player != null ? player.stats.GetPlayerStat(StatsList.DrivingMaxSpeed) : 1f;
        maxSpeed = vehicle.MaxSpeed * (stat > 0f ? stat : 1f);
    }

    private bool AnyWheelGrounded() =>
        FrontWheelCollider != null && FrontWheelCollider.IsGrounded || RearWheelCollider != null && RearWheelCollider.IsGrounded;

    /// <summary>Pedals, steering, stamina, wheelie and brakes, once per physics step after the base (stats, drowning).</summary>
    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        var body = MainRigidbody;
        if (!IsInitialized || body == null) return;
        var input = Intent;
        leanInput = Math.Clamp(input.Lean, -1f, 1f);
        bool jump = input.Handbrake > 0.5f;
        if (jump && !jumpHeld) Jump();
        jumpHeld = jump;
        if (crashed)
        {
            MotorInput = steerInput = 0f;
            reversing = false;
        }
        else
        {
            MotorInput = Math.Clamp(input.Throttle, -1f, 1f);
            steerInput = SteerTarget;
            reversing = MotorInput < 0f && Vector3.Dot(body.Velocity, body.Transform.Forward) < 0f;
        }
        float dt = Time.DeltaTime;
        var stamina = player?.stats.stamina;
        if (stamina != null)
        {
            if (MotorInput > 0f) stamina.SetAmount(-dt * StaminaPerSecond);
            else stamina.DoFixedUpdate();
            if (stamina.Current <= TiredStamina && MotorInput > 0f) MotorInput = 0f;
        }
        if (MathF.Abs(leanInput) > 0.3f && MotorInput > 0f) body.AddRelativeTorque(Vector3.UnitX * (leanInput * 5000f));
        Speed = Vector3.Dot(body.Velocity, body.Transform.Forward) * 3.6f;
        if (FrontWheelCollider != null) FrontWheelCollider.SteerAngle = SteerAngle * steerInput;
        var rear = RearWheelCollider;
        var front = FrontWheelCollider;
        if (rear != null)
        {
            if (Speed > maxSpeed) rear.MotorTorque = 0f;
            else if (!reversing) rear.MotorTorque = EngineTorque * GameMath.Clamp01(MotorInput);
            if (reversing) rear.MotorTorque = Speed < 10f ? EngineTorque * MotorInput / 5f : 0f;
        }
        if (front != null && rear != null)
        {
            if (MathF.Abs(MotorInput) <= 0.05f)
            {
                brakingNow = false;
                front.BrakeTorque = rear.BrakeTorque = Brake / 25f;
            }
            else if (MotorInput < 0f && !reversing)
            {
                brakingNow = true;
                front.BrakeTorque = MathF.Abs(MotorInput) / 5f * Brake;
                rear.BrakeTorque = Brake * MathF.Abs(MotorInput);
            }
            else
            {
                brakingNow = false;
                front.BrakeTorque = rear.BrakeTorque = 0f;
            }
        }
        // Upright while a wheel is down.
        if (AnyWheelGrounded())
        {
            var e = body.Transform.EulerAngles;
            if (MathF.Abs(GameMath.DeltaAngle(e.Z, 0f)) > 0.01f) body.Rotation = Rotations.Euler(e.X, e.Y, 0f);
        }
    }

    /// <summary>A hop off the rear wheel: three stamina and a push up.</summary>
    public void Jump()
    {
        var body = MainRigidbody;
        if (body == null || RearWheelCollider == null || !RearWheelCollider.IsGrounded) return;
        player?.stats.stamina.SetAmount(-StaminaPerJump);
        body.AddForce(Vectors.Up * jumpForce, ForceMode.Force);
    }

    public void DropFromSpeed(float relativeSpeed)
    {
        if (MathF.Abs(relativeSpeed) >= DropSpeed || !AnyWheelGrounded()) DropFrom();
    }

    /// <summary>Throws the rider off: a moment later he is lifted off the saddle and falls as a ragdoll that gets up.</summary>
    public override void DropFrom()
    {
        if (drop != null || !SceneObject.ActiveInHierarchy) return;
        crashed = true;
        drop = StartRoutine(DropSequence());
    }

    private IEnumerator DropSequence()
    {
        yield return new WaitSeconds(DropFromTimeOut);
        drop = null;
        var manager = PlayerInteractionsManager.Instance;
        var p = player;
        var body = MainRigidbody;
        if (!IsInitialized || manager == null || p == null || body == null || !manager.inVehicle) yield break;
        var bike = body.Transform;
        var at = bike.Position + bike.Up * DropFromOffsetRate;
        if (bike.Up.Y < 0.4f) at += Vectors.Up * 2f;
        p.Transform.Position = at;
        p.Transform.SetParent(null, true);
        manager.SwitchSkeletons(false, true);
        p.ResetRotation();
        p.ReplaceOnRagdoll(true);
        body.Constraints = RigidBodyConstraints.None;
        if (p.GetRagdollHips() is { } hips)
        {
            var e = hips.EulerAngles;
            hips.EulerAngles = new Vector3(e.X, e.Y, 0f);
        }
        manager.GetOutFromVehicle(true);
    }

    public override void DeInit(Action callbackAfterDeInit)
    {
        var body = MainRigidbody;
        if (body != null)
        {
            body.Constraints = RigidBodyConstraints.None;
            body.CenterOfMass = primordialCenterOfMass;
            body.ResetInertiaTensor();
        }
        MotorInput = 0f;
        if (RearWheelCollider != null)
        {
            RearWheelCollider.MotorTorque = 0f;
            RearWheelCollider.BrakeTorque = Brake;
        }
        if (FrontWheelCollider != null)
        {
            FrontWheelCollider.BrakeTorque = Brake;
            FrontWheelCollider.SteerAngle = 0f;
        }
        FrontWheelCollider = RearWheelCollider = null;
        wheels = Array.Empty<WheelCollider>();
        drop = null;
        crashed = false;
        ClearInput();
        AnimatorController?.DeInit();
        base.DeInit(callbackAfterDeInit);
    }
}

/// <summary>
/// Plays the rider on the bicycle: once the hero is aboard, a short mount (no control meanwhile), then the seated
/// pedalling pose through the hero's animator, its pace following the bicycle's speed.
/// </summary>
public class BikeAnimatorController : Component
{
    public const float maxAnimatorSpid = 4f;
    public const float tweakingTimeout = 0.3f;

    /// <summary>Seconds from getting on to sitting and pedalling.</summary>
    public float TimeToSit = 0.4f;

    [NonSerialized] public bool sit;
    [NonSerialized] public Animator? animator;
    [NonSerialized] public BikeController? bikeController;
    [NonSerialized] public PlayerInteractionsManager? playerInteractionsManager;
    private Routine? mount;

    private static readonly int GetInHash = Animator.StringToHash("GetIn");
    private static readonly int VehicleTypeHash = Animator.StringToHash("VehicleType");
    private static readonly int SpeedHash = Animator.StringToHash("BikeSpeed");

    /// <summary>Takes the controller; it has no control until the rider sits.</summary>
    public void Init(BikeController controller)
    {
        bikeController = controller;
        playerInteractionsManager = PlayerInteractionsManager.Instance;
        animator = controller.player?.GetComponent<Animator>();
        controller.crashed = controller.player != null;
        sit = false;
    }

    protected override void OnFrame()
    {
        var c = bikeController;
        if (c == null || !c.IsInitialized) return;
        if (!sit && playerInteractionsManager is { inVehicle: true })
        {
            sit = true;
            mount = StartRoutine(Mount());
        }
        if (animator != null && animator.Enabled && c.maxSpeed > 0f)
            animator.SetFloat(SpeedHash, Math.Clamp(c.Speed * maxAnimatorSpid / c.maxSpeed, 0f, maxAnimatorSpid));
    }

    // Into the riding pose at once (the walk's stride must not carry the body off the saddle), settled on the
    // saddle once the blend is over, then the pedals answer.
    private IEnumerator Mount()
    {
        if (animator != null)
        {
            animator.Enabled = true;
            animator.SetInteger(VehicleTypeHash, (int)VehicleType.Bicycle);
            animator.SetTrigger(GetInHash);
        }
        yield return new WaitSeconds(tweakingTimeout);
        if (bikeController?.DrivableVehicle is { } bike) playerInteractionsManager?.SeatAtOnce(bike);
        yield return new WaitSeconds(TimeToSit);
        if (bikeController != null) bikeController.crashed = false;
        mount = null;
    }

    public void DeInit()
    {
        if (mount != null) StopRoutine(mount);
        mount = null;
        sit = false;
        bikeController = null;
        animator = null;
    }
}
