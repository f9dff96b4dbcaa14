namespace Engine;

/// <summary>
/// A listener bound by name to a method of a component, the way a scene binds a button to a handler. Copies of a
/// template point at the copy's component (the object copier remaps the target).
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public Component? Target;
    public string Method = "";

    private Type? resolvedFor;
    private Delegate? typed;
    private Action<Component>? plain;
    private bool warned;

    /// <summary>Calls the bound parameterless method.</summary>
    internal void Invoke()
    {
        var target = Target;
        if (target == null || target.IsDestroyed) return;
        if (resolvedFor != target.GetType()) Resolve<NoArgument>(target.GetType(), false);
        if (plain == null) return;
        try { plain(target); }
        catch (Exception e) { Log.Error($"UI: {target.GetType().Name}.{Method} failed: {e.Message}", e); }
    }

    /// <summary>Calls the bound method with the value (or without it, when the method takes nothing); no boxing.</summary>
    internal void Invoke<T>(T value)
    {
        var target = Target;
        if (target == null || target.IsDestroyed) return;
        if (resolvedFor != target.GetType()) Resolve<T>(target.GetType(), true);
        try
        {
            if (typed is Action<Component, T> withValue) withValue(target, value);
            else plain?.Invoke(target);
        }
        catch (Exception e) { Log.Error($"UI: {target.GetType().Name}.{Method} failed: {e.Message}", e); }
    }

    private void Resolve<T>(Type type, bool withValue)
    {
        resolvedFor = type;
        typed = withValue ? MethodCache.Find<T>(type, Method) : null;
        plain = typed == null ? MethodCache.Find(type, Method) : null;
        if (typed == null && plain == null && !warned)
        {
            warned = true;
            Log.Warning($"UI: {type.Name} has no method '{Method}' to call");
        }
    }

    private struct NoArgument
    {
    }
}

/// <summary>
/// An event of a UI control (a click, a new value) with listeners added by code and, optionally, persistent
/// listeners bound by name to component methods. Code may raise it too (<see cref="Invoke()"/>). Runtime
/// listeners are not carried by copies of a template; persistent ones are, pointing into the copy.
/// </summary>
[Serializable]
public class UIEvent
{
    private List<Action>? listeners;
    [Serialized] private List<PersistentCall>? persistent;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (listeners ??= new List<Action>()).Add(listener);
    }

    public void RemoveListener(Action listener) => listeners?.Remove(listener);

    /// <summary>Removes the listeners added by code (persistent ones stay).</summary>
    public void RemoveAllListeners() => listeners?.Clear();

    /// <summary>Binds a parameterless method of a component by name.</summary>
    public void AddPersistentListener(Component target, string methodName) =>
        (persistent ??= new List<PersistentCall>()).Add(new PersistentCall { Target = target, Method = methodName });

    public int PersistentListenerCount => persistent?.Count ?? 0;

    public int ListenerCount => (listeners?.Count ?? 0) + PersistentListenerCount;

    /// <summary>Calls the persistent listeners, then those added by code, in order. A failing listener is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (persistent != null)
            for (int i = 0; i < persistent.Count; i++) persistent[i].Invoke();
        if (listeners == null) return;
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Log.Error($"UI event listener failed: {e.Message}", e); }
        }
    }
}

/// <summary>A UI event carrying a value (a toggle's state, a slider's value, a scroll position).</summary>
[Serializable]
public class UIEvent<T>
{
    private List<Action<T>>? listeners;
    [Serialized] private List<PersistentCall>? persistent;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (listeners ??= new List<Action<T>>()).Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners?.Remove(listener);

    public void RemoveAllListeners() => listeners?.Clear();

    /// <summary>Binds a method of a component by name: one taking the value, or a parameterless one.</summary>
    public void AddPersistentListener(Component target, string methodName) =>
        (persistent ??= new List<PersistentCall>()).Add(new PersistentCall { Target = target, Method = methodName });

    public int ListenerCount => (listeners?.Count ?? 0) + (persistent?.Count ?? 0);

    public void Invoke(T value)
    {
        if (persistent != null)
            for (int i = 0; i < persistent.Count; i++) persistent[i].Invoke(value);
        if (listeners == null) return;
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) { Log.Error($"UI event listener failed: {e.Message}", e); }
        }
    }
}
