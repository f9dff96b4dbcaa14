using System.Globalization;
using System.Text.Json;

namespace Engine.Services;

/// <summary>The app-services stand-in's answer to its dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>
/// The app-services stand-in: its start (a dependency check), analytics events and remote configuration. Events
/// go to <see cref="ServiceEvents"/> under the service name "app-services"; nothing is sent anywhere.
/// </summary>
public static class AppServices
{
    public const string ServiceName = "app-services";

    static AppServices() => StaticReset.Register(() => Script = new AppServicesScript());

    /// <summary>The scripted side: what the dependency check answers.</summary>
    public static AppServicesScript Script { get; private set; } = new();

    /// <summary>Checks the stand-in's dependencies; the task ends in the services step of a later frame.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var done = new TaskCompletionSource<DependencyStatus>();
        ServiceTiming.After(0f, () => done.TrySetResult(Script.Dependencies));
        return done.Task;
    }
}

public sealed class AppServicesScript
{
    public DependencyStatus Dependencies = DependencyStatus.Available;
}

/// <summary>Consent kinds the analytics stand-in takes.</summary>
public enum AnalyticsConsentType { AnalyticsStorage, AdStorage, AdUserData, AdPersonalization }

public enum AnalyticsConsentStatus { Denied, Granted }

/// <summary>Analytics events of the app-services stand-in.</summary>
public static class AppAnalytics
{
    private static bool collection = true;

    static AppAnalytics() => StaticReset.Register(() => collection = true);

    /// <summary>Whether events are collected at all (off: they are dropped).</summary>
    public static bool CollectionEnabled => collection;

    public static void SetAnalyticsCollectionEnabled(bool enabled)
    {
        collection = enabled;
        ServiceEvents.Record(AppServices.ServiceName, "collection", new Dictionary<string, object?> { ["enabled"] = enabled });
    }

    public static void SetUserProperty(string name, string value) =>
        ServiceEvents.Record(AppServices.ServiceName, "user_property", new Dictionary<string, object?> { ["name"] = name, ["value"] = value });

    /// <summary>One named event with optional parameters.</summary>
    public static void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (!collection) return;
        ServiceEvents.Record(AppServices.ServiceName, name, parameters);
    }

    /// <summary>The consent state the analytics run under.</summary>
    public static void SetConsent(IReadOnlyDictionary<AnalyticsConsentType, AnalyticsConsentStatus> consent)
    {
        var p = new Dictionary<string, object?>();
        foreach (var (type, status) in consent) p[type.ToString()] = status.ToString();
        ServiceEvents.Record(AppServices.ServiceName, "consent", p);
    }
}

/// <summary>Where a remote configuration value came from.</summary>
public enum ConfigValueSource { StaticValue = 0, RemoteValue = 1, DefaultValue = 2 }

public enum LastFetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { Invalid, Throttled, Error }

/// <summary>How a fetch of the remote configuration stand-in ends.</summary>
public enum FetchOutcome { Success, Failure, Throttled }

/// <summary>One remote configuration value as text, read in the type asked for.</summary>
public readonly struct ConfigValue
{
    public ConfigValue(string text, ConfigValueSource source)
    {
        StringValue = text;
        Source = source;
    }

    public string StringValue { get; }
    public ConfigValueSource Source { get; }

    /// <summary>The value as true or false; throws <see cref="FormatException"/> for any other text.</summary>
    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() switch
    {
        "" or "false" or "0" or "no" or "off" => false,
        "true" or "1" or "yes" or "on" => true,
        _ => throw new FormatException($"'{StringValue}' is not a boolean"),
    };

    /// <summary>The value as a whole number (0 for empty text); throws <see cref="FormatException"/> otherwise.</summary>
    public long LongValue => StringValue.Length == 0 ? 0 : long.Parse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public double DoubleValue => StringValue.Length == 0 ? 0 : double.Parse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture);
}

/// <summary>What the remote configuration knows of its last fetch.</summary>
public sealed class ConfigInfo
{
    public LastFetchStatus LastFetchStatus { get; internal set; } = LastFetchStatus.Pending;
    public FetchFailureReason LastFetchFailureReason { get; internal set; } = FetchFailureReason.Invalid;
    public DateTime FetchTime { get; internal set; }
    public DateTime ThrottledEndTime { get; internal set; }
}

/// <summary>
/// The remote configuration stand-in. The "server" is the content file "Config/RemoteConfig": a JSON object with
/// "fetchSeconds" (real seconds a fetch takes), "fetchResult" ("Success", "Failure" or "Throttled") and
/// "values" (key to value; a value that is not a string is kept as its JSON text). The file is read at each
/// fetch; a broken file is one log line and a failed fetch. Tasks end in the services step on the main thread.
/// </summary>
public static class RemoteConfig
{
    public const string ResourcePath = "Config/RemoteConfig";

    private static Dictionary<string, string> active = new(StringComparer.Ordinal);
    private static Dictionary<string, string>? fetched;
    private static Dictionary<string, string> defaults = new(StringComparer.Ordinal);

    static RemoteConfig() => StaticReset.Register(Reset);

    public static ConfigInfo Info { get; private set; } = new();

    /// <summary>Fetches started since the last reset (the recorder).</summary>
    public static int FetchCount { get; private set; }

    /// <summary>Sets the values given for keys the remote side does not hold.</summary>
    public static Task SetDefaultsAsync(IReadOnlyDictionary<string, object?> values)
    {
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in values) copy[k] = v switch
        {
            null => "",
            string s => s,
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => v.ToString() ?? "",
        };
        var done = new TaskCompletionSource();
        ServiceTiming.After(0f, () =>
        {
            defaults = copy;
            done.TrySetResult();
        });
        return done.Task;
    }

    /// <summary>Fetches the remote values (not yet active). Faults when the fetch fails or is throttled.</summary>
    public static Task FetchAsync(TimeSpan cacheExpiration)
    {
        FetchCount++;
        var done = new TaskCompletionSource();
        var server = ReadServer();
        Info.LastFetchStatus = LastFetchStatus.Pending;
        ServiceTiming.After(server.Seconds, () =>
        {
            var now = WallClock.UtcNow;
            switch (server.Outcome)
            {
                case FetchOutcome.Success:
                    fetched = server.Values;
                    Info.LastFetchStatus = LastFetchStatus.Success;
                    Info.FetchTime = now;
                    done.TrySetResult();
                    break;
                case FetchOutcome.Throttled:
                    Info.LastFetchStatus = LastFetchStatus.Failure;
                    Info.LastFetchFailureReason = FetchFailureReason.Throttled;
                    Info.ThrottledEndTime = now.AddHours(1);
                    done.TrySetException(new InvalidOperationException("Remote configuration fetch throttled"));
                    break;
                default:
                    Info.LastFetchStatus = LastFetchStatus.Failure;
                    Info.LastFetchFailureReason = FetchFailureReason.Error;
                    done.TrySetException(new InvalidOperationException("Remote configuration fetch failed"));
                    break;
            }
        });
        return done.Task;
    }

    /// <summary>Makes the fetched values the active ones; true when there were fetched values to activate.</summary>
    public static Task<bool> ActivateAsync()
    {
        var done = new TaskCompletionSource<bool>();
        ServiceTiming.After(0f, () =>
        {
            if (fetched == null)
            {
                done.TrySetResult(false);
                return;
            }
            active = fetched;
            fetched = null;
            done.TrySetResult(true);
        });
        return done.Task;
    }

    /// <summary>The active value of a key: remote, else a default, else the empty static value.</summary>
    public static ConfigValue GetValue(string key)
    {
        if (active.TryGetValue(key, out var remote)) return new ConfigValue(remote, ConfigValueSource.RemoteValue);
        if (defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ConfigValueSource.DefaultValue);
        return new ConfigValue("", ConfigValueSource.StaticValue);
    }

    internal readonly record struct Server(float Seconds, FetchOutcome Outcome, Dictionary<string, string> Values);

    internal static Server ReadServer()
    {
        var text = Resources.LoadText(ResourcePath);
        if (text == null) return new Server(0.2f, FetchOutcome.Success, new Dictionary<string, string>(StringComparer.Ordinal));
        // A file that cannot be read is a server that answers with an error.
        return OutsideText.ReadJson<Server?>(text, ResourcePath, root =>
        {
            var r = new JsonFields(root, ResourcePath);
            if (!r.IsObject) throw new FormatException("the text is not a JSON object");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            var v = r.Object("values");
            if (v.IsObject)
                foreach (var p in v.Element.EnumerateObject())
                    values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
            return new Server(r.Float("fetchSeconds", 0.2f, 0f, 600f), r.Enum("fetchResult", FetchOutcome.Success), values);
        }, null) ?? new Server(0.2f, FetchOutcome.Failure, new Dictionary<string, string>(StringComparer.Ordinal));
    }

    private static void Reset()
    {
        active = new Dictionary<string, string>(StringComparer.Ordinal);
        defaults = new Dictionary<string, string>(StringComparer.Ordinal);
        fetched = null;
        Info = new ConfigInfo();
        FetchCount = 0;
    }
}

/// <summary>Schedules a stand-in's answer in real seconds from any thread; it runs in the services step.</summary>
internal static class ServiceTiming
{
    public static void After(float seconds, Action action)
    {
        if (MainThread.IsCurrent) RealTimeCalls.After(seconds, action);
        else MainThread.Post(() => RealTimeCalls.After(seconds, action));
    }
}
