/*
 * Turns the driver's pedal and steer into wheel torques, brakes, sound and track motion for a
 * tracked vehicle. Init takes the wheels, bones and tracks from the DrivableTank, fills
 * allWheelColliders and releases the parking brakes; both loops wait for it. The physics step
 * keeps its results in shared fields such as motorInput, steerInput, speed and reversing, which
 * Engine and Braking read a step later. The frame loop only moves models and sets the dust,
 * working from the wheel colliders and speed. DisableEngine and DeInit both return the pooled
 * effects, and DeInit leaves the wheels braked.
 */
using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character;

namespace Tessaro.Vehicle;

/// <summary>
/// The tank's controller while the player drives: skid steering on two rows of wheels (a turn drives one track
/// harder and holds the other back, with a yaw push while the third wheels grip), torque from a curve over the speed,
/// the wheels, tracks and gears moving with the rows, and the engine's pitch and volume following the pedal.
/// One physics step: the gears, the engine, the brakes, then the inputs (the torques use the last step's inputs).
/// </summary>
public class TankController : VehicleController
{
    public const string SteerAxeName = "Horizontal", ThrottleAxeName = "Vertical";
    /// <summary>
    /// RpmMultipler turns revolutions a minute into degrees a second (360 / 60), so 60 rpm is one
    /// full turn a second.
    /// </summary>
    public const float MaxAngularVelocity = 5f, RpmMultipler = 6f, OffsetReducer = 1000f, MaxWheelRpm = 1000f;
    /// <summary>
    /// SpeedToReversing is compared with a wheel's rpm, not with speed.
    /// </summary>
    public const float SmoothBrakeTorqueReducer = 5f, SmoothBrakeSpeed = 25f, MinSpeedToHardBrake = 50f, SpeedToReversing = 50f;
    /// <summary>
    /// ToShowSpeedMultipler scales the body's velocity to the speed used throughout this class, so
    /// a MaxSpeed of 80 is a velocity of about 26.7.
    /// </summary>
    public const float AccelerationReducer = 10f, ToShowSpeedMultipler = 3f, EngineRpmMultipler = 5f, DeInitBrakeMultipler = 10f, MoveDownRpm = -10f;

    /// <summary>Off the pedal above the creeping speed the brakes hold this share less (the tracks' drag).</summary>
    public const float TrackDragReducer = 15f;

    /// <summary>Below this display speed reverse still pulls.</summary>
    public const float ReverseSpeedLimit = 30f;

    public Transform[] WheelTransformLeft = Array.Empty<Transform>(), WheelTransformsRight = Array.Empty<Transform>();
    public WheelCollider[] WheelCollidersLeft = Array.Empty<WheelCollider>(), WheelCollidersRight = Array.Empty<WheelCollider>();
    public Transform[] UselessGearTransformsLeft = Array.Empty<Transform>(), UselessGearTransformsRight = Array.Empty<Transform>();
    public Transform[] TrackBoneTransformsLeft = Array.Empty<Transform>(), TrackBoneTransformsRight = Array.Empty<Transform>();
    public Transform? TrackObjectLeft, TrackObjectRight;
    public float TrackOffset = 0.05f;
    public float TrackScrollSpeedMultipler = 1f;
    /// <summary>
    /// Evaluated over the scaled speed: full torque at rest, 0.3 of it at 80.
    /// </summary>
    public AnimationCurve EngineTorqueCurve = new(new Keyframe(0f, 1f), new Keyframe(80f, 0.3f));
    public float EngineTorque = 250f;
    public float BrakeTorque = 250f;
    public float MinEngineRPM = 1000f, MaxEngineRPM = 5000f;
    public float MaxSpeed = 80f;
    public float SteerTorque = 3f;
    public AudioSource? EngineRunningAudioSource;
    public AudioClip? EngineRunningAudioClip;
    public SceneObject? WheelSlipPrefab;

    /// <summary>Spacing of the track's cleats along the run, metres (they slide by it and wrap round).</summary>
    public float TrackCleatSpacing = 0.5f;

    [NonSerialized] public bool reversing;
    /// <summary>
    /// Left row first, then the right; filled by Init and emptied by DeInit, so the loops over it
    /// do nothing in between.
    /// </summary>
    [NonSerialized] public readonly List<WheelCollider> allWheelColliders = new();
    /// <summary>
    /// Rolling angle of each wheel in degrees, one entry per collider of its row; Row advances
    /// them, Gears reads them.
    /// </summary>
    [NonSerialized] public float[] rotationValueLeft = Array.Empty<float>(), rotationValueRight = Array.Empty<float>();
    [NonSerialized] public float speed, defSteerAngle, acceleration, lastVelocity, engineRPM, motorInput, steerInput, currentVolume;
    [NonSerialized] public readonly List<ParticleSystem> wheelParticles = new();
    [NonSerialized] public bool initedNormalExhaustGas, initedHeavyExhaustGas;

    private readonly List<SceneObject> effects = new();
    private float trackShiftLeft, trackShiftRight;
    /// <summary>
    /// Local rest positions of the cleats. Scroll places each cleat from here, so rounding errors
    /// don't build up in their positions.
    /// </summary>
    private Vector3[] cleatsLeft = Array.Empty<Vector3>(), cleatsRight = Array.Empty<Vector3>();
    /// <summary>
    /// Kept in a field so that DeInit can remove the same delegate that Init added.
    /// </summary>
    private SoundManager.ValueChanged? volumeChanged;
    private float parkedMaxAngularVelocity = 7f;

    public override VehicleType GetVehicleType() => VehicleType.Tank;

    public override void Init(DrivableVehicle vehicle)
    {
        // With EnableEngine overridden to do nothing, this is where the engine gets switched on,
        // and Init has to run again after a drowning.
        engineEnabled = true;
        base.Init(vehicle);
        var sound = SoundManager.instance;
        currentVolume = sound?.GetSoundValue() ?? 1f;
        if (sound != null)
        {
            // The in-game sound's switch scales the sound volume (muted while a menu or an ad covers play).
            volumeChanged ??= v => currentVolume = v * (SoundManager.instance?.GetSoundValue() ?? 1f);
            // Each Init needs its DeInit: a second Init without one would add the handler twice.
            sound.GameSoundChanged += volumeChanged;
        }
        if (EngineRunningAudioSource != null && EngineRunningAudioClip != null)
        {
            EngineRunningAudioSource.Clip = EngineRunningAudioClip;
            EngineRunningAudioSource.Loop = true;
            EngineRunningAudioSource.Volume = currentVolume;
            EngineRunningAudioSource.Play();
        }
        // For another kind of vehicle the arrays and track objects keep the values already set on
        // this component.
        if (vehicle is DrivableTank tank)
        {
            WheelTransformLeft = tank.WheelTransformLeft;
            WheelTransformsRight = tank.WheelTransformsRight;
            WheelCollidersLeft = tank.WheelCollidersLeft;
            WheelCollidersRight = tank.WheelCollidersRight;
            UselessGearTransformsLeft = tank.UselessGearTransformsLeft;
            UselessGearTransformsRight = tank.UselessGearTransformsRight;
            TrackBoneTransformsLeft = tank.TrackBoneTransformsLeft;
            TrackBoneTransformsRight = tank.TrackBoneTransformsRight;
            TrackObjectLeft = tank.TrackObjectLeft;
            TrackObjectRight = tank.TrackObjectRight;
        }
        // The driver's stat multiplies the vehicle's top speed; without a player the factor is 1.
        float stat = player != null ? player.stats.GetPlayerStat(StatsList.DrivingMaxSpeed) : 1f;
        MaxSpeed = vehicle.MaxSpeed * stat;
        // Emptied first so that a repeated Init doesn't list wheels twice. It has to be filled
        // before TakeEffects, which places one effect per wheel in it.
        allWheelColliders.Clear();
        allWheelColliders.AddRange(WheelCollidersLeft);
        allWheelColliders.AddRange(WheelCollidersRight);
        TakeEffects();
        if (MainRigidbody != null)
        {
            parkedMaxAngularVelocity = MainRigidbody.MaxAngularVelocity;
            MainRigidbody.MaxAngularVelocity = MaxAngularVelocity;
        }
        rotationValueLeft = new float[WheelCollidersLeft.Length];
        rotationValueRight = new float[WheelCollidersRight.Length];
        cleatsLeft = Rest(TrackObjectLeft);
        cleatsRight = Rest(TrackObjectRight);
        trackShiftLeft = trackShiftRight = 0f;
        motorInput = steerInput = speed = acceleration = lastVelocity = 0f;
        reversing = false;
        // Releases the strong parking brake that DeInit leaves on the wheels.
        for (int i = 0; i < allWheelColliders.Count; i++) allWheelColliders[i].BrakeTorque = 0f;
    }

    /// <summary>
    /// A missing track gives an empty array, on which Scroll returns early.
    /// </summary>
    private static Vector3[] Rest(Transform? track)
    {
        if (track == null) return Array.Empty<Vector3>();
        var rest = new Vector3[track.ChildCount];
        for (int i = 0; i < rest.Length; i++) rest[i] = track.GetChild(i).LocalPosition;
        return rest;
    }

    /// <summary>
    /// Hangs one pooled effect on each wheel. The particle systems start at rate zero and keep
    /// playing, so OnFrame only has to change the rate to show or hide dust.
    /// </summary>
    private void TakeEffects()
    {
        if (WheelSlipPrefab == null || MainRigidbody == null) return;
        var pool = PoolManager.Instance;
        for (int i = 0; i < allWheelColliders.Count; i++)
        {
            var wheel = allWheelColliders[i];
            var o = pool.GetFromPool(WheelSlipPrefab, wheel.Transform.Position, MainRigidbody.Transform.Rotation);
            o.Transform.SetParent(wheel.Transform, true);
            effects.Add(o);
            if (o.GetComponent<ParticleSystem>() is { } ps)
            {
                ps.RateOverTime = 0f;
                ps.Play();
                wheelParticles.Add(ps);
            }
        }
    }

    /// <summary>
    /// Clearing both lists makes a second call harmless, which happens when a drowned tank is later
    /// left: DisableEngine and DeInit both come here. Destroyed effects are not handed back to the
    /// pool.
    /// </summary>
    private void ReturnEffects()
    {
        var pool = PoolManager.Instance;
        for (int i = 0; i < effects.Count; i++)
            if (!effects[i].IsDestroyed) pool.ReturnToPool(effects[i]);
        effects.Clear();
        wheelParticles.Clear();
    }

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        // Both rows must have a wheel, because Inputs and WheelBrake index the first one without
        // checking.
        if (!IsInitialized || !engineEnabled || MainRigidbody == null || WheelCollidersLeft.Length == 0 || WheelCollidersRight.Length == 0) return;
        Engine();
        Braking();
        Inputs();
        EngineSound();
    }

    private void Inputs()
    {
        var body = MainRigidbody!;
        var input = Intent;
        motorInput = Math.Clamp(input.Throttle, -1f, 1f);
        steerInput = Math.Clamp(input.Steer, -1f, 1f);
        float firstRpm = WheelCollidersLeft[0].Rpm;
        // With the pedal back, the first left wheel's rpm decides: at 60 rpm the tank is still
        // braked by WheelBrake, at 40 it counts as reversing and RowTorque pulls backward.
        reversing = motorInput < 0f && firstRpm < SpeedToReversing;
        // Rolling back without reverse asked: the tracks' sense flips, so the turn does too.
        if (WheelCollidersLeft[0].Rpm < MoveDownRpm && WheelCollidersRight[0].Rpm < MoveDownRpm && !reversing) steerInput = -steerInput;
        speed = body.Velocity.Length() * ToShowSpeedMultipler;
        float forward = Vector3.Dot(body.Velocity, body.Transform.Forward);
        float dt = Time.DeltaTime;
        // Signed change of the forward velocity; a zero time step gives zero instead of a division
        // by zero.
        acceleration = dt > 0f ? (forward - lastVelocity) / dt : 0f;
        lastVelocity = forward;
        // Drag grows with forward acceleration and so damps hard starts: 5 gives 0.5, 10 or more
        // gives 1. At steady speed or when slowing it is 0.
        body.Drag = GameMath.Clamp01(acceleration / AccelerationReducer);
        // The rpms are added before the absolute value: two rows at 100 give 1000 + 200 × 5 =
        // 2000, while 100 and -100 cancel out and leave the engine at idle.
        engineRPM = Math.Clamp(MinEngineRPM + MathF.Abs(WheelCollidersLeft[0].Rpm + WheelCollidersRight[0].Rpm) * EngineRpmMultipler, MinEngineRPM, MaxEngineRPM);
    }

    private void Engine()
    {
        if (speed <= MaxSpeed)
        {
            MotorRow(WheelCollidersLeft, 1f);
            MotorRow(WheelCollidersRight, -1f);
        }
        else
            for (int i = 0; i < allWheelColliders.Count; i++) allWheelColliders[i].MotorTorque = 0f;
        var body = MainRigidbody!;
        // The third wheel of either row is enough; a row with fewer than three wheels never counts
        // as gripping.
        bool grip = WheelCollidersLeft.Length > 2 && WheelCollidersLeft[2].IsGrounded || WheelCollidersRight.Length > 2 && WheelCollidersRight[2].IsGrounded;
        // The push stops once the hull yaws at 1 rad/s, which limits the turning rate it can build
        // up. As an acceleration it ignores the hull's mass, and in reverse its sign flips.
        if (grip && MathF.Abs(body.AngularVelocity.Y) < 1f)
            body.AddRelativeTorque(Vector3.UnitY * (steerInput * SteerTorque * (reversing ? -1f : 1f)), ForceMode.Acceleration);
    }

    /// <summary>The motor torque of one wheel of the row whose turn sign is <paramref name="k"/> (left +1, right −1).</summary>
    public float RowTorque(WheelCollider wheel, float k)
    {
        // In reverse both rows get the same torque, -250 at full pedal by default, with no steer
        // share, ground check or curve; the turn comes from the yaw push in Engine.
        if (reversing) return speed < ReverseSpeedLimit ? EngineTorque * motorInput : 0f;
        // A wheel in the air or at 1000 rpm gets no torque, so it can't spin up without limit.
        if (!wheel.IsGrounded || MathF.Abs(wheel.Rpm) >= MaxWheelRpm) return 0f;
        // Full pedal with steer 0.5 gives the left row 1 (capped from 1.5) and the right 0.5, so
        // 250 and 125 at rest. With no pedal and full steer the rows get +1 and -1, and the tank
        // turns on the spot.
        return EngineTorque * Math.Clamp(GameMath.Clamp01(motorInput) + Math.Clamp(steerInput * k, -1f, 1f), -1f, 1f) * EngineTorqueCurve.Evaluate(speed);
    }

    private void MotorRow(WheelCollider[] row, float k)
    {
        for (int i = 0; i < row.Length; i++) row[i].MotorTorque = RowTorque(row[i], k);
    }

    /// <summary>The brake torque of every wheel this step.</summary>
    public float WheelBrake()
    {
        if (motorInput == 0f)
        {
            // Steering without the pedal must leave the wheels free, or the brakes would work
            // against the turn on the spot.
            if (MathF.Abs(steerInput) >= 0.1f) return 0f;
            // Above the creeping speed the tracks' own drag: without it a tank let go at speed rolls on for ever.
            return speed < SmoothBrakeSpeed ? BrakeTorque / SmoothBrakeTorqueReducer : BrakeTorque / TrackDragReducer;
        }
        // Pedal back while still rolling forward: the brake follows the pedal, up to the full
        // BrakeTorque, until the rpm has dropped to 50 and reverse can take over.
        if (motorInput < -0.1f && WheelCollidersLeft[0].Rpm > SpeedToReversing) return BrakeTorque * MathF.Abs(motorInput);
        return 0f;
    }

    private void Braking()
    {
        float brake = WheelBrake();
        for (int i = 0; i < allWheelColliders.Count; i++) allWheelColliders[i].BrakeTorque = brake;
    }

    private void EngineSound()
    {
        var source = EngineRunningAudioSource;
        if (source == null) return;
        // Pitch and volume move a share of the way each step, 4% for 0.02 s, so the sound glides
        // instead of jumping.
        float f = GameMath.Clamp01(2f * Time.DeltaTime);
        // At idle with the default rpms this is 0.35 + 333 / 6000, about 0.41, for a pitch near
        // 0.64. Flat out at top rpm it passes 1 and is capped below, for a pitch of 1.
        float q = Math.Clamp(GameMath.Clamp01(motorInput) + MathF.Min(MathF.Abs(steerInput), 0.5f), 0.35f, 0.85f)
            + (engineRPM - MinEngineRPM / 1.5f) / (MinEngineRPM + MaxEngineRPM);
        float p = q >= 0f ? 0.4f + 0.6f * MathF.Min(q, 1f) : 0.4f;
        source.Pitch += (p - source.Pitch) * f;
        // Here the pedal counts in both directions, so reversing is as loud as driving forward,
        // although only the forward pedal raises the pitch directly. The range is 35% to 85% of
        // currentVolume.
        float v = currentVolume * Math.Clamp(MathF.Min(MathF.Abs(motorInput), 1f) + MathF.Min(MathF.Abs(steerInput), 1f), 0.35f, 0.85f);
        source.Volume += (v - source.Volume) * f;
    }

    // ---- the look, every frame ----

    protected override void OnFrame()
    {
        // engineEnabled is not checked, so the wheels and tracks of a tank with a dead engine
        // still follow its motion.
        if (!IsInitialized || MainRigidbody == null) return;
        float dt = Time.DeltaTime;
        Row(WheelCollidersLeft, WheelTransformLeft, TrackBoneTransformsLeft, rotationValueLeft, dt);
        Row(WheelCollidersRight, WheelTransformsRight, TrackBoneTransformsRight, rotationValueRight, dt);
        trackShiftLeft = Scroll(TrackObjectLeft, cleatsLeft, trackShiftLeft, WheelCollidersLeft, dt);
        trackShiftRight = Scroll(TrackObjectRight, cleatsRight, trackShiftRight, WheelCollidersRight, dt);
        // Gears must follow Row, which has just advanced the angles.
        Gears(UselessGearTransformsLeft, rotationValueLeft);
        Gears(UselessGearTransformsRight, rotationValueRight);
        // No dust up to speed 3; then 8 at speed 10, reaching the cap of 40 at speed 50.
        float dust = speed > 3f ? MathF.Min(40f, speed * 0.8f) : 0f;
        for (int i = 0; i < wheelParticles.Count; i++) wheelParticles[i].RateOverTime = dust;
    }

    private void Row(WheelCollider[] wheels, Transform[] models, Transform[] bones, float[] angles, float dt)
    {
        for (int i = 0; i < wheels.Length && i < angles.Length; i++)
            angles[i] = (angles[i] + wheels[i].Rpm * RpmMultipler * dt) % 360f;
        // The whole row shows the middle wheel's angle, so its models turn in step even when
        // single wheels slip or hang in the air.
        float middle = angles.Length > 0 ? angles[angles.Length / 2] : 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            // The pose gives the wheel's current position, so model and track bone follow the
            // suspension.
            w.GetWorldPose(out var at, out _);
            if (i < models.Length && models[i] != null)
            {
                models[i].Position = at;
                models[i].LocalRotation = Rotations.Euler(middle, 0f, 0f);
            }
            // The bone sits on the wheel's bottom, the offset above the contact.
            if (i < bones.Length && bones[i] != null)
                bones[i].Position = at - w.Transform.Up * (w.Radius - TrackOffset);
        }
    }

    // The cleats slide along the track's runs with the wheels and wrap round by one spacing: a track that moves.
    private float Scroll(Transform? track, Vector3[] rest, float shift, WheelCollider[] wheels, float dt)
    {
        if (track == null || rest.Length == 0 || wheels.Length == 0 || TrackCleatSpacing <= 0f) return shift;
        var w = wheels[wheels.Length / 2];
        // Rpm to radians a second, times the radius: 60 rpm on a wheel of radius 0.5 moves the
        // track about 3.14 metres a second.
        float surface = w.Rpm * (2f * MathF.PI / 60f) * w.Radius * TrackScrollSpeedMultipler;
        // The remainder keeps its sign, so the shift stays within one spacing either way. As
        // cleats lie one spacing apart, the jump back puts each where its neighbour was.
        shift = (shift + surface * dt) % TrackCleatSpacing;
        for (int i = 0; i < rest.Length && i < track.ChildCount; i++)
        {
            var r = rest[i];
            // The top run moves ahead, the bottom run back.
            float s = r.Y > 0.5f ? shift : -shift;
            track.GetChild(i).LocalPosition = new Vector3(r.X, r.Y, r.Z + s);
        }
        return shift;
    }

    private static void Gears(Transform[] gears, float[] angles)
    {
        float a = angles.Length > 0 ? angles[angles.Length / 2] : 0f;
        for (int i = 0; i < gears.Length; i++)
            if (gears[i] != null) gears[i].LocalRotation = Rotations.Euler(a, 0f, 0f);
    }

    // ---- engine off, drowning, leaving ----

    public override void DisableEngine()
    {
        engineEnabled = false;
        ReturnEffects();
        EngineRunningAudioSource?.Stop();
    }

    // The engine starts with Init only: once drowned it stays dead (the base would start it again out of deep water).
    public override void EnableEngine()
    {
    }

    public override void Drowning()
    {
        // The engine has to be off first: the physics step then returns before Braking, which
        // would otherwise overwrite the brake set below.
        DisableEngine();
        for (int i = 0; i < allWheelColliders.Count; i++) allWheelColliders[i].BrakeTorque = BrakeTorque;
    }

    public override void DeInit(Action callbackAfterDeInit)
    {
        engineEnabled = false;
        if (volumeChanged != null && SoundManager.instance is { } sound) sound.GameSoundChanged -= volumeChanged;
        base.DeInit(callbackAfterDeInit);
        EngineRunningAudioSource?.Stop();
        ReturnEffects();
        for (int i = 0; i < allWheelColliders.Count; i++)
        {
            allWheelColliders[i].MotorTorque = 0f;
            // Ten times the driving brake, 2500 by default, holds the parked tank. The list is
            // cleared only after this loop has used it.
            allWheelColliders[i].BrakeTorque = BrakeTorque * DeInitBrakeMultipler;
        }
        allWheelColliders.Clear();
    }
}
