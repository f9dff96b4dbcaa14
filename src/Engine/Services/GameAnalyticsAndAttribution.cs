using System.Globalization;

namespace Engine.Services;

public enum ProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }

public enum AdAction { Undefined = 0, Clicked = 1, Show = 2, FailedShow = 3, RewardReceived = 4, Request = 5, Loaded = 6 }

public enum AdType { Undefined = 0, Video = 1, RewardedVideo = 2, Playable = 3, Interstitial = 4, OfferWall = 5, Banner = 6 }

/// <summary>
/// The game-analytics stand-in: progression, ad and design events, recorded under the service name
/// "game-analytics" in <see cref="ServiceEvents"/> and never sent.
/// </summary>
public static class GameAnalyticsService
{
    public const string ServiceName = "game-analytics";

    static GameAnalyticsService() => StaticReset.Register(() => IsInitialized = false);

    public static bool IsInitialized { get; private set; }

    public static void Initialize()
    {
        IsInitialized = true;
        ServiceEvents.Record(ServiceName, "initialize");
    }

    public static void NewProgressionEvent(ProgressionStatus status, string progression01) =>
        ServiceEvents.Record(ServiceName, "progression", new Dictionary<string, object?> { ["status"] = status.ToString(), ["progression"] = progression01 });

    public static void NewAdEvent(AdAction action, AdType type, string network, string placement) =>
        ServiceEvents.Record(ServiceName, "ad", new Dictionary<string, object?>
        {
            ["action"] = action.ToString(),
            ["type"] = type.ToString(),
            ["network"] = network,
            ["placement"] = placement,
        });

    public static void NewDesignEvent(string eventName) =>
        ServiceEvents.Record(ServiceName, "design", new Dictionary<string, object?> { ["event"] = eventName });
}

/// <summary>How the attribution stand-in starts.</summary>
public sealed class AttributionConfig
{
    public bool DebugMode;
    public bool LogEnabled = true;

    /// <summary>Called on the main thread with the start's result code (0 = started).</summary>
    public Action<int>? InitCompleted;

    /// <summary>Called on the main thread with an error code (0 = none) and the attribution data.</summary>
    public Action<int, IReadOnlyDictionary<string, object?>?>? AttributionReceived;
}

/// <summary>One ad impression reported for attribution.</summary>
public sealed class AdImpression
{
    public string AdPlatform = "";
    public string MediationPlatform = "";
    public string? AdAppId;
    public string? AdId;
    public int AdType;
    public double Ecpm;
    public string CurrencyType = "";
    public bool IsRendered;
    public IReadOnlyDictionary<string, object?>? CustomProperties;
}

/// <summary>
/// The attribution stand-in: started with an application key (a setting: the stand-in only checks that one is
/// given), it records ad impressions under the service name "attribution" in <see cref="ServiceEvents"/>. It
/// reports no attribution of its own (the callback gets code 0 and an organic install) and sends nothing.
/// </summary>
public static class Attribution
{
    public const string ServiceName = "attribution";

    /// <summary>The result code of a start without an application key.</summary>
    public const int MissingKeyCode = 101;

    static Attribution() => StaticReset.Register(() =>
    {
        IsInitialized = false;
        AppKey = null;
    });

    public static bool IsInitialized { get; private set; }

    /// <summary>The key the stand-in was started with (kept in memory only; never logged or written).</summary>
    internal static string? AppKey { get; private set; }

    public static void PreInit(string appKey) => AppKey = appKey;

    public static void Init(string appKey, AttributionConfig config)
    {
        AppKey = appKey;
        bool ok = !string.IsNullOrWhiteSpace(appKey);
        IsInitialized = ok;
        ServiceEvents.Record(ServiceName, "init", new Dictionary<string, object?> { ["started"] = ok, ["debug"] = config.DebugMode });
        ServiceTiming.After(0f, () =>
        {
            config.InitCompleted?.Invoke(ok ? 0 : MissingKeyCode);
            if (ok) config.AttributionReceived?.Invoke(0, new Dictionary<string, object?> { ["attribution"] = "organic" });
        });
    }

    /// <summary>Records one impression (dropped before a successful start).</summary>
    public static void TrackAdImpression(AdImpression impression)
    {
        if (!IsInitialized) return;
        var p = new Dictionary<string, object?>
        {
            ["ad_platform"] = impression.AdPlatform,
            ["mediation_platform"] = impression.MediationPlatform,
            ["ad_type"] = impression.AdType,
            ["ecpm"] = impression.Ecpm.ToString(CultureInfo.InvariantCulture),
            ["currency"] = impression.CurrencyType,
            ["rendered"] = impression.IsRendered,
        };
        if (impression.CustomProperties != null)
            foreach (var (k, v) in impression.CustomProperties) p["custom_" + k] = v;
        ServiceEvents.Record(ServiceName, "ad_impression", p);
    }
}
