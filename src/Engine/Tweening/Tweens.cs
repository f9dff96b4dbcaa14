using System.Numerics;

namespace Engine;

/// <summary>
/// Makes tweens of any value through a getter and a setter, plain value tweens, delayed calls and sequences,
/// and finds running tweens by target or id. Shortcuts on transforms are in <see cref="TransformTweens"/>,
/// on colour and alpha targets in <see cref="TweenTargetExtensions"/>. Tweens run in the tween module's
/// frame step (after the components' frame callbacks), on scaled time unless set otherwise; a tween made
/// during a frame takes its first step in that frame's tween step. Main thread only.
/// </summary>
public static class Tweens
{
    static Tweens() => StaticReset.Register(() => DefaultEase = Ease.OutQuad);

    /// <summary>The ease new tweens get (sequences always start linear).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens alive now (top level: nested ones count with their sequence).</summary>
    public static int ActiveCount => TweenRunner.ActiveCount;

    /// <summary>
    /// Tweens a float from the getter's value (read when the tween starts) to <paramref name="end"/>. A setter
    /// that belongs to a component or scene object (a method or lambda of it capturing nothing else) links the
    /// tween to it, so it dies with it.
    /// </summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Value(TweenKind.Float, getter, setter, new Vector4(end, 0f, 0f, 0f), duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Value(TweenKind.Vector2, getter, setter, new Vector4(end, 0f, 0f), duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Value(TweenKind.Vector3, getter, setter, new Vector4(end, 0f), duration);

    public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Value(TweenKind.Vector4, getter, setter, end, duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Value(TweenKind.Color, getter, setter, TweenTargetExtensions.ToVector(end), duration);

    /// <summary>Tweens a rotation the shortest way (relative: the end is applied on top of the start).</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        var t = Value(TweenKind.Quaternion, getter, setter, default, duration);
        return t.SetEndRotation(end);
    }

    /// <summary>A value going from <paramref name="from"/> to <paramref name="to"/>, handed to a callback each frame.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue)
    {
        var t = Value(TweenKind.Float, null, onValue, new Vector4(to, 0f, 0f, 0f), duration);
        if (t.Live is { } c)
        {
            c.hasFrom = true;
            c.fromV = new Vector4(from, 0f, 0f, 0f);
        }
        return t;
    }

    public static Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue)
    {
        var t = Value(TweenKind.Vector3, null, onValue, new Vector4(to, 0f), duration);
        if (t.Live is { } c)
        {
            c.hasFrom = true;
            c.fromV = new Vector4(from, 0f);
        }
        return t;
    }

    public static Tween Value(Color from, Color to, float duration, Action<Color> onValue)
    {
        var t = Value(TweenKind.Color, null, onValue, TweenTargetExtensions.ToVector(to), duration);
        if (t.Live is { } c)
        {
            c.hasFrom = true;
            c.fromV = TweenTargetExtensions.ToVector(from);
        }
        return t;
    }

    private static Tween Value(TweenKind kind, Delegate? getter, Delegate setter, Vector4 end, float duration)
    {
        var t = Tween.Create(kind, setter.Target, duration).SetEndValue(end);
        if (t.Live is { } c)
        {
            c.getter = getter;
            c.setter = setter;
            c.LinkTo(setter.Target);
        }
        return t;
    }

    /// <summary>Calls <paramref name="callback"/> after a delay in seconds (scaled time unless asked otherwise).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool unscaledTime = false)
    {
        var t = Tween.Create(TweenKind.Interval, callback.Target, 0f).SetDelay(delay).OnComplete(callback);
        if (unscaledTime) t.SetUnscaledTime();
        return t.Attach(callback.Target);
    }

    /// <summary>An empty sequence to fill with Append, Join, Insert, intervals and callbacks.</summary>
    public static Sequence Sequence()
    {
        var t = Tween.Create(TweenKind.Sequence, null, 0f);
        if (t.Live is { } c)
        {
            c.ease = Ease.Linear;
            c.items ??= new List<SequenceItem>();
        }
        return new Sequence(t);
    }

    /// <summary>
    /// Kills every tween whose target (the transform, colour target, setter owner or <c>SetTarget</c> object)
    /// or id is <paramref name="targetOrId"/>; with <paramref name="complete"/> they first jump to their end.
    /// Returns how many died.
    /// </summary>
    public static int Kill(object targetOrId, bool complete = false) => TweenRunner.Kill(targetOrId, complete);

    /// <summary>Whether a playing tween has this target or id.</summary>
    public static bool IsTweening(object targetOrId) => TweenRunner.IsTweening(targetOrId);

    public static void KillAll(bool complete = false) => TweenRunner.KillAll(complete);

    /// <summary>Pauses every tween, or those of a target or id; returns how many.</summary>
    public static int Pause(object? targetOrId = null) => TweenRunner.SetPlaying(targetOrId, false);

    /// <summary>Plays every paused tween, or those of a target or id; returns how many.</summary>
    public static int Play(object? targetOrId = null) => TweenRunner.SetPlaying(targetOrId, true);
}
