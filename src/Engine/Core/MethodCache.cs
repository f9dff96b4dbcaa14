using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// The one cache of component methods called by name: delayed invocations, messages, animation events and the
/// persistent listeners of UI events all go through it. A method is looked up once per component type, name
/// and argument type and kept as a typed open delegate, so a call costs a dictionary read and a delegate call,
/// and neither boxes its argument nor allocates. The most derived method of the name wins. Thread-safe.
/// </summary>
public static class MethodCache
{
    private readonly record struct Key(Type Owner, string Name);

    private sealed record Bound(Action<Component> Call, bool ReturnsVoid);

    private static readonly ConcurrentDictionary<Key, Bound?> Parameterless = new();

    /// <summary>
    /// The method of that name taking no argument, bound at call time to the component passed in; null when the
    /// type has none. With <paramref name="voidOnly"/>, a method returning a value does not count.
    /// </summary>
    public static Action<Component>? Find(Type owner, string name, bool voidOnly = false)
    {
        var bound = Parameterless.GetOrAdd(new Key(owner, name), static k => Build(FindMethod(k.Owner, k.Name, null)));
        return bound == null || (voidOnly && !bound.ReturnsVoid) ? null : bound.Call;
    }

    /// <summary>
    /// The method of that name taking one argument that a <typeparamref name="T"/> can be passed to (exactly T, a
    /// base of it, an interface of it, or object), bound at call time; null when the type has none.
    /// </summary>
    public static Action<Component, T>? Find<T>(Type owner, string name) =>
        WithArgument<T>.Cache.GetOrAdd(new Key(owner, name), static k => WithArgument<T>.Build(FindMethod(k.Owner, k.Name, typeof(T))));

    /// <summary>The parameter type of the most derived one-parameter method of that name, or null (callers that pick the argument by it).</summary>
    public static Type? ParameterOf(Type owner, string name) =>
        Parameters.GetOrAdd(new Key(owner, name), static k => FindMethod(k.Owner, k.Name, typeof(object), anyParameter: true)?.GetParameters()[0].ParameterType);

    private static readonly ConcurrentDictionary<Key, Type?> Parameters = new();

    private static class WithArgument<T>
    {
        public static readonly ConcurrentDictionary<Key, Action<Component, T>?> Cache = new();

        public static Action<Component, T>? Build(MethodInfo? m)
        {
            if (m == null) return null;
            var c = Expression.Parameter(typeof(Component), "c");
            var a = Expression.Parameter(typeof(T), "a");
            var p = m.GetParameters()[0].ParameterType;
            Expression arg = p == typeof(T) ? a : Expression.Convert(a, p);
            var call = Expression.Call(Expression.Convert(c, m.DeclaringType!), m, arg);
            return Expression.Lambda<Action<Component, T>>(call, c, a).Compile();
        }
    }

    private static Bound? Build(MethodInfo? m)
    {
        if (m == null) return null;
        var c = Expression.Parameter(typeof(Component), "c");
        var call = Expression.Call(Expression.Convert(c, m.DeclaringType!), m);
        return new Bound(Expression.Lambda<Action<Component>>(call, c).Compile(), m.ReturnType == typeof(void));
    }

    /// <summary>
    /// The most derived instance method of the name: with no parameter when <paramref name="argument"/> is null,
    /// else with one parameter the argument type can be passed to. Generic methods never match.
    /// </summary>
    private static MethodInfo? FindMethod(Type owner, string name, Type? argument, bool anyParameter = false)
    {
        for (var t = owner; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ContainsGenericParameters) continue;
                var ps = m.GetParameters();
                if (argument == null ? ps.Length == 0 : ps.Length == 1 && (anyParameter ? !ps[0].ParameterType.IsByRef : Accepts(ps[0].ParameterType, argument))) return m;
            }
        }
        return null;
    }

    private static bool Accepts(Type parameter, Type argument) =>
        !parameter.IsByRef && (parameter == argument || parameter.IsAssignableFrom(argument));
}
