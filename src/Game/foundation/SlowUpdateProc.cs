using Engine;

namespace Game.GlobalComponent;

/// <summary>
/// Runs a callback every N seconds of game time, pumped by its owner from the owner's physics step (so it
/// pauses with the owner and at time scale 0). The period is added to the countdown rather than assigned,
/// so firings keep to the average rate; at most one firing per tick.
/// </summary>
public class SlowUpdateProc
{
    /// <summary>The periodic callback.</summary>
    public delegate void SlowUpdateDelegate();

    private readonly SlowUpdateDelegate slowUpdate;
    private float updateTime;
    private float updateCurrentTime;
    // The interval now running (the period, but for a shifted second one).
    private float interval;
    private float shift;

    /// <summary>A timer firing every <paramref name="period"/> seconds; the first tick fires at once.</summary>
    public SlowUpdateProc(SlowUpdateDelegate callback, float period)
    {
        slowUpdate = callback ?? throw new ArgumentNullException(nameof(callback));
        updateTime = interval = period;
    }

    /// <summary>Seconds since the previous firing when read inside the callback (the period on the first).</summary>
    public float DeltaTime => interval - updateCurrentTime;

    /// <summary>The period in seconds; a change made inside the callback already applies to the next interval.</summary>
    public float UpdateTime
    {
        set => updateTime = value;
    }

    /// <summary>Puts the next interval off by <paramref name="seconds"/> once: timers made together then fire in
    /// different steps (twenty brains set up in one frame would otherwise all think in the same step, every time).</summary>
    public void Shift(float seconds) => shift = MathF.Max(0f, seconds);

    /// <summary>One tick; call from the owner's physics step. Allocates nothing.</summary>
    public void ProceedOnFixedUpdate()
    {
        if (updateCurrentTime <= 0f)
        {
            slowUpdate();
            interval = updateTime + shift;
            shift = 0f;
            updateCurrentTime += interval;
        }
        updateCurrentTime -= Time.DeltaTime;
    }
}
