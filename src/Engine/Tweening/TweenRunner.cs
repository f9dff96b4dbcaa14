namespace Engine;

/// <summary>
/// Keeps the running tweens and the pool of spare ones. Updated once per frame by the tween module; tweens
/// made during an update start with the next one. Allocates nothing per frame once the lists have grown.
/// </summary>
internal static class TweenRunner
{
    private static readonly List<TweenCore> Active = new(256);
    private static readonly Stack<TweenCore> Pool = new(256);
    private static bool updating;

    static TweenRunner() => StaticReset.Register(Reset);

    internal static int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Active.Count; i++)
                if (!Active[i].killed && Active[i].parent == null) n++;
            return n;
        }
    }

    internal static int PooledCount => Pool.Count;

    internal static TweenCore Rent()
    {
        var c = Pool.Count > 0 ? Pool.Pop() : new TweenCore();
        c.Clear();
        c.pooled = false;
        Active.Add(c);
        return c;
    }

    /// <summary>Advances every top-level tween by the frame's scaled or real seconds.</summary>
    internal static void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (updating) return;
        updating = true;
        try
        {
            int n = Active.Count;
            for (int i = 0; i < n; i++)
            {
                var t = Active[i];
                if (t.killed || t.parent != null) continue;
                if (t.LinkDead)
                {
                    t.Kill(true);
                    continue;
                }
                if (!t.playing || (t.complete && !t.autoKill)) continue;
                if (t.linkBehaviour != LinkBehaviour.KillOnDestroy && t.LinkInactive)
                {
                    if (t.linkBehaviour == LinkBehaviour.KillOnDisable) t.Kill(true);
                    continue;
                }
                t.elapsed += (t.unscaled ? unscaledDeltaTime : deltaTime) * t.timeScale;
                t.GotoElapsed(t.elapsed);
                if (t.complete && t.autoKill) t.Kill(true);
            }
        }
        finally
        {
            updating = false;
            Compact();
        }
    }

    // Drops dead and nested tweens from the list in order (later tweens keep the last word on a shared value)
    // and recycles the dead top-level ones with everything nested in them.
    private static void Compact()
    {
        int w = 0;
        for (int r = 0; r < Active.Count; r++)
        {
            var t = Active[r];
            // Nested tweens belong to their sequence now; recycled ones went with a dead sequence.
            if (t.parent != null || t.pooled) continue;
            if (t.killed)
            {
                Recycle(t);
                continue;
            }
            Active[w++] = t;
        }
        if (w < Active.Count) Active.RemoveRange(w, Active.Count - w);
    }

    private static void Recycle(TweenCore t)
    {
        if (t.items != null)
        {
            for (int i = 0; i < t.items.Count; i++)
            {
                var child = t.items[i].Tween;
                if (child == null) continue;
                child.Kill(false);
                Recycle(child);
            }
        }
        t.Clear();
        t.pooled = true;
        Pool.Push(t);
    }

    /// <summary>Kills every top-level tween whose target or id is <paramref name="key"/>; returns how many.</summary>
    internal static int Kill(object key, bool complete)
    {
        int count = 0;
        for (int i = 0; i < Active.Count; i++)
        {
            var t = Active[i];
            if (t.killed || t.parent != null || !Matches(t, key)) continue;
            if (complete) t.Complete();
            t.Kill(true);
            count++;
        }
        return count;
    }

    internal static bool IsTweening(object key)
    {
        for (int i = 0; i < Active.Count; i++)
        {
            var t = Active[i];
            if (!t.killed && t.parent == null && Matches(t, key) && t.playing && !t.complete) return true;
        }
        return false;
    }

    /// <summary>Pauses (false) or plays (true) every top-level tween, or those matching a key; returns how many.</summary>
    internal static int SetPlaying(object? key, bool playing)
    {
        int count = 0;
        for (int i = 0; i < Active.Count; i++)
        {
            var t = Active[i];
            if (t.killed || t.parent != null || (key != null && !Matches(t, key))) continue;
            t.playing = playing;
            count++;
        }
        return count;
    }

    internal static void KillAll(bool complete)
    {
        for (int i = 0; i < Active.Count; i++)
        {
            var t = Active[i];
            if (t.killed || t.parent != null) continue;
            if (complete) t.Complete();
            t.Kill(true);
        }
    }

    private static bool Matches(TweenCore t, object key) =>
        ReferenceEquals(t.target, key) || (t.id != null && t.id.Equals(key));

    /// <summary>Drops every tween without callbacks; handles to them go dead.</summary>
    internal static void Reset()
    {
        for (int i = 0; i < Active.Count; i++)
        {
            var t = Active[i];
            if (t.parent != null || t.pooled) continue;
            t.Kill(false);
            Recycle(t);
        }
        Active.Clear();
        updating = false;
    }
}
