using Engine;

/// <summary>
/// The one door through which the game asks for advertisements. Each request passes the remote ad switches
/// and the facade's own re-entry latches, in a fixed order, before the ad network wrapper is asked; a refused
/// request does nothing (no message, no callback). The facade also owns the cached remote settings, registers
/// their local default, and on a return to the foreground shows an app-open ad unless the game's own
/// full-screen ad just ended.
/// </summary>
public partial class AdsCaller : Component
{
    /// <summary>Real seconds a rewarded request blocks a second one (a double tap).</summary>
    public const float LatchSeconds = 0.5f;

    private static AdsRemoteSettings? m_Remote;

    /// <summary>True from the start of one of the game's own full-screen ads until the next return to the foreground.</summary>
    public static bool IsInterstitialAdPresent;

    /// <summary>The local default of the remote settings (scene values).</summary>
    public AdsRemoteSettings defaultSettings = new();

    /// <summary>The ad network wrapper (set in the scene).</summary>
    public AdmobManager? admobManager;

    private bool _isRewardedVideoCall;
    private bool _isRewardedInterCall;

    static AdsCaller() => StaticReset.Register(() =>
    {
        m_Remote = null;
        IsInterstitialAdPresent = false;
    });

    /// <summary>The facade in use (the first one started), or null.</summary>
    public static AdsCaller? Instance => Singleton<AdsCaller>.Current;

    /// <summary>The cached remote settings: parsed from the remote value on first use (built-in defaults before any fetch).</summary>
    public static AdsRemoteSettings RemoteSettings
    {
        get
        {
            if (m_Remote != null) return m_Remote;
            string json = FirebaseManager.GetValueString(AdsRemoteSettings.RemoteKey).Value;
            m_Remote = string.IsNullOrEmpty(json) || json.Length <= 2 ? new AdsRemoteSettings() : AdsRemoteSettings.FromJson(json) ?? new AdsRemoteSettings();
            return m_Remote;
        }
        set => m_Remote = value;
    }

    protected override void OnStart()
    {
        if (!Singleton<AdsCaller>.Register(this, SingletonRule.FirstWins)) return;
        // The no-internet popup (switched on here unless the remote settings say otherwise) comes with the
        // connectivity checks of a later step; the local default is registered as the settings ask.
        if (RemoteSettings.UseNoInternetPopup) return;
        FirebaseManager.AddOrUpdateValue(AdsRemoteSettings.RemoteKey, defaultSettings.ToJson());
    }

    public void ShowInterstitialAd()
    {
        var remote = RemoteSettings;
        if (remote.HideAllAds || !remote.CanShowInterstitial) return;
        admobManager?.ShowInterstitial();
    }

    /// <summary>True when an interstitial is loaded; when not, a new load starts and the answer is false.</summary>
    public bool IsInterstitialAdAvailable() => admobManager != null && admobManager.IsInterstitialReady();

    /// <summary>The 2 s ad-not-available notice.</summary>
    public void ShowAdNotPop() => admobManager?.ShowAdNotAvailable();

    /// <summary>A rewarded video; <paramref name="callback"/> runs only after the viewer earned the reward.</summary>
    public void ShowRewardedVideo(Action callback)
    {
        if (_isRewardedVideoCall) return;
        _isRewardedVideoCall = true;
        // Real time: the offers that ask (the revive among them) pause the game, and a latch on game time would
        // then never open again.
        InvokeRealtime(nameof(SetRewardedVideoBool), LatchSeconds);
        var remote = RemoteSettings;
        if (remote.HideAllAds || !remote.CanShowRewarded) return;
        admobManager?.ShowRewardedVideoAd(callback);
    }

    /// <summary>Whether a rewarded video asked for now would show: the remote switches allow it and one is loaded.</summary>
    public bool CanShowRewardedVideo
    {
        get
        {
            var remote = RemoteSettings;
            return !remote.HideAllAds && remote.CanShowRewarded && IsRewardedVideoAvailable();
        }
    }

    /// <summary>True when the wrapper holds a loaded rewarded ad; starts no load.</summary>
    public bool IsRewardedVideoAvailable() => admobManager != null && admobManager.IsRewardedVideoAdReady(false);

    public void ShowRewardedInterstitial(Action callback)
    {
        if (_isRewardedInterCall) return;
        _isRewardedInterCall = true;
        InvokeRealtime(nameof(SetRewardedInterBool), LatchSeconds);
        if (RemoteSettings.HideAllAds) return;
        admobManager?.ShowRewardedInterstitialAd(callback);
    }

    public void ShowBanner()
    {
        var remote = RemoteSettings;
        if (!remote.HideAllAds && remote.CanShowBanner) admobManager?.ShowBanner();
    }

    /// <summary>Hides the standard banners, only while the remote settings forbid them.</summary>
    public void HideBanner()
    {
        if (!RemoteSettings.CanShowBanner) admobManager?.HideBanner();
    }

    public void ShowRectBanner()
    {
        var remote = RemoteSettings;
        if (!remote.HideAllAds && remote.CanShowRectBanner) admobManager?.RequestRectBanner();
    }

    /// <summary>Brings the standard banners back and removes the medium rectangle.</summary>
    public void HideRectBanner()
    {
        ShowBanner();
        if (RemoteSettings.CanShowRectBanner) admobManager?.DestroyRectBanner();
    }

    protected override void OnDestroyed() => Singleton<AdsCaller>.Leave(this);

    public void SetRewardedVideoBool() => _isRewardedVideoCall = false;

    public void SetRewardedInterBool() => _isRewardedInterCall = false;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || Instance != this) return;
        if (IsInterstitialAdPresent)
        {
            IsInterstitialAdPresent = false;
            return;
        }
        var remote = RemoteSettings;
        if (!remote.HideAllAds && remote.CanShowAppOpen && remote.CanShowAppOpenOnResume) admobManager?.appOpenAdCaller?.ShowAppOpenAd();
    }
}
