using Engine;
using Game.GlobalComponent;
using Tessaro.Character.Stats;

/// <summary>
/// The player's upgradeable stats: their levels (0..5) live in the save profile under the stat names and
/// turn into values through the stat tables. Also owns the stamina gauge, whose maximum is the Stamina
/// stat and which refills in <see cref="TimeForFullStaminaRegeneration"/> seconds.
/// </summary>
[Serializable]
public class StatsManager
{
    public int TimeForFullStaminaRegeneration = 60;
    public CharacterStat stamina = new() { Max = 100f };
    public UpgradeList? upgradeValues;

    /// <summary>The first instance initialised.</summary>
    public static StatsManager? Instance => Singleton<StatsManager>.Current;

    /// <summary>The stat's level (a missing key is written as 0).</summary>
    public static int GetStat(StatsList stat) => BaseProfile.ResolveValue(stat.ToString(), 0);

    /// <summary>Stores the stat's level, then refreshes the instance (which refills the stamina).</summary>
    public static void SaveStat(StatsList stat, int level)
    {
        BaseProfile.StoreValue(level, stat.ToString());
        Instance?.Init();
    }

    public void Init()
    {
        Singleton<StatsManager>.Register(this, SingletonRule.FirstWins);
        UpdateSpentPoints();
        UpdateStats(true);
    }

    private void UpdateSpentPoints()
    {
        if (upgradeValues == null) return;
        for (int i = 0; i < upgradeValues.Count; i++)
        {
            var table = upgradeValues[i];
            if (table != null) table.SpentPoints = GetStat(table.stat);
        }
    }

    /// <summary>Stamina maximum from its stat; refilled when asked; regeneration so a full refill takes the set time.</summary>
    public void UpdateStats(bool resetCurrent)
    {
        float max = GetPlayerStat(StatsList.Stamina);
        stamina.Setup(resetCurrent ? max : stamina.Current, max);
        stamina.RegenPerSecond = TimeForFullStaminaRegeneration > 0 ? max / TimeForFullStaminaRegeneration : 0f;
    }

    /// <summary>The stat's table value plus bonus; 0 when there is no table for it.</summary>
    public float GetPlayerStat(StatsList stat) => upgradeValues?.GetStatMas(stat)?.ActualValue ?? 0f;
}
