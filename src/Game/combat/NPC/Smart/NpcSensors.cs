using System.Numerics;
using Engine;
using Tessaro.Character.CharacterController;
using Tessaro.Enemy;

namespace Tessaro.Enemy
{
    /// <summary>
    /// One of the smart brain's three small triggers (ahead, ahead right, ahead left): while anything solid that is not
    /// part of the NPC stays inside, it tells the brain that side is blocked (the brain clears the flags after each
    /// movement step).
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

        protected override void OnCreate() => HumanoidController ??= GetComponentInParent<SmartHumanoidController>();

        protected override void OnTriggerStay(Collider other)
        {
            var brain = HumanoidController;
            if (brain == null || !brain.IsInited || other.IsTrigger) return;
            var root = brain.rootTransform;
            if (root != null && other.Transform.IsChildOf(root)) return;
            brain.UpdateSensorInfo(Type);
        }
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
    public partial class NPCSensor : Component
    {
        public bool DebugLog;
        public float Radius = 15f;
        public int LayerMask = Physics.DefaultRaycastLayers;
        public SmartHumanoidController? SmartNpcController;

        [NonSerialized] private readonly List<Collider> found = new(32);
        [NonSerialized] private readonly List<HitEntity> seen = new(8);
        [NonSerialized] private readonly List<HitEntity> now = new(8);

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
            bool handled = false;
            VehicleEntered(brain, entity, ref handled);
            if (handled) return;
            if (DebugLog) Log.Info($"NPCSensor: {entity.Name} seen by {brain.Name}");
            brain.AddTarget(entity, false);
        }

        /// <summary>
        /// The vehicles fill this in: a vehicle's driver as a secondary target when the vehicle says it is vulnerable,
        /// else the vehicle as a seen one, and with <see cref="SmartHumanoidController.VehiclesAsTargets"/> any
        /// vehicle as a secondary target (set handled).
        /// </summary>
        partial void VehicleEntered(SmartHumanoidController brain, HitEntity entity, ref bool handled);
    }
}
