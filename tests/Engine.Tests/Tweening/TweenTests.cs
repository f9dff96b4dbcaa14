/*
 * Checks single tweens: easing, delays, loops, callbacks, pausing, killing, links to objects, and
 * the ready-made rotation, punch, shake, colour and alpha tweens. Gauge, Swatch and Panel are
 * small targets that let a test read the tweened value directly. A test starts a tween, steps
 * frames through the headless fixture, often with Run, and compares the value with one worked out
 * from the elapsed time. Time scale, random seed and exception handling are static engine state,
 * so a test that depends on them sets them itself before stepping.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Tweening;

/// <summary>A component whose value a tween drives through a setter that belongs to it.</summary>
public sealed class Gauge : Component
{
    public float Value;

    /// <summary>
    /// Neither an owner nor a link is passed, so the delegates are what ties the tween to this
    /// component. Both lambdas capture just this instance, which makes the Gauge itself the
    /// delegate target; capturing a local as well would put a closure object there instead.
    /// </summary>
    public Tween Fill(float to, float seconds) => Tweens.To(() => Value, v => Value = v, to, seconds);
}

public sealed class Swatch : IColorTweenTarget
{
    public Color Color { get; set; } = Color.White;
}

public sealed class Panel : IAlphaTweenTarget
{
    public float Alpha { get; set; } = 1f;
}

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessFixture fx = new();
    private readonly SceneObject box = new("box");

    public void Dispose() => fx.Dispose();

    private void Run(float seconds, float dt = 0.0625f)
    {
        // Rounding, not truncating, keeps a quotient that lands just under a whole number from
        // losing a frame. With the default dt, 0.5 s is 8 frames.
        int frames = (int)MathF.Round(seconds / dt);
        fx.RunFrames(frames, dt);
    }

    /// <summary>
    /// Compares by distance, so the tolerance bounds the error of the three axes together, and the
    /// message prints both vectors on failure.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_move_passes_its_eased_midpoint_and_ends_exactly_on_target()
    {
        box.Transform.Position = new Vector3(0, 0, 0);
        var t = box.Transform.TweenPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.InQuad);
        Run(0.5f);
        // InQuad squares the progress: 0.5 * 0.5 = 0.25, a quarter of the way to 10. The check at
        // the end uses a tighter tolerance because the tween must land on its target, not near it.
        Near(new Vector3(2.5f, 0, 0), box.Transform.Position);
        Assert.True(t.IsPlaying);
        Run(0.5f);
        Near(new Vector3(10, 0, 0), box.Transform.Position, 1e-5f);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Delay_holds_the_start_and_start_values_are_read_when_it_ends()
    {
        box.Transform.Position = Vector3.Zero;
        bool started = false;
        box.Transform.TweenPosition(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started = true);
        Run(0.25f);
        box.Transform.Position = new Vector3(2, 0, 0); // moved before the tween begins: the tween starts from here
        // This brings the time to 0.5 s, exactly the end of the delay, and OnStart must have run
        // by then.
        Run(0.25f);
        Assert.True(started);
        Run(0.5f);
        // Half way from 2 to 4 gives 3. A start value read when the tween was created would give 2
        // here.
        Near(new Vector3(3, 0, 0), box.Transform.Position);
    }

    /// <summary>
    /// At 2.5 s two loops are done and the third is half way: Restart and Yoyo both run forward
    /// there and show 5, while Incremental has 2 * 10 from the finished loops plus 5. At 1.25 s
    /// Yoyo is a quarter of the way back from 10, which is 7.5.
    /// </summary>
    public static TheoryData<LoopType, float, float> LoopCases => new()
    {
        // 1 s loops from 0 to 10, sampled at 2.5 s.
        { LoopType.Restart, 2.5f, 5f },
        { LoopType.Yoyo, 2.5f, 5f },
        { LoopType.Yoyo, 1.25f, 7.5f },
        { LoopType.Incremental, 2.5f, 25f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_restart_swing_back_or_keep_adding(LoopType type, float at, float expected)
    {
        var g = box.AddComponent<Gauge>();
        g.Fill(10f, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        Run(at);
        Assert.Equal(expected, g.Value, 3);
    }

    /// <summary>
    /// Four loops of 0.5 s end at 2 s and the run lasts 3, so these are resting values. An even
    /// number of Yoyo loops ends back at the start, and Incremental adds 10 four times.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 10f)]
    [InlineData(LoopType.Yoyo, 0f)]
    [InlineData(LoopType.Incremental, 40f)]
    public void The_last_loop_leaves_the_value_where_the_loop_type_says(LoopType type, float expected)
    {
        var g = box.AddComponent<Gauge>();
        g.Fill(10f, 0.5f).SetEase(Ease.OutCubic).SetLoops(4, type);
        Run(3f);
        Assert.Equal(expected, g.Value, 4);
    }

    [Fact]
    public void Callbacks_run_in_order_across_loops()
    {
        var log = new List<string>();
        var g = box.AddComponent<Gauge>();
        int updates = 0;
        g.Fill(1f, 0.25f).SetLoops(2)
            .OnStart(() => log.Add("start"))
            .OnUpdate(() => updates++)
            .OnStepComplete(() => log.Add("step"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        Run(1f);
        Assert.Equal(new[] { "start", "step", "step", "complete", "kill" }, log);
        // Two loops of 0.25 s at 1/16 s per frame make 8 updates. The run goes on for 8 more
        // frames, so an update after completion would show up in the count.
        Assert.Equal(8, updates);
    }

    [Fact]
    public void One_long_frame_lands_where_many_short_ones_would()
    {
        (float value, int steps) Play(int frames, float dt)
        {
            // Both plays cover 0.3 s. After the delay of 0.015625 s, 0.284375 s remain: two loops
            // of 0.125 s and 0.034375 s of the third, hence two steps.
            var g = box.AddComponent<Gauge>();
            int steps = 0;
            g.Fill(10f, 0.125f).SetEase(Ease.InOutSine).SetLoops(5, LoopType.Yoyo).SetDelay(1f / 64f).OnStepComplete(() => steps++);
            fx.RunFrames(frames, dt);
            // The tuple copies the value and the count now. The first tween is unfinished and
            // keeps running during the second play, but on its own gauge and counter.
            return (g.Value, steps);
        }
        var once = Play(1, 0.3f);
        var often = Play(24, 0.0125f);
        Assert.Equal(once.value, often.value, 3);
        Assert.Equal(2, once.steps);
        Assert.Equal(2, often.steps);
    }

    [Fact]
    public void Relative_and_speed_based_tweens_measure_from_the_start()
    {
        box.Transform.Position = new Vector3(1, 0, 0);
        // With SetSpeedBased the 3 is units per second, not seconds: an offset of length 6 takes 2
        // s. SetRelative adds that offset to the start, so the end is (1, 0, 6).
        var t = box.Transform.TweenPosition(new Vector3(0, 0, 6), 3f).SetRelative().SetSpeedBased().SetEase(Ease.Linear);
        // One frame lets the tween begin and read its start before the duration is checked.
        fx.Step(0.0625f);
        Assert.Equal(2f, t.Duration, 4);
        Run(2f);
        Near(new Vector3(1, 0, 6), box.Transform.Position, 1e-4f);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_complete_jumps_to_the_end()
    {
        var g = box.AddComponent<Gauge>();
        var h = box.AddComponent<Gauge>();
        bool gDone = false, hDone = false, gKilled = false;
        var tg = g.Fill(10f, 1f).SetEase(Ease.Linear).OnComplete(() => gDone = true).OnKill(() => gKilled = true);
        var th = h.Fill(10f, 1f).SetEase(Ease.Linear).OnComplete(() => hDone = true);
        Run(0.5f);
        // A plain kill leaves the gauge at 5 and runs OnKill but not OnComplete. With complete
        // set, the other gauge jumps to 10 and its OnComplete runs.
        tg.Kill();
        th.Kill(complete: true);
        Run(0.5f);
        Assert.Equal(5f, g.Value, 3);
        Assert.Equal(10f, h.Value, 5);
        Assert.False(gDone);
        Assert.True(gKilled);
        Assert.True(hDone);
    }

    [Fact]
    public void Pause_freezes_and_play_resumes_from_the_same_point()
    {
        var g = box.AddComponent<Gauge>();
        var t = g.Fill(10f, 1f).SetEase(Ease.Linear);
        Run(0.25f);
        t.Pause();
        // Time spent paused must not count: 0.25 s before and 0.25 s after add up to half of the
        // tween, which is 5.
        Run(0.5f);
        Assert.Equal(2.5f, g.Value, 3);
        Assert.False(t.IsPlaying);
        t.Play();
        Run(0.25f);
        Assert.Equal(5f, g.Value, 3);
    }

    [Fact]
    public void Unscaled_tweens_run_while_game_time_is_stopped()
    {
        var scaled = box.AddComponent<Gauge>();
        var real = box.AddComponent<Gauge>();
        scaled.Fill(1f, 1f).SetEase(Ease.Linear);
        real.Fill(1f, 1f).SetEase(Ease.Linear).SetUnscaledTime();
        Time.TimeScale = 0f;
        Run(0.5f);
        // Compared without a tolerance, since a time scale of zero must not move the value at all.
        Assert.Equal(0f, scaled.Value);
        Assert.Equal(0.5f, real.Value, 3);
    }

    [Fact]
    public void Tweens_die_with_their_object_or_component_without_completing()
    {
        var other = new SceneObject("other");
        var g = other.AddComponent<Gauge>();
        var onBox = box.AddComponent<Gauge>();
        bool completed = false, killed = false;
        var move = other.Transform.TweenPosition(new Vector3(5, 0, 0), 1f).OnComplete(() => completed = true).OnKill(() => killed = true);
        var fill = g.Fill(1f, 1f);
        var boxFill = onBox.Fill(1f, 1f);
        Run(0.25f);
        // The two kills differ: destroying the object ends the tween of its transform and that of
        // its component, while on the box just the Gauge is destroyed and the object lives on.
        SceneObject.Destroy(other);
        SceneObject.Destroy(onBox);
        Run(0.25f);
        Assert.False(move.IsActive);
        Assert.False(fill.IsActive);
        Assert.False(boxFill.IsActive);
        Assert.True(killed);
        Assert.False(completed);
    }

    [Fact]
    public void Link_behaviours_pause_or_kill_while_the_object_is_off()
    {
        var a = box.AddComponent<Gauge>();
        var b = box.AddComponent<Gauge>();
        var paused = a.Fill(1f, 1f).SetEase(Ease.Linear).SetLink(box, LinkBehaviour.PauseOnDisable);
        var killedOff = b.Fill(1f, 1f).SetLink(box, LinkBehaviour.KillOnDisable);
        Run(0.25f);
        box.SetActive(false);
        Run(0.5f);
        // The 0.5 s spent switched off leave the value at 0.25. After the object is switched on
        // again, 0.25 s more bring it to 0.5, so the tween resumed without catching up.
        Assert.Equal(0.25f, a.Value, 3);
        Assert.False(killedOff.IsActive);
        box.SetActive(true);
        Run(0.25f);
        Assert.Equal(0.5f, a.Value, 3);
        Assert.True(paused.IsActive);
    }

    [Fact]
    public void A_stale_handle_cannot_reach_the_tween_that_reuses_its_object()
    {
        var g = box.AddComponent<Gauge>();
        // Ends after 0.125 s, well within the run, so that its handle is stale when the next tween
        // starts.
        var first = g.Fill(1f, 0.125f);
        Run(0.25f);
        Assert.False(first.IsActive);
        var second = g.Fill(2f, 1f);
        // Calls through the stale handle must do nothing, even if the new tween occupies the same
        // pooled object; the two handles must also compare unequal.
        first.Kill();
        first.Pause();
        Assert.True(second.IsPlaying);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void Kill_by_target_and_id_find_their_tweens()
    {
        box.Transform.TweenPosition(Vector3.One, 1f);
        box.Transform.TweenScale(2f, 1f);
        var g = box.AddComponent<Gauge>();
        var byId = g.Fill(1f, 1f).SetId("bar");
        Assert.True(Tweens.IsTweening(box.Transform));
        // The move and the scale both target the transform, so two are killed. The gauge's tween
        // has the component as its target, survives this call and is then found by its id.
        Assert.Equal(2, box.Transform.KillTweens());
        Assert.False(Tweens.IsTweening(box.Transform));
        Assert.Equal(1, Tweens.Kill("bar"));
        Assert.False(byId.IsActive);
    }

    [Fact]
    public void Rotations_turn_the_short_way_or_beyond_a_full_turn()
    {
        box.Transform.EulerAngles = new Vector3(0, 350, 0);
        box.Transform.TweenRotation(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        Run(0.5f);
        // From 350 to 10 the short way is 20 degrees, so half way is 0; the long way round would
        // be at 180. DeltaAngle makes 359.99 and 0.01 both count as close to 0.
        Assert.Equal(0f, GameMath.DeltaAngle(0f, box.Transform.EulerAngles.Y), 2);

        var wheel = new SceneObject("wheel");
        float maxSeen = 0f, last = 0f, turned = 0f;
        wheel.Transform.TweenLocalRotation(new Vector3(0, 0, 720), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear)
            .OnUpdate(() =>
            {
                float z = wheel.Transform.LocalEulerAngles.Z;
                // Euler angles wrap at 360, so the full turn is summed from frame to frame. With
                // 720 degrees over 16 frames a step is 45, and Repeat turns the drop from 315 to 0
                // into +45. This works for forward steps below 360 degrees.
                turned += GameMath.Repeat(z - last, 360f);
                last = z;
                maxSeen = MathF.Max(maxSeen, turned);
            });
        Run(1f);
        Assert.Equal(720f, maxSeen, 1);
        Assert.Equal(0f, GameMath.DeltaAngle(0f, wheel.Transform.LocalEulerAngles.Z), 2);
    }

    [Fact]
    public void A_curve_eases_the_progress()
    {
        var g = box.AddComponent<Gauge>();
        // Reaches the end at half time, then holds.
        var curve = new AnimationCurve(new Keyframe(0, 0, 2, 2), new Keyframe(0.5f, 1, 0, 0), new Keyframe(1, 1));
        g.Fill(8f, 1f).SetEase(curve);
        Run(0.5f);
        // Linear easing would give 4 at this time; the curve has already reached 1, so the value
        // is the full 8.
        Assert.Equal(8f, g.Value, 3);
    }

    [Fact]
    public void Punches_swing_and_come_back_to_rest()
    {
        box.Transform.LocalPosition = new Vector3(1, 1, 1);
        box.Transform.LocalScale = Vector3.One;
        // The extremes are kept as offsets from the rest position of 1, so the ranges below
        // compare directly with the punch strength of 1.
        float maxX = 0f, minX = 0f;
        box.Transform.TweenPunchPosition(new Vector3(1, 0, 0), 1f, vibrato: 4, elasticity: 0.5f)
            .OnUpdate(() =>
            {
                maxX = MathF.Max(maxX, box.Transform.LocalPosition.X - 1f);
                minX = MathF.Min(minX, box.Transform.LocalPosition.X - 1f);
            });
        box.Transform.TweenPunchScale(new Vector3(0.5f), 0.5f);
        // Finer frames than the default sample the swings closer to their peaks. The peaks can
        // still fall between frames, which is why ranges are checked and not exact values.
        Run(1f, 1f / 64f);
        Near(new Vector3(1, 1, 1), box.Transform.LocalPosition, 1e-5f);
        Near(Vector3.One, box.Transform.LocalScale, 1e-5f);
        Assert.InRange(maxX, 0.8f, 1f);
        // The swing back is half as strong.
        Assert.InRange(minX, -0.5f, -0.2f);
    }

    [Fact]
    public void Shakes_stay_within_their_strength_end_at_rest_and_repeat_with_the_seed()
    {
        float[] Shake()
        {
            // Reseeding before each shake makes both draw the same random numbers, so the two
            // sample arrays can be compared for exact equality.
            GameRandom.InitState(7);
            var o = new SceneObject("cam");
            var samples = new List<float>();
            // DeltaAngle maps the Euler angle to a signed one, so a tilt of 355 is recorded as -5
            // and the strength limit can be checked on its absolute value.
            o.Transform.TweenShakeRotation(0.5f, new Vector3(0, 0, 5f), vibrato: 20)
                .OnUpdate(() => samples.Add(GameMath.DeltaAngle(0f, o.Transform.LocalEulerAngles.Z)));
            Run(0.5f, 1f / 64f);
            Assert.Equal(0f, GameMath.DeltaAngle(0f, o.Transform.LocalEulerAngles.Z), 4);
            Assert.Equal(0f, o.Transform.LocalEulerAngles.X, 4);
            return samples.ToArray();
        }
        var a = Shake();
        var b = Shake();
        Assert.Equal(a, b);
        Assert.All(a, z => Assert.InRange(MathF.Abs(z), 0f, 5.001f));
        // Without this a shake that never moved would pass the checks above.
        Assert.True(a.Max(MathF.Abs) > 1f);
    }

    [Fact]
    public void Colour_and_alpha_targets_fade()
    {
        var swatch = new Swatch { Color = new Color(1, 1, 1, 1) };
        var panel = new Panel();
        swatch.TweenColor(new Color(0, 0.5f, 1, 1), 1f).SetEase(Ease.Linear);
        var fade = swatch.TweenFade(0f, 0.5f).SetDelay(1f).SetEase(Ease.Linear);
        panel.TweenFade(0.25f, 1f).SetEase(Ease.Linear);
        Run(1f);
        // The fade is delayed by 1 s and has not yet lowered the alpha. At 1.25 s it is half done,
        // with green still 0.5, so fading changes nothing but the alpha.
        Assert.Equal(new Color(0, 0.5f, 1, 1), swatch.Color);
        Assert.Equal(0.25f, panel.Alpha, 4);
        Run(0.25f);
        Assert.Equal(0.5f, swatch.Color.A, 3);
        Assert.Equal(0.5f, swatch.Color.G, 5);
        Assert.True(fade.IsActive);
    }

    [Fact]
    public void Delayed_calls_and_value_tweens_need_no_target()
    {
        int calls = 0;
        float seen = -1f;
        Tweens.DelayedCall(0.5f, () => calls++);
        // Goes from 1.2 down to 0 in 1 s, so half a second gives 0.6.
        Tweens.Value(1.2f, 0f, 1f, v => seen = v).SetEase(Ease.Linear);
        // Seven frames make 0.4375 s, one frame short of the delay; the eighth reaches 0.5 and
        // must make the call exactly once.
        Run(0.4375f);
        Assert.Equal(0, calls);
        Run(0.0625f);
        Assert.Equal(1, calls);
        Assert.Equal(0.6f, seen, 3);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_other_tweens_go_on()
    {
        var g = box.AddComponent<Gauge>();
        Tweens.DelayedCall(0.0625f, () => throw new InvalidOperationException("boom"));
        g.Fill(1f, 0.25f).SetEase(Ease.Linear);
        // With rethrowing off, the exception from the callback is logged instead of leaving the
        // frame loop, and the fill can finish in the same run.
        Lifecycle.RethrowCallbackExceptions = false;
        Run(0.25f);
        Assert.Equal(1f, g.Value, 4);
        Assert.True(fx.Logs.Contains("boom"));
    }

    [Fact]
    public void Five_hundred_running_tweens_allocate_nothing_per_frame()
    {
        var objects = new List<SceneObject>();
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("o" + i);
            objects.Add(o);
            o.Transform.TweenPosition(new Vector3(i, 0, 0), 100f).SetLoops(-1, LoopType.Yoyo);
            o.Transform.TweenLocalRotation(new Vector3(0, 90, 0), 100f).SetEase(Ease.OutElastic);
            o.Transform.TweenScale(2f, 100f).SetEase(Ease.InOutBack);
            o.Transform.TweenShakePosition(100f, 0.5f);
            var g = o.AddComponent<Gauge>();
            g.Fill(1f, 100f).SetEase(Ease.OutBounce);
        }
        Assert.Equal(500, Tweens.ActiveCount);
        // Calls the runner directly to leave the rest of a frame out of the measurement. The
        // warm-up takes first-use allocations, and 65 updates last little more than a second
        // against tweens of 100 s, so none ends while memory is measured.
        long bytes = AllocationProbe.Measure(() => TweenRunner.Update(1f / 60f, 1f / 60f), warmup: 5, runs: 60);
        Assert.Equal(0, bytes);
    }
}
