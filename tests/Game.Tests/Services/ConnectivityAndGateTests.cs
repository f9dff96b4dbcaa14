/*
 * Puts ad offers, the no-internet popup, the toast and the ping through scripted states of memory,
 * network and ads. Most tests call Rig first, which builds the services, adds a probe and waits
 * until both ad formats are loaded; then they change one condition, step frames and read what is
 * open or visible. Settings that are read while the services start, such as reachability and the
 * remote settings, are made before Rig. Frame counts stand for time, ten to a second.
 */
using Engine;
using Engine.Services;
using Engine.Testing;
using WindowProbe.Scenes;
using Tessaro.Character;
using Xunit;

namespace Game.Tests.Services;

/// <summary>
/// The gates an offer passes before an ad (the device memory, the connection the probe saw, the launch cool-down of
/// the no-thanks interstitials), the no-internet popup the ad facade switches on, and the ping.
/// </summary>
public sealed class ConnectivityAndGateTests : IDisposable
{
    private const float Frame = 0.1f;

    private readonly HeadlessFixture fx = new(frameTime: Frame);

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Waits up to 100 frames, ten seconds, for a rewarded ad and an interstitial. Without that
    /// wait, an ad that does not show could simply be one that had not loaded, and the gate tests
    /// would prove nothing.
    /// </summary>
    private ServicesRig.Rig Rig()
    {
        var rig = ServicesRig.Build(loadSeconds: 0.1f);
        // The probe without an address: the offers' own answer is set by each case.
        var probe = new SceneObject("InternetCheck").AddComponent<CheckInternetConnection>();
        probe.internetMsg = new SceneObject("NoInternet");
        probe.internetMsg.SetActive(false);
        Assert.True(fx.RunUntil(() => ServicesRig.HasLoaded(AdFormat.Rewarded) && ServicesRig.HasLoaded(AdFormat.Interstitial), 100));
        return rig;
    }

    /// <summary>
    /// Open closes no gate; each other value closes just one, so a refused ad can be put down to
    /// it.
    /// </summary>
    public enum Gate { Open, MemoryCritical, Offline, CoolDownRunning }

    /// <summary>
    /// Critical memory stops both ads. Being offline stops only the rewarded one, and a running
    /// cool-down only the interstitial.
    /// </summary>
    [Theory]
    [InlineData(Gate.Open, true, true)]
    [InlineData(Gate.MemoryCritical, false, false)]
    [InlineData(Gate.Offline, false, true)]
    [InlineData(Gate.CoolDownRunning, true, false)]
    public void An_offer_shows_its_ad_only_past_every_gate(Gate gate, bool rewardedShows, bool noThanksInterstitialShows)
    {
        Rig();
        var probe = CheckInternetConnection.Instance!;
        // The probe gets its first frames before its answer is overwritten, so its own start
        // cannot undo the value set here.
        fx.RunFrames(2);
        probe.IsInternetConnected = gate != Gate.Offline;
        GlobalContants.Ad_time = gate == Gate.CoolDownRunning ? 12f : 0f;
        if (gate == Gate.MemoryCritical)
        {
            // Shifting by 20 turns MiB into bytes, so the script reports 4096 MiB and 300 MiB.
            MemoryBridge.Script.System = new SystemMemory(4096L << 20, 300L << 20);
        }

        bool paid = false;
        AdOffer.Ask(() => paid = true, needsInternet: true);
        fx.RunFrames(2);
        // With no ad open the comparison is false, not an error, so one line covers both outcomes.
        Assert.Equal(rewardedShows, AdNetwork.OpenAd?.Format == AdFormat.Rewarded);
        Assert.Equal(gate == Gate.Offline, probe.internetMsg!.ActiveSelf);
        if (AdNetwork.OpenAd != null)
        {
            // The reward must arrive while the ad is still open, within 15 seconds. Only then is
            // it closed, which clears the screen for the interstitial below.
            Assert.True(fx.RunUntil(() => paid, 150), "a watched ad pays");
            AdNetwork.Script.Close();
            fx.RunFrames(5);
        }
        else
        {
            Assert.False(paid);
        }

        // The stamina offer's close button: an interstitial only once the launch cool-down ran out.
        var stamina = new SceneObject("Stamina").AddComponent<RefillStamina>();
        stamina.SceneObject.SetActive(true);
        stamina.ShowIntAD();
        fx.RunFrames(2);
        Assert.Equal(noThanksInterstitialShows, AdNetwork.OpenAd?.Format == AdFormat.Interstitial);
        // The offer closes itself in each case, whether or not an interstitial came up.
        Assert.False(stamina.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_skipped_ad_pays_nothing_and_the_flag_set_after_the_ad_is_never_raised()
    {
        Rig();
        AdOffer.Ask(static () =>
        {
            GlobalContants.cashPickUp = true;
            Data_Quillan.RewardedAdWatched();
        }, needsInternet: false);
        // Half a second in, the ad is open but not watched to its reward. The 30 frames after
        // closing give a late payment time to show itself.
        fx.RunFrames(5);
        Assert.True(AdNetwork.Script.Close(), "skipped");
        fx.RunFrames(30);
        Assert.False(GlobalContants.cashPickUp);
        Assert.Equal(0, PlayerInfoManager.Money);
    }

    [Fact]
    public void The_no_internet_popup_follows_the_network_every_five_seconds_of_game_time()
    {
        // Set before Rig, so the very first check finds no network and the popup is already up
        // when the services are ready.
        Connectivity.Script.Reachability = NetworkReachability.NotReachable;
        var rig = Rig();
        var popup = rig.Ads.internetChecker!.GetComponent<InternetChecker>()!.canvas!;
        Assert.True(rig.Ads.internetChecker.ActiveSelf);
        Assert.True(popup.ActiveSelf);

        // The close button hides it until the next check.
        rig.Ads.internetChecker.GetComponent<InternetChecker>()!.ClosePopup();
        Assert.False(popup.ActiveSelf);
        // 51 frames are 5.1 seconds, just enough for one check at the five-second interval.
        Assert.True(fx.RunUntil(() => popup.ActiveSelf, 51));

        Connectivity.Script.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Paused, the check waits: the popup keeps its last state.
        Time.TimeScale = 0f;
        // Six seconds of frames would cover a check if the interval ran on real time.
        fx.RunFrames(60);
        Assert.True(popup.ActiveSelf);
        Time.TimeScale = 1f;
        Assert.True(fx.RunUntil(() => !popup.ActiveSelf, 51));
    }

    [Fact]
    public void With_the_popup_turned_off_remotely_the_checker_stays_off_and_no_local_default_is_registered()
    {
        // With this flag true the checker object must stay inactive, even without a network and
        // after six seconds, longer than one check interval.
        AdsCaller.RemoteSettings = new AdsRemoteSettings { UseNoInternetPopup = true };
        Connectivity.Script.Reachability = NetworkReachability.NotReachable;
        var rig = Rig();
        fx.RunFrames(60);
        Assert.False(rig.Ads.internetChecker!.ActiveSelf);
        Assert.False(FirebaseManager.GetValueFromDefaults<string>(AdsRemoteSettings.RemoteKey, out _));
    }

    [Fact]
    public void The_toast_hides_two_seconds_after_the_first_call()
    {
        Rig();
        var probe = CheckInternetConnection.Instance!;
        probe.ToastMsg();
        fx.RunFrames(15);
        // This second call comes at 1.5 seconds and the check at 2.1. Had it restarted the two
        // seconds, the toast would stay until 3.5.
        probe.ToastMsg();
        fx.RunFrames(6);
        Assert.False(probe.internetMsg!.ActiveSelf);
    }

    [Theory]
    [InlineData(80, true)]
    [InlineData(150, false)]
    [InlineData(-1, false)]
    public void A_ping_is_good_under_120_ms_within_the_time_out(int milliseconds, bool good)
    {
        Connectivity.Script.PingMilliseconds = milliseconds;
        var ping = new SceneObject("Ping").AddComponent<CheckInternetPing_Quillan>();
        ping.resolverAddress = "192.0.2.1";
        var heard = new List<(bool, int)>();
        ping.CheckInternetConnection((ok, ms) => heard.Add((ok, ms)));
        // The second request comes while the first is running and is dropped: its callback is not
        // heard even after three more frames.
        ping.CheckInternetConnection((ok, ms) => heard.Add((ok, ms)));
        Assert.True(ping.busy);
        Assert.True(fx.RunUntil(() => heard.Count > 0, 30));
        fx.RunFrames(3);
        Assert.Single(heard);
        Assert.Equal(good, heard[0].Item1);
        // Both fields must be back at rest, or the next ping would be taken for one still running
        // or start with time already used up.
        Assert.False(ping.busy);
        Assert.Equal(0f, ping.tempTime);
    }
}
