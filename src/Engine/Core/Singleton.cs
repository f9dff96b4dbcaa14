using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Which instance a singleton keeps when a second one registers.</summary>
public enum SingletonRule
{
    /// <summary>The instance registered first stays until it leaves or is destroyed.</summary>
    FirstWins,

    /// <summary>Each new registration takes over.</summary>
    LastWins,
}

/// <summary>
/// The one singleton mechanism: a manager registers itself in its creation step (or enable step) and leaves in
/// its destroy step (or disable step); a destroyed component counts as gone without leaving. The builder of the
/// scene that needs a manager creates it; nothing here searches a scene or makes an object. There are two ways to
/// read: <see cref="Current"/> may answer null, <see cref="Require"/> throws the caller's message. The platform
/// reset forgets the instance, so every test starts clean. Reads cost a static read and allocate nothing.
/// Main thread only.
/// <code>
/// protected override void OnCreate() => Singleton&lt;PoolManager&gt;.Register(this, SingletonRule.FirstWins);
/// protected override void OnDestroyed() => Singleton&lt;PoolManager&gt;.Leave(this);
/// public static PoolManager Instance => Singleton&lt;PoolManager&gt;.Require("PoolManager is not initialized");
/// </code>
/// </summary>
public static class Singleton<T> where T : class
{
    private static readonly bool IsComponent = typeof(Component).IsAssignableFrom(typeof(T));

    private static T? current;

    static Singleton() => StaticReset.Register(static () => current = null);

    /// <summary>The registered instance, or null (also once a registered component was destroyed).</summary>
    public static T? Current
    {
        get
        {
            var c = current;
            if (c != null && IsComponent && Unsafe.As<Component>(c).IsDestroyed) current = c = null;
            return c;
        }
    }

    /// <summary>The registered instance; throws <see cref="InvalidOperationException"/> with the caller's message when there is none.</summary>
    public static T Require(string message) => Current ?? throw new InvalidOperationException(message);

    /// <summary>Registers an instance under the rule; true when it is the current one afterwards.</summary>
    public static bool Register(T instance, SingletonRule rule)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var c = Current;
        if (c == null || rule == SingletonRule.LastWins) current = instance;
        return ReferenceEquals(current, instance);
    }

    /// <summary>Unregisters the instance if it is the current one (anything else is left alone).</summary>
    public static void Leave(T instance)
    {
        if (ReferenceEquals(current, instance)) current = null;
    }
}
