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

    /// <summary>A hashed test device the consent flow treats as in the consent region (a developer setting).</summary>
    public string ConsentTestDevice = "";

    public static ServiceSettings Load(string? text)
    {
        var s = new ServiceSettings();
        OutsideText.ReadJson(text, ResourcePath, root =>
        {
            var r = new JsonFields(root, ResourcePath);
            var ads = r.Object("ads");
            s.AdsType = ads.Enum("adsType", s.AdsType);
            s.BannerId = ads.String("bannerID", "");
            s.Banner2Id = ads.String("bannerID2", "");
            s.RectBannerId = ads.String("rectBannerID", "");
            s.InterstitialId = ads.String("interstitialAdID", "");
            s.RewardedId = ads.String("rewardedAdID", "");
            s.RewardedInterstitialId = ads.String("rewardedInterstitialAdID", "");
            s.AppOpenId = ads.String("appOpenAdId", "");
            s.BannerPosition1 = ads.Enum("bannerPosition1", s.BannerPosition1);
            s.BannerPosition2 = ads.Enum("bannerPosition2", s.BannerPosition2);
            s.RectBannerPosition = ads.Enum("rectBannerPosition", s.RectBannerPosition);
            var analytics = r.Object("analytics");
            s.ShowLogs = analytics.Bool("showLogs", s.ShowLogs);
            s.UseAttribution = analytics.Bool("useAttribution", s.UseAttribution);
            s.AttributionAppKey = analytics.String("attributionAppKey", "");
            var net = r.Object("connectivity");
            s.ProbeUrl = net.String("probeUrl", "");
            s.PingAddress = net.String("pingAddress", "");
            s.ConsentTestDevice = r.Object("consent").String("testDeviceHashedId", "");
            return true;
        }, false);
        return s;
    }
}
