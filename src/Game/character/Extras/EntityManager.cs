using System.Numerics;
using Engine;
using Tessaro.Character.CharacterController;

namespace Tessaro.Character.Extras;

/// <summary>
/// The run-wide registry of everything that can be hit: live entities (the player included), the players and the
/// entities killed since they last registered. A plain object made on first use. So far it keeps the sets, the kill
/// award and the alarm's rate limit; the NPC searches and clean-ups come with the NPCs.
/// </summary>
public partial class EntityManager
{
    public delegate void PlayerKill(HitEntity enemy);

    private const float AlarmCooldown = 2f;

    [NonSerialized] public PlayerKill? PlayerKillEvent;

    private readonly HashSet<HitEntity> enemies = new();
    private readonly HashSet<HitEntity> players = new();
    private readonly HashSet<HitEntity> killedEntities = new();
    private readonly HashSet<Tessaro.Enemy.RagdollStatus> livingRagdolls = new();
    private readonly Dictionary<HitEntity, float> overallCallers = new();

    public static EntityManager Instance => Singleton<EntityManager>.GetOrCreate(static () => new EntityManager());

    /// <summary>The local player body: the first registered player that is a human and not driven from elsewhere.</summary>
    public HitEntity? Player
    {
        get
        {
            foreach (var p in players)
                if (p != null && !p.IsDestroyed && p is Human h && !h.Remote) return p;
            return null;
        }
    }

    /// <summary>The live set (read-only view; no copy).</summary>
    public IReadOnlyCollection<HitEntity> Enemies => enemies;

    public void Register(HitEntity enemy)
    {
        enemies.Add(enemy);
        killedEntities.Remove(enemy);
    }

    public void RegisterPlayer(HitEntity player) => players.Add(player);

    public void RegisterLivingRagdoll(Tessaro.Enemy.RagdollStatus ragdoll) => livingRagdolls.Add(ragdoll);

    public void UnregisterRagdoll(Tessaro.Enemy.RagdollStatus ragdoll) => livingRagdolls.Remove(ragdoll);

    public bool EntityWasKilled(HitEntity entity) => killedEntities.Contains(entity);

    /// <summary>
    /// Called once by every dying entity: kill experience when the player dealt the last hit to a faction it is not
    /// friendly with, the player-kill event for any victim of the player, then the entity counts as killed.
    /// </summary>
    public void OnDeath(HitEntity enemy)
    {
        var player = Player;
        if (player != null && enemy.LastHitOwner == player)
        {
            AwardKill(player, enemy);
            PlayerKillEvent?.Invoke(enemy);
        }
        enemies.Remove(enemy);
        killedEntities.Add(enemy);
    }

    /// <summary>
    /// Nearby NPCs react to a disturbance, at most once per disturber every 2 s of game time (its first alarm
    /// passes). Nothing without a disturber.
    /// </summary>
    public void OverallAlarm(HitEntity? disturber, HitEntity? victim, Vector3 position, float range)
    {
        if (disturber == null) return;
        float now = Time.GameTime;
        if (!overallCallers.TryGetValue(disturber, out float last))
        {
            last = now - AlarmCooldown;
            overallCallers[disturber] = last;
        }
        if (now - last < AlarmCooldown) return;
        AlarmAround(disturber, victim, position, range);
        overallCallers[disturber] = now;
    }

    /// <summary>
    /// The kill experience (whole part of <see cref="HitEntity.ExperienceForAKill"/>, VIP-scaled) unless the player's
    /// faction is friendly with the victim's; the relation model comes with the factions, which fill this in.
    /// </summary>
    partial void AwardKill(HitEntity player, HitEntity enemy);

    /// <summary>Tells the NPCs in range; NPCs come with the combat subsystem, which fills this in.</summary>
    partial void AlarmAround(HitEntity disturber, HitEntity? victim, Vector3 position, float range);
}
