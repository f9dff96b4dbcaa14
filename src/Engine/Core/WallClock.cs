namespace Engine;

/// <summary>The local date and time, injectable so daily rewards and cool-downs can be tested.</summary>
public interface IWallClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTime now) => Now = now;
    public DateTime Now { get; set; }
    public DateTime UtcNow => DateTime.SpecifyKind(Now, DateTimeKind.Utc);
    public void Advance(TimeSpan by) => Now += by;
}

public static class WallClock
{
    private static readonly IWallClock System = new SystemWallClock();

    static WallClock() => StaticReset.Register(() => Current = System);

    /// <summary>The clock every game component reads.</summary>
    public static IWallClock Current { get; set; } = System;

    public static DateTime Now => Current.Now;
    public static DateTime UtcNow => Current.UtcNow;
}
