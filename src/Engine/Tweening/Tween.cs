using System.Numerics;

namespace Engine;

/// <summary>What a tween does when the scene object it is linked to goes away.</summary>
public enum LinkBehaviour
{
    /// <summary>Dies when the object is destroyed (the default for every tween with a scene target).</summary>
    KillOnDestroy,

    /// <summary>Dies when the object is switched off or destroyed.</summary>
    KillOnDisable,

    /// <summary>Holds while the object is switched off, dies when it is destroyed.</summary>
    PauseOnDisable,
}

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (at most 180 degrees).</summary>
    Fast,

    /// <summary>Interpolates the Euler angles, so 720 on an axis turns twice round.</summary>
    FastBeyond360,
}

/// <summary>Anything that stands for a tween: <see cref="Tween"/> and <see cref="Sequence"/>.</summary>
public interface ITweenHandle
{
    Tween Tween { get; }
}

/// <summary>
/// A handle to a running tween (or sequence). Handles are small values: keep one in a field and call
/// <see cref="TweenControl.Kill{T}"/> on it later; a handle whose tween has ended (or a default one) does
/// nothing and reports <see cref="IsActive"/> false, even after its pooled object serves a new tween.
/// Settings (ease, loops, callbacks...) are the <see cref="TweenControl"/> extension methods and are meant to
/// be chained right after creation. Everything runs on the main thread in the tween module's frame step.
/// </summary>
public readonly struct Tween : ITweenHandle, IEquatable<Tween>
{
    internal readonly TweenCore? core;
    internal readonly int generation;

    internal Tween(TweenCore core)
    {
        this.core = core;
        generation = core.generation;
    }

    Tween ITweenHandle.Tween => this;

    internal TweenCore? Live => core != null && core.generation == generation ? core : null;

    /// <summary>The tween exists: not killed, not finished and recycled.</summary>
    public bool IsActive => Live != null;

    /// <summary>Active, not paused and not complete.</summary>
    public bool IsPlaying => Live is { } c && c.playing && !c.complete;

    /// <summary>Played to its end (seen only on tweens with auto-kill off; others die at once).</summary>
    public bool IsComplete => Live is { } c && c.complete;

    /// <summary>Seconds of one loop (known for speed-based tweens once they started).</summary>
    public float Duration => Live?.duration ?? 0f;

    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => Live is { } c ? (float)Math.Max(0, c.elapsed - c.delay) : 0f;

    public int CompletedLoops => Live?.completedLoops ?? 0;

    /// <summary>Loops asked for; -1 for endless.</summary>
    public int Loops => Live?.loops ?? 0;

    public bool Equals(Tween other) => core == other.core && generation == other.generation;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(core, generation);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    // ---- construction helpers for the shortcut classes ----

    internal static Tween Create(TweenKind kind, object? target, float duration)
    {
        var c = TweenRunner.Rent();
        c.kind = kind;
        c.duration = MathF.Max(0f, duration);
        c.target = target;
        c.ease = Tweens.DefaultEase;
        return new Tween(c);
    }

    internal Tween SetEndValue(Vector4 end)
    {
        if (Live is { } c) c.givenV = end;
        return this;
    }

    internal Tween SetEndRotation(Quaternion end)
    {
        if (Live is { } c) c.givenQ = end;
        return this;
    }

    /// <summary>Links the tween to the target's scene object or component, if it has one.</summary>
    internal Tween Attach(object? owner)
    {
        Live?.LinkTo(owner);
        return this;
    }
}

/// <summary>
/// Settings and control shared by <see cref="Tween"/> and <see cref="Sequence"/>; each returns the handle
/// it was called on, so calls chain. Settings take effect when the tween starts (after its delay) unless
/// noted; on a dead handle they do nothing. A nested tween (inside a sequence) is driven by its sequence:
/// pausing, killing or restarting it directly is refused with a log line.
/// </summary>
public static class TweenControl
{
    /// <summary>The ease of the progress; NaN parameters take the ease's defaults (see <see cref="Easing"/>).</summary>
    public static T SetEase<T>(this T h, Ease ease, float overshootOrAmplitude = float.NaN, float period = float.NaN)
        where T : struct, ITweenHandle
    {
        if (h.Tween.Live is { } c)
        {
            c.ease = ease;
            c.curve = null;
            c.easeParam1 = overshootOrAmplitude;
            c.easeParam2 = period;
        }
        return h;
    }

    /// <summary>A curve as the ease: its key range is mapped onto the tween's 0..1.</summary>
    public static T SetEase<T>(this T h, AnimationCurve curve) where T : struct, ITweenHandle
    {
        if (h.Tween.Live is { } c) c.curve = curve;
        return h;
    }

    /// <summary>Seconds to wait before starting (once, not per loop).</summary>
    public static T SetDelay<T>(this T h, float seconds) where T : struct, ITweenHandle
    {
        if (h.Tween.Live is { } c) c.delay = MathF.Max(0f, seconds);
        return h;
    }

    /// <summary>Number of loops (-1 for endless) and how each next loop runs.</summary>
    public static T SetLoops<T>(this T h, int loops, LoopType type = LoopType.Restart) where T : struct, ITweenHandle
    {
        if (h.Tween.Live is { } c)
        {
            c.loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.loopType = type;
        }
        return h;
    }

    /// <summary>The end value is an offset from the start value (taken when the tween starts).</summary>
    public static T SetRelative<T>(this T h, bool relative = true) where T : struct, ITweenHandle
    {
        if (h.Tween.Live is { } c) c.relative = relative;
        return h;
    }

    /// <summary>The duration given at creation is a speed: units (degrees for rotations) per second.</summary>
    public static T SetSpeedBased<T>(this T h, bool speedBased = true) where T : struct, ITweenHandle
    {
        if (h.Tween.Live is { } c) c.speedBased = speedBased;
        return h;
    }

    /// <summary>Run on real time, ignoring the time scale (menus while the game is paused).</summary>
    public static T SetUnscaledTime<T>(this T h, bool unscaled = true) where T : struct, ITweenHandle
    {
        if (h.Tween.Live is { } c) c.unscaled = unscaled;
        return h;
    }

    /// <summary>Speed multiplier of this tween alone (1 normal). Takes effect at once.</summary>
    public static T SetTimeScale<T>(this T h, float scale) where T : struct, ITweenHandle
    {
        if (h.Tween.Live is { } c) c.timeScale = MathF.Max(0f, scale);
        return h;
    }

    /// <summary>With false the tween stays (complete, idle) after its end, for <see cref="Restart{T}"/>.</summary>
    public static T SetAutoKill<T>(this T h, bool autoKill) where T : struct, ITweenHandle
    {
        if (h.Tween.Live is { } c) c.autoKill = autoKill;
        return h;
    }

    /// <summary>The object <see cref="Tweens.Kill(object, bool)"/> finds this tween by; a scene target also links it.</summary>
    public static T SetTarget<T>(this T h, object target) where T : struct, ITweenHandle
    {
        if (h.Tween.Live is { } c)
        {
            c.target = target;
            c.LinkTo(target);
        }
        return h;
    }

    /// <summary>A key <see cref="Tweens.Kill(object, bool)"/> also finds this tween by.</summary>
    public static T SetId<T>(this T h, object id) where T : struct, ITweenHandle
    {
        if (h.Tween.Live is { } c) c.id = id;
        return h;
    }

    /// <summary>Ties the tween's life to a scene object. Checked every frame.</summary>
    public static T SetLink<T>(this T h, SceneObject owner, LinkBehaviour behaviour = LinkBehaviour.KillOnDestroy)
        where T : struct, ITweenHandle
    {
        if (h.Tween.Live is { } c)
        {
            c.linkObject = owner;
            c.linkBehaviour = behaviour;
        }
        return h;
    }

    /// <summary>Runs once, when the delay has passed and the start values are taken. Replaces an earlier one.</summary>
    public static T OnStart<T>(this T h, Action callback) where T : struct, ITweenHandle
    {
        if (h.Tween.Live is { } c) c.onStart = callback;
        return h;
    }

    /// <summary>Runs every frame the tween applied a value, after applying it.</summary>
    public static T OnUpdate<T>(this T h, Action callback) where T : struct, ITweenHandle
    {
        if (h.Tween.Live is { } c) c.onUpdate = callback;
        return h;
    }

    /// <summary>Runs at the end of every loop (also the last).</summary>
    public static T OnStepComplete<T>(this T h, Action callback) where T : struct, ITweenHandle
    {
        if (h.Tween.Live is { } c) c.onStepComplete = callback;
        return h;
    }

    /// <summary>Runs once when the last loop ends (or on Complete / Kill(true)). Not when killed otherwise.</summary>
    public static T OnComplete<T>(this T h, Action callback) where T : struct, ITweenHandle
    {
        if (h.Tween.Live is { } c) c.onComplete = callback;
        return h;
    }

    /// <summary>Runs when the tween dies for any reason (after its completion, on kill, with its target).</summary>
    public static T OnKill<T>(this T h, Action callback) where T : struct, ITweenHandle
    {
        if (h.Tween.Live is { } c) c.onKill = callback;
        return h;
    }

    /// <summary>Ends the tween. With <paramref name="complete"/> it first jumps to the end and raises completion.</summary>
    public static void Kill<T>(this T h, bool complete = false) where T : struct, ITweenHandle
    {
        if (Controllable(h.Tween) is not { } c) return;
        if (complete) c.Complete();
        c.Kill(true);
    }

    /// <summary>Jumps to the end and raises completion; the tween then dies unless auto-kill is off.</summary>
    public static void Complete<T>(this T h) where T : struct, ITweenHandle
    {
        if (Controllable(h.Tween) is not { } c) return;
        c.Complete();
        if (c.complete && c.autoKill) c.Kill(true);
    }

    public static void Pause<T>(this T h) where T : struct, ITweenHandle
    {
        if (Controllable(h.Tween) is { } c) c.playing = false;
    }

    public static void Play<T>(this T h) where T : struct, ITweenHandle
    {
        if (Controllable(h.Tween) is { } c) c.playing = true;
    }

    public static void TogglePause<T>(this T h) where T : struct, ITweenHandle
    {
        if (Controllable(h.Tween) is { } c) c.playing = !c.playing;
    }

    /// <summary>Back to the start values and plays again, delay included.</summary>
    public static void Restart<T>(this T h) where T : struct, ITweenHandle
    {
        Controllable(h.Tween)?.Restart();
    }

    private static TweenCore? Controllable(Tween t)
    {
        var c = t.Live;
        if (c == null) return null;
        if (c.parent != null)
        {
            Log.Warning("Tween: a tween inside a sequence is driven by the sequence");
            return null;
        }
        return c;
    }
}
