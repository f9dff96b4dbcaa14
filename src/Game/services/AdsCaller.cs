using Engine;

/// <summary>
/// The one door through which the game asks for advertisements. The ad network is not connected yet:
/// requests are refused silently (no ad, no callback), as a gate would refuse them, and the availability
/// questions answer false.
/// </summary>
public partial class AdsCaller : Component
{
    private static AdsRemoteSettings? m_Remote;

    /// <summary>True from the start of one of the game's own full-screen ads until the next return to the foreground.</summary>
    public static bool IsInterstitialAdPresent;

    /// <summary>The local default of the remote settings (scene values).</summary>
    public AdsRemoteSettings defaultSettings = new();

    static AdsCaller() => StaticReset.Register(() =>
    {
        m_Remote = null;
        IsInterstitialAdPresent = false;
    });

    /// <summary>The facade in use (the first one started), or null.</summary>
    public static AdsCaller? Instance => Singleton<AdsCaller>.Current;

    /// <summary>The cached remote settings (built-in defaults until remote values arrive).</summary>
    public static AdsRemoteSettings RemoteSettings
    {
        get => m_Remote ??= new AdsRemoteSettings();
        set => m_Remote = value;
    }

    protected override void OnStart()
    {
        Singleton<AdsCaller>.Register(this, SingletonRule.FirstWins);
    }

    public void ShowInterstitialAd()
    {
    }

    public bool IsInterstitialAdAvailable() => false;

    public void ShowAdNotPop()
    {
    }

    public void ShowRewardedVideo(Action callback)
    {
    }

    public bool IsRewardedVideoAvailable() => false;

    public void ShowRewardedInterstitial(Action callback)
    {
    }

    public void ShowBanner()
    {
    }

    public void HideBanner()
    {
    }

    public void ShowRectBanner()
    {
    }

    public void HideRectBanner()
    {
    }

    public void SetRewardedVideoBool()
    {
    }

    public void SetRewardedInterBool()
    {
    }
}
