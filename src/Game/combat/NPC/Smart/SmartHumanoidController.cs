using System.Numerics;
using Engine;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Input;
using Tessaro.Vehicle;
using Tessaro.Weapons;

namespace Tessaro.Enemy;

/// <summary>What the smart brain is busy with.</summary>
public enum ActionState
{
    None = 0,
    Waypoints = 1,
    Enemy = 2,
    RunOut = 3,
}

/// <summary>
/// The combat brain of an NPC: it keeps who hit or alarmed the NPC, who its sensor sees and which drivers and vehicles
/// are about, picks the nearest it may attack every 0.5 s (from its physics steps), and by its temperament fights,
/// chases or flees; it walks navigation-mesh paths with a simple sideways evasion, aims and attacks through its
/// <see cref="SmartHumanoidWeaponController"/> and moves the body through its
/// <see cref="SmartHumanoidAnimationController"/> every frame. Calm for a while (no target, nobody hitting it, 3 s of
/// looking around) it gives the NPC back its quiet brain. Main thread only; nothing per frame allocates.
/// </summary>
public partial class SmartHumanoidController : BaseControllerNPC
{
    public const float TargetHeightOffset = 1.4f;
    public const float LerpMult = 2f;
    public const float RunOutSpeedCounter = 2.5f;
    public const float TargetCornersError = 1f;
    public const float AimDelay = 2f;
    public const float StrafeTime = 1f;
    public const float BackToTargetSearchingTime = 0.5f;
    public const float BackToDummyTime = 3f;
    public const float EvadeTime = 1f;
    public const float RunOutEvadeTime = 5f;
    public const float AirAttackDistanceCounter = 2f;
    public const float SlowUpdatePeriod = 0.5f;

    private static int made;

    static SmartHumanoidController() => StaticReset.Register(static () => made = 0);
    public const float FlyingCheckHigh = 1f;

    /// <summary>Health share below which a neutral NPC flees instead of fighting.</summary>
    private const float NeutralFleeHealthShare = 0.3f;

    public ActionType NPCActionType;
    public float SprintDurationTime = 2f;

    /// <summary>Speeds asked of the animation driver (its "Forward"): 0.5 walks, 1 runs, 2.5 sprints.</summary>
    public float WalkSpeed = 0.5f;

    public float RunSpeed = 1f;

    /// <summary>Reach of a ranged attack, metres (taken from the NPC's guns when it starts).</summary>
    public float RangeAttackDistance = 15f;

    /// <summary>Closer than this the NPC takes its melee weapon.</summary>
    public float MeleeWeaponDistance = 3f;

    public float MeleeAttackDistance = 1.6f;

    /// <summary>Attacks everyone it sees who is not a friend (else only the hostile).</summary>
    public bool IsFCKingManiac;

    public bool VehiclesAsTargets;

    public SmartHumanoidAnimationController? AnimationController;
    public SmartHumanoidWeaponController? WeaponController;
    public NPCSensor? Sensor;

    /// <summary>Switched on while the brain works (the player's aim assist finds the NPC by it).</summary>
    public Collider? AutoAimTrigger;

    public NavMeshAgent? NavMeshAgent;
    public bool DebugLog;

    [NonSerialized] public readonly List<HitEntity> personalTargets = new();
    [NonSerialized] public readonly List<HitEntity> targetInSightSensor = new();
    [NonSerialized] public readonly List<HitEntity> secondaryTargetInSightSensor = new();
    private readonly List<HitEntity> personalWork = new();
    private readonly List<HitEntity> sightWork = new();
    private readonly List<HitEntity> secondaryWork = new();

    [NonSerialized] public BaseStatusNPC? currentStatus;
    [NonSerialized] public Transform? rootTransform;
    [NonSerialized] public ActionState currentActionState;
    [NonSerialized] public bool attackEnemy;
    [NonSerialized] public bool moveToDestination;
    [NonSerialized] public HitEntity? enemyTarget;
    [NonSerialized] public float rangeToNearestTarget;
    [NonSerialized] public Vector3 enemyTargetPosition;
    [NonSerialized] public float attackDistance;
    [NonSerialized] public float moveSpeed;
    [NonSerialized] public float smoothedSpeed;
    private InputFilter velocityFilter = new(10, 1f);
    private SmartHumanoidAnimationController.Input input;
    private float startRunTime;
    [NonSerialized] public bool previousAim;
    private float lastAimTime = float.NegativeInfinity;
    private bool smoothAim;
    [NonSerialized] public AttackState currentAttackState = new();
    private float strafeTimer;
    [NonSerialized] public float BackToTargetSearching;
    [NonSerialized] public bool changeOnDummy;
    private float SearchingStartTime = -1f;
    private bool frontBlocked, rightBlocked, leftBlocked;
    private Vector3 stashedMoveVector;
    private float evadeTimer;
    private int bigDynamicLM, smallDynamicLM;
    private readonly NavMeshPath path = new();
    private bool hasPath;
    private SlowUpdateProc? slowUpdateProc;
    private SmartHumanoidCollisionTrigger[]? feelers;
    private int feelerTurn;
    private HitEntity.HealthChagedEvent? aggroOnHit, resetSearchTimer;
    private HitEntity.AliveStateChagedEvent? dropGunOnDeath;

    /// <summary>The distance it keeps to a target it attacks.</summary>
    public float FollowDistance => attackDistance - 2f;

    public ActionState CurrentActionState => currentActionState;

    public HitEntity? EnemyTarget => enemyTarget;

    protected override void OnCreate()
    {
        AnimationController ??= GetComponent<SmartHumanoidAnimationController>();
        WeaponController ??= GetComponent<SmartHumanoidWeaponController>();
        NavMeshAgent ??= GetComponent<NavMeshAgent>();
        Sensor ??= GetComponentInChildren<NPCSensor>(true);
        feelers = GetComponentsInChildren<SmartHumanoidCollisionTrigger>(true);
        slowUpdateProc = new SlowUpdateProc(SlowUpdate, SlowUpdatePeriod);
        // Brains made together think in different steps: spread over the period by the golden ratio.
        slowUpdateProc.Shift(SlowUpdatePeriod * (made++ * 0.618034f % 1f));
        aggroOnHit = AggroOnHitEvent;
        resetSearchTimer = ResetSearchTimer;
        dropGunOnDeath = DropGunOnDeath;
    }

    public override void Init(BaseNPC controlledNpc)
    {
        base.Init(controlledNpc);
        // A brain from the pool starts with no one in mind (the last NPC's enemies are not this one's).
        personalTargets.Clear();
        targetInSightSensor.Clear();
        secondaryTargetInSightSensor.Clear();
        var links = controlledNpc.SpecificNpcLinks;
        if (links != null)
        {
            NPCActionType = links.SmartActionType;
            SprintDurationTime = links.SmartSprintTime;
        }
        currentStatus = controlledNpc.StatusNpc;
        if (currentStatus != null)
        {
            currentStatus.OnHitEvent += aggroOnHit;
            currentStatus.DiedEvent += dropGunOnDeath;
        }
        rootTransform = controlledNpc.Transform;
        // Where it stands picks its turn with the feelers, so a crowd taken up at once does not look all in one step.
        var at = rootTransform.Position;
        feelerTurn = (int)MathF.Floor(at.X * 2f) + (int)MathF.Floor(at.Z * 2f);
        AnimationController?.Init(controlledNpc);
        WeaponController?.Init(controlledNpc);
        attackDistance = MeleeAttackDistance;
        currentActionState = ActionState.None;
        enemyTarget = null;
        attackEnemy = moveToDestination = false;
        smoothedSpeed = moveSpeed = 0f;
        strafeTimer = 0f;
        SearchingStartTime = -1f;
        velocityFilter = new InputFilter(10, 1f);
        if (WeaponController != null)
        {
            float reach = WeaponController.RangedFireDistance;
            if (reach > 0f) RangeAttackDistance = reach;
        }
        SwitchOnComfortWeapon(RangeAttackDistance);
        if (AutoAimTrigger != null) AutoAimTrigger.Enabled = true;
        if (NavMeshAgent != null)
        {
            NavMeshAgent.Enabled = true;
            NavMeshAgent.UpdatePosition = false;
            NavMeshAgent.UpdateRotation = false;
        }
        bigDynamicLM = LayerMaskOf("BigDynamic");
        smallDynamicLM = LayerMaskOf("SmallDynamic");
        if (controlledNpc is HumanoidNPC humanoid) humanoid.RestoreModelPose();
        Sensor?.Begin(this);
    }

    private static int LayerMaskOf(string name)
    {
        int layer = Layers.NameToLayer(name);
        return layer >= 0 ? 1 << layer : 0;
    }

    public override void DeInit()
    {
        if (changeOnDummy && currentStatus != null) currentStatus.OnHitEvent -= resetSearchTimer;
        changeOnDummy = false;
        BackToTargetSearching = 0f;
        if (currentStatus != null)
        {
            currentStatus.OnHitEvent -= aggroOnHit;
            currentStatus.DiedEvent -= dropGunOnDeath;
        }
        currentStatus = null;
        rootTransform = null;
        previousAim = false;
        stashedMoveVector = Vector3.Zero;
        evadeTimer = 0f;
        targetInSightSensor.Clear();
        secondaryTargetInSightSensor.Clear();
        personalTargets.Clear();
        enemyTarget = null;
        currentActionState = ActionState.None;
        AnimationController?.DeInit();
        WeaponController?.DeInit();
        if (AutoAimTrigger != null) AutoAimTrigger.Enabled = false;
        if (NavMeshAgent != null)
        {
            if (NavMeshAgent.IsOnNavMesh) NavMeshAgent.ResetPath();
            NavMeshAgent.Enabled = false;
        }
        path.Clear();
        hasPath = false;
        Sensor?.End();
        base.DeInit();
    }

    // ---- targets ----

    private bool IsOwnFriend(HitEntity target) => currentStatus != null && FactionsManager.Relation(currentStatus.Faction, target.Faction) == Relations.Friendly;

    /// <summary>Someone who hit or alarmed the NPC: attacked unless a friend.</summary>
    public void AddPersonalTarget(HitEntity? target)
    {
        if (!IsInited || target == null || IsOwnFriend(target)) return;
        if (!personalTargets.Contains(target)) personalTargets.Add(target);
        AddTarget(target, false);
    }

    private void AggroOnHitEvent(HitEntity? disturber) => AddPersonalTarget(disturber);

    /// <summary>Someone seen (or, as secondary, a driver or vehicle about): not a friend, not the NPC itself or a part of it.</summary>
    public void AddTarget(HitEntity? target, bool toSecondary)
    {
        if (!IsInited || target == null || IsOwnFriend(target) || target == currentStatus) return;
        if (rootTransform != null && target.Transform.IsChildOf(rootTransform)) return;
        var list = toSecondary ? secondaryTargetInSightSensor : targetInSightSensor;
        if (!list.Contains(target)) list.Add(target);
    }

    /// <summary>Out of sight: a sensor exit never drops the player, and the one it runs from stays while it runs.</summary>
    public void RemoveTarget(HitEntity? target, bool fromSighnLine)
    {
        if (!IsInited || target == null) return;
        if (fromSighnLine && target is Player) return;
        if (currentActionState != ActionState.RunOut) targetInSightSensor.Remove(target);
        secondaryTargetInSightSensor.Remove(target);
    }

    /// <summary>Arms the return to the quiet brain (once per activation): each hit puts the calm timer back to its start.</summary>
    public void InitBackToDummyLogic()
    {
        if (!IsInited || changeOnDummy) return;
        if (currentStatus != null) currentStatus.OnHitEvent += resetSearchTimer;
        BackToTargetSearching = BackToTargetSearchingTime;
        changeOnDummy = true;
    }

    private void ResetSearchTimer(HitEntity? disturber) => BackToTargetSearching = BackToTargetSearchingTime;

    public void UpdateSensorInfo(SmartHumanoidCollisionTrigger.SensorType sensorType)
    {
        switch (sensorType)
        {
            case SmartHumanoidCollisionTrigger.SensorType.Front: frontBlocked = true; break;
            case SmartHumanoidCollisionTrigger.SensorType.Right: rightBlocked = true; break;
            case SmartHumanoidCollisionTrigger.SensorType.Left: leftBlocked = true; break;
        }
    }

    public void DropSensorStatus() => frontBlocked = rightBlocked = leftBlocked = false;

    /// <summary>
    /// The nearest target it may attack, in three passes: its own targets (not friends); else those it sees (hostile,
    /// or for a maniac anyone not a friend); else drivers and vehicles. Gone, dead or switched-off entries leave the
    /// lists (a switched-off player becomes the form it has now: its ragdoll or its car). The lists are copied into
    /// work lists first, so they can change during the walk.
    /// </summary>
    public HitEntity? FindNearesEnemyTarget(out float rangeSq)
    {
        rangeSq = float.PositiveInfinity;
        if (personalTargets.Count == 0 && targetInSightSensor.Count == 0 && secondaryTargetInSightSensor.Count == 0) return null;
        HitEntity? best = null;
        Copy(personalTargets, personalWork);
        Pass(personalWork, 0, ref best, ref rangeSq);
        if (best == null)
        {
            AddPlayerForm(targetInSightSensor);
            Copy(targetInSightSensor, sightWork);
            Pass(sightWork, 1, ref best, ref rangeSq);
        }
        if (best == null)
        {
            AddPlayerForm(secondaryTargetInSightSensor);
            Copy(secondaryTargetInSightSensor, secondaryWork);
            Pass(secondaryWork, 2, ref best, ref rangeSq);
        }
        personalWork.Clear();
        sightWork.Clear();
        secondaryWork.Clear();
        ArmouredDriverToVehicle(ref best);
        return best;
    }

    private static void Copy(List<HitEntity> from, List<HitEntity> to)
    {
        to.Clear();
        for (int i = 0; i < from.Count; i++) to.Add(from[i]);
    }

    // The player's current form joins a list that already holds one of the player's forms.
    private void AddPlayerForm(List<HitEntity> list)
    {
        var form = PlayerManager.Instance?.PlayerAsTarget;
        if (form == null || list.Contains(form)) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (IsPlayerForm(list[i]))
            {
                list.Add(form);
                return;
            }
        }
    }

    private static bool IsPlayerForm(HitEntity? e)
    {
        if (e == null || e.IsDestroyed) return false;
        if (e is Player) return true;
        if (e is RagdollStatus r && r.wakeUper != null && r.wakeUper.IsPlayer) return true;
        return e is DriverStatus { IsPlayer: true };
    }

    // The player in a vehicle is the form an old entry stands for, though the body itself stays switched on.
    private static bool IsStalePlayerForm(HitEntity e, PlayerManager? manager) =>
        IsPlayerForm(e) && manager?.PlayerAsTarget is { } form && form != e;

    /// <summary>Shots do not reach a driver in an armoured vehicle: the vehicle itself is fought instead.</summary>
    private static void ArmouredDriverToVehicle(ref HitEntity? target)
    {
        if (target is DriverStatus { InArmoredVehicle: true } driver && driver.GetComponentInParent<DrivableVehicle>()?.GetVehicleStatus() is { } vehicle)
            target = vehicle;
    }

    // pass 0: own targets (not friends); 1: seen (hostile, or not a friend for a maniac); 2: drivers and vehicles.
    private void Pass(List<HitEntity> work, int pass, ref HitEntity? best, ref float rangeSq)
    {
        var me = rootTransform != null ? rootTransform.Position : Transform.Position;
        for (int i = 0; i < work.Count; i++)
        {
            var t = work[i];
            if (t == null || t.IsDestroyed)
            {
                ForgetEverywhere(t);
                continue;
            }
            if (pass == 0 ? IsOwnFriend(t) : !MayAttackSeen(t)) continue;
            var manager = PlayerManager.Instance;
            if (!t.SceneObject.ActiveInHierarchy || IsStalePlayerForm(t, manager))
            {
                if (IsPlayerForm(t) && manager?.PlayerAsTarget is { } form && form != t) AddPersonalTarget(form);
                if (!(t is Player && manager != null && manager.IsGettingInOrOut)) ForgetEverywhere(t);
                continue;
            }
            if (t.Dead)
            {
                ForgetEverywhere(t);
                continue;
            }
            var point = t.MainCollider != null && t.MainCollider.Enabled ? t.MainCollider.ClosestPoint(me) : t.Transform.Position;
            float d = Vector3.DistanceSquared(point, me);
            if (d < rangeSq)
            {
                rangeSq = d;
                best = t;
            }
        }
    }

    private bool MayAttackSeen(HitEntity t)
    {
        if (currentStatus == null) return false;
        var r = FactionsManager.Relation(currentStatus.Faction, t.Faction);
        return IsFCKingManiac ? r != Relations.Friendly : r == Relations.Hostile;
    }

    private void ForgetEverywhere(HitEntity? t)
    {
        if (t == null)
        {
            personalTargets.RemoveAll(static e => e == null);
            targetInSightSensor.RemoveAll(static e => e == null);
            secondaryTargetInSightSensor.RemoveAll(static e => e == null);
            return;
        }
        personalTargets.Remove(t);
        targetInSightSensor.Remove(t);
        secondaryTargetInSightSensor.Remove(t);
    }

    // ---- weapons ----

    /// <summary>
    /// The weapon for the distance: a gun between the melee and the ranged distance, the melee weapon closer in (the
    /// reach follows the weapon taken).
    /// </summary>
    public void SwitchOnComfortWeapon(float distance)
    {
        var weapons = WeaponController;
        if (weapons == null) return;
        if (distance > MeleeWeaponDistance && distance < RangeAttackDistance && weapons.CurrentArchetype != WeaponArchetype.Ranged)
        {
            if (weapons.ActivateWeaponByType(WeaponArchetype.Ranged)) attackDistance = RangeAttackDistance;
        }
        else if (distance < MeleeWeaponDistance && weapons.CurrentArchetype != WeaponArchetype.Melee)
        {
            if (weapons.ActivateWeaponByType(WeaponArchetype.Melee))
            {
                previousAim = false;
                attackDistance = MeleeAttackDistance;
            }
        }
    }

    private void SwitchToMelee()
    {
        if (WeaponController != null && WeaponController.ActivateWeaponByType(WeaponArchetype.Melee))
        {
            previousAim = false;
            attackDistance = MeleeAttackDistance;
        }
    }

    /// <summary>The NPC died: a gunman leaves ammunition of his gun beside him (a robot, energy in the robot game).</summary>
    private void DropGunOnDeath()
    {
        var npc = CurrentControlledNpc;
        if (npc == null) return;
        var at = npc.Transform.Position - npc.Transform.Right;
        var pickups = Game.PickUps.PickUpManager.Instance;
        if (pickups == null) return;
        if (GameManager.IsTransformersGame)
        {
            if (currentStatus != null && currentStatus.isTransformer) pickups.GenerateEnergyOnPoint(at);
        }
        else if (WeaponController?.CurrentWeapon is RangedWeapon gun) pickups.GenerateBulletsOnPoint(at, gun.AmmoType);
    }

    // ---- line of sight ----

    /// <summary>
    /// A clear line between the NPC's aim point and the target's over the driver's ground layers; heavy dynamic bodies
    /// do not count against a vehicle or its driver, small ones not against a ragdoll's part.
    /// </summary>
    public bool TargetInSightLine(HitEntity target)
    {
        if (rootTransform == null || currentStatus == null) return false;
        int mask = AnimationController != null ? AnimationController.GroundLayerMask : Physics.DefaultRaycastLayers;
        if (target is VehicleStatus or DriverStatus) mask &= ~bigDynamicLM;
        if (target is RagdollDamageReciever or RagdollStatus) mask &= ~smallDynamicLM;
        var from = rootTransform.Position + currentStatus.NPCShootVectorOffset;
        var to = target.Transform.Position + target.NPCShootVectorOffset;
        return !Physics.Linecast(from, to, mask, QueryTriggerInteraction.Ignore);
    }

}
