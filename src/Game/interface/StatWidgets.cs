using Engine;
using Tessaro.Character.Stats;

namespace Tessaro.UI;

// The stat displays of the foundation talk to these contracts; here they are the engine's interface widgets.

/// <summary>An engine <see cref="Slider"/> as a stat slider: the value is its normalised value, the fill its fill image.</summary>
public sealed class UISliderStat : Component, IStatSlider
{
    private Slider? slider;

    private Slider? Slider => slider ??= GetComponent<Slider>();

    public float Value
    {
        get => Slider?.NormalizedValue ?? 0f;
        set
        {
            var s = Slider;
            if (s == null) return;
            s.SetValueWithoutNotify(s.MinValue + (s.MaxValue - s.MinValue) * GameMath.Clamp01(value));
            s.UpdateVisuals();
        }
    }

    public IStatImage? FillImage => Slider?.FillRect?.SceneObject.GetComponent<IStatImage>();
}

/// <summary>An image, label or any other graphic whose colour a stat display sets.</summary>
public sealed class UIImageStat : Component, IStatImage
{
    private Graphic? graphic;

    private Graphic? Graphic => graphic ??= GetComponent<Graphic>();

    public Color Color
    {
        get => Graphic?.Color ?? Color.White;
        set
        {
            var g = Graphic;
            if (g != null) g.Color = value;
        }
    }
}

/// <summary>
/// Takes a stat display's triggers: an engine animator with a state machine on the object gets them; without
/// one, "Blink" flashes the object's graphic (its alpha up to <see cref="FlashAlpha"/> and back down over
/// <see cref="FlashSeconds"/>), so a bar blinks without an authored clip.
/// </summary>
public sealed class UIAnimatorStat : Component, IStatAnimator
{
    public const string BlinkTrigger = "Blink";

    public float FlashAlpha = 0.85f;
    public float FlashSeconds = 0.45f;

    private Animator? animator;
    private Graphic? graphic;
    private float flashLeft;

    public bool Flashing => flashLeft > 0f;

    public void SetTrigger(string name)
    {
        animator ??= GetComponent<Animator>();
        if (animator != null && animator.IsInitialized)
        {
            animator.SetTrigger(name);
            return;
        }
        // A flash runs out before the next begins: a bar asked to blink every step (low stamina) pulses rather
        // than stay lit over its fill.
        if (name != BlinkTrigger || Flashing) return;
        flashLeft = FlashSeconds;
        SetAlpha(FlashAlpha);
    }

    protected override void OnFrame()
    {
        if (flashLeft <= 0f) return;
        flashLeft -= Time.UnscaledDeltaTime;
        SetAlpha(flashLeft > 0f ? FlashAlpha * flashLeft / MathF.Max(0.01f, FlashSeconds) : 0f);
    }

    private void SetAlpha(float a)
    {
        graphic ??= GetComponent<Graphic>();
        if (graphic == null) return;
        var c = graphic.Color;
        graphic.Color = new Color(c.R, c.G, c.B, a);
    }
}

/// <summary>An engine <see cref="Label"/> as a stat text.</summary>
public sealed class UITextStat : Component, IStatTextElement
{
    private Label? label;

    private Label? Label => label ??= GetComponent<Label>();

    public string Text
    {
        get => Label?.Text ?? "";
        set
        {
            var l = Label;
            if (l != null) l.Text = value;
        }
    }
}
