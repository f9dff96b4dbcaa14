using System.Numerics;
using Engine;
using Game;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Character.Input;
using Tessaro.Enemy;
using Tessaro.Shop;
using Tessaro.Vehicle;
using Tessaro.Weapons;

namespace Tessaro.Character;

/// <summary>
/// The player's super kick and super slap. Sits on a trigger volume in front of the player's body: the first
/// kickable thing in the volume becomes the target; while the target is close, the player grounded and the stamina
/// enough, the two buttons show, and a press plays the kick (or slap) and, <see cref="TimeOffsetForAnimation"/>
/// later, knocks the target away: a person falls as a ragdoll, a lying body is thrown, a vehicle is shoved, a street
/// prop turns physical and flies. Every push goes through the game's one push table, <see cref="ForceMultipliers.Shared"/>.
/// Per frame it reads two buttons and compares a few numbers; nothing allocates.
/// </summary>
public partial class SuperKick : Component
{
    public const string SuperKickAxisName = "SuperKick";
    public const string SuperSlapAxisName = "SuperSlap";
    public const string KickTrigger = "DoAbility";
    public const string SlapTrigger = "DoSlap";
    public const float MaxKickDistance = 5f;

    /// <summary>Seconds a kick blocks the next one.</summary>
    public const float KickCooldown = 3f;

    /// <summary>A kick is under way: vehicle entry is refused meanwhile.</summary>
    public static bool isInKickState;

    static SuperKick() => StaticReset.Register(static () => isInKickState = false);

    public SceneObject? SuperKickButton;
    public SceneObject? SuperSlapButton;
    public RigidBody? MainRigidbody;
    public int GroundLayerMask;

    /// <summary>Seconds from the press to the hit.</summary>
    public float TimeOffsetForAnimation = 0.5f;

    public float kickDamage = 100f;

    /// <summary>Force along the kicker's forward direction (N per kg of the target while <see cref="IgnoreMass"/>).</summary>
    public float HorizontalPushForce = 700f;

    /// <summary>Force along the kicker's up direction.</summary>
    public float VerticalPushForce = 250f;

    /// <summary>Scales the force by the pushed body's mass, so every target flies alike.</summary>
    public bool IgnoreMass = true;

    public int staminaForKick = 50;
    public bool debug;

    [NonSerialized] public SceneObject? lastTarget;
    [NonSerialized] public Collider? lastCollider;
    [NonSerialized] public Vector3 hitPosition;
    [NonSerialized] public float distance;
    [NonSerialized] public float currentMultipler;
    [NonSerialized] public float kickTimer;
    [NonSerialized] public bool isAbleToKick, isGrounded, isEnoughStamina, isEnoughClose;
    [NonSerialized] public AnimationController? animationController;
    [NonSerialized] public Player? player;

    /// <summary>The push factors: the game's one table, shared with the explosions.</summary>
    public ForceMultipliers multipliers => ForceMultipliers.Shared;

    /// <summary>All conditions of a kick hold (the buttons show while they do).</summary>
    public bool KickConditions
    {
        get
        {
            var p = player;
            if (!isAbleToKick || !isGrounded || !isEnoughStamina || !isEnoughClose || p == null) return false;
            if (p.MoveToCar || !p.IsActiveAndEnabled || kickTimer >= 0f) return false;
            return !TransformerBusy.Call(this);
        }
    }

    /// <summary>Whether the car-robot's transformer is changing shape (no kick then); the transformer answers it (unset: never).</summary>
    public static readonly Hook<Func<SuperKick, bool>> TransformerBusy = new("SuperKick.TransformerBusy", "the car-robot transformer", static _ => false);

    protected override void OnStart()
    {
        animationController = GetComponentInParent<AnimationController>();
        player = PlayerManager.Instance?.Player ?? GetComponentInParent<Player>();
        // Below zero: the first kick needs no wait.
        kickTimer = -1f;
    }

    /// <summary>Forgets the target and hides the buttons (the player switch and reset call it).</summary>
    public void Reset()
    {
        isAbleToKick = false;
        isInKickState = false;
        SuperKickButton?.SetActive(false);
        SuperSlapButton?.SetActive(false);
    }

    // ---- target choice ----

    protected override void OnTriggerStay(Collider other)
    {
        if (isAbleToKick || !IsKickable(other)) return;
        lastTarget = other.SceneObject;
        lastCollider = other;
        hitPosition = other.Transform.Position;
        isAbleToKick = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (lastTarget == null || other.SceneObject != lastTarget) return;
        isAbleToKick = false;
        isInKickState = false;
    }

    /// <summary>
    /// Something a kick can move: a body (its own or its parent's), a damageable thing or a street prop; not the
    /// player's own parts, not other triggers and not the ground or buildings, which would hold the place forever.
    /// </summary>
    public bool IsKickable(Collider c)
    {
        if (c == null || c.IsDestroyed || c.IsTrigger) return false;
        var own = player != null ? player.Transform : Transform.Root;
        if (c.Transform == own || c.Transform.IsChildOf(own)) return false;
        if (c.GetComponent<PseudoDynamicObject>() != null) return true;
        if (c.AttachedRigidBody != null) return true;
        return DamageRouting.EntityOf(c) != null || c.GetComponent<Human>() != null;
    }

    // ---- every step ----

    protected override void OnPhysicsStep()
    {
        GroundCheck();
        DistanceCheck();
        kickTimer -= Time.DeltaTime;
        KickProcessing();
    }

    public void GroundCheck() =>
        isGrounded = animationController != null && animationController.AnimOnGround && !(player != null && player.IsSwiming);

    public void DistanceCheck()
    {
        var target = lastTarget;
        if (target == null || player == null) return;
        // A target that went away (back to the pool, swapped for its ragdoll) is let go like a far one.
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            lastTarget = null;
            lastCollider = null;
            isAbleToKick = isEnoughClose = false;
            return;
        }
        distance = Vector3.Distance(target.Transform.Position, player.Transform.Position);
        isEnoughClose = distance <= MaxKickDistance;
        if (isEnoughClose) return;
        lastTarget = null;
        lastCollider = null;
        isAbleToKick = false;
    }

    // ---- every frame ----

    protected override void OnFrame()
    {
        EnableButton();
        StaminaProcessing(false);
    }

    public void EnableButton()
    {
        bool skating = false;
        IsSkatingPart(ref skating);
        bool show = KickConditions && !skating;
        if (SuperKickButton != null && SuperKickButton.ActiveSelf != show) SuperKickButton.SetActive(show);
        if (SuperSlapButton != null && SuperSlapButton.ActiveSelf != show) SuperSlapButton.SetActive(show);
    }

    /// <summary>A press of the kick or slap button (the input store's, read in the physics step) starts it when allowed.</summary>
    public void KickProcessing()
    {
        if (InputManager.Instance is not { } input) return;
        if (input.GetButtonDown(InputType.SuperKick) && KickConditions) StartAnim();
        // After a kick in the same step the timer already blocks the slap.
        if (input.GetButtonDown(InputType.SuperSlap) && KickConditions) SlapAnim();
    }

    public void StartAnim() => Begin(KickTrigger);

    public void SlapAnim() => Begin(SlapTrigger);

    private void Begin(string trigger)
    {
        kickTimer = KickCooldown;
        isInKickState = true;
        animationController?.MainAnimator?.SetTrigger(trigger);
        Invoke(nameof(Kick), TimeOffsetForAnimation);
        StaminaProcessing(true);
    }

    public void StaminaProcessing(bool spendStamina)
    {
        if (player == null)
        {
            isEnoughStamina = false;
            return;
        }
        var stamina = player.stats.stamina;
        isEnoughStamina = stamina.Current >= staminaForKick;
        if (isEnoughStamina && spendStamina) stamina.SetAmount(-staminaForKick);
    }

    // ---- the hit ----

    /// <summary>The hit; runs only as the delayed invocation the press schedules.</summary>
    public void Kick()
    {
        var target = lastTarget;
        if (target == null || target.IsDestroyed || player == null)
        {
            isInKickState = false;
            return;
        }
        hitPosition = target.Transform.Position;
        var points = Singleton<PointSoundManager>.Current;
        var at = player.Transform.Position;
        var forward = player.Transform.Forward;

        var entity = target.GetComponent<HitEntity>();
        if (entity != null && entity.DeadByDamage(kickDamage)) entity.KilledByAbillity = WeaponNameList.SuperKick;

        var human = target.GetComponent<Human>();
        if (human != null)
        {
            currentMultipler = multipliers.human;
            human.ReplaceOnRagdoll(!human.DeadByDamage(kickDamage), out var ragdoll, false);
            var body = ragdoll?.GetComponentInChildren<RigidBody>();
            human.OnHit(DamageType.MeleeHit, player, kickDamage, hitPosition, forward, 0f);
            Push(body, currentMultipler);
            points?.PlaySoundAtPoint(at, TypeOfSound.KickHumen);
            return;
        }

        var npc = target.GetComponent<HumanoidStatusNPC>() ?? target.GetComponent<BodyPartDamageReciever>()?.RerouteEntity as HumanoidStatusNPC;
        if (npc != null)
        {
            KickNpc(npc, forward);
            points?.PlaySoundAtPoint(at, TypeOfSound.KickHumen);
            return;
        }

        var attached = lastCollider != null && !lastCollider.IsDestroyed ? lastCollider.AttachedRigidBody : null;
        attached ??= target.GetComponentInParent<RigidBody>();
        if (attached != null && IsVehicle(attached))
        {
            currentMultipler = multipliers.car;
            ReleaseVehiclePart(attached, ref currentMultipler);
            points?.PlaySoundAtPoint(at, TypeOfSound.KickCar);
            Push(attached, currentMultipler);
            return;
        }

        var own = target.GetComponent<RigidBody>();
        // A ragdoll's foot has no body of its own (its box rides the shin's): kicked, it is that bone that was kicked.
        if (own == null && attached != null && attached.GetComponentInParent<Ragdoll>() != null) own = attached;
        if (own != null)
        {
            var receiver = own.GetComponent<RagdollDamageReciever>();
            if (receiver != null)
            {
                var waker = receiver.rootParent?.SceneObject.GetComponentInChildren<RagdollWakeUper>();
                if (waker != null && waker.CurrentState != RagdollState.Ragdolled) waker.SetRagdollWakeUpStatus(false);
                receiver.OnHit(DamageType.MeleeHit, player, 1000f, hitPosition, forward, 0f);
                points?.PlaySoundAtPoint(at, TypeOfSound.KickHumen);
                isInKickState = false;
                return;
            }
            var hips = HipsAbove(own.SceneObject);
            hips?.GetComponentInChildren<RagdollWakeUper>()?.DeInitRagdoll(true, true, false);
            points?.PlaySoundAtPoint(at, TypeOfSound.KickHumen);
            currentMultipler = multipliers.ragdoll;
            Push(hips, currentMultipler);
            return;
        }

        if (attached != null)
        {
            // Neither a person nor a vehicle: the factor of the previous kick.
            points?.PlaySoundAtPoint(at, TypeOfSound.KickCar);
            Push(attached, currentMultipler);
            return;
        }

        var prop = target.GetComponent<PseudoDynamicObject>();
        if (prop != null)
        {
            prop.ReplaceOnDynamic(Vector3.Zero, Vector3.Zero);
            points?.PlaySoundAtPoint(at, TypeOfSound.KickObj);
            currentMultipler = multipliers.PDO;
            Push(prop.ownRigidbody, currentMultipler);
            return;
        }
        isInKickState = false;
    }

    private void KickNpc(HumanoidStatusNPC npc, Vector3 forward)
    {
        if (npc.BaseNPC != null)
        {
            npc.BaseNPC.ChangeController(BaseNPC.NPCControllerType.Smart, out var brain);
            if (brain is SmartHumanoidController smart)
            {
                smart.AddTarget(player, false);
                smart.InitBackToDummyLogic();
            }
        }
        if (npc.DeadByDamage(kickDamage)) npc.KilledByAbillity = WeaponNameList.Ability;
        currentMultipler = multipliers.human;
        if (npc.Ragdollable)
        {
            npc.ReplaceOnRagdoll(npc.Health.Current - kickDamage, out _);
            Push(npc.GetRagdollHips()?.SceneObject.GetComponent<RigidBody>(), currentMultipler);
        }
        npc.OnHit(DamageType.MeleeHit, player, kickDamage, hitPosition, forward, 0f);
        isInKickState = false;
    }

    /// <summary>A vehicle's body: on the vehicle layer, or carrying a drivable vehicle or a vehicle's status.</summary>
    public static bool IsVehicle(RigidBody body) =>
        body.SceneObject.Layer == Layers.NameToLayer("Vehicle") || body.GetComponent<DrivableVehicle>() != null || body.GetComponent<VehicleStatus>() != null;

    /// <summary>The first body named as the hips among the target's own and its parents' bodies.</summary>
    private static RigidBody? HipsAbove(SceneObject target)
    {
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            var body = t.SceneObject.GetComponent<RigidBody>();
            if (body != null && t.SceneObject.Name.EndsWith("Hips", StringComparison.OrdinalIgnoreCase)) return body;
        }
        return null;
    }

    /// <summary>
    /// The kick's force, (forward × horizontal + up × vertical) × (the body's mass while <see cref="IgnoreMass"/>) ×
    /// the factor, for one physics step at the kicker's position 1 m up, with a small turn; the kick state ends. A
    /// ragdoll's part shares the same momentum with the whole ragdoll: pushed alone, its joints would fight the parts
    /// lying on the ground and fling the body high into the air.
    /// </summary>
    public void Push(RigidBody? r, float multiplier)
    {
        isInKickState = false;
        if (r == null || r.IsDestroyed || player == null) return;
        var t = player.Transform;
        var force = (t.Forward * HorizontalPushForce + t.Up * VerticalPushForce) * (IgnoreMass ? r.Mass : 1f) * multiplier;
        var ragdoll = r.GetComponentInParent<Ragdoll>();
        if (ragdoll != null && PushRagdoll(ragdoll, force * Time.FixedDeltaTime))
        {
            r.AddTorque(-t.Up, ForceMode.Force);
            return;
        }
        // Through the centre, with the turn the kicker's foot (his position 1 m up) would give it as a bounded spin:
        // the whole torque of that lever, applied in one step, makes the body pivot on the ground so hard that the
        // ground's reaction throws a car tens of metres into the air.
        r.AddForce(force, ForceMode.Force);
        var lever = Vector3.Cross(t.Position + t.Up - r.WorldCenterOfMass, force);
        if (lever.LengthSquared() > 1e-6f) r.AddTorque(Vector3.Normalize(lever) * KickSpin, ForceMode.VelocityChange);
        r.AddTorque(-t.Up, ForceMode.Force);
        if (debug) Log.Info("SuperKick: pushed " + r.SceneObject.Name);
    }

    /// <summary>Spin a kicked lone body takes about the kick's lever, radians per second.</summary>
    public const float KickSpin = 2.5f;

    /// <summary>Every limp part of the ragdoll takes the same velocity change, together the impulse; false when none is limp.</summary>
    private static bool PushRagdoll(Ragdoll ragdoll, Vector3 impulse)
    {
        var parts = ragdoll.Parts;
        float mass = 0f;
        for (int i = 0; i < parts.Length; i++)
            if (parts[i] != null && !parts[i].IsKinematic) mass += parts[i].Mass;
        if (mass <= 0f) return false;
        var dv = impulse / mass;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p == null || p.IsKinematic) continue;
            p.WakeUp();
            p.AddForce(dv, ForceMode.VelocityChange);
        }
        return true;
    }
}
