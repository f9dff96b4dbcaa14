using System.Text.Json;

namespace Engine.Services;

/// <summary>
/// How the local stand-ins of the outside services behave, read from the content file "Config/ServiceStandIns"
/// (JSON, sections "ads", "consent", "web", "memory", "eventLog"). A missing file or member keeps the value
/// below; a broken file, a value of the wrong type or one out of range is one log line and the default.
/// Read on first use; <see cref="Reload"/> reads it again (tests register their own text first).
/// </summary>
public sealed class StandInSettings
{
    public const string ResourcePath = "Config/ServiceStandIns";

    private static StandInSettings? current;

    static StandInSettings() => StaticReset.Register(() => current = null);

    /// <summary>The settings in use.</summary>
    public static StandInSettings Current => current ??= Load(Resources.LoadText(ResourcePath), ResourcePath);

    /// <summary>Reads the file again.</summary>
    public static StandInSettings Reload() => current = Load(Resources.LoadText(ResourcePath), ResourcePath);

    /// <summary>Replaces the settings in use (tests).</summary>
    public static void Use(StandInSettings settings) => current = settings;

    public AdNetworkSettings Ads { get; } = new();
    public ConsentSettings Consent { get; } = new();
    public WebSettings Web { get; } = new();
    public MemorySettings Memory { get; } = new();
    public EventLogSettings EventLog { get; } = new();

    /// <summary>Settings from JSON text; null text gives the defaults silently.</summary>
    public static StandInSettings Load(string? text, string origin)
    {
        var s = new StandInSettings();
        if (text == null) return s;
        var root = JsonSettings.Parse(text, origin);
        if (root == null) return s;
        var r = new JsonSettings(origin);
        if (r.Section(root.Value, "ads") is { } ads)
        {
            s.Ads.StartSeconds = r.Float(ads, "startSeconds", s.Ads.StartSeconds, 0f, 60f);
            s.Ads.Seed = r.Int(ads, "seed", s.Ads.Seed, int.MinValue, int.MaxValue);
            s.Ads.Currency = r.String(ads, "currency", s.Ads.Currency);
            s.Ads.HouseTitle = r.String(ads, "houseTitle", s.Ads.HouseTitle);
            s.Ads.HouseText = r.String(ads, "houseText", s.Ads.HouseText);
            s.Ads.HouseBannerText = r.String(ads, "houseBannerText", s.Ads.HouseBannerText);
            s.Ads.RewardType = r.String(ads, "rewardType", s.Ads.RewardType);
            s.Ads.RewardAmount = r.Float(ads, "rewardAmount", (float)s.Ads.RewardAmount, 0f, 1e9f);
            foreach (AdFormat f in Enum.GetValues<AdFormat>())
            {
                if (r.Section(ads, AdFormatNames.SettingsName(f)) is not { } fe) continue;
                var fs = s.Ads.Of(f);
                fs.FillRate = r.Float(fe, "fillRate", fs.FillRate, 0f, 1f);
                fs.LoadSeconds = r.Float(fe, "loadSeconds", fs.LoadSeconds, 0f, 600f);
                fs.LoadErrorRate = r.Float(fe, "loadErrorRate", fs.LoadErrorRate, 0f, 1f);
                fs.ShowFailureRate = r.Float(fe, "showFailureRate", fs.ShowFailureRate, 0f, 1f);
                fs.Seconds = r.Float(fe, "seconds", fs.Seconds, 0.1f, 600f);
                fs.ClosableAfterSeconds = r.Float(fe, "closableAfter", fs.ClosableAfterSeconds, 0f, 600f);
                fs.PaidMicros = r.Long(fe, "paidMicros", fs.PaidMicros, 0, 1_000_000_000);
                fs.ValidHours = r.Float(fe, "validHours", fs.ValidHours, 0f, 1e6f);
            }
        }
        if (r.Section(root.Value, "consent") is { } consent)
        {
            s.Consent.InConsentRegion = r.Bool(consent, "inConsentRegion", s.Consent.InConsentRegion);
            s.Consent.DeviceHashedId = r.String(consent, "deviceHashedId", s.Consent.DeviceHashedId);
            s.Consent.UpdateSeconds = r.Float(consent, "updateSeconds", s.Consent.UpdateSeconds, 0f, 60f);
        }
        if (r.Section(root.Value, "web") is { } web)
        {
            s.Web.TimeoutSeconds = r.Float(web, "timeoutSeconds", s.Web.TimeoutSeconds, 0.05f, 600f);
            s.Web.MaxBytes = r.Long(web, "maxBytes", s.Web.MaxBytes, 1, 1L << 31);
            s.Web.MaxRedirects = r.Int(web, "maxRedirects", s.Web.MaxRedirects, 0, 20);
            s.Web.MaxImageSide = r.Int(web, "maxImageSide", s.Web.MaxImageSide, 1, 16384);
        }
        if (r.Section(root.Value, "memory") is { } memory)
            s.Memory.ApiLevel = r.Int(memory, "apiLevel", s.Memory.ApiLevel, 0, 1000);
        if (r.Section(root.Value, "eventLog") is { } log)
        {
            s.EventLog.MaxBytes = r.Long(log, "maxBytes", s.EventLog.MaxBytes, 4096, 1L << 30);
            s.EventLog.Folder = r.String(log, "folder", s.EventLog.Folder);
        }
        return s;
    }
}

/// <summary>Behaviour of the ad network stand-in, per format.</summary>
public sealed class AdNetworkSettings
{
    private readonly AdFormatSettings[] formats;

    public AdNetworkSettings()
    {
        formats = new AdFormatSettings[Enum.GetValues<AdFormat>().Length];
        for (int i = 0; i < formats.Length; i++) formats[i] = new AdFormatSettings((AdFormat)i);
    }

    /// <summary>Real seconds the network takes to start.</summary>
    public float StartSeconds = 0.5f;

    /// <summary>Seed of the fill and failure draws; 0 draws a new seed each run.</summary>
    public int Seed;

    public string Currency = "USD";

    /// <summary>The house card's title and line (the desktop's placeholder advertises the game itself).</summary>
    public string HouseTitle = "HOUSE AD";
    public string HouseText = "";

    /// <summary>The banner strip's shorter line.</summary>
    public string HouseBannerText = "";

    /// <summary>What a rewarded ad reports as earned.</summary>
    public string RewardType = "reward";
    public double RewardAmount = 1;

    public AdFormatSettings Of(AdFormat format) => formats[(int)format];
}

/// <summary>Fill, latency and failures of one ad format, and how long its placeholder runs.</summary>
public sealed class AdFormatSettings
{
    public AdFormatSettings(AdFormat format)
    {
        bool banner = format is AdFormat.Banner or AdFormat.MediumRectangle;
        LoadSeconds = banner ? 0.5f : 1f;
        Seconds = format switch { AdFormat.Rewarded or AdFormat.RewardedInterstitial => 10f, AdFormat.AppOpen => 4f, _ => 5f };
        ClosableAfterSeconds = format switch { AdFormat.Interstitial => 3f, AdFormat.AppOpen => 1f, _ => 0f };
        PaidMicros = banner ? 120 : format is AdFormat.Rewarded or AdFormat.RewardedInterstitial ? 4200 : 1800;
    }

    /// <summary>Share of loads that return an ad (0..1); the rest report no fill.</summary>
    public float FillRate = 1f;

    /// <summary>Real seconds a load takes.</summary>
    public float LoadSeconds;

    /// <summary>Share of loads that fail with a network error instead (0..1).</summary>
    public float LoadErrorRate;

    /// <summary>Share of shows that fail instead of opening (0..1).</summary>
    public float ShowFailureRate;

    /// <summary>Seconds a full-screen placeholder runs: the time to the reward, or the interstitial's countdown.</summary>
    public float Seconds;

    /// <summary>Seconds before the close button of an interstitial or app-open placeholder appears.</summary>
    public float ClosableAfterSeconds;

    /// <summary>What one impression pays, in millionths of the currency.</summary>
    public long PaidMicros;

    /// <summary>Hours a loaded ad stays showable; 0 keeps it showable until shown.</summary>
    public float ValidHours;
}

public sealed class ConsentSettings
{
    /// <summary>Whether this machine counts as being where consent is required.</summary>
    public bool InConsentRegion = true;

    /// <summary>The hashed id this device reports; debug settings listing it apply their geography.</summary>
    public string DeviceHashedId = "";

    /// <summary>Real seconds an information update takes.</summary>
    public float UpdateSeconds = 0.2f;
}

public sealed class WebSettings
{
    public float TimeoutSeconds = 10f;
    public long MaxBytes = 4L << 20;
    public int MaxRedirects = 5;
    public int MaxImageSide = 4096;
}

public sealed class MemorySettings
{
    /// <summary>The platform API level the memory bridge reports (the desktop has none of its own).</summary>
    public int ApiLevel = 33;
}

public sealed class EventLogSettings
{
    /// <summary>Upper bound of the event log on disk, both files together.</summary>
    public long MaxBytes = 1L << 20;

    /// <summary>Folder under the persistent data folder.</summary>
    public string Folder = "services";
}

/// <summary>
/// Defensive reads of a JSON settings file: text that is not a JSON object, and each member of the wrong type or
/// out of range, is one log line (naming the file) and the default. Never throws.
/// </summary>
public readonly struct JsonSettings
{
    private readonly string origin;

    public JsonSettings(string origin) => this.origin = origin;

    /// <summary>The root object, or null with one log line when the text is not a JSON object.</summary>
    public static JsonElement? Parse(string text, string origin)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc.RootElement.Clone();
            Log.Warning($"'{origin}' does not hold a JSON object; its defaults are used");
        }
        catch (Exception e)
        {
            Log.Warning($"'{origin}' is not valid JSON ({e.Message}); its defaults are used");
        }
        return null;
    }

    public JsonElement? Section(JsonElement parent, string name)
    {
        if (!parent.TryGetProperty(name, out var e)) return null;
        if (e.ValueKind == JsonValueKind.Object) return e;
        Wrong(name, "an object");
        return null;
    }

    public float Float(JsonElement parent, string name, float fallback, float min, float max)
    {
        if (!parent.TryGetProperty(name, out var e)) return fallback;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double v) && double.IsFinite(v))
        {
            if (v >= min && v <= max) return (float)v;
            Log.Warning($"'{origin}': {name} = {v} is outside {min}..{max}; {fallback} is used");
            return fallback;
        }
        Wrong(name, "a number");
        return fallback;
    }

    public long Long(JsonElement parent, string name, long fallback, long min, long max)
    {
        if (!parent.TryGetProperty(name, out var e)) return fallback;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long v))
        {
            if (v >= min && v <= max) return v;
            Log.Warning($"'{origin}': {name} = {v} is outside {min}..{max}; {fallback} is used");
            return fallback;
        }
        Wrong(name, "a whole number");
        return fallback;
    }

    public int Int(JsonElement parent, string name, int fallback, int min, int max) => (int)Long(parent, name, fallback, min, max);

    public bool Bool(JsonElement parent, string name, bool fallback)
    {
        if (!parent.TryGetProperty(name, out var e)) return fallback;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
        Wrong(name, "true or false");
        return fallback;
    }

    public string String(JsonElement parent, string name, string fallback)
    {
        if (!parent.TryGetProperty(name, out var e)) return fallback;
        if (e.ValueKind == JsonValueKind.String) return e.GetString() ?? fallback;
        Wrong(name, "a string");
        return fallback;
    }

    private void Wrong(string name, string expected) => Log.Warning($"'{origin}': {name} is not {expected}; its default is used");
}
