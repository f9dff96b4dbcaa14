/*
 * Exercises the consent flow, the memory bridge and the ping on a headless fixture whose frames
 * advance 0.1 s. A test usually scripts the static service first, then calls it, runs frames so
 * that callbacks can arrive, and only then reads the result. The consent tests go through the
 * Update helper, which sends the request and returns the error its callback received. Because the
 * services are static, fresh StandInSettings are installed before each test body.
 */
using Engine.Services;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Services;

/// <summary>The consent stand-in, the memory bridge and the ping.</summary>
public sealed class ConsentAndDeviceTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.1f);

    /// <summary>
    /// xUnit builds a new instance for each test and data row. The field initialiser runs before
    /// this body, so the settings are put in place after the fixture exists.
    /// </summary>
    public ConsentAndDeviceTests() => StandInSettings.Use(new StandInSettings());

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Requests a consent update, runs five frames and returns what the callback was given. Null
    /// means success here, so a test can assert it directly.
    /// </summary>
    private FormError? Update(ConsentRequestParameters? parameters = null)
    {
        // The -1 error marks a callback that has not run. If it started as null, a lost callback
        // would look like a successful update.
        FormError? error = new(-1, "not called");
        ConsentInformation.Update(parameters ?? new ConsentRequestParameters(), e => error = e);
        fx.RunFrames(5);
        return error;
    }

    [Fact]
    public void Consent_is_asked_once_in_the_consent_region_and_the_answer_is_kept_in_the_preference_store()
    {
        Assert.Equal(ConsentStatus.Unknown, ConsentInformation.ConsentStatus);
        Assert.Null(Update());
        Assert.Equal(ConsentStatus.Required, ConsentInformation.ConsentStatus);
        Assert.False(ConsentInformation.CanRequestAds());
        FormError? formError = new(-1, "not called");
        ConsentForm.LoadAndShowConsentFormIfRequired(e => formError = e);
        fx.Step();
        Assert.True(ConsentForm.IsShowing);
        // The form is on screen but unanswered, so the callback must not have run yet and the
        // marker is still in place.
        Assert.Equal(-1, formError!.ErrorCode);
        Assert.True(ConsentInformation.Script.DoNotConsent());
        fx.Step();
        Assert.Null(formError);
        Assert.Equal("00000000000", Preferences.GetString(ConsentInformation.PurposeConsentsKey));
        Assert.Equal(1, Preferences.GetInt(ConsentInformation.GdprAppliesKey));
        // Declining also counts as an answer: the status moves from Required to Obtained and ads
        // may be requested.
        Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);
        Assert.True(ConsentInformation.CanRequestAds());

        // A later run updates again and is not asked again.
        ConsentForm.Forget();
        Assert.Null(Update());
        Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);
        bool called = false;
        // With the status already Obtained the callback runs within one step and no form opens, so
        // the caller can go on as usual.
        ConsentForm.LoadAndShowConsentFormIfRequired(_ => called = true);
        fx.Step();
        Assert.True(called);
        Assert.False(ConsentForm.IsShowing);
        // Two updates but one form and one answer: the second load left no entry of its own.
        Assert.Equal(new[] { "update", "form shown", "answer 00000000000", "update" }, ConsentInformation.Recorder);
    }

    /// <summary>
    /// Each row gives the scripted region, the debug geography, the device id put in the test list
    /// and the expected status. In the last row EEA is requested for an id that is not this device,
    /// so the scripted region (false) decides and the result is NotRequired.
    /// </summary>
    public static readonly TheoryData<bool, DebugGeography, string, ConsentStatus> Regions = new()
    {
        { true, DebugGeography.Disabled, "", ConsentStatus.Required },
        { false, DebugGeography.Disabled, "", ConsentStatus.NotRequired },
        // Debug settings apply when they list this device ("" in the settings), and not otherwise.
        { false, DebugGeography.EEA, "", ConsentStatus.Required },
        { true, DebugGeography.NotEEA, "", ConsentStatus.NotRequired },
        { false, DebugGeography.EEA, "0123456789ABCDEF0123456789ABCDEF", ConsentStatus.NotRequired },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void Whether_consent_is_required_follows_the_region_and_the_debug_geography(bool inRegion, DebugGeography geography, string listed, ConsentStatus expected)
    {
        ConsentInformation.Script.InConsentRegion = inRegion;
        var debug = new ConsentDebugSettings { DebugGeography = geography };
        debug.TestDeviceHashedIds.Add(listed);
        Assert.Null(Update(new ConsentRequestParameters { ConsentDebugSettings = debug }));
        Assert.Equal(expected, ConsentInformation.ConsentStatus);
    }

    [Fact]
    public void A_failed_update_reports_its_error_and_leaves_the_status_unknown()
    {
        ConsentInformation.Script.UpdateError = new FormError(3, "offline");
        Assert.Equal(3, Update()!.ErrorCode);
        Assert.Equal(ConsentStatus.Unknown, ConsentInformation.ConsentStatus);
        FormError? error = null;
        // Showing a form after the failed update also ends in its callback, with code 1, different
        // from the update's own code 3.
        ConsentForm.Show(e => error = e);
        fx.Step();
        Assert.Equal(1, error!.ErrorCode);
    }

    [Fact]
    public void The_memory_bridge_reads_this_machine()
    {
        var system = MemoryBridge.ReadSystemMemory();
        var heap = MemoryBridge.ReadRuntimeHeap();
        // InRange includes both ends, so a machine with all its memory available still passes. The
        // figures vary by machine, hence ranges rather than exact values.
        Assert.InRange(system.AvailableBytes, 1, system.TotalBytes);
        Assert.True(system.TotalBytes > 64L << 20);
        Assert.InRange(heap.FreeBytes, 0, heap.TotalBytes);
        Assert.InRange(heap.UsedBytes, 1, heap.MaxBytes);
        Assert.Equal(33, MemoryBridge.ApiLevel);
        MemoryBridge.Script.Fail = true;
        Assert.Throws<InvalidOperationException>(() => MemoryBridge.ReadSystemMemory());
    }

    [Fact]
    public void The_heap_ceiling_of_the_settings_caps_the_reported_maximum_and_0_leaves_the_runtimes()
    {
        // The reference is kept because the test changes the ceiling after Use; the next heap read
        // must see the change in the installed object.
        var settings = new StandInSettings();
        StandInSettings.Use(settings);
        // The default ceiling is 512 MB: 512 shifted left by 20 is 536,870,912 bytes.
        Assert.Equal(512L << 20, MemoryBridge.ReadRuntimeHeap().MaxBytes);
        settings.Memory.MaxHeapMegabytes = 0;
        Assert.Equal(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes, MemoryBridge.ReadRuntimeHeap().MaxBytes);
        Assert.Equal(64, StandInSettings.Load("""{ "memory": { "maxHeapMb": 64 } }""", "test").Memory.MaxHeapMegabytes);
    }

    [Theory]
    [InlineData(80, 80)]
    [InlineData(-1, -1)]
    public void A_scripted_ping_answers_after_its_round_trip(int scripted, int expected)
    {
        Connectivity.Script.PingMilliseconds = scripted;
        var ping = new Ping("192.0.2.1");
        Assert.False(ping.IsDone);
        // Three frames of 0.1 s cover the scripted 80 ms. The scripted -1 also finishes only after
        // frames have run, and comes back as the time.
        fx.RunFrames(3);
        Assert.True(ping.IsDone);
        Assert.Equal(expected, ping.Time);
    }

    [Theory]
    [InlineData("192.0.2.1")]
    [InlineData("")]
    public void A_ping_ends_within_its_time_out_without_holding_a_frame(string address)
    {
        // A long time-out, so a frame that waited for the answer stands out from a frame slowed by a busy machine.
        var ping = new Ping(address, timeoutMilliseconds: 1000);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double longestFrame = 0;
        // The 10 s bound turns a ping that never ends into a failed assertion instead of a hung
        // test run.
        while (!ping.IsDone && clock.Elapsed.TotalSeconds < 10)
        {
            var frame = System.Diagnostics.Stopwatch.StartNew();
            fx.Step();
            longestFrame = Math.Max(longestFrame, frame.Elapsed.TotalMilliseconds);
            // The sleep comes after the frame has been measured, so it does not count towards
            // longestFrame.
            Thread.Sleep(5);
        }
        Assert.True(ping.IsDone);
        // 500 ms is half the time-out: a frame that blocked until the time-out would take about
        // 1000 ms and fail here.
        Assert.True(longestFrame < 500, $"a frame took {longestFrame} ms");
        // An empty address must give -1. The other may be answered or time out depending on the
        // network, so both outcomes are accepted.
        if (address.Length == 0) Assert.Equal(-1, ping.Time);
        else Assert.InRange(ping.Time, -1, 1000);
    }
}
