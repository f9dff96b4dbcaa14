using Engine;

/// <summary>
/// A menu toggle that switches one sound channel off and back on, optionally moving the channel's slider with it.
/// Bind the toggle's change event to <see cref="ToggleAction"/>.
/// </summary>
public sealed class SoundButtonToggle : Component
{
    /// <summary>Slider of the same setting, moved to 0 and back with the toggle (optional).</summary>
    public Slider? ValueSlider;

    public SoundManager.SoundType Type;

    private Toggle? toggle;
    private SoundManager.ValueChanged? onValue;

    protected override void OnCreate()
    {
        toggle = GetComponent<Toggle>();
        onValue = Show;
        SoundManager.instance?.AddValueChangeByType(Type, onValue);
    }

    protected override void OnStart() => Show(SoundManager.instance?.GetValueByType(Type) ?? 1f);

    private void Show(float value)
    {
        if (IsDestroyed || toggle == null || toggle.IsDestroyed) return;
        // Showing a value must not count as the player's choice, or the toggle would write the setting back.
        toggle.SetIsOnWithoutNotify(value > 0f);
    }

    /// <summary>On: the channel's current value, or 0.5 when it was silent. Off: 0.</summary>
    public void ToggleAction(bool isChecked)
    {
        if (SoundManager.instance is not { } sound) return;
        float current = sound.GetValueByType(Type);
        float value = isChecked ? (current > 0f ? current : 0.5f) : 0f;
        sound.SetValueByType(value, Type);
        if (ValueSlider == null) return;
        if (!isChecked && ValueSlider.Value > 0f) ValueSlider.Value = 0f;
        else if (isChecked && ValueSlider.Value == 0f) ValueSlider.Value = value;
    }
}

/// <summary>A menu slider that starts at the current value of its sound channel.</summary>
public sealed class SoundSliderController : Component
{
    public SoundManager.SoundType SoundType;

    protected override void OnCreate()
    {
        var slider = GetComponent<Slider>();
        if (slider != null && SoundManager.instance is { } sounds) slider.Value = sounds.GetValueByType(SoundType);
    }
}
