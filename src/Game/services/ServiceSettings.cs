using Engine;
using Engine.Services;

/// <summary>
/// The game's settings of its outside services, from the content file "Config/Services" (JSON): the ad unit
/// identifiers and where the banners sit ("ads"), the log switch, the attribution switch and application key
/// ("analytics"), and the connectivity probe's addresses ("connectivity"). Nothing of the kind is built into
/// the code: a missing value is empty, and a service without its setting fails the way its SDK fails.
/// </summary>
public sealed class ServiceSettings
{
    public const string ResourcePath = "Config/Services";

    private static ServiceSettings? current;

    static ServiceSettings() => StaticReset.Register(() => current = null);

    public static ServiceSettings Current => current ??= Load(Resources.LoadText(ResourcePath));

    public AdsType AdsType = AdsType.TestAds;
    public string BannerId = "", Banner2Id = "", RectBannerId = "", InterstitialId = "", RewardedId = "", RewardedInterstitialId = "", AppOpenId = "";
    public AdPosition BannerPosition1 = AdPosition.Top;
    public AdPosition BannerPosition2 = AdPosition.Bottom;
    public AdPosition RectBannerPosition = AdPosition.BottomLeft;

    public bool ShowLogs;
    public bool UseAttribution = true;
    public string AttributionAppKey = "";

    public string ProbeUrl = "";
    public string PingAddress = "";

    public static ServiceSettings Load(string? text)
    {
        var s = new ServiceSettings();
        if (text == null) return s;
        var root = JsonSettings.Parse(text, ResourcePath);
        if (root == null) return s;
        var r = new JsonSettings(ResourcePath);
        if (r.Section(root.Value, "ads") is { } ads)
        {
            s.AdsType = Parse(r.String(ads, "adsType", s.AdsType.ToString()), s.AdsType, "adsType");
            s.BannerId = r.String(ads, "bannerID", "");
            s.Banner2Id = r.String(ads, "bannerID2", "");
            s.RectBannerId = r.String(ads, "rectBannerID", "");
            s.InterstitialId = r.String(ads, "interstitialAdID", "");
            s.RewardedId = r.String(ads, "rewardedAdID", "");
            s.RewardedInterstitialId = r.String(ads, "rewardedInterstitialAdID", "");
            s.AppOpenId = r.String(ads, "appOpenAdId", "");
            s.BannerPosition1 = Parse(r.String(ads, "bannerPosition1", s.BannerPosition1.ToString()), s.BannerPosition1, "bannerPosition1");
            s.BannerPosition2 = Parse(r.String(ads, "bannerPosition2", s.BannerPosition2.ToString()), s.BannerPosition2, "bannerPosition2");
            s.RectBannerPosition = Parse(r.String(ads, "rectBannerPosition", s.RectBannerPosition.ToString()), s.RectBannerPosition, "rectBannerPosition");
        }
        if (r.Section(root.Value, "analytics") is { } analytics)
        {
            s.ShowLogs = r.Bool(analytics, "showLogs", s.ShowLogs);
            s.UseAttribution = r.Bool(analytics, "useAttribution", s.UseAttribution);
            s.AttributionAppKey = r.String(analytics, "attributionAppKey", "");
        }
        if (r.Section(root.Value, "connectivity") is { } net)
        {
            s.ProbeUrl = r.String(net, "probeUrl", "");
            s.PingAddress = r.String(net, "pingAddress", "");
        }
        return s;
    }

    private static T Parse<T>(string text, T fallback, string name) where T : struct, Enum
    {
        if (Enum.TryParse(text, ignoreCase: true, out T v) && Enum.IsDefined(v)) return v;
        Log.Warning($"'{ResourcePath}': {name} '{text}' is not one of {string.Join(", ", Enum.GetNames<T>())}; {fallback} is used");
        return fallback;
    }
}
