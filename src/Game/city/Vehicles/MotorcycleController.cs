/*
 * Drives a two-wheeled vehicle on top of CarController, with a physics step of its own in place of
 * the car's. Init must run first: it sorts the wheels into front and rear, looks up the handlebar,
 * sets up the body and clears the inputs. Each physics step then turns the intent into MotorInput
 * and steerInput, from which Drive, Braking and Lean set torques, forces and roll, in that order.
 * DropFrom starts a short routine that detaches the rider and sets crashed, which holds both
 * inputs at zero. DeInit straightens the handlebar and brakes the wheels before it hands over to
 * the base.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Tessaro.Character;
using Tessaro.Character.CharacterController;


namespace Tessaro.Vehicle;

/// <summary>
/// The motorbike's controller: the car's gears, engine pitch and brake light over a two-wheel model. The rear wheel
/// drives with a pull on the body, the front wheel steers (less at speed) and turns the handlebar, and the bike
/// leans into the turn once it is past the first gear's band. Hit hard, or with both wheels in the air, it throws
/// the rider off as a ragdoll.
/// </summary>
public class MotorcycleController : CarController
{
    public new const string SteerAxeName = "Horizontal";
    public new const string ThrottleAxeName = "Vertical";
    public const float BikeMass = 500f;
    public const float DropSpeed = 15f;
    public const float DropFromTimeOut = 0.05f;
    public const float LeanRate = 4f;
    public const float SteerSpeedRate = 0.25f;

    [NonSerialized] public WheelCollider? FrontWheelCollider;
    [NonSerialized] public WheelCollider? RearWheelCollider;
    /// <summary>
    /// Hides the car's field of the same name instead of replacing it: code in CarController that
    /// reads EngineTorque sees its own field, so a change here reaches only the methods of this
    /// class.
    /// </summary>
    public new float EngineTorque = 1500f;
    public float MaxEngineRPM = 6000f;
    public float MinEngineRPM = 1000f;
    public float SteerAngle = 40f;
    [NonSerialized] public float maxSpeed = 180f;
    public float Brake = 2500f;
    [NonSerialized] public float MotorInput;
    /// <summary>
    /// Smoothed steer, easing toward the rider's axis each physics step; the wheel angle, the
    /// handlebar and the lean all derive from it, so they move together.
    /// </summary>
    [NonSerialized] public float steerInput;
    /// <summary>
    /// Set when the rider is thrown and cleared here only by the next Init; meanwhile throttle and
    /// steer read as zero.
    /// </summary>
    [NonSerialized] public bool crashed;
    [NonSerialized] public bool reversing;
    [NonSerialized] public DrivableVehicle? mainDrivableVehicle;
    [NonSerialized] public float leanInput;
    [NonSerialized] public SceneObject? helm;
    [NonSerialized] public Vector3 helmStartRotation;
    [NonSerialized] public MotorcycleSpecific? motorcycleSpecific;
    [NonSerialized] public float helmAngleMultiplier = 1f;
    [NonSerialized] public float leanAngle;
    [NonSerialized] public SimpleWheelController? FrontWheelController, RearWheelController;

    /// <summary>
    /// The running throw, or null; while it is set, DropFrom refuses to start another.
    /// </summary>
    private Routine? drop;

    public override VehicleType GetVehicleType() => VehicleType.Motorbike;

    public override void Init(DrivableVehicle vehicle)
    {
        base.Init(vehicle);
        motorcycleSpecific = VehicleSpecific as MotorcycleSpecific;
        leanAngle = motorcycleSpecific?.MaxLeanAngle ?? 35f;
        helm = motorcycleSpecific?.Helm;
        // Scales wheel angle to handlebar angle, so that a full SteerAngle turns the bar by
        // HelmAngle. The zero test guards the division.
        helmAngleMultiplier = motorcycleSpecific != null && SteerAngle != 0f ? motorcycleSpecific.HelmAngle / SteerAngle : 1f;
        helmStartRotation = helm?.Transform.LocalEulerAngles ?? Vector3.Zero;
        var body = MainRigidbody;
        if (body != null)
        {
            // Physics may not roll the bike, so it can't topple on its two wheels; Lean writes the
            // roll itself. DropSequence lifts this constraint to let the bike fall.
            body.Constraints = RigidBodyConstraints.FreezeRotationZ;
            body.Mass = BikeMass;
            body.MaxAngularVelocity = 2f;
        }
        mainDrivableVehicle = vehicle;
        var steering = body?.GetComponentInChildren<SteeringWheels>(true);
        // The first steering wheel counts as the front one. Without any, front stays null, the
        // loop below gives the last wheel to the rear, and Braking does nothing because it needs
        // both.
        var front = steering != null && steering.Wheels.Count > 0 ? steering.Wheels[0] : null;
        FrontWheelCollider = RearWheelCollider = null;
        foreach (var w in wheels)
        {
            if (w == front) FrontWheelCollider = w;
            else RearWheelCollider = w;
        }
        FrontWheelController = FrontWheelCollider?.GetComponent<SimpleWheelController>();
        RearWheelController = RearWheelCollider?.GetComponent<SimpleWheelController>();
        if (FrontWheelController != null) FrontWheelController.WheelPoint = motorcycleSpecific?.FrontWheelPoint?.Transform;
        FrontWheelController?.ResetWheelCollider();
        RearWheelController?.ResetWheelCollider();
        if (motorcycleSpecific?.BrakeSound != null && BrakeAudioSource != null)
        {
            BrakeAudioSource.Clip = motorcycleSpecific.BrakeSound;
            BrakeAudioSource.Loop = true;
        }
        MotorInput = steerInput = 0f;
        crashed = reversing = false;
        IsInitialized = true;
        maxSpeed = CalcMaxSpeed(false);
    }

    /// <summary>
    /// A missing wheel counts as off the ground.
    /// </summary>
    private bool AnyWheelGrounded() =>
        FrontWheelCollider != null && FrontWheelCollider.IsGrounded || RearWheelCollider != null && RearWheelCollider.IsGrounded;

    // The car steers by frame; the motorbike steers with its physics step.
    protected override void OnFrame()
    {
    }

    /// <summary>
    /// Reads the rider's intent, drives, brakes and leans, once per physics step (the car's pull, steering torque
    /// and roll stabiliser do not run for the motorbike).
    /// </summary>
    protected override void OnPhysicsStep()
    {
        if (!IsInitialized || !inited) return;
        SampleIntent();
        var vehicle = DrivableVehicle;
        var body = MainRigidbody;
        if (vehicle == null || body == null) return;
        float dt = Time.DeltaTime;
        var input = Intent;
        // In deep water the throttle is cut but the step goes on, so Braking applies its light
        // coasting brake. steerInput and reversing keep their last values.
        if (vehicle.DeepInWater && vehicle.WaterSensor != null && vehicle.WaterSensor.InWater)
        {
            MotorInput = 0f;
            EngineAudioSource?.Stop();
        }
        else
        {
            MotorInput = crashed ? 0f : Math.Clamp(input.Throttle, -1f, 1f);
            float axis = crashed ? 0f : SteerTarget;
            // Steering eases in more slowly at speed: with a step of 0.02 s the share is 0.08 at
            // rest and 0.06 at maxSpeed. The speed is the last one computed, since Drive refreshes
            // it only below.
            float rate = dt * LeanRate * (1f - SteerSpeedRate * MathF.Abs(speed) / maxSpeed);
            // A released axis centres five times faster than a held one turns in, 0.4 a step at
            // rest for 0.02 s.
            if (axis == 0f) rate *= 5f;
            steerInput += (axis - steerInput) * GameMath.Clamp01(rate);
            // Pulling back while still rolling forward brakes first; it counts as reverse once the
            // forward velocity is below 0.1.
            reversing = MotorInput < 0f && Vector3.Dot(body.Velocity, body.Transform.Forward) < 0.1f;
        }
        player?.stats.stamina.DoFixedUpdate();
        // Drive goes first because it refreshes speed, which Lean reads. Braking sets isBraking
        // before BrakeEffect runs.
        Drive(vehicle, body);
        ShiftGears(MotorInput);
        ProceedEnginePitchSound(MotorInput);
        Braking(body);
        BrakeEffect();
        Lean(body, dt);
    }

    private void Drive(DrivableVehicle vehicle, RigidBody body)
    {
        FrontWheelController?.ResetWheelCollider();
        RearWheelController?.ResetWheelCollider();
        speed = CalcSpeedKmh();
        // Full steer gives 40° at rest and 30° at maxSpeed, with the default SteerAngle.
        float a = SteerAngle * steerInput * (1f - SteerSpeedRate * MathF.Abs(speed) / maxSpeed);
        if (FrontWheelCollider != null) FrontWheelCollider.SteerAngle = a;
        if (helm != null) helm.Transform.LocalEulerAngles = helmStartRotation + new Vector3(0f, 0f, a * helmAngleMultiplier);
        var rear = RearWheelCollider;
        if (rear == null) return;
        if (speed > maxSpeed) rear.MotorTorque = 0f;
        else if (!reversing)
        {
            float accel = player != null ? player.stats.GetPlayerStat(StatsList.CarAcceleration) : 1f;
            // Written as a negated test so that NaN, like zero or a negative stat, also falls back
            // to 1.
            if (!(accel > 0f)) accel = 1f;
            // The push on the body needs positive throttle and a wheel on the ground, so the bike
            // can't accelerate itself in the air; the rear wheel's torque has no such condition.
            float p = MotorInput > 0f && AnyWheelGrounded() ? vehicle.Acceleration * accel * MotorInput : 0f;
            rear.MotorTorque = EngineTorque * GameMath.Clamp01(MotorInput) * Math.Clamp(gearEffect, 0.1f, 2f);
            body.AddForce(body.Transform.Forward * (100f * p));
        }
        // Reverse pulls with a quarter of the engine, -375 at full pedal by default, and only
        // below speed 10. MotorInput is negative here, which makes the torque negative.
        if (reversing) rear.MotorTorque = speed < 10f ? EngineTorque * MotorInput * 0.25f : 0f;
    }

    private void Braking(RigidBody body)
    {
        var front = FrontWheelCollider;
        var rear = RearWheelCollider;
        if (front == null || rear == null) return;
        // Near-zero throttle is coasting: both wheels get a light drag, 2500 / 25 = 100 by
        // default, without counting as braking.
        if (MathF.Abs(MotorInput) <= 0.05f)
        {
            isBraking = false;
            front.BrakeTorque = rear.BrakeTorque = Brake / 25f;
        }
        else if (MotorInput < 0f && !reversing)
        {
            isBraking = true;
            // The front wheel takes a fifth of the rear's brake: at full pedal 500 against 2500.
            // The force below adds a backward push of 250 on the body while a wheel is down.
            front.BrakeTorque = MathF.Abs(MotorInput) / 5f * Brake;
            rear.BrakeTorque = Brake * MathF.Abs(MotorInput);
            if (AnyWheelGrounded()) body.AddForce(body.Transform.Forward * (MotorInput * Brake / 10f));
        }
        else
        {
            isBraking = false;
            front.BrakeTorque = rear.BrakeTorque = 0f;
        }
    }

    /// <summary>
    /// Rolls the bike toward the lean of its steer: a slow bike (up to the first gear's band) hardly leans, past it
    /// the whole <see cref="leanAngle"/> × steer. Only with a wheel down and the bike the right way up.
    /// </summary>
    private void Lean(RigidBody body, float dt)
    {
        var t = body.Transform;
        if (!AnyWheelGrounded() || t.Up.Y <= 0f) return;
        float target = -leanAngle * steerInput;
        // At speed 18 with maxSpeed 180, full steer and a 35° limit, the target shrinks from -35°
        // to -3.5°, as long as 18 is within speedToNextGear.
        if (speed <= speedToNextGear && maxSpeed > 0f) target *= speed / maxSpeed;
        var e = t.EulerAngles;
        // The angle difference wraps round, so a roll of 350° with a target of 0° moves 10°
        // forward and not 350° back. Only a share of it is applied each step, which eases the
        // lean.
        float d = GameMath.DeltaAngle(e.Z, target);
        body.Rotation = Rotations.Euler(e.X, e.Y, e.Z + GameMath.Clamp01(LeanRate * dt) * d);
    }

    /// <summary>The rider is thrown at a knock of <see cref="DropSpeed"/> along the contact, or with both wheels off the ground.</summary>
    public void DropFromSpeed(float relativeSpeed)
    {
        // The sign of the knock doesn't matter, and exactly 15 already throws the rider.
        if (MathF.Abs(relativeSpeed) >= DropSpeed || !AnyWheelGrounded()) DropFrom();
    }

    /// <summary>Throws the rider off as a ragdoll that wakes up, carried off with the bike's speed; the bike falls free.</summary>
    public override void DropFrom()
    {
        var manager = PlayerInteractionsManager.Instance;
        if (manager == null || !manager.IsPossibleGetOut() || !SceneObject.ActiveInHierarchy || drop != null) return;
        drop = StartRoutine(DropSequence(manager));
    }

    private IEnumerator DropSequence(PlayerInteractionsManager manager)
    {
        var p = player;
        var body = MainRigidbody;
        // Without a rider or a body nothing is thrown, but the routine still waits out its delay
        // before another can start.
        if (IsInitialized && p != null && body != null)
        {
            crashed = true;
            body.Constraints = RigidBodyConstraints.None;
            // The velocity is taken before the rider is detached and given to the ragdoll's hips
            // as a velocity change, so their mass doesn't alter the speed they fly off with.
            var velocity = body.Velocity;
            p.Transform.Position += Vectors.Up;
            p.Transform.SetParent(null, true);
            manager.ResetCharacterHipsPlace();
            p.ReplaceOnRagdoll(true);
            p.GetRagdollHips()?.SceneObject.GetComponent<RigidBody>()?.AddForce(velocity, ForceMode.VelocityChange);
            body.Constraints = RigidBodyConstraints.None;
            manager.GetOutFromVehicle(true);
        }
        yield return new WaitSeconds(DropFromTimeOut);
        drop = null;
    }

    public override bool EnabledToExit() => true;

    public override void DeInit(Action callbackAfterDeInit)
    {
        // The wheel and handlebar references are needed for this cleanup, so they are cleared only
        // after it, and the base runs last.
        if (helm != null) helm.Transform.LocalEulerAngles = helmStartRotation;
        if (FrontWheelController != null) FrontWheelController.WheelPoint = null;
        var body = MainRigidbody;
        if (body != null)
        {
            body.CenterOfMass = primordialCenterOfMass;
            body.ResetInertiaTensor();
        }
        MotorInput = 0f;
        if (RearWheelCollider != null) RearWheelCollider.MotorTorque = 0f;
        if (FrontWheelCollider != null)
        {
            // Full brake on both wheels, with the motor torque at zero, holds the parked bike.
            FrontWheelCollider.BrakeTorque = Brake;
            FrontWheelCollider.SteerAngle = 0f;
        }
        if (RearWheelCollider != null) RearWheelCollider.BrakeTorque = Brake;
        FrontWheelCollider = RearWheelCollider = null;
        FrontWheelController = RearWheelController = null;
        helm = null;
        drop = null;
        base.DeInit(callbackAfterDeInit);
    }
}
