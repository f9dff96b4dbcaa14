using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Game.Serialization;

/// <summary>
/// Lets recursive walks over object graphs go deeper than one thread's stack: when the current stack is
/// nearly used up, the rest of the walk continues on a fresh thread with a large stack while the caller
/// waits. Graphs of normal depth never leave the calling thread.
/// </summary>
internal static class DeepStack
{
    private const int ContinuationStackBytes = 64 * 1024 * 1024;

    /// <summary>True while there is room on this thread's stack for another level of a walk.</summary>
    public static bool HasRoom => RuntimeHelpers.TryEnsureSufficientExecutionStack();

    /// <summary>Runs the step on a new big-stack thread and waits for it; its exception is rethrown here.</summary>
    public static TResult Continue<TState, TResult>(TState state, Func<TState, TResult> step)
    {
        TResult result = default!;
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try { result = step(state); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        }, ContinuationStackBytes)
        {
            IsBackground = true,
            Name = "Deep JSON walk",
        };
        thread.Start();
        thread.Join();
        failure?.Throw();
        return result;
    }
}
