using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Xunit;

namespace Game.Tests.Boot;

/// <summary>
/// A [NonSerialized] mark is there because the field rule would otherwise take the field as one of the object's
/// values (a public field, a [Serialized] one, the backing field of a public auto-property). On a private field, a
/// delegate or a static the mark changes nothing and only teaches the next reader to add more: none may stand.
/// </summary>
public sealed class ValueMarkTests
{
    private static IEnumerable<Assembly> Assemblies =>
        new[] { typeof(Component).Assembly, typeof(Game.Content.GameSetup).Assembly, typeof(WindowProbe.Scenes.RouteDriver).Assembly };

    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Fact]
    public void Every_NonSerialized_mark_changes_what_the_field_rule_decides()
    {
        var stale = new List<string>();
        foreach (var type in Assemblies.SelectMany(a => a.GetTypes()))
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            foreach (var f in type.GetFields(All))
                if (f.IsDefined(typeof(NonSerializedAttribute), false) && !FieldRule.IsValueWithoutMark(f)) stale.Add(type.FullName + "." + f.Name);
        }
        Assert.True(stale.Count == 0,
            "[NonSerialized] on fields the rule never takes as values (remove the mark; run-time state is simply private):\n" + string.Join("\n", stale));
    }
}
