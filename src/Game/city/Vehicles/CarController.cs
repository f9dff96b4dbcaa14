/*
 * Drives one car from Init, which collects its wheels and works out the gear bands, to DeInit,
 * which lets them go; the inited flag gates the frame, physics and drowning work in between. Each
 * frame eases the steering angle. Each physics step measures the forward speed, decides whether
 * the car is braking, updates lights, gear and engine pitch, and then applies force and torque.
 * The stages hand results on through the shared fields speed, isBraking, currGear and gearEffect,
 * so their order within the step matters.
 */
using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.Extras;
using Tessaro.Character.Stats;

namespace Tessaro.Vehicle;

/// <summary>
/// The car's controller: arcade driving on the engine's wheel colliders. A pulling force on the body adds to the
/// wheels' torque, steering turns both the wheels and the body, a roll stabiliser keeps the car on its wheels; six
/// automatic gears shape the pull and the engine's pitch; brake lights and squeal, scratch sparks.
/// </summary>
public class CarController : VehicleController
{
    public const string SteerAxeName = "Horizontal";
    public const string ThrottleAxeName = "Vertical";
    public const float SteerMaxAngle = 30f;
    public const float EngineTorque = 30000f;
    public const float PullForce = 800000f;
    public const float RotateForce = 1000f;
    public const float StabilizationForce = 3000000f;
    public const int GearsCount = 6;
    public const float BrakeTorque = 100f;
    public const float BrakingTorque = 800000f;
    /// <summary>
    /// Compared with a cosine, not an angle: sparks need the relative velocity to lie within about
    /// 45 degrees of the contact surface.
    /// </summary>
    public const float normalizedImpactAngle = 0.7f;
    public const float minScratchVelocity = 3f;
    /// <summary>
    /// Share of the top speed left to the last gear; the other GearsCount - 1 bands split the
    /// remaining 70 percent evenly.
    /// </summary>
    public const float lastGearOverallPercentage = 0.3f;
    public const float StartPitch = 0.7f;
    public const float relativeSpeedForStrongHit = 30f;

    /// <summary>Brake torque of the rear wheels while the handbrake is pulled.</summary>
    public const float HandbrakeTorque = 6000f;

    /// <summary>
    /// -1 means not looked up yet. OnCreate fills the cache, and the registered reset puts -1 back
    /// so that the next OnCreate looks the layers up again.
    /// </summary>
    private static int characterLayer = -1, smallDynamicLayer = -1, terrainLayer = -1, complexStaticLayer = -1,
        simpleStaticLayer = -1, bigDynamicLayer = -1, defaultLayer = -1;

    static CarController() => StaticReset.Register(() =>
        characterLayer = smallDynamicLayer = terrainLayer = complexStaticLayer = simpleStaticLayer = bigDynamicLayer = defaultLayer = -1);

    public SceneObject? ScratchParticles;
    /// <summary>
    /// Signed forward speed in km/h, negative when rolling backwards; refreshed at each physics
    /// step before the gear, brake and pitch code reads it.
    /// </summary>
    [NonSerialized] public float speed;
    public PhysicsMaterial? minFrictionMaterial;
    public PhysicsMaterial? standartFrictionMaterial;
    protected CarSpecific? carSpecific;
    protected VehicleStatus? vehicleStatus;
    protected WheelCollider[] wheels = Array.Empty<WheelCollider>();
    protected WheelCollider[] steerWheels = Array.Empty<WheelCollider>();
    protected float hitTimer = 1f;
    private Action? deInitAction;
    public VehicleSound? vehicleSound;
    [NonSerialized] public int currGear;
    protected float speedToNextGear;
    /// <summary>
    /// Multiplier on the pulling force: an upshift drops it to 0.5 and ShiftGears then eases it
    /// back towards 1.
    /// </summary>
    protected float gearEffect = 1f;
    protected float shiftGearTimer;
    protected float shiftGearTimeOut = 0.9f;
    protected float averageSpeed;
    /// <summary>
    /// Set while the pitch is falling to idle; when the throttle returns, it makes the pitch glide
    /// back to its target instead of jumping there.
    /// </summary>
    protected bool reducePitch;
    [NonSerialized] public bool isBraking;
    protected bool inited;
    /// <summary>
    /// Eased steering position, as a fraction of SteerMaxAngle.
    /// </summary>
    [NonSerialized] public float Steer;

    /// <summary>Gear speed band, km/h (a seventh of the top speed).</summary>
    public float SpeedToNextGear => speedToNextGear;

    public float GearEffect => gearEffect;

    public float EnginePitch => EngineAudioSource?.Pitch ?? 0f;

    public override VehicleType GetVehicleType() => VehicleType.Car;

    protected override void OnCreate()
    {
        if (characterLayer == -1) characterLayer = Layers.NameToLayer("Character");
        if (smallDynamicLayer == -1) smallDynamicLayer = Layers.NameToLayer("SmallDynamic");
        if (terrainLayer == -1) terrainLayer = Layers.NameToLayer("Terrain");
        if (complexStaticLayer == -1) complexStaticLayer = Layers.NameToLayer("ComplexStaticObject");
        if (simpleStaticLayer == -1) simpleStaticLayer = Layers.NameToLayer("SimpleStaticObject");
        if (bigDynamicLayer == -1) bigDynamicLayer = Layers.NameToLayer("BigDynamic");
        if (defaultLayer == -1) defaultLayer = Layers.NameToLayer("Default");
        deInitAction = null;
    }

    public override void Init(DrivableVehicle vehicle)
    {
        base.Init(vehicle);
        var body = vehicle.MainRigidbody;
        wheels = body != null ? body.GetComponentsInChildren<WheelCollider>(true) : Array.Empty<WheelCollider>();
        var steering = body?.GetComponentInChildren<SteeringWheels>(true);
        steerWheels = steering != null ? steering.Wheels.ToArray() : Array.Empty<WheelCollider>();
        foreach (var w in wheels) w.BrakeTorque = 0f;
        carSpecific = VehicleSpecific as CarSpecific;
        vehicleStatus = vehicle.GetVehicleStatus();
        // Sounds set on the car replace the defaults one by one: an empty engine list or a null
        // shift clip leaves what vehicleSound already holds.
        if (carSpecific != null && vehicleSound != null)
        {
            vehicleSound = vehicle.SoundsPrefab ?? vehicleSound;
            if (carSpecific.EngineSounds.Count > 0)
            {
                vehicleSound.EngineSounds.Clear();
                vehicleSound.EngineSounds.AddRange(carSpecific.EngineSounds);
            }
            if (carSpecific.GearShiftSound != null) vehicleSound.GearShiftSound = carSpecific.GearShiftSound;
            if (carSpecific.BrakeSound != null && BrakeAudioSource != null)
            {
                BrakeAudioSource.Clip = carSpecific.BrakeSound;
                BrakeAudioSource.Loop = true;
            }
            if (EngineAudioSource != null) EngineAudioSource.Pitch = StartPitch;
        }
        float m = CalcMaxSpeed(false);
        // With a top speed of 200, the band is (200 - 60) / 5 = 28 km/h, so gear 6 starts above
        // 140. The time-out is then 200 / (28 * 6), about 1.19 s. Both are worked out here once,
        // while the speed limit itself is recalculated at each physics step.
        speedToNextGear = (m - lastGearOverallPercentage * m) / (GearsCount - 1);
        shiftGearTimeOut = speedToNextGear > 0f ? m / (speedToNextGear * GearsCount) : 0.9f;
        currGear = 0;
        gearEffect = 1f;
        shiftGearTimer = 0f;
        averageSpeed = 0f;
        reducePitch = false;
        isBraking = false;
        Steer = 0f;
        player = Tessaro.Character.CharacterController.PlayerManager.Instance?.Player;
        inited = true;
    }

    public float CalcSpeedKmh()
    {
        var body = MainRigidbody;
        // Projecting on the forward axis leaves sideways sliding and falling out of the figure;
        // 3.6 turns m/s into km/h, so 10 m/s ahead gives 36.
        return body == null ? 0f : Vector3.Dot(body.Velocity, body.Transform.Forward) * 3.6f;
    }

    /// <summary>The top speed, km/h: the vehicle's times the player's driving stat (1 without stats), halved in reverse.</summary>
    public float CalcMaxSpeed(bool isReverse)
    {
        float max = DrivableVehicle != null ? DrivableVehicle.MaxSpeed : 100f;
        float stat = player != null ? player.stats.GetPlayerStat(StatsList.DrivingMaxSpeed) : 1f;
        // The negated test also catches NaN, so a zero, negative or invalid stat counts as 1
        // instead of pinning the car at speed 0. A vehicle limit of 200 with a stat of 1.2 gives
        // 240 ahead and 120 in reverse.
        if (!(stat > 0f)) stat = 1f;
        max *= stat;
        return isReverse ? max * 0.5f : max;
    }

    private float AccelerationStat()
    {
        float stat = player != null ? player.stats.GetPlayerStat(StatsList.CarAcceleration) : 1f;
        return stat > 0f ? stat : 1f;
    }

    public bool OnGround()
    {
        // Without this check an empty wheel set would pass the loop and count as grounded. A
        // single wheel in the air is enough to make the result false, which cuts the pulling force
        // and the squeal.
        if (wheels.Length == 0) return false;
        foreach (var w in wheels)
            if (!w.IsGrounded) return false;
        return true;
    }

    // Steering by frame: the wheels follow the target at the frame's pace (once per steering wheel).
    protected override void OnFrame()
    {
        if (!inited) return;
        float target = SteerTarget;
        float k = Math.Clamp(Time.DeltaTime, 0f, 1f);
        for (int i = 0; i < steerWheels.Length; i++)
        {
            // The easing compounds per wheel: with two steering wheels and a 0.02 s frame, 0.98 *
            // 0.98, about 96 percent of the gap, remains. Without steering wheels, Steer does not
            // move.
            Steer += (target - Steer) * k;
            steerWheels[i].SteerAngle = Steer * SteerMaxAngle;
        }
        if (hitTimer > -1f) hitTimer -= 2f * Time.DeltaTime;
    }

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        if (!inited) return;
        float dt = Time.DeltaTime;
        speed = CalcSpeedKmh();
        var input = Intent;
        float throttle = Math.Clamp(input.Throttle, -1f, 1f);
        float steer = Math.Clamp(input.Steer, -1f, 1f);
        // The cast drops the fraction, so opposite throttle below 1 km/h counts as pulling away
        // rather than braking: at 0.9 km/h, full reverse gives -1 * 0 and the car can change
        // direction. This uses the raw throttle, before a disabled engine zeroes it, so opposite
        // throttle still brakes with the engine off.
        isBraking = throttle * (int)speed < 0f || input.Brake > 0f;
        BrakeEffect();
        if (!engineEnabled) throttle = 0f;
        ShiftGears(throttle);
        ProceedEnginePitchSound(throttle);
        var body = MainRigidbody;
        var vehicle = DrivableVehicle;
        if (body == null || vehicle == null) return;
        // Below the limit for the current direction, or with throttle against the motion, the car
        // gets drive or brake torque. The second case lets the driver slow a car that is already
        // above its limit.
        if (MathF.Abs(speed) < CalcMaxSpeed(speed < 0f) || throttle < 0f && speed > 0f || throttle > 0f && speed < 0f)
        {
            // The force is scaled by the step time: at 0.02 s, full throttle gives 16000 before
            // the gear, vehicle and stat factors. It needs all wheels down, so the car gets no
            // pull in mid-air.
            if (OnGround() && input.Brake <= 0f)
                body.AddRelativeForce(Vector3.UnitZ * (throttle * PullForce * dt * gearEffect * vehicle.Acceleration * AccelerationStat()));
            for (int i = 0; i < wheels.Length; i++)
            {
                var w = wheels[i];
                if (!isBraking)
                {
                    // The torque is shared out, so the total does not depend on the number of
                    // wheels: at 0.02 s and full throttle, four wheels get 150 each.
                    w.MotorTorque = dt * throttle * EngineTorque / wheels.Length;
                    w.BrakeTorque = 0f;
                }
                else
                {
                    w.MotorTorque = 0f;
                    w.BrakeTorque = input.Brake > 0f ? BrakingTorque * Math.Clamp(input.Brake, 0f, 1f) : BrakingTorque;
                }
            }
        }
        else if (isBraking)
        {
            foreach (var w in wheels) w.BrakeTorque = BrakingTorque;
        }
        // Must come after the wheel loop, which would otherwise overwrite these torques. Taking
        // the larger value keeps a stronger foot brake in force.
        if (input.Handbrake > 0.5f)
        {
            // The rear half of the wheels (the last ones of the set).
            for (int i = wheels.Length / 2; i < wheels.Length; i++)
            {
                wheels[i].MotorTorque = 0f;
                wheels[i].BrakeTorque = MathF.Max(wheels[i].BrakeTorque, HandbrakeTorque);
            }
        }
        // The sign flips when rolling backwards, so that the body turns the way the angled wheels
        // would take it.
        body.AddRelativeTorque(Vector3.UnitY * (steer * (speed >= 0f ? 1f : -1f) * RotateForce * dt));
        vehicle.ApplyStabilization(StabilizationForce * dt);
    }

    /// <summary>Six automatic gears: gear 0 until the first band, one shift per time-out, the pull halved after each shift.</summary>
    public virtual void ShiftGears(float throttle)
    {
        // The time-out blocks the recovery of gearEffect as well as the next shift, so after an
        // upshift the pull stays near half until it runs out.
        shiftGearTimer -= Time.DeltaTime;
        if (shiftGearTimer > 0f) return;
        float v = speed, s = speedToNextGear;
        // Light throttle or near standstill holds both the gear and gearEffect as they are, though
        // the timer above has still counted down.
        if (MathF.Abs(throttle) < 0.2f || MathF.Abs(v) < 0.1f || s <= 0f) return;
        float rate = 1f;
        int g = currGear;
        // Stopping or rolling back drops straight to gear 0 from any gear, without cutting the
        // pull.
        if (v <= 0f && g != 0)
        {
            currGear = 0;
            shiftGearTimer = shiftGearTimeOut;
        }
        else
        {
            rate = 1f - 0.5f * ((v - s * (g - 1)) / s + g / 6f);
            // With a 28 km/h band, gear 2 gives way to gear 3 above 56. From gear 0 the first
            // shift needs more than 28, and the step from 1 to 2 has the same threshold, so it can
            // follow as soon as the time-out ends.
            if (v > s && g <= GearsCount - 1 && v > s * g)
            {
                currGear = g + 1;
                gearEffect = 0.5f;
                shiftGearTimer = shiftGearTimeOut;
            }
            else if (g >= 2 && v + 0.5f * s < s * (g - 1))
            {
                currGear = g - 1;
                shiftGearTimer = shiftGearTimeOut;
            }
        }
        gearEffect += (1f - gearEffect) * Math.Clamp(MathF.Abs(rate) * Time.DeltaTime, 0f, 1f);
    }

    /// <summary>The engine's pitch follows the speed within the current gear's band.</summary>
    public virtual void ProceedEnginePitchSound(float throttle)
    {
        var source = EngineAudioSource;
        if (MainRigidbody == null || source == null) return;
        float dt = Time.DeltaTime;
        float p = carSpecific?.PitchOffset ?? 0f;
        float s = speedToNextGear > 0f ? speedToNextGear : 1f;
        // The smoothed speed trails the real one by roughly a second, so the pitch does not jump
        // with sudden speed changes.
        averageSpeed += (speed - averageSpeed) * Math.Clamp(dt, 0f, 1f);
        int g = currGear;
        float target, low, high;
        if (g > 1)
        {
            // Dividing by the gear makes the pitch fall on an upshift: at 60 km/h with a band of
            // 28 and no offset, gear 2 gives 1.07 and gear 3 gives 0.71.
            target = averageSpeed / (s * g) + p;
            low = p + 0.45f;
            high = p + 2f;
        }
        else
        {
            float x = MathF.Abs(averageSpeed) / s + p;
            low = p + 0.4f;
            high = p + 1.5f;
            target = low * (1f + x);
        }
        float pitch = source.Pitch;
        if (MathF.Abs(throttle) < 0.1f)
        {
            reducePitch = true;
            pitch += (low - pitch) * Math.Clamp(5f * dt, 0f, 1f);
        }
        else
        {
            bool wasReducing = reducePitch;
            ProceedEngineSound(g);
            if (isBraking)
            {
                reducePitch = true;
                pitch += (low - pitch) * Math.Clamp(5f * dt, 0f, 1f);
            }
            else if (!wasReducing)
            {
                // In the air the pitch drifts to half the upper limit instead of following the
                // speed.
                if (OnGround()) pitch = Math.Clamp(target, low, high);
                else pitch += (high * 0.5f - pitch) * Math.Clamp(high * dt, 0f, 1f);
            }
            else
            {
                pitch += (target - pitch) * Math.Clamp(5f * dt, 0f, 1f);
                pitch = Math.Clamp(pitch, low, high);
                // Once the glide has come within 0.01 of the target, the pitch may follow it
                // directly again.
                if (MathF.Abs(pitch - target) < 0.01f) reducePitch = false;
            }
        }
        source.Pitch = pitch;
    }

    /// <summary>The engine clip of a gear band; a change of clip plays the gear shift.</summary>
    public void ProceedEngineSound(int id)
    {
        var sounds = vehicleSound;
        var source = EngineAudioSource;
        if (sounds == null || source == null || sounds.EngineSounds.Count == 0) return;
        // Gears beyond the list share its last clip: with three clips, gears 2 to 6 use the third,
        // so shifts among them make no shift sound.
        var clip = sounds.EngineSounds[Math.Clamp(id, 0, sounds.EngineSounds.Count - 1)];
        if (source.Clip != clip)
        {
            if (sounds.GearShiftSound != null) PointSoundManager.Instance?.PlaySoundAtPoint(Transform.Position, sounds.GearShiftSound, 1f);
            source.Clip = clip;
        }
        if (!source.IsPlaying) source.Play();
    }

    /// <summary>Brake squeal and brake lights follow <see cref="isBraking"/>.</summary>
    public virtual void BrakeEffect()
    {
        var car = carSpecific;
        // A car without taillights leaves here, so it gets no squeal either.
        if (car == null || car.Taillights.Count == 0) return;
        var brake = BrakeAudioSource;
        // Acts when the sound and the braking state disagree, so a running squeal is not restarted
        // at each step. It starts above the first gear band, but once playing it lasts below that
        // speed until braking ends or a wheel leaves the ground.
        if (brake != null && brake.Clip != null && brake.IsPlaying != isBraking)
        {
            if (MathF.Abs(speed) <= speedToNextGear || !isBraking) brake.Stop();
            else brake.Play();
        }
        if (brake != null && !OnGround()) brake.Stop();
        var first = car.Taillights[0];
        // The first light stands for the whole set, so the lights are switched on a change of
        // state and not at each step.
        if (first != null && first.ActiveSelf != isBraking)
            foreach (var light in car.Taillights)
                light?.SetActive(isBraking);
    }

    public override void Particles(Collision collision)
    {
        if (collision.ContactCount == 0 || ScratchParticles == null) return;
        var c = collision.GetContact(0);
        var n = c.Normal;
        var r = collision.RelativeVelocity;
        // The double cross product leaves the part of the velocity that runs along the surface.
        // For a normal of (0, 1, 0) and a velocity of (4, -3, 0) it points along x: the sliding
        // speed 4 passes the limit of 3, and 4 / 5 = 0.8 passes 0.7, so sparks appear. With (4,
        // -5, 0) the ratio is about 0.62 and the hit is too direct.
        var t = Vector3.Cross(n, Vector3.Cross(r, n));
        t = t.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(t);
        if (MathF.Abs(Vector3.Dot(r, t)) <= minScratchVelocity) return;
        var rn = r.LengthSquared() > 1e-10f ? Vector3.Normalize(r) : Vector3.Zero;
        if (Vector3.Dot(t, rn) <= normalizedImpactAngle) return;
        var look = t + r;
        var rotation = look.LengthSquared() > 1e-8f ? Rotations.LookRotation(look) : Quaternion.Identity;
        var pool = PoolManager.Instance;
        var sparks = pool.GetFromPool(ScratchParticles, c.Point, rotation);
        pool.ReturnToPoolWithDelay(sparks, 1f);
    }

    /// <summary>A point sound and the sparks hit effect at a world position.</summary>
    public void OnHit(Vector3 point)
    {
        PointSoundManager.Instance?.PlaySoundAtPoint(point, TypeOfSound.CarHit);
        SparksHitEffect.Instance?.Emit(point);
    }

    public override void StopVehicle(bool inMoment)
    {
        var body = MainRigidbody;
        // Without inMoment the body keeps its velocity and is left to the wheel brakes; a
        // kinematic body is not given velocities.
        if (inMoment && body != null && !body.IsKinematic)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        foreach (var w in wheels)
        {
            w.MotorTorque = 0f;
            w.BrakeTorque = BrakeTorque;
        }
        if (vehicleStatus != null && standartFrictionMaterial != null && vehicleStatus.GetComponent<Collider>() is { } c) c.Material = standartFrictionMaterial;
    }

    public override void Drowning()
    {
        if (!inited) return;
        base.Drowning();
        EngineAudioSource?.Stop();
        foreach (var w in wheels)
        {
            w.MotorTorque = 0f;
            w.BrakeTorque = BrakeTorque;
        }
    }

    /// <summary>At least one wheel on the ground; otherwise leaving counts as a crash.</summary>
    public override bool EnabledToExit()
    {
        // Looser than OnGround, which needs all wheels down. An empty wheel set gives false.
        foreach (var w in wheels)
            if (w.IsGrounded) return true;
        return false;
    }

    public override void Animate(DrivableVehicle vehicle)
    {
        if (VehicleSpecific is CarSpecific { CarAnimator: { } animator } && vehicle.AnimateGetInOut)
        {
            animator.SetBool(CarSpecific.EnterInCarAnimatorBool, true);
            animator.SetTrigger(CarSpecific.LeftDoorOpenTrigger);
        }
    }

    public override void DeInit(Action callbackAfterDeInit)
    {
        // Has to run before the wheel arrays are emptied, or no wheel would get its motor torque
        // cleared and its brake set.
        StopVehicle(false);
        EngineAudioSource?.Stop();
        BrakeAudioSource?.Stop();
        foreach (var w in steerWheels) w.SteerAngle = 0f;
        wheels = Array.Empty<WheelCollider>();
        IsInitialized = false;
        steerWheels = Array.Empty<WheelCollider>();
        engineEnabled = true;
        ClearInput();
        var vehicle = DrivableVehicle;
        if (VehicleSpecific is CarSpecific { CarAnimator: { } animator } car && vehicle != null && vehicle.AnimateGetInOut)
        {
            animator.SetBool(CarSpecific.EnterInCarAnimatorBool, false);
            animator.SetTrigger(CarSpecific.LeftDoorOpenTrigger);
            // Invoke takes a method name and no argument, so the callback waits in this field
            // until the exit animation time has passed. The inited flag still drops at once, which
            // ends driving during the animation.
            deInitAction = callbackAfterDeInit;
            Invoke(nameof(DeferredDeInit), car.GetOutAnimationTime);
        }
        else base.DeInit(callbackAfterDeInit);
        inited = false;
    }

    private void DeferredDeInit()
    {
        var callback = deInitAction ?? (static () => { });
        // Cleared before the base call, so a callback that starts another DeInit does not have its
        // own stored action wiped.
        deInitAction = null;
        base.DeInit(callback);
    }
}
