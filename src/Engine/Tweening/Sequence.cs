namespace Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one tween (loops, delay, ease and callbacks
/// through <see cref="TweenControl"/>). Build it right after <see cref="Tweens.Sequence"/>, before its first
/// frame: once it started it can no longer change. Nested tweens take their start values when the timeline
/// reaches them, so moves appended one after another continue from each other. Callbacks run when the
/// timeline passes them going forward (every forward pass of a looping sequence).
/// </summary>
public readonly struct Sequence : ITweenHandle
{
    private readonly Tween tween;

    internal Sequence(Tween tween) => this.tween = tween;

    public Tween Tween => tween;

    public static implicit operator Tween(Sequence s) => s.tween;

    public bool IsActive => tween.IsActive;

    public bool IsPlaying => tween.IsPlaying;

    /// <summary>Seconds of one loop of the timeline.</summary>
    public float Duration => tween.Duration;

    private TweenCore? Core => tween.Live;

    /// <summary>Adds a tween at the end of the timeline (after everything so far, intervals included).</summary>
    public Sequence Append(Tween t)
    {
        if (Core is { } s && t.Live is { } c) s.AddChild(c, s.duration, join: false);
        return this;
    }

    /// <summary>Adds a tween that starts with the last appended (or inserted) one.</summary>
    public Sequence Join(Tween t)
    {
        if (Core is { } s && t.Live is { } c) s.AddChild(c, s.lastAt, join: true);
        return this;
    }

    /// <summary>Adds a tween at a time in seconds from the start (the timeline grows when it ends later).</summary>
    public Sequence Insert(float atSeconds, Tween t)
    {
        if (Core is { } s && t.Live is { } c) s.AddChild(c, MathF.Max(0f, atSeconds), join: true);
        return this;
    }

    /// <summary>Adds a tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween t)
    {
        if (Core is { } s && t.Live is { } c && s.CanEdit())
        {
            float span = c.Span;
            s.ShiftItems(span);
            s.AddChild(c, 0f, join: true);
            s.lastAt = 0f;
        }
        return this;
    }

    /// <summary>Waits before whatever is appended next.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Core is { } s && s.CanEdit()) s.duration += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Waits at the start, moving everything later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (Core is { } s && s.CanEdit()) s.ShiftItems(MathF.Max(0f, seconds));
        return this;
    }

    /// <summary>Runs a callback at the end of the timeline so far.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (Core is { } s) s.AddCallback(callback, s.duration);
        return this;
    }

    /// <summary>Runs a callback at a time in seconds from the start.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        if (Core is { } s) s.AddCallback(callback, MathF.Max(0f, atSeconds));
        return this;
    }
}
