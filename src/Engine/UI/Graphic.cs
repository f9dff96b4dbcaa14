using System.Numerics;

namespace Engine;

/// <summary>
/// Something drawn by the UI in its object's <see cref="RectTransform"/>: an image, a raw texture or text. Its
/// colour is multiplied by a tint that <see cref="CrossFadeColor"/> and <see cref="CrossFadeAlpha"/> fade over
/// time (controls use it for their pressed and disabled looks) and by the alpha of the canvas groups above.
/// With <see cref="RaycastTarget"/> it is hit by pointers inside its rectangle (whatever its alpha).
/// </summary>
public abstract class Graphic : Component, IColorTweenTarget
{
    [Serialized] private Color color = Color.White;
    [Serialized] private bool raycastTarget = true;

    private Color tint = Color.White;
    private Color tintFrom, tintTo;
    private float tintElapsed, tintDuration;
    private bool tintUnscaled, tintRunning;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The current fade tint (white when none ran).</summary>
    public Color TintColor => tint;

    /// <summary>
    /// Fades the tint to a colour over seconds (0: at once). ignoreTimeScale fades in real time, so it runs
    /// while the game is paused. useAlpha and useRgb choose which channels change.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        var goal = new Color(useRgb ? target.R : tint.R, useRgb ? target.G : tint.G, useRgb ? target.B : tint.B, useAlpha ? target.A : tint.A);
        if (duration <= 0f || !IsActiveAndEnabled)
        {
            tint = goal;
            tintRunning = false;
            return;
        }
        tintFrom = tint;
        tintTo = goal;
        tintElapsed = 0f;
        tintDuration = duration;
        tintUnscaled = ignoreTimeScale;
        if (!tintRunning) UISystem.Fading.Add(this);
        tintRunning = true;
    }

    /// <summary>Fades the tint's alpha only.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1f, 1f, 1f, alpha), duration, ignoreTimeScale, useAlpha: true, useRgb: false);

    /// <summary>Advances a running fade; false once it ended.</summary>
    internal bool AdvanceTint(float scaledDt, float unscaledDt)
    {
        if (!tintRunning) return false;
        tintElapsed += tintUnscaled ? unscaledDt : scaledDt;
        float t = tintDuration > 0f ? GameMath.Clamp01(tintElapsed / tintDuration) : 1f;
        tint = Color.Lerp(tintFrom, tintTo, t);
        if (t >= 1f) tintRunning = false;
        return tintRunning;
    }

    /// <summary>The colour drawn, before the canvas groups' alpha.</summary>
    public Color DrawColor => color * tint;

    /// <summary>Whether a point in the rectangle's local space hits this graphic.</summary>
    public virtual bool HitTest(Vector2 localPoint)
    {
        var rt = RectTransform;
        if (rt == null) return false;
        var r = rt.Rect;
        return localPoint.X >= r.XMin && localPoint.X <= r.XMax && localPoint.Y >= r.YMin && localPoint.Y <= r.YMax;
    }

    /// <summary>Makes the rectangle the natural size of the content (an image's sprite, a text's preferred size).</summary>
    public virtual void SetNativeSize() { }

    // ---- layout element (what a layout group asks of the content) ----

    public virtual float MinWidth => 0f;
    public virtual float PreferredWidth => 0f;
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => 0f;
    public virtual float PreferredHeight => 0f;
    public virtual float FlexibleHeight => -1f;

    /// <summary>Draws into the context (graphics only; never called headless).</summary>
    internal abstract void Draw(UIDrawContext context);

    protected override void OnDisable()
    {
        // A fade that cannot be seen is finished at once, so a switched-on element does not fade in from an old state.
        if (tintRunning)
        {
            tint = tintTo;
            tintRunning = false;
        }
    }
}
