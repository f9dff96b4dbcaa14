using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Effects;

namespace Tessaro.Enemy;

/// <summary>
/// Moves a smart NPC's body from the brain's movement record each frame: turns it, keeps it on the ground (or lets it
/// fall), picks the friction of its collider, and drives its state machine (locomotion, aiming, shooting, reloading,
/// melee, the robot's smash, the forced exit from a car); the animator's root motion then sets the body's velocity.
/// Main thread only; allocates nothing.
/// </summary>
public partial class SmartHumanoidAnimationController : Component
{
    /// <summary>What the brain asks of the body for one frame.</summary>
    public struct Input
    {
        /// <summary>Direction × speed, world space.</summary>
        public Vector3 CamMove;

        /// <summary>x: strafe, y: the brain's smoothed speed, z: strafe.</summary>
        public Vector3 InputMove;

        public Vector3 LookPos;
        public bool SmoothAimRotation;
        public bool AimTurn;
        public AttackState AttackState;
    }

    public const float MaxCheckGroundVerticalVelocity = 5f;
    public const float AirSpeed = 6f;
    public const float AirControl = 2f;
    public const float AnimSpeedMultiplier = 1f;

    public delegate void FallImpact(float speed);

    public bool DebugLog;
    public float AutoTurnThresholdAngle = 100f;
    public float AutoTurnSpeed = 2f;
    public float StationaryTurnSpeed = 180f;
    public float MovingTurnSpeed = 360f;
    public float MoveSpeedMultiplier = 1f;
    public int GroundLayerMask = Physics.DefaultRaycastLayers;
    public float GroundStickyEffect = 1f;
    public PhysicsMaterial? ZeroFrictionMaterial;
    public PhysicsMaterial? HighFrictionMaterial;
    public float GravityMultiplier = 2f;
    public AnimationController.LookAtWeights LookAtWeights = new();
    public FallImpact? OnFallImpactCallback;
    public SceneObject? SmashPrefab;
    public Transform? LookTarget;

    /// <summary>Layers the robot's smash check looks along (the player's aiming layers when a target manager exists).</summary>
    public int SmashCheckMask = Physics.DefaultRaycastLayers;

    private Animator? controlledAnimator;
    private RigidBody? rbody;
    private Collider? mainCollider;
    private Transform? rootTransform;
    private Input input;
    private Vector3 velocity;
    private Vector3 lookPos;
    private float turnAmount, forwardAmount, strafeAmount;
    private bool onGround;
    private float stick;
    private readonly RaycastHit[] currentHits = new RaycastHit[5];
    private bool isRobot;

    private static readonly int ForwardId = Animator.StringToHash("Forward");
    private static readonly int TurnId = Animator.StringToHash("Turn");
    private static readonly int OnGroundId = Animator.StringToHash("OnGround");
    private static readonly int StrafeId = Animator.StringToHash("Strafe");
    private static readonly int StrafeDirId = Animator.StringToHash("StrafeDir");
    private static readonly int DoMeleeId = Animator.StringToHash("DoMelee");
    private static readonly int MeleeId = Animator.StringToHash("Melee");
    private static readonly int DoSmashId = Animator.StringToHash("DoSmash");
    private static readonly int RangedWeaponTypeId = Animator.StringToHash("RangedWeaponType");
    private static readonly int RangedWeaponShootId = Animator.StringToHash("RangedWeaponShoot");
    private static readonly int RangedWeaponRechargeId = Animator.StringToHash("RangedWeaponRecharge");
    private static readonly int ForceGetId = Animator.StringToHash("ForceGet");
    private static readonly int MeleeWeaponTypeId = Animator.StringToHash("MeleeWeaponType");
    private static readonly int IsMovingId = Animator.StringToHash("IsMoving");
    private static readonly int StartInCarId = Animator.StringToHash("StartInCar");
    private static readonly int DeadInCarId = Animator.StringToHash("DeadInCar");
    private static readonly int VehicleTypeId = Animator.StringToHash("VehicleType");

    public bool OnGround => onGround;

    public float ForwardAmount => forwardAmount;

    public float TurnAmount => turnAmount;

    public void Init(BaseNPC npc)
    {
        controlledAnimator = npc.NPCAnimator;
        rbody = npc.NPCRigidbody;
        rootTransform = npc.Transform;
        mainCollider = npc.StatusNpc?.MainCollider ?? npc.GetComponent<CapsuleCollider>();
        isRobot = npc.SceneObject.CompareTag("Robot");
        onGround = true;
        velocity = Vector3.Zero;
        turnAmount = forwardAmount = strafeAmount = 0f;
        if (controlledAnimator != null) controlledAnimator.ApplyRootMotion = true;
    }

    public void DeInit()
    {
        if (rbody != null && !rbody.IsDestroyed) rbody.UseGravity = true;
        if (controlledAnimator != null) controlledAnimator.ApplyRootMotion = true;
        if (mainCollider != null && !mainCollider.IsDestroyed) mainCollider.Material = null;
        controlledAnimator = null;
        rbody = null;
        mainCollider = null;
        rootTransform = null;
    }

    /// <summary>While the NPC is pulled out of a car nothing else moves it.</summary>
    public bool CantMove => controlledAnimator != null && controlledAnimator.HasController && controlledAnimator.GetBool(ForceGetId);

    /// <summary>The robot's smash: an explosion from the pool in front of the NPC, owned by it, sparing the given objects.</summary>
    public void Smash(HitEntity? owner, params SceneObject[] ignore)
    {
        if (SmashPrefab == null || rootTransform == null) return;
        var at = rootTransform.Position + rootTransform.Forward;
        var blast = PoolManager.Instance.GetFromPool(SmashPrefab, at, Quaternion.Identity).GetComponent<Explosion>();
        blast?.Init(owner, ignore);
    }

    /// <summary>An NPC driver's start in a vehicle.</summary>
    public void StartInCar(int vehicleType, bool forceGet, bool deadInCar)
    {
        var a = controlledAnimator;
        if (a == null) return;
        a.SetInteger(VehicleTypeId, vehicleType);
        a.SetBool(ForceGetId, forceGet);
        a.SetBool(DeadInCarId, deadInCar);
        a.SetTrigger(StartInCarId);
    }

    /// <summary>One frame of movement from the brain's record.</summary>
    public void Move(Input record)
    {
        var a = controlledAnimator;
        var body = rbody;
        var root = rootTransform;
        if (a == null || body == null || root == null) return;
        float dt = Time.DeltaTime;
        input = record;
        lookPos = record.LookPos;
        velocity = body.Velocity;
        bool aiming = record.AttackState != null && record.AttackState.Aim;

        // Into the body's own space: the turn towards the move, how much of it is ahead and to the side.
        var local = root.InverseTransformDirection(record.CamMove);
        turnAmount = MathF.Atan2(local.X, local.Z);
        forwardAmount = local.Z;
        strafeAmount = local.X;
        if (aiming)
        {
            forwardAmount = record.InputMove.Y;
            strafeAmount = record.InputMove.X;
        }

        // Standing, it turns to what it looks at once that is far enough round (the angle in radians, as the turn).
        if (MathF.Abs(forwardAmount) < 0.01f)
        {
            var toLook = root.InverseTransformPoint(lookPos);
            float angle = MathF.Atan2(toLook.X, toLook.Z) * GameMath.Rad2Deg;
            if (MathF.Abs(angle) > AutoTurnThresholdAngle || aiming) turnAmount += (angle + AutoTurnSpeed * 0.001f) * GameMath.Deg2Rad;
        }

        // The turn as the body's spin (degrees a second): setting its pose would put it back where its interpolated
        // transform lags, every frame.
        float turnSpeed = GameMath.Lerp(StationaryTurnSpeed, MovingTurnSpeed, GameMath.Clamp(forwardAmount, 0f, 1f));
        body.AngularVelocity = new Vector3(0f, turnAmount * turnSpeed * GameMath.Deg2Rad, 0f);

        CheckGround(root, body, dt);
        bool hasMove = record.CamMove.LengthSquared() > 1e-4f || MathF.Abs(record.InputMove.Y) > 0.01f;
        if (mainCollider != null) mainCollider.Material = onGround && !hasMove ? HighFrictionMaterial : ZeroFrictionMaterial;

        if (onGround)
        {
            velocity.Y = stick;
            if (!hasMove)
            {
                velocity.X = 0f;
                velocity.Z = 0f;
            }
        }
        else
        {
            var air = record.CamMove * AirSpeed;
            float k = GameMath.Clamp(AirControl * dt, 0f, 1f);
            velocity.X = GameMath.Lerp(velocity.X, air.X, k);
            velocity.Z = GameMath.Lerp(velocity.Z, air.Z, k);
            body.UseGravity = true;
            body.AddForce(Physics.Gravity * (GravityMultiplier - 1f), ForceMode.Acceleration);
        }

        UpdateAnimator(a, root, record.AttackState, aiming, dt);
        body.Velocity = velocity;
    }

    private void CheckGround(Transform root, RigidBody body, float dt)
    {
        stick = 0f;
        if (velocity.Y >= MaxCheckGroundVerticalVelocity * 0.5f) return;
        bool was = onGround;
        onGround = false;
        body.UseGravity = true;
        var from = body.Position + new Vector3(0f, 0.1f, 0f);
        int n = Physics.RaycastNonAlloc(from, Vectors.Down, currentHits, 0.5f, GroundLayerMask, QueryTriggerInteraction.Ignore);
        float nearest = float.PositiveInfinity;
        int best = -1;
        for (int i = 0; i < n; i++)
        {
            var c = currentHits[i].Collider;
            if (c == null || c.IsTrigger || c.Transform.IsChildOf(root)) continue;
            if (currentHits[i].Distance < nearest)
            {
                nearest = currentHits[i].Distance;
                best = i;
            }
        }
        if (best < 0) return;
        onGround = true;
        // Stick to the ground (kerbs, slopes) by at most GroundStickyEffect metres a second, as a vertical speed.
        if (velocity.Y <= 0f && dt > 0f)
        {
            float gap = currentHits[best].Point.Y - body.Position.Y;
            stick = GameMath.Clamp(gap / dt, -GroundStickyEffect, GroundStickyEffect);
        }
        body.UseGravity = false;
        if (!was) OnFallImpactCallback?.Invoke(MathF.Abs(velocity.Y));
    }

    private void UpdateAnimator(Animator a, Transform root, AttackState? attack, bool aiming, float dt)
    {
        a.ApplyRootMotion = onGround;
        a.SetBool(StrafeId, aiming);
        a.SetFloat(StrafeDirId, strafeAmount);
        a.SetFloat(ForwardId, forwardAmount, 0.1f, dt);
        a.SetBool(IsMovingId, MathF.Abs(strafeAmount) >= 0.1f || MathF.Abs(forwardAmount) > 0.1f);
        if (!aiming) a.SetFloat(TurnId, turnAmount, 0.1f, dt);
        a.SetBool(OnGroundId, onGround);
        a.Speed = AnimSpeedMultiplier;
        if (attack == null || attack.MeleeAttackState == MeleeAttackState.None)
        {
            a.SetBool(DoMeleeId, false);
            if (isRobot) a.SetBool(DoSmashId, false);
            a.SetInteger(RangedWeaponTypeId, attack != null ? (int)attack.RangedWeaponType : -1);
            a.SetBool(RangedWeaponShootId, attack != null && attack.RangedAttackState == RangedAttackState.Shoot);
            a.SetBool(RangedWeaponRechargeId, attack != null && attack.RangedAttackState == RangedAttackState.Recharge);
            return;
        }
        a.SetBool(DoMeleeId, true);
        if (isRobot && SmashPrefab != null && !SomeoneStraightAhead(root))
        {
            a.SetBool(DoSmashId, true);
            return;
        }
        a.SetInteger(MeleeId, (int)attack.MeleeAttackState);
        a.SetInteger(MeleeWeaponTypeId, (int)attack.MeleeWeaponType);
    }

    // The robot punches someone standing right in front of it; anyone off its line gets the smash.
    private bool SomeoneStraightAhead(Transform root)
    {
        var from = root.Position + new Vector3(0f, 3f, 0f);
        if (!Physics.Raycast(from, root.Forward, out var hit, 5f, SmashCheckMask, QueryTriggerInteraction.Ignore)) return false;
        var o = hit.Collider!.SceneObject;
        return o.CompareTag("Player") || o.CompareTag("Robot");
    }

    /// <summary>
    /// The animator's root motion: on the ground its horizontal travel becomes the body's velocity (so the legs and
    /// the ground agree).
    /// </summary>
    public void ApplyRootMotion()
    {
        var a = controlledAnimator;
        var body = rbody;
        if (a == null || body == null) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        // A clip's own turn adds to the body's spin (the clips of these bodies travel straight).
        var w = a.AngularVelocity;
        if (w.Y != 0f) body.AngularVelocity += w;
        if (!onGround) return;
        var d = a.DeltaPosition;
        body.Velocity = new Vector3(d.X * MoveSpeedMultiplier / dt, stick, d.Z * MoveSpeedMultiplier / dt);
    }
}
