using System.Numerics;

namespace Engine;

/// <summary>
/// Tween shortcuts on transforms. Each tween's target is the transform (so <see cref="Tweens.Kill(object, bool)"/>
/// with the transform finds it) and it dies with the transform's scene object. Start values are read when
/// the tween starts, after its delay. Punches and shakes work on the local pose and end where they began.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="end"/> over seconds.</summary>
    public static Tween TweenPosition(this Transform transform, Vector3 end, float duration) =>
        Vector(TweenKind.Position, transform, end, duration);

    public static Tween TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        Vector(TweenKind.LocalPosition, transform, end, duration);

    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) =>
        Vector(TweenKind.Scale, transform, end, duration);

    public static Tween TweenScale(this Transform transform, float end, float duration) =>
        Vector(TweenKind.Scale, transform, new Vector3(end), duration);

    /// <summary>Turns the world rotation to Euler angles in degrees; see <see cref="RotateMode"/>.</summary>
    public static Tween TweenRotation(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Euler(TweenKind.Rotation, transform, endEuler, duration, mode);

    /// <summary>Turns the world rotation the shortest way to <paramref name="end"/>.</summary>
    public static Tween TweenRotation(this Transform transform, Quaternion end, float duration) =>
        Vector(TweenKind.Rotation, transform, Vector3.Zero, duration).SetEndRotation(end);

    public static Tween TweenLocalRotation(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Euler(TweenKind.LocalRotation, transform, endEuler, duration, mode);

    public static Tween TweenLocalRotation(this Transform transform, Quaternion end, float duration) =>
        Vector(TweenKind.LocalRotation, transform, Vector3.Zero, duration).SetEndRotation(end);

    /// <summary>
    /// Knocks the local position towards <paramref name="punch"/> and lets it swing back to rest:
    /// <paramref name="vibrato"/> swings per second, <paramref name="elasticity"/> (0..1) how far it swings past
    /// the rest position on the way back.
    /// </summary>
    public static Tween TweenPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchPosition, transform, punch, duration, vibrato, elasticity);

    /// <summary>Punch of the local rotation by Euler degrees.</summary>
    public static Tween TweenPunchRotation(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchRotation, transform, punch, duration, vibrato, elasticity);

    public static Tween TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchScale, transform, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Shakes the local position by up to <paramref name="strength"/> per axis: <paramref name="vibrato"/>
    /// random moves per second, each turned back from the last by up to <paramref name="randomness"/> degrees
    /// (0..180), fading out towards the end unless <paramref name="fadeOut"/> is false. Seeded by
    /// <see cref="GameRandom"/>.
    /// </summary>
    public static Tween TweenShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenKind.ShakePosition, transform, duration, strength, vibrato, randomness, fadeOut);

    public static Tween TweenShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenKind.ShakePosition, transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shake of the local rotation by up to <paramref name="strength"/> Euler degrees per axis.</summary>
    public static Tween TweenShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenKind.ShakeRotation, transform, duration, strength, vibrato, randomness, fadeOut);

    public static Tween TweenShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenKind.ShakeScale, transform, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Kills the tweens of this transform; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => TweenRunner.Kill(transform, complete);

    private static Tween Vector(TweenKind kind, Transform transform, Vector3 end, float duration)
    {
        var t = Tween.Create(kind, transform, duration).SetEndValue(new Vector4(end, 0f)).Attach(transform);
        if (t.Live is { } c) c.transform = transform;
        return t;
    }

    private static Tween Euler(TweenKind kind, Transform transform, Vector3 endEuler, float duration, RotateMode mode)
    {
        var t = Vector(kind, transform, endEuler, duration);
        if (t.Live is { } c)
        {
            c.givenIsEuler = true;
            c.eulerMode = mode == RotateMode.FastBeyond360;
        }
        return t;
    }

    private static Tween Punch(TweenKind kind, Transform transform, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var t = Vector(kind, transform, punch, duration).SetEase(Ease.Linear);
        if (t.Live is { } c)
        {
            c.vibrato = Math.Max(1, vibrato);
            c.elasticity = GameMath.Clamp01(elasticity);
        }
        return t;
    }

    private static Tween Shake(TweenKind kind, Transform transform, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var t = Vector(kind, transform, strength, duration).SetEase(Ease.Linear);
        if (t.Live is { } c)
        {
            c.vibrato = Math.Max(1, vibrato);
            c.randomness = randomness;
            c.fadeOut = fadeOut;
        }
        return t;
    }
}
