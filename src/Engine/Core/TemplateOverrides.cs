/*
 * Applies JSON overrides to an object tree by reflection, narrowing from child to component to
 * field and then converting the JSON value to the field's type. SetPath and Convert call each
 * other: a dotted name or a nested JSON object goes back into SetPath, and array items go back
 * into Convert. Problems travel upward as text (a returned string or the "why" detail) until one
 * place logs them with the template, component and child. Scene-object and component values come
 * from Templates.Get, so applying overrides can build other templates on the way. No state is kept
 * between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Writes the values of an overrides object (see <see cref="Templates"/>) into a template tree. Anything that does
/// not fit (an unknown child, component or field, a value of the wrong type) is one warning and leaves that value
/// as it was; the rest still applies.
/// </summary>
internal static class TemplateOverrides
{
    /// <summary>
    /// Changes the given tree in place and returns nothing, so the caller keeps the tree even when
    /// no override applied. Templates.BuildVariant passes a fresh clone of the base, which is why
    /// components can be written directly here.
    /// </summary>
    public static void Apply(SceneObject root, string json, string templateName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Templates.Options);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"Template '{templateName}': overrides are not valid JSON ({e.Message}); none applied");
            return;
        }
        // The elements passed down are views into this document, so all conversion has to finish
        // before it is disposed.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Template '{templateName}': overrides are not a JSON object; none applied");
                return;
            }
            // Children are applied in document order. If a name occurs twice, both entries run and
            // the later one wins for a field that both set.
            foreach (var child in doc.RootElement.EnumerateObject())
            {
                // A name or string the JSON library cannot give back (a lone surrogate escape) skips its child.
                try
                {
                    // An exception ends only this child: fields already written on it stay, its
                    // remaining ones are skipped, and the next child still runs.
                    ApplyChild(root, child, templateName);
                }
                catch (Exception e)
                {
                    Log.Warning($"Template '{templateName}': an override could not be read ({e.Message}); skipped");
                }
            }
        }
    }

    private static void ApplyChild(SceneObject root, JsonProperty child, string templateName)
    {
        // Names starting with '$' are directives, not children. RegisterKind stores a kind's whole
        // object as its overrides, so "$base" arrives here and must pass without a warning.
        if (child.Name.StartsWith('$')) return;
        var target = child.Name.Length == 0 ? root.Transform : root.Transform.Find(child.Name);
        if (target == null)
        {
            Log.Warning($"Template '{templateName}': no child '{child.Name}'");
            return;
        }
        if (child.Value.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"Template '{templateName}': '{child.Name}' should hold an object of components");
            return;
        }
        foreach (var comp in child.Value.EnumerateObject()) ApplyComponent(target.SceneObject, comp, templateName, child.Name);
    }

    private static void ApplyComponent(SceneObject o, JsonProperty comp, string template, string path)
    {
        // The key picks one component, so with several of the same type a plain "Light" reaches
        // only the first.
        var c = FindComponent(o, comp.Name);
        string where = path.Length == 0 ? "the root" : "'" + path + "'";
        if (c == null)
        {
            Log.Warning($"Template '{template}': no component '{comp.Name}' on {where}");
            return;
        }
        if (comp.Value.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"Template '{template}': '{comp.Name}' on {where} should hold an object of fields");
            return;
        }
        foreach (var field in comp.Value.EnumerateObject())
        {
            // Fields stand alone at this level: one that fails is reported, and those before and
            // after it still apply.
            string? problem = SetPath(c, field.Name, field.Value);
            if (problem != null) Log.Warning($"Template '{template}': {comp.Name} on {where}: {problem}; default kept");
        }
    }

    // "Type" or "Type[n]": the n-th component whose type's name (or full name) is that.
    private static Component? FindComponent(SceneObject o, string key)
    {
        string typeName = key;
        int index = 0;
        int bracket = key.IndexOf('[');
        // A bracket at position 0 is not an index, because no type name would be left before it;
        // such a key is compared whole.
        if (bracket > 0 && key.EndsWith(']'))
        {
            // For "Light[1]" the bracket is at 5 and the length is 8, so one character, "1", is
            // parsed. NumberStyles.None refuses signs and spaces, and an empty "[]" fails too;
            // each ends as "no component".
            if (!int.TryParse(key.AsSpan(bracket + 1, key.Length - bracket - 2), NumberStyles.None, CultureInfo.InvariantCulture, out index)) return null;
            typeName = key[..bracket];
        }
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var t = comps[i].GetType();
            if (t.Name != typeName && t.FullName != typeName) continue;
            // The index falls only on components that passed the type test. With "Light[1]" the
            // first Light lowers 1 to 0 and the second is returned, whatever other components lie
            // between them.
            if (index-- == 0) return comps[i];
        }
        return null;
    }

    /// <summary>Sets a dotted field path on an object; returns what went wrong, or null.</summary>
    private static string? SetPath(object owner, string path, JsonElement value)
    {
        // Only the first dot splits. "Spread.Angle" handles "Spread" here and leaves "Angle" to
        // the recursive call, so each level deals with one field.
        int dot = path.IndexOf('.');
        string name = dot < 0 ? path : path[..dot];
        var field = FieldRule.Find(owner.GetType(), name);
        if (field == null) return $"no field '{name}'";
        if (dot < 0)
        {
            // The present value goes in as well, because a JSON object for a record field changes
            // only the members it names and keeps the rest.
            if (!TryConvert(value, field.FieldType, field.GetValue(owner), out var converted, out var why))
                return $"{name} expects {Describe(field.FieldType)}, got {Show(value)}{why}";
            field.SetValue(owner, converted);
            return null;
        }
        var t = field.FieldType;
        if (!IsRecord(t)) return $"{name} is {Describe(t)}, which has no fields";
        // Changed on a copy (a structure's box, or a class record that the base template may share) and
        // written back only when the change went through; a missing record is made.
        object? inner = field.GetValue(owner);
        inner = inner == null ? NewRecord(t) : t.IsValueType ? inner : CopyRecord(inner);
        if (inner == null) return $"{name} is empty and {Describe(t)} cannot be made";
        // Each level puts its own field name in front of the problem, so the warning shows the
        // full dotted path. Returning before the write below drops the changed copy, and the owner
        // keeps its old record.
        string? problem = SetPath(inner, path[(dot + 1)..], value);
        if (problem != null) return name + "." + problem;
        field.SetValue(owner, inner);
        return null;
    }

    /// <summary>
    /// Turns the exceptions of a value that does not fit into a plain false. On false the result
    /// may already hold a rejected value, so callers must use it only on true. Other exception
    /// types pass through to Apply, which skips the rest of that child.
    /// </summary>
    private static bool TryConvert(JsonElement v, Type t, object? current, out object? result, out string why)
    {
        why = "";
        result = null;
        try
        {
            return Convert(v, t, current, ref result, ref why);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// The order of the tests matters. Enums come before the type-code switch because GetTypeCode
    /// reports an enum as its underlying integer, and vectors come before IsRecord, which would
    /// accept them as plain structures. A null result with true means that the field is to be
    /// cleared.
    /// </summary>
    private static bool Convert(JsonElement v, Type t, object? current, ref object? result, ref string why)
    {
        var kind = v.ValueKind;
        if (t == typeof(string))
        {
            if (kind == JsonValueKind.Null) return true;
            if (kind != JsonValueKind.String) return false;
            result = v.GetString();
            return true;
        }
        if (t == typeof(bool))
        {
            if (kind is not (JsonValueKind.True or JsonValueKind.False)) return false;
            result = kind == JsonValueKind.True;
            return true;
        }
        if (t.IsEnum)
        {
            if (kind == JsonValueKind.String)
            {
                // The text must start with a letter, so a number in quotes such as "3" is refused;
                // numbers have to come as JSON numbers.
                if (!OutsideText.TryParseEnum(t, v.GetString(), false, out var e) || !char.IsLetter(v.GetString()![0])) return false;
                result = e;
                return true;
            }
            if (kind != JsonValueKind.Number || !v.TryGetInt64(out long n)) return false;
            result = Enum.ToObject(t, n);
            // A flags enum takes a combined number such as 3 for 1 and 2, which often has no name
            // of its own; other enums accept only a defined value.
            return t.IsDefined(typeof(FlagsAttribute), false) || Enum.IsDefined(t, result);
        }
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Single:
                if (kind != JsonValueKind.Number) return false;
                float f = v.GetSingle();
                result = f;
                // A number too large for a float, such as 1e39, becomes infinity when read and is
                // refused here.
                return float.IsFinite(f);
            case TypeCode.Double:
                if (kind != JsonValueKind.Number) return false;
                result = v.GetDouble();
                return true;
            case TypeCode.Decimal:
                if (kind != JsonValueKind.Number) return false;
                result = v.GetDecimal();
                return true;
            case TypeCode.SByte: case TypeCode.Byte: case TypeCode.Int16: case TypeCode.UInt16:
            case TypeCode.Int32: case TypeCode.UInt32: case TypeCode.Int64:
                if (kind != JsonValueKind.Number || !v.TryGetInt64(out long l)) return false;
                // TryGetInt64 has already refused fractions such as 1.5. ChangeType then checks
                // the range: 300 for a byte throws OverflowException, which TryConvert turns into
                // false.
                result = System.Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
                return true;
            case TypeCode.UInt64:
                // Handled apart from the other integers because the upper half of the ulong range
                // does not fit in a long.
                if (kind != JsonValueKind.Number || !v.TryGetUInt64(out ulong u)) return false;
                result = u;
                return true;
            case TypeCode.Char:
                // Length counts UTF-16 units, so a symbol stored as a surrogate pair is refused.
                if (kind != JsonValueKind.String || v.GetString()!.Length != 1) return false;
                result = v.GetString()![0];
                return true;
        }
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color))
            return ConvertMath(v, t, ref result);
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
        {
            if (kind == JsonValueKind.Null) return true;
            if (kind != JsonValueKind.String) return false;
            // Builds the named template if needed, and the field then refers to that template
            // itself, not to a copy. A missing name is not reported by Get because the caller's
            // warning covers it. A variant that names itself gets null, since it is still being
            // built.
            var template = Templates.Get(v.GetString()!, reportMissing: false);
            if (template == null)
            {
                why = " (no such template)";
                return false;
            }
            result = t == typeof(SceneObject) ? template : template.GetComponent(t);
            if (result == null) why = $" (template has no {t.Name} on its root)";
            return result != null;
        }
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (kind == JsonValueKind.Null && !t.IsValueType) return true;
            if (kind != JsonValueKind.Array) return false;
            var element = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            int count = v.GetArrayLength();
            // A given array or list replaces the old one whole, and the new collection leaves one
            // shared with the base template untouched. The count is the length of an array but
            // only the capacity of a list, so items are assigned by index in one and added in the
            // other.
            IList list = t.IsArray ? Array.CreateInstance(element, count) : (IList)Activator.CreateInstance(t, count)!;
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                object? converted = null;
                string inner = "";
                // Items get no current value, so a record in an array starts from a new record and
                // not from the old item at that position.
                if (!Convert(item, element, null, ref converted, ref inner))
                {
                    why = $" (item {i}{inner})";
                    return false;
                }
                if (t.IsArray) list[i] = converted;
                else list.Add(converted);
                i++;
            }
            result = list;
            return true;
        }
        if (IsRecord(t))
        {
            if (kind == JsonValueKind.Null && !t.IsValueType) return true;
            if (kind != JsonValueKind.Object) return false;
            // Starts from the present record, so {"Angle": 3} changes Angle and keeps the other
            // members; a new one is made only when the field was null.
            var record = current ?? NewRecord(t);
            if (record == null)
            {
                why = " (it cannot be made)";
                return false;
            }
            // Members apply one by one on a copy: a bad one leaves the whole record as it was.
            if (!t.IsValueType) record = CopyRecord(record);
            foreach (var member in v.EnumerateObject())
            {
                // Member names go through SetPath, so dotted names work inside a nested object
                // too.
                string? problem = SetPath(record, member.Name, member.Value);
                if (problem != null)
                {
                    why = $" ({problem})";
                    return false;
                }
            }
            result = record;
            return true;
        }
        why = " (values of this type cannot be set from data)";
        return false;
    }

    /// <summary>
    /// Relies on result being null on entry: a count that does not suit the type assigns nothing,
    /// and the null test at the end then reports failure.
    /// </summary>
    private static bool ConvertMath(JsonElement v, Type t, ref object? result)
    {
        if (t == typeof(Color) && v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            if (s.Length is not (7 or 9) || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint hex)) return false;
            // Six digits get an opaque alpha so that both forms unpack alike: "#FF8000" becomes
            // FF8000FF, giving red 1, green 128/255, blue 0 and alpha 1.
            if (s.Length == 7) hex = (hex << 8) | 0xFF;
            result = new Color(((hex >> 24) & 0xFF) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            return true;
        }
        if (v.ValueKind != JsonValueKind.Array) return false;
        Span<float> n = stackalloc float[4];
        int count = 0;
        foreach (var item in v.EnumerateArray())
        {
            // The count is tested before the write because the buffer holds four floats; a fifth
            // item refuses the whole value.
            if (count == 4 || item.ValueKind != JsonValueKind.Number) return false;
            n[count] = item.GetSingle();
            if (!float.IsFinite(n[count++])) return false;
        }
        if (t == typeof(Vector2) && count == 2) result = new Vector2(n[0], n[1]);
        else if (t == typeof(Vector3) && count == 3) result = new Vector3(n[0], n[1], n[2]);
        else if (t == typeof(Vector4) && count == 4) result = new Vector4(n[0], n[1], n[2], n[3]);
        else if (t == typeof(Quaternion) && count == 3) result = Rotations.Euler(n[0], n[1], n[2]);
        else if (t == typeof(Quaternion) && count == 4) result = Quaternion.Normalize(new Quaternion(n[0], n[1], n[2], n[3]));
        else if (t == typeof(Color) && count is 3 or 4) result = new Color(n[0], n[1], n[2], count == 4 ? n[3] : 1f);
        return result != null;
    }

    // A record is a plain class or structure of values: not a scene type, a delegate, a collection or a primitive.
    private static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsArray && !t.IsAbstract && !t.IsInterface && t != typeof(string) && t != typeof(decimal)
        && !typeof(Delegate).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t) && !typeof(SceneObject).IsAssignableFrom(t)
        && !typeof(Transform).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t) && !t.IsPointer && !t.IsByRefLike
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null || FieldRule.Of(t).Length > 0);

    /// <summary>
    /// Returns null for a class without a parameterless constructor. IsRecord can accept such a
    /// class for its fields alone, so callers must handle null. Non-public constructors count.
    /// </summary>
    private static object? NewRecord(Type t)
    {
        if (t.IsValueType) return Activator.CreateInstance(t);
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor?.Invoke(null);
    }

    // A shallow copy, so that a class record shared with the base template is never changed in place.
    private static object CopyRecord(object record)
    {
        // No constructor runs, so classes without a parameterless one can be copied and no
        // constructor side effects occur. Using the runtime type keeps a derived record's type.
        var copy = RuntimeHelpers.GetUninitializedObject(record.GetType());
        // Walks up the base types because GetFields does not return the private fields of a base
        // class. Nested records stay shared with the source; SetPath copies each one when it steps
        // into it.
        for (var t = record.GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                f.SetValue(copy, f.GetValue(record));
        return copy;
    }

    private static string Describe(Type t) => t.IsEnum ? "a name of " + t.Name : t.Name;

    private static string Show(JsonElement v)
    {
        // Raw text keeps the quotes, so a warning tells "5" from 5; the cut at 40 characters keeps
        // a large array or object from flooding the log.
        var text = v.GetRawText();
        return text.Length > 40 ? text[..40] + "..." : text;
    }
}
