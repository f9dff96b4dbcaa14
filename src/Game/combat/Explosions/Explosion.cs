using System.Numerics;
using Engine;
using Game;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Vehicle;
using Tessaro.Weapons;

namespace Tessaro.Effects
{
    /// <summary>The empty base of the game's effect components.</summary>
    public abstract class Effect : Component
    {
    }

    /// <summary>What a blast found on a collider.</summary>
    [Flags]
    public enum ExplodableTypes
    {
        None = 0,
        Rigidbody = 1,
        HitEntity = 2,
        BodyPartDMGReceiver = 3,
        PDO = 4,
        Ragdoll = 5,
    }

    /// <summary>
    /// A pooled blast that does all its work in the step it starts: shows its effect, damages and pushes everything
    /// within <see cref="ExplosionRange"/> with a linear fall-off from the centre, spares what a wall on
    /// <see cref="ExplosionBlockerLayerMask"/> shields, hits each damageable entity once however many colliders it
    /// has, and goes straight back to the pool. Nothing of it runs per frame.
    /// </summary>
    public partial class Explosion : Effect
    {
        private const float MinPushedMass = 4.5f;

        public int AffectedLayerMask = Physics.AllLayers;
        public int ExplosionBlockerLayerMask;
        public SceneObject? ExplosionFxPrefab;

        /// <summary>Seconds the visual stays out of the pool when no shared explosion player shows it.</summary>
        public float FxLifeTime = 3f;

        public AudioClip? ExplosionSound;
        public float ExplosionRange = 10f;
        public float MaxDamage = 100f;
        public DamageType DamageType = DamageType.Explosion;
        public bool ChangeHumanOnRagdoll;
        public float MaxForce = 1000f;
        /// <summary>The game's one push table, shared with the super kick.</summary>
        public ForceMultipliers ForceMultipliers => ForceMultipliers.Shared;

        [NonSerialized] public HitEntity? explosionInitiator;
        [NonSerialized] public Vector3 currentTargetPos;
        [NonSerialized] public Vector3 currentDirection;
        [NonSerialized] public float currentDistance;
        [NonSerialized] public float currentMaxDamage;
        [NonSerialized] public float currentForce;
        [NonSerialized] public float currentDamage;

        /// <summary>This blast's radius and push at the centre (the authored values stay as authored).</summary>
        [NonSerialized] public float currentRange;

        [NonSerialized] public float currentMaxForce;
        [NonSerialized] public List<HitEntity> explodedEntities = new(100);
        private readonly List<Collider> found = new(64);
        private SceneObject[]? ignored;

        /// <summary>A blast of the authored damage, range and push.</summary>
        public void Init(HitEntity? initiator, params SceneObject[]? ignore) => Begin(initiator, MaxDamage, ExplosionRange, MaxForce, ignore);

        public void Init(HitEntity? initiator, float maxDamage, float explosionRange, float explosionForce, params SceneObject[]? ignore) =>
            Begin(initiator, maxDamage, explosionRange, explosionForce, ignore);

        /// <summary>
        /// The full start: effect, blast, back to the pool. The given values hold for this blast only: a pooled explosion
        /// taken again starts from its authored ones.
        /// </summary>
        public void Init(HitEntity? initiator, float maxDamage, float explosionRange, params SceneObject[]? ignore) =>
            Begin(initiator, maxDamage, explosionRange, MaxForce, ignore);

        private void Begin(HitEntity? initiator, float maxDamage, float explosionRange, float explosionForce, SceneObject[]? ignore)
        {
            explosionInitiator = initiator;
            currentMaxDamage = maxDamage;
            currentRange = explosionRange;
            currentMaxForce = explosionForce;
            ignored = ignore;
            ShowEffect();
            Blast();
            ignored = null;
            explosionInitiator = null;
            var pool = Singleton<PoolManager>.Current;
            if (pool == null || !pool.ReturnToPool(SceneObject)) SceneObject.SetActive(false);
        }

        private void ShowEffect()
        {
            var pos = Transform.Position;
            bool handled = false;
            EmitThroughSharedPlayer(pos, ExplosionFxPrefab, ref handled);
            if (handled) return;
            if (ExplosionSound != null) Singleton<PointSoundManager>.Current?.Play3DSoundOnPoint(pos, ExplosionSound);
            if (ExplosionFxPrefab == null) return;
            var pool = Singleton<PoolManager>.Current;
            if (pool == null) return;
            var fx = pool.GetFromPool(ExplosionFxPrefab, pos, Quaternion.Identity);
            var systems = fx.GetComponentsInChildren<ParticleSystem>();
            for (int i = 0; i < systems.Length; i++) systems[i].Play();
            pool.ReturnToPoolWithDelay(fx, FxLifeTime);
        }

        private void Blast()
        {
            var centre = Transform.Position;
            found.Clear();
            // A blast of no size (or not a number) reaches nothing; its effect still shows.
            if (!(currentRange > 0f)) return;
            Physics.OverlapSphere(centre, currentRange, found, AffectedLayerMask, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < found.Count; i++)
            {
                var c = found[i];
                if (c == null || c.IsDestroyed || IsIgnored(c)) continue;
                currentTargetPos = c.ClosestPointOnBounds(centre);
                var d = currentTargetPos - centre;
                currentDistance = d.Length();
                currentDirection = currentDistance < 0.00001f ? Vector3.Zero : d / currentDistance;
                float f = 1f - currentDistance / currentRange;
                if (f < 0f) f = 0f;
                currentForce = currentMaxForce * f;
                currentDamage = currentMaxDamage * f;
                Act(c);
            }
            found.Clear();
            explodedEntities.Clear();
        }

        private bool IsIgnored(Collider c)
        {
            var list = ignored;
            if (list == null) return false;
            var t = c.Transform;
            for (int i = 0; i < list.Length; i++)
                if (list[i] != null && (t == list[i].Transform || t.IsChildOf(list[i].Transform))) return true;
            return false;
        }

        public bool TargetIsBlocked(Vector3 point) =>
            ExplosionBlockerLayerMask != 0 && Physics.Linecast(Transform.Position, point, ExplosionBlockerLayerMask, QueryTriggerInteraction.Ignore);

        /// <summary>What the collider is, first match wins: a street prop, a body part, a damageable entity, a ragdoll.</summary>
        public ExplodableTypes GetExplodableType(Collider c, out Component? component)
        {
            component = null;
            var kind = ExplodableTypes.None;
            ClassifyNeighbour(c, ref kind, ref component);
            if (kind != ExplodableTypes.None) return kind;
            if (c.GetComponent<HitEntity>() is { } e)
            {
                component = e;
                return ExplodableTypes.HitEntity;
            }
            if (c.GetComponent<RagdollMark>() is { } mark)
            {
                component = mark;
                return ExplodableTypes.Ragdoll;
            }
            return ExplodableTypes.None;
        }

        private void Act(Collider c)
        {
            switch (GetExplodableType(c, out var component))
            {
                case ExplodableTypes.PDO:
                    if (!TargetIsBlocked(currentTargetPos)) PushStreetProp(component!, currentDirection * currentForce * ForceMultipliers.PDO);
                    break;
                case ExplodableTypes.BodyPartDMGReceiver:
                case ExplodableTypes.HitEntity:
                    HitEntityTarget(DamageRouting.Reroute(component as HitEntity));
                    break;
                case ExplodableTypes.Ragdoll:
                    if (TargetIsBlocked(currentTargetPos)) break;
                    var mark = (RagdollMark)component!;
                    mark.GetComponentInChildren<RagdollWakeUper>()?.SetRagdollWakeUpStatus(false);
                    Push(mark.GetComponent<RigidBody>(), currentDirection * currentForce * ForceMultipliers.ragdoll, Vector3.Zero);
                    break;
            }
        }

        private void HitEntityTarget(HitEntity? entity)
        {
            if (entity == null || !entity.IsActiveAndEnabled || explodedEntities.Contains(entity) || TargetIsBlocked(currentTargetPos)) return;
            entity.OnHit(DamageType, explosionInitiator, currentDamage, currentTargetPos, currentDirection, 0f);
            explodedEntities.Add(entity);
            if (!ChangeHumanOnRagdoll) return;
            switch (entity)
            {
                case Player human:
                    if (!human.Dead && !human.RDExpInvul)
                        human.ReplaceOnRagdoll(true, currentDirection * currentForce * ForceMultipliers.human + Vectors.Up, false);
                    break;
                case RagdollStatus ragdoll:
                    Push(ragdoll.Transform.Root.SceneObject.GetComponent<RigidBody>() ?? ragdoll.GetComponentInParent<RigidBody>(), currentDirection * currentForce * ForceMultipliers.ragdoll, Vector3.Zero);
                    break;
                case VehicleStatus vehicle:
                    var body = vehicle.GetComponentInParent<RigidBody>();
                    float m = HeavyVehicle(vehicle, ForceMultipliers.car);
                    float r = GameRandom.Range(0.3f, 1f);
                    var push = m * (currentDirection + new Vector3(0f, r, 0f)) * currentForce;
                    float s = currentDirection.Y < 0f ? 1f : -1f;
                    var turn = m * Vector3.Cross(currentDirection, Vectors.Up) * s * currentForce * (body?.Mass ?? 0f);
                    Push(body, push, turn);
                    break;
                default:
                    KnockDownNpc(entity);
                    break;
            }
        }

        /// <summary>The push factor of a vehicle: the heavy one for a tank, the car's for every other.</summary>
        public float HeavyVehicle(VehicleStatus vehicle, float car) =>
            vehicle.GetComponentInParent<DrivableTank>() != null ? ForceMultipliers.hevyVehicle : car;

        private void Push(RigidBody? body, Vector3 push, Vector3 turn)
        {
            if (body == null || body.IsDestroyed || body.Mass < MinPushedMass || TargetIsBlocked(currentTargetPos)) return;
            body.AddForce(push, ForceMode.Impulse);
            if (turn.LengthSquared() < 1e-10f) return;
            // The turn scales with the body's mass: uncapped it spins a car thousands of radians a second into the
            // ground, which throws it off at hundreds of metres a second. No more than the body may spin.
            var inertia = body.InertiaTensor;
            float least = MathF.Min(inertia.X, MathF.Min(inertia.Y, inertia.Z));
            float most = body.MaxAngularVelocity * least;
            if (least > 0f && turn.Length() > most) turn *= most / turn.Length();
            body.AddTorque(turn, ForceMode.Impulse);
        }
    }
}
