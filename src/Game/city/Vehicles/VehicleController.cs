using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Character;
using Tessaro.UI;

namespace Tessaro.Vehicle;

/// <summary>What a driver asks of a vehicle this step: throttle and steer −1..1 (right positive), brake and handbrake 0..1.</summary>
public readonly record struct VehicleInput(float Throttle, float Steer, float Brake = 0f, float Handbrake = 0f);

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
    [NonSerialized] protected bool engineEnabled = true;

    [NonSerialized] private bool hasInput;
    [NonSerialized] private VehicleInput input;

    public bool EngineEnabled => engineEnabled;

    /// <summary>Drives from code (tests, AI, probes) instead of the controls, until <see cref="ClearInput"/>.</summary>
    public void SetInput(VehicleInput value)
    {
        input = value;
        hasInput = true;
    }

    public void ClearInput() => hasInput = false;

    public bool HasInputOverride => hasInput;

    /// <summary>This step's input: the code's when set, else the virtual controls (sticks, wheel, pedals, keys).</summary>
    protected VehicleInput ReadInput()
    {
        if (hasInput) return input;
        float steer = Controls.GetAxis("Horizontal");
        return new VehicleInput(Controls.GetAxis("Vertical"), steer, 0f, Controls.GetButton("Jump") ? 1f : 0f);
    }

    /// <summary>The steer target of this frame: the code's, else the turn buttons (left wins), else the steering axis.</summary>
    protected float SteerTarget()
    {
        if (hasInput) return Math.Clamp(input.Steer, -1f, 1f);
        if (Controls.GetButton("TurnLeft")) return -1f;
        if (Controls.GetButton("TurnRight")) return 1f;
        return Math.Clamp(Controls.GetAxis("Horizontal"), -1f, 1f);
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
