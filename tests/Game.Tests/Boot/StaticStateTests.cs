/*
 * Reflection finds the fields, and one trial per field decides whether PlatformReset reaches it.
 * The test method picks fields through MutableStatics, passes over those in Allowed, and hands the
 * others to Check, which treats collections apart in CheckCollection. TryChange and TryAdd make
 * the test values, leaning on SampleKey, Sample, Concrete and Make for types they know nothing
 * about. A trial answers null for a pass or a text for a problem, and the texts are gathered so
 * that one run reports them together. The trials write to the live statics of the process, so a
 * failed trial puts its field back before the next one starts.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Boot;

/// <summary>
/// Every mutable static of the engine and the game goes back to its start value on the platform reset, so every
/// test (and every run of a scene) starts clean. The check is by behaviour: each field in turn is given another
/// value (a collection gets one more entry), the platform is reset, and the field must have lost that value.
/// Mutable means not read-only, or read-only but holding a collection; read-only arrays are taken as tables.
/// </summary>
public sealed class StaticStateTests
{
    // Statics that outlive the platform reset on purpose, by reason. Keep it short: a new static registers a reset.
    private static readonly (string Reason, string[] Fields)[] AllowedGroups =
    {
        ("facts about types and methods, found by reflection: the same in every run", new[]
        {
            "Engine.ComponentTypeInfo.Cache", "Engine.FieldRule.Cache", "Engine.MethodCache.Parameterless", "Engine.MethodCache.Parameters",
            "Engine.ObjectCloner.Plans", "Engine.AnimationHooks.Cache", "Engine.PhysicsHandlerInfo.Cache", "Engine.AnimationJson.Behaviours",
            "Engine.Animator.HashNames", "Game.Serialization.TypeModel.Cache", "Game.Serialization.TypeTags.Names",
            "Game.Serialization.TypeTags.Allowed", "Game.Serialization.TypeTags.GenericDefinitions", "Game.Serialization.TypeTags.Scanned",
            "Game.Serialization.TypeTags.Unknown", "Engine.OutsideText.Slots",
            // whether this Jitter2 build has the fields the contact room is made in
            "Engine.PhysicsModule.contactRoomUnavailable",
        }),
        ("registrations made once at start-up, like the scenes (each test that needs others registers them)", new[]
        {
            "Engine.SceneManager.ByName", "Engine.SceneManager.ByIndex", "Engine.Templates.Entries", "Engine.StaticReset.Resets",
            "Engine.DesktopMapping.BuiltIn",
        }),
        ("set and put back around one call (try and finally)", new[]
        {
            "Engine.AnimationJson.reading",
        }),
        ("the host and the process: set when the host starts, the same for every test", new[]
        {
            "Engine.GameHost.Current", "Engine.AnimationModule.Current", "Engine.AudioModule.Current", "Engine.Application.Version",
            "Engine.Application.Platform", "Engine.Application.IsPlaying", "Engine.Application.ProductName", "Engine.Application.persistentOverride", "Engine.Screen.Width",
            "Engine.Screen.Height", "Engine.Screen.Dpi", "Engine.Screen.FullScreen", "Engine.Log.file", "Engine.Log.filePath", "Engine.Log.ToConsole",
            "Engine.Log.Captures", "Engine.Resources.contentRoot", "Engine.Preferences.store", "Engine.Screenshots.SuperSizeRenderer",
            "Engine.NativeGl.enable", "Engine.NativeGl.disable", "Engine.NativeGl.flush", "Engine.NativeGl.tried",
        }),
        ("events the host and its modules subscribe to once, when they start", new[]
        {
            "Engine.Application.TargetFrameRateChanged", "Engine.Screen.Resized", "Engine.SceneObject.LayerChanged",
            "Engine.SceneObject.HierarchyChanged", "Engine.Lifecycle.Destroyed", "Engine.Log.Written",
        }),
        ("the player's key mapping, read once from its file, and the state last given to the device", new[]
        {
            "Engine.DesktopMapping.AxisList", "Engine.DesktopMapping.ButtonList", "Engine.DesktopMapping.loaded",
            "Engine.DesktopMapping.MouseLookToggle", "Engine.DesktopMapping.LookButton", "Engine.Touches.PinchKey", "Engine.Gamepad.DeadZone",
            "Engine.DeviceInput.appliedLock", "Engine.DeviceInput.appliedVisible", "Engine.QuickClicks.previous", "Engine.QuickClicks.window",
            "Engine.QuickClicks.unavailable", "Engine.RaylibAudioOutput.readFrame",
            "Engine.RaylibAudioOutput.writeFrame", "Engine.RaylibAudioOutput.priming",
        }),
        ("ids and stamps that only need to be unique or to change: going back could alias live ids", new[]
        {
            "Engine.Lifecycle.enableCounter", "Engine.Routines.pass", "Engine.SceneQuery.Walks", "Engine.TouchTracker.sequence",
            "Engine.Collider.idCounter", "Engine.RigidBody.idCounter", "Engine.Material.nextId", "Engine.Shader.nextShaderId",
            "Engine.Canvas.nextSequence", "Engine.FontFace.nextId", "Engine.LayoutSystem.stamp", "Engine.UILayoutDirty.Version",
            "Engine.LightmapSettings.Version", "Engine.FontAtlases.clock", "Engine.Transform.moveStamp", "Engine.Component.PhysicsHandlerEpoch",
        }),
        ("shared assets made once per process (meshes, textures, shaders, fonts, sprites, synthesised sounds)", new[]
        {
            "Engine.RenderGpu.Meshes", "Engine.RenderGpu.Textures", "Engine.RenderGpu.Programs", "Engine.RenderGpu.Dynamic",
            "Engine.RenderGpu.Active", "Engine.RenderGpu.VaoDisturbed", "Engine.Primitives.Shared", "Engine.RenderDefaults.softCircle",
            "Engine.Shader.Ids", "Engine.Shader.ByName", "Engine.Font.defaultFont", "Engine.Font.defaultRoot", "Engine.FontAtlases.Cache", "Engine.FontAtlases.defaultAtlas",
            "Engine.UIFactory.rounded", "Engine.UIFactory.circle", "Game.Content.Audio.GameSounds.Makers",
            "Game.Content.Audio.GameSounds.Made", "Game.Content.Audio.GameSounds.AllNames", "Game.Content.GameSetup.SoundsWarmUp",
        }),
        ("reused scratch buffers, pools and caches keyed by their source: no meaning between uses", new[]
        {
            "Engine.Lifecycle.ListPool", "Engine.Invocations.Spare", "Engine.Physics.overlapScratch", "Engine.RenderGpu.vertexScratch", "Engine.RenderGpu.skinScratch",
            "Engine.RenderGpu.indexScratch", "Engine.RenderGpu.remap", "Engine.ParticleSystem.ChildScratch", "Engine.TweenRunner.Pool",
            "Engine.EventSystem.Scratch", "Engine.GuiLayout.Pool", "Engine.Gui.titleStyle", "Engine.Gui.titleSource",
            "Engine.GuiStyleExtensions.plainCache", "Engine.GuiStyleExtensions.plainSource",
        }),
        ("checks a test project hands the test helpers once, for its whole run", new[]
        {
            "Engine.Testing.HeadlessFixture.Starting", "Engine.Testing.WindowRun.WindowOpening", "Engine.Testing.ProbeSlots.meminfo",
        }),
    };

    /// <summary>
    /// Turns the groups into a lookup from field key to reason. Static initialisers run in textual
    /// order, so this must stay below AllowedGroups. ToDictionary throws on a repeated key, so a
    /// field may stand in one group only.
    /// </summary>
    private static readonly Dictionary<string, string> Allowed = AllowedGroups
        .SelectMany(g => g.Fields.Select(f => (f, g.Reason))).ToDictionary(x => x.f, x => x.Reason);

    // Generic type definitions hold one set of statics per closed type, which reflection cannot list.
    private static readonly Dictionary<string, string> AllowedGeneric = new()
    {
        ["Engine.Singleton`1"] = "each closed form registers its own reset in its static constructor",
        ["Engine.MethodCache+WithArgument`1"] = "delegates compiled from types: the same in every run",
    };

    private static IEnumerable<Assembly> Assemblies => new[] { typeof(Component).Assembly, typeof(Game.Content.GameSetup).Assembly };

    /// <summary>
    /// Fails in both directions: for a field that keeps its test value, and for an allow-list entry
    /// that matches no mutable static, so a renamed or removed field has to leave the list too.
    /// </summary>
    [Fact]
    public void Every_mutable_static_is_reset_by_the_platform_or_allowed_with_a_reason()
    {
        using var fx = new HeadlessFixture();
        var problems = new List<string>();
        // Holds the key of each mutable static met in a non-generic type, allowed or not; the
        // allow-list is compared with it at the end.
        var seen = new HashSet<string>();
        foreach (var asm in Assemblies)
        {
            foreach (var type in asm.GetTypes())
            {
                if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.Name.StartsWith('<')) continue;
                // A field of an open generic type has no value to read or set, so such a type
                // needs an entry in AllowedGeneric, by its full name with the arity mark, as in
                // Singleton`1. The entry covers the whole type, not one field.
                if (type.IsGenericTypeDefinition)
                {
                    if (MutableStatics(type).Any() && !AllowedGeneric.ContainsKey(type.FullName!)) problems.Add(type.FullName + ": generic statics, not checked");
                    continue;
                }
                foreach (var f in MutableStatics(type))
                {
                    // A nested type has a plus sign in its full name, so an allow-list key for one
                    // reads Outer+Inner.field.
                    string key = type.FullName + "." + NameOf(f);
                    // Recorded before the allow-list is consulted; the other way round, the
                    // allowed fields would be reported as no longer existing.
                    seen.Add(key);
                    if (Allowed.ContainsKey(key)) continue;
                    // Runs the type's static initialisers now, so that the start value, and a
                    // reset registered in the static constructor, are in place before the field is
                    // changed.
                    RuntimeHelpers.RunClassConstructor(type.TypeHandle);
                    string? problem;
                    try
                    {
                        problem = Check(f);
                    }
                    catch (Exception e)
                    {
                        // A field whose trial throws becomes a problem of its own, and the loop
                        // goes on to the next field.
                        problem = "cannot be checked: " + e.Message;
                    }
                    if (problem != null) problems.Add(key + ": " + problem);
                }
            }
        }
        foreach (var key in Allowed.Keys)
            if (!seen.Contains(key)) problems.Add(key + ": on the allow-list but no longer a mutable static");
        Assert.True(problems.Count == 0,
            "Statics the platform reset leaves as they were (register a reset with StaticReset, or allow-list with a reason):\n" + string.Join("\n", problems));
    }

    private static IEnumerable<FieldInfo> MutableStatics(Type type)
    {
        foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            // Constants are literal fields and cannot change.
            if (f.IsLiteral) continue;
            if (!f.IsInitOnly || IsCollection(f.FieldType)) yield return f;
        }
    }

    /// <summary>
    /// Asks for both interfaces because HashSet&lt;T&gt; implements only the generic one. Arrays
    /// implement ICollection as well and are ruled out by name, which is what keeps read-only
    /// arrays out of the check.
    /// </summary>
    private static bool IsCollection(Type t) => !t.IsArray && (typeof(ICollection).IsAssignableFrom(t) || t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>)));

    /// <summary>
    /// Gives an auto-property's backing field the property's name, so that the allow-list can use
    /// it: in &lt;Current&gt;k__BackingField the closing bracket is at index 8, and characters 1 to
    /// 7 are Current.
    /// </summary>
    private static string NameOf(FieldInfo f)
    {
        int end = f.Name.IndexOf(">k__BackingField", StringComparison.Ordinal);
        return f.Name[0] == '<' && end > 0 ? f.Name[1..end] : f.Name;
    }

    /// <summary>
    /// One trial of a field that is not a collection: remember the value, set a different one,
    /// reset, look again. Null means the reset reached the field.
    /// </summary>
    private static string? Check(FieldInfo f)
    {
        var before = f.GetValue(null);
        // A collection is checked in place: the reset may clear it rather than replace it.
        if (f.IsInitOnly || (before != null && IsCollection(before.GetType()))) return CheckCollection(f);
        if (!TryChange(f.FieldType, before, out var changed)) return $"no test value of {f.FieldType.Name} can be made";
        f.SetValue(null, changed);
        try
        {
            PlatformReset.Run();
        }
        catch (Exception e)
        {
            // The test value may be what tripped the reset, so the old value goes back first and
            // the reset is run once more to finish what the failed one left undone.
            f.SetValue(null, before);
            PlatformReset.Run();
            return "the reset failed after a change: " + e.Message;
        }
        // Compares with the test value, not with the old one: a reset may build a fresh object or
        // choose another start value and still pass. Reference types are compared by identity,
        // value types by Equals.
        if (!Same(f.GetValue(null), changed)) return null;
        f.SetValue(null, before);
        return "not reset";
    }

    /// <summary>
    /// The same trial for a collection, judged by its count. A field that holds null has no entries
    /// to lose and passes.
    /// </summary>
    private static string? CheckCollection(FieldInfo f)
    {
        var c = f.GetValue(null);
        if (c == null) return null;
        int before = Count(c);
        object? entry = TryAdd(c);
        if (entry == null) return $"no entry can be added to {f.FieldType.Name}";
        try
        {
            PlatformReset.Run();
        }
        catch (Exception e)
        {
            Remove(c, entry);
            PlatformReset.Run();
            return "the reset failed after a change: " + e.Message;
        }
        // Read again from the field, because the reset may have put a new collection there.
        var now = f.GetValue(null)!;
        // With 2 entries before, the trial makes 3; a reset that clears to 0 or goes back to 2
        // passes, and 3 is a fault.
        if (Count(now) <= before) return null;
        Remove(now, entry);
        return "keeps its entries";
    }

    // ---- test values ----

    private static bool Same(object? a, object? b) => ReferenceEquals(a, b) || (a != null && a.GetType().IsValueType && a.Equals(b));

    /// <summary>
    /// Makes a value that differs from the given one; false means none could be made. The order of
    /// the cases matters: bool is also a primitive, enums and nullables are also value types, and
    /// delegates and arrays would otherwise fall through to the general class case.
    /// </summary>
    private static bool TryChange(Type t, object? value, out object? changed)
    {
        changed = null;
        if (t == typeof(string))
        {
            // Works for a null string too, since null joins as empty text.
            changed = value + "\u0001changed";
            return true;
        }
        if (t == typeof(bool))
        {
            changed = !(bool)value!;
            return true;
        }
        if (t.IsEnum)
        {
            long n = Convert.ToInt64(value);
            // The number need not be a named member of the enum; it only has to differ.
            changed = Enum.ToObject(t, n + 1);
            return true;
        }
        if (t.IsPrimitive)
        {
            // Adding 1.5 changes fractions and whole numbers alike: 3f becomes 4.5f, while an int
            // 3 gives 4.5, which Convert rounds to the even 4. A value at the top of its type
            // overflows and is reported as not checkable. Convert cannot turn a double into a
            // char, hence the separate case.
            changed = t == typeof(char) ? (char)((char)value! + 1) : Convert.ChangeType(Convert.ToDouble(value) + 1.5, t);
            return true;
        }
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            // An empty nullable gets the inner type's default, so a null int? becomes 0; a filled
            // one becomes null.
            changed = value == null ? Activator.CreateInstance(inner) : null;
            return true;
        }
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            var invoke = t.GetMethod("Invoke")!;
            var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            // Compiles a delegate of the exact type that ignores its arguments and returns the
            // default, so code that calls it during the reset does no work.
            changed = Expression.Lambda(t, Expression.Default(invoke.ReturnType), ps).Compile();
            return true;
        }
        if (t.IsArray)
        {
            // One element longer than the old array, or a single element for null.
            changed = Array.CreateInstance(t.GetElementType()!, ((value as Array)?.Length ?? 0) + 1);
            return true;
        }
        if (t.IsValueType)
        {
            var box = value ?? Activator.CreateInstance(t)!;
            // A struct is changed through one writable number among its direct fields. A struct
            // that has none, such as one made only of other structs, yields no test value.
            var field = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .FirstOrDefault(x => x.FieldType.IsPrimitive && x.FieldType != typeof(bool) && !x.IsInitOnly);
            if (field == null) return false;
            // Filled field by field into a new box, because the box passed in is the old value
            // that Check writes back after a failure; changing it in place would lose that value.
            var copy = RuntimeHelpers.GetUninitializedObject(t);
            foreach (var x in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)) x.SetValue(copy, x.GetValue(box));
            field.SetValue(copy, Convert.ChangeType(Convert.ToDouble(field.GetValue(copy)) + 1.5, field.FieldType));
            changed = copy;
            return true;
        }
        if (value != null)
        {
            // Either answer differs from the object held now: a new instance, or null where no
            // concrete type is found.
            changed = Concrete(t) is { } other ? Make(other) : null;
            return true;
        }
        var concrete = Concrete(t);
        // The field is null already, so only a real instance would be a change.
        if (concrete == null) return false;
        changed = Make(concrete);
        return true;
    }

    // An instance through the simplest constructor (plain arguments), so that code that reads it does not trip.
    private static object Make(Type t)
    {
        foreach (var ctor in t.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).OrderBy(c => c.GetParameters().Length))
        {
            var ps = ctor.GetParameters();
            // Only constructors whose arguments can be made up here are tried, fewest parameters
            // first: "x" for a string, the default for numbers and enums. One that throws is
            // passed over for the next.
            if (!ps.All(p => p.ParameterType == typeof(string) || p.ParameterType.IsPrimitive || p.ParameterType.IsEnum)) continue;
            try
            {
                return ctor.Invoke(ps.Select(p => p.ParameterType == typeof(string) ? "x" : Activator.CreateInstance(p.ParameterType)).ToArray());
            }
            catch (TargetInvocationException)
            {
            }
        }
        // Last resort: an object on which no constructor has run, with its fields at their
        // defaults.
        return RuntimeHelpers.GetUninitializedObject(t);
    }

    /// <summary>
    /// Finds a type that can be instantiated for t: t itself, a generated proxy for an interface,
    /// or for an abstract class the first closed concrete subclass in the engine, the game or the
    /// core library. Null if there is none.
    /// </summary>
    private static Type? Concrete(Type t)
    {
        if (!t.IsAbstract && !t.IsInterface) return t;
        if (t.IsInterface) return DispatchProxy.Create(t, typeof(NullProxy)).GetType();
        foreach (var asm in Assemblies.Append(typeof(object).Assembly))
            foreach (var x in asm.GetTypes())
                if (t.IsAssignableFrom(x) && !x.IsAbstract && !x.IsInterface && !x.ContainsGenericParameters) return x;
        return null;
    }

    /// <summary>
    /// HashSet&lt;T&gt; has no non-generic ICollection, so its Count is read by reflection.
    /// </summary>
    private static int Count(object c) => c is ICollection n ? n.Count : (int)c.GetType().GetProperty("Count")!.GetValue(c)!;

    /// <summary>
    /// Adds one entry and returns what Remove needs to take it out again: the key of a dictionary,
    /// the item of another collection. Null means nothing was added.
    /// </summary>
    private static object? TryAdd(object c)
    {
        var t = c.GetType();
        var args = t.IsGenericType ? t.GetGenericArguments() : Array.Empty<Type>();
        try
        {
            if (c is IDictionary d && args.Length == 2)
            {
                var key = SampleKey(args[0]);
                if (key == null) return null;
                // The indexer overwrites where Add would throw on a key already present.
                d[key] = Sample(args[1]);
                return key;
            }
            foreach (var name in new[] { "Add", "TryAdd", "Enqueue", "Push" })
            {
                // The parameter count must match the generic arguments, which picks Add(item) for
                // a list and Enqueue(item) for a queue. A non-generic collection finds no method
                // here and ends as null.
                var m = t.GetMethods().FirstOrDefault(x => x.Name == name && x.GetParameters().Length == args.Length && args.Length > 0);
                if (m == null) continue;
                var values = args.Length == 2 ? new[] { SampleKey(args[0]), Sample(args[1]) } : new[] { SampleKey(args[0]) ?? Sample(args[0]) };
                if (args.Length == 2 && values[0] == null) return null;
                m.Invoke(c, values);
                // A null item may have been added, and null would tell the caller that nothing
                // was, so a plain object stands for it.
                return values[0] ?? new object();
            }
        }
        catch (TargetInvocationException)
        {
        }
        return null;
    }

    /// <summary>
    /// Takes the trial's entry out by key, by item, or through a Remove method that accepts the
    /// entry's type; a collection without one is left as it is.
    /// </summary>
    private static void Remove(object c, object entry)
    {
        if (c is IDictionary d) d.Remove(entry);
        else if (c is IList l) l.Remove(entry);
        else c.GetType().GetMethod("Remove", new[] { entry.GetType() })?.Invoke(c, new[] { entry });
    }

    /// <summary>
    /// A key already present would leave the count unchanged and hide a missing reset, so the text,
    /// char, enum and number samples lie far from ordinary values; for an int it is 2147483640.
    /// Char comes before the primitives because that number does not fit in one.
    /// </summary>
    private static object? SampleKey(Type t)
    {
        if (t == typeof(string)) return "\u0001changed";
        if (t == typeof(char)) return '\u0001';
        if (typeof(Delegate).IsAssignableFrom(t)) return TryChange(t, null, out var d) ? d : null;
        if (t == typeof(Type)) return typeof(StaticStateTests);
        if (t.IsEnum) return Enum.ToObject(t, int.MaxValue);
        if (t.IsPrimitive) return Convert.ChangeType(int.MaxValue - 7, t);
        if (t.IsValueType) return Activator.CreateInstance(t);
        var concrete = Concrete(t);
        return concrete == null || concrete.IsArray ? null : Make(concrete);
    }

    /// <summary>
    /// Null will do for a reference type, since only the count of entries is looked at.
    /// </summary>
    private static object? Sample(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    /// <summary>
    /// Stands in for an interface. DispatchProxy derives the generated type from this class, so it
    /// must stay unsealed, not abstract, and keep a parameterless constructor.
    /// </summary>
    public class NullProxy : DispatchProxy
    {
        /// <summary>
        /// A value-type result needs a boxed default, because null cannot be unboxed to it; void
        /// and reference results are null.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            targetMethod != null && targetMethod.ReturnType.IsValueType && targetMethod.ReturnType != typeof(void) ? Activator.CreateInstance(targetMethod.ReturnType) : null;
    }
}
