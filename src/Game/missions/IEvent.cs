using System.Numerics;
using Game.Factions;
using Game.Items;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// The game events quests and achievements listen to, in slot order. Every raiser calls the operation on
/// <see cref="GameEventManager.Event"/>; the dispatcher hands it to the current task of each running quest and to
/// the active achievements. A receiver implements the slots it cares about and leaves the rest empty.
/// </summary>
public interface IEvent
{
    /// <summary>The hero died (the death sequence; <see cref="SuicideAchievment.DethType.None"/> without a reported cause).</summary>
    void PlayerDeadEvent(SuicideAchievment.DethType type);

    /// <summary>A damageable entity died (the death step of every entity).</summary>
    void NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer);

    /// <summary>The player took a quest pick-up that a task dropped.</summary>
    void PickedQwestItemEvent(Vector3 position, QwestPickupType pickupType, BaseTask? relatedTask);

    /// <summary>The player's sensor entered a quest point.</summary>
    void PointReachedEvent(Vector3 position, BaseTask? task);

    /// <summary>The player drove into a quest vehicle point.</summary>
    void PointReachedByVehicleEvent(Vector3 position, BaseTask? task, DrivableVehicle vehicle);

    /// <summary>The player took the wheel of a vehicle.</summary>
    void GetIntoVehicleEvent(DrivableVehicle vehicle);

    /// <summary>The player left a vehicle (its controller has finished).</summary>
    void GetOutVehicleEvent(DrivableVehicle vehicle);

    /// <summary>A collectible set was completed.</summary>
    void PickUpCollectionEvent(string collectionName);

    /// <summary>The player reached a new level.</summary>
    void GetLevelEvent(int level);

    /// <summary>The shop sold something.</summary>
    void GetShopEvent();

    /// <summary>A vehicle with a driver is deep in water (every physics step while it lasts).</summary>
    void VehicleDrawingEvent(DrivableVehicle vehicle);

    /// <summary>The shop sold this item.</summary>
    void BuyItemEvent(GameItem item);
}
