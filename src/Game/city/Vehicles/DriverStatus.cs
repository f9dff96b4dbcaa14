using System.Numerics;
using Engine;
using Game.Factions;
using Game.GlobalComponent;
using Tessaro.Character.CharacterController;
using Tessaro.Vehicle;

namespace Tessaro.Enemy;

/// <summary>
/// The health of whoever sits in a vehicle, carried by the vehicle: shots that reach the seat hit it. For the player
/// the damage goes on to the player's body (whose own death then runs); for a seated NPC it stays here and its death
/// kills the seated driver.
/// </summary>
public class DriverStatus : HitEntity
{
    [NonSerialized] public SceneObject? driver;
    [NonSerialized] public DummyDriver? dummyDriver;
    [NonSerialized] public Player? playerScript;
    [NonSerialized] public bool IsPlayer;
    [NonSerialized] public bool InArmoredVehicle;

    /// <summary>Takes health, defence and faction from the driver's body (the player or a dummy driver's NPC).</summary>
    public void Init(SceneObject? originalDriver, bool vulnerable)
    {
        Initialization(true);
        Dead = false;
        InArmoredVehicle = !vulnerable;
        driver = originalDriver;
        dummyDriver = originalDriver?.GetComponent<DummyDriver>();
        playerScript = null;
        IsPlayer = false;
        if (dummyDriver != null)
        {
            var npc = dummyDriver.DriverNPC?.GetComponentInChildren<HitEntity>(true);
            if (npc != null)
            {
                Health.Setup(npc.Health.Max, npc.Health.Max);
                Defence.Set(npc.Defence);
                Faction = npc.Faction;
            }
            else Faction = dummyDriver.Faction;
        }
        else if (originalDriver?.GetComponent<Player>() is { } player)
        {
            playerScript = player;
            IsPlayer = true;
            Health.Setup(player.Health.Current, player.Health.Max);
            Faction = player.Faction;
        }
    }

    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction)
    {
        if (InArmoredVehicle && damageType != DamageType.Instant) return;
        if (owner != null && owner.Faction == Faction.Player && !IsPlayer) Singleton<FactionsManager>.Current?.PlayerAttackHuman(this);
        if (IsPlayer && playerScript != null)
        {
            playerScript.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
            Health.Setup(playerScript.Health.Current, playerScript.Health.Max);
            return;
        }
        base.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
    }

    public override void OnDie(DamageType damageType)
    {
        if (Dead) return;
        base.OnDie(damageType);
        if (IsPlayer) playerScript?.Die();
        else dummyDriver?.DriverDie();
        Singleton<PoolManager>.Current?.ReturnToPool(SceneObject);
    }
}
