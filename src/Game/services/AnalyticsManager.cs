using Engine;

/// <summary>Progression status of the game-analytics service.</summary>
public enum GAProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>
/// The facade the game reports analytics through. The outside services are not connected yet: every
/// operation builds its event names and writes its log line (when <see cref="showLogs"/> is on), and
/// sends nothing.
/// </summary>
public partial class AnalyticsManager : Component
{
    public const string UserLevelString = "Level";
    public const string UserModeString = "Mode";
    public const string UserAdmobString = "Admob";
    public const string UserUnderScoreString = "_";
    public const string UserAdInterString = "ad_inter";
    public const string RewardedInterstitialString = "RewardedInterstitial";

    /// <summary>Where an ad was placed.</summary>
    public enum AdPlacements
    {
        LevelComplete = 1,
        LevelFail = 2,
        NextLevel = 3,
        LevelRestart = 4,
        PauseGame = 5,
        LevelSelection = 6,
    }

    /// <summary>The service log switch; every service log line passes through <see cref="ShowLogs"/>.</summary>
    public bool showLogs;

    public bool useSolar = true;

    /// <summary>The facade in use (the first one created), or null.</summary>
    public static AnalyticsManager? Instance => Singleton<AnalyticsManager>.Current;

    protected override void OnCreate()
    {
        Singleton<AnalyticsManager>.Register(this, SingletonRule.FirstWins);
    }

    /// <summary>A progression event named "Level" + the level number, with its status.</summary>
    public void ProgressionEventSingleMode(GAProgressionStatus status, int levelNo)
    {
        string progression = UserLevelString + levelNo;
        ShowLogs("Sending Progression Event: " + progression, false);
        SendCustomEvent(status + progression);
    }

    /// <summary>A progression event named "Mode" + mode + "Level" + level, with its status.</summary>
    public void ProgressionEventMultipleModes(GAProgressionStatus status, int modeNo, int levelNo)
    {
        string progression = UserModeString + modeNo + UserLevelString + levelNo;
        ShowLogs("Sending Progression Event: " + progression, false);
        SendCustomEvent(status + progression);
    }

    /// <summary>A named custom event (dropped until the app-services side exists).</summary>
    public void SendCustomEvent(string eventName)
    {
    }

    /// <summary>Writes the line to the log when <see cref="showLogs"/> is on, as an error when asked.</summary>
    public void ShowLogs(string str, bool logError)
    {
        if (!showLogs) return;
        if (logError) Log.Error(str);
        else Log.Info(str);
    }

    public bool AreLogsEnabled() => showLogs;
}
