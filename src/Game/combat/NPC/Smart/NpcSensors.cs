using System.Numerics;
using Engine;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;
using Tessaro.Vehicle;

namespace Tessaro.Enemy
{
    /// <summary>
    /// One of the smart brain's three feelers (ahead, ahead right, ahead left): a small box at waist height that the
    /// brain looks into now and then (<see cref="Sense"/>) while it walks round obstacles, rather than a trigger the
    /// physics would test against everything near it every step. Anything solid in it that is not part of the NPC
    /// blocks that side until the next look.
    /// </summary>
    public class SmartHumanoidCollisionTrigger : Component
    {
        public enum SensorType
        {
            Front = 0,
            Right = 1,
            Left = 2,
        }

        public SensorType Type;
        public SmartHumanoidController? HumanoidController;
        public Vector3 HalfExtents = new(0.175f, 0.45f, 0.175f);
        /// <summary>What blocks it; none set means what its layer collides with.</summary>
        public int LayerMask;

        /// <summary>What the last look found.</summary>
        public bool Blocked { get; private set; }

        private Collider[]? found;

        protected override void OnCreate() => HumanoidController ??= GetComponentInParent<SmartHumanoidController>();

        /// <summary>One look: is anything solid that is not part of <paramref name="root"/> inside the box?</summary>
        public bool Sense(Transform? root)
        {
            found ??= new Collider[8];
            int mask = LayerMask != 0 ? LayerMask : Physics.GetLayerCollisionMask(SceneObject.Layer);
            int n = Physics.OverlapBoxNonAlloc(Transform.Position, HalfExtents, found, Transform.Rotation, mask, QueryTriggerInteraction.Ignore);
            bool blocked = false;
            for (int i = 0; i < n; i++)
            {
                var c = found[i];
                found[i] = null!;
                if (blocked || c == null || c.IsTrigger) continue;
                if (root != null && c.Transform.IsChildOf(root)) continue;
                blocked = true;
            }
            return Blocked = blocked;
        }

        public void Forget() => Blocked = false;
    }
}

namespace Tessaro.Character
{
    /// <summary>
    /// What the smart brain sees: the damageable things within <see cref="Radius"/> on <see cref="LayerMask"/>, looked
    /// for at each of the brain's decisions (every 0.5 s) rather than by a trigger the size of a street, which would
    /// meet every wall and prop of the city each step. Newcomers become targets of the brain (vehicles through their
    /// hook), those gone are taken off. Allocates nothing after the first look.
    /// </summary>
    public class NPCSensor : Component
    {
        public bool DebugLog;
        public float Radius = 15f;
        public int LayerMask = Physics.DefaultRaycastLayers;
        public SmartHumanoidController? SmartNpcController;

        // Room for the crowd of a street fight (twenty fighters of several colliders each, their ragdolls, the cars
        // about), so no look in the middle of it grows a list.
        private readonly List<Collider> found = new(256);
        private readonly List<HitEntity> seen = new(64);
        private readonly List<HitEntity> now = new(64);

        public void Begin(SmartHumanoidController brain)
        {
            SmartNpcController = brain;
            seen.Clear();
        }

        public void End()
        {
            seen.Clear();
            now.Clear();
            found.Clear();
        }

        /// <summary>One look around.</summary>
        public void Sense()
        {
            var brain = SmartNpcController;
            if (brain == null || !brain.IsInited) return;
            Physics.OverlapSphere(Transform.Position, Radius, found, LayerMask, QueryTriggerInteraction.Ignore);
            now.Clear();
            for (int i = 0; i < found.Count; i++)
            {
                var c = found[i];
                if (c == null || c.IsDestroyed) continue;
                var entity = c.GetComponentInParent<HitEntity>();
                if (entity == null || now.Contains(entity)) continue;
                now.Add(entity);
                if (!seen.Contains(entity)) Entered(brain, entity);
            }
            for (int i = 0; i < seen.Count; i++)
                if (!now.Contains(seen[i])) brain.RemoveTarget(seen[i], true);
            seen.Clear();
            seen.AddRange(now);
            found.Clear();
        }

        private void Entered(SmartHumanoidController brain, HitEntity entity)
        {
            if (DebugLog) Log.Info($"NPCSensor: {entity.Name} seen by {brain.Name}");
            if (entity is VehicleStatus vehicle) VehicleEntered(brain, vehicle);
            else brain.AddTarget(entity, false);
        }

        /// <summary>
        /// A vehicle comes into sight: whoever drives it, as a secondary target, when the vehicle says its driver can be
        /// hurt, else the vehicle itself as a seen target; with <see cref="SmartHumanoidController.VehiclesAsTargets"/>
        /// any vehicle is also a secondary target. An empty vehicle is nobody to fight.
        /// </summary>
        private static void VehicleEntered(SmartHumanoidController brain, VehicleStatus status)
        {
            var vehicle = status.GetComponentInParent<DrivableVehicle>();
            if (vehicle?.CurrentDriver is { } driver && !driver.IsDestroyed)
            {
                if (vehicle.DriverIsVulnerable) brain.AddTarget(driver, true);
                else brain.AddTarget(status, false);
            }
            if (brain.VehiclesAsTargets) brain.AddTarget(status, true);
        }
    }
}
