using Engine;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// The game-event interface of quests and achievements. Only the events the foundation raises are here so
/// far; the mission subsystem adds the rest in their slot order.
/// </summary>
public interface IEvent
{
    /// <summary>The player reached a new level.</summary>
    void GetLevelEvent(int level);

    /// <summary>A damageable entity died (sent by the death step of every entity).</summary>
    void NpcKilledEvent(System.Numerics.Vector3 position, Game.Factions.Faction npcFaction,
        Tessaro.Character.CharacterController.HitEntity victim, Tessaro.Character.CharacterController.HitEntity? killer);

    /// <summary>The hero died (sent by the death sequence; <see cref="SuicideAchievment.DethType.None"/> without a reported cause).</summary>
    void PlayerDeadEvent(SuicideAchievment.DethType type);

    /// <summary>The player took the wheel of a vehicle.</summary>
    void GetIntoVehicleEvent(Tessaro.Vehicle.DrivableVehicle vehicle);

    /// <summary>The player left a vehicle (its controller has finished).</summary>
    void GetOutVehicleEvent(Tessaro.Vehicle.DrivableVehicle vehicle);

    /// <summary>A vehicle with a driver is deep in water (every physics step while it lasts).</summary>
    void VehicleDrawingEvent(Tessaro.Vehicle.DrivableVehicle vehicle);
}

/// <summary>
/// The quest engine and the one sink every subsystem raises game events into. So far it only carries the
/// sink; quests and achievements that receive the events come with the mission subsystem.
/// </summary>
public partial class GameEventManager : Component
{
    /// <summary>The scene's quest engine, registered when it wakes; null when the scene has none.</summary>
    public static GameEventManager? Instance => Singleton<GameEventManager>.Current;

    protected override void OnCreate() => Singleton<GameEventManager>.Register(this, SingletonRule.FirstWins);

    protected override void OnDestroyed() => Singleton<GameEventManager>.Leave(this);

    /// <summary>Points the quest arrow at the current task target again; quests come with the mission subsystem.</summary>
    public void RefreshQwestArrow()
    {
    }

    /// <summary>The dispatcher every raiser calls.</summary>
    public IEvent Event { get; } = new GameEvent();

    /// <summary>Forwards game events to running quests and achievements.</summary>
    public partial class GameEvent : IEvent
    {
        public void GetLevelEvent(int level)
        {
        }

        public void NpcKilledEvent(System.Numerics.Vector3 position, Game.Factions.Faction npcFaction,
            Tessaro.Character.CharacterController.HitEntity victim, Tessaro.Character.CharacterController.HitEntity? killer)
        {
        }

        public void PlayerDeadEvent(SuicideAchievment.DethType type)
        {
        }

        public void GetIntoVehicleEvent(Tessaro.Vehicle.DrivableVehicle vehicle)
        {
        }

        public void GetOutVehicleEvent(Tessaro.Vehicle.DrivableVehicle vehicle)
        {
        }

        public void VehicleDrawingEvent(Tessaro.Vehicle.DrivableVehicle vehicle)
        {
        }
    }
}
