using System.Numerics;
using Engine;
using Game;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;

namespace Tessaro.Enemy;

/// <summary>What a quiet NPC rides on its way.</summary>
public enum HumanoidBehaiviour
{
    Walk = 0,
    Idel = 1,
    SkateBoard = 2,
    HoverBoard = 3,
    Gyro = 4,
    SmallBicycle = 5,
}

/// <summary>
/// An NPC's body, one pooled object with its status (the <see cref="BaseStatusNPC"/> that takes damage), its voice
/// (<see cref="TalkingObject"/>) and one brain at a time, itself a pooled object taken while needed: a quiet brain
/// while nothing happens, the smart brain while it fights or flees. Every second (from its physics steps, after a
/// first second of grace) an NPC outside the active sectors, or while the player rides the metro, goes back to the
/// pool. Main thread only.
/// </summary>
public partial class BaseNPC : Component, IInitable, IPoolFill
{
    public enum NPCControllerType
    {
        None = -1,
        Simple = 0,
        Smart = 1,
        Pedestrian = 2,
    }

    [Serializable]
    public class NPCControllerLink
    {
        public NPCControllerType ControllerType;

        /// <summary>Template of the brain.</summary>
        public SceneObject? Controller;
    }

    public const float ToCheckSectorTime = 1f;

    public NPCControllerLink[] Controllers = Array.Empty<NPCControllerLink>();

    /// <summary>The brain the NPC has while nothing happens.</summary>
    public NPCControllerType QuietControllerType = NPCControllerType.Simple;

    public RigidBody? NPCRigidbody;
    public Animator? NPCAnimator;

    /// <summary>The visible model (the rig whose pose a ragdoll takes).</summary>
    public SceneObject? RootModel;

    public SpecificNPCLinks? SpecificNpcLinks;
    public BaseStatusNPC? StatusNpc;
    public TalkingObject? NPCPhrases;
    public WaterSensor? WaterSensor;

    [NonSerialized] public NPCControllerType currentControllerType = NPCControllerType.None;
    [NonSerialized] public BaseControllerNPC? currentNpcController;
    protected SlowUpdateProc? slowUpdateProc;
    [NonSerialized] public float toCheckSectorTimer;

    public BaseControllerNPC? CurrentController => currentNpcController;

    protected override void OnCreate()
    {
        SpecificNpcLinks ??= GetComponentInChildren<SpecificNPCLinks>(true);
        StatusNpc ??= GetComponentInChildren<BaseStatusNPC>(true);
        NPCPhrases ??= GetComponentInChildren<TalkingObject>(true);
        WaterSensor ??= GetComponentInChildren<WaterSensor>(true);
        NPCRigidbody ??= GetComponent<RigidBody>();
        NPCAnimator ??= GetComponentInChildren<Animator>(true);
        slowUpdateProc = new SlowUpdateProc(SlowUpdate, 1f);
    }

    protected override void OnPhysicsStep() => slowUpdateProc?.ProceedOnFixedUpdate();

    /// <summary>
    /// Its animator binds the machine of each of its brains now, its own last: the first brain of another kind taken
    /// in play (a passer-by turning on the hero) bound it there, some 20 KB. The animator keeps each binding.
    /// </summary>
    void IPoolFill.OnPoolFill()
    {
        var animator = NPCAnimator ?? GetComponentInChildren<Animator>(true);
        if (animator == null || !animator.HasController) return;
        var own = animator.Controller;
        foreach (var link in Controllers)
        {
            var machine = link?.Controller?.GetComponentInChildren<BaseControllerNPC>(true)?.AnimatorWithController;
            if (machine == null || ReferenceEquals(machine, animator.Controller)) continue;
            animator.Controller = machine;
            animator.Rebind();
        }
        if (ReferenceEquals(animator.Controller, own)) return;
        animator.Controller = own;
        animator.Rebind();
    }

    /// <summary>Taken from the pool: the quiet brain, and a second before the sector check starts.</summary>
    public virtual void Init()
    {
        ChangeController(QuietControllerType);
        toCheckSectorTimer = ToCheckSectorTime;
    }

    /// <summary>Back to the pool: the brain goes back too.</summary>
    public virtual void DeInit() => DeInitCurrentController();

    protected virtual void SlowUpdate()
    {
        if (toCheckSectorTimer > 0f)
        {
            toCheckSectorTimer -= slowUpdateProc?.DeltaTime ?? ToCheckSectorTime;
            return;
        }
        bool inMetro = PlayerInMetro.Call();
        bool away = SectorManager.IsInitialized && !SectorManager.Instance.IsInActiveSector(Transform.Position);
        if (away || inMetro) Singleton<PoolManager>.Current?.ReturnToPool(SceneObject);
    }

    /// <summary>Whether the player rides the metro now (NPCs then leave); the metro answers it (unset: never).</summary>
    public static readonly Hook<Func<bool>> PlayerInMetro = new("BaseNPC.PlayerInMetro", "the metro", static () => false);

    /// <summary>
    /// Something disturbed the NPC: unless it is a friend of the disturber's faction it turns smart with the disturber as
    /// its own target, and goes quiet again after a calm spell.
    /// </summary>
    public virtual void OnAlarm(HitEntity disturber)
    {
        var own = StatusNpc != null ? StatusNpc.Faction : Faction.NoneFaction;
        if (FactionsManager.Relation(disturber.Faction, own) == Relations.Friendly) return;
        ChangeController(NPCControllerType.Smart, out var brain);
        if (brain is SmartHumanoidController smart)
        {
            smart.AddPersonalTarget(disturber);
            smart.InitBackToDummyLogic();
        }
    }

    public void ChangeController(NPCControllerType type) => ChangeController(type, out _);

    /// <summary>
    /// Gives this NPC (not its kind) another brain template for a type: a pedestrian on a board. The list is copied,
    /// since the kind's list is shared by every NPC of the kind.
    /// </summary>
    public void SetControllerTemplate(NPCControllerType type, SceneObject template)
    {
        var source = Controllers;
        // The copy and its own links stay with this NPC: a pooled pedestrian spawned again fills them again.
        if (ownControllers == null || ownControllers.Length != source.Length)
        {
            ownControllers = new NPCControllerLink[source.Length];
            ownLinks = new NPCControllerLink?[source.Length];
        }
        var copy = ownControllers;
        for (int i = 0; i < copy.Length; i++)
        {
            var link = source[i];
            if (link != null && link.ControllerType == type)
            {
                var own = ownLinks![i] ??= new NPCControllerLink();
                own.ControllerType = type;
                own.Controller = template;
                copy[i] = own;
            }
            else copy[i] = link!;
        }
        Controllers = copy;
    }

    private NPCControllerLink[]? ownControllers;
    private NPCControllerLink?[]? ownLinks;

    /// <summary>Whether the NPC's template has a brain of the type.</summary>
    public bool HasController(NPCControllerType type)
    {
        for (int i = 0; i < Controllers.Length; i++)
            if (Controllers[i] != null && Controllers[i].ControllerType == type && Controllers[i].Controller != null) return true;
        return false;
    }

    /// <summary>
    /// Swaps the brain for one of <paramref name="type"/> (nothing when it already has one) and gives out the current
    /// brain. A type the NPC has no brain for is a fault of its template.
    /// </summary>
    public virtual void ChangeController(NPCControllerType type, out BaseControllerNPC? controller)
    {
        if (type != currentControllerType)
        {
            DeInitCurrentController();
            SceneObject? template = null;
            for (int i = 0; i < Controllers.Length; i++)
            {
                if (Controllers[i] != null && Controllers[i].ControllerType == type)
                {
                    template = Controllers[i].Controller;
                    break;
                }
            }
            if (template == null) throw new InvalidOperationException("Controller type '" + type + "' for NPC '" + SceneObject.Name + "' not assigned!");
            InitController(template);
            currentControllerType = type;
        }
        controller = currentNpcController;
    }

    /// <summary>Takes a brain of the template from the pool at the NPC, hangs it under the NPC and starts it.</summary>
    public virtual void InitController(SceneObject template)
    {
        var t = Transform;
        var o = PoolManager.Instance.GetFromPool(template, t, t.Position, t.Rotation);
        currentNpcController = o.GetComponent<BaseControllerNPC>();
        currentNpcController?.Init(this);
    }

    /// <summary>Stops the current brain and gives it back to the pool.</summary>
    public virtual void DeInitCurrentController()
    {
        var brain = currentNpcController;
        if (brain == null) return;
        currentNpcController = null;
        currentControllerType = NPCControllerType.None;
        brain.DeInit();
        Singleton<PoolManager>.Current?.ReturnToPool(brain.SceneObject);
    }

    public void TryTalk(TalkingObject.PhraseType type) => NPCPhrases?.TalkPhraseOfType(type);

    // The brain drives the body from the animator's root motion, which reaches the animator's own object.
    protected override void OnAnimatorMove()
    {
        if (currentNpcController != null && currentNpcController.IsInited) currentNpcController.AnimatorMove();
        else NPCAnimator?.ApplyBuiltinRootMotion();
    }
}

/// <summary>
/// A humanoid NPC: a <see cref="BaseNPC"/> whose robot kind smashes (an animation event of its attack).
/// </summary>
public partial class HumanoidNPC : BaseNPC
{
    private CapsuleCollider? modelCapsule;
    private Vector3 capsuleCenter;
    private Quaternion modelRotation = Quaternion.Identity;

    protected override void OnCreate()
    {
        base.OnCreate();
        var model = RootModel ?? SceneObject;
        modelCapsule = model.GetComponent<CapsuleCollider>();
        if (modelCapsule != null) capsuleCenter = modelCapsule.Center;
        modelRotation = model == SceneObject ? Quaternion.Identity : model.Transform.LocalRotation;
    }

    /// <summary>The model as authored: its capsule's centre and its turn (a pedestrian's prop may have changed both).</summary>
    public void RestoreModelPose()
    {
        if (modelCapsule != null) modelCapsule.Center = capsuleCenter;
        var model = RootModel;
        if (model != null && model != SceneObject) model.Transform.LocalRotation = modelRotation;
    }

    /// <summary>From the robot's attack animation: with the smart brain, the smash explosion in front of the NPC.</summary>
    public void Smash()
    {
        if (currentNpcController is SmartHumanoidController smart && smart.AnimationController != null)
            smart.AnimationController.Smash(StatusNpc, SceneObject);
    }
}
