using System.Numerics;

namespace Engine;

internal enum TweenKind : byte
{
    Float, Vector2, Vector3, Vector4, Color, Quaternion,
    Position, LocalPosition, Rotation, LocalRotation, Scale,
    ColorTarget, ColorTargetAlpha, AlphaTarget,
    PunchPosition, PunchRotation, PunchScale,
    ShakePosition, ShakeRotation, ShakeScale,
    Interval, Sequence,
}

/// <summary>
/// The pooled state of one tween or sequence. Handles (<see cref="Tween"/>) carry the generation they were
/// made with; killing bumps it, so a stale handle never reaches the next user of the same object.
/// </summary>
internal sealed partial class TweenCore
{
    internal int generation;
    internal TweenKind kind;
    internal bool killed;
    internal bool pooled;
    internal TweenCore? parent;

    // Settings.
    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal float easeParam1 = float.NaN, easeParam2 = float.NaN;
    internal AnimationCurve? curve;
    internal bool relative, speedBased, unscaled, autoKill = true;
    internal float timeScale = 1f;
    internal object? target, id;
    internal SceneObject? linkObject;
    internal Component? linkComponent;
    internal LinkBehaviour linkBehaviour;
    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    // Progress.
    internal bool playing = true;
    internal double elapsed;
    internal bool started, startFired, complete;
    internal int completedLoops;

    // Values. Vector-like values live in the lanes of a Vector4; rotations as a start and an axis-angle change.
    internal Delegate? getter, setter;
    internal Transform? transform;
    internal IColorTweenTarget? colorTarget;
    internal IAlphaTweenTarget? alphaTarget;
    internal Vector4 givenV, fromV, startV, changeV;
    internal Quaternion givenQ, fromQ, startQ;
    internal bool hasFrom, givenIsEuler, eulerMode;
    internal Vector3 axis;
    internal float angle;
    internal int vibrato;
    internal float elasticity, randomness;
    internal bool fadeOut;
    internal Vector3[]? shakePoints;
    internal int shakeSegments;

    internal bool IsRotationKind =>
        kind is TweenKind.Quaternion or TweenKind.Rotation or TweenKind.LocalRotation;

    internal bool LinkDead =>
        (linkObject != null && linkObject.IsDestroyed) || (linkComponent != null && linkComponent.IsDestroyed);

    internal bool LinkInactive => linkObject != null && !linkObject.ActiveInHierarchy;

    /// <summary>Total run time after the delay: every loop (one loop when they never end).</summary>
    internal float Span => delay + duration * (loops < 0 ? 1 : loops);

    /// <summary>Links the tween's life to the scene object or component behind a target, when there is one.</summary>
    internal void LinkTo(object? owner)
    {
        switch (owner)
        {
            case Component c:
                linkComponent = c;
                linkObject = c.SceneObject;
                break;
            case SceneObject o:
                linkObject = o;
                break;
            case Transform t:
                linkObject = t.SceneObject;
                break;
        }
    }

    /// <summary>Marks the tween dead: handles stop working now, the runner recycles it after its update.</summary>
    internal void Kill(bool runCallbacks)
    {
        if (killed) return;
        killed = true;
        generation++;
        if (items != null)
        {
            for (int i = 0; i < items.Count; i++) items[i].Tween?.Kill(runCallbacks);
        }
        if (runCallbacks) Invoke(onKill);
    }

    /// <summary>Plays to the end (the end of this loop when the loops never end) and raises completion.</summary>
    internal void Complete()
    {
        if (killed || complete) return;
        if (loops >= 0)
        {
            elapsed = Span;
            GotoElapsed(elapsed);
            return;
        }
        if (!started) GotoElapsed(Math.Max(elapsed, delay));
        if (killed) return;
        int loop = duration > 0f ? (int)Math.Floor((elapsed - delay) / duration) : 0;
        elapsed = delay + duration * (loop + 1);
        ApplyAt(loop, 1f);
        if (killed) return;
        complete = true;
        Invoke(onComplete);
    }

    /// <summary>Back to the start values, to play again from the beginning (with the delay again).</summary>
    internal void Restart()
    {
        if (killed) return;
        Rewind();
        elapsed = 0;
        playing = true;
    }

    internal void Rewind()
    {
        if (kind == TweenKind.Sequence) RewindChildren();
        else if (started) ApplyAt(0, 0f);
        completedLoops = 0;
        complete = false;
    }

    internal void Invoke(Action? callback)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            if (callback.Target is Component c) Lifecycle.ReportCallbackException(c, "tween callback", e);
            else
            {
                Log.Error($"Tween callback failed: {e.Message}", e);
                if (Lifecycle.RethrowCallbackExceptions) throw;
            }
        }
    }

    /// <summary>Clears every reference so pooled objects keep nothing alive; keeps the generation counter.</summary>
    internal void Clear()
    {
        kind = TweenKind.Interval;
        killed = false;
        parent = null;
        duration = delay = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        ease = Ease.Linear;
        easeParam1 = easeParam2 = float.NaN;
        curve = null;
        relative = speedBased = unscaled = false;
        autoKill = true;
        timeScale = 1f;
        target = id = null;
        linkObject = null;
        linkComponent = null;
        linkBehaviour = LinkBehaviour.KillOnDestroy;
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
        playing = true;
        elapsed = 0;
        started = startFired = complete = false;
        completedLoops = 0;
        getter = setter = null;
        transform = null;
        colorTarget = null;
        alphaTarget = null;
        givenV = fromV = startV = changeV = default;
        givenQ = fromQ = startQ = Quaternion.Identity;
        hasFrom = givenIsEuler = eulerMode = false;
        axis = Vector3.UnitY;
        angle = 0f;
        vibrato = 10;
        elasticity = 1f;
        randomness = 90f;
        fadeOut = true;
        shakeSegments = 0;
        items?.Clear();
        seqTime = -1;
        seqLoop = 0;
        lastAt = 0f;
    }
}
