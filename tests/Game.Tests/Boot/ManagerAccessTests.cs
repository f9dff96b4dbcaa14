using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Boot;

/// <summary>
/// One way to a manager: every static <c>Instance</c> (or <c>instance</c>) of the engine and the game reads the
/// registered singleton and nothing else. Checked by behaviour, member by member: with nothing registered the getter
/// walks no scene and makes no object (it answers null or throws); with a stand-in registered it answers that
/// stand-in. A static field of that name holds a stateless shared object (read-only) or it is a hand-written
/// singleton.
/// </summary>
public sealed class ManagerAccessTests
{
    private sealed class Filler : Component
    {
    }

    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static IEnumerable<Assembly> Assemblies => new[] { typeof(Component).Assembly, typeof(Game.Content.GameSetup).Assembly };

    private static bool Named(string name) => string.Equals(name, "Instance", StringComparison.OrdinalIgnoreCase);

    private static IEnumerable<Type> Types() => Assemblies.SelectMany(a => a.GetTypes())
        .Where(t => !t.IsGenericTypeDefinition && !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.Name.StartsWith('<'));

    [Fact]
    public void Every_Instance_getter_reads_the_registered_singleton_and_never_searches_or_builds()
    {
        using var fx = new HeadlessFixture();
        // Something a getter could walk over; any walk is a fault, found or not.
        new SceneObject("Filler").AddComponent<Filler>();
        var problems = new List<string>();
        int checkedGetters = 0;
        foreach (var type in Types())
        {
            foreach (var p in type.GetProperties(Statics))
            {
                if (!Named(p.Name) || p.GetMethod == null || p.GetIndexParameters().Length > 0) continue;
                checkedGetters++;
                string name = type.FullName + "." + p.Name;
                int objects = CountObjects();
                long walks = SceneQuery.Walks;
                object? answer;
                try
                {
                    answer = p.GetValue(null);
                }
                catch (TargetInvocationException e) when (e.InnerException is InvalidOperationException)
                {
                    answer = null;
                }
                catch (TargetInvocationException e)
                {
                    problems.Add($"{name}: throws {e.InnerException?.GetType().Name} with nothing registered (a missing manager is null or an InvalidOperationException)");
                    continue;
                }
                if (SceneQuery.Walks != walks) problems.Add($"{name}: walks the scene (register the manager in its builder and read Singleton<T>.Current)");
                if (CountObjects() != objects) problems.Add($"{name}: makes scene objects (the scene's builder makes the manager)");
                if (answer != null) problems.Add($"{name}: answers {answer.GetType().Name} with nothing registered");

                var t = p.PropertyType;
                if (!t.IsClass || t == typeof(string) || t.IsAbstract) continue;
                var standIn = RuntimeHelpers.GetUninitializedObject(t);
                Call(t, nameof(Singleton<object>.Register), standIn, SingletonRule.LastWins);
                object? read;
                try
                {
                    read = p.GetValue(null);
                }
                catch (TargetInvocationException e)
                {
                    read = e.InnerException;
                }
                Call(t, nameof(Singleton<object>.Leave), standIn);
                if (!ReferenceEquals(read, standIn)) problems.Add($"{name}: does not answer the registered {t.Name} (read Singleton<{t.Name}>.Current or .Require)");
            }
            foreach (var f in type.GetFields(Statics))
            {
                if (!Named(f.Name) || f.IsLiteral) continue;
                if (!f.IsInitOnly) problems.Add($"{type.FullName}.{f.Name}: a hand-written singleton (register with Singleton<T> and read it in an Instance property)");
            }
        }
        Assert.True(checkedGetters > 40, $"only {checkedGetters} getters found: is the reflection still looking at both assemblies?");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static void Call(Type t, string method, params object[] args) =>
        typeof(Singleton<>).MakeGenericType(t).GetMethod(method)!.Invoke(null, args);

    private static int CountObjects()
    {
        int n = 0;
        SceneQuery.ForEachObject(true, _ => n++);
        return n;
    }
}
