using Engine;

namespace Tessaro.Character.CharacterController;

/// <summary>
/// The hero's stat levels applied to his body: health and its regeneration, the flight-sprint cost and the defences,
/// read again whenever a level changes, and the driver's and weapons' own stats told to follow.
/// </summary>
public sealed class PlayerStats
{
    private readonly Player p;

    public PlayerStats(Player player) => p = player;

    /// <summary>The set-up's part: the levels read and applied, health full.</summary>
    public void Init()
    {
        var stats = p.stats;
        stats.Init();
        Apply(true);
        float health = HealthStat();
        p.Health.Setup(health, health);
        p.Health.RegenPerSecond = stats.GetPlayerStat(StatsList.HealthRegeneration);
    }

    /// <summary>Re-reads health, regeneration, the flight-sprint cost and the defences from the stats; refills health when asked.</summary>
    public void Apply(bool resetCurrent)
    {
        var stats = p.stats;
        float max = HealthStat();
        p.Health.Setup(resetCurrent ? max : p.Health.Current, max);
        p.Health.RegenPerSecond = stats.GetPlayerStat(StatsList.HealthRegeneration);
        p.StaminaPerFlySprint = stats.GetPlayerStat(StatsList.SuperFlySprintStaminaCost);
        p.Defence.SetValue(DamageType.Bullet, stats.GetPlayerStat(StatsList.BulletsDefence));
        p.Defence.SetValue(DamageType.Energy, stats.GetPlayerStat(StatsList.EnergyDefence));
        p.Defence.SetValue(DamageType.Explosion, stats.GetPlayerStat(StatsList.ExplosionsDefence));
        stats.UpdateStats(resetCurrent);
        p.animController?.UpdatePlayerStats();
        p.WeaponController?.UpdatePlayerStats();
    }

    // Without a health table (broken stat data) the body keeps the maximum it was made with rather than dying at 0.
    private float HealthStat()
    {
        float max = p.stats.GetPlayerStat(StatsList.Health);
        if (max > 0f) return max;
        Log.Warning("Player: no Health stat; the body keeps its own maximum");
        return p.Health.Max;
    }
}
