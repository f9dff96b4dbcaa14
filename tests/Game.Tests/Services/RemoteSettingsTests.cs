/*
 * Checks which ad settings the game ends up with for a given remote configuration text. Start
 * registers the text, builds the services and turns on their log; the tests then run 0.1 s frames
 * until the fetch has had time to finish and read AdsCaller.RemoteSettings. Bad input must show
 * itself in two ways, by settings equal to the built-in defaults and by a log line naming the
 * cause.
 */
using Engine;
using Engine.Services;
using Engine.Testing;
using WindowProbe.Scenes;
using Xunit;

namespace Game.Tests.Services;

/// <summary>
/// The remote ad settings from the remote configuration stand-in's file: a fetch that takes its time, fails, is
/// throttled, or reads a broken file leaves the built-in defaults, with a log line saying why.
/// </summary>
public sealed class RemoteSettingsTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.1f);

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The text has to be registered before the rig is built, so that it is in place when the
    /// services fetch. Logging is switched on before the first frame runs, because the tests look
    /// for the lines of the fetch.
    /// </summary>
    private ServicesRig.Rig Start(string remoteConfig)
    {
        Resources.RegisterText(RemoteConfig.ResourcePath, remoteConfig);
        var rig = ServicesRig.Build();
        rig.Analytics.showLogs = true;
        return rig;
    }

    /// <summary>
    /// Spells out the built-in defaults: a break every 30 s, the ad formats allowed and the special
    /// modes off. A default changed in AdsRemoteSettings has to be changed here too.
    /// </summary>
    private static void AssertDefaults(AdsRemoteSettings s)
    {
        Assert.Equal(30, s.AdInterval);
        Assert.True(s.CanShowBanner && s.CanShowInterstitial && s.CanShowRewarded && s.CanShowRectBanner);
        Assert.True(s.CanShowAppOpen && s.CanShowAppOpenOnStart && s.CanShowAppOpenOnResume);
        Assert.False(s.HideAllAds || s.ShowInterstitalInsteadOfRewarded || s.CanShowAppOpenAfterInterstitial || s.UseNoInternetPopup);
    }

    [Fact]
    public void A_slow_fetch_gives_the_defaults_until_its_values_arrive()
    {
        Start("""{ "fetchSeconds": 2, "values": { "AdsSettings": { "AdInterval": 45, "CanShowBanner": false } } }""");
        // One second in, the two-second fetch is still under way; the 15 frames below take it to
        // 2.5 s, past its end.
        fx.RunFrames(10);
        AssertDefaults(AdsCaller.RemoteSettings);
        Assert.False(fx.Logs.Contains("Remote data loaded and ready"));
        fx.RunFrames(15);
        Assert.True(fx.Logs.Contains("Fetch completed successfully!"));
        Assert.True(fx.Logs.Contains("Remote data loaded and ready"));
        var s = AdsCaller.RemoteSettings;
        Assert.Equal(45, s.AdInterval);
        Assert.False(s.CanShowBanner);
        // Members the remote value leaves out keep their defaults.
        Assert.True(s.CanShowRewarded && s.CanShowInterstitial);
        Assert.Equal(FetchSource.RemoteValue, FirebaseManager.GetValueString("AdsSettings").Source);
    }

    /// <summary>
    /// Each row pairs a configuration text with a part of the log line it must cause. The rows with
    /// an interval of 45 would show up at once if their value were applied, since the default is
    /// 30.
    /// </summary>
    public static readonly TheoryData<string, string> Broken = new()
    {
        { """{ "fetchSeconds": 0.3, "fetchResult": "Failure", "values": { "AdsSettings": { "AdInterval": 45 } } }""", "Fetch failed for unknown reason" },
        { """{ "fetchSeconds": 0.3, "fetchResult": "Throttled", "values": { "AdsSettings": { "AdInterval": 45 } } }""", "Fetch throttled until" },
        { """{ "fetchSeconds": 0.3, "values": { "AdsSettings": { "AdInterval": 45 """, "Config/RemoteConfig: could not be read" },
        { """{ "fetchSeconds": 0.3, "values": { "AdsSettings": "{\"AdInterval\": \"soon\"}" } }""", "AdsSettings (remote value): 'AdInterval' is not a whole number" },
        { """{ "fetchSeconds": 0.3, "values": { "AdsSettings": [1, 2] } }""", "AdsSettings (remote value): could not be read" },
        { """{ "fetchSeconds": 0.3, "fetchResult": "Later", "values": { "AdsSettings": { "AdInterval": "45" } } }""", "'fetchResult' \"Later\" is not a FetchOutcome" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_failed_fetch_or_a_broken_file_gives_the_defaults_with_a_log_line(string remoteConfig, string line)
    {
        Start(remoteConfig);
        fx.RunFrames(20);
        // The message lists the whole log, so a failing row shows what was written instead.
        Assert.True(fx.Logs.Contains(line), "log: " + string.Join(" | ", fx.Logs.Entries.Select(e => e.Message)));
        AssertDefaults(AdsCaller.RemoteSettings);
    }

    [Fact]
    public void An_empty_object_is_ignored_and_the_local_default_is_consulted_only_when_reading_fails()
    {
        var rig = Start("""{ "fetchSeconds": 0.1, "values": { "AdsSettings": {} } }""");
        // 99 differs from the built-in 30, so the result tells which default was used. The empty
        // object counts as an answer, its missing members take the built-in values, and the
        // interval stays 30.
        rig.Ads.defaultSettings.AdInterval = 99;
        fx.RunFrames(10);
        AssertDefaults(AdsCaller.RemoteSettings);
        // The facade registered its local default, but the stand-in answers the key, so the default is not used.
        Assert.True(FirebaseManager.GetValueFromDefaults<string>("AdsSettings", out var local));
        Assert.Contains("\"AdInterval\":99", local.Value);
        Assert.Equal("{}", FirebaseManager.GetValueString("AdsSettings").Value);
        Assert.Equal(FetchSource.StaticValue, FirebaseManager.GetValueString("Unknown").Source);
    }

    [Fact]
    public void Without_its_dependencies_the_app_services_start_nothing_and_say_so_once()
    {
        // Set before Start, because the services check their dependencies while they start up. One
        // second of frames would be ample for the 0.1 s fetch, so a fetch count of zero means that
        // none was begun.
        AppServices.Script.Dependencies = DependencyStatus.UnavailableMissing;
        var rig = Start("""{ "fetchSeconds": 0.1, "values": { "AdsSettings": { "AdInterval": 45 } } }""");
        fx.RunFrames(10);
        Assert.Equal(0, RemoteConfig.FetchCount);
        Assert.False(rig.Firebase.IsInitialized);
        Assert.Equal(1, fx.Logs.Entries.Count(e => e.Message == "Could not resolve all Firebase dependencies: UnavailableMissing"));
        // An event sent to services that did not start is dropped without an exception and is not
        // recorded.
        rig.Firebase.SendCustomEvent("dropped");
        Assert.Equal(0, ServiceEvents.Count(AppServices.ServiceName, "dropped"));
        AssertDefaults(AdsCaller.RemoteSettings);
    }
}
