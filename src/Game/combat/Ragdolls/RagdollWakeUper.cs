using System.Numerics;
using Engine;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;

namespace Tessaro.Enemy;

/// <summary>
/// The cycle runs Ragdolled, BlendToAnim, Animated, then back to Ragdolled on hand-over or when the
/// body is knocked down again.
/// </summary>
public enum RagdollState
{
    /// <summary>
    /// The blend is over and the get-up animation plays alone; only in this state can a knock-down
    /// interrupt it.
    /// </summary>
    Animated = 0,
    Ragdolled = 1,
    BlendToAnim = 2,
}

/// <summary>Marks an object as a ragdoll body (explosions look for it).</summary>
public class RagdollMark : Component
{
}

/// <summary>
/// The get-up cycle of a ragdoll that may wake: it waits until the body lies still, blends from the ragdoll pose into
/// a get-up animation and hands control back to the character (or leaves a dead body). Sits on a pooled object hung
/// on the ragdoll's hips, beside the ragdoll's <see cref="RagdollStatus"/>. The ragdoll's bodies are made kinematic
/// while the get-up animation plays, so physics does not fight the pose.
/// </summary>
public partial class RagdollWakeUper : Component
{
    /// <summary>
    /// Seconds at the start of a get-up in which the root is still being aligned and the stored
    /// pose has full weight.
    /// </summary>
    public const float getUpTransTime = 0.05f;
    public const float ForceWakeupTime = 10f;
    public const float PushRigidbodiesRadius = 10f;
    public const float PushForce = 500f;
    public const float PeriodicDamage = 10f;
    public const float ResistTimeout = 3f;
    public const string GetUpFromChest = "GetUpFromChest", GetUpFromBack = "GetUpFromBack";

    private static int BigDynamicLayerNumber = -1;

    static RagdollWakeUper()
    {
        StaticReset.Register(() => BigDynamicLayerNumber = -1);
        // The mark is first added in the middle of play (the first body to get up or die): its type is read now.
        PrepareType<RagdollMark>();
    }

    public float BlendTime = 0.5f;

    /// <summary>Layers that count as ground when the body is put back on its feet.</summary>
    public int RayLayerMask = Physics.DefaultRaycastLayers;

    /// <summary>The state machine that holds the get-up animations (bools "GetUpFromChest", "GetUpFromBack").</summary>
    public AnimatorController? WakeUpAnimController;

    /// <summary>
    /// Seconds to wait after the blend ends, not after the get-up starts: with the defaults, rising
    /// from the chest takes 0.05 + 0.5 + 1.6 = 2.15 s until hand-over.
    /// </summary>
    public float WakeUpFromChestAnimLength = 1.6f;
    public float WakeUpFromBackAnimationLength = 1.8f;

    /// <summary>
    /// A bone with its world pose at the moment the get-up began, the pose from which the blend
    /// starts.
    /// </summary>
    public sealed class BodyPart
    {
        public Transform Transform = null!;
        public Vector3 StoredPosition;
        public Quaternion StoredRotation;
    }

    // The transforms of a ragdoll (its bones, its skin, this get-up) with room to spare.
    private const int BoneRoom = 32;

    private static List<BodyPart> SpareParts(int count)
    {
        var list = new List<BodyPart>(count);
        for (int i = 0; i < count; i++) list.Add(new BodyPart());
        return list;
    }

    [NonSerialized] public RagdollState CurrentState = RagdollState.Ragdolled;
    // Sized for a body's bones when the copy is made (the pool fills while the scene loads), so a copy's first
    // knock-down in play makes none of them.
    private readonly List<BodyPart> spareParts = SpareParts(BoneRoom);
    private float rdEndTime = -100f;
    private Vector3 rdHipPosition, rdHeadPosition, rdFeetPosition;
    private readonly List<BodyPart> bodyParts = new(BoneRoom);
    private Animator? anim;
    private Transform? rootTransform;
    private SceneObject? mainObject;
    private HitEntity? mainHitEntity;
    private Human? mainHuman;
    private HumanoidStatusNPC? humanoidNPC;
    private PoolEventProcessor.PoolEvent? dropDrowning;
    private float currentReplaceTime;
    private RagdollStatus? rdStatus;
    private float ragDollDestroyTime;
    private float knockdownTime;
    private float resistTime;
    // Game time the get-up ends and the character takes over, or none: a due time checked each frame, not a routine
    // (a routine and its iterator were made anew at every get-up).
    private float replaceAt = float.NaN;
    private readonly List<Transform> scratch = new(BoneRoom);
    private readonly List<Collider> nearby = new();
    private RaycastHit[] hits = new RaycastHit[16];

    public HitEntity? OriginHitEntity => mainHitEntity;

    /// <summary>
    /// Also false once the character has been handed back, because the reference is cleared then.
    /// </summary>
    public bool IsPlayer => mainHuman != null;

    public Transform? RootTransform => rootTransform;

    protected override void OnCreate()
    {
        if (BigDynamicLayerNumber < 0) BigDynamicLayerNumber = Layers.NameToLayer("BigDynamic");
    }

    /// <summary>
    /// Readies a ragdoll template for the get-up of <paramref name="waker"/> (a template with this component): its
    /// switched-off animator holds the get-up machine and its bones carry their damage receivers, so the pool binds the
    /// machine to each copy while it fills, and a copy's first knock-down in play adds no components (some 17 KB).
    /// </summary>
    public static void Prepare(SceneObject ragdoll, SceneObject? waker)
    {
        var controller = waker?.GetComponent<RagdollWakeUper>()?.WakeUpAnimController;
        if (controller != null && ragdoll.GetComponent<Animator>() is { HasController: false } animator) animator.Controller = controller;
        RagdollStatus.AddReceivers(ragdoll);
    }

    /// <summary>Right after the ragdoll took the character's pose: binds the ragdoll to the character and starts the wake check.</summary>
    public void Init(SceneObject rootObject, float maxHp, float currentHp, Defence newDefence, Faction newFaction)
    {
        anim = GetComponentInParent<Animator>(true);
        if (anim != null)
        {
            // Bound once: the ragdoll keeps its get-up machine between knock-downs, and switching the animator on
            // again starts it from the default state.
            if (!ReferenceEquals(anim.Controller, WakeUpAnimController))
            {
                anim.Controller = WakeUpAnimController;
                anim.Rebind();
            }
            anim.Enabled = false;
            rootTransform = anim.Transform;
        }
        mainObject = rootObject;
        mainHitEntity = rootObject.GetComponent<HitEntity>();
        mainHuman = rootObject.GetComponent<Player>();
        humanoidNPC = mainHuman == null ? rootObject.GetComponent<HumanoidStatusNPC>() : null;
        ragDollDestroyTime = mainHuman != null ? mainHuman.DestroyTime : humanoidNPC?.RagdollDestroyTime ?? 0f;
        CurrentState = RagdollState.Ragdolled;
        rdStatus = GetComponent<RagdollStatus>();
        rdStatus?.Init(maxHp, currentHp, newDefence, rootTransform?.SceneObject ?? rootObject, newFaction);
        rdStatus?.CheckWakeUpAbility();
        knockdownTime = Time.GameTime;
        bodyParts.Clear();
        if (rootTransform != null)
        {
            scratch.Clear();
            Collect(rootTransform, scratch);
            int n = 0;
            foreach (var t in scratch)
            {
                if (t.SceneObject.CompareTag("Untweakable")) continue;
                // The parts of the last knock-down are used again.
                if (n < spareParts.Count) spareParts[n].Transform = t;
                else spareParts.Add(new BodyPart { Transform = t });
                bodyParts.Add(spareParts[n++]);
            }
        }
    }

    /// <summary>
    /// Adds a parent before its children. The blend needs this order, since it sets world rotations
    /// and turning a parent later would turn children already placed.
    /// </summary>
    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    /// <summary>True: get up (only while lying). False: knock back down (only while playing the get-up animation).</summary>
    public void SetRagdollWakeUpStatus(bool wakeUp)
    {
        if (!wakeUp)
        {
            if (CurrentState != RagdollState.Animated) return;
            StopAllRoutines();
            replaceAt = float.NaN;
            SetBodiesKinematic(false);
            rdStatus?.CheckWakeUpAbility();
            if (anim != null) anim.Enabled = false;
            CurrentState = RagdollState.Ragdolled;
            return;
        }
        if (CurrentState != RagdollState.Ragdolled || anim == null) return;
        rdEndTime = Time.GameTime;
        SetBodiesKinematic(true);
        anim.Enabled = true;
        CurrentState = RagdollState.BlendToAnim;
        foreach (var part in bodyParts)
        {
            part.StoredPosition = part.Transform.Position;
            part.StoredRotation = part.Transform.Rotation;
        }
        var lToe = anim.GetBoneTransform(HumanBone.LeftToes) ?? anim.GetBoneTransform(HumanBone.LeftFoot);
        var rToe = anim.GetBoneTransform(HumanBone.RightToes) ?? anim.GetBoneTransform(HumanBone.RightFoot);
        if (lToe != null && rToe != null) rdFeetPosition = (lToe.Position + rToe.Position) * 0.5f;
        rdHeadPosition = anim.GetBoneTransform(HumanBone.Head)?.Position ?? rdHeadPosition;
        var hipsBone = anim.GetBoneTransform(HumanBone.Hips);
        rdHipPosition = hipsBone?.Position ?? rdHipPosition;
        bool faceDown = hipsBone != null && hipsBone.Forward.Y <= 0f;
        currentReplaceTime = faceDown ? WakeUpFromChestAnimLength : WakeUpFromBackAnimationLength;
        anim.SetBool(faceDown ? GetUpFromChest : GetUpFromBack, true);
        knockdownTime = Time.GameTime;
    }

    /// <summary>Helps a stuck player body free: pushes heavy bodies away, hurts it a little, straightens its limbs.</summary>
    public void TryWakeup()
    {
        // Called about once a second while some bone still moves, so after 10 s the push and the
        // damage repeat with each call.
        if (!IsPlayer || Time.GameTime - knockdownTime <= ForceWakeupTime) return;
        var at = Transform.Position;
        nearby.Clear();
        // Keeps the shift at zero or above if the layer was not found; the mask then selects layer
        // 0.
        Physics.OverlapSphere(at, PushRigidbodiesRadius, nearby, 1 << Math.Max(0, BigDynamicLayerNumber));
        foreach (var c in nearby)
        {
            var body = c.AttachedRigidBody ?? c.GetComponentInParent<RigidBody>();
            body?.AddExplosionForce(PushForce, at, PushRigidbodiesRadius);
        }
        // Goes through the status, so the ragdoll's health and the player's own drop by the usual
        // route.
        rdStatus?.OnHit(DamageType.Instant, null, PeriodicDamage, at, Vector3.Zero, 0f);
        if (Time.GameTime - resistTime > ResistTimeout)
        {
            // Turns each bone that has a rigid body halfway to its zero local rotation, at most
            // once per 3 s; a joint bent by 60 degrees goes to 30.
            foreach (var part in bodyParts)
                if (part.Transform.SceneObject.GetComponent<RigidBody>() != null)
                    part.Transform.LocalRotation = Rotations.Slerp(part.Transform.LocalRotation, Quaternion.Identity, 0.5f);
            resistTime = Time.GameTime;
        }
    }

    /// <summary>A hit on the lying body: the player's own health follows the ragdoll's.</summary>
    public void OnHealthChange(float amount)
    {
        // A hit does not interrupt the player's get-up. For an NPC it does, but only in the
        // Animated state.
        if (mainHuman != null) mainHuman.Health.Change(-amount);
        else SetRagdollWakeUpStatus(false);
    }

    /// <summary>An NPC's body in deep water lies down and floats at the surface (the player's body drowns through its own sensor).</summary>
    public void Drowning(float waterDepth)
    {
        if (humanoidNPC == null || rootTransform == null) return;
        // Makes the bodies dynamic again if a get-up animation was playing, since a kinematic body
        // would not respond to the floating force.
        SetRagdollWakeUpStatus(false);
        var hips = anim?.GetBoneTransform(HumanBone.Hips) ?? rootTransform.Find(HumanoidStatusNPC.HipsPath);
        if (hips == null) return;
        var drowning = hips.SceneObject.GetComponent<RagdollDrowning>();
        if (drowning == null)
        {
            // Added once per outing; the pool event removes it before the ragdoll is stored, so
            // the next use starts without it.
            drowning = hips.SceneObject.AddComponent<RagdollDrowning>();
            dropDrowning ??= DropDrowning;
            Singleton<PoolManager>.Current?.AddBeforeReturnEvent(rootTransform.SceneObject, dropDrowning);
        }
        // The value serves as the world height of the water surface, whatever its name says; a
        // repeated call updates it.
        drowning.Init(hips, waterDepth);
    }

    private static void DropDrowning(SceneObject ragdollRoot)
    {
        var drowning = ragdollRoot.GetComponentInChildren<RagdollDrowning>(true);
        // Removed at once rather than at the end of the frame, so the component is gone before the
        // body enters the pool.
        if (drowning != null) SceneObject.DestroyImmediate(drowning);
    }

    // The blend runs after the animation step of the frame, on the pose the get-up animation just wrote.
    protected override void OnLateFrame()
    {
        if (CurrentState != RagdollState.BlendToAnim || anim == null || rootTransform == null) return;
        float now = Time.GameTime;
        var hipsBone = anim.GetBoneTransform(HumanBone.Hips);
        if (now - rdEndTime <= getUpTransTime && hipsBone != null) AlignRoot(hipsBone);
        float weight = GameMath.Clamp01(1f - (now - rdEndTime - getUpTransTime) / BlendTime);
        foreach (var part in bodyParts)
        {
            var t = part.Transform;
            if (t == rootTransform || t.SceneObject.IsDestroyed) continue;
            if (t == hipsBone) t.Position = Vector3.Lerp(t.Position, part.StoredPosition, weight);
            t.Rotation = Rotations.Slerp(t.Rotation, part.StoredRotation, weight);
        }
        if (weight > 0f) return;
        var yaw = rootTransform.EulerAngles.Y;
        rootTransform.Rotation = Rotations.Euler(0f, yaw, 0f);
        anim.SetBool(GetUpFromBack, false);
        anim.SetBool(GetUpFromChest, false);
        CurrentState = RagdollState.Animated;
        replaceAt = Time.GameTime + currentReplaceTime;
    }

    /// <summary>True while the get-up animation plays before the character takes over.</summary>
    public bool ReplacePending => !float.IsNaN(replaceAt);

    protected override void OnFrame()
    {
        if (float.IsNaN(replaceAt) || Time.GameTime < replaceAt - 1e-5f) return;
        replaceAt = float.NaN;
        DeInitRagdoll(false, true, false);
    }

    // Back in the pool (or switched off) the get-up no longer hands over.
    protected override void OnDisable() => replaceAt = float.NaN;

    /// <summary>
    /// Moves the root so that the animated hips lie over the spot where the ragdoll's hips were,
    /// sets it on the ground and turns it to the direction in which the body lay.
    /// </summary>
    private void AlignRoot(Transform hipsBone)
    {
        var root = rootTransform!;
        var animatedHips = hipsBone.Position;
        var shift = rdHipPosition - animatedHips;
        var p = root.Position + new Vector3(shift.X, 0f, shift.Z);
        // Starts the ray 0.2 above the height the root would have if the hips matched: root 1.0,
        // animated hips 1.3 and lying hips 1.2 give 1.1.
        float from = p.Y + (rdHipPosition.Y - animatedHips.Y) + 0.2f;
        float ground = -1000f;
        int n = Physics.RaycastNonAlloc(new Vector3(p.X, from, p.Z), Vectors.Down, hits, float.PositiveInfinity, RayLayerMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var hitT = hits[i].Collider?.Transform;
            // The ragdoll's own colliders are skipped, or the body would be stood on itself; the
            // highest remaining hit becomes the ground.
            if (hitT == null || hitT.IsChildOf(root)) continue;
            if (hits[i].Point.Y > ground) ground = hits[i].Point.Y;
        }
        // With no ground found the root keeps its height and moves only sideways.
        if (ground > -1000f) p.Y = ground;
        root.Position = p;

        var head = anim!.GetBoneTransform(HumanBone.Head);
        var lFoot = anim.GetBoneTransform(HumanBone.LeftFoot);
        var rFoot = anim.GetBoneTransform(HumanBone.RightFoot);
        if (head == null || lFoot == null || rFoot == null) return;
        var animated = (head.Position - (lFoot.Position + rFoot.Position) * 0.5f).Flat();
        var lying = (rdHeadPosition - rdFeetPosition).Flat();
        // When head and feet are almost above each other there is no horizontal direction to
        // normalise, so the heading is left alone.
        if (animated.LengthSquared() < 1e-8f || lying.LengthSquared() < 1e-8f) return;
        // Multiplied from the left, so the turn is applied in world space on top of the current
        // rotation.
        root.Rotation = Rotations.FromToRotation(Vector3.Normalize(animated), Vector3.Normalize(lying)) * root.Rotation;
    }

    /// <summary>
    /// Ends the ragdoll and hands the character back (alive: standing where the ragdoll got up; dead: left at the
    /// hips). Nothing when already handed back.
    /// </summary>
    public void DeInitRagdoll(bool mainObjectDead, bool callOnDieEvent, bool instantly)
    {
        if (mainObject == null) return;
        var character = mainObject;
        var hitEntity = mainHitEntity;
        var human = mainHuman;
        var npc = humanoidNPC;
        // Cleared first: the character's death step may come back here (an NPC that dies while lying).
        mainObject = null;
        mainHitEntity = null;
        mainHuman = null;
        humanoidNPC = null;
        var hipsBone = anim?.GetBoneTransform(HumanBone.Hips);
        var place = (mainObjectDead || instantly) && hipsBone != null ? hipsBone : rootTransform;
        if (place != null && rootTransform != null)
            character.Transform.SetPositionAndRotation(place.Position, Rotations.Euler(0f, rootTransform.EulerAngles.Y, 0f));
        if (anim != null) anim.Enabled = false;
        replaceAt = float.NaN;
        float ragdollHealth = rdStatus?.Health.Current ?? 0f;
        rdStatus?.DeInit(keepReceivers: !mainObjectDead);
        var parent = Transform.Parent?.SceneObject;

        var pool = Singleton<PoolManager>.Current;
        var ragdollRoot = rootTransform?.SceneObject;
        if (!mainObjectDead)
        {
            if (hitEntity != null) hitEntity.Health.Setup(ragdollHealth, hitEntity.Health.Max);
            // The NPC's ragdoll goes back first, then this component (below).
            if (npc != null && ragdollRoot != null) pool?.ReturnToPool(ragdollRoot);
            if (human != null)
            {
                human.ClearCurrentRagdoll();
                character.SetActive(true);
                if (human is Player player) player.OnWokeUp();
                human.CheckReloadOnWakeUp();
            }
            character.SetActive(true);
            npc?.OnWokeUp();
        }
        else
        {
            if (callOnDieEvent) hitEntity?.OnDieEventCaller();
            if (ragDollDestroyTime > 0f)
            {
                if (human != null) human.DestroyRagdollTime = Time.GameTime + ragDollDestroyTime;
                else if (npc != null && ragdollRoot != null) pool?.ReturnToPoolWithDelay(ragdollRoot, ragDollDestroyTime);
            }
        }

        CurrentState = RagdollState.Ragdolled;
        if (parent != null) SetupRagdollMark(parent);
        if (pool != null) pool.ReturnToPool(SceneObject);
        else SceneObject.Destroy(SceneObject);
    }

    public static void SetupRagdollMark(SceneObject obj)
    {
        if (obj.GetComponent<RagdollMark>() == null) obj.AddComponent<RagdollMark>();
    }

    private void SetBodiesKinematic(bool kinematic)
    {
        foreach (var part in bodyParts)
        {
            var body = part.Transform.SceneObject.GetComponent<RigidBody>();
            if (body != null) body.IsKinematic = kinematic;
        }
    }
}
