using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reading text that comes from outside the program: content files a player may edit, saves, remote
/// settings. Whatever the text holds, these never throw: a text that cannot be read at all is one log line
/// and the caller's defaults; a value of the wrong type or out of range is one log line and keeps its
/// default. Any thread (nothing shared but the log).
/// </summary>
public static class OutsideText
{
    /// <summary>Depth of nesting a JSON text may have here; far beyond any file the game reads.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = MaxDepth,
    };

    /// <summary>
    /// Runs <paramref name="read"/> and returns what it built; if it fails in any way, logs one warning
    /// "<paramref name="source"/>: could not be read (..); the defaults are used" and returns
    /// <paramref name="fallback"/>. The read must not have changed shared state before failing (build into
    /// locals, then publish).
    /// </summary>
    public static T TryRead<T>(string source, Func<T> read, T fallback)
    {
        try
        {
            return read();
        }
        catch (Exception e)
        {
            LogFailure(source, e);
            return fallback;
        }
    }

    /// <summary>
    /// Parses <paramref name="text"/> as JSON (comments and trailing commas allowed, at most
    /// <see cref="MaxDepth"/> levels) and builds a value from its root with <paramref name="read"/>. A null
    /// text (nothing to read) gives <paramref name="fallback"/> without a line; any failure of the text or of
    /// the read gives it with one warning.
    /// </summary>
    public static T ReadJson<T>(string? text, string source, Func<JsonElement, T> read, T fallback)
    {
        if (text == null) return fallback;
        try
        {
            using var doc = JsonDocument.Parse(text, DocumentOptions);
            return read(doc.RootElement);
        }
        catch (Exception e)
        {
            LogFailure(source, e);
            return fallback;
        }
    }

    /// <summary>
    /// Sets the members of <paramref name="target"/> from a JSON object, by name: public fields and public
    /// settable properties of bool, integer, float, double, string and enumeration types (by name or by a
    /// defined number), nested records, arrays and lists of these. A member missing from the text keeps its
    /// value; one of the wrong type, out of a <see cref="ValueRangeAttribute"/> range, or null is logged and
    /// keeps its value; an unknown member is logged and ignored. A text that is not a JSON object leaves the
    /// whole target as it was, with one line. Returns false when the text could not be read at all.
    /// </summary>
    public static bool Overwrite<T>(string? text, T target, string source) where T : class
    {
        if (text == null) return false;
        return ReadJson(text, source, root =>
        {
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the text is not a JSON object");
            // Values are read into a copy first, so a failure halfway leaves the target untouched.
            var staged = new List<(MemberSlot Slot, object? Value)>();
            var fields = new JsonFields(root, source);
            CollectMembers(fields, typeof(T), staged, 0);
            foreach (var (slot, value) in staged) slot.Set(target, value);
            return true;
        }, false);
    }

    private static void LogFailure(string source, Exception e)
    {
        string why = e is JsonException or FormatException ? e.Message : e.GetType().Name + ": " + e.Message;
        Log.Warning($"{source}: could not be read ({Shorten(why, 200)}); the defaults are used");
    }

    /// <summary>
    /// <see cref="Enum.TryParse{TEnum}(string, bool, out TEnum)"/> for outside text, which also refuses a comma-joined
    /// list of names unless the enumeration is one of flags: the runtime would or their values together, into
    /// another member or none ("A,B" reads as the key C).
    /// </summary>
    public static bool TryParseEnum<T>(string? text, bool ignoreCase, out T value) where T : struct, Enum
    {
        value = default;
        return text != null && IsEnumName(typeof(T), text) && Enum.TryParse(text, ignoreCase, out value);
    }

    /// <inheritdoc cref="TryParseEnum{T}(string?, bool, out T)"/>
    public static bool TryParseEnum(Type enumType, string? text, bool ignoreCase, out object? value)
    {
        value = null;
        return text != null && IsEnumName(enumType, text) && Enum.TryParse(enumType, text, ignoreCase, out value);
    }

    private static bool IsEnumName(Type enumType, string text) => text.IndexOf(',') < 0 || enumType.IsDefined(typeof(FlagsAttribute), false);

    /// <summary>The text cut to <paramref name="max"/> characters for a log line ("..." marks a cut).</summary>
    public static string Shorten(string? s, int max) => s == null ? "" : s.Length <= max ? s : s[..max] + "...";

    // ---- record mapping ----

    private const int MaxRecordDepth = 16;

    internal sealed class MemberSlot
    {
        public required string Name;
        public required Type Type;
        public required Action<object, object?> Set;
        public ValueRangeAttribute? Range;
    }

    private static readonly Dictionary<Type, MemberSlot[]> Slots = new();

    private static MemberSlot[] SlotsOf(Type type)
    {
        lock (Slots)
        {
            if (Slots.TryGetValue(type, out var known)) return known;
            var list = new List<MemberSlot>();
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                list.Add(new MemberSlot { Name = f.Name, Type = f.FieldType, Set = f.SetValue, Range = f.GetCustomAttribute<ValueRangeAttribute>() });
            }
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true }) continue;
                list.Add(new MemberSlot { Name = p.Name, Type = p.PropertyType, Set = p.SetValue, Range = p.GetCustomAttribute<ValueRangeAttribute>() });
            }
            var slots = list.ToArray();
            Slots[type] = slots;
            return slots;
        }
    }

    private static void CollectMembers(JsonFields fields, Type type, List<(MemberSlot, object?)> staged, int depth)
    {
        var slots = SlotsOf(type);
        foreach (var member in fields.Element.EnumerateObject())
        {
            MemberSlot? slot = null;
            for (int i = 0; i < slots.Length; i++)
                if (string.Equals(slots[i].Name, member.Name, StringComparison.Ordinal)) { slot = slots[i]; break; }
            if (slot == null)
            {
                Log.Warning($"{fields.Source}: unknown member '{Shorten(member.Name, 60)}' is ignored");
                continue;
            }
            if (TryConvert(member.Value, slot.Type, fields.Source, slot.Name, depth, out var value) && InRange(value, slot, fields.Source))
                staged.Add((slot, value));
        }
    }

    private static bool InRange(object? value, MemberSlot slot, string source)
    {
        if (slot.Range == null || value == null) return true;
        double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        if (d >= slot.Range.Min && d <= slot.Range.Max) return true;
        Log.Warning($"{source}: '{slot.Name}' = {d.ToString(CultureInfo.InvariantCulture)} is outside {slot.Range.Min.ToString(CultureInfo.InvariantCulture)}..{slot.Range.Max.ToString(CultureInfo.InvariantCulture)}; the default is kept");
        return false;
    }

    /// <summary>Converts a JSON value to a member type; false (with a line) when it does not fit.</summary>
    private static bool TryConvert(JsonElement e, Type type, string source, string name, int depth, out object? value)
    {
        value = null;
        var kind = e.ValueKind;
        if (type == typeof(string))
        {
            if (kind == JsonValueKind.String) { value = e.GetString(); return true; }
        }
        else if (type == typeof(bool))
        {
            if (kind is JsonValueKind.True or JsonValueKind.False) { value = kind == JsonValueKind.True; return true; }
        }
        else if (type == typeof(float) || type == typeof(double))
        {
            if (kind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d)
                && (type == typeof(double) || Math.Abs(d) <= float.MaxValue))
            {
                // Boxed as the member's own type: a boxed double does not go into a float field or array.
                value = type == typeof(float) ? (float)d : (object)d;
                return true;
            }
        }
        else if (type.IsEnum)
        {
            if (kind == JsonValueKind.String && TryParseEnum(type, e.GetString(), false, out var named) && Enum.IsDefined(type, named!))
            {
                value = named;
                return true;
            }
            if (kind == JsonValueKind.Number && e.TryGetInt64(out long n))
            {
                var v = Enum.ToObject(type, n);
                if (Enum.IsDefined(type, v)) { value = v; return true; }
            }
        }
        else if (IsInteger(type))
        {
            if (kind == JsonValueKind.Number && e.TryGetInt64(out long l))
            {
                try
                {
                    value = Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
                    return true;
                }
                catch (OverflowException)
                {
                }
            }
        }
        else if (depth < MaxRecordDepth && (type.IsArray || IsList(type)))
        {
            if (kind == JsonValueKind.Array)
            {
                var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                var items = new List<object?>();
                int i = 0;
                foreach (var x in e.EnumerateArray())
                {
                    if (TryConvert(x, element, source, name + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", depth + 1, out var item)) items.Add(item);
                    i++;
                }
                if (type.IsArray)
                {
                    var array = Array.CreateInstance(element, items.Count);
                    for (int k = 0; k < items.Count; k++) array.SetValue(items[k], k);
                    value = array;
                }
                else
                {
                    var list = (IList)Activator.CreateInstance(type)!;
                    foreach (var item in items) list.Add(item);
                    value = list;
                }
                return true;
            }
        }
        else if (depth < MaxRecordDepth && IsRecord(type))
        {
            if (kind == JsonValueKind.Object)
            {
                var record = Activator.CreateInstance(type)!;
                var staged = new List<(MemberSlot, object?)>();
                CollectMembers(new JsonFields(e, source), type, staged, depth + 1);
                foreach (var (slot, v) in staged) slot.Set(record, v);
                value = record;
                return true;
            }
        }
        else
        {
            // A member of a type this mapping does not read is left alone.
            return false;
        }
        Log.Warning($"{source}: '{name}' is not a {TypeWord(type)} ({Describe(e)}); the default is kept");
        return false;
    }

    private static bool IsInteger(Type t) => Type.GetTypeCode(t) is >= TypeCode.SByte and <= TypeCode.UInt64 && !t.IsEnum;

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsAbstract && !t.IsInterface && t != typeof(decimal) && !typeof(IEnumerable).IsAssignableFrom(t)
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

    internal static string TypeWord(Type t) =>
        t == typeof(string) ? "text" : t == typeof(bool) ? "true or false" : t == typeof(float) || t == typeof(double) ? "number"
        : t.IsEnum ? t.Name + " name" : IsInteger(t) ? "whole number in range" : t.IsArray || IsList(t) ? "list" : "JSON object";

    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.Null => "null",
        _ => Shorten(e.GetRawText(), 40),
    };
}

/// <summary>The range a number read by <see cref="OutsideText.Overwrite"/> must lie in; outside it the default stays.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ValueRangeAttribute : Attribute
{
    public ValueRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }
}

/// <summary>
/// Typed reads of one JSON object's members for hand-written readers: a member that is missing gives the
/// fallback quietly; one of the wrong type or out of range gives it with one warning naming the source and
/// the member. Never throws.
/// </summary>
public readonly struct JsonFields
{
    public JsonFields(JsonElement element, string source)
    {
        Element = element;
        Source = source;
    }

    public JsonElement Element { get; }
    public string Source { get; }

    public bool IsObject => Element.ValueKind == JsonValueKind.Object;

    /// <summary>The member's value, or an undefined element when absent (or this is not an object).</summary>
    public JsonElement this[string name] => IsObject && Element.TryGetProperty(name, out var v) ? v : default;

    public bool Has(string name) => this[name].ValueKind != JsonValueKind.Undefined;

    public float Float(string name, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        var v = this[name];
        if (v.ValueKind == JsonValueKind.Undefined) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d))
        {
            if (d >= min && d <= max) return (float)d;
            return Wrong(name, $"{d.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}", fallback);
        }
        return Wrong(name, "is not a number", v, fallback);
    }

    public int Int(string name, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        var v = this[name];
        if (v.ValueKind == JsonValueKind.Undefined) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l))
        {
            if (l >= min && l <= max) return (int)l;
            return Wrong(name, $"{l.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}", fallback);
        }
        return Wrong(name, "is not a whole number", v, fallback);
    }

    public bool Bool(string name, bool fallback)
    {
        var v = this[name];
        return v.ValueKind switch
        {
            JsonValueKind.Undefined => fallback,
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => Wrong(name, "is not true or false", v, fallback),
        };
    }

    /// <summary>The member's text; null when absent, with a line when it is there but not a string.</summary>
    public string? String(string name)
    {
        var v = this[name];
        if (v.ValueKind == JsonValueKind.Undefined) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        return Wrong<string?>(name, "is not a text", v, null);
    }

    public string String(string name, string fallback) => String(name) ?? fallback;

    /// <summary>An enumeration value by its name (case-insensitive); a number is not accepted.</summary>
    public T Enum<T>(string name, T fallback) where T : struct, Enum
    {
        var s = String(name);
        if (s == null) return fallback;
        if (OutsideText.TryParseEnum(s, true, out T value) && System.Enum.IsDefined(value) && !long.TryParse(s, out _)) return value;
        return Wrong(name, $"\"{OutsideText.Shorten(s, 40)}\" is not a {typeof(T).Name}", fallback);
    }

    /// <summary>The member as a nested object (absent or not an object: an empty view, with a line for the latter).</summary>
    public JsonFields Object(string name)
    {
        var v = this[name];
        if (v.ValueKind != JsonValueKind.Undefined && v.ValueKind != JsonValueKind.Object) Wrong(name, "is not a JSON object", v, 0);
        return new JsonFields(v.ValueKind == JsonValueKind.Object ? v : default, Source);
    }

    /// <summary>The member's elements when it is a list; none otherwise (with a line when present but not a list).</summary>
    public JsonElement.ArrayEnumerator Array(string name)
    {
        var v = this[name];
        if (v.ValueKind == JsonValueKind.Array) return v.EnumerateArray();
        if (v.ValueKind != JsonValueKind.Undefined) Wrong(name, "is not a list", v, 0);
        return default;
    }

    private T Wrong<T>(string name, string what, JsonElement v, T fallback) => Wrong(name, $"{what} ({OutsideText.Describe(v)})", fallback);

    private T Wrong<T>(string name, string what, T fallback)
    {
        Log.Warning($"{Source}: '{name}' {what}; the default is used");
        return fallback;
    }
}
