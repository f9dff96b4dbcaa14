/*
 * Checks where a sequence places tweens, pauses and callbacks on its timeline, and how it loops,
 * nests and governs its children. xUnit builds a new instance for each test, so the headless
 * fixture, the box at the origin and the log start fresh, and Dispose closes the fixture
 * afterwards. A test builds a sequence, steps simulated frames, then compares positions, gauge
 * values or the order of the log with times worked out by hand.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    private readonly HeadlessFixture fx = new();
    private readonly SceneObject box = new("box");
    private readonly List<string> log = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// A frame of 1/16 s is exact in binary, so summed frames gather no rounding error and 0.25 s
    /// is exactly 4 frames. A time that is no multiple of dt is rounded to the nearest frame count.
    /// </summary>
    private void Run(float seconds, float dt = 0.0625f) => fx.RunFrames((int)MathF.Round(seconds / dt), dt);

    private Tween Move(float x, float seconds) =>
        box.Transform.TweenPosition(new Vector3(x, 0, 0), seconds).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_intervals_and_callbacks_keep_their_times()
    {
        // Join starts with the move appended before it, at 0, so the gauge is full at 0.25 s. That
        // move ends at 0.5, the interval at 0.75 and the last move at 1.25; the callback inserted
        // at 0.375 lies inside this span and does not lengthen it.
        var g = box.AddComponent<Gauge>();
        var s = Tweens.Sequence()
            .AppendCallback(() => log.Add("begin"))
            .Append(Move(4, 0.5f).OnComplete(() => log.Add("moved")))
            .Join(g.Fill(1f, 0.25f).SetEase(Ease.Linear).OnComplete(() => log.Add("filled")))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("after pause"))
            .Append(Move(0, 0.5f))
            .InsertCallback(0.375f, () => log.Add("inserted"))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(1.25f, s.Duration, 5);

        Run(0.25f);
        Assert.Equal(1f, g.Value, 4);
        Assert.Equal(2f, box.Transform.Position.X, 3);
        Run(0.5f);
        Assert.Equal(4f, box.Transform.Position.X, 3);
        Run(0.25f);
        // The second move starts from where the first one ended.
        Assert.Equal(2f, box.Transform.Position.X, 3);
        Run(0.25f);
        Assert.Equal(0f, box.Transform.Position.X, 4);
        Assert.Equal(new[] { "begin", "filled", "inserted", "moved", "after pause", "done" }, log);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_single_huge_frame_runs_every_callback_in_timeline_order()
    {
        // Lifts the limit on a frame's delta above the 5 s step, so that the whole 2 s timeline
        // falls into one frame.
        Time.MaximumDeltaTime = 10f;
        Tweens.Sequence()
            .Append(Move(1, 1f).OnComplete(() => log.Add("a")))
            .AppendCallback(() => log.Add("b"))
            .Append(Move(2, 1f).OnComplete(() => log.Add("c")))
            .Insert(0.5f, box.Transform.TweenScale(3f, 0.25f).OnComplete(() => log.Add("scaled")))
            .OnComplete(() => log.Add("done"));
        fx.Step(5f);
        // The scale ends at 0.5 + 0.25 = 0.75 s, before the first move ends at 1 s, so it is
        // logged first although it was added last.
        Assert.Equal(new[] { "scaled", "a", "b", "c", "done" }, log);
        Assert.Equal(2f, box.Transform.Position.X, 5);
        Assert.Equal(3f, box.Transform.LocalScale.Y, 5);
    }

    [Fact]
    public void Restart_loops_rewind_and_call_back_each_pass()
    {
        int passes = 0, loopEnds = 0;
        Tweens.Sequence()
            .Append(Move(2, 0.25f))
            .Append(Move(4, 0.25f))
            .AppendCallback(() => passes++)
            .SetLoops(3)
            .OnStepComplete(() => loopEnds++);
        // A pass lasts 0.5 s. At 0.125 s the first move is half way to 2; at 0.625 s the second
        // pass is just as old and must show the same 1.
        Run(0.125f);
        Assert.Equal(1f, box.Transform.Position.X, 3);
        Run(0.5f);
        // Second pass, the first move again from the original start.
        Assert.Equal(1f, box.Transform.Position.X, 3);
        Run(1f);
        Assert.Equal(3, passes);
        Assert.Equal(3, loopEnds);
        Assert.Equal(4f, box.Transform.Position.X, 4);
    }

    [Fact]
    public void Yoyo_sequences_play_back_to_the_start()
    {
        var g = box.AddComponent<Gauge>();
        Tweens.Sequence().Append(Move(4, 0.5f)).Append(g.Fill(1f, 0.5f).SetEase(Ease.Linear)).SetLoops(2, LoopType.Yoyo);
        // Forward takes 1 s, so 1.25 s is timeline time 0.75 on the way back: the gauge is at half
        // and the move still at its end. At 1.75 s the time is 0.25, with the gauge empty and the
        // move half undone.
        Run(1.25f);
        Assert.Equal(0.5f, g.Value, 3);
        Assert.Equal(4f, box.Transform.Position.X, 3);
        Run(0.5f);
        Assert.Equal(0f, g.Value, 3);
        Assert.Equal(2f, box.Transform.Position.X, 3);
        Run(0.25f);
        Assert.Equal(0f, box.Transform.Position.X, 4);
    }

    [Fact]
    public void Nested_tweens_belong_to_their_sequence()
    {
        var inner = Move(4, 1f);
        var s = Tweens.Sequence().Append(inner);
        // Pausing or killing a child directly is refused with a log line, so the move still
        // reaches 2 at half time. The active count is 1 because the child is not counted beside
        // its sequence.
        inner.Pause();
        inner.Kill();
        Assert.True(fx.Logs.Contains("driven by the sequence"));
        Run(0.5f);
        Assert.Equal(2f, box.Transform.Position.X, 3);
        Assert.Equal(1, Tweens.ActiveCount);

        // A started sequence is locked: the refused tween plays on its own.
        var late = box.AddComponent<Gauge>().Fill(1f, 1f);
        s.Append(late);
        Assert.True(fx.Logs.Contains("once it has started"));
        s.Kill();
        // The child ends with its sequence, so the one tween still counted is the late one, now
        // half way through its second.
        Assert.False(inner.IsActive);
        Run(0.5f);
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.True(late.IsPlaying);
    }

    [Fact]
    public void A_child_whose_target_dies_drops_out_and_the_sequence_goes_on()
    {
        var other = new SceneObject("other");
        Tweens.Sequence()
            .Append(other.Transform.TweenPosition(Vector3.One, 0.5f).OnComplete(() => log.Add("other")))
            .Join(Move(2, 1f))
            .OnComplete(() => log.Add("done"));
        Run(0.25f);
        // Destroyed half way through its move, the child never reports completion, while the
        // joined 1 s move still carries the sequence to its end.
        SceneObject.Destroy(other);
        Run(1f);
        Assert.Equal(new[] { "done" }, log);
        Assert.Equal(2f, box.Transform.Position.X, 4);
    }

    [Fact]
    public void Sequences_nest_and_keep_their_own_loops()
    {
        var inner = Tweens.Sequence().Append(Move(1, 0.25f)).AppendCallback(() => log.Add("inner")).SetLoops(2);
        Tweens.Sequence().AppendCallback(() => log.Add("outer")).Append(inner).AppendCallback(() => log.Add("end"));
        Run(1f);
        Assert.Equal(new[] { "outer", "inner", "inner", "end" }, log);
        Assert.Equal(1f, box.Transform.Position.X, 4);
    }
}
