using Engine;

namespace Tessaro.Character.Stats;

/// <summary>
/// A gauge display as a slider whose fill is current / max (times <see cref="fillAmountPercent"/>); each
/// change blinks it through the "Blink" trigger of an animator among its children. A bar that is hidden
/// when it should blink blinks when it is shown again.
/// </summary>
public class StatBar : CharacterStatDisplay
{
    private const string BlinkTrigger = "Blink";

    public bool DoSetColor;
    public Color BarColor = Color.White;
    public float fillAmountPercent = 1f;
    public bool DoBlink = true;

    /// <summary>The blinking animator; looked up among the children when not set.</summary>
    public IStatAnimator? BlinkingAnimator;

    /// <summary>The last fill fraction, 0..1.</summary>
    public float dx;

    private IStatSlider? slider;
    private IStatImage? fillImage;
    private IStatImage? blinkingImage;
    private bool delayedBlink;

    private IStatSlider? Slider => slider ??= GetComponent<IStatSlider>();

    protected override void OnCreate()
    {
        if (DoSetColor) ColorFill();
        BlinkingAnimator ??= GetComponentInChildren<IStatAnimator>(true);
        if (BlinkingAnimator == null) Log.Error("Can't find blinkingAnimator");
        else
        {
            blinkingImage = (BlinkingAnimator as Component)?.GetComponent<IStatImage>();
            if (blinkingImage == null) Log.Error("Can't find blinkingImage");
        }
        base.OnCreate();
    }

    private void ColorFill()
    {
        var s = Slider;
        if (s == null)
        {
            Log.Error("Can't set the color because can't find Image");
            return;
        }
        fillImage = s.FillImage;
        if (fillImage == null) Log.Error("Can't set the color because fillRect is null");
        else fillImage.Color = BarColor;
    }

    protected override void OnEnable()
    {
        if (!delayedBlink) return;
        delayedBlink = false;
        BlinkingAnimator?.SetTrigger(BlinkTrigger);
    }

    public override void UpdateDisplayValue()
    {
        var s = Slider;
        if (s == null)
        {
            Log.Error("Can't find Slider");
            Enabled = false;
            return;
        }
        dx = max != 0f ? Math.Clamp(current / max, 0f, 1f) : 0f;
        s.Value = dx * fillAmountPercent;
    }

    public override void OnChanged(float amount)
    {
        if (DoBlink) Blink(BarColor);
    }

    public void Blink(Color colour)
    {
        if (BlinkingAnimator == null || blinkingImage == null) return;
        if (DoSetColor) blinkingImage.Color = new Color(colour.R, colour.G, colour.B, 0f);
        if (IsActiveAndEnabled) BlinkingAnimator.SetTrigger(BlinkTrigger);
        else delayedBlink = true;
    }

    public void BlinkRed() => Blink(new Color(1f, 0f, 0f, 1f));

    public void BlinkGreen() => Blink(new Color(0f, 1f, 0f, 1f));
}
