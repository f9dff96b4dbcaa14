using Engine;
using Engine.Services;
using Engine.Testing;
using WindowProbe.Scenes;
using Xunit;

namespace Game.Tests.Services;

/// <summary>
/// The reward path end to end: a caller asks the ad facade for a rewarded video, the wrapper shows the
/// stand-in's placeholder, and the reward dispatcher pays the pending flags; the ad network's scripted side
/// decides fill, no fill, failures and early closes.
/// </summary>
public sealed class RewardedAdTests : IDisposable
{
    private const float RewardedSeconds = 3f;

    private readonly HeadlessFixture fx = new(frameTime: 0.05f);
    private readonly ServicesRig.Rig rig;

    public RewardedAdTests()
    {
        var settings = new StandInSettings();
        settings.Ads.Of(AdFormat.Rewarded).Seconds = RewardedSeconds;
        StandInSettings.Use(settings);
        rig = ServicesRig.Build(loadSeconds: 0.1f);
        rig.Analytics.showLogs = true;
        Assert.True(fx.RunUntil(() => ServicesRig.HasLoaded(AdFormat.Rewarded), 100));
    }

    public void Dispose() => fx.Dispose();

    // What the hero's web-throw button does (the flag in the completion, the after form).
    private void RefillWebThrows() => rig.Ads.ShowRewardedVideo(static () =>
    {
        GlobalContants.WebWatched = true;
        Data_Quillan.RewardedAdWatched();
    });

    private int RewardedEvents(string name) => ServiceEvents.Count(AppServices.ServiceName, name);

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_pays_once_a_second_after_the_reward()
    {
        RefillWebThrows();
        fx.RunFrames(2);
        Assert.NotNull(AdNetwork.OpenAd);
        Assert.True(AdsCaller.IsInterstitialAdPresent);
        fx.RunFrames((int)(RewardedSeconds / 0.05f));
        Assert.Equal(1, AdNetwork.Recorder.Count(AdFormat.Rewarded, AdEventKind.Rewarded));
        Assert.Equal(2, GlobalContants.WebThrowCount);
        Assert.True(rig.Admob.LoadingCanvas!.ActiveSelf, "the reward waits behind the loading overlay");
        fx.RunFrames(22);
        Assert.Equal(4, GlobalContants.WebThrowCount);
        Assert.False(rig.Admob.LoadingCanvas.ActiveSelf);
        Assert.True(AdNetwork.Script.Close());
        fx.RunFrames(40);
        Assert.Equal(4, GlobalContants.WebThrowCount);
        Assert.False(GlobalContants.WebWatched);
        Assert.Equal(1, RewardedEvents("Show_AdmobRewardedVideo"));
        // Closing was the return to the foreground that ends the game's own ad; a new ad is loading.
        Assert.False(AdsCaller.IsInterstitialAdPresent);
        Assert.Equal(2, AdNetwork.Recorder.Count(AdFormat.Rewarded, AdEventKind.LoadRequested));
        Assert.True(fx.Logs.Contains("Rewarded ad closed."));
    }

    [Fact]
    public void A_rewarded_ad_closed_early_pays_nothing_and_a_flag_set_before_waits_for_the_next_ad()
    {
        GlobalContants.gemsPack2 = true;
        GlobalContants.freeGems = true;
        rig.Ads.ShowRewardedVideo(Data_Quillan.RewardedAdWatched);
        fx.RunFrames(20);
        Assert.True(AdNetwork.Script.Close());
        fx.RunFrames(100);
        Assert.True(GlobalContants.freeGems, "still pending");
        Assert.Equal(0, AdNetwork.Recorder.Count(AdEventKind.Rewarded));
        Assert.Equal(0, PlayerInfoManagerGems());

        // The next completed ad pays it.
        rig.Ads.ShowRewardedVideo(Data_Quillan.RewardedAdWatched);
        fx.RunFrames(2);
        Assert.True(AdNetwork.Script.WatchToEnd());
        fx.RunFrames(30);
        Assert.False(GlobalContants.freeGems);
        Assert.Equal(Data_Quillan.FreeGems, PlayerInfoManagerGems());
        Assert.Equal(Data_Quillan.FreeGems, Preferences.GetInt(Data_Quillan.GemsPreferenceKey));
    }

    private static int PlayerInfoManagerGems() => Tessaro.Character.PlayerInfoManager.Gems;

    /// <summary>A reload that comes back empty: with the no-fill error, or with neither an ad nor an error.</summary>
    [Theory]
    [InlineData(AdLoadOutcome.NoFill, "Rewarded ad failed to load with error: No fill")]
    [InlineData(AdLoadOutcome.NoAd, "Rewarded ad failed to load.")]
    public void A_reload_that_brings_no_ad_reports_the_failed_show_and_pays_nothing(AdLoadOutcome outcome, string logged)
    {
        // The loaded ad is used up by a first show; the reload comes back empty.
        AdNetwork.Script.Always(outcome);
        RefillWebThrows();
        fx.RunFrames(2);
        AdNetwork.Script.Close();
        fx.RunFrames(20);
        RefillWebThrows();
        fx.RunFrames(5);
        Assert.Null(AdNetwork.OpenAd);
        Assert.Equal(1, RewardedEvents("FailedShow_RewardedVideo"));
        Assert.True(fx.Logs.Contains("Admob ShowRewardedAd:False"));
        Assert.True(fx.Logs.Entries.Any(e => e.Message == logged), logged);
        Assert.Equal(2, GlobalContants.WebThrowCount);
    }

    [Fact]
    public void The_other_full_screen_formats_take_their_no_ad_branches_when_a_load_brings_neither_an_ad_nor_an_error()
    {
        AdNetwork.Script.Always(AdLoadOutcome.NoAd);
        rig.Admob.CreateInterstitial();
        rig.Admob.RequestRewardedInterstitial();
        var appOpen = rig.Admob.appOpenAdCaller!;
        appOpen.RequestAndLoadAppOpenAd();
        fx.RunFrames(5);
        Assert.True(fx.Logs.Contains("Interstitial ad failed to load."));
        Assert.False(rig.Admob.IsInterstitialReady());
        Assert.True(fx.Logs.Contains("rewarded interstitial ad failed to load an ad with error: "));
        Assert.True(fx.Logs.Contains("App open ad failed to load."));
        Assert.False(appOpen.IsAppOpenAdAvailable);
        Assert.Equal(3, AdNetwork.Recorder.Count(AdEventKind.LoadedNoAd));
        Assert.Equal(0, AdNetwork.Recorder.Count(AdEventKind.LoadFailed));
    }

    [Fact]
    public void A_failure_during_the_show_is_reported_once_and_pays_nothing()
    {
        AdNetwork.Script.FailNextShow(AdFormat.Rewarded, afterSeconds: 1f);
        RefillWebThrows();
        fx.RunFrames(80);
        Assert.Null(AdNetwork.OpenAd);
        Assert.Equal(1, AdNetwork.Recorder.Count(AdFormat.Rewarded, AdEventKind.ShowFailed));
        Assert.Equal(1, fx.Logs.Entries.Count(e => e.Message.StartsWith("Rewarded ad failed to show with error", StringComparison.Ordinal)));
        Assert.Equal(0, AdNetwork.Recorder.Count(AdEventKind.Rewarded));
        Assert.Equal(2, GlobalContants.WebThrowCount);
    }

    [Fact]
    public void The_paid_revive_works_while_the_game_is_paused_and_a_double_tap_opens_one_ad()
    {
        int revived = 0;
        // The revive offer stops the game; its target ends that pause, as the death manager's does.
        RewardTargets.Revive = () =>
        {
            revived++;
            GameplayUtils.Resume(Tessaro.Character.CharacterController.Player.RevivePauseOwner);
        };
        GameplayUtils.Pause(Tessaro.Character.CharacterController.Player.RevivePauseOwner);
        void Revive() => rig.Ads.ShowRewardedVideo(static () =>
        {
            GlobalContants.IsRevived = true;
            Data_Quillan.RewardedAdWatched();
        });
        Revive();
        fx.RunFrames(4);
        Revive();
        fx.RunFrames(2);
        Assert.Equal(1, AdNetwork.Recorder.Count(AdFormat.Rewarded, AdEventKind.Opened));
        fx.RunFrames((int)(RewardedSeconds / 0.05f) + 25);
        Assert.Equal(1, revived);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(GlobalContants.IsRevived);
    }

    [Fact]
    public void The_latch_opens_again_in_real_time_while_the_game_is_paused()
    {
        AdNetwork.Script.Always(AdLoadOutcome.NoFill);
        Time.TimeScale = 0f;
        RefillWebThrows();
        fx.RunFrames(2);
        AdNetwork.Script.Close();
        fx.RunFrames(12);
        // 0.7 s of real time later a second request goes through to the wrapper even at time scale 0.
        RefillWebThrows();
        fx.RunFrames(2);
        Assert.Equal(1, RewardedEvents("FailedShow_RewardedVideo"));
    }

    [Fact]
    public void With_ads_hidden_by_the_remote_settings_nothing_shows_and_nothing_pays()
    {
        AdsCaller.RemoteSettings = new AdsRemoteSettings { HideAllAds = true };
        RefillWebThrows();
        rig.Ads.ShowInterstitialAd();
        fx.RunFrames(100);
        Assert.Equal(0, AdNetwork.Recorder.Count(AdEventKind.Opened));
        Assert.Equal(2, GlobalContants.WebThrowCount);
    }

    [Fact]
    public void After_the_games_own_ad_the_first_return_to_the_foreground_shows_no_app_open_ad_and_the_next_one_does()
    {
        // The app-open ad asked for 3 s after the start only loads.
        fx.RunFrames(80);
        Assert.True(ServicesRig.HasLoaded(AdFormat.AppOpen));
        RefillWebThrows();
        fx.RunFrames(10);
        Assert.True(AdsCaller.IsInterstitialAdPresent);
        // The ad's close is the return to the foreground that ends the game's own ad.
        AdNetwork.Script.Close();
        fx.RunFrames(10);
        Assert.Null(AdNetwork.OpenAd);
        Assert.False(AdsCaller.IsInterstitialAdPresent);
        // The window loses focus and comes back: now the app-open ad shows.
        fx.Host.SimulatePause(true);
        fx.Host.SimulatePause(false);
        fx.RunFrames(2);
        Assert.Equal(AdFormat.AppOpen, AdNetwork.OpenAd?.Format);
    }
}
