using Engine;
using Game.GlobalComponent;

namespace Tessaro.Character.Stats;

/// <summary>
/// A bounded gauge: a named current value in 0..<see cref="Max"/> with an optional regeneration per second
/// and an optional display. Carries health, stamina, vehicle health and weapon energy. The owner pumps
/// <see cref="DoFixedUpdate"/> from its physics step. Works without a display.
/// </summary>
[Serializable]
public class CharacterStat
{
    private const float SlowUpdatePeriod = 1f;

    public string Name = "";
    public float Max = 100f;
    public float Current;

    /// <summary>Regeneration per second; 0 means none.</summary>
    public float RegenPerSecond;

    public CharacterStatDisplay? StatDisplay;

    // The per-step amount and the rate it was computed from, so a changed rate (an upgrade) takes effect.
    private float regenStore;
    private float regenStoreRate;
    private SlowUpdateProc? slowUpdateProc;

    /// <summary>The amount added per physics step while regenerating.</summary>
    public float RegenModifier
    {
        get
        {
            if (regenStore == 0f || regenStoreRate != RegenPerSecond)
            {
                regenStore = RegenPerSecond * Time.FixedDeltaTime;
                regenStoreRate = RegenPerSecond;
            }
            return regenStore;
        }
    }

    /// <summary>Fills the gauge up.</summary>
    public void Setup() => Setup(Max, Max);

    /// <summary>A positive max replaces <see cref="Max"/>; current becomes at most Max (a negative one is kept).</summary>
    public void Setup(float current, float max)
    {
        if (max > 0f && max != Max) Max = max;
        Current = MathF.Min(Max, current);
        StatDisplay?.Setup(Max, Current);
    }

    /// <summary>Adds the amount within 0..Max and tells the display (a bar blinks). Damage, healing, repair.</summary>
    public void Change(float amount)
    {
        AddLimited(amount);
        StatDisplay?.SetCurrent(Current);
        StatDisplay?.OnChanged(amount);
    }

    /// <summary>Adds the amount within 0..Max and refreshes the display, without a blink. Stamina costs.</summary>
    public void SetAmount(float amount)
    {
        AddLimited(amount);
        StatDisplay?.SetCurrent(Current);
    }

    private void AddLimited(float amount) => Current = MathF.Max(0f, MathF.Min(Max, Current + amount));

    /// <summary>One regeneration step; the display is refreshed once a second while regenerating.</summary>
    public void DoFixedUpdate()
    {
        float perStep = RegenModifier;
        if (perStep == 0f) return;
        slowUpdateProc ??= new SlowUpdateProc(RefreshDisplay, SlowUpdatePeriod);
        if (Current >= Max)
        {
            Current = Max;
            return;
        }
        // No upper limit here; the next step brings it back to Max.
        Current += perStep;
        slowUpdateProc.ProceedOnFixedUpdate();
    }

    private void RefreshDisplay() => StatDisplay?.SetCurrent(Current);
}
