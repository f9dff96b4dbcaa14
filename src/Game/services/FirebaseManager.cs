using Engine;
using Engine.Services;

/// <summary>Where a remote value came from.</summary>
public enum FetchSource
{
    StaticValue = 0,
    RemoteValue = 1,
    DefaultValue = 2,
}

/// <summary>A typed remote value and its source.</summary>
public struct RemoteValue<T>
{
    public T Value;
    public FetchSource Source;

    public RemoteValue(T value, FetchSource source)
    {
        Value = value;
        Source = source;
    }
}

/// <summary>
/// The wrapper of the app-services SDK: its start (a dependency check, then analytics and remote
/// configuration), named events, the consent state, and typed reads of the remote values with a local
/// dictionary of defaults. Every asynchronous step continues on the main thread. Every log line goes through
/// the analytics log switch.
/// </summary>
public partial class FirebaseManager : Component
{
    public const string GoogleString = "Google";

    private static Dictionary<string, object> defaults = new(16);

    /// <summary>The record of the scene; it takes no part in the remote values.</summary>
    public AdsRemoteSettings defaultSettings = new();

    private DependencyStatus _dependencyStatus = DependencyStatus.UnavailableOther;
    private bool _firebaseInitialized;
    private AnalyticsConsentStatus _consentStatus;
    private Dictionary<AnalyticsConsentType, AnalyticsConsentStatus> _consentData = new();

    static FirebaseManager() => StaticReset.Register(() => defaults = new Dictionary<string, object>(16));

    public bool IsInitialized => _firebaseInitialized;

    public DependencyStatus Dependencies => _dependencyStatus;

    /// <summary>The last consent status written.</summary>
    public AnalyticsConsentStatus ConsentStatus => _consentStatus;

    public IReadOnlyDictionary<AnalyticsConsentType, AnalyticsConsentStatus> ConsentData => _consentData;

    private static void Logs(string line, bool error = false) => AnalyticsManager.Instance?.ShowLogs(line, error);

    // ---- start ----

    /// <summary>Checks the SDK's dependencies, then starts analytics and the remote configuration.</summary>
    public void InitializeFirebase()
    {
        AppServices.CheckAndFixDependenciesAsync().ContinueOnMainThread(task =>
        {
            if (IsDestroyed) return;
            _dependencyStatus = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (_dependencyStatus != DependencyStatus.Available)
            {
                Logs("Could not resolve all Firebase dependencies: " + _dependencyStatus, true);
                return;
            }
            InitializeFirebaseComponents();
        });
    }

    private void InitializeFirebaseComponents()
    {
        AppAnalytics.SetAnalyticsCollectionEnabled(true);
        AppAnalytics.SetUserProperty("sign_up_method", GoogleString);
        _firebaseInitialized = true;
        StartRemoteConfig();
    }

    private void StartRemoteConfig()
    {
        RemoteConfig.SetDefaultsAsync(new Dictionary<string, object?>()).ContinueOnMainThread(_ => FetchDataAsync());
    }

    private static void FetchDataAsync()
    {
        RemoteConfig.FetchAsync(TimeSpan.Zero).ContinueOnMainThread(FetchComplete);
    }

    private static void FetchComplete(Task fetch)
    {
        if (fetch.IsCanceled) Logs("Fetch canceled.");
        else if (fetch.IsFaulted) Logs("Fetch encountered an error.");
        else if (fetch.IsCompleted) Logs("Fetch completed successfully!");
        var info = RemoteConfig.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                RemoteConfig.ActivateAsync().ContinueOnMainThread(_ =>
                {
                    Logs(string.Format("Remote data loaded and ready (last fetch time {0})", info.FetchTime));
                    ParseData();
                });
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                Logs("Fetch throttled until " + info.ThrottledEndTime);
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Error:
                Logs("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Pending:
                Logs("Latest Fetch call still pending.");
                break;
        }
    }

    // ---- remote values ----

    /// <summary>Sets the local default of a key, replacing an earlier one.</summary>
    public static void AddOrUpdateValue(string key, object value) => defaults[key] = value;

    /// <summary>The remote value of a key; a default only when the SDK fails to read; else empty and static.</summary>
    public static RemoteValue<string> GetValueString(string key)
    {
        if (GetValueFromRemote(key, TypeCode.String, out RemoteValue<string> remote)) return remote;
        if (GetValueFromDefaults(key, out RemoteValue<string> local)) return local;
        return new RemoteValue<string>("", FetchSource.StaticValue);
    }

    /// <summary>Reads the SDK's value of the key as the type code asks; false when the SDK raises an error.</summary>
    public static bool GetValueFromRemote<T>(string key, TypeCode type, out RemoteValue<T> value)
    {
        try
        {
            var v = RemoteConfig.GetValue(key);
            object converted = type switch
            {
                TypeCode.Boolean => v.BooleanValue,
                TypeCode.Int32 => Convert.ChangeType(v.LongValue, typeof(T)),
                TypeCode.Single => Convert.ChangeType(v.DoubleValue, typeof(T)),
                TypeCode.String => Convert.ChangeType(v.StringValue, typeof(T)),
                _ => throw new NotSupportedException("type code " + type),
            };
            value = new RemoteValue<T>((T)converted, (FetchSource)(int)v.Source);
            return true;
        }
        catch (Exception e)
        {
            Logs($"Remote value '{key}' could not be read: {e.Message}", true);
            value = default;
            return false;
        }
    }

    /// <summary>The local default of the key; false when there is none. A stored value of another type is an error.</summary>
    public static bool GetValueFromDefaults<T>(string key, out RemoteValue<T> value)
    {
        if (!defaults.TryGetValue(key, out var stored))
        {
            value = default;
            return false;
        }
        value = new RemoteValue<T>((T)stored, FetchSource.DefaultValue);
        return true;
    }

    /// <summary>Parses the fetched "AdsSettings" into the facade's cached record; short or broken text keeps it.</summary>
    public static void ParseData()
    {
        string json = GetValueString(AdsRemoteSettings.RemoteKey).Value;
        if (string.IsNullOrEmpty(json) || json.Length <= 2) return;
        var parsed = AdsRemoteSettings.FromJson(json);
        if (parsed != null) AdsCaller.RemoteSettings = parsed;
    }

    // ---- events and consent ----

    /// <summary>A named event; dropped until the SDK has started.</summary>
    public void SendCustomEvent(string eventName)
    {
        if (!_firebaseInitialized) return;
        AppAnalytics.LogEvent(eventName);
    }

    /// <summary>The consent state: analytics storage by <paramref name="datastore"/>, the three ad kinds by personalisation.</summary>
    public void SendFirebaseConsentDetail(bool datastore, bool isAdPersonalized)
    {
        if (!_firebaseInitialized) return;
        var ads = isAdPersonalized ? AnalyticsConsentStatus.Granted : AnalyticsConsentStatus.Denied;
        _consentData[AnalyticsConsentType.AnalyticsStorage] = datastore ? AnalyticsConsentStatus.Granted : AnalyticsConsentStatus.Denied;
        _consentData[AnalyticsConsentType.AdStorage] = ads;
        _consentData[AnalyticsConsentType.AdUserData] = ads;
        _consentData[AnalyticsConsentType.AdPersonalization] = ads;
        _consentStatus = ads;
        AppAnalytics.SetConsent(_consentData);
    }
}
