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
        OutsideText.ReadJson(text, origin, root =>
        {
            var r = new JsonFields(root, origin);
            var ads = r.Object("ads");
            s.Ads.StartSeconds = ads.Float("startSeconds", s.Ads.StartSeconds, 0f, 60f);
            s.Ads.Seed = ads.Int("seed", s.Ads.Seed);
            s.Ads.Currency = ads.String("currency", s.Ads.Currency);
            s.Ads.HouseTitle = ads.String("houseTitle", s.Ads.HouseTitle);
            s.Ads.HouseText = ads.String("houseText", s.Ads.HouseText);
            s.Ads.HouseBannerText = ads.String("houseBannerText", s.Ads.HouseBannerText);
            s.Ads.RewardType = ads.String("rewardType", s.Ads.RewardType);
            s.Ads.RewardAmount = ads.Float("rewardAmount", (float)s.Ads.RewardAmount, 0f, 1e9f);
            foreach (AdFormat f in Enum.GetValues<AdFormat>())
            {
                var fe = ads.Object(AdFormatNames.SettingsName(f));
                var fs = s.Ads.Of(f);
                fs.FillRate = fe.Float("fillRate", fs.FillRate, 0f, 1f);
                fs.LoadSeconds = fe.Float("loadSeconds", fs.LoadSeconds, 0f, 600f);
                fs.LoadErrorRate = fe.Float("loadErrorRate", fs.LoadErrorRate, 0f, 1f);
                fs.NoAdRate = fe.Float("noAdRate", fs.NoAdRate, 0f, 1f);
                fs.ShowFailureRate = fe.Float("showFailureRate", fs.ShowFailureRate, 0f, 1f);
                fs.Seconds = fe.Float("seconds", fs.Seconds, 0.1f, 600f);
                fs.ClosableAfterSeconds = fe.Float("closableAfter", fs.ClosableAfterSeconds, 0f, 600f);
                fs.PaidMicros = fe.Int("paidMicros", (int)fs.PaidMicros, 0, 1_000_000_000);
                fs.ValidHours = fe.Float("validHours", fs.ValidHours, 0f, 1e6f);
            }
            var consent = r.Object("consent");
            s.Consent.InConsentRegion = consent.Bool("inConsentRegion", s.Consent.InConsentRegion);
            s.Consent.DeviceHashedId = consent.String("deviceHashedId", s.Consent.DeviceHashedId);
            s.Consent.UpdateSeconds = consent.Float("updateSeconds", s.Consent.UpdateSeconds, 0f, 60f);
            var web = r.Object("web");
            s.Web.TimeoutSeconds = web.Float("timeoutSeconds", s.Web.TimeoutSeconds, 0.05f, 600f);
            s.Web.MaxBytes = web.Int("maxBytes", (int)s.Web.MaxBytes, 1, int.MaxValue);
            s.Web.MaxRedirects = web.Int("maxRedirects", s.Web.MaxRedirects, 0, 20);
            s.Web.MaxImageSide = web.Int("maxImageSide", s.Web.MaxImageSide, 1, 16384);
            var memory = r.Object("memory");
            s.Memory.ApiLevel = memory.Int("apiLevel", s.Memory.ApiLevel, 0, 1000);
            s.Memory.MaxHeapMegabytes = memory.Int("maxHeapMb", s.Memory.MaxHeapMegabytes, 0, 1 << 20);
            var log = r.Object("eventLog");
            s.EventLog.MaxBytes = log.Int("maxBytes", (int)s.EventLog.MaxBytes, 4096, 1 << 30);
            s.EventLog.Folder = log.String("folder", s.EventLog.Folder);
            return true;
        }, false);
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

    /// <summary>
    /// Share of the other loads of a full-screen format answered with neither an ad nor an error (0..1), drawn
    /// before the fill; a banner takes such an answer as no fill.
    /// </summary>
    public float NoAdRate;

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

    /// <summary>
    /// The managed heap's ceiling the bridge reports, mebibytes, as a phone sets one per app (512 is a large
    /// heap); 0 reports the runtime's own, which on a desktop is the whole machine's memory and would make
    /// every free-memory rule fail.
    /// </summary>
    public int MaxHeapMegabytes = 512;
}

public sealed class EventLogSettings
{
    /// <summary>Upper bound of the event log on disk, both files together.</summary>
    public long MaxBytes = 1L << 20;

    /// <summary>Folder under the persistent data folder.</summary>
    public string Folder = "services";
}
