using Engine;
using Engine.Services;

/// <summary>Progression status of the game-analytics service.</summary>
public enum GAProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>
/// The facade the game reports analytics through: progression and ad events to the game-analytics SDK and the
/// app-services SDK, ad revenue to the attribution SDK, and the service log switch every log line of the ad
/// and analytics services passes through. On this machine the SDKs are local stand-ins that keep their events
/// in a local log; nothing is sent.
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

    /// <summary>Start the attribution SDK (and send it the ad revenue).</summary>
    public bool useSolar = true;

    public FirebaseManager? firebaseManager;
    public SolarEngineManager? solarEngineManager;

    /// <summary>The facade in use (the first one created), or null.</summary>
    public static AnalyticsManager? Instance => Singleton<AnalyticsManager>.Current;

    protected override void OnDestroyed() => Singleton<AnalyticsManager>.Leave(this);

    protected override void OnCreate()
    {
        if (!Singleton<AnalyticsManager>.Register(this, SingletonRule.FirstWins)) return;
        GameAnalyticsService.Initialize();
        firebaseManager?.InitializeFirebase();
        if (useSolar) solarEngineManager?.InitSDK();
        Screen.SleepTimeout = Screen.NeverSleep;
    }

    // ---- progression ----

    /// <summary>A progression event named "Level" + the level number, with its status.</summary>
    public void ProgressionEventSingleMode(GAProgressionStatus status, int levelNo)
    {
        string progression = UserLevelString + levelNo;
        ShowLogs("Sending Progression Event: " + progression, false);
        GameAnalyticsService.NewProgressionEvent((ProgressionStatus)(int)status, progression);
        SendAppEvent(status + progression);
    }

    /// <summary>A progression event named "Mode" + mode + "Level" + level, with its status.</summary>
    public void ProgressionEventMultipleModes(GAProgressionStatus status, int modeNo, int levelNo)
    {
        string progression = UserModeString + modeNo + UserLevelString + levelNo;
        ShowLogs("Sending Progression Event: " + progression, false);
        GameAnalyticsService.NewProgressionEvent((ProgressionStatus)(int)status, progression);
        SendAppEvent(status + progression);
    }

    // ---- ad events ----

    public void SendShowingAdmobInterEvent() =>
        AdEvent(nameof(SendShowingAdmobInterEvent), AdAction.Show, AdType.Interstitial, UserAdmobString + AdType.Interstitial, ShowName(AdType.Interstitial));

    public void SendFailedAdmobInterEvent() =>
        AdEvent(nameof(SendFailedAdmobInterEvent), AdAction.FailedShow, AdType.Interstitial, AdType.Interstitial.ToString(), FailedName(AdType.Interstitial.ToString()));

    public void SendShowingAdmobRewardedEvent() =>
        AdEvent(nameof(SendShowingAdmobRewardedEvent), AdAction.Show, AdType.RewardedVideo, UserAdmobString + AdType.RewardedVideo, ShowName(AdType.RewardedVideo));

    public void SendFailedAdmobRewardedEvent() =>
        AdEvent(nameof(SendFailedAdmobRewardedEvent), AdAction.FailedShow, AdType.RewardedVideo, AdType.RewardedVideo.ToString(), FailedName(AdType.RewardedVideo.ToString()));

    public void SendFailedAdmobRewardedInterEvent() =>
        AdEvent(nameof(SendFailedAdmobRewardedInterEvent), AdAction.FailedShow, AdType.RewardedVideo, RewardedInterstitialString, FailedName(RewardedInterstitialString));

    public void SendShowingAdmobRewardedInterEvent() =>
        AdEvent(nameof(SendShowingAdmobRewardedInterEvent), AdAction.Show, AdType.RewardedVideo, UserAdmobString + RewardedInterstitialString,
            AdAction.Show + UserUnderScoreString + UserAdmobString + RewardedInterstitialString);

    public void SendAdmobRewardReceivedEvent(string rewardName) =>
        AdEvent(nameof(SendAdmobRewardReceivedEvent), AdAction.RewardReceived, AdType.RewardedVideo, rewardName, AdAction.RewardReceived + UserUnderScoreString + rewardName);

    public void SendShowingAdmobInterEvent(AdPlacements placement)
    {
        AdEvent(nameof(SendShowingAdmobInterEvent), AdAction.Show, AdType.Interstitial, placement.ToString(), ShowName(AdType.Interstitial) + UserUnderScoreString + placement);
        SendAppEvent(UserAdInterString);
    }

    public void SendShowingAdmobRewardedEvent(AdPlacements placement) =>
        AdEvent(nameof(SendShowingAdmobRewardedEvent), AdAction.Show, AdType.RewardedVideo, placement.ToString(), ShowName(AdType.RewardedVideo) + UserUnderScoreString + placement);

    private static string ShowName(AdType type) => AdAction.Show + UserUnderScoreString + UserAdmobString + type;

    private static string FailedName(string type) => AdAction.FailedShow + UserUnderScoreString + type;

    private void AdEvent(string operation, AdAction action, AdType type, string placement, string eventName)
    {
        ShowLogs(operation + ": " + eventName, false);
        GameAnalyticsService.NewAdEvent(action, type, UserAdmobString, placement);
        SendAppEvent(eventName);
    }

    // ---- other events ----

    /// <summary>A design event and an app-services event of the same name.</summary>
    public void SendCustomEvent(string eventName)
    {
        GameAnalyticsService.NewDesignEvent(eventName);
        SendAppEvent(eventName);
    }

    /// <summary>A consent-flow event (app-services only).</summary>
    public void ReportUmpEvent(string eventName) => SendAppEvent(eventName);

    public void SetFirebaseConsentDetails(bool datastore, bool isAdPersonalized) => firebaseManager?.SendFirebaseConsentDetail(datastore, isAdPersonalized);

    /// <summary>An ad's paid event, forwarded to attribution; the unit argument carries the ad format where known.</summary>
    public void RevReport_Admob(AdValue adValue, string adUnitId)
    {
        ShowLogs("Rev reporting for admob", false);
        if (useSolar) solarEngineManager?.TrackAdImpressionAdmob(adValue, adUnitId);
    }

    private void SendAppEvent(string eventName) => firebaseManager?.SendCustomEvent(eventName);

    /// <summary>Writes the line to the log when <see cref="showLogs"/> is on, as an error when asked.</summary>
    public void ShowLogs(string str, bool logError)
    {
        if (!showLogs) return;
        if (logError) Log.Error(str);
        else Log.Info(str);
    }

    public bool AreLogsEnabled() => showLogs;
}
