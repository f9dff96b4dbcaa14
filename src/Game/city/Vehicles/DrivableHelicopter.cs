/*
 * Runs a helicopter as two cooperating objects: the vehicle holds the rotor speed, blades, rotor
 * sound, drag and pooled gun, while its controller turns input into rotor speed and forces. The
 * controller's Init starts a timed boarding wait, and physics steps ignore the stick until that
 * wait sets IsInitialized. Both sides share bladesRotateSpeed: the controller raises it in flight,
 * the vehicle lowers it when no controller is attached and derives blade rotation, sound pitch and
 * drag from it. Leaving goes through the controller's DeInit, which restores the body at once on
 * the ground or through a delayed routine in the air.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace Tessaro.Vehicle;

/// <summary>The helicopter's detailed part while flown: the cabin door's animator and how long getting out takes.</summary>
public class HelicopterSpecific : VehicleSpecific
{
    public const string OpenCabineTrigger = "Open";
    public const string EnterAnimatorBool = "EnterIn";

    public Animator? CabinAnimator;
    public float GetOutAnimationTime = 1f;
}

/// <summary>
/// A helicopter: the rotors spin up after boarding and it flies on forces (see <see cref="HelicopterController"/>);
/// with no pilot the rotors run down and the drag follows them. A minigun and rockets are mounted while flown.
/// </summary>
public class DrivableHelicopter : DrivableVehicle
{
    public HelicopterGunController? GunController;
    public SceneObject? MinigunPoint;
    public SceneObject[] RocketsPoints = Array.Empty<SceneObject>();
    public SceneObject? BigBlade, SmallBlade;
    public float RigidbodyMaxDrag = 1f;
    [NonSerialized] public float bladesRotateSpeed;
    [NonSerialized] public HelicopterGunController? gunControllerLocal;
    [NonSerialized] public AudioSource? bladesAudioSource;
    /// <summary>
    /// Divisor for the sound pitch and the drag. The 20 holds unless OnCreate finds a controller
    /// template with its own maximum.
    /// </summary>
    [NonSerialized] public float maxBladeRotateSpeed = 20f;

    /// <summary>Rotor speed, degrees per physics step.</summary>
    public float CurrentBladesRotateSpeed => bladesRotateSpeed;

    /// <summary>On the ground: always while nobody flies it, else as the controller's ground ray says.</summary>
    public bool IsGrounded => controller is not HelicopterController c || c.isGrounded;

    public override VehicleType GetVehicleType() => VehicleType.Copter;

    protected override void OnCreate()
    {
        base.OnCreate();
        bladesAudioSource = GetComponentInChildren<AudioSource>(true);
        bladesAudioSource?.Stop();
        // Read from the prefab, not a live controller, because the rotor still runs down, sounds
        // and drags when no controller is attached.
        if (VehicleControllerPrefab?.GetComponent<HelicopterController>() is { } template) maxBladeRotateSpeed = template.MaxBladesRotateSpeed;
    }

    public override void Init()
    {
        base.Init();
        bladesRotateSpeed = 0f;
    }

    public override void CheckLocationOnGround() => OnGround = IsGrounded;

    public override void Drive(Player? driver)
    {
        base.Drive(driver);
        // Cancels an Evacuate routine still waiting on this vehicle, so a helicopter boarded again
        // soon after a jump is not tipped over under its new pilot.
        StopAllRoutines();
        // A gun already held is kept, so repeated calls do not take a second one from the pool.
        if (GunController == null || gunControllerLocal != null) return;
        var pool = PoolManager.Instance;
        var gun = pool.GetFromPool(GunController.SceneObject).GetComponent<HelicopterGunController>();
        if (gun == null) return;
        gunControllerLocal = gun;
        // The gun's own DeInit hangs on its return to the pool, which is why GetOut and DeInit
        // just return it.
        pool.AddBeforeReturnEvent(gun, _ => gun.DeInit());
        gun.Transform.SetParent(Transform, false);
        gun.Transform.LocalPosition = Vector3.Zero;
        gun.Transform.LocalRotation = Quaternion.Identity;
        gun.Init(this, (HitEntity?)driver ?? GetVehicleStatus());
    }

    public override void GetOut()
    {
        base.GetOut();
        if (gunControllerLocal == null) return;
        var gun = gunControllerLocal;
        // Cleared before the return, so a later DeInit finds null and does not hand the same gun
        // back twice.
        gunControllerLocal = null;
        PoolManager.Instance.ReturnToPool(gun);
    }

    public override void DeInit()
    {
        // Covers a vehicle taken down without GetOut; after GetOut the field is null and this is
        // skipped.
        if (gunControllerLocal != null)
        {
            var gun = gunControllerLocal;
            gunControllerLocal = null;
            PoolManager.Instance.ReturnToPool(gun);
        }
        base.DeInit();
    }

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        float dt = Time.DeltaTime;
        if (bladesRotateSpeed > 0f)
        {
            // Without a controller the rotor loses one unit per second: from 10 it stands still
            // after ten seconds. With one attached, the controller alone changes the speed.
            if (controller == null) bladesRotateSpeed = MathF.Max(0f, bladesRotateSpeed - dt);
            // The speed is already the angle for one physics step, so it is not multiplied by dt.
            BigBlade?.Transform.Rotate(new Vector3(0f, bladesRotateSpeed, 0f), Space.Self);
            SmallBlade?.Transform.Rotate(new Vector3(bladesRotateSpeed, 0f, 0f), Space.Self);
        }
        var sound = bladesAudioSource;
        if (sound != null)
        {
            if (bladesRotateSpeed > 0f)
            {
                if (!sound.IsPlaying) sound.Play();
                sound.Pitch = maxBladeRotateSpeed > 0f ? bladesRotateSpeed / maxBladeRotateSpeed : 1f;
            }
            else if (sound.IsPlaying) sound.Stop();
        }
        // Drag follows the rotor: speed 10 of 20 with a maximum drag of 1 gives 0.5, and a stopped
        // rotor gives 0, so a dead helicopter falls undamped.
        if (MainRigidbody is { } body && maxBladeRotateSpeed > 0f) body.Drag = bladesRotateSpeed / maxBladeRotateSpeed * RigidbodyMaxDrag;
    }
}

/// <summary>
/// The helicopter's controller: arcade flight on forces. Nothing answers for the first seconds after boarding (the
/// get-in); then the rotor spins up, and once it is fast enough gravity is off and the stick and lift keys push: up and
/// down build a vertical acceleration (reversing brakes it first), the stick tilts the body and pushes it sideways and
/// forward, and the nose turns to where the camera looks. Left in the air, it rolls over and falls.
/// </summary>
public class HelicopterController : VehicleController
{
    public const string XAccelerationAxisName = "Vertical", ZAccelerationAxisName = "Horizontal", VerticalMovementAxisName = "Vertical_Heli";
    public const float GroundCheckRayDistance = 1f;
    public const float JumpOutFromHelicopterAnimationLenght = 2.7f;
    public const float EnterInAnimationLength = 5f;
    public const float EvacuationForce = 2f;
    public const float MaximumHelicopterY = 300f;

    public int GroundLayerMask = ~0;
    public float TiltAngleSpeed = 1f;
    public float MaxTiltAngle = 30f;
    public float VerticalMovementVelocity = 0.2f;
    public float MaxVerticalVelocity = 20f;
    public int VerticalMovementBrakeForce = 6;
    public float SideMovementForce = 0.5f;
    public float MaximumSideForce = 25f;
    public float TorqueForce = 200000f;
    public float MaxBladesRotateSpeed = 20f;
    public float AvaibleToFlyBladesRotateSpeed = 10f;
    public float RigidbodyAngularDrag = 2f;
    public AudioClip? OpenCabineSound;
    [NonSerialized] public bool isGrounded, avaibleToFly;
    [NonSerialized] public DrivableHelicopter? currentHelicopter;
    [NonSerialized] public float verticalMovementInput, xAccelerationInput, zAccelerationInput;
    [NonSerialized] public Transform? cameraTransform;
    /// <summary>
    /// Vertical acceleration carried from step to step; the stick changes it gradually and does not
    /// set it directly.
    /// </summary>
    [NonSerialized] public float verticalForce;
    [NonSerialized] public float xTiltAngle, zTiltAngle;
    [NonSerialized] public float zForce, xForce;
    /// <summary>
    /// Holds the caller's callback while the get-out wait runs; FinishDeInit passes it on.
    /// </summary>
    private Action? deInitAction;
    private Routine? entering, leaving;

    public bool InitializedGetter => IsInitialized;

    public override VehicleType GetVehicleType() => VehicleType.Copter;

    public override void Init(DrivableVehicle vehicle)
    {
        base.Init(vehicle);
        // Set after base.Init so that the physics step ignores input until EnterIn has finished
        // waiting.
        IsInitialized = false;
        currentHelicopter = vehicle as DrivableHelicopter;
        cameraTransform = CameraManager.Instance?.RenderCamera?.Transform;
        // Assumed until the first ground ray, so leaving during the boarding wait takes the
        // grounded branch of DeInit and not the jump.
        isGrounded = true;
        avaibleToFly = false;
        verticalForce = xTiltAngle = zTiltAngle = xForce = zForce = 0f;
        OpenCabine(true);
        entering = StartRoutine(EnterIn(vehicle));
    }

    // The camera stays on the hero until he sits in the cabin.
    public override void SetCameraFollowTarget(DrivableVehicle vehicle)
    {
    }

    /// <summary>
    /// Ends the boarding: after the wait it makes the camera switch that the empty override held
    /// back, then opens the controls. If the controller has meanwhile moved to another vehicle, it
    /// changes nothing.
    /// </summary>
    private IEnumerator EnterIn(DrivableVehicle vehicle)
    {
        yield return new WaitSeconds(EnterInAnimationLength);
        entering = null;
        if (DrivableVehicle != vehicle) yield break;
        base.SetCameraFollowTarget(vehicle);
        cameraTransform = CameraManager.Instance?.RenderCamera?.Transform ?? cameraTransform;
        IsInitialized = true;
        if (MainRigidbody is { } body) body.AngularDrag = RigidbodyAngularDrag;
    }

    private void OpenCabine(bool getIn)
    {
        if (VehicleSpecific is not HelicopterSpecific { CabinAnimator: { } animator } || DrivableVehicle is not { AnimateGetInOut: true }) return;
        animator.SetBool(HelicopterSpecific.EnterAnimatorBool, getIn);
        animator.SetTrigger(HelicopterSpecific.OpenCabineTrigger);
    }

    protected override void OnPhysicsStep()
    {
        var heli = currentHelicopter;
        var body = MainRigidbody;
        if (heli == null || body == null) return;
        // Tested before IsInitialized because Drowning clears that flag itself; placed after it,
        // the sinking would stop after one step.
        if (heli.WaterSensor != null && heli.WaterSensor.InWater) Drowning();
        if (!IsInitialized) return;
        base.OnPhysicsStep();
        var input = Intent;
        xAccelerationInput = Math.Clamp(input.Throttle, -1f, 1f);
        // Negated so that steering right (1) gives -1, which lowers the roll angle while
        // TiltControl subtracts it and raises the sideways push.
        zAccelerationInput = -Math.Clamp(input.Steer, -1f, 1f);
        verticalMovementInput = Math.Clamp(input.Lift, -1f, 1f);
        float dt = Time.DeltaTime;
        // Gains one unit per second: with the defaults, a rotor at rest reaches flying speed 10
        // after ten seconds and the maximum 20 after twenty.
        heli.bladesRotateSpeed = Math.Clamp(heli.bladesRotateSpeed + dt, 0f, MaxBladesRotateSpeed);
        avaibleToFly = heli.bladesRotateSpeed >= AvaibleToFlyBladesRotateSpeed;
        var t = body.Transform;
        // Starts 0.2 above the pivot and is 1 long, so it reaches 0.8 below it, along the body's
        // own down and not the world's.
        isGrounded = Physics.Raycast(t.Position + t.Up * 0.2f, -t.Up, GroundCheckRayDistance, GroundLayerMask, QueryTriggerInteraction.Ignore);
        // With gravity off, a vertical force of zero holds height, so VerticalControl needs no
        // lift to cancel weight.
        body.UseGravity = !avaibleToFly;
        if (!avaibleToFly) return;
        // Runs before the ground test, otherwise a landed helicopter could never lift off.
        VerticalControl(body);
        if (isGrounded)
        {
            // Drops leftover tilt and push on touching down, so the next take-off starts level and
            // without drift.
            xTiltAngle = zTiltAngle = xForce = zForce = 0f;
            return;
        }
        TiltControl(body);
        YawControl(body);
    }

    /// <summary>Up and down: the acceleration builds along the stick; the other way it brakes to about zero first.</summary>
    private void VerticalControl(RigidBody body)
    {
        float dt = Time.DeltaTime;
        float f = verticalForce, i = verticalMovementInput;
        // Four cases: a centred stick fades the force, a matching sign builds it by 0.2 a step, an
        // opposite sign brakes it, and a force that rounds to 0.0 lets the stick take over. With f
        // = 10, i = -1 and dt = 0.02, braking removes 12 percent, giving 8.8; once f is down to
        // 0.04 the next step gives -0.16 and the direction has changed.
        if (i == 0f) f += (0f - f) * GameMath.Clamp01(dt);
        else if (MathF.Sign(f) == MathF.Sign(i)) f += VerticalMovementVelocity * i;
        else if (MathF.Sign(f) == 0 || MathF.Round(f, 1, MidpointRounding.ToEven) == 0f) f += VerticalMovementVelocity * i;
        else f += (0f - f) * GameMath.Clamp01(dt * VerticalMovementBrakeForce);
        f = Math.Clamp(f, -MaxVerticalVelocity, MaxVerticalVelocity);
        // The ceiling overwrites the stored force too, so a pilot still holding up must first
        // brake out of the full descent.
        if (body.Position.Y >= MaximumHelicopterY) f = -MaxVerticalVelocity;
        verticalForce = f;
        // Pushes along the body's up, so a tilted body also drifts: 20 at a 30 degree tilt gives
        // 10 sideways.
        body.AddForce(body.Transform.Up * f, ForceMode.Acceleration);
    }

    /// <summary>The stick tilts the body (pitch with the pedal axis, roll with the steer) and pushes it along the ground.</summary>
    private void TiltControl(RigidBody body)
    {
        float dt = Time.DeltaTime;
        float x = xAccelerationInput, z = zAccelerationInput;
        // Angles and pushes grow by a fixed amount per step: with the defaults, full tilt takes 30
        // steps and full push 50.
        zTiltAngle = Math.Clamp(zTiltAngle + TiltAngleSpeed * z, -MaxTiltAngle, MaxTiltAngle);
        xTiltAngle = Math.Clamp(xTiltAngle + TiltAngleSpeed * x, -MaxTiltAngle, MaxTiltAngle);
        zForce = Math.Clamp(zForce + x * SideMovementForce, -MaximumSideForce, MaximumSideForce);
        xForce = Math.Clamp(xForce - z * SideMovementForce, -MaximumSideForce, MaximumSideForce);
        // A released axis eases its own tilt and push back toward zero by the fraction dt each
        // step, while the other axis keeps building.
        if (x == 0f)
        {
            xTiltAngle += GameMath.DeltaAngle(xTiltAngle, 0f) * GameMath.Clamp01(dt);
            zForce += (0f - zForce) * GameMath.Clamp01(dt);
        }
        if (z == 0f)
        {
            zTiltAngle += GameMath.DeltaAngle(zTiltAngle, 0f) * GameMath.Clamp01(dt);
            xForce += (0f - xForce) * GameMath.Clamp01(dt);
        }
        var t = body.Transform;
        // The rotation is overwritten below, so the current yaw is read back to keep the turn made
        // by YawControl's torque.
        float yaw = t.EulerAngles.Y;
        var rotation = Rotations.Euler(xTiltAngle, yaw, zTiltAngle);
        body.Rotation = rotation;
        // Turned into the body's heading, then flattened, so that tilting does not make this push
        // climb or sink; height stays with VerticalControl.
        var push = Vector3.Transform(new Vector3(xForce, 0f, zForce), rotation) with { Y = 0f };
        body.AddForce(push, ForceMode.Acceleration);
    }

    /// <summary>The nose turns toward where the camera looks.</summary>
    private void YawControl(RigidBody body)
    {
        var cam = cameraTransform;
        if (cam == null) return;
        var t = body.Transform;
        var p = t.InverseTransformPoint(cam.Position + cam.Forward * 100f);
        float length = p.Length();
        if (length < 1e-5f) return;
        // Sine of the angle to the aim point, positive to the right: 30 degrees off on level
        // flight gives 0.5, so half of TorqueForce, and the torque fades as the nose lines up.
        float s = p.X / length;
        body.AddRelativeTorque(Vector3.UnitY * (MathF.Abs(s) * TorqueForce * (s > 0f ? 1f : -1f)));
    }

    public override void StopVehicle(bool inMoment)
    {
        IsInitialized = false;
        // Caps the speed without raising it: 18 becomes 10, while 6 stays 6.
        if (currentHelicopter is { } h) h.bladesRotateSpeed = MathF.Min(h.bladesRotateSpeed, AvaibleToFlyBladesRotateSpeed);
    }

    /// <summary>Sinking: the engine off, the rotor down below flying speed, the body driven down.</summary>
    public override void Drowning()
    {
        DisableEngine();
        IsInitialized = false;
        var h = currentHelicopter;
        var body = MainRigidbody;
        if (h == null || body == null) return;
        h.bladesRotateSpeed = MathF.Min(h.bladesRotateSpeed, AvaibleToFlyBladesRotateSpeed);
        if (h.bladesRotateSpeed > 0f) h.bladesRotateSpeed = MathF.Max(0f, h.bladesRotateSpeed - Time.DeltaTime);
        // Zero input makes TiltControl level the body, while the -1 below makes VerticalControl
        // brake any climb and then build a descent.
        xAccelerationInput = zAccelerationInput = 0f;
        TiltControl(body);
        verticalMovementInput = -1f;
        VerticalControl(body);
    }

    /// <summary>Always: on the ground the hero steps out, in the air he jumps.</summary>
    public override bool EnabledToExit() => true;

    public override void DeInit(Action callbackAfterDeInit)
    {
        // Otherwise EnterIn could wake during the get-out wait and switch the controls back on.
        if (entering != null) StopRoutine(entering);
        entering = null;
        var body = MainRigidbody;
        var h = currentHelicopter;
        if (body != null)
        {
            if (isGrounded || h == null)
            {
                body.UseGravity = true;
                body.AngularDrag = 0.05f;
                if (h != null) h.bladesRotateSpeed = MathF.Min(h.bladesRotateSpeed, AvaibleToFlyBladesRotateSpeed);
            }
            else h.StartRoutine(Evacuate(body, h));
        }
        xTiltAngle = zTiltAngle = xForce = zForce = 0f;
        IsInitialized = false;
        OpenCabine(false);
        deInitAction = callbackAfterDeInit;
        ClearInput();
        // Without a HelicopterSpecific part the wait is 0, and the callback is handed on within
        // this same call.
        float wait = VehicleSpecific is HelicopterSpecific part ? part.GetOutAnimationTime : 0f;
        if (wait > 0f) leaving = StartRoutine(DeferredDeInit(wait));
        else FinishDeInit();
    }

    // Abandoned in the air: once the hero has jumped clear, it tips over and falls.
    private IEnumerator Evacuate(RigidBody body, DrivableHelicopter heli)
    {
        yield return new WaitSeconds(JumpOutFromHelicopterAnimationLenght);
        // Someone may have boarded again, or the body may be gone, by the time the wait ends.
        if (heli.IsDriven || body.IsDestroyed) yield break;
        body.UseGravity = true;
        body.AngularDrag = 0.05f;
        heli.bladesRotateSpeed = MathF.Min(heli.bladesRotateSpeed, AvaibleToFlyBladesRotateSpeed);
        body.AddForce(body.Transform.Right * EvacuationForce, ForceMode.VelocityChange);
        body.AddTorque(-body.Transform.Forward * EvacuationForce, ForceMode.Acceleration);
    }

    private IEnumerator DeferredDeInit(float wait)
    {
        yield return new WaitSeconds(wait);
        leaving = null;
        FinishDeInit();
    }

    private void FinishDeInit()
    {
        // The field is emptied before base.DeInit runs, so the callback is handed over once; a
        // missing one becomes an empty action. Clearing currentHelicopter also makes later physics
        // steps return early.
        var callback = deInitAction ?? (static () => { });
        deInitAction = null;
        currentHelicopter = null;
        base.DeInit(callback);
    }
}
