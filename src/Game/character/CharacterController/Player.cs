using System.Numerics;
using Engine;
using Game;
using Game.GlobalComponent;
using Tessaro.Character.Input;
using Tessaro.Enemy;
using Tessaro.Shop;
using Tessaro.Vehicle;
using Tessaro.Weapons;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The hero's body. Once per physics step it turns the input snapshot into a move request, a move state and a camera
/// sub-mode; runs stamina, swimming and drowning, the height limit of flight, footsteps and attacks; and hands the
/// result to its locomotion driver (<see cref="AnimationController.Move"/>). It also owns the reaction to landings
/// and collisions. Main thread only; the step runs inside the engine's physics step.
/// Its rooms, each made here and holding its own state: <see cref="PlayerControl"/> (the step's input, move, state
/// and driver record), <see cref="PlayerStats"/> (the stat levels on the body), <see cref="PlayerStamina"/>,
/// <see cref="PlayerLandings"/>, <see cref="PlayerVehicles"/> (the body's side of getting in and out) and
/// <see cref="PlayerDeath"/> (the revive and the way back). The members below are thin calls over them; the
/// overrides of <see cref="Human"/> stay here.
/// </summary>
public class Player : Human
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

    /// <summary>Share of the stamina maximum below which the warning sounds.</summary>
    public const float LowStaminaShare = 0.15f;

    /// <summary>Seconds after the scene loaded before landings shake the camera.</summary>
    public const float FallEffectQuietTime = 5f;

    /// <summary>Seconds after the scene loaded before superhero landings do anything.</summary>
    public const float SuperLandingQuietTime = 2f;

    /// <summary>The owner of the pause while the revive is offered.</summary>
    public static readonly object RevivePauseOwner = new();

    /// <summary>The car-robot's transformation shut down at the player's death; the transformer answers it (unset: nothing to shut down).</summary>
    public static readonly Hook<Action<Player>> ShutDownTransformer = new("Player.ShutDownTransformer", "the car-robot transformer", static _ => { });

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

    /// <summary>
    /// The hero sits in a vehicle. Set by the interaction manager when he gets in and out; while set, the body's
    /// attacks are cleared and a sinking vehicle drowns him.
    /// </summary>
    [NonSerialized] public bool InVehicle;

    /// <summary>The door point the walk to a car heads for (set by the interaction manager).</summary>
    [NonSerialized] public Transform? CarToMove;

    [NonSerialized] public DriverStatus? InitiatedDriverStatus;
    [NonSerialized] public SceneObject? initiatedDriverStatusGO;

    public PlayerEnableDisableDelegate? PlayerDisableEvent;
    public PlayerEnableDisableDelegate? PlayerEnableEvent;
    public PlayerGetInOutVehicle? PlayerGetInOutVehicleEvent;

    private readonly PlayerControl control;
    private readonly PlayerStats statLevels;
    private readonly PlayerStamina stamina;
    private readonly PlayerLandings landings;
    private readonly PlayerVehicles vehicles;
    private readonly PlayerDeath death;

    // Made once, so the jump handler is taken off and put on as the same delegate however often the body is set up.
    private readonly AnimationController.Jumping jumpHandler;
    private AnimationController? jumpSource;

    public Player()
    {
        control = new PlayerControl(this);
        statLevels = new PlayerStats(this);
        stamina = new PlayerStamina(this);
        landings = new PlayerLandings(this);
        vehicles = new PlayerVehicles(this);
        death = new PlayerDeath(this);
        jumpHandler = stamina.Jumped;
    }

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
        statLevels.Init();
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
        landings.SceneLoadTime = Time.TimeSinceLevelLoad;
        WeaponController?.Hold();
        UpdateOnFallImpact();
        state = MoveState.Default;
        HookJump();
    }

    private void HookJump()
    {
        if (jumpSource != null) jumpSource.JumpEvent -= jumpHandler;
        jumpSource = animController;
        if (jumpSource == null) return;
        jumpSource.JumpEvent -= jumpHandler;
        jumpSource.JumpEvent += jumpHandler;
    }

    /// <summary>Re-reads health, regeneration, the flight-sprint cost and the defences from the stats; refills health when asked.</summary>
    public void UpdateStats(bool resetCurrent) => statLevels.Apply(resetCurrent);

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

    // ---- the step ----

    /// <summary>The body's physics step: the body, flight height, water, then input, stamina, state, camera and the driver.</summary>
    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        control.BodyChecks();
        if (Remote) return;

        control.ReadInputs();
        ProceedStamina();
        Health.DoFixedUpdate();
        // The camera-relative move, or the walk to a car door in its place.
        MoveToCarFunction(inputs.moveInput);
        Footsteps();
        control.Pace();

        if (Dead) PlayerCamera.SetDeadMode();
        if (inputs.reset) ResetIfAsked();

        bool attack = control.Attack();
        attackState = UpdateAttackState(attack);
        if (attackState.CanAttack) WeaponController?.Attack();

        var rig = GetMetarig();
        // The rig's root goes back to the body's own turn, as the animator writes it later in this step. Not to no
        // turn in the world: the gun's shot (a state callback of the animator, ahead of its pose) reads the muzzle in
        // between, and a rig turned to the world's forward sent a hero facing the other way's rounds into the ground.
        if (rig != null) rig.LocalRotation = Quaternion.Identity;

        control.SwitchState(attackState);
        attackState.Aim = state is MoveState.Aim or MoveState.FlyAim;
        Aim(attackState.Aim);
        lookPos = Transform.Position + LookVector * 100f;
        if (MoveToCar || InVehicle || IsSwiming)
        {
            attackState.Aim = false;
            attackState.CanAttack = false;
            attackState.MeleeAttackState = MeleeAttackState.None;
            attackState.RangedAttackState = RangedAttackState.None;
        }
        control.DriveBody(attackState);
    }

    /// <summary>The developer's free revival on the reset input, in debug builds only.</summary>
    internal void ResetIfAsked()
    {
        if (!FreeResetAllowed || inputManager == null || !inputManager.GetInput(InputType.Reset, false)) return;
        PlayerCamera.ResetMode();
        Resurrect();
    }

    // ---- stamina and water ----

    /// <summary>Stamina of this step: regeneration after a pause, the cost of swimming and sprinting, the warning below 15 %.</summary>
    public void ProceedStamina() => stamina.Step();

    /// <summary>The jump's cost (on the driver's jump event).</summary>
    public void ChangeStaminaForJump() => stamina.Jumped();

    /// <summary>Swimming (then the body is pulled to swimming height).</summary>
    public bool CheckSwiming() => stamina.CheckSwiming();

    public override void Swim()
    {
        base.Swim();
        IsSwiming = true;
    }

    /// <summary>Drowning: in water, not flying, and the transformer, in a vehicle, or swimming with no stamina left.</summary>
    public bool CheckDrowning() => stamina.CheckDrowning();

    // ---- landings and collisions ----

    /// <summary>Hands the driver the landing callback for the current landing style.</summary>
    public void UpdateOnFallImpact() => landings.UpdateCallback();

    /// <summary>A plain landing at the velocity: damage and a knock-down above 10 m/s, a camera shake.</summary>
    public void OnFallImpact(Vector3 velocity) => landings.OnFallImpact(velocity);

    /// <summary>Superhero landings never hurt; a hard one shakes the camera and may explode.</summary>
    public void OnFallImpactSuperhero(Vector3 velocity) => landings.OnFallImpactSuperhero(velocity);

    public void LandingExplosion() => landings.Explode();

    protected override void OnCollisionEnter(Collision collision)
    {
        int layer = collision.SceneObject.Layer;
        if (layer == smallDynamicLayerNumber || IsSwiming) return;
        if (animController != null && animController.useSuperheroLandings
            && layer != Layers.NameToLayer("BigDynamic") && layer != smallDynamicLayerNumber) return;
        CollisionDamage(collision);
    }

    protected override void OnCollisionSpecific(Collision collision)
    {
        if (IsTransformer || animController == null || !animController.NeedCollisionCheckInCurrentState) return;
        if (!Dead && !RDCollInvul) ReplaceOnRagdoll(true, false);
        if (RDCollInvul) return;
        Log.Info("GlobalContants.isWingsOn OnDemand");
        GlobalContants.isWingsOn = false;
        Tessaro.UI.UIGame.Instance?.itemParent?.SetActive(true);
        var hipsOfRagdoll = GetRagdollHips();
        if (hipsOfRagdoll != null) PlayerCamera.SetTarget(hipsOfRagdoll);
    }

    protected override void VelocityCheck()
    {
        if (animController != null && animController.NeedSpeedCheckInCurrentState) base.VelocityCheck();
    }

    /// <summary>Stops the sprint shake and ends flight (unless the driver keeps flying through knock-downs), then the swap.</summary>
    public override void ReplaceOnRagdoll(bool canWakeUp, out SceneObject? ragdoll, bool isDrowning = false)
    {
        PlayerCamera.StopSprintShake();
        if (animController == null || !animController.KeepFlyingAfterRagdoll) ResetMoveState();
        base.ReplaceOnRagdoll(canWakeUp, out ragdoll, isDrowning);
    }

    /// <summary>The player drops nothing.</summary>
    protected override void DropPickup()
    {
    }

    // ---- vehicles ----

    /// <summary>
    /// The move of this step (the camera-relative move beside the input read), unless the walk to a car door, which
    /// the vehicle side starts, steers the body instead.
    /// </summary>
    public void MoveToCarFunction(Vector2 moveInput)
    {
        if (MoveToCar && WalkToCar(moveInput)) return;
        control.CameraRelativeMove(moveInput);
        MoveToCarTimer = 0f;
        if (agent != null) agent.Enabled = false;
    }

    /// <summary>The walk to a car door (true while it steers the body).</summary>
    protected virtual bool WalkToCar(Vector2 moveInput) => vehicles.WalkToCar(moveInput);

    /// <summary>Gets in (<paramref name="isInOut"/> true) or out: animated, at once, or put out beside the vehicle after a crash.</summary>
    public void GetInOutVehicle(bool isInOut, bool force, DrivableVehicle vehicle, bool crash) => vehicles.GetInOut(isInOut, force, vehicle, crash);

    /// <summary>In at once: seated at the vehicle's driver point, the get-in trigger set so the seated pose plays.</summary>
    public void EnterToVehicleInstantly(DrivableVehicle vehicle) => vehicles.EnterInstantly(vehicle);

    /// <summary>Out at once, at the vehicle's position plus the free offset the door test found.</summary>
    public void ForcedOutOfTheVehicle(Vector3 offset, DrivableVehicle vehicle) => vehicles.ForcedOut(offset, vehicle);

    /// <summary>Jumps out of a moving vehicle (a routine of the body's); the vehicle's driver is forgotten at once.</summary>
    public void JumpOutFromVehicle(bool canWakeUp, float animationTimeLength, bool isReplaceOnRagdoll, bool lookOnVehicleFirst, bool jumpInAir,
        bool revertYRotateOnFinish, DrivableVehicle? vehicle)
    {
        if (IsTransformer) return;
        StartRoutine(vehicles.JumpOut(canWakeUp, animationTimeLength, isReplaceOnRagdoll, jumpInAir, revertYRotateOnFinish));
        vehicle?.ResetDriver();
    }

    /// <summary>Getting in: a driver status from the pool takes the hero's hits; getting out: it goes back to the pool.</summary>
    public void ProceedDriverStatus(DrivableVehicle vehicle, bool isGettingIn, float delayedActivateTime) =>
        vehicles.ProceedDriverStatus(vehicle, isGettingIn, delayedActivateTime);

    /// <summary>The driver status's delayed start (a named call, see <see cref="ProceedDriverStatus"/>).</summary>
    public void DelayedDriverStatusActivator()
    {
        if (initiatedDriverStatusGO != null && !initiatedDriverStatusGO.IsDestroyed) initiatedDriverStatusGO.SetActive(true);
    }

    /// <summary>Moves the body by the offset at the end of this frame (while its object is active).</summary>
    public void ApplyOffset(Vector3 offset) => vehicles.ApplyOffset(offset);

    /// <summary>Puts the body (transform and rigid body) at a pose.</summary>
    internal void PlaceBody(Vector3 position, Quaternion rotation) => vehicles.PlaceBody(position, rotation);

    /// <summary>The death at the wheel: the interaction manager takes over while the hero sits in a vehicle (true then).</summary>
    private static bool DieInVehicle()
    {
        var manager = PlayerInteractionsManager.Instance;
        if (manager == null || !manager.inVehicle) return false;
        manager.DieInCar();
        return true;
    }

    // ---- death and the way back ----

    /// <summary>
    /// The hero's death: without a ragdoll he falls as one that cannot get up (drifting in water when he was
    /// swimming); lying as a ragdoll already, that ragdoll is ended as dead.
    /// </summary>
    protected override void OnDieSpecific()
    {
        if (currentRagdoll == null) ReplaceOnRagdoll(false, IsSwiming);
        else currentRagdoll.GetComponentInChildren<RagdollWakeUper>(true)?.DeInitRagdoll(true, false, false);
    }

    /// <summary>Back to life where the body is: health and stamina full, the ragdoll cleared, the body and driver reset, the camera on him.</summary>
    public override void Resurrect()
    {
        base.Resurrect();
        death.BackToLife();
    }

    /// <summary>The ragdoll got up and handed the body back: camera on the body, upright, the driver reset.</summary>
    public void OnWokeUp() => death.WokeUp();

    /// <summary>Ends a lying ragdoll at once (before the body is switched).</summary>
    public void ResetRagdoll() => death.EndRagdoll();

    /// <summary>
    /// Out of health: the world stops and the revive is offered (again at every further hit while health is 0). The
    /// body is not marked dead yet. A scene without the offer goes on to the death at once rather than freeze.
    /// </summary>
    public override void OnDie(DamageType damageType)
    {
        if (Dead) return;
        Log.Info("Died 1");
        var manager = PlayerDieManager.Instance;
        if (manager == null || !manager.CanOfferRevive)
        {
            OnDieAction(false);
            return;
        }
        manager.ShowRevivePanel();
        GameplayUtils.Pause(RevivePauseOwner);
    }

    /// <summary>The revive button: a rewarded advertisement (or an interstitial) whose completion revives the hero.</summary>
    public void Revive() => PlayerDeath.Revive();

    /// <summary>The give-up button: the world runs again and the hero dies.</summary>
    public void GoDie()
    {
        GameplayUtils.Resume(RevivePauseOwner);
        PlayerDieManager.Instance?.HideRevivePanel();
        OnDieAction(false);
    }

    /// <summary>The death proper: marked dead, the body falls (the human death step) and the death sequence starts.</summary>
    public void OnDieAction(bool notDie)
    {
        if (notDie || Dead) return;
        Dead = true;
        if (InVehicle && DieInVehicle()) return;
        // Marked dead already, so the damage base's part returns at once: no kill award, no died or quest event.
        base.OnDie(LastDamageType);
        PlayerDieManager.Instance?.OnPlayerDie();
        ShutDownTransformer.Call(this);
    }

    /// <summary>Takes no weapon away yet.</summary>
    public void LostCurrentWeapon()
    {
        if (GameManager.ShowDebugs) Log.Info("Need implement this function in weapon controlle");
    }

    /// <summary>Puts the body at a pose at once (a respawn): not swept for collisions, at rest.</summary>
    public void PlaceAt(Vector3 position, Quaternion rotation) => death.PlaceAt(position, rotation);
}
