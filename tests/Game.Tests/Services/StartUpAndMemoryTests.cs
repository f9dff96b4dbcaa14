using Engine;
using Engine.Services;
using Engine.Testing;
using WindowProbe.Scenes;
using Xunit;
using State = MemoryAdvisor.MemoryState;

namespace Game.Tests.Services;

/// <summary>
/// The start-up order of the outside services and the memory advisor: its rules over the phone-like figures of the
/// stand-in, and the gate it puts before every ad.
/// </summary>
public sealed class StartUpAndMemoryTests : IDisposable
{
    private const long MiB = 1L << 20;

    private readonly HeadlessFixture fx = new(frameTime: 0.1f);

    public void Dispose() => fx.Dispose();

    private static void Figures(long availableMiB, long heapUsedMiB, long heapMaxMiB = 512)
    {
        MemoryBridge.Script.System = new SystemMemory(4096 * MiB, availableMiB * MiB);
        // The runtime holds a little more than it uses; the used part is what counts.
        MemoryBridge.Script.Heap = new RuntimeHeap(heapMaxMiB * MiB, (heapUsedMiB + 16) * MiB, 16 * MiB);
    }

    public static readonly TheoryData<long, long, long, State> Cases = new()
    {
        // The game's own figures: 105 MiB used of a phone's 512 MiB heap, plenty of RAM.
        { 2000, 105, 512, State.OK },
        // Exactly 400 MiB is not below the critical line (the heap's head-room, 312 MiB, is below it too).
        { 400, 200, 512, State.ApproachingLimit },
        { 399, 200, 512, State.Critical },
        { 499, 105, 512, State.ApproachingLimit },
        // A quarter of the heap left: near; 15 % left: critical, however much RAM there is.
        { 2000, 384, 512, State.ApproachingLimit },
        { 600, 436, 512, State.Critical },
        // RAM below what the heap could still take (700 MiB of head-room).
        { 600, 324, 1024, State.Critical },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_state_follows_the_RAM_and_heap_rules(long availableMiB, long heapUsedMiB, long heapMaxMiB, State expected)
    {
        Figures(availableMiB, heapUsedMiB, heapMaxMiB);
        var advisor = new SceneObject("Memory").AddComponent<MemoryAdvisor>();
        Assert.Equal(expected, advisor.GetMemoryState(true));
    }

    [Fact]
    public void A_change_is_raised_once_with_the_available_RAM_and_a_failed_read_keeps_the_last_state()
    {
        var heard = new List<(State, long)>();
        MemoryAdvisor.AddOnMemoryStateChanged((s, ram) => heard.Add((s, ram)));
        Figures(2000, 105);
        var advisor = new SceneObject("Memory").AddComponent<MemoryAdvisor>();
        fx.Step();
        Figures(300, 105);
        advisor.CalculateMemoryState();
        advisor.CalculateMemoryState();
        Assert.Equal(new[] { (State.Critical, 300 * MiB) }, heard);

        MemoryBridge.Script.Fail = true;
        Figures(2000, 105);
        advisor.CalculateMemoryState();
        Assert.Equal(State.Critical, advisor.memoryState);
        Assert.Equal(1, fx.Logs.Count(LogLevel.Error));
    }

    [Fact]
    public void On_an_API_level_it_does_not_know_the_advisor_only_ever_says_OK()
    {
        MemoryBridge.Script.ApiLevel = 21;
        Figures(100, 500);
        var heard = new List<long>();
        MemoryAdvisor.AddOnMemoryStateChanged((_, ram) => heard.Add(ram));
        var advisor = new SceneObject("Memory").AddComponent<MemoryAdvisor>();
        advisor.memoryState = State.Critical;
        Assert.Equal(State.OK, advisor.GetMemoryState(true));
        Assert.Equal(new[] { -1L }, heard);
    }

    [Fact]
    public void A_second_advisor_and_a_second_ads_object_destroy_themselves()
    {
        var first = new SceneObject("Memory").AddComponent<MemoryAdvisor>();
        var second = new SceneObject("Memory2").AddComponent<MemoryAdvisor>();
        var ads = new SceneObject("Ads").AddComponent<AdsPrefabController>();
        var ads2 = new SceneObject("Ads2").AddComponent<AdsPrefabController>();
        fx.Step();
        Assert.Same(first, MemoryAdvisor.sInstance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.False(ads.SceneObject.IsDestroyed);
        Assert.True(ads2.SceneObject.IsDestroyed);
    }

    [Fact]
    public void The_start_up_object_switches_on_the_memory_advisor_and_the_analytics_at_once_and_the_ads_three_seconds_later()
    {
        ServicesRig.RoomyPhone();
        SceneObject Service(string name)
        {
            var o = new SceneObject(name);
            o.SetActive(false);
            return o;
        }
        var memory = Service("MemoryAdvisor");
        memory.AddComponent<MemoryAdvisor>();
        var analytics = Service("Analytics");
        var ads = Service("Ads");
        var starter = new SceneObject("StartUp").AddComponent<PluginInitializer>();
        (starter.memoryAdvisor, starter.analyticsManager, starter.adsCaller) = (memory, analytics, ads);
        var again = new SceneObject("StartUp2").AddComponent<PluginInitializer>();
        fx.Step();
        Assert.True(memory.ActiveSelf && analytics.ActiveSelf);
        Assert.NotNull(MemoryAdvisor.sInstance);
        Assert.True(again.SceneObject.IsDestroyed, "one start-up object for the run");
        fx.RunFrames(28);
        Assert.False(ads.ActiveSelf, "2.9 s in");
        fx.RunFrames(2);
        Assert.True(ads.ActiveSelf);
    }

    [Fact]
    public void While_memory_is_critical_no_format_shows_no_reward_is_paid_and_nothing_is_loaded_at_the_start()
    {
        Figures(300, 105);
        var rig = ServicesRig.Build(loadSeconds: 0.1f);
        fx.RunFrames(5);
        Assert.Equal(0, AdNetwork.Recorder.Count(AdEventKind.LoadRequested));
        Assert.True(fx.Logs.Contains("Admob Initialize Successfully"));

        // Loaded once memory came back: then it runs out again before the requests.
        Figures(2000, 105);
        rig.Admob.LoadAds();
        fx.RunFrames(5);
        Figures(300, 105);
        bool paid = false;
        rig.Ads.ShowRewardedVideo(() => paid = true);
        rig.Ads.ShowInterstitialAd();
        rig.Ads.ShowRewardedInterstitial(() => paid = true);
        fx.RunFrames(10);
        Assert.Equal(0, AdNetwork.Recorder.Count(AdEventKind.Opened));
        Assert.False(paid);

        // Memory refused the request before the latch: a tap once memory is back opens the ad at once.
        Figures(2000, 105);
        rig.Ads.ShowRewardedVideo(() => paid = true);
        fx.RunFrames(2);
        Assert.Equal(1, AdNetwork.Recorder.Count(AdFormat.Rewarded, AdEventKind.Opened));
    }
}
