using System.Numerics;
using Engine;
using Tessaro.Character.Input;
using Tessaro.Shop;
using Tessaro.Weapons;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The hero's body. Once per physics step it turns the input snapshot into a move request, a move state and a camera
/// sub-mode; runs stamina, swimming and drowning, the height limit of flight, footsteps and attacks; and hands the
/// result to its locomotion driver (<see cref="AnimationController.Move"/>). It also owns the reaction to landings
/// and collisions. Main thread only; the step runs inside the engine's physics step.
/// </summary>
public partial class Player : Human
{
    public enum MoveState
    {
        Default = 0,
        Aim = 1,
        Crouch = 2,
        Sprint = 3,
        Fly = 4,
        FlySprint = 5,
        FlyAim = 6,
    }

    /// <summary>This step's copy of the input (all false or zero at creation).</summary>
    public sealed class Inputs
    {
        public bool crouch;
        public Vector2 moveInput;
        public bool sprint;
        public bool reset;
        public bool jump;
        public bool shootRope;
        public bool fly;
        public bool laser;
        public bool flame;
        public bool webthrow;
        public bool ballonthrow;
        public bool bubblethrow;
    }

    public delegate void PlayerEnableDisableDelegate();

    public delegate void PlayerGetInOutVehicle(bool isIn);

    public const float FallVelocityTreshhold = 10f;
    public const float MoveToCarTimeout = 10f;
    public const float BlocketMoveToCarSpeed = 7f;
    public const float StaminaRefillDelayTimeout = 1.5f;
    public const float RangeToStop = 15f;
    public const float DistanceForDoor = 0.5f;

    /// <summary>The message while the hero flies above the height limit (the first letter of "Сome" is Cyrillic, as shipped).</summary>
    public const string TooHighMessage = "You are too hight. \u0421ome down!";

    private static int smallDynamicLayerNumber = -1;

    static Player() => StaticReset.Register(() => smallDynamicLayerNumber = -1);

    /// <summary>
    /// Whether the reset input brings a dead hero back for free. A developer's shortcut: on only in debug builds,
    /// so a player of a release build cannot skip death.
    /// </summary>
    public static bool FreeResetAllowed =>
#if DEBUG
        true;
#else
        false;
#endif

    public bool WalkByDefault;
    public float StaminaPerSprint = 0.4f;
    public float StaminaPerFlySprint = 0.4f;
    public float StaminaPerSwim = 0.4f;
    public float StaminaPerJump = 5f;

    /// <summary>Seconds left before stamina regenerates again (running value).</summary>
    public float StaminaRefillDelay = StaminaRefillDelayTimeout;

    public bool UseSuperLandingExplosion;
    public SceneObject? LandingExplosionPrefab;
    public Vector3 LandingExplosionOffset = new(0f, 0.03f, 0f);
    public float TriggerSpeed = 5f;
    public Vector3 TriggerSpeedMults = new(0f, 1f, 0f);
    public SceneObject? DriverStatusPrefab;
    public AudioClip[] FlySounds = Array.Empty<AudioClip>();
    public AudioSource? StaminaAduioSource;
    public int BlockedLayerMask;

    /// <summary>The player's stat levels and values, and the stamina gauge.</summary>
    public StatsManager stats = new();

    [NonSerialized] public Inputs inputs = new();
    [NonSerialized] public MoveState state = MoveState.Default;
    [NonSerialized] public MoveState defMoveState = MoveState.Default;
    [NonSerialized] public bool needToSwitchDefMoveState;
    [NonSerialized] public float moveStateSwitchTime = float.NegativeInfinity;
    [NonSerialized] public bool nearWalls;
    [NonSerialized] public bool isShooting;
    [NonSerialized] public AudioSource? FlyingSound;
    [NonSerialized] public Transform? cam;
    [NonSerialized] public Vector3 camForward;
    [NonSerialized] public Vector3 move;
    [NonSerialized] public Vector3 lookPos;
    [NonSerialized] public InputManager? inputManager;
    [NonSerialized] public InputFilter velocityFilter = new(10, 1f);
    [NonSerialized] public bool MoveToCar;
    [NonSerialized] public float MoveToCarTimer;
    [NonSerialized] public NavMeshAgent? agent;
    [NonSerialized] public Collider? collider;
    [NonSerialized] public RigidBody? rigidbody;
    [NonSerialized] public CharacterSensor? CharacterSensor;
    [NonSerialized] public DontGoThroughThings? dontGoThroughThings;
    [NonSerialized] public PlayerStoreProfile? playerProfile;

    public PlayerEnableDisableDelegate? PlayerDisableEvent;
    public PlayerEnableDisableDelegate? PlayerEnableEvent;
    public PlayerGetInOutVehicle? PlayerGetInOutVehicleEvent;

    // Made once, so the jump handler is taken off and put on as the same delegate however often the body is set up.
    private AnimationController.Jumping? jumpHandler;
    private AnimationController? jumpSource;
    private float sceneLoadTime;

    /// <summary>In super-flight.</summary>
    public bool IsFlying => defMoveState == MoveState.Fly;

    /// <summary>Flying above the driver's height limit.</summary>
    public bool ToHighToFly => IsFlying && animController != null && Transform.Position.Y > animController.MaxHigh;

    public bool IsSprinting => state is MoveState.Sprint or MoveState.FlySprint;

    /// <summary>
    /// Where the hero looks: the camera's forward, mirrored about the plane across the body's forward when it points
    /// behind him (so the look never points behind the body); the body's forward without a camera.
    /// </summary>
    public Vector3 LookVector
    {
        get
        {
            var forward = Transform.Forward;
            if (cam == null) return forward;
            var camFwd = cam.Forward;
            float dot = Vector3.Dot(camFwd, forward);
            return dot >= 0f ? camFwd : camFwd - 2f * dot * forward;
        }
    }

    public WeaponController? WeaponController => weaponController ??= GetComponent<WeaponController>();

    protected override void OnStart()
    {
        if (smallDynamicLayerNumber < 0) smallDynamicLayerNumber = Layers.NameToLayer("SmallDynamic");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        PlayerEnableEvent?.Invoke();
        animController?.SetCapsuleToVertical();
    }

    protected override void OnDisable() => PlayerDisableEvent?.Invoke();

    /// <summary>Set-up by the player initializer (again after a body switch).</summary>
    public override void Initialization(bool setUpHealth)
    {
        base.Initialization(setUpHealth);
        stats.Init();
        UpdateStats(true);
        float health = HealthStat();
        Health.Setup(health, health);
        Health.RegenPerSecond = stats.GetPlayerStat(StatsList.HealthRegeneration);
        Extras.EntityManager.Instance?.RegisterPlayer(this);
        velocityFilter = new InputFilter(10, 1f);
        playerProfile = GetComponent<PlayerStoreProfile>();
        dontGoThroughThings = GetComponent<DontGoThroughThings>();
        rigidbody ??= GetComponent<RigidBody>();
        collider ??= GetComponent<Collider>();
        CharacterSensor ??= GetComponentInChildren<CharacterSensor>(true);
        agent = GetComponent<NavMeshAgent>();
        if (agent == null) Log.Error("Can't find agent");
        else agent.Enabled = false;
        cam = PlayerCamera.View;
        inputManager = InputManager.Instance;
        sceneLoadTime = Time.TimeSinceLevelLoad;
        WeaponController?.Hold();
        UpdateOnFallImpact();
        state = MoveState.Default;
        HookJump();
    }

    private void HookJump()
    {
        jumpHandler ??= ChangeStaminaForJump;
        if (jumpSource != null) jumpSource.JumpEvent -= jumpHandler;
        jumpSource = animController;
        if (jumpSource == null) return;
        jumpSource.JumpEvent -= jumpHandler;
        jumpSource.JumpEvent += jumpHandler;
    }

    /// <summary>Re-reads health, regeneration, the flight-sprint cost and the defences from the stats; refills health when asked.</summary>
    public void UpdateStats(bool resetCurrent)
    {
        float max = HealthStat();
        Health.Setup(resetCurrent ? max : Health.Current, max);
        Health.RegenPerSecond = stats.GetPlayerStat(StatsList.HealthRegeneration);
        StaminaPerFlySprint = stats.GetPlayerStat(StatsList.SuperFlySprintStaminaCost);
        Defence.SetValue(DamageType.Bullet, stats.GetPlayerStat(StatsList.BulletsDefence));
        Defence.SetValue(DamageType.Energy, stats.GetPlayerStat(StatsList.EnergyDefence));
        Defence.SetValue(DamageType.Explosion, stats.GetPlayerStat(StatsList.ExplosionsDefence));
        stats.UpdateStats(resetCurrent);
        animController?.UpdatePlayerStats();
        WeaponController?.UpdatePlayerStats();
    }

    // Without a health table (broken stat data) the body keeps the maximum it was made with rather than dying at 0.
    private float HealthStat()
    {
        float max = stats.GetPlayerStat(StatsList.Health);
        if (max > 0f) return max;
        Log.Warning("Player: no Health stat; the body keeps its own maximum");
        return Health.Max;
    }

    /// <summary>Adds health within the maximum (and to the lying ragdoll's status while there is one).</summary>
    public void AddHealth(float amount)
    {
        Health.Change(amount);
        var status = currentRagdoll?.GetComponentInChildren<Tessaro.Enemy.RagdollStatus>();
        status?.Health.Change(amount);
    }

    public void AddAmmoForCurrentWeapon()
    {
        var weapon = WeaponController?.currentWeapon;
        if (weapon != null) AmmoManager.Instance?.AddAmmo(weapon.AmmoType);
    }

    public bool CheckIsPlayerWeapon(Weapon weapon) => WeaponController != null && WeaponController.CheckIsThisWeaponControllerWeapon(weapon);

    public void ShowWeapon() => WeaponController?.ShowWeapon();

    /// <summary>Copies the pose of another object onto the body's model.</summary>
    public void BakeRootModelOnPose(SceneObject newPose) => CopyTransformRecurse(newPose.Transform, (rootModel ?? SceneObject).Transform);

    /// <summary>Adds (v.x, v.z) to the velocity filter and gives the filtered direction as a flat unit vector, or zero.</summary>
    public Vector3 SmoothVelocityVector(Vector3 v)
    {
        velocityFilter.AddSample(new Vector2(v.X, v.Z));
        var f = velocityFilter.GetValue();
        var flat = new Vector3(f.X, 0f, f.Y);
        return flat.LengthSquared() > 1e-10f ? Vector3.Normalize(flat) : Vector3.Zero;
    }

    /// <summary>Keeps only the yaw of the body's rotation.</summary>
    public void ResetRotation() => Transform.Rotation = Rotations.Euler(0f, Transform.EulerAngles.Y, 0f);

    /// <summary>Back on foot: no flight, the driver's drag as it was.</summary>
    public void ResetMoveState()
    {
        defMoveState = MoveState.Default;
        animController?.ResetDrag();
    }
}
