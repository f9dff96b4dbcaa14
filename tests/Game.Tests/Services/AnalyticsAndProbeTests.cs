using Engine;
using Engine.Services;
using Engine.Testing;
using WindowProbe.Scenes;
using Xunit;

namespace Game.Tests.Services;

/// <summary>Progression and ad events, ad revenue reports, and the connectivity probe.</summary>
public sealed class AnalyticsAndProbeTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.1f);

    public void Dispose() => fx.Dispose();

    private ServicesRig.Rig Services()
    {
        var rig = ServicesRig.Build(loadSeconds: 0.1f);
        fx.RunFrames(3);
        Assert.True(rig.Firebase.IsInitialized);
        return rig;
    }

    /// <summary>
    /// The shipped stand-ins give the memory figures of a phone: an API level the advisor reads, and a heap ceiling of
    /// 512 MiB, so on a machine with memory to spare none of its rules for critical memory holds (little RAM, little
    /// heap left, RAM below the heap's head-room). The whole machine's memory as the ceiling made the last one hold
    /// nearly always, and every ad would have been refused.
    /// </summary>
    [Fact]
    public void The_shipped_stand_ins_report_a_phones_memory_so_a_machine_with_room_is_not_critical()
    {
        var settings = StandInSettings.Reload();
        Assert.Equal((33, 512), (settings.Memory.ApiLevel, settings.Memory.MaxHeapMegabytes));
        var system = MemoryBridge.ReadSystemMemory();
        // The test process carries what the tests before it left for the collector: count what is alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var heap = MemoryBridge.ReadRuntimeHeap();
        Assert.Equal(512L << 20, heap.MaxBytes);
        double heapLeft = 1.0 - (double)heap.UsedBytes / heap.MaxBytes;
        Assert.True(system.AvailableBytes >= 500L << 20, "this machine has memory to spare");
        Assert.True(heapLeft >= 0.3, $"{heapLeft:P0} of the heap left");
        Assert.True(system.AvailableBytes >= heap.MaxBytes - heap.UsedBytes, "RAM above the heap's head-room");
        Assert.Equal(0, fx.Logs.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_progression_event_reaches_both_analytics_services_by_its_names()
    {
        var rig = Services();
        rig.Analytics.ProgressionEventSingleMode(GAProgressionStatus.Fail, 7);
        var ga = ServiceEvents.Of(GameAnalyticsService.ServiceName, "progression")[^1];
        Assert.Equal(("Fail", "Level7"), ((string?)ga["status"], (string?)ga["progression"]));
        Assert.Equal(1, ServiceEvents.Count(AppServices.ServiceName, "FailLevel7"));
    }

    public static readonly TheoryData<string, int> AdTypes = new()
    {
        { "BANNER", 5 }, { " INTER ", 3 }, { "MREC", 8 }, { "LEADER", 8 }, { "REWARDED", 4 }, { "test-app-open", 0 },
    };

    [Theory]
    [MemberData(nameof(AdTypes))]
    public void A_revenue_report_carries_the_ad_type_and_the_ecpm_in_whole_thousandths(string format, int code)
    {
        var rig = Services();
        rig.Analytics.RevReport_Admob(new AdValue(2512, "USD", AdValuePrecision.Estimated), format);
        var report = ServiceEvents.Of(Attribution.ServiceName, "ad_impression")[^1];
        Assert.Equal(code, report["ad_type"]);
        Assert.Equal("2", report["ecpm"]);
        Assert.Equal("USD", report["currency"]);
    }

    [Fact]
    public void Each_loaded_banner_is_one_paid_impression_reported_for_attribution()
    {
        Services();
        int reports = ServiceEvents.Count(Attribution.ServiceName, "ad_impression");
        // The two standard banners load at the ad network's start.
        Assert.Equal(2, AdNetwork.Recorder.Count(AdFormat.Banner, AdEventKind.Paid));
        Assert.Equal(2, reports);
        Assert.All(ServiceEvents.Of(Attribution.ServiceName, "ad_impression"), e => Assert.Equal(5, e["ad_type"]));
    }

    [Fact]
    public void With_the_log_switch_off_no_service_writes_a_line_but_events_are_still_sent()
    {
        var rig = Services();
        rig.Analytics.showLogs = false;
        int lines = fx.Logs.Entries.Count;
        rig.Admob.ShowInterstitial();
        rig.Analytics.ProgressionEventSingleMode(GAProgressionStatus.Complete, 2);
        fx.RunFrames(3);
        Assert.Equal(lines, fx.Logs.Entries.Count);
        Assert.Equal(1, ServiceEvents.Count(AppServices.ServiceName, "Show_AdmobInterstitial"));
        Assert.Equal(1, ServiceEvents.Count(AppServices.ServiceName, "CompleteLevel2"));
    }

    private static CheckInternetConnection Probe(string url)
    {
        var probe = new SceneObject("InternetCheck").AddComponent<CheckInternetConnection>();
        probe.probeUrl = url;
        probe.internetMsg = new SceneObject("Notice");
        probe.internetMsg.SetActive(false);
        return probe;
    }

    private void RunWhile(Func<bool> condition, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (condition() && clock.Elapsed.TotalSeconds < seconds)
        {
            fx.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_probe_is_online_while_its_site_answers_and_offline_when_it_errs_or_has_no_address()
    {
        using var server = new LocalHttpServer().Text("/", "ok").Text("/gone", "gone", 404, "Not Found");
        var up = Probe(server.Url("/"));
        var missing = Probe(server.Url("/gone"));
        var none = Probe("");
        Assert.Same(up, CheckInternetConnection.Instance);
        RunWhile(() => !up.IsInternetConnected);
        Assert.True(up.IsInternetConnected);
        RunWhile(() => WebRequest.Recorder.Count < 2);
        fx.RunFrames(2);
        Assert.False(missing.IsInternetConnected);
        Assert.False(none.IsInternetConnected);
        Assert.Equal(2, WebRequest.Recorder.Count);

        // The site goes away: the next probe, 10 s later, says so.
        server.Dispose();
        fx.RunFrames(101);
        RunWhile(() => up.IsInternetConnected);
        Assert.False(up.IsInternetConnected);
    }

    [Fact]
    public void The_no_internet_notice_hides_after_two_seconds_even_while_the_game_is_paused()
    {
        var probe = Probe("");
        Time.TimeScale = 0f;
        probe.ToastMsg();
        Assert.True(probe.internetMsg!.ActiveSelf);
        fx.RunFrames(15);
        Assert.True(probe.internetMsg.ActiveSelf);
        fx.RunFrames(10);
        Assert.False(probe.internetMsg.ActiveSelf);
    }
}
