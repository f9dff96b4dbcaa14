/*
 * Checks the hooks that let one part of the game call another, in three ways: by text over the
 * source files, by reflection against docs/hooks.md, and by calling a hook. The first two find the
 * repository through Root, so they need the source tree above the test binaries. The last uses a
 * hook declared here and relies on PlatformReset to empty it again.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Boot;

/// <summary>
/// Seams between features are hooks a reader can follow: no partial method that compiles away when nobody fills it,
/// every hook listed in docs/hooks.md (and nothing listed that is gone), and an unset hook answers its default and
/// says so once.
/// </summary>
public sealed class HookTests
{
    /// <summary>
    /// Walks up from the test binaries; above the drive's root Parent is null, and the property
    /// throws.
    /// </summary>
    private static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "CityHero.slnx"))) return d.FullName;
            throw new InvalidOperationException("the repository's root is not above " + AppContext.BaseDirectory);
        }
    }

    private static readonly Regex PartialMethod = new(@"\bpartial\s+void\b");

    [Fact]
    public void No_source_file_declares_a_partial_method_hook()
    {
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            // Build output can hold generated partial methods. The separators on both sides keep a
            // source folder such as src/binary in the search.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar) || file.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar)) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                if (PartialMethod.IsMatch(lines[i]) && !lines[i].TrimStart().StartsWith("//", StringComparison.Ordinal))
                    found.Add($"{Path.GetRelativePath(Root, file)}:{i + 1}: {lines[i].Trim()}");
        }
        Assert.True(found.Count == 0, "partial methods as hooks (use a Game.Hook set by the answering feature's builder, or call the method directly):\n" + string.Join("\n", found));
    }

    [Fact]
    public void Every_hook_has_its_row_in_the_hooks_page_and_every_row_a_hook()
    {
        var hooks = new List<string>();
        foreach (var type in typeof(Game.Content.GameSetup).Assembly.GetTypes())
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(Hook<>))
                {
                    RuntimeHelpersRun(type);
                    string name = (string)f.FieldType.GetProperty(nameof(Hook<Action>.Name))!.GetValue(f.GetValue(null))!;
                    // The name is written by hand where the hook is made, so a renamed field or
                    // class fails here until the name follows: class Foo with field Bar must say
                    // Foo.Bar.
                    Assert.Equal(type.Name + "." + f.Name, name);
                    hooks.Add(name);
                }
        var page = File.ReadAllText(Path.Combine(Root, "docs", "hooks.md"));
        var rows = Regex.Matches(page, @"^\| `(?<hook>[\w.]+)` \|", RegexOptions.Multiline).Select(m => m.Groups["hook"].Value).ToList();
        // Two empty lists would agree with each other, so a scan that finds next to nothing must
        // fail first.
        Assert.True(hooks.Count > 5, $"only {hooks.Count} hooks found");
        Assert.Empty(hooks.Except(rows));
        Assert.Empty(rows.Except(hooks));
    }

    private static void RuntimeHelpersRun(Type t) => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(t.TypeHandle);

    /// <summary>
    /// Sits in the test assembly, which the table check does not scan, so it needs no row in the
    /// page.
    /// </summary>
    private static readonly Hook<Func<int, int>> Doubled = new("HookTests.Doubled", "the test", static x => x);

    [Fact]
    public void An_open_hook_answers_its_default_once_said_and_a_set_one_answers_until_the_reset()
    {
        using var fx = new HeadlessFixture();
        Assert.Equal(3, Doubled.Call(3));
        Assert.Equal(4, Doubled.Call(4));
        int said = fx.Logs.Entries.Count(e => e.Message.StartsWith("HookTests.Doubled is not set (the test answers it)", StringComparison.Ordinal));
        // Two calls were made, yet a debug build logs the notice once and other builds not at all.
        Assert.Equal(Log.IsDebugBuild ? 1 : 0, said);
        Doubled.Set(static x => 2 * x);
        Assert.Equal(6, Doubled.Call(3));
        Assert.Equal(0, AllocationProbe.Measure(() => _ = Doubled.Call(5)));
        PlatformReset.Run();
        Assert.False(Doubled.IsSet);
        Assert.Equal(3, Doubled.Call(3));
    }
}
