/*
 * Checks that the analytics, game-analytics and attribution calls end up in the local
 * ServiceEvents log and open no network activity. The constructor points the static log at a
 * temporary folder of its own, and Dispose removes it. One test floods the log while an event
 * listener counts network starts, then inspects the totals, the file sizes and the file contents.
 * The other blocks the folder to see the events kept in memory.
 */
using System.Diagnostics.Tracing;
using Engine.Services;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Services;

/// <summary>The analytics, game-analytics and attribution stand-ins keep their events on this machine, in a bounded log.</summary>
public sealed class ServiceEventsTests : IDisposable
{
    private readonly HeadlessFixture fx = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cityhero-events-" + Guid.NewGuid().ToString("N"));

    public ServiceEventsTests()
    {
        ServiceEvents.Folder = folder;
    }

    public void Dispose()
    {
        fx.Dispose();
        // A folder that is already gone raises DirectoryNotFoundException, which is an
        // IOException, so clean-up passes quietly over it.
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    /// <summary>Counts what the runtime's networking reports: connections, name look-ups, HTTP requests.</summary>
    private sealed class NetworkWatch : EventListener
    {
        public int Activity;

        /// <summary>
        /// The runtime also calls this for sources that existed before the listener was created, so
        /// networking used earlier in the process is still watched.
        /// </summary>
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name is "System.Net.Sockets" or "System.Net.Http" or "System.Net.NameResolution")
                EnableEvents(source, EventLevel.Verbose, EventKeywords.All);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Only start events count, so a refused connection is seen too. They can be raised on
            // different threads, hence the interlocked increment.
            if (e.EventName is "ConnectStart" or "RequestStart" or "ResolutionStart") Interlocked.Increment(ref Activity);
        }
    }

    [Fact]
    public void A_hundred_thousand_events_stay_on_the_machine_and_under_the_log_cap()
    {
        var key = "0123456789abcdef";
        Attribution.Init(key, new AttributionConfig());
        using var watch = new NetworkWatch();
        var parameters = new Dictionary<string, object?> { ["level"] = 7, ["placement"] = "LevelComplete" };
        for (int i = 0; i < 100_000; i++)
        {
            switch (i % 4)
            {
                case 0: AppAnalytics.LogEvent("Show_AdmobInterstitial", parameters); break;
                case 1: GameAnalyticsService.NewProgressionEvent(ProgressionStatus.Complete, "Level" + i); break;
                case 2: GameAnalyticsService.NewAdEvent(AdAction.Show, AdType.RewardedVideo, "Admob", "AdmobRewardedVideo"); break;
                default: Attribution.TrackAdImpression(new AdImpression { AdPlatform = "Admob", AdType = 4, Ecpm = 2, CurrencyType = "USD", IsRendered = true }); break;
            }
            // Steps a frame 20 times during the flood (i = 0, 5000, ... 95,000), so events are
            // logged both within and across frames.
            if (i % 5000 == 0) fx.Step();
        }
        fx.Step();

        Assert.Equal(0, watch.Activity);
        // The watch does see a connection when one is made.
        using (var client = new System.Net.Sockets.TcpClient())
        {
            // Whether the connection succeeds or is refused does not matter; the attempt alone
            // raises ConnectStart. Without this control, a deaf listener would make the zero above
            // meaningless.
            try { client.Connect("127.0.0.1", 1); }
            catch (System.Net.Sockets.SocketException) { }
        }
        Assert.True(watch.Activity > 0, "the network watch saw the control connection");
        // The loop's 100,000 events plus one logged by Attribution.Init.
        Assert.Equal(100_001, ServiceEvents.Total);
        // The default branch takes i % 4 == 3, a quarter of the loop.
        Assert.Equal(25_000, ServiceEvents.Count(Attribution.ServiceName, "ad_impression"));
        long onDisk = ServiceEvents.BytesOnDisk();
        // The lower bound shows that the log was really written, not merely kept small.
        Assert.InRange(onDisk, ServiceEvents.MaxBytes / 4, ServiceEvents.MaxBytes);
        // The log is closed before its files are read back.
        ServiceEvents.Close();
        Assert.True(File.Exists(Path.Combine(folder, ServiceEvents.OlderFileName)), "the log rotated");
        // The newest event is the last line of the newest file; the key is nowhere in the log.
        var lines = File.ReadAllLines(Path.Combine(folder, ServiceEvents.FileName));
        // The last pass has i = 99,999, and 99,999 % 4 is 3, so an ad impression is the newest
        // event.
        Assert.Contains("ad_impression", lines[^1]);
        Assert.DoesNotContain(key, File.ReadAllText(Path.Combine(folder, ServiceEvents.FileName)) + File.ReadAllText(Path.Combine(folder, ServiceEvents.OlderFileName)));
        Assert.Equal(ServiceEvents.RecentCapacity, ServiceEvents.RecentEvents.Count);
    }

    [Fact]
    public void An_event_log_that_cannot_be_written_keeps_the_events_in_memory_with_one_log_line()
    {
        // A file at the folder's path makes it impossible to create the log directory there.
        File.WriteAllText(folder, "a file where the folder should be");
        try
        {
            AppAnalytics.LogEvent("first");
            AppAnalytics.LogEvent("second");
            Assert.Equal(2, ServiceEvents.Count(AppServices.ServiceName, "first") + ServiceEvents.Count(AppServices.ServiceName, "second"));
            // Two events fail to reach the disk, yet only one warning is expected, so a broken log
            // does not flood the output.
            Assert.Equal(1, fx.Logs.Count(LogLevel.Warning));
            Assert.True(fx.Logs.Contains("service event log"));
        }
        finally
        {
            File.Delete(folder);
        }
    }
}
