using Engine;

namespace Tessaro.Character.Stats;

/// <summary>
/// The base of a gauge's on-screen display: it keeps a current value against a max and shows it. With
/// <see cref="DoSlowUpdate"/> on it also repaints itself every <see cref="SlowUpdateRate"/> seconds.
/// </summary>
public abstract class CharacterStatDisplay : Component
{
    public float current;
    public float max = 100f;
    public bool DoSlowUpdate;
    public float SlowUpdateRate = 0.5f;

    protected override void OnCreate()
    {
        if (DoSlowUpdate) InvokeRepeating(nameof(SlowUpdate), SlowUpdateRate, SlowUpdateRate);
    }

    /// <summary>Shows <see cref="current"/> against <see cref="max"/>.</summary>
    public abstract void UpdateDisplayValue();

    /// <summary>Reacts to a change of the gauge by the amount.</summary>
    public abstract void OnChanged(float amount);

    public void Setup(float maxValue, float currentValue)
    {
        if (maxValue > 0f) max = maxValue;
        current = Limit(currentValue);
        UpdateDisplayValue();
    }

    public void SetCurrent(float value)
    {
        current = Limit(value);
        UpdateDisplayValue();
    }

    public void SetMax(float value)
    {
        if (value > 0f) max = value;
    }

    // A display without a positive max shows the value unlimited.
    private float Limit(float value) => max > 0f ? Math.Clamp(value, 0f, max) : value;

    private void SlowUpdate() => UpdateDisplayValue();
}
