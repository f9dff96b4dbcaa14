namespace Engine;

/// <summary>
/// Something with one colour a tween can drive: materials and UI graphics. Implement this or
/// <see cref="IAlphaTweenTarget"/>, not both (the fade shortcuts of the two would clash).
/// </summary>
public interface IColorTweenTarget
{
    Color Color { get; set; }
}

/// <summary>Something with an opacity in 0..1 a tween can drive: canvas groups.</summary>
public interface IAlphaTweenTarget
{
    float Alpha { get; set; }
}

/// <summary>
/// Tween shortcuts on colour and alpha targets. A target that is a <see cref="Component"/> or
/// <see cref="SceneObject"/> also links the tween's life to it; other targets (materials) live until killed.
/// </summary>
public static class TweenTargetExtensions
{
    /// <summary>Tweens the target's colour (all four channels) to <paramref name="end"/> over seconds.</summary>
    public static Tween TweenColor(this IColorTweenTarget target, Color end, float duration) =>
        OnColor(TweenKind.ColorTarget, target, ToVector(end), duration);

    /// <summary>Tweens only the alpha of the target's colour to <paramref name="endAlpha"/> over seconds.</summary>
    public static Tween TweenFade(this IColorTweenTarget target, float endAlpha, float duration) =>
        OnColor(TweenKind.ColorTargetAlpha, target, new(endAlpha, 0, 0, 0), duration);

    /// <summary>Tweens the target's alpha to <paramref name="endAlpha"/> over seconds.</summary>
    public static Tween TweenFade(this IAlphaTweenTarget target, float endAlpha, float duration)
    {
        var t = Tween.Create(TweenKind.AlphaTarget, target, duration).SetEndValue(new(endAlpha, 0, 0, 0)).Attach(target);
        if (t.Live is { } c) c.alphaTarget = target;
        return t;
    }

    private static Tween OnColor(TweenKind kind, IColorTweenTarget target, System.Numerics.Vector4 end, float duration)
    {
        var t = Tween.Create(kind, target, duration).SetEndValue(end).Attach(target);
        if (t.Live is { } c) c.colorTarget = target;
        return t;
    }

    internal static System.Numerics.Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    internal static Color ToColor(System.Numerics.Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
