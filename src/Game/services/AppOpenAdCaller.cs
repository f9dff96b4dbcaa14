using Engine;
using Engine.Services;

/// <summary>
/// Loads one app-open ad at a time, keeps a loaded one valid for 6 hours and shows it on request. A request
/// that finds no valid ad only starts a load; the loaded ad shows at a later request (the next return to the
/// foreground).
/// </summary>
public partial class AppOpenAdCaller : Component
{
    public static readonly TimeSpan AppOpenTimeout = TimeSpan.FromHours(6);

    public string appOpenID = AdmobManager.AppOpenAdTestId;

    private AppOpenAd? _appOpenAd;
    private DateTime _appOpenExpireTime;

    public static void PrintStatus(string message) => AnalyticsManager.Instance?.ShowLogs(message, false);

    /// <summary>An ad is held, can be shown, and is younger than 6 hours (local time).</summary>
    public bool IsAppOpenAdAvailable => _appOpenAd != null && _appOpenAd.CanShowAd() && WallClock.Now < _appOpenExpireTime;

    public void SetAppOpenId(string id) => appOpenID = id;

    /// <summary>Asks for an app-open ad 3 s from now.</summary>
    public void InitAppOpen() => Invoke(nameof(ShowAppOpenAd), 3f);

    public void ShowAppOpenAd()
    {
        if (!IsAppOpenAdAvailable)
        {
            RequestAndLoadAppOpenAd();
            return;
        }
        _appOpenAd!.Show();
        var ads = AdsCaller.Instance;
        ads?.HideBanner();
        ads?.HideRectBanner();
    }

    public void RequestAndLoadAppOpenAd()
    {
        PrintStatus("Requesting App Open ad.");
        DestroyAppOpenAd();
        AppOpenAd.Load(appOpenID, new AdRequest(), (ad, error) =>
        {
            if (error != null)
            {
                PrintStatus("App open ad failed to load with error: " + error.GetMessage());
                return;
            }
            if (ad == null)
            {
                PrintStatus("App open ad failed to load.");
                return;
            }
            PrintStatus("App Open ad loaded. Please background the app and return.");
            _appOpenAd = ad;
            _appOpenExpireTime = WallClock.Now + AppOpenTimeout;
            ad.OnAdFullScreenContentClosed += () =>
            {
                PrintStatus("App open ad closed.");
                AdsCaller.Instance?.ShowBanner();
            };
            ad.OnAdFullScreenContentFailed += e => PrintStatus("App open ad failed to show with error: " + e.GetMessage());
            ad.OnAdPaid += v => AnalyticsManager.Instance?.RevReport_Admob(v, appOpenID);
        });
    }

    public void DestroyAppOpenAd()
    {
        _appOpenAd?.Destroy();
        _appOpenAd = null;
    }
}
