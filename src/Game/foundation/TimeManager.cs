using Engine;

namespace Game.GlobalComponent;

/// <summary>
/// Date and cool-down tests on file times (100-nanosecond ticks since 1601-01-01, as the platform counts them),
/// which the daily bonus, the power-ups and the shop's sales store. Now is the injectable
/// <see cref="WallClock"/>, so tests move days and cool-downs by hand. Main thread only.
/// </summary>
public static class TimeManager
{
    /// <summary>File-time ticks in one second.</summary>
    public const long TicksPerSecond = 10_000_000L;

    /// <summary>Now as a file time.</summary>
    public static long Now => ToFileTime(WallClock.Now);

    /// <summary>Local midnight of today as a file time.</summary>
    public static long TodayMidnight => ToFileTime(WallClock.Now.Date);

    /// <summary>True while now is before <paramref name="cdStartTime"/> + <paramref name="cooldown"/> seconds.</summary>
    public static bool OnCoolDown(long cdStartTime, long cooldown) => Now < cdStartTime + cooldown * TicksPerSecond;

    /// <summary>Whole seconds of the cool-down left (truncated toward zero); negative once it is over.</summary>
    public static long RemainingCooldawn(long cdStartTime, long cooldown) => (cdStartTime + cooldown * TicksPerSecond - Now) / TicksPerSecond;

    /// <summary>Today's local date is later than the local date of <paramref name="cdStartTime"/>; a start of 0 (never) gives true.</summary>
    public static bool AnotherDay(long cdStartTime) => WallClock.Now.Date > LocalDateOf(cdStartTime);

    /// <summary>The local date of a file time; a value outside the calendar reads as the earliest date.</summary>
    public static DateTime LocalDateOf(long fileTime)
    {
        if (fileTime <= 0) return DateTime.MinValue;
        try
        {
            return DateTime.FromFileTime(fileTime).Date;
        }
        catch (ArgumentOutOfRangeException)
        {
            // A damaged save can hold any number: count it as never, so the daily things run again.
            return DateTime.MinValue;
        }
    }

    /// <summary>A local date and time as a file time (a time before 1601 gives 0).</summary>
    public static long ToFileTime(DateTime local)
    {
        try
        {
            return local.ToFileTime();
        }
        catch (ArgumentOutOfRangeException)
        {
            return 0;
        }
    }
}
