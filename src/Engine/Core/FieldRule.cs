using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The one rule that decides which fields hold an object's values, for copies of a template, template
/// overrides and saves alike: public fields, fields marked <see cref="SerializedAttribute"/>, and public
/// auto-properties (public getter, any setter; named by the property). Never a field marked
/// [NonSerialized] (on an auto-property: [field: NonSerialized]), a delegate, a static or a constant.
/// Run-time state is private, or [NonSerialized] when it must be public (on a private field the mark changes
/// nothing, so none is written there).
/// </summary>
public static class FieldRule
{
    /// <summary>One value field of a type: the field and the name data addresses it by.</summary>
    public readonly record struct ValueField(string Name, FieldInfo Field);

    private static readonly ConcurrentDictionary<Type, ValueField[]> Cache = new();

    /// <summary>Whether the field holds a value under the rule.</summary>
    public static bool IsValue(FieldInfo field) => !field.IsDefined(typeof(NonSerializedAttribute), false) && IsValueWithoutMark(field);

    /// <summary>What the rule says of the field were it not marked [NonSerialized]: where false, such a mark means nothing.</summary>
    public static bool IsValueWithoutMark(FieldInfo field)
    {
        if (field.IsStatic || field.IsLiteral) return false;
        var t = field.FieldType;
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRefLike) return false;
        if (field.IsPublic || field.IsDefined(typeof(SerializedAttribute), false)) return true;
        return BackedProperty(field) is { } p && p.GetMethod is { IsPublic: true } && p.SetMethod != null;
    }

    /// <summary>
    /// The value fields of a type and its bases (derived first, each type in declaration order), up to but not
    /// including <see cref="Component"/> and <see cref="object"/>. A field hidden by a derived one of the same
    /// name is left out. Built once per type; thread-safe.
    /// </summary>
    public static ValueField[] Of(Type type) => Cache.GetOrAdd(type, static t => Collect(t));

    /// <summary>A value field by its name (an auto-property by the property's name), or null.</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        var fields = Of(type);
        for (int i = 0; i < fields.Length; i++)
            if (fields[i].Name == name) return fields[i].Field;
        return null;
    }

    private static ValueField[] Collect(Type type)
    {
        var result = new List<ValueField>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // Metadata order is declaration order, auto-property backing fields included.
            Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in fields)
            {
                if (!IsValue(f)) continue;
                string name = BackedProperty(f)?.Name ?? f.Name;
                if (names.Add(name)) result.Add(new ValueField(name, f));
            }
        }
        return result.ToArray();
    }

    /// <summary>The auto-property a compiler-made backing field belongs to, or null for a plain field.</summary>
    public static PropertyInfo? BackedProperty(FieldInfo field)
    {
        var name = field.Name;
        if (name.Length < 3 || name[0] != '<') return null;
        int end = name.IndexOf(">k__BackingField", StringComparison.Ordinal);
        if (end < 0) return null;
        var p = field.DeclaringType!.GetProperty(name[1..end], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        return p != null && p.GetIndexParameters().Length == 0 ? p : null;
    }
}
