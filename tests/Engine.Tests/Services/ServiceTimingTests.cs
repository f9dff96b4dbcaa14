/*
 * Checks when deferred work runs: timed calls against paused game time, and work from other
 * threads against the main thread's step. Frames advance 0.1 s, so waits are counted in frames.
 * The last test covers platform resets, where work carries the generation it was started in.
 */
using Engine.Services;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Services;

/// <summary>The services step: real-time calls that run while paused, and continuations brought to the main thread.</summary>
public sealed class ServiceTimingTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.1f);

    public void Dispose() => fx.Dispose();

    private sealed class Counter : Component
    {
        public int Real, Game;

        public void CountReal() => Real++;

        public void CountGame() => Game++;
    }

    [Fact]
    public void Real_time_calls_run_while_the_game_is_paused_and_game_time_ones_wait()
    {
        var c = new SceneObject("Counter").AddComponent<Counter>();
        int calls = 0;
        Time.TimeScale = 0f;
        RealTimeCalls.After(0.5f, () => calls++);
        c.InvokeRealtime(nameof(Counter.CountReal), 0.5f);
        c.Invoke(nameof(Counter.CountGame), 0.5f);
        // Four frames make 0.4 s, short of the 0.5 s delay; two more make 0.6 s. Stopping a frame
        // clear of the limit on both sides avoids depending on float rounding.
        fx.RunFrames(4);
        Assert.Equal((0, 0), (calls, c.Real));
        fx.RunFrames(2);
        Assert.Equal((1, 1, 0), (calls, c.Real, c.Game));
        fx.RunFrames(20);
        Assert.Equal((1, 1, 0), (calls, c.Real, c.Game));
        Time.TimeScale = 1f;
        // The game-time delay made no progress while the scale was 0, so it needs its 0.5 s from
        // here.
        fx.RunFrames(6);
        Assert.Equal(1, c.Game);
    }

    [Fact]
    public void A_cancelled_real_time_call_never_runs()
    {
        int calls = 0;
        var call = RealTimeCalls.After(0.2f, () => calls++);
        call.Cancel();
        fx.RunFrames(5);
        Assert.Equal(0, calls);
        Assert.False(call.IsPending);
    }

    [Fact]
    public void Work_finished_on_another_thread_continues_on_the_main_thread_in_the_services_step()
    {
        int main = Environment.CurrentManagedThreadId;
        // -1 means not run yet; -2 would mean the continuation ran with the wrong task result.
        int posted = -1, continued = -1;
        _ = Task.Run(() => MainThread.Post(() => posted = Environment.CurrentManagedThreadId));
        Task.Run(() => 42).ContinueOnMainThread(t => continued = t.Result == 42 ? Environment.CurrentManagedThreadId : -2);
        // Waits without stepping until both items are queued. The next assertion then proves that
        // queuing alone does not run them.
        SpinWait.SpinUntil(() => MainThread.Pending >= 2, 5000);
        Assert.Equal(-1, posted);
        fx.Step();
        Assert.Equal(main, posted);
        Assert.Equal(main, continued);
    }

    [Fact]
    public void Work_started_before_a_platform_reset_does_not_land_after_it()
    {
        int generation = MainThread.Generation;
        int runs = 0;
        fx.Host.ResetPlatform();
        MainThread.PostFrom(generation, () => runs++);
        MainThread.PostFrom(MainThread.Generation, () => runs += 10);
        fx.Step();
        // The stale call would add 1 and the current one adds 10, so 10 shows that only the
        // current one ran.
        Assert.Equal(10, runs);
    }
}
