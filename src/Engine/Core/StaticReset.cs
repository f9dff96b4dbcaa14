namespace Engine;

/// <summary>
/// Static state (singletons, static records) registers a reset here, so that the platform reset
/// can put every static back to its start value between tests and runs.
/// </summary>
public static class StaticReset
{
    private static readonly List<Action> Resets = new();
    private static readonly object Gate = new();

    /// <summary>Registers a reset. Call once per static owner, typically from its static constructor.</summary>
    public static void Register(Action reset)
    {
        lock (Gate) Resets.Add(reset);
    }

    /// <summary>Runs every registered reset in registration order. A failing reset is logged; the rest still run.</summary>
    internal static void RunAll()
    {
        Action[] copy;
        lock (Gate) copy = Resets.ToArray();
        foreach (var reset in copy)
        {
            try { reset(); }
            catch (Exception e) { Log.Error("Static reset failed", e); }
        }
    }
}
