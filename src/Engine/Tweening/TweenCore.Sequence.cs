namespace Engine;

/// <summary>One entry of a sequence's timeline: a nested tween or a callback, at a time from the sequence's start.</summary>
internal struct SequenceItem
{
    public TweenCore? Tween;
    public Action? Callback;
    public float At;
    public float Span;
    public bool Fired;
}

internal sealed partial class TweenCore
{
    internal List<SequenceItem>? items;
    private List<double>? marks;
    internal double seqTime = -1;
    internal int seqLoop;
    internal float lastAt;

    /// <summary>Places a tween on the timeline; false (with a log line) when it cannot be nested.</summary>
    internal bool AddChild(TweenCore child, float at, bool join)
    {
        if (!CanEdit()) return false;
        if (child == this || child.parent != null || child.started || child.killed)
        {
            Log.Warning("Sequence: a tween can join one sequence only, before it has started");
            return false;
        }
        if (child.loops < 0)
        {
            Log.Warning("Sequence: a nested tween cannot loop for ever; it plays one loop");
            child.loops = 1;
        }
        if (child.speedBased)
        {
            Log.Warning("Sequence: a nested tween cannot be speed-based; its speed is taken as its duration");
            child.speedBased = false;
        }
        child.parent = this;
        float span = child.Span;
        items!.Add(new SequenceItem { Tween = child, At = at, Span = span });
        if (!join) lastAt = at;
        duration = MathF.Max(duration, at + span);
        return true;
    }

    internal void AddCallback(Action callback, float at)
    {
        if (!CanEdit()) return;
        items!.Add(new SequenceItem { Callback = callback, At = at });
        duration = MathF.Max(duration, at);
    }

    /// <summary>Moves everything on the timeline later by <paramref name="shift"/> seconds.</summary>
    internal void ShiftItems(float shift)
    {
        for (int i = 0; i < items!.Count; i++)
        {
            var it = items[i];
            it.At += shift;
            items[i] = it;
        }
        lastAt += shift;
        duration += shift;
    }

    internal bool CanEdit()
    {
        if (killed || kind != TweenKind.Sequence) return false;
        if (started)
        {
            Log.Warning("Sequence: cannot change a sequence once it has started");
            return false;
        }
        return true;
    }

    private void SequenceApply(int loopIndex, double time)
    {
        if (loopIndex != seqLoop)
        {
            if (loopIndex > seqLoop)
            {
                // Finish the loop that ended, then begin the next from its start (or its end, going back).
                bool wasBackwards = loopType == LoopType.Yoyo && (seqLoop & 1) == 1;
                RenderTo(wasBackwards ? 0 : duration);
                if (killed) return;
                if (loopType != LoopType.Yoyo) RewindChildren();
            }
            else RewindChildren();
            if ((loopIndex & 1) == 0 || loopType != LoopType.Yoyo) ResetCallbacks();
            seqLoop = loopIndex;
        }
        RenderTo(time);
    }

    /// <summary>Collects the times where an item starts, ends or is called, so a long frame can stop at each.</summary>
    internal void BuildMarks()
    {
        marks ??= new List<double>();
        marks.Clear();
        for (int i = 0; i < items!.Count; i++)
        {
            var it = items[i];
            marks.Add(it.At);
            if (it.Tween != null)
            {
                marks.Add(it.At + it.Tween.delay);
                marks.Add(it.At + it.Span);
            }
        }
        marks.Sort();
    }

    // A jump over several items stops at every mark in between, so callbacks and completions come in
    // timeline order however long the frame.
    private void RenderTo(double time)
    {
        double prev = seqTime;
        if (marks != null)
        {
            if (time > prev)
            {
                for (int i = 0; i < marks.Count; i++)
                {
                    double m = marks[i];
                    if (m <= prev || m >= time || (i > 0 && marks[i - 1] == m)) continue;
                    RenderStep(m);
                    if (killed) return;
                }
            }
            else if (time < prev)
            {
                for (int i = marks.Count - 1; i >= 0; i--)
                {
                    double m = marks[i];
                    if (m >= prev || m <= time || (i > 0 && marks[i - 1] == m)) continue;
                    RenderStep(m);
                    if (killed) return;
                }
            }
        }
        RenderStep(time);
    }

    // Forward: items in order, callbacks as they are reached. Backward: items in reverse order, so the
    // earliest tween of a shared property has the last word; callbacks do not run going back.
    private void RenderStep(double time)
    {
        double prev = seqTime;
        var list = items!;
        if (time >= prev)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var it = list[i];
                if (it.Tween == null)
                {
                    if (!it.Fired && time >= it.At)
                    {
                        it.Fired = true;
                        list[i] = it;
                        Invoke(it.Callback);
                        if (killed) return;
                    }
                    continue;
                }
                var child = it.Tween;
                if (child.killed) continue;
                if (child.LinkDead)
                {
                    child.Kill(true);
                    continue;
                }
                double now = Math.Clamp(time - it.At, 0, it.Span), before = Math.Clamp(prev - it.At, 0, it.Span);
                if (now != before || (!child.started && time >= it.At)) child.GotoElapsed(now);
                if (killed) return;
            }
        }
        else
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var it = list[i];
                if (it.Tween == null)
                {
                    if (it.Fired && time < it.At)
                    {
                        it.Fired = false;
                        list[i] = it;
                    }
                    continue;
                }
                var child = it.Tween;
                if (child.killed || !child.started) continue;
                double now = Math.Clamp(time - it.At, 0, it.Span), before = Math.Clamp(prev - it.At, 0, it.Span);
                if (now != before) child.GotoElapsed(now);
                if (killed) return;
            }
        }
        seqTime = time;
    }

    private void RewindChildren()
    {
        if (items == null) return;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var child = items[i].Tween;
            if (child != null && !child.killed) child.Rewind();
        }
        ResetCallbacks();
        seqTime = -1;
        seqLoop = 0;
    }

    private void ResetCallbacks()
    {
        for (int i = 0; i < items!.Count; i++)
        {
            var it = items[i];
            if (!it.Fired) continue;
            it.Fired = false;
            items[i] = it;
        }
    }
}
