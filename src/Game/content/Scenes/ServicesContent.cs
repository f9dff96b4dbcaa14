using System.Numerics;
using Engine;

namespace Game.Content.Scenes;

/// <summary>
/// The outside services of the first scene: the analytics object (the analytics facade with the app-services
/// and attribution wrappers), the ads object (the ad facade with its memory check, the ad network wrapper, the
/// app-open caller, the reward overlay and the ad-not-available notice), the connectivity probe with its notice, and the reward
/// dispatcher. Identifiers, keys and addresses come from "Config/Services".
/// </summary>
public static class ServicesContent
{
    /// <summary>Sorting order of the services' own screens: above the game's panels, under the ad placeholders.</summary>
    public const int ScreenOrder = 20000;

    public static void BuildAnalytics(SceneObject analytics)
    {
        var settings = ServiceSettings.Current;
        var manager = analytics.AddComponent<AnalyticsManager>();
        manager.showLogs = settings.ShowLogs;
        manager.useSolar = settings.UseAttribution;
        manager.firebaseManager = analytics.AddComponent<FirebaseManager>();
        var solar = analytics.AddComponent<SolarEngineManager>();
        solar.appKey = settings.AttributionAppKey;
        manager.solarEngineManager = solar;
    }

    /// <summary>The ads object; its memory check reads <paramref name="advisor"/> (none: memory counts as enough).</summary>
    public static void BuildAds(SceneObject ads, MemoryAdvisor? advisor = null)
    {
        var settings = ServiceSettings.Current;
        ads.AddComponent<AdsPrefabController>();
        ads.AddComponent<CheckMemoryState>().memoryAdvisor = advisor;
        var caller = ads.AddComponent<AdsCaller>();
        var admob = ads.AddComponent<AdmobManager>();
        admob.adsType = settings.AdsType;
        admob.bannerID = settings.BannerId;
        admob.bannerID2 = settings.Banner2Id;
        admob.rectBannerID = settings.RectBannerId;
        admob.interstitialAdID = settings.InterstitialId;
        admob.rewardedAdID = settings.RewardedId;
        admob.rewardedInterstitialAdID = settings.RewardedInterstitialId;
        admob.appOpenAdId = settings.AppOpenId;
        admob.bannerPosition1 = settings.BannerPosition1;
        admob.bannerPosition2 = settings.BannerPosition2;
        admob.rectBannerPosition = settings.RectBannerPosition;
        admob.appOpenAdCaller = ads.AddComponent<AppOpenAdCaller>();
        admob.LoadingCanvas = LoadingOverlay(ads.Transform);
        admob.AdNotObj = Notice(ads.Transform, "AdNotAvailable", "No ad is available right now. Try again later.");
        caller.admobManager = admob;
        caller.internetChecker = NoInternetPopup(ads.Transform);
        var ping = ads.AddComponent<CheckInternetPing_Quillan>();
        ping.resolverAddress = settings.PingAddress;
    }

    /// <summary>The no-internet popup with its checker, switched off until the ad facade starts it.</summary>
    private static SceneObject NoInternetPopup(Transform parent)
    {
        var holder = new SceneObject("InternetChecker", parent);
        holder.SetActive(false);
        var checker = holder.AddComponent<InternetChecker>();
        var canvas = UIFactory.Canvas("NoInternetPopup", ScreenOrder, parent: holder.Transform);
        var shade = UIFactory.Panel(canvas.Transform, "Shade", MenuPalette.Shade);
        shade.RaycastTarget = true;
        var card = MenuKit.Card(canvas.Transform, "Card", new Vector2(900f, 380f));
        MenuKit.Text(card, "Title", "NO INTERNET", 60f, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(840f, 80f), TextAnchor.MiddleCenter,
            MenuPalette.Accent, bold: true);
        MenuKit.Text(card, "Text", "Check your connection. Ads and their rewards need the internet.", 36f, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f),
            new Vector2(820f, 110f), TextAnchor.MiddleCenter);
        var close = MenuKit.Button(card, "Close", "OK", new Vector2(260f, 90f), primary: true);
        MenuKit.Put(close.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(260f, 90f), new Vector2(0.5f, 0.5f));
        close.OnClick.AddPersistentListener(checker, nameof(InternetChecker.ClosePopup));
        checker.canvas = canvas.SceneObject;
        checker.closeButton = close.SceneObject;
        return holder;
    }

    /// <summary>The connectivity probe and the reward dispatcher: both live for the run from the first scene.</summary>
    public static void BuildProbeAndDispatcher()
    {
        var probe = new SceneObject("InternetCheck").AddComponent<CheckInternetConnection>();
        probe.probeUrl = ServiceSettings.Current.ProbeUrl;
        probe.internetMsg = Notice(probe.Transform, "NoInternet", "No internet connection.");
        new SceneObject("Data_Quillan").AddComponent<Data_Quillan>();
    }

    private static SceneObject LoadingOverlay(Transform parent)
    {
        var canvas = UIFactory.Canvas("RewardLoading", ScreenOrder, parent: parent);
        var shade = UIFactory.Panel(canvas.Transform, "Shade", MenuPalette.Shade);
        shade.RaycastTarget = true;
        var card = MenuKit.Card(canvas.Transform, "Card", new Vector2(760f, 220f));
        MenuKit.Text(card, "Text", "Getting your reward…", 52f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 120f), TextAnchor.MiddleCenter);
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }

    private static SceneObject Notice(Transform parent, string name, string text)
    {
        var canvas = UIFactory.Canvas(name, ScreenOrder + 1, parent: parent);
        var card = MenuKit.Card(canvas.Transform, "Card", new Vector2(1000f, 130f), new Vector2(0f, -330f));
        MenuKit.Text(card, "Text", text, 40f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, 100f), TextAnchor.MiddleCenter);
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }
}
