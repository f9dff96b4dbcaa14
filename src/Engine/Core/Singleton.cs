using System.Diagnostics.CodeAnalysis;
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
/// The one singleton mechanism: a manager registers itself (typically in its creation or enable step) and
/// leaves (in its disable or destroy step); a destroyed component counts as gone without leaving. The platform
/// reset forgets the instance, so every test starts clean. Lookups cost a static read and allocate nothing.
/// Main thread only.
/// <code>
/// protected override void OnCreate() => Singleton&lt;PoolManager&gt;.Register(this, SingletonRule.FirstWins);
/// protected override void OnDestroyed() => Singleton&lt;PoolManager&gt;.Leave(this);
/// public static PoolManager Instance => Singleton&lt;PoolManager&gt;.Find() ?? throw new InvalidOperationException("PoolManager is not initialized");
/// </code>
/// </summary>
public static class Singleton<T> where T : class
{
    private static readonly bool IsComponent = typeof(Component).IsAssignableFrom(typeof(T));

    private static T? current;

    // The attach count at the last scene search that found nothing: no new component, no new search.
    private static long missedAt = -1;

    static Singleton() => StaticReset.Register(static () =>
    {
        current = null;
        missedAt = -1;
    });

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

    public static bool TryGet([NotNullWhen(true)] out T? instance)
    {
        instance = Current;
        return instance != null;
    }

    /// <summary>The registered instance; throws <see cref="InvalidOperationException"/> with the caller's message when there is none.</summary>
    public static T Require(string message) => Current ?? throw new InvalidOperationException(message);

    /// <summary>
    /// The registered instance, else the first live enabled one found by a scene search, which is then registered.
    /// A search that finds nothing is not repeated until a component has been added to some scene object, so a
    /// missing manager costs no walk per call.
    /// </summary>
    public static T? Find()
    {
        var c = Current;
        if (c != null || !IsComponent) return c;
        long stamp = SceneQuery.ComponentsAttached;
        if (missedAt == stamp) return null;
        c = SceneQuery.FindObjectOfType<T>();
        if (c == null) missedAt = stamp;
        else current = c;
        return c;
    }

    /// <summary>The instance, made by <paramref name="create"/> on first access (plain objects that live for the run).</summary>
    public static T GetOrCreate(Func<T> create) => Current ?? (current = create());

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
