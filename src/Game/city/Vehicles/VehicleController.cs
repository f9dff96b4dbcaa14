using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Character;
using Tessaro.Character.Input;
using Tessaro.UI;

namespace Tessaro.Vehicle;

/// <summary>
/// What a driver asks of a vehicle this step: throttle and steer −1..1 (right positive), brake and handbrake 0..1,
/// lift (a helicopter's up and down) and lean (a bike's) −1..1, and the vehicle's two guns.
/// </summary>
public readonly record struct VehicleInput(float Throttle, float Steer, float Brake = 0f, float Handbrake = 0f,
    float Lift = 0f, float Lean = 0f, bool Fire = false, bool Fire2 = false);

/// <summary>
/// The player's controller of a vehicle kind, taken from the pool while the vehicle is driven: it switches the camera
/// and the on-screen controls to the vehicle, keeps the player's stats ticking and handles drowning. Kinds derive from
/// it (<see cref="CarController"/>; motorbikes, helicopters, tanks and the mech bring their own).
/// </summary>
public class VehicleController : Component
{
    public const float MagicConstant = 0.083f;
    public const string DrowningMessage = DangerIndicator.DrowningMessage;

    private static readonly Action NoCallback = static () => { };

    public Tessaro.Character.Modes.Type CameraModeType = Tessaro.Character.Modes.Type.ThirdPersonVehicle;
    public string ConfigName = "Default";
    public VehicleType VehicleType = VehicleType.Car;
    public AudioSource? EngineAudioSource;
    public AudioSource? BrakeAudioSource;
    [NonSerialized] public Player? player;
    [NonSerialized] public bool IsInitialized;
    [NonSerialized] public RigidBody? MainRigidbody;
    [NonSerialized] public DrivableVehicle? DrivableVehicle;
    [NonSerialized] public Vector3 primordialCenterOfMass;
    [NonSerialized] public VehicleSpecific? VehicleSpecific;
    protected bool engineEnabled = true;

    private bool hasInput;
    private VehicleInput input;
    private VehicleInput intent;
    private float steerTarget;

    public bool EngineEnabled => engineEnabled;

    /// <summary>Drives from code (tests, AI, probes) instead of the controls, until <see cref="ClearInput"/>.</summary>
    public void SetInput(VehicleInput value)
    {
        input = value;
        hasInput = true;
    }

    public void ClearInput() => hasInput = false;

    public bool HasInputOverride => hasInput;

    /// <summary>
    /// What the driver asks now: the code's intent when set (as it stands at the read), else the input store's
    /// driving slots as sampled once at the start of this controller's physics step (the preset fills them from
    /// sticks, wheel, pedals and keys).
    /// </summary>
    protected VehicleInput Intent => hasInput ? input : intent;

    /// <summary>
    /// The wheels' steer target: the code's steer, else (sampled with <see cref="Intent"/>) the turn buttons (left
    /// wins), else the steering axis.
    /// </summary>
    protected float SteerTarget => hasInput ? Math.Clamp(input.Steer, -1f, 1f) : steerTarget;

    /// <summary>Samples the input store's driving slots for this step; the base physics step calls it first.</summary>
    protected void SampleIntent()
    {
        var s = InputManager.Instance;
        if (s == null)
        {
            intent = default;
            steerTarget = 0f;
            return;
        }
        intent = new VehicleInput(s.GetInput(InputType.Throttle, 0f), s.GetInput(InputType.Steer, 0f), s.GetInput(InputType.Brake, 0f),
            s.GetInput(InputType.Handbrake, false) ? 1f : 0f, s.GetInput(InputType.Lift, 0f), s.GetInput(InputType.Lean, 0f),
            s.GetInput(InputType.Fire, false), s.GetInput(InputType.Fire2, false));
        steerTarget = s.GetInput(InputType.TurnLeft, false) ? -1f
            : s.GetInput(InputType.TurnRight, false) ? 1f
            : Math.Clamp(intent.Steer, -1f, 1f);
    }

    public virtual VehicleType GetVehicleType() => VehicleType;

    /// <summary>Takes the vehicle: its detailed part, body, controls, camera, centre of mass and engine loop.</summary>
    public virtual void Init(DrivableVehicle vehicle)
    {
        var pool = PoolManager.Instance;
        if (vehicle.VehicleSpecificPrefab != null)
        {
            VehicleSpecific = pool.GetFromPool(vehicle.VehicleSpecificPrefab.SceneObject).GetComponent<VehicleSpecific>();
            if (VehicleSpecific != null)
            {
                VehicleSpecific.Transform.SetParent(Transform, false);
                VehicleSpecific.Transform.LocalPosition = Vector3.Zero;
                VehicleSpecific.Transform.LocalRotation = Quaternion.Identity;
            }
        }
        MainRigidbody = vehicle.MainRigidbody;
        primordialCenterOfMass = MainRigidbody?.CenterOfMass ?? Vector3.Zero;
        DrivableVehicle = vehicle;
        if (ControlsPanelManager.Instance != null) Controls.SetControlsByVehicle(GetVehicleType());
        SetCameraFollowTarget(vehicle);
        player = PlayerManager.Instance?.Player;
        vehicle.ApplyCenterOfMass(vehicle.VehiclePoints.CenterOfMass);
        if (EngineAudioSource != null && vehicle.SoundsPrefab is { } sounds && sounds.EngineSounds.Count > 0 && sounds.EngineSounds[0] != null
            && vehicle.VehicleSpecificPrefab is CarSpecific car && car.EngineSounds.Count > 0)
        {
            EngineAudioSource.Clip = car.EngineSounds[0];
            EngineAudioSource.Play();
        }
        IsInitialized = true;
    }

    /// <summary>Called by the player side right after <see cref="DrivableVehicle.Drive"/>.</summary>
    public virtual void Animate(DrivableVehicle vehicle)
    {
    }

    public void DeInit() => DeInit(NoCallback);

    /// <summary>Lets the vehicle go; <paramref name="callbackAfterDeInit"/> runs once it has finished.</summary>
    public virtual void DeInit(Action callbackAfterDeInit)
    {
        IsInitialized = false;
        if (EngineAudioSource != null)
        {
            EngineAudioSource.Stop();
            EngineAudioSource.Clip = null;
        }
        if (player != null) DangerIndicator.Instance?.Deactivate(DrowningMessage);
        MainRigidbody = null;
        DrivableVehicle = null;
        if (VehicleSpecific != null)
        {
            PoolManager.Instance.ReturnToPool(VehicleSpecific);
            VehicleSpecific = null;
        }
        callbackAfterDeInit();
    }

    protected override void OnPhysicsStep()
    {
        if (!IsInitialized) return;
        SampleIntent();
        if (player != null)
        {
            player.Health.DoFixedUpdate();
            player.stats.stamina.DoFixedUpdate();
        }
        var v = DrivableVehicle;
        if (v == null) return;
        if (v.WaterSensor != null && v.WaterSensor.InWater && v.DeepInWater)
        {
            Drowning();
            if (player != null) DangerIndicator.Instance?.Activate(DrowningMessage);
        }
        else
        {
            EnableEngine();
            if (player != null) DangerIndicator.Instance?.Deactivate(DrowningMessage);
        }
    }

    public virtual void StopVehicle(bool inMoment)
    {
    }

    /// <summary>Scratch sparks of a contact; the vehicle calls it from its collision effects.</summary>
    public virtual void Particles(Collision collision)
    {
    }

    public virtual void EnableEngine() => engineEnabled = true;

    public virtual void DisableEngine() => engineEnabled = false;

    /// <summary>False when leaving now counts as a crash (the player side throws the driver out).</summary>
    public virtual bool EnabledToExit() => true;

    public virtual void DropFrom()
    {
    }

    public virtual void Drowning() => DisableEngine();

    /// <summary>The camera follows the vehicle in this controller's mode and config.</summary>
    public virtual void SetCameraFollowTarget(DrivableVehicle vehicle)
    {
        var cameras = CameraManager.Instance;
        if (cameras == null) return;
        cameras.SetCameraTarget(vehicle.Transform);
        try
        {
            var mode = cameras.SetMode(CameraModeType);
            mode?.SetCameraConfigMode(ConfigName);
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("VehicleController: " + e.Message);
        }
    }
}
