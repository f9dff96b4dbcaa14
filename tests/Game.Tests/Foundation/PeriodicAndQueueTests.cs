/*
 * Checks two timing helpers against the headless engine: the periodic timer SlowUpdateProc and the
 * per-frame action queue MainThreadExecuter. TimerOwner pumps a timer from its physics step and
 * notes the tick and reported interval of each firing, and the tests compare those lists with tick
 * numbers worked out from the period. The queue tests fill a MainThreadExecuter, step the fixture
 * and look at what ran, on which frame and on which thread. Scene objects are made after the
 * fixture and live until Dispose ends it.
 */
using Engine;
using Engine.Testing;
using Game.GlobalComponent;
using Xunit;

namespace Game.Tests.Foundation;

/// <summary>Pumps a timer from its physics step and records the ticks it fired on.</summary>
public sealed class TimerOwner : Component
{
    /// <summary>
    /// Tick numbers start at 1, because the step counts itself before it pumps the timer.
    /// </summary>
    public readonly List<int> FiredOnTicks = new();
    public readonly List<float> DeltaTimes = new();
    public SlowUpdateProc? Timer;
    /// <summary>
    /// Zero leaves the period alone. A positive value is written to the timer at every firing, so
    /// it can be set after Begin and still count from the first one.
    /// </summary>
    public float NextPeriod;
    private int tick;

    /// <summary>
    /// The callback reads the Timer field, so it relies on the field being assigned before the
    /// first firing; that holds because the timer fires when pumped, from a later physics step.
    /// </summary>
    public void Begin(float period)
    {
        Timer = new SlowUpdateProc(() =>
        {
            FiredOnTicks.Add(tick);
            DeltaTimes.Add(Timer!.DeltaTime);
            if (NextPeriod > 0) Timer.UpdateTime = NextPeriod;
        }, period);
    }

    protected override void OnPhysicsStep()
    {
        tick++;
        Timer?.ProceedOnFixedUpdate();
    }
}

public sealed class PeriodicAndQueueTests : IDisposable
{
    /// <summary>
    /// A frame as long as the 0.02 s physics step lets the frame counts below be read as ticks.
    /// </summary>
    private readonly HeadlessFixture fx = new(frameTime: 0.02f);

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_two_second_timer_at_fixed_steps_fires_on_the_first_tick_then_every_hundred_ticks()
    {
        var owner = new SceneObject("Owner").AddComponent<TimerOwner>();
        owner.Begin(2f);
        // With 2 s / 0.02 s = 100 ticks a period, 405 frames hold firings near ticks 1, 101, 201,
        // 301 and 401, enough to check the rate past the looser first interval.
        fx.RunFrames(405);
        var fired = owner.FiredOnTicks;
        Assert.Equal(1, fired[0]);
        // The float step 0.02 is a hair under 0.02, so the first interval may take one tick more; the
        // period is added, not assigned, so the rate after it holds exactly.
        Assert.InRange(fired[1] - fired[0], 100, 101);
        for (int i = 2; i < fired.Count; i++) Assert.Equal(100, fired[i] - fired[i - 1]);
        // The first firing comes after one step yet reports the whole period, so callers that
        // scale by DeltaTime get a full interval at once.
        Assert.Equal(2f, owner.DeltaTimes[0], 4);
        Assert.InRange(owner.DeltaTimes[1], 2f - 1e-4f, 2f + Time.FixedDeltaTime + 1e-4f);
    }

    [Fact]
    public void A_period_changed_inside_the_callback_applies_to_the_next_interval()
    {
        var owner = new SceneObject("Owner").AddComponent<TimerOwner>();
        owner.Begin(2f);
        owner.NextPeriod = 0.5f;
        fx.RunFrames(60);
        // 0.5 s is 25 ticks, so the firing at tick 1 already sets the gap to 26 and 51; the next,
        // at 76, lies past the 60 frames.
        Assert.Equal(new[] { 1, 26, 51 }, owner.FiredOnTicks);
    }

    [Fact]
    public void A_shifted_timer_still_fires_at_once_then_once_late_by_the_shift_and_reports_that_interval()
    {
        var owner = new SceneObject("Owner").AddComponent<TimerOwner>();
        owner.Begin(0.5f);
        owner.Timer!.Shift(0.2f);
        fx.RunFrames(90);
        var fired = owner.FiredOnTicks;
        Assert.Equal(1, fired[0]);
        // 0.7 s is 35 ticks, give or take the float step's hair; then the plain period, on the same grid.
        Assert.InRange(fired[1], 36, 37);
        Assert.Equal(new[] { 61, 86 }, fired.Skip(2));
        Assert.InRange(owner.DeltaTimes[1], 0.7f - 1e-4f, 0.7f + Time.FixedDeltaTime + 1e-4f);
        Assert.InRange(owner.DeltaTimes[2], 0.5f - 1e-4f, 0.5f + Time.FixedDeltaTime + 1e-4f);
    }

    [Fact]
    public void A_paused_owner_pauses_its_timer()
    {
        var owner = new SceneObject("Owner").AddComponent<TimerOwner>();
        owner.Begin(0.1f);
        // Frames go on but scaled time stands still, so even the immediate first firing must not
        // come.
        Time.TimeScale = 0f;
        fx.RunFrames(50);
        Assert.Empty(owner.FiredOnTicks);
    }

    [Fact]
    public void The_queue_runs_at_most_five_actions_a_frame_in_queue_order()
    {
        var queue = new SceneObject("Queue").AddComponent<MainThreadExecuter>();
        var ran = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            // Each closure needs its own copy: capturing i itself would make every action add 12,
            // its value after the loop.
            int n = i;
            queue.Run(() => ran.Add(n));
        }
        var perFrame = new List<int>();
        for (int f = 0; f < 4; f++)
        {
            int before = ran.Count;
            fx.Step();
            perFrame.Add(ran.Count - before);
        }
        Assert.Equal(new[] { 5, 5, 2, 0 }, perFrame);
        Assert.Equal(Enumerable.Range(0, 12), ran);
    }

    [Fact]
    public void The_queue_takes_actions_from_other_threads_and_a_failing_action_does_not_block_it()
    {
        var queue = new SceneObject("Queue").AddComponent<MainThreadExecuter>();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOnMain = 0;
        // Queued first, so the 400 actions behind it run only if the queue gets past the
        // exception.
        queue.Run(() => throw new InvalidOperationException("queued failure"));
        Parallel.For(0, 400, _ => queue.Run(() =>
        {
            // A plain increment is enough, since only the main thread gets past the check.
            if (Environment.CurrentManagedThreadId == mainThread) ranOnMain++;
        }));
        // 401 actions at five a frame need 81 frames.
        fx.RunFrames(100);
        Assert.Equal(400, ranOnMain);
        Assert.True(fx.Logs.Contains("queued failure", LogLevel.Error));
    }

    [Fact]
    public void A_second_queue_removes_itself_and_the_first_survives_scene_loads()
    {
        var first = new SceneObject("Queue").AddComponent<MainThreadExecuter>();
        var second = new SceneObject("Queue 2").AddComponent<MainThreadExecuter>();
        int ran = 0;
        first.Run(() => ran++);
        fx.Step();
        Assert.Same(first, MainThreadExecuter.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        // Surviving a load is checked through the scene the object lives in; the test loads none.
        Assert.Equal(SceneManager.PersistentSceneName, first.SceneObject.Scene!.Name);
        Assert.Equal(1, ran);
    }
}
