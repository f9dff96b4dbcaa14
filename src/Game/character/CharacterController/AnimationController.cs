using System.Collections;
using System.Numerics;
using Engine;
using Tessaro.Weapons;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// Moves the player's body: owns its rigid body, capsule and state machine, and turns one input record per physics
/// step (<see cref="Move"/>) into a velocity, a rotation and animation parameters. Ground speed comes from the clips'
/// root motion. Each feature's state and logic is a class the driver owns (made in the constructor, so a copied
/// template gets its own): <see cref="GroundMovement"/>, <see cref="AirMovement"/>, <see cref="ObstacleClimber"/>,
/// <see cref="WallClimber"/>, <see cref="RopeShooter"/>, <see cref="SuperFlight"/>, <see cref="PowerThrower"/> and
/// <see cref="VehicleRides"/>. The driver keeps the step state they share (input, velocity, state, ground), the
/// settings templates write, and its public members over the features; the named calls (timed invocations,
/// animation events) stay on it because they are looked up on the component. This file holds the record types,
/// set-up and queries; <c>.Move</c> the order of one step, the state machine, the parameter write-out and the hooks;
/// the other partial files one feature's settings and members each.
/// </summary>
[ExecutionOrder(-10)]
public partial class AnimationController : Component
{
    public enum AnimState
    {
        Move = 0,
        MoveAim = 1,
        Crouch = 2,
        Death = 3,
        Obstacle = 4,
        Jump = 5,
        WallClimb = 6,
        GetInOutVehicle = 7,
        Fly = 8,
        FlyAim = 9,
    }

    /// <summary>The record of one step, built by the player (or a cut-scene walker) and stored whole.</summary>
    public struct Input
    {
        /// <summary>Wanted move in world space, camera-relative, length up to 1.</summary>
        public Vector3 camMove;

        /// <summary>Raw stick: x strafe, y forward.</summary>
        public Vector3 inputMove;

        /// <summary>World point the body looks and aims at.</summary>
        public Vector3 lookPos;

        public bool crouch;
        public bool jump;
        public bool die;
        public bool reset;
        public bool smoothAimRotation;
        public bool aimTurn;
        public bool sprint;
        public bool shootRope;
        public bool fly;
        public bool laser;
        public bool flame;
        public bool webthrow;
        public bool ballonthrow;
        public bool bubblethrow;
        public AttackState? AttackState;
    }

    [Serializable]
    public class LookAtWeights
    {
        public float weight = 1f;
        public float bodyWeight = 0.2f;
        public float headWeight = 2.5f;
        public float eyesWeight;
        public float clampWeight = 0.5f;
    }

    [Serializable]
    public class AdvancedSettings
    {
        public float stationaryTurnSpeed = 180f;
        public float movingTurnSpeed = 360f;
        public float headLookResponseSpeed = 2f;
        public float crouchHeightFactor = 0.6f;
        public float FlyHeightFactor = 1.2f;
        public float crouchChangeSpeed = 4f;
        public float autoTurnThresholdAngle = 100f;
        public float autoTurnSpeed = 2f;
        public PhysicsMaterial? zeroFrictionMaterial;
        public PhysicsMaterial? highFrictionMaterial;
        public float jumpRepeatDelayTime = 0.25f;
        public float runCycleLegOffset = 0.2f;
        public int GroundLayerMask = Physics.DefaultRaycastLayers;
        public float groundStickyEffect = 1f;
        public float climbVelocityLow = 1f;
        public float climbVelocityMedium = 1f;
        public float climbVelocityHigh = 1f;
        public float wallClimbDistanceLow = 0.6f;
        public float wallClimbDistanceMedium = 0.6f;
        public float wallClimbDistanceHigh = 0.6f;
        public LookAtWeights IdlelookAtWeights = new();
        public LookAtWeights AimlookAtWeights = new();
        public LookAtWeights FlyAimlookAtWeights = new();
        public float DefaultSpeedMult = 1f;
        public float UnderWaterSpeedMult = 0.5f;
    }

    /// <summary>Orders ray hits by distance, nearest first.</summary>
    public sealed class RayHitComparer : IComparer<RaycastHit>, System.Collections.IComparer
    {
        public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);

        public int Compare(object? x, object? y) => ((RaycastHit)x!).Distance.CompareTo(((RaycastHit)y!).Distance);
    }

    public delegate void Jumping();

    public delegate void OnFallImpact(Vector3 velocity);

    public delegate void SuperFlyDelegate();

    public const float MaxmaxHeightObstacle = 3f;
    public const float ExitTimeMultipler = 0.7f;
    public const int BaseLayer = 0;
    public const float half = 0.5f;

    // ---- settings ----

    /// <summary>Vertical speed of a jump, m/s; half of it is the rising threshold of the ground check.</summary>
    public float jumpPower = 12f;

    /// <summary>Horizontal speed scale in the air and at take-off, m/s.</summary>
    public float airSpeed = 6f;

    /// <summary>How fast the air velocity follows the input, per second.</summary>
    public float airControl = 2f;

    /// <summary>Extra gravity while airborne (1 = normal gravity).</summary>
    public float gravityMultiplier = 1f;

    /// <summary>Scale of the move input when not sprinting.</summary>
    public float moveToSprintMultiplier = 0.8f;

    /// <summary>Scale of root-motion ground speed.</summary>
    public float moveSpeedMultiplier = 1f;

    /// <summary>Animation playback speed on the ground.</summary>
    public float animSpeedMultiplier = 1f;

    public AdvancedSettings advancedSettings = new();

    /// <summary>Layers searched for climbable obstacles.</summary>
    public int ObstaclesLayerMask = Physics.DefaultRaycastLayers;

    public SurfaceSensor? SurfaceSensor;
    public Animator? MainAnimator;
    public bool useIKLook = true;
    public bool DebugLog;
    public SceneObject? SmashPrefab;
    public Vector3 SmashOffset = new(0f, 0f, 1f);
    public AnimState defAnimState = AnimState.Move;
    public bool EnableClimbWalls;
    public bool useRope;
    public bool useSuperheroLandings;
    public bool useGravityMults;
    public bool UseSuperFly;
    public SceneObject? sprintEffect;
    public SceneObject? CharacterModel;
    public SceneObject? dino;
    public SceneObject? horse;

    // ---- run-time state ----

    [NonSerialized] public Input input;
    [NonSerialized] public float forwardAmount;
    [NonSerialized] public float turnAmount;
    [NonSerialized] public float strafeAmount;
    [NonSerialized] public int turnAnimMult = 1;
    [NonSerialized] public Vector3 lookPos;
    private Transform? lookTargetTransform;
    [NonSerialized] public AnimState animState = AnimState.Move;
    [NonSerialized] public Vector3 velocity;
    [NonSerialized] public bool AnimOnGround = true;
    [NonSerialized] public float lastAirTime;
    [NonSerialized] public Vector3 prevFallVelocity;
    [NonSerialized] public float FUCounts;
    [NonSerialized] public float originalHeight;
    [NonSerialized] public bool isPlayer;
    [NonSerialized] public Player? player;
    [NonSerialized] public RigidBody? rbody;
    [NonSerialized] public Collider? coll;
    [NonSerialized] public CapsuleCollider? capsule;
    [NonSerialized] public float defaultDrag = 1f;
    [NonSerialized] public WeaponController? weaponController;
    [NonSerialized] public Transform? cameraTransform;
    [NonSerialized] public int SimpleObjectsLH, ComplexObjectsLH, SmallDynamicLH;
    [NonSerialized] public RayHitComparer? rayHitComparer;
    [NonSerialized] public bool isGetinOutState;
    [NonSerialized] public bool meleePerformed;
    [NonSerialized] public float meleeWeaponAttackSpeedMultipler = 1f;
    [NonSerialized] public float fistsAttackSpeedMultipler = 1f;
    [NonSerialized] public bool isAiming;
    [NonSerialized] public bool tweakStart;

    /// <summary>Raised on every jump take-off (and on the rope's hop from the ground).</summary>
    public event Jumping? JumpEvent;

    internal void RaiseJump() => JumpEvent?.Invoke();

    /// <summary>Called on landing with the body-space velocity of up to 5 steps before (not while super-flying).</summary>
    public OnFallImpact? OnFallImpactCallback;

    public SuperFlyDelegate? StartSuperFlyEvent;
    public SuperFlyDelegate? StopSuperFlyEvent;

    public AnimationController()
    {
        ropeShooter = new RopeShooter(this);
        wallClimber = new WallClimber(this);
        superFlight = new SuperFlight(this);
        obstacleClimber = new ObstacleClimber(this);
        powerThrower = new PowerThrower(this);
        ground = new GroundMovement(this);
        air = new AirMovement(this);
        rides = new VehicleRides(this);
    }

    // ---- queries ----

    public AnimState CurAnimState => animState;

    public bool IsWallClimbing => animState == AnimState.WallClimb;

    public bool IsRopeFlying => ropeIsActive;

    public bool CanStartSuperFly => animState != AnimState.WallClimb && !ropeIsActive;

    public bool IsGettingInOrOut => isGetinOutState;

    public bool IsAming => isAiming;

    public Transform? lookTarget
    {
        get => lookTargetTransform;
        set => lookTargetTransform = value;
    }

    public Vector2 SpeedMults
    {
        get => new(moveSpeedMultiplier, animSpeedMultiplier);
        set
        {
            moveSpeedMultiplier = value.X;
            animSpeedMultiplier = value.Y;
        }
    }

    public float AirSpeed
    {
        get => airSpeed;
        set => airSpeed = value;
    }

    public float GetForwardAmount() => forwardAmount;

    public float GetStrafeAmount() => strafeAmount;

    /// <summary>The weapon may fire: never on the rope or a wall; otherwise while flying, swimming or grounded.</summary>
    public bool CanShootInCurrentState
    {
        get
        {
            if (ropeIsActive || animState == AnimState.WallClimb) return false;
            return IsSuperFlying || (player != null && player.IsSwiming) || AnimOnGround;
        }
    }

    /// <summary>The body's speed check runs only while grounded in a get-in or get-out animation (no flight, rope or superhero landings).</summary>
    public bool NeedSpeedCheckInCurrentState => !IsSuperFlying && !useSuperheroLandings && !useRope && AnimOnGround && isGetinOutState;

    /// <summary>Collisions may knock the body down except on the rope, while gliding and while flying collision-proof.</summary>
    public bool NeedCollisionCheckInCurrentState
    {
        get
        {
            if (ropeIsActive || _gliding) return false;
            return !(IsSuperFlying && RDCollInvulOnFly);
        }
    }

    // ---- set-up ----

    /// <summary>Set-up, first of the body's parts: physics parts, sensors, the state machine and its parameter ids, the camera.</summary>
    public void Initialization()
    {
        InicializeWithoutDestroyChildAnimator();
        SetUpAnimator();
        cameraTransform = PlayerCamera.View;
        SimpleObjectsLH = Layers.NameToLayer("SimpleStaticObject");
        ComplexObjectsLH = Layers.NameToLayer("ComplexStaticObject");
        SmallDynamicLH = Layers.NameToLayer("SmallDynamic");
    }

    public void InicializeWithoutDestroyChildAnimator()
    {
        rbody = GetComponent<RigidBody>();
        if (rbody != null) defaultDrag = rbody.Drag;
        coll = GetComponent<Collider>();
        weaponController = GetComponent<WeaponController>();
        player = GetComponentInParent<Player>();
        isPlayer = player != null;
        SurfaceSensor ??= GetComponentInChildren<SurfaceSensor>(true);
        MainAnimator ??= GetComponentInChildren<Animator>(true);
        capsule = coll as CapsuleCollider;
        if (capsule != null)
        {
            originalHeight = capsule.Height;
            capsule.Center = new Vector3(0f, originalHeight * 0.5f, 0f);
        }
        else Log.Error(" collider cannot be cast to CapsuleCollider");
        rayHitComparer = new RayHitComparer();
        HashParameters();
        climbingSensors ??= GetComponentInChildren<ClimbingSensors>(true);
    }

    /// <summary>Takes the state machine on the body itself and reads the player's stats.</summary>
    public void SetUpAnimator()
    {
        var own = GetComponent<Animator>();
        if (own != null) MainAnimator = own;
        UpdatePlayerStats();
    }

    public void SetAnimator(Animator animator) => MainAnimator = animator;

    /// <summary>The melee speed and the flight speeds from the player's stats (again after every stat change).</summary>
    public void UpdatePlayerStats()
    {
        if (player == null) return;
        float melee = player.stats.GetPlayerStat(StatsList.MeleeWeaponAttackSpeed);
        meleeWeaponAttackSpeedMultipler = melee > 0f ? melee : 1f;
        ReadFlightStats();
    }

    /// <summary>
    /// Back to the default state, everything cleared, then one step with the stored input. A flight ends with its
    /// whole stop (wings, trails, buttons, drag, upright capsule), so a revived or fallen hero keeps none of it; that
    /// one step does not take off again: the flight restarts, if the move state still asks for it, from the next.
    /// </summary>
    public void Reset()
    {
        if (input.AttackState != null) input.AttackState.Aim = false;
        animState = defAnimState;
        input.die = input.shootRope = input.crouch = input.jump = false;
        input.laser = input.flame = input.webthrow = input.ballonthrow = input.bubblethrow = false;
        AnimOnGround = true;
        hasWall = false;
        forwardAmount = turnAmount = strafeAmount = 0f;
        velocity = Vector3.Zero;
        prevFallVelocity = Vector3.Zero;
        if (SurfaceSensor != null) SurfaceSensor.AboveGround = true;
        if (IsSuperFlying) StopSuperFlying();
        resetting = true;
        try
        {
            Move(input);
        }
        finally
        {
            resetting = false;
        }
    }

    /// <summary>After a named delayed invocation 1 s later, <see cref="tweakStart"/> becomes true.</summary>
    public void StartTweak() => Invoke(nameof(DelayTweakFunc), 1f);

    public void DelayTweakFunc() => tweakStart = true;

    /// <summary>Animation event of the smash clip: a ground-smash explosion in front of the body.</summary>
    public void Smash()
    {
        if (SmashPrefab == null) return;
        var pool = Singleton<Game.GlobalComponent.PoolManager>.Current;
        if (pool == null) return;
        var t = Transform;
        var at = t.Position + t.Right * SmashOffset.X + t.Up * SmashOffset.Y + t.Forward * SmashOffset.Z;
        var o = pool.GetFromPool(SmashPrefab, at, Quaternion.Identity);
        if (player != null) o.SendMessage("Init", (Human)player);
    }

    /// <summary>A player or robot within 4 m straight ahead (a smash is not made against them).</summary>
    public bool HasRobotInFront()
    {
        float up = player != null ? MathF.Abs(player.NpcShootVectorOffset.Y) : 1f;
        if (!Physics.Raycast(Transform.Position + Vectors.Up * up, Transform.Forward, out var hit, 4f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            return false;
        return hit.Collider != null && (hit.Collider.CompareTag("Player") || hit.Collider.CompareTag("Robot"));
    }

    /// <summary>A capsule lying along another axis stands up again (after flight).</summary>
    public void SetCapsuleToVertical()
    {
        if (capsule == null || capsule.Direction == CapsuleDirection.Y) return;
        capsule.Direction = CapsuleDirection.Y;
        capsule.Center = new Vector3(0f, 1f, 0f);
    }

    public void SetCapsuleToHorizontal()
    {
        if (capsule == null) return;
        capsule.Direction = CapsuleDirection.Z;
        capsule.Center = new Vector3(0f, 0.55f, 0f);
    }

    /// <summary>The rigid body's drag back to what it had at set-up.</summary>
    public void ResetDrag()
    {
        if (rbody != null) rbody.Drag = defaultDrag;
    }
}
