using Engine;
using Tessaro.Character.Stats;

namespace Tessaro.UI;

/// <summary>
/// The hero's gauges on the HUD: the health and stamina bars and the health number. Until a hero attaches its
/// stats the bars show full. The number follows the health bar, rewritten only when the whole value changes.
/// </summary>
public sealed class PlayerStatsHud : Component
{
    public StatBar? HealthBar;
    public StatBar? StaminaBar;
    public StatText? HealthText;

    private int shownHealth = int.MinValue;

    /// <summary>The HUD's gauges in the play scene, or null.</summary>
    public static PlayerStatsHud? Current => Singleton<PlayerStatsHud>.Current;

    protected override void OnCreate()
    {
        Singleton<PlayerStatsHud>.Register(this, SingletonRule.LastWins);
        HealthBar?.Setup(100f, 100f);
        StaminaBar?.Setup(100f, 100f);
    }

    protected override void OnDestroyed() => Singleton<PlayerStatsHud>.Leave(this);

    /// <summary>Shows the stats on the bars from now on (the stats keep the bars as their displays).</summary>
    public void Attach(CharacterStat health, CharacterStat stamina)
    {
        if (HealthBar != null)
        {
            health.StatDisplay = HealthBar;
            HealthBar.Setup(health.Max, health.Current);
        }
        if (StaminaBar != null)
        {
            stamina.StatDisplay = StaminaBar;
            StaminaBar.Setup(stamina.Max, stamina.Current);
        }
    }

    protected override void OnFrame()
    {
        if (HealthBar == null || HealthText == null) return;
        int whole = (int)MathF.Round(HealthBar.current);
        if (whole == shownHealth) return;
        shownHealth = whole;
        HealthText.SetMax(HealthBar.max);
        HealthText.SetCurrent(HealthBar.current);
    }
}
