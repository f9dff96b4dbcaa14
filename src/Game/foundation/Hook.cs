using Engine;

namespace Game;

/// <summary>
/// A seam between two features: what one feature asks, answered by another that may not be built yet. The feature
/// that answers sets it from its content builder (<see cref="Set"/>); until then <see cref="Call"/> is the default,
/// the answer of a game without that feature, and the first call logs once in debug builds that the hook is open.
/// docs/hooks.md lists the open ones and what fills each. The platform reset takes the hook back to its default.
/// Reading <see cref="Call"/> allocates nothing. Main thread only.
/// <code>
/// public static readonly Hook&lt;Func&lt;bool&gt;&gt; PlayerInMetro = new("BaseNPC.PlayerInMetro", "the metro", static () =&gt; false);
/// if (PlayerInMetro.Call()) ...                                  // the asking side
/// BaseNPC.PlayerInMetro.Set(static () =&gt; Metro.Riding);         // the answering feature's builder
/// </code>
/// </summary>
public sealed class Hook<T> where T : Delegate
{
    private readonly T fallback;
    private T? answer;
    private bool reported;

    public Hook(string name, string filledBy, T fallback)
    {
        Name = name;
        FilledBy = filledBy;
        this.fallback = fallback;
        StaticReset.Register(() =>
        {
            answer = null;
            reported = false;
        });
    }

    /// <summary>The hook's name in log lines and in docs/hooks.md ("Type.Hook").</summary>
    public string Name { get; }

    /// <summary>The feature that answers it.</summary>
    public string FilledBy { get; }

    public bool IsSet => answer != null;

    /// <summary>The answer to call: the one set, else the default (after one debug line on first use).</summary>
    public T Call
    {
        get
        {
            if (answer != null) return answer;
            if (!reported)
            {
                reported = true;
                if (Log.IsDebugBuild) Log.Info($"{Name} is not set ({FilledBy} answers it); the default answer is used");
            }
            return fallback;
        }
    }

    /// <summary>Sets the answer (null: back to the default).</summary>
    public void Set(T? value) => answer = value;
}
