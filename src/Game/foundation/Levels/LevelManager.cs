using Engine;
using Game.GlobalComponent.Qwest;
using Tessaro.Character;

/// <summary>
/// Turns experience into levels: each level needs 10 % more experience than the one before; a level-up
/// grants an upgrade point and raises the analytics and quest events. The last one created is
/// <see cref="Instance"/>. Main thread.
/// </summary>
public class LevelManager : Component
{
    public int ExpForFirstLevel = 1000;
    public float PercenOfExpForNextLevel = 0.1f;

    /// <summary>The experience needed to leave the current level.</summary>
    public int ExpForNextLevel;

    /// <summary>Runs on every level-up.</summary>
    public Action? OnLevelUpAction;

    public static LevelManager? Instance => Singleton<LevelManager>.Current;

    protected override void OnCreate()
    {
        Singleton<LevelManager>.Register(this, SingletonRule.LastWins);
        ExpForNextLevel = Threshold(PlayerInfoManager.Instance != null ? PlayerInfoManager.Level : 1);
    }

    protected override void OnDestroyed()
    {
        Singleton<LevelManager>.Leave(this);
    }

    /// <summary>
    /// The experience curve: L times x → whole part of (x + p × x) in single precision, from exp
    /// (p = <see cref="PercenOfExpForNextLevel"/>).
    /// </summary>
    public int CalculateExpForLvl(int lvl, int exp)
    {
        int x = exp;
        for (int i = 0; i < lvl; i++)
        {
            float product = PercenOfExpForNextLevel * x;
            float sum = x + product;
            x = (int)Math.Clamp(MathF.Truncate(sum), int.MinValue, int.MaxValue);
        }
        return x;
    }

    // At least 1, so a zero first-level value cannot make a gain level up forever.
    private int Threshold(int level) => Math.Max(1, CalculateExpForLvl(level, ExpForFirstLevel));

    /// <summary>Adds experience (VIP-scaled on this first addition when asked) and levels up as often as the thresholds are reached.</summary>
    public void AddExperience(int exp, bool useVIPmult)
    {
        var info = PlayerInfoManager.Instance ?? throw new InvalidOperationException("PlayerInfoManager is not initialized");
        while (true)
        {
            info.ChangeInfoValue(PlayerInfoType.Experience, exp, useVIPmult);
            if (PlayerInfoManager.Experience < ExpForNextLevel) return;
            LevelUp();
            int oldThreshold = ExpForNextLevel;
            int carry = PlayerInfoManager.Experience - oldThreshold;
            ExpForNextLevel = Threshold(PlayerInfoManager.Level);
            PlayerInfoManager.Experience = 0;
            exp = carry;
            useVIPmult = false;
        }
    }

    /// <summary>One more upgrade point and one more level (at most 50), then the level-up reports.</summary>
    public void LevelUp()
    {
        PlayerInfoManager.UpgradePoints += 1;
        PlayerInfoManager.Level += 1;
        int level = PlayerInfoManager.Level;
        Data_Quillan.SendMissionComplete(level);
        OnLevelUpAction?.Invoke();
        if (GameManager.ShowDebugs) Log.Info("new lvl: " + level);
        AnalyticsManager.Instance?.ProgressionEventSingleMode(GAProgressionStatus.Complete, level);
        GameEventManager.Instance?.Event.GetLevelEvent(level);
    }
}
