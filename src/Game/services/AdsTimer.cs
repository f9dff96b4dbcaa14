using Engine;

/// <summary>
/// The gameplay ad-break clock: every <c>AdInterval</c> seconds of game time (30 when the remote settings give 0) it
/// opens the ad-break panel and stops until one of the break's buttons restarts it. It also opens the rate-us panel
/// on its own period while the player has not rated.
/// </summary>
public class AdsTimer : Component
{
    public const float DefaultInterval = 30f;
    public const string RateUsKey = "RateUs";
    public const string SprintButton = "Sprint";

    public float Ad_delay;
    public bool isAdCalled;

    /// <summary>The ad-break panel.</summary>
    public SceneObject? adsCaller;

    public VirtualButtonHandler? sprintBtn;
    public SceneObject? rateUs;
    public float rateUsDelay = 120f;

    /// <summary>The clock of the current scene, or null.</summary>
    public static AdsTimer? instance => Singleton<AdsTimer>.Current;

    protected override void OnCreate() => Singleton<AdsTimer>.Register(this, SingletonRule.LastWins);

    protected override void OnDestroyed() => Singleton<AdsTimer>.Leave(this);

    private static float Interval
    {
        get
        {
            float interval = AdsCaller.RemoteSettings.AdInterval;
            return interval > 0f ? interval : DefaultInterval;
        }
    }

    protected override void OnStart()
    {
        Ad_delay = Interval;
        if (rateUs != null && Preferences.GetInt(RateUsKey, 0) == 0 && rateUsDelay > 0f) InvokeRepeating(nameof(RateUs), rateUsDelay, rateUsDelay);
        isAdCalled = true;
    }

    protected override void OnFrame()
    {
        if (!isAdCalled) return;
        if (Ad_delay <= 0f) CallAd();
        else Ad_delay -= Time.DeltaTime;
    }

    /// <summary>Opens the ad break now; the clock stops until <see cref="ResetAdTime"/>.</summary>
    public void CallAd()
    {
        // Without the ad layer a break has nothing to offer: the clock just starts again.
        if (AdsCaller.Instance == null)
        {
            ResetAdTime();
            return;
        }
        isAdCalled = false;
        adsCaller?.SetActive(true);
        if (sprintBtn != null) sprintBtn.SetUpState(SprintButton);
        else VirtualInput.ReleaseButton(SprintButton);
    }

    /// <summary>Restarts the clock; the interval is read again, so a fetched value applies from this period.</summary>
    public void ResetAdTime()
    {
        isAdCalled = true;
        Ad_delay = Interval;
    }

    public void RateUs()
    {
        if (rateUs != null && Preferences.GetInt(RateUsKey, 0) == 0) rateUs.SetActive(true);
    }
}

/// <summary>An interstitial when its panel opens.</summary>
public class IntAdOnEnable : Component
{
    protected override void OnEnable() => AdsCaller.Instance?.ShowInterstitialAd();
}

/// <summary>An interstitial when its panel opens.</summary>
public class AdmobInterAd : Component
{
    protected override void OnEnable() => AdsCaller.Instance?.ShowInterstitialAd();
}

/// <summary>An interstitial when its panel closes.</summary>
public class OnDisablePanel : Component
{
    protected override void OnDisable() => AdsCaller.Instance?.ShowInterstitialAd();
}

/// <summary>
/// On the level completion panel: an interstitial, one more completed level counted in "LevelNumber", and the
/// progression event for the level after it (the count's first completion reports level 2).
/// </summary>
public class OnEnablePanel : Component
{
    public const string LevelNumberKey = "LevelNumber";

    protected override void OnEnable()
    {
        AdsCaller.Instance?.ShowInterstitialAd();
        int level = Preferences.GetInt(LevelNumberKey, 0) + 1;
        Preferences.SetInt(LevelNumberKey, level);
        AnalyticsManager.Instance?.ProgressionEventSingleMode(GAProgressionStatus.Complete, level + 1);
    }
}

/// <summary>On the shop: the HUD hides while it is open; opening asks for an interstitial and removes the medium rectangle.</summary>
public class OnEnableShop : Component
{
    public SceneObject? HUDCanvas;

    protected override void OnEnable()
    {
        HUDCanvas?.SetActive(false);
        var ads = AdsCaller.Instance;
        ads?.ShowInterstitialAd();
        ads?.HideRectBanner();
    }

    protected override void OnDisable() => HUDCanvas?.SetActive(true);
}

/// <summary>On the death screen: the progression event Fail with the current level.</summary>
public class OnPlayerDeath : Component
{
    protected override void OnEnable() => AnalyticsManager.Instance?.ProgressionEventSingleMode(GAProgressionStatus.Fail, MApplication.CurrentLevel);
}

/// <summary>The medium-rectangle banner while its panel is open (or, reversed, hidden while it is open).</summary>
public class RectBannerCaller : Component
{
    public bool isReverse;

    protected override void OnEnable()
    {
        if (!isReverse)
        {
            AdsCaller.Instance?.ShowRectBanner();
            return;
        }
        HideBanner();
        // Again a moment later: a banner still loading when the panel opened is removed too.
        Invoke(nameof(HideBanner), 0.1f);
    }

    protected override void OnDisable()
    {
        if (isReverse) AdsCaller.Instance?.ShowRectBanner();
        else HideBanner();
    }

    public void HideBanner() => AdsCaller.Instance?.HideRectBanner();
}

/// <summary>An interstitial for a button.</summary>
public class IntAdThrower : Component
{
    public int count;

    public void ShowAd() => AdsCaller.Instance?.ShowInterstitialAd();
}
