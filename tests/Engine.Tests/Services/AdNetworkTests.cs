using Engine.Services;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Services;

/// <summary>The ad network stand-in: loads by the settings or the script, the full-screen placeholder, banners.</summary>
public sealed class AdNetworkTests : IDisposable
{
    /// <summary>
    /// One frame is 0.1 s, so RunFrames(50) is 5 s; the frame counts below rest on this.
    /// </summary>
    private readonly HeadlessFixture fx = new(frameTime: 0.1f);
    private readonly List<string> events = new();

    public AdNetworkTests()
    {
        // Puts default settings in place first, so a test that needs others replaces them itself.
        StandInSettings.Use(new StandInSettings());
        AdNetwork.Script.StartSeconds = 0f;
        AdNetwork.Initialize(null);
        // With a start time of 0, one frame is enough for the network to be ready for loads.
        fx.Step();
        new SceneObject("PauseWatch").AddComponent<PauseWatch>().Events = events;
    }

    public void Dispose() => fx.Dispose();

    private sealed class PauseWatch : Component
    {
        /// <summary>
        /// Set right after AddComponent returns; a pause reported before that would meet null.
        /// </summary>
        public List<string> Events = null!;

        protected override void OnApplicationPause(bool paused) => Events.Add(paused ? "paused" : "resumed");
    }

    private T Loaded<T>(Action<string, AdRequest, Action<T?, LoadAdError?>> load, AdFormat format) where T : FullScreenAd
    {
        // Scripts a filled answer for this format, which arrives within the single step below
        // whatever the settings' rates are.
        AdNetwork.Script.Fill(format);
        T? ad = null;
        load("unit", new AdRequest(), (a, _) => ad = a);
        fx.Step();
        Assert.NotNull(ad);
        ad!.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdImpressionRecorded += () => events.Add("impression");
        ad.OnAdPaid += v => events.Add("paid " + v.Value);
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.OnAdFullScreenContentFailed += e => events.Add("failed " + e.Code);
        return ad;
    }

    private RewardedAd Rewarded() => Loaded<RewardedAd>(RewardedAd.Load, AdFormat.Rewarded);

    public static readonly TheoryData<string, float, float, bool, int?> Loads = new()
    {
        // unit, fill rate, load error rate, started first, expected error code (null: filled)
        { "unit", 1f, 0f, true, null },
        { "unit", 0f, 0f, true, AdError.NoFillCode },
        { "unit", 1f, 1f, true, AdError.NetworkErrorCode },
        { "", 1f, 0f, true, AdError.InvalidRequestCode },
        { "unit", 1f, 0f, false, AdError.NotStartedCode },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void A_load_ends_as_the_settings_say_after_their_latency(string unit, float fill, float errors, bool started, int? code)
    {
        // Undoes the start made in the constructor, so the load meets a network that was never
        // initialised.
        if (!started) fx.Host.ResetPlatform();
        var settings = new StandInSettings();
        var fs = settings.Ads.Of(AdFormat.Interstitial);
        fs.FillRate = fill;
        fs.LoadErrorRate = errors;
        fs.LoadSeconds = 0.5f;
        StandInSettings.Use(settings);
        InterstitialAd? ad = null;
        LoadAdError? error = null;
        // Counted, and not just flagged, so that a second answer to the same load would show.
        int calls = 0;
        InterstitialAd.Load(unit, new AdRequest(), (a, e) =>
        {
            ad = a;
            error = e;
            calls++;
        });
        // A request the network refuses outright answers at once; the others after the latency.
        bool atOnce = !started || unit.Length == 0;
        // The latency is 0.5 s. After 2 frames (0.2 s) only refused requests have answered; after
        // 5 more (0.7 s) the others must have too.
        fx.RunFrames(2);
        Assert.Equal(atOnce ? 1 : 0, calls);
        fx.RunFrames(5);
        Assert.Equal(1, calls);
        // A filled load has no error, so both sides are null.
        Assert.Equal(code, error?.Code);
        Assert.Equal(code == null, ad != null);
    }

    [Fact]
    public void A_load_can_answer_with_no_ad_and_no_error_and_a_banner_takes_that_as_no_fill()
    {
        var settings = new StandInSettings();
        settings.Ads.Of(AdFormat.Interstitial).NoAdRate = 1f;
        settings.Ads.Of(AdFormat.Banner).NoAdRate = 1f;
        StandInSettings.Use(settings);
        var answers = new List<(FullScreenAd? Ad, LoadAdError? Error)>();
        InterstitialAd.Load("unit", new AdRequest(), (a, e) => answers.Add((a, e)));
        // The rewarded ad gets the same empty answer from the script that the interstitial gets
        // from its rate.
        AdNetwork.Script.NoAd(AdFormat.Rewarded);
        RewardedAd.Load("unit", new AdRequest(), (a, e) => answers.Add((a, e)));
        var banner = new BannerView("unit", AdSize.Banner, AdPosition.Top);
        LoadAdError? bannerError = null;
        banner.OnBannerAdLoadFailed += e => bannerError = e;
        banner.LoadAd(new AdRequest());
        fx.RunFrames(20);
        Assert.Equal(new (FullScreenAd?, LoadAdError?)[] { (null, null), (null, null) }, answers);
        // Two and not three: the banner's empty answer is not counted here, as it is reported as a
        // no-fill error.
        Assert.Equal(2, AdNetwork.Recorder.Count(AdEventKind.LoadedNoAd));
        Assert.Equal(AdError.NoFillCode, bannerError?.Code);
        Assert.False(banner.IsLoaded);
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_rewards_once_and_the_game_is_paused_while_it_shows()
    {
        var ad = Rewarded();
        int rewards = 0;
        ad.Show(_ => rewards++);
        // The ad counts as open straight after Show, before a frame has run.
        Assert.True(ad.IsShownNow());
        fx.RunFrames(2);
        Assert.Equal(new[] { "paused", "opened", "impression", "paid 4200" }, events);
        // The countdown rounds up: 0.2 s into a 10 s ad, 9.8 s are left and it reads 10. At 5.2 s
        // it reads 5, and at 10.2 s the reward has been given.
        Assert.Equal("Reward in 10 s", AdPlaceholder.CountdownText);
        Assert.Equal("SKIP", AdPlaceholder.CloseButtonText);
        fx.RunFrames(50);
        Assert.Equal("Reward in 5 s", AdPlaceholder.CountdownText);
        fx.RunFrames(50);
        Assert.Equal(1, rewards);
        Assert.Equal("Reward earned", AdPlaceholder.CountdownText);
        Assert.Equal("CLOSE", AdPlaceholder.CloseButtonText);
        AdNetwork.CloseButton();
        fx.RunFrames(3);
        Assert.Equal(1, rewards);
        // The first four entries came from opening. The game is resumed before the closed callback
        // runs.
        Assert.Equal(new[] { "resumed", "closed" }, events.GetRange(4, 2));
        Assert.Null(AdNetwork.OpenAd);
        Assert.False(ad.CanShowAd());
        Assert.Equal(1, AdNetwork.Recorder.Count(AdFormat.Rewarded, AdEventKind.Rewarded));
    }

    [Fact]
    public void A_rewarded_ad_closed_early_rewards_nothing()
    {
        var ad = Rewarded();
        int rewards = 0;
        ad.Show(_ => rewards++);
        fx.RunFrames(30);
        AdNetwork.CloseButton();
        // 15 s more, past the ad's full length, so a reward that came late would be caught.
        fx.RunFrames(150);
        Assert.Equal(0, rewards);
        Assert.Contains("closed", events);
        Assert.Equal("closed early", AdNetwork.Recorder.Records[^1].Detail);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void A_show_that_fails_reports_the_failure_once_and_nothing_else(float afterSeconds)
    {
        var ad = Rewarded();
        int rewards = 0;
        // Set before Show, since it applies to the next show of this format.
        AdNetwork.Script.FailNextShow(AdFormat.Rewarded, afterSeconds);
        ad.Show(_ => rewards++);
        fx.RunFrames(150);
        Assert.Equal(1, events.Count(e => e.StartsWith("failed", StringComparison.Ordinal)));
        Assert.DoesNotContain("closed", events);
        Assert.Equal(0, rewards);
        Assert.Null(AdNetwork.OpenAd);
        // With 0 s the show fails before the ad opens; with 2 s it has opened and the game may be
        // paused, so each pause needs its resume.
        Assert.Equal(afterSeconds > 0f, events.Contains("opened"));
        Assert.Equal(events.Count(e => e == "paused"), events.Count(e => e == "resumed"));
        // A failed ad is spent.
        ad.Show(_ => rewards++);
        fx.RunFrames(2);
        // The last entry reads like "failed 3", so its second word is the code.
        Assert.Equal(AdError.NotShowableCode.ToString(), events[^1].Split(' ')[1]);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_its_wait()
    {
        var ad = Loaded<InterstitialAd>(InterstitialAd.Load, AdFormat.Interstitial);
        ad.Show();
        fx.RunFrames(2);
        Assert.Equal("Close in 3 s", AdPlaceholder.CountdownText);
        Assert.Null(AdPlaceholder.CloseButtonText);
        // Pressed after 0.2 s, inside the wait, so the press has no effect and the ad stays open.
        AdNetwork.CloseButton();
        fx.RunFrames(5);
        Assert.NotNull(AdNetwork.OpenAd);
        // Now 3.7 s in, past the 3 s wait, so the button has appeared.
        fx.RunFrames(30);
        Assert.Equal("CLOSE", AdPlaceholder.CloseButtonText);
        AdNetwork.CloseButton();
        fx.Step();
        Assert.Null(AdNetwork.OpenAd);
        Assert.Contains("closed", events);
    }

    [Fact]
    public void An_interstitial_left_alone_ends_with_its_countdown()
    {
        var ad = Loaded<InterstitialAd>(InterstitialAd.Load, AdFormat.Interstitial);
        ad.Show();
        // After 4.3 s of a 5 s ad, the 0.7 s left is rounded up to 1. Ten more frames pass the
        // end, and the ad closes without a press.
        fx.RunFrames(43);
        Assert.Equal("Ends in 1 s", AdPlaceholder.CountdownText);
        fx.RunFrames(10);
        Assert.Null(AdNetwork.OpenAd);
        Assert.Equal(new[] { "resumed", "closed" }, events.GetRange(events.Count - 2, 2));
    }

    [Fact]
    public void Only_one_full_screen_ad_is_open_at_a_time()
    {
        var first = Rewarded();
        // Both ads are loaded before either is shown, so the second one's failure comes from the
        // first being open and not from a missing ad.
        var second = Loaded<InterstitialAd>(InterstitialAd.Load, AdFormat.Interstitial);
        first.Show(null);
        second.Show();
        fx.RunFrames(2);
        Assert.Same(first, AdNetwork.OpenAd);
        Assert.Contains("failed " + AdError.NotShowableCode, events);
    }

    [Fact]
    public void A_banner_shows_its_strip_once_loaded_and_follows_hide_show_and_destroy()
    {
        AdNetwork.Script.Fill(AdFormat.Banner, seconds: 0.3f);
        var banner = new BannerView("unit", AdSize.Banner, AdPosition.Top);
        int loaded = 0, paid = 0;
        banner.OnBannerAdLoaded += () => loaded++;
        banner.OnAdPaid += _ => paid++;
        banner.LoadAd(new AdRequest());
        // The banner arrives after 0.3 s: one frame is too early, and 4 more (0.5 s) are enough.
        fx.Step();
        Assert.False(AdPlaceholder.IsBannerShown(banner));
        fx.RunFrames(4);
        Assert.Equal((1, 1), (loaded, paid));
        Assert.True(AdPlaceholder.IsBannerShown(banner));
        // Hide and Show take effect at once and need no frame or new load; after Destroy, a frame
        // is run before checking.
        banner.Hide();
        Assert.False(AdPlaceholder.IsBannerShown(banner));
        banner.Show();
        Assert.True(AdPlaceholder.IsBannerShown(banner));
        banner.Destroy();
        fx.Step();
        Assert.False(AdPlaceholder.IsBannerShown(banner));
        Assert.False(banner.IsVisible);
    }
}

internal static class AdTestExtensions
{
    /// <summary>
    /// Asks whether this ad is the one the network has open, not merely whether some ad is.
    /// </summary>
    public static bool IsShownNow(this FullScreenAd ad) => AdNetwork.OpenAd == ad;
}
