namespace Engine.Services;

/// <summary>
/// A loaded full-screen ad: shown once, then spent. Its events run on the main thread in the services step.
/// </summary>
public abstract class FullScreenAd
{
    private bool used;
    private bool destroyed;
    private readonly DateTime loadedAt;

    private protected FullScreenAd(AdFormat format, string unitId)
    {
        Format = format;
        UnitId = unitId;
        loadedAt = WallClock.UtcNow;
        ResponseInfo = $"stand-in {format} for '{unitId}'";
    }

    public AdFormat Format { get; }
    public string UnitId { get; }

    /// <summary>A description of the response (for log lines).</summary>
    public string ResponseInfo { get; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid;

    /// <summary>Loaded, not shown yet, not destroyed and not expired.</summary>
    public bool CanShowAd()
    {
        if (used || destroyed) return false;
        float hours = AdNetwork.Settings.Of(Format).ValidHours;
        return hours <= 0f || WallClock.UtcNow < loadedAt.AddHours(hours);
    }

    /// <summary>Drops the ad; it can no longer be shown (an open one stays until closed).</summary>
    public void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        AdNetwork.Recorder.Add(Format, UnitId, AdEventKind.Destroyed, null);
    }

    public bool IsDestroyed => destroyed;

    /// <summary>Rewarded kinds give a reward when watched to the end.</summary>
    internal virtual bool RewardsViewer => false;

    // Play state, owned by the network while the ad is open.
    internal float Elapsed;
    internal float FailAfter = -1f;
    internal bool Started;
    internal bool RewardGiven;
    internal bool CloseRequested;
    internal bool FinishRequested;

    internal void MarkUsed() => used = true;

    internal void RaiseOpened() => OnAdFullScreenContentOpened?.Invoke();
    internal void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    internal void RaiseShowFailed(AdError e) => OnAdFullScreenContentFailed?.Invoke(e);
    internal void RaiseImpression() => OnAdImpressionRecorded?.Invoke();
    internal void RaisePaid(AdValue v) => OnAdPaid?.Invoke(v);
    internal void RaiseClicked() => OnAdClicked?.Invoke();
    internal virtual void RaiseReward(Reward reward) { }

    /// <summary>Loads an ad of the format and hands it, or the error, or neither (no ad came), to the callback.</summary>
    private protected static void LoadAd<T>(AdFormat format, string unitId, Func<T> make, Action<T?, LoadAdError?> done) where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(done);
        AdNetwork.Load(format, unitId ?? "", (error, hasAd) => done(hasAd ? make() : null, error));
    }
}

public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(string unitId) : base(AdFormat.Interstitial, unitId) { }

    public static void Load(string unitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> done) =>
        LoadAd(AdFormat.Interstitial, unitId, () => new InterstitialAd(unitId), done);

    public void Show() => AdNetwork.Show(this);
}

/// <summary>A full-screen ad that rewards the viewer: the reward callback runs only when it was watched to the end.</summary>
public abstract class RewardingAd : FullScreenAd
{
    private Action<Reward>? earned;

    private protected RewardingAd(AdFormat format, string unitId) : base(format, unitId) { }

    public Reward GetReward() => new(AdNetwork.Settings.RewardType, AdNetwork.Settings.RewardAmount);

    public void Show(Action<Reward>? userEarnedReward)
    {
        earned = userEarnedReward;
        AdNetwork.Show(this);
    }

    internal override bool RewardsViewer => true;

    internal override void RaiseReward(Reward reward) => earned?.Invoke(reward);
}

/// <summary>A rewarded video.</summary>
public sealed class RewardedAd : RewardingAd
{
    private RewardedAd(string unitId) : base(AdFormat.Rewarded, unitId) { }

    public static void Load(string unitId, AdRequest request, Action<RewardedAd?, LoadAdError?> done) =>
        LoadAd(AdFormat.Rewarded, unitId, () => new RewardedAd(unitId), done);
}

/// <summary>A rewarded interstitial: like a rewarded video, offered between screens.</summary>
public sealed class RewardedInterstitialAd : RewardingAd
{
    private RewardedInterstitialAd(string unitId) : base(AdFormat.RewardedInterstitial, unitId) { }

    public static void Load(string unitId, AdRequest request, Action<RewardedInterstitialAd?, LoadAdError?> done) =>
        LoadAd(AdFormat.RewardedInterstitial, unitId, () => new RewardedInterstitialAd(unitId), done);
}

/// <summary>An app-open ad, shown when the game comes back to the foreground.</summary>
public sealed class AppOpenAd : FullScreenAd
{
    private AppOpenAd(string unitId) : base(AdFormat.AppOpen, unitId) { }

    public static void Load(string unitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> done) =>
        LoadAd(AdFormat.AppOpen, unitId, () => new AppOpenAd(unitId), done);

    public void Show() => AdNetwork.Show(this);
}
