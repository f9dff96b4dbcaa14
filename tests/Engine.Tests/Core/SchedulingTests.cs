/*
 * Checks when delayed calls and routines run, to the exact frame. Scheduled writes the frame
 * number into its Log at each point, and the fixture's fixed 0.1 s frames turn every delay into a
 * frame that can be worked out: a wait falls due in the first frame whose time has reached it.
 * Tests start work on the shared component, step frames and compare the Log, so the frames already
 * run in a test count towards the later numbers.
 */
using System.Collections;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Core;

public sealed class Scheduled : Component
{
    public readonly List<string> Log = new();

    public void Ping() => Log.Add($"ping@{Time.FrameCount}");

    /// <summary>
    /// The wait is passed on as it is: null for the next frame, a wait object, or a running routine
    /// to wait for.
    /// </summary>
    public IEnumerator Waits(object wait, string name)
    {
        Log.Add(name + ":begin@" + Time.FrameCount);
        yield return wait;
        Log.Add(name + ":end@" + Time.FrameCount);
    }

    public IEnumerator Outer()
    {
        Log.Add("outer:begin");
        // Hands over a bare enumerator, not a started routine; Inner then runs as part of this
        // one.
        yield return Inner();
        Log.Add("outer:end@" + Time.FrameCount);
    }

    private IEnumerator Inner()
    {
        Log.Add("inner:begin");
        yield return null;
        Log.Add("inner:end@" + Time.FrameCount);
    }
}

public sealed class SchedulingTests : IDisposable
{
    private readonly HeadlessFixture fx = new(frameTime: 0.1f);
    private readonly Scheduled s;

    public SchedulingTests()
    {
        s = new SceneObject("s").AddComponent<Scheduled>();
    }

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Invoke_runs_once_after_its_delay_and_repeating_keeps_its_rate()
    {
        // Frames end at 0.1, 0.2 and 0.3 s, so 0.25 s is first reached in frame 3.
        s.Invoke(nameof(Scheduled.Ping), 0.25f);
        Assert.True(s.IsInvoking(nameof(Scheduled.Ping)));
        fx.RunFrames(2);
        Assert.Empty(s.Log);
        fx.Step();
        Assert.Equal(new[] { "ping@3" }, s.Log);
        Assert.False(s.IsInvoking());

        s.Log.Clear();
        s.InvokeRepeating(nameof(Scheduled.Ping), 0f, 0.2f);
        fx.RunFrames(6);
        // Started at 0.3 s, the calls fall due at 0.3, 0.5, 0.7 and 0.9 s. The first can run only
        // in frame 4, but the next still comes in frame 5: due times count from the start, not
        // from the last run.
        Assert.Equal(new[] { "ping@4", "ping@5", "ping@7", "ping@9" }, s.Log);
        s.CancelInvoke(nameof(Scheduled.Ping));
        fx.RunFrames(4);
        Assert.Equal(4, s.Log.Count);
    }

    [Fact]
    public void Invoke_of_a_missing_method_is_a_warning()
    {
        s.Invoke("NoSuchMethod", 0f);
        // No frame has been stepped: the name is looked up when Invoke is called, not when the
        // call falls due.
        Assert.True(fx.Logs.Contains("NoSuchMethod", LogLevel.Warning));
        Assert.False(s.IsInvoking());
    }

    [Fact]
    public void Routine_waits_resume_at_their_points()
    {
        s.StartRoutine(s.Waits(null!, "frame"));
        s.StartRoutine(s.Waits(new WaitSeconds(0.3f), "seconds"));
        s.StartRoutine(s.Waits(new WaitUntil(() => Time.FrameCount >= 2), "until"));
        // Starting a routine runs it to its first yield at once, before any frame.
        Assert.Equal(new[] { "frame:begin@0", "seconds:begin@0", "until:begin@0" }, s.Log);
        fx.RunFrames(4);
        Assert.Contains("frame:end@1", s.Log);
        Assert.Contains("until:end@2", s.Log);
        Assert.Contains("seconds:end@3", s.Log);
    }

    [Fact]
    public void At_time_scale_zero_scaled_waits_and_physics_stop_while_real_time_waits_go_on()
    {
        var physics = new SceneObject("p").AddComponent<CountsSteps>();
        s.StartRoutine(s.Waits(new WaitSeconds(0.1f), "scaled"));
        s.StartRoutine(s.Waits(new WaitRealSeconds(0.25f), "real"));
        Time.TimeScale = 0f;
        fx.RunFrames(5);
        Assert.Equal(0, physics.Steps);
        Assert.DoesNotContain(s.Log, l => l.StartsWith("scaled:end"));
        // Real time still advances 0.1 s a frame, so 0.25 s is reached in frame 3.
        Assert.Contains("real:end@3", s.Log);
        Time.TimeScale = 1f;
        fx.Step();
        Assert.Contains("scaled:end@6", s.Log);
        // The single frame at normal speed covers 0.1 s, which is 5 physics steps of 0.02 s. The
        // five frames at scale zero left nothing to catch up.
        Assert.Equal(5, physics.Steps);
    }

    private sealed class CountsSteps : Component
    {
        public int Steps;
        protected override void OnPhysicsStep()
        {
            // Inside a physics step DeltaTime reads as the fixed step, not as the 0.1 s of the
            // frame.
            Assert.Equal(Time.FixedDeltaTime, Time.DeltaTime);
            Steps++;
        }
    }

    [Fact]
    public void Physics_and_end_of_frame_waits()
    {
        s.StartRoutine(s.Waits(WaitPhysicsStep.Instance, "physics"));
        s.StartRoutine(s.Waits(WaitEndOfFrame.Instance, "eof"));
        fx.Step();
        Assert.Contains("physics:end@1", s.Log);
        Assert.Contains("eof:end@1", s.Log);
        // Both end in frame 1, so the frame number cannot tell them apart; their places in the Log
        // show that physics comes first.
        Assert.True(s.Log.IndexOf("physics:end@1") < s.Log.IndexOf("eof:end@1"));
    }

    [Fact]
    public void Nested_routines_run_inline_and_waiting_on_a_routine_resumes_after_it()
    {
        s.StartRoutine(s.Outer());
        Assert.Equal(new[] { "outer:begin", "inner:begin" }, s.Log);
        fx.Step();
        // Outer goes on in the same frame in which Inner ends; returning from a nested routine
        // costs no extra frame.
        Assert.Equal(new[] { "outer:begin", "inner:begin", "inner:end@1", "outer:end@1" }, s.Log);

        s.Log.Clear();
        var inner = s.StartRoutine(s.Waits(new WaitSeconds(0.15f), "a"));
        s.StartRoutine(s.Waits(inner, "b"));
        fx.RunFrames(3);
        // Begun at 0.1 s, the wait of 0.15 s is due at 0.25 s and so ends in frame 3. The routine
        // waiting for it resumes in that frame, after it.
        Assert.Equal(new[] { "a:begin@1", "b:begin@1", "a:end@3", "b:end@3" }, s.Log);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_switched_off_or_stopped()
    {
        var r = s.StartRoutine(s.Waits(new WaitSeconds(1f), "off"));
        s.SceneObject.SetActive(false);
        Assert.False(r.IsRunning);
        // Switching the object on again does not revive the routine that was stopped by switching
        // it off.
        s.SceneObject.SetActive(true);
        var r2 = s.StartRoutine(s.Waits(new WaitSeconds(1f), "stopped"));
        s.StopRoutine(r2);
        // Disabling the component alone does not stop routines.
        var r3 = s.StartRoutine(s.Waits(null!, "kept"));
        s.Enabled = false;
        // Twelve frames are 1.2 s, longer than both 1 s waits, so either routine would have logged
        // its end by now had it still been running.
        fx.RunFrames(12);
        Assert.False(r2.IsRunning);
        Assert.DoesNotContain(s.Log, l => l.StartsWith("off:end") || l.StartsWith("stopped:end"));
        Assert.Contains(s.Log, l => l.StartsWith("kept:end"));
        // Not running because it reached its end, as the "kept:end" entry shows, and not because
        // it was stopped.
        Assert.False(r3.IsRunning);
    }
}
