namespace Engine.Services;

/// <summary>
/// The ad network stand-in. On the desktop an ad is a placeholder the game draws itself: a full-screen house
/// card with a countdown and a close button for interstitial, rewarded, rewarded-interstitial and app-open ads
/// (an interstitial or app-open card also ends by itself when its countdown runs out; a rewarded one pays only
/// when watched to the end and waits to be closed), a strip for banners. Fill rate, load latency and failures come from the settings ("ads" in
/// "Config/ServiceStandIns"), unless <see cref="Script"/> says otherwise; <see cref="Recorder"/> keeps what
/// happened. Every callback runs on the main thread in the services step of the frame (never inside a draw).
/// While a full-screen ad is open the application pause callbacks are raised (paused), and raised again
/// (resumed) when it closes, as a phone does when the ad's screen covers the game.
/// </summary>
public static class AdNetwork
{
    private static RandomStream? random;

    static AdNetwork() => StaticReset.Register(Reset);

    /// <summary>True once <see cref="Initialize"/> completed.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>The scripted side: load outcomes, show failures, pressing the open ad's buttons.</summary>
    public static AdScript Script { get; private set; } = new();

    /// <summary>Everything the network did since the last reset.</summary>
    public static AdRecorder Recorder { get; private set; } = new();

    /// <summary>The request configuration last given.</summary>
    public static AdRequestConfiguration? RequestConfiguration { get; private set; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public static FullScreenAd? OpenAd { get; private set; }

    internal static AdNetworkSettings Settings => StandInSettings.Current.Ads;

    public static void SetRequestConfiguration(AdRequestConfiguration configuration) => RequestConfiguration = configuration;

    /// <summary>Starts the network; the completion runs after the settings' start time.</summary>
    public static void Initialize(Action<AdNetworkStatus>? completed)
    {
        float seconds = Script.StartSeconds ?? Settings.StartSeconds;
        ServiceTiming.After(seconds, () =>
        {
            IsInitialized = true;
            Recorder.Add(AdFormat.Banner, "", AdEventKind.Started, null);
            completed?.Invoke(new AdNetworkStatus(new Dictionary<string, AdapterStatus>
            {
                ["StandIn"] = new(AdapterState.Ready, "local placeholder ads"),
            }));
        });
    }

    // ---- loading ----

    /// <summary>Decides how one load ends and calls back after its latency: the error, or none and whether an ad came.</summary>
    internal static void Load(AdFormat format, string unitId, Action<LoadAdError?, bool> done)
    {
        Recorder.Add(format, unitId, AdEventKind.LoadRequested, null);
        LoadAdError? error;
        float seconds;
        var outcome = AdLoadOutcome.Fill;
        var fs = Settings.Of(format);
        if (!IsInitialized)
        {
            error = new LoadAdError(AdError.NotStartedCode, "The ad network has not started");
            seconds = 0f;
        }
        else if (string.IsNullOrWhiteSpace(unitId))
        {
            error = new LoadAdError(AdError.InvalidRequestCode, "Invalid ad unit id");
            seconds = 0f;
        }
        else
        {
            if (Script.TryTakeLoad(format, out var scripted))
            {
                outcome = scripted.Outcome;
                seconds = scripted.Seconds;
            }
            else
            {
                float draw = Random.Value;
                // No draw for a rate of 0, so a seeded run's later draws stay where they were.
                outcome = draw < fs.LoadErrorRate ? AdLoadOutcome.NetworkError
                    : fs.NoAdRate > 0f && Random.Value < fs.NoAdRate ? AdLoadOutcome.NoAd
                    : Random.Value < fs.FillRate ? AdLoadOutcome.Fill : AdLoadOutcome.NoFill;
                seconds = fs.LoadSeconds;
            }
            if (outcome == AdLoadOutcome.NoAd && format is AdFormat.Banner or AdFormat.MediumRectangle) outcome = AdLoadOutcome.NoFill;
            error = outcome switch
            {
                AdLoadOutcome.NoFill => new LoadAdError(AdError.NoFillCode, "No fill"),
                AdLoadOutcome.NetworkError => new LoadAdError(AdError.NetworkErrorCode, "Network error"),
                _ => null,
            };
        }
        bool noAd = error == null && outcome == AdLoadOutcome.NoAd;
        ServiceTiming.After(seconds, () =>
        {
            Recorder.Add(format, unitId, error != null ? AdEventKind.LoadFailed : noAd ? AdEventKind.LoadedNoAd : AdEventKind.Loaded, error?.Message);
            done(error, !noAd && error == null);
        });
    }

    private static RandomStream Random
    {
        get
        {
            if (random != null) return random;
            int seed = Settings.Seed != 0 ? Settings.Seed : Environment.TickCount;
            return random = new RandomStream(seed);
        }
    }

    internal static AdValue PaidValue(AdFormat format) => new(Settings.Of(format).PaidMicros, Settings.Currency, AdValuePrecision.Estimated);

    // ---- full-screen ads ----

    /// <summary>Opens the ad, or calls back its show failure in the next services step.</summary>
    internal static void Show(FullScreenAd ad)
    {
        AdError? refused = null;
        if (OpenAd != null) refused = new AdError(AdError.NotShowableCode, "Another full-screen ad is open");
        else if (!ad.CanShowAd()) refused = new AdError(AdError.NotShowableCode, "The ad was already shown, destroyed or has expired");
        float failAfter = -1f;
        if (refused == null)
        {
            if (Script.TryTakeShowFailure(ad.Format, out float after)) failAfter = after;
            else if (Random.Value < Settings.Of(ad.Format).ShowFailureRate) failAfter = 0f;
            if (failAfter == 0f) refused = new AdError(AdError.ShowFailedCode, "The ad could not be shown");
        }
        if (refused != null)
        {
            ad.MarkUsed();
            var error = refused;
            ServiceTiming.After(0f, () =>
            {
                Recorder.Add(ad.Format, ad.UnitId, AdEventKind.ShowFailed, error.Message);
                ad.RaiseShowFailed(error);
            });
            return;
        }
        ad.MarkUsed();
        OpenAd = ad;
        ad.Elapsed = 0f;
        ad.FailAfter = failAfter;
        AdPlaceholder.Open(ad, Settings.HouseTitle, Settings.HouseText);
        // The rest of the opening is a callback like any other: in the services step.
        ServiceTiming.After(0f, () =>
        {
            if (OpenAd != ad) return;
            GameHost.Current?.Loop.NotifyPause(true);
            Recorder.Add(ad.Format, ad.UnitId, AdEventKind.Opened, null);
            ad.RaiseOpened();
            Recorder.Add(ad.Format, ad.UnitId, AdEventKind.Impression, null);
            ad.RaiseImpression();
            var value = PaidValue(ad.Format);
            Recorder.Add(ad.Format, ad.UnitId, AdEventKind.Paid, value.Value.ToString());
            ad.RaisePaid(value);
            ad.Started = true;
        });
    }

    /// <summary>Advances the open placeholder by the frame's real time (the services step).</summary>
    internal static void Tick()
    {
        var ad = OpenAd;
        if (ad == null || !ad.Started) return;
        var fs = Settings.Of(ad.Format);
        ad.Elapsed += Time.UnscaledDeltaTime;
        if (ad.FinishRequested)
        {
            ad.FinishRequested = false;
            ad.Elapsed = Math.Max(ad.Elapsed, fs.Seconds);
        }
        if (ad.FailAfter > 0f && ad.Elapsed >= ad.FailAfter)
        {
            End(ad, new AdError(AdError.ShowFailedCode, "The ad stopped playing"));
            return;
        }
        if (ad.RewardsViewer && !ad.RewardGiven && ad.Elapsed >= fs.Seconds)
        {
            ad.RewardGiven = true;
            var reward = new Reward(Settings.RewardType, Settings.RewardAmount);
            Recorder.Add(ad.Format, ad.UnitId, AdEventKind.Rewarded, null);
            ad.RaiseReward(reward);
        }
        // A house interstitial ends by itself when its run is over; a rewarded one waits for the viewer.
        if (ad.CloseRequested || (!ad.RewardsViewer && ad.Elapsed >= fs.Seconds))
        {
            End(ad, null);
            return;
        }
        AdPlaceholder.Update(ad, fs);
    }

    private static void End(FullScreenAd ad, AdError? failure)
    {
        OpenAd = null;
        AdPlaceholder.CloseFullScreen();
        GameHost.Current?.Loop.NotifyPause(false);
        if (failure != null)
        {
            Recorder.Add(ad.Format, ad.UnitId, AdEventKind.ShowFailed, failure.Message);
            ad.RaiseShowFailed(failure);
        }
        else
        {
            Recorder.Add(ad.Format, ad.UnitId, AdEventKind.Closed, ad.RewardGiven ? "watched" : "closed early");
            ad.RaiseClosed();
        }
    }

    /// <summary>Whether the open ad lets the viewer close it now.</summary>
    internal static bool CanClose(FullScreenAd ad) =>
        ad.RewardsViewer || ad.Elapsed >= Settings.Of(ad.Format).ClosableAfterSeconds;

    /// <summary>The open placeholder's close button.</summary>
    internal static void CloseButton()
    {
        var ad = OpenAd;
        if (ad != null && CanClose(ad)) ad.CloseRequested = true;
    }

    /// <summary>The house card's call-to-action: recorded, nothing is opened.</summary>
    internal static void Clicked(AdFormat format, string unitId, Action raise)
    {
        Recorder.Add(format, unitId, AdEventKind.Clicked, null);
        ServiceTiming.After(0f, raise);
    }

    private static void Reset()
    {
        IsInitialized = false;
        Script = new AdScript();
        Recorder = new AdRecorder();
        RequestConfiguration = null;
        OpenAd = null;
        random = null;
        AdPlaceholder.Forget();
    }
}
