using System.Collections;
using Engine;
using Engine.Services;

/// <summary>Which ad unit identifiers the wrapper uses.</summary>
public enum AdsType
{
    /// <summary>The ad network's published test identifiers.</summary>
    TestAds = 0,

    /// <summary>The identifiers of the settings.</summary>
    LiveAds = 1,
}

/// <summary>
/// The only component that talks to the ad network. It starts the network, keeps one loaded ad of each
/// full-screen format, two standard banners and a medium rectangle, reloads a full-screen ad when it closes,
/// shows ads when the facade asks, turns the network's events into log lines, analytics events and revenue
/// reports, and runs the game's completion action 1 s (real time) after a rewarded video was earned, behind
/// its loading overlay. The network calls back on the main thread, in the services step of the frame.
/// </summary>
public partial class AdmobManager : Component
{
    // The stand-in network publishes these for testing; the live identifiers are settings.
    public const string BannerTestID = "test-banner";
    public const string RectBannerTestID = BannerTestID;
    public const string InterstitialAdTestID = "test-interstitial";
    public const string RewardedAdTestID = "test-rewarded";
    public const string RewardedInterstitialAdTestId = "test-rewarded-interstitial";
    public const string AppOpenAdTestId = "test-app-open";

    /// <summary>Real seconds between the reward and the completion action.</summary>
    public const float RewardDelay = 1f;

    private RewardedAd? _rewardedAd;
    private BannerView? _banner1, _banner2;
    private BannerView? _rectBanner;
    private InterstitialAd? _interstitialAd;
    private RewardedInterstitialAd? _rewardedInterstitialAd;
    private bool _isAdmobInitialized;
    private bool _isBannerReady;
    private bool _isRectBannerReady;

    public string bannerID = "", bannerID2 = "", rectBannerID = "", interstitialAdID = "", rewardedAdID = "", rewardedInterstitialAdID = "", appOpenAdId = "";

    public AppOpenAdCaller? appOpenAdCaller;
    public AdsType adsType = AdsType.TestAds;
    public AdPosition bannerPosition1 = AdPosition.Top;
    public AdPosition bannerPosition2 = AdPosition.Bottom;
    public AdPosition rectBannerPosition = AdPosition.BottomLeft;

    /// <summary>The overlay shown for the second before a reward is paid.</summary>
    public SceneObject? LoadingCanvas;

    /// <summary>The ad-not-available notice.</summary>
    public SceneObject? AdNotObj;

    /// <summary>Whether one of the network's full-screen ads covers the game now (shown, not yet closed).</summary>
    public static bool IsFullScreenAdShowing => AdNetwork.OpenAd != null;

    private string Unit(string live, string test) => adsType == AdsType.LiveAds ? live : test;

    public static void PrintStatus(string msg, bool logError) => AnalyticsManager.Instance?.ShowLogs(msg, logError);

    /// <summary>Forwards a paid event to the revenue report; the placement is not used.</summary>
    public static void SendPaidEvent(AdValue value, string adUnit, string placementName) => AnalyticsManager.Instance?.RevReport_Admob(value, adUnit);

    protected override void OnStart() => InitializeAdmob();

    public void InitializeAdmob()
    {
        var config = new AdRequestConfiguration();
        config.TestDeviceIds.Add("SIMULATOR");
        AdNetwork.SetRequestConfiguration(config);
        AdNetwork.Initialize(status =>
        {
            if (IsDestroyed) return;
            PrintStatus("Admob Initialize Successfully", false);
            foreach (var (name, adapter) in status.Adapters)
                PrintStatus("Adapter: " + name + (adapter.State == AdapterState.NotReady ? " is not ready." : " is initialized."), false);
            _isAdmobInitialized = true;
            LoadAds();
        });
    }

    public bool IsAdmobInitialized() => _isAdmobInitialized;

    public void LoadAds()
    {
        CreateInterstitial();
        RequestRewardedVideo();
        RequestRewardedInterstitial();
        appOpenAdCaller?.SetAppOpenId(Unit(appOpenAdId, AppOpenAdTestId));
        var remote = AdsCaller.RemoteSettings;
        if (remote.HideAllAds) return;
        if (remote.CanShowBanner)
        {
            RequestBanner1();
            RequestBanner2();
        }
        if (remote.CanShowAppOpen && remote.CanShowAppOpenOnStart) appOpenAdCaller?.InitAppOpen();
    }

    // ---- interstitial ----

    public void CreateInterstitial()
    {
        PrintStatus("Admob RequestInterstitial", false);
        _interstitialAd?.Destroy();
        InterstitialAd.Load(Unit(interstitialAdID, InterstitialAdTestID), new AdRequest(), (ad, error) =>
        {
            if (error != null)
            {
                PrintStatus("Interstitial ad failed to load with error: " + error.GetMessage(), true);
                return;
            }
            if (ad == null)
            {
                PrintStatus("Interstitial ad failed to load.", false);
                return;
            }
            PrintStatus("Interstitial ad loaded.", false);
            _interstitialAd = ad;
            ad.OnAdFullScreenContentClosed += () =>
            {
                PrintStatus("Interstitial ad closed.", false);
                CreateInterstitial();
            };
            ad.OnAdFullScreenContentFailed += e => PrintStatus("Interstitial ad failed to show with error: " + e.GetMessage(), true);
            ad.OnAdPaid += v => SendPaidEvent(v, "INTER", "Interstitial");
        });
    }

    /// <summary>True when an interstitial can be shown; otherwise a new one starts loading.</summary>
    public bool IsInterstitialReady()
    {
        if (_interstitialAd != null && _interstitialAd.CanShowAd()) return true;
        CreateInterstitial();
        return false;
    }

    public void ShowInterstitial()
    {
        bool ready = IsInterstitialReady();
        PrintStatus("Admob Show Interstitial: " + ready, false);
        if (ready)
        {
            if (!AdsCaller.RemoteSettings.CanShowAppOpenAfterInterstitial) AdsCaller.IsInterstitialAdPresent = true;
            _interstitialAd!.Show();
            AnalyticsManager.Instance?.SendShowingAdmobInterEvent();
        }
        else
        {
            PrintStatus("Admob Interstitial Failed", false);
            AnalyticsManager.Instance?.SendFailedAdmobInterEvent();
        }
    }

    // ---- rewarded video ----

    public void RequestRewardedVideo()
    {
        PrintStatus("Admob RequestRewarded", false);
        RewardedAd.Load(Unit(rewardedAdID, RewardedAdTestID), new AdRequest(), (ad, error) =>
        {
            if (error != null)
            {
                PrintStatus("Rewarded ad failed to load with error: " + error.GetMessage(), false);
                return;
            }
            if (ad == null)
            {
                PrintStatus("Rewarded ad failed to load.", false);
                return;
            }
            PrintStatus("Rewarded ad loaded.", false);
            _rewardedAd = ad;
            ad.OnAdFullScreenContentClosed += () =>
            {
                RequestRewardedVideo();
                PrintStatus("Rewarded ad closed.", false);
            };
            ad.OnAdFullScreenContentFailed += e => PrintStatus("Rewarded ad failed to show with error: " + e.GetMessage(), false);
            ad.OnAdPaid += v => SendPaidEvent(v, "REWARDED", "Rewarded");
        });
    }

    /// <summary>True when a rewarded ad can be shown; otherwise, when asked, a new one starts loading.</summary>
    public bool IsRewardedVideoAdReady(bool requestAd)
    {
        if (_rewardedAd != null && _rewardedAd.CanShowAd()) return true;
        if (requestAd) RequestRewardedVideo();
        return false;
    }

    /// <summary>Shows the rewarded video; <paramref name="callback"/> runs only after the viewer earned the reward.</summary>
    public void ShowRewardedVideoAd(Action? callback)
    {
        if (!_isAdmobInitialized)
        {
            PrintStatus("Admob is not initialized", false);
            return;
        }
        PrintStatus("Admob ShowRewardedAd:" + (_rewardedAd != null && _rewardedAd.CanShowAd()), false);
        if (IsRewardedVideoAdReady(true))
        {
            AdsCaller.IsInterstitialAdPresent = true;
            AnalyticsManager.Instance?.SendShowingAdmobRewardedEvent();
            _rewardedAd!.Show(_ => StartRoutine(RewardStep(callback)));
        }
        else AnalyticsManager.Instance?.SendFailedAdmobRewardedEvent();
    }

    private IEnumerator RewardStep(Action? callback)
    {
        LoadingCanvas?.SetActive(true);
        yield return new WaitRealSeconds(RewardDelay);
        LoadingCanvas?.SetActive(false);
        callback?.Invoke();
    }

    // ---- rewarded interstitial ----

    public void RequestRewardedInterstitial()
    {
        _rewardedInterstitialAd?.Destroy();
        _rewardedInterstitialAd = null;
        PrintStatus("Loading the rewarded interstitial ad.", false);
        RewardedInterstitialAd.Load(Unit(rewardedInterstitialAdID, RewardedInterstitialAdTestId), new AdRequest(), (ad, error) =>
        {
            if (error != null || ad == null)
            {
                PrintStatus("rewarded interstitial ad failed to load an ad with error: " + error, true);
                return;
            }
            PrintStatus("Rewarded interstitial ad loaded with response: " + ad.ResponseInfo, false);
            _rewardedInterstitialAd = ad;
            ad.OnAdFullScreenContentClosed += () =>
            {
                PrintStatus("Rewarded interstitial ad full screen content closed.", false);
                RequestRewardedInterstitial();
            };
            ad.OnAdFullScreenContentFailed += e =>
            {
                PrintStatus("Rewarded interstitial ad failed to open full screen content with error: " + e, true);
                RequestRewardedInterstitial();
            };
            ad.OnAdPaid += v => SendPaidEvent(v, ad.UnitId, "RewardedInterstitial");
        });
    }

    public void ShowRewardedInterstitialAd(Action? callback)
    {
        if (_rewardedInterstitialAd == null || !_rewardedInterstitialAd.CanShowAd())
        {
            AnalyticsManager.Instance?.SendFailedAdmobRewardedInterEvent();
            return;
        }
        _rewardedInterstitialAd.Show(reward =>
        {
            PrintStatus(string.Format("Rewarded interstitial ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount), false);
            callback?.Invoke();
        });
    }

    // ---- banners ----

    public void RequestBanner1() => _banner1 = RequestBanner(_banner1, Unit(bannerID, BannerTestID), bannerPosition1);

    public void RequestBanner2() => _banner2 = RequestBanner(_banner2, Unit(bannerID2, BannerTestID), bannerPosition2);

    private BannerView RequestBanner(BannerView? held, string unit, AdPosition position)
    {
        PrintStatus("Admob RequestBanner", false);
        held?.Destroy();
        return LoadBanner(unit, AdSize.Banner, position, "Banner", "BANNER", ready => _isBannerReady = ready);
    }

    /// <summary>A banner view of the size at the place, loading now; its outcome sets the ready flag and is logged.</summary>
    private static BannerView LoadBanner(string unit, AdSize size, AdPosition position, string name, string format, Action<bool> ready)
    {
        var view = new BannerView(unit, size, position);
        view.OnBannerAdLoaded += () =>
        {
            PrintStatus(name + " ad loaded.", false);
            ready(true);
        };
        view.OnBannerAdLoadFailed += e =>
        {
            PrintStatus(name + " ad failed to load with error: " + e.GetMessage(), true);
            ready(false);
        };
        view.OnAdPaid += v => SendPaidEvent(v, format, name);
        view.LoadAd(new AdRequest());
        return view;
    }

    public bool IsBannerReady() => _isBannerReady;

    public void ShowBanner()
    {
        PrintStatus("Admob ShowBanner:" + (_isBannerReady ? "True" : "False"), false);
        if (_isBannerReady)
        {
            _banner1?.Show();
            _banner2?.Show();
            return;
        }
        DestroyBanner();
        _isBannerReady = false;
        RequestBanner1();
        RequestBanner2();
    }

    public void HideBanner()
    {
        PrintStatus("Admob HideBanner", false);
        _banner1?.Hide();
        _banner2?.Hide();
    }

    public void DestroyBanner()
    {
        PrintStatus("Admob DestroyBanner", false);
        _isBannerReady = false;
        _banner1?.Destroy();
        _banner2?.Destroy();
        _banner1 = _banner2 = null;
    }

    // ---- medium rectangle ----

    public void RequestRectBanner()
    {
        if (_isRectBannerReady)
        {
            ShowRectBanner();
            return;
        }
        PrintStatus("Admob RequestRectBanner", false);
        _rectBanner?.Destroy();
        _rectBanner = LoadBanner(Unit(rectBannerID, RectBannerTestID), AdSize.MediumRectangle, rectBannerPosition, "RectBanner", "MREC",
            ready => _isRectBannerReady = ready);
    }

    public bool IsRectBannerReady() => _isRectBannerReady;

    public void ShowRectBanner()
    {
        PrintStatus("Admob ShowRectBanner:" + (_isRectBannerReady ? "True" : "False"), false);
        _rectBanner?.Show();
    }

    public void HideRectBanner()
    {
        PrintStatus("Admob HideRectBanner", false);
        _rectBanner?.Hide();
    }

    public void DestroyRectBanner()
    {
        PrintStatus("Admob DestroyRectBanner", false);
        _isRectBannerReady = false;
        _rectBanner?.Destroy();
        _rectBanner = null;
    }

    // ---- notice ----

    /// <summary>Shows the ad-not-available notice until 2 s (real time) after the last call.</summary>
    public void ShowAdNotAvailable()
    {
        AdNotObj?.SetActive(true);
        CancelInvoke(nameof(HideAdNot));
        InvokeRealtime(nameof(HideAdNot), 2f);
    }

    public void HideAdNot() => AdNotObj?.SetActive(false);
}
