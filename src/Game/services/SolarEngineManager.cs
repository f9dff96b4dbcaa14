using Engine;
using Engine.Services;

/// <summary>
/// The wrapper of the attribution SDK: its start with the application key (a setting) and the report of one
/// ad impression per paid event. Log lines go through the analytics log switch.
/// </summary>
public partial class SolarEngineManager : Component
{
    /// <summary>The attribution SDK's application key; a setting ("analytics" in "Config/Services").</summary>
    public string appKey = "";

    private static void Logs(string line) => AnalyticsManager.Instance?.ShowLogs(line, false);

    public void InitSDK()
    {
        Logs("Attribution SDK starting");
        Attribution.PreInit(appKey);
        Attribution.Init(appKey, new AttributionConfig
        {
            DebugMode = false,
            LogEnabled = true,
            InitCompleted = code => Logs("Attribution SDK started, code " + code),
            AttributionReceived = (code, data) =>
            {
                if (code != 0) Logs("Attribution error " + code);
                else Logs("Attribution data: " + (data == null ? "none" : string.Join(", ", data)));
            },
        });
    }

    /// <summary>One impression: the ad type code from the format name, the eCPM as whole thousandths of the paid micros.</summary>
    public void TrackAdImpressionAdmob(AdValue adValue, string type)
    {
        Logs("Attribution: ad revenue report");
        Attribution.TrackAdImpression(new AdImpression
        {
            AdPlatform = "Admob",
            MediationPlatform = "none",
            AdType = AdTypeCode(type),
            Ecpm = adValue.Value / 1000,
            CurrencyType = adValue.CurrencyCode,
            IsRendered = true,
            CustomProperties = GetCustomProperties(),
        });
    }

    /// <summary>The report's ad type: "BANNER" 5, "INTER" 3, "LEADER" or "MREC" 8, "REWARDED" 4, else 0.</summary>
    public static int AdTypeCode(string? type) => type?.Trim() switch
    {
        "BANNER" => 5,
        "INTER" => 3,
        "LEADER" or "MREC" => 8,
        "REWARDED" => 4,
        _ => 0,
    };

    private static Dictionary<string, object?> GetCustomProperties() => new() { ["K1"] = "V1", ["K2"] = "V2", ["K3"] = 2 };
}
