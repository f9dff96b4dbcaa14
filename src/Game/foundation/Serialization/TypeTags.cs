using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Game.Serialization;

/// <summary>
/// Allows a game type to be named by a "$type" tag in saved or loaded JSON. Only tagged or explicitly
/// registered types (plus scalars, enumerations, arrays, lists and dictionaries of allowed types and the
/// engine's value types) are ever built from a tag, so a file cannot make the reader create anything else.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class TypeTagAllowedAttribute : Attribute
{
}

/// <summary>
/// The names written in "$type" and the allow-list that resolves them. Names are the runtime's full names
/// (namespace, point, type, a nested type as outer+inner, an array as element name + "[]"); a generic type
/// is its definition's name with its arguments as [[A],[B]], without assembly names. Thread-safe.
/// </summary>
public static class TypeTags
{
    private static readonly ConcurrentDictionary<Type, string> Names = new();
    private static readonly ConcurrentDictionary<string, Type> Allowed = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, bool> GenericDefinitions = new();
    private static readonly object ScanGate = new();
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly ConcurrentDictionary<Type, bool> WarnedUnregistered = new();

    static TypeTags()
    {
        foreach (var t in new[]
        {
            typeof(bool), typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
            typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(decimal), typeof(char), typeof(string),
            typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion),
            typeof(Engine.Color), typeof(Engine.Color32), typeof(Engine.Rect), typeof(Engine.Bounds),
        })
            Allowed[NameOf(t)] = t;
        GenericDefinitions[typeof(List<>)] = true;
        GenericDefinitions[typeof(Dictionary<,>)] = true;
        // A new assembly may hold a type that an earlier lookup did not find.
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Unknown.Clear();
        // Each run warns afresh about the types it meets unregistered.
        Engine.StaticReset.Register(WarnedUnregistered.Clear);
    }

    /// <summary>Registers a type (or an open generic definition) for tags.</summary>
    public static void Allow(Type type)
    {
        if (type.IsGenericTypeDefinition) GenericDefinitions[type] = true;
        else Allowed[NameOf(type)] = type;
        Unknown.Clear();
    }

    public static void Allow<T>() => Allow(typeof(T));

    /// <summary>The tag text of a type.</summary>
    public static string NameOf(Type type) => Names.GetOrAdd(type, static t => BuildName(t));

    private static string BuildName(Type t)
    {
        if (t.IsArray)
        {
            // Only one-dimensional arrays have a text form.
            return NameOf(t.GetElementType()!) + "[]";
        }
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
        {
            var sb = new StringBuilder(t.GetGenericTypeDefinition().FullName);
            sb.Append("[[");
            var args = t.GetGenericArguments();
            for (int i = 0; i < args.Length; i++)
            {
                if (i > 0) sb.Append("],[");
                sb.Append(NameOf(args[i]));
            }
            sb.Append("]]");
            return sb.ToString();
        }
        return t.FullName ?? t.Name;
    }

    /// <summary>Whether a tag naming this type would be resolved by the reader.</summary>
    public static bool IsAllowed(Type type)
    {
        if (type.IsEnum) return true;
        if (type.IsArray) return type.GetArrayRank() == 1 && IsAllowed(type.GetElementType()!);
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            if (!GenericDefinitions.ContainsKey(type.GetGenericTypeDefinition())) return false;
            foreach (var a in type.GetGenericArguments())
                if (!IsAllowed(a)) return false;
            return true;
        }
        if (Allowed.TryGetValue(NameOf(type), out var known) && known == type) return true;
        return type.IsDefined(typeof(TypeTagAllowedAttribute), false);
    }

    /// <summary>Logs once per type that its tag will not read back.</summary>
    internal static void WarnIfNotAllowed(Type type)
    {
        if (IsAllowed(type) || !WarnedUnregistered.TryAdd(type, true)) return;
        Engine.Log.Warning($"JSON: type '{NameOf(type)}' is written with a type tag but is not allowed for tags; it will read back as null");
    }

    /// <summary>Longest tag text that is looked up at all.</summary>
    public const int MaxNameLength = 1024;

    /// <summary>
    /// Deepest nesting of array suffixes and generic arguments in a tag that is looked up: the game's own
    /// names nest two or three levels, and every level of a name builds a runtime type that is never freed.
    /// </summary>
    public const int MaxNesting = 8;

    private const int MaxUnknown = 1024;
    private static readonly ConcurrentDictionary<string, bool> Unknown = new(StringComparer.Ordinal);

    /// <summary>Resolves a tag to an allowed type; null when it names nothing allowed, or nests or runs too long.</summary>
    public static Type? Resolve(string name) => Resolve(name, 0);

    /// <summary>Whether <see cref="Resolve(string)"/> answers the name without a search of the loaded types.</summary>
    internal static bool IsKnown(string name) =>
        string.IsNullOrEmpty(name) || name.Length > MaxNameLength || Allowed.ContainsKey(name) || Unknown.ContainsKey(name);

    private static Type? Resolve(string name, int depth)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || depth > MaxNesting) return null;
        // The cap is on the type's shape, so names cached earlier cannot be stacked into a deeper one.
        if (Allowed.TryGetValue(name, out var t)) return depth + Nesting(t) <= MaxNesting ? t : null;
        if (Unknown.ContainsKey(name)) return null;
        var resolved = ResolveUncached(name, depth);
        if (resolved != null && depth + Nesting(resolved) > MaxNesting) return null;
        if (resolved != null) Allowed[name] = resolved;
        else if (depth == 0)
        {
            // Names that resolve to nothing are remembered, up to a bound, so a save full of one stale tag
            // costs one search. (Inside a longer name a part may fail only for its depth, so only whole
            // names are remembered.)
            if (Unknown.Count >= MaxUnknown) Unknown.Clear();
            Unknown[name] = true;
        }
        return resolved;
    }

    private static Type? ResolveUncached(string name, int depth)
    {
        if (name.EndsWith("[]", StringComparison.Ordinal))
        {
            var element = Resolve(name[..^2], depth + 1);
            return element?.MakeArrayType();
        }
        int tick = name.IndexOf('`');
        int open = name.IndexOf("[[", StringComparison.Ordinal);
        if (tick > 0 && open > tick && name.EndsWith("]]", StringComparison.Ordinal))
            return ResolveGeneric(name, open, depth);
        if (!IsPlainName(name)) return null;
        return FindAttributedOrEnum(name);
    }

    private static int Nesting(Type t)
    {
        if (t.IsArray) return 1 + Nesting(t.GetElementType()!);
        if (!t.IsGenericType) return 0;
        int deepest = 0;
        foreach (var a in t.GetGenericArguments()) deepest = Math.Max(deepest, Nesting(a));
        return 1 + deepest;
    }

    // A type's full name without arguments: letters, digits, '_', '.', '+' (a nested type).
    private static bool IsPlainName(string name)
    {
        foreach (char c in name)
            if (!char.IsLetterOrDigit(c) && c is not ('_' or '.' or '+')) return false;
        return true;
    }

    private static Type? ResolveGeneric(string name, int open, int depth)
    {
        string definitionName = name[..open];
        Type? definition = null;
        foreach (var d in GenericDefinitions.Keys)
            if (d.FullName == definitionName) { definition = d; break; }
        if (definition == null) return null;
        var args = SplitArguments(name.AsSpan(open + 1, name.Length - open - 2));
        if (args == null || args.Count != definition.GetGenericArguments().Length) return null;
        var types = new Type[args.Count];
        for (int i = 0; i < args.Count; i++)
        {
            var a = Resolve(args[i], depth + 1);
            if (a == null) return null;
            types[i] = a;
        }
        try
        {
            return definition.MakeGenericType(types);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Splits "[A],[B]" at top-level commas; an argument's assembly part (", Asm, Version=..") is dropped.</summary>
    private static List<string>? SplitArguments(ReadOnlySpan<char> text)
    {
        var result = new List<string>();
        int depth = 0;
        int start = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '[')
            {
                if (depth == 0) start = i + 1;
                depth++;
            }
            else if (c == ']')
            {
                depth--;
                if (depth < 0) return null;
                if (depth == 0)
                {
                    result.Add(StripAssembly(text[start..i]));
                    start = -1;
                }
            }
        }
        return depth == 0 ? result : null;
    }

    private static string StripAssembly(ReadOnlySpan<char> arg)
    {
        int depth = 0;
        for (int i = 0; i < arg.Length; i++)
        {
            char c = arg[i];
            if (c == '[') depth++;
            else if (c == ']') depth--;
            else if (c == ',' && depth == 0) return arg[..i].Trim().ToString();
        }
        return arg.Trim().ToString();
    }

    private static Type? FindAttributedOrEnum(string name)
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        ScanNewAssemblies(assemblies);
        if (Allowed.TryGetValue(name, out var attributed)) return attributed;
        // Enumeration values run no code when built, so any enumeration may be named.
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic) continue;
            Type? t;
            try { t = asm.GetType(name, throwOnError: false); }
            catch (Exception) { continue; }
            if (t != null && t.IsEnum) return t;
        }
        return null;
    }

    private static void ScanNewAssemblies(Assembly[] assemblies)
    {
        var marker = typeof(TypeTagAllowedAttribute).Assembly;
        lock (ScanGate)
        {
            foreach (var asm in assemblies)
            {
                if (asm.IsDynamic || !Scanned.Add(asm)) continue;
                if (asm != marker && !References(asm, marker)) continue;
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, x => x != null)!; }
                foreach (var t in types)
                    if (t.IsDefined(typeof(TypeTagAllowedAttribute), false)) Allowed.TryAdd(NameOf(t), t);
            }
        }
    }

    private static bool References(Assembly asm, Assembly target)
    {
        string targetName = target.GetName().Name!;
        foreach (var r in asm.GetReferencedAssemblies())
            if (r.Name == targetName) return true;
        return false;
    }
}
