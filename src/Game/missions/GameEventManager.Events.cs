using System.Numerics;
using Game.Factions;
using Game.Items;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;

namespace Game.GlobalComponent.Qwest;

public partial class GameEventManager
{
    /// <summary>
    /// Hands each game event to the current task of every running quest (only the timed quest's while one runs) and
    /// to the active achievements, quests first. It walks copies of the lists, so a handler may start, resolve or fail
    /// quests (or raise another event) while an event is delivered; the current task is read as each quest's turn
    /// comes, so an event that finishes one task is not delivered to the task that follows it.
    /// </summary>
    public sealed class GameEvent : IEvent
    {
        private readonly GameEventManager manager;

        // Copies of the lists, one per nesting level of events raised from inside a handler.
        private readonly Stack<List<Qwest>> questCopies = new();
        private readonly Stack<List<IEvent>> receiverCopies = new();

        public GameEvent(GameEventManager manager) => this.manager = manager;

        private List<Qwest> CopyQuests()
        {
            var copy = questCopies.Count > 0 ? questCopies.Pop() : new List<Qwest>(8);
            copy.Clear();
            copy.AddRange(manager.ActiveQwests);
            return copy;
        }

        private void Done(List<Qwest> copy)
        {
            copy.Clear();
            questCopies.Push(copy);
        }

        private List<IEvent> CopyAchievements()
        {
            var copy = receiverCopies.Count > 0 ? receiverCopies.Pop() : new List<IEvent>(8);
            copy.Clear();
            copy.AddRange(manager.activeAchievements);
            return copy;
        }

        private void Done(List<IEvent> copy)
        {
            copy.Clear();
            receiverCopies.Push(copy);
        }

        /// <summary>The current task of a quest that may receive events now, or null.</summary>
        private BaseTask? Receiver(Qwest q)
        {
            var timed = manager.CurrentTimeQwest;
            if (timed != null && timed != q) return null;
            // A paid quest waiting for its resolution hears nothing more.
            if (q.IsPaid || !manager.ActiveQwests.Contains(q)) return null;
            return q.GetCurrentTask();
        }

        public void PlayerDeadEvent(SuicideAchievment.DethType type)
        {
            var quests = CopyQuests();
            foreach (var q in quests) Receiver(q)?.PlayerDeadEvent(SuicideAchievment.DethType.None);
            Done(quests);
            var a = CopyAchievements();
            foreach (var r in a) r.PlayerDeadEvent(type);
            Done(a);
        }

        public void NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer)
        {
            var quests = CopyQuests();
            foreach (var q in quests) Receiver(q)?.NpcKilledEvent(position, npcFaction, victim, killer);
            Done(quests);
            var a = CopyAchievements();
            foreach (var r in a) r.NpcKilledEvent(position, npcFaction, victim, killer);
            Done(a);
        }

        public void PickedQwestItemEvent(Vector3 position, QwestPickupType pickupType, BaseTask? relatedTask)
        {
            var quests = CopyQuests();
            foreach (var q in quests) Receiver(q)?.PickedQwestItemEvent(position, pickupType, relatedTask);
            Done(quests);
            var a = CopyAchievements();
            foreach (var r in a) r.PickedQwestItemEvent(position, pickupType, relatedTask);
            Done(a);
        }

        public void PointReachedEvent(Vector3 position, BaseTask? task)
        {
            var quests = CopyQuests();
            foreach (var q in quests) Receiver(q)?.PointReachedEvent(position, task);
            Done(quests);
            var a = CopyAchievements();
            foreach (var r in a) r.PointReachedEvent(position, task);
            Done(a);
        }

        public void PointReachedByVehicleEvent(Vector3 position, BaseTask? task, DrivableVehicle vehicle)
        {
            var quests = CopyQuests();
            foreach (var q in quests) Receiver(q)?.PointReachedByVehicleEvent(position, task, vehicle);
            Done(quests);
            var a = CopyAchievements();
            foreach (var r in a) r.PointReachedByVehicleEvent(position, task, vehicle);
            Done(a);
        }

        public void GetIntoVehicleEvent(DrivableVehicle vehicle)
        {
            var quests = CopyQuests();
            foreach (var q in quests) Receiver(q)?.GetIntoVehicleEvent(vehicle);
            Done(quests);
            var a = CopyAchievements();
            foreach (var r in a) r.GetIntoVehicleEvent(vehicle);
            Done(a);
        }

        public void GetOutVehicleEvent(DrivableVehicle vehicle)
        {
            var quests = CopyQuests();
            foreach (var q in quests) Receiver(q)?.GetOutVehicleEvent(vehicle);
            Done(quests);
            var a = CopyAchievements();
            foreach (var r in a) r.GetOutVehicleEvent(vehicle);
            Done(a);
        }

        public void PickUpCollectionEvent(string collectionName)
        {
            var a = CopyAchievements();
            foreach (var r in a) r.PickUpCollectionEvent(collectionName);
            Done(a);
        }

        public void GetLevelEvent(int level)
        {
            var a = CopyAchievements();
            foreach (var r in a) r.GetLevelEvent(level);
            Done(a);
        }

        public void GetShopEvent()
        {
            var a = CopyAchievements();
            foreach (var r in a) r.GetShopEvent();
            Done(a);
        }

        public void VehicleDrawingEvent(DrivableVehicle vehicle)
        {
            if (manager.activeAchievements.Count == 0) return;
            var a = CopyAchievements();
            foreach (var r in a) r.VehicleDrawingEvent(vehicle);
            Done(a);
        }

        public void BuyItemEvent(GameItem item)
        {
            var quests = CopyQuests();
            foreach (var q in quests) Receiver(q)?.BuyItemEvent(item);
            Done(quests);
        }
    }
}
