using System.Globalization;
using Engine;

/// <summary>One prize sector of the fortune wheel: a child of the sectors' parent, its index that child's place.</summary>
public class WheelPart : Component
{
    /// <summary>The sector's prize value as written on it.</summary>
    public Label? valueText;

    /// <summary>The sector's picture (shown under the pointer and in the win panel); may be none.</summary>
    public UIImage? picture;

    [NonSerialized] public int myIndex;

    protected override void OnCreate() => myIndex = Transform.GetSiblingIndex();
}

/// <summary>One light of the ring round the wheel.</summary>
public class DotLight : Component
{
    public UIImage? spRend;
}

/// <summary>
/// A pin of the wheel between two sectors. The wheel asks each pin, every frame it turns, whether the pin went past
/// the pointer, so a pin ticks once per pass however fast the wheel turns.
/// </summary>
public class DotForSound : Component
{
    /// <summary>The pin's angle on the wheel, degrees.</summary>
    public float angle;

    /// <summary>True when the pin, at <see cref="angle"/> on a wheel turned from <paramref name="from"/> to <paramref name="to"/> degrees, crossed the pointer (at 0).</summary>
    public bool Passed(float from, float to) => MathF.Floor((from + angle) / 360f) != MathF.Floor((to + angle) / 360f);
}

/// <summary>
/// The countdown of the wheel's timed free turn. Its start is kept in the plain preference "TIMER_KEY" as
/// round-trip date-time text, written whenever it changes, so the countdown goes on over a restart.
/// </summary>
public class TimerForSpin : Component
{
    public const string TIMER_KEY = "TIMER_KEY";
    public const string CountdownFormat = "Next Free Spin: {0:D1}:{1:D2}:{2:D2}";

    public Label? timerText;

    /// <summary>The free-turn interval: hours, minutes, seconds.</summary>
    public System.Numerics.Vector3 time = new(0f, 1f, 0f);

    /// <summary>The wheel whose spin button the countdown holds back.</summary>
    public FortuneWheel? wheel;

    [NonSerialized] public TimeSpan nextFreeTurn = TimeSpan.FromMinutes(1);
    [NonSerialized] public TimeSpan remainingTime;
    [NonSerialized] public DateTime timeStamp;

    protected override void OnEnable()
    {
        if (wheel != null && wheel.timedTurn) ResetTimer();
    }

    /// <summary>Starts the interval again from the stored start (now, stored, when none is kept yet).</summary>
    public void ResetTimer()
    {
        nextFreeTurn = new TimeSpan((int)time.X, (int)time.Y, (int)time.Z);
        if (!Preferences.HasKey(TIMER_KEY)) StoreStamp(WallClock.Now);
        else if (DateTime.TryParse(Preferences.GetString(TIMER_KEY), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var stamp)) timeStamp = stamp;
        else
        {
            // An unreadable start counts as long past: the turn is free at once.
            Log.Warning("TimerForSpin: unreadable " + TIMER_KEY + "; the free spin is due now");
            timeStamp = DateTime.MinValue;
        }
        remainingTime = Remaining(WallClock.Now);
    }

    /// <summary>What is left of the interval at <paramref name="now"/>.</summary>
    public TimeSpan Remaining(DateTime now) => nextFreeTurn - (now - timeStamp);

    /// <summary>No time left: the timed turn is free.</summary>
    public bool Due => remainingTime.TotalMinutes <= 0;

    protected override void OnFrame()
    {
        if (wheel == null || !wheel.timedTurn) return;
        var now = WallClock.Now;
        remainingTime = Remaining(now);
        if (Due)
        {
            StoreStamp(now);
            remainingTime = TimeSpan.Zero;
            wheel.SetSpinButton(true);
            if (timerText != null) timerText.Text = FortuneWheel.SpinAndWin;
            SceneObject.SetActive(false);
            return;
        }
        wheel.SetSpinButton(false);
        if (timerText != null) timerText.Text = Countdown(remainingTime);
    }

    public static string Countdown(TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, CountdownFormat, left.Hours, left.Minutes, left.Seconds);

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && wheel != null && wheel.timedTurn) StoreStamp(timeStamp);
    }

    private void StoreStamp(DateTime stamp)
    {
        timeStamp = stamp;
        Preferences.SetString(TIMER_KEY, stamp.ToString("o", CultureInfo.InvariantCulture));
    }
}
