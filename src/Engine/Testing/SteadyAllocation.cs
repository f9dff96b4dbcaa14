namespace Engine.Testing;

/// <summary>Allocation checks of steady frames.</summary>
public static class SteadyAllocation
{
    /// <summary>
    /// Bytes a repeated action allocates every time it runs: the least of a few measurements, so a one-off
    /// allocation that lands in one of them (a late callback of earlier work, the runtime's own bookkeeping on a
    /// busy machine) is not taken for the action's. An allocation of every run shows in each measurement.
    /// </summary>
    public static long Measure(Action action, int warmup, int runs, int tries = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries && least > 0; i++) least = Math.Min(least, AllocationProbe.Measure(action, warmup, runs));
        return least;
    }
}
