using Engine;

namespace Game.GlobalComponent;

/// <summary>
/// An ordered list of listeners for a manager that outlives its listeners. Listeners rarely unsubscribe, so
/// one whose target is a destroyed component or scene object is skipped when the chain is raised, and
/// dropped from the list. (A lambda that captures a component hides it from this check: subscribe an
/// instance method of the component instead.)
/// <para>Raise it by index: <c>int n = chain.BeginRaise(); for (i &lt; n) chain.Live(i)?.Invoke(...); chain.EndRaise();</c>.
/// Listeners added while it is being raised are called from the next raise on; removals during a raise
/// take effect at once. Raising allocates nothing. Main thread only.</para>
/// </summary>
public sealed class ListenerChain<T> where T : Delegate
{
    private readonly List<T?> items = new();
    private int raising;
    private bool holes;

    /// <summary>Listeners in the chain, dead ones not yet dropped included.</summary>
    public int Count => items.Count;

    /// <summary>Appends the listener (each part of a combined delegate separately); null adds nothing.</summary>
    public void Add(T? listener)
    {
        if (listener == null) return;
        if (listener.HasSingleTarget)
        {
            items.Add(listener);
            return;
        }
        foreach (var part in listener.GetInvocationList()) items.Add((T)part);
    }

    /// <summary>Removes the last added copy of each part of the listener, if present.</summary>
    public void Remove(T? listener)
    {
        if (listener == null) return;
        foreach (var part in listener.GetInvocationList())
        {
            int i = items.LastIndexOf((T)part);
            if (i < 0) continue;
            if (raising > 0)
            {
                items[i] = null;
                holes = true;
            }
            else
            {
                items.RemoveAt(i);
            }
        }
    }

    public void Clear()
    {
        if (raising > 0)
        {
            for (int i = 0; i < items.Count; i++) items[i] = null;
            holes = true;
        }
        else
        {
            items.Clear();
        }
    }

    /// <summary>Starts a raise; returns how many listeners to visit. Pair with <see cref="EndRaise"/>.</summary>
    public int BeginRaise()
    {
        raising++;
        return items.Count;
    }

    /// <summary>The listener at <paramref name="index"/>, or null when it was removed or its target is destroyed.</summary>
    public T? Live(int index)
    {
        var listener = items[index];
        if (listener == null) return null;
        if (!IsDead(listener)) return listener;
        items[index] = null;
        holes = true;
        return null;
    }

    public void EndRaise()
    {
        if (--raising > 0 || !holes) return;
        holes = false;
        items.RemoveAll(static l => l == null);
    }

    /// <summary>True when the listener belongs to a component or scene object that has been destroyed.</summary>
    public static bool IsDead(Delegate listener) => listener.Target switch
    {
        Component c => c.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };
}
