/*
 * Turns a parsed JsonTree into live objects by walking it from the root, with the type declared at
 * each place deciding how a node is read. Read dispatches on the node kind; objects and arrays
 * then ask TypeModel for the shape of the target and recurse into Read for their children. One
 * reader serves one Deserialize call, because the table of instances by id and the count of tag
 * searches belong to a single text. Containers enter that table before their children are read, so
 * a child can refer back to its own parent. Readers signal a misfit by returning null, and the
 * caller decides what that null leaves behind.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Serialization;

/// <summary>
/// Builds objects from a parsed tree of the game's type-tagged JSON. A "$type" is resolved only through
/// <see cref="TypeTags"/>; a name that is unknown or not allowed makes that value null (with a log line).
/// A value that does not fit its place reads as null, and a record member that does not fit keeps the
/// value the record's constructor gave it. Nothing here throws for bad input.
/// </summary>
internal sealed class TaggedJsonReader
{
    private readonly JsonTree tree;
    /// <summary>
    /// Objects met so far, by their "$id". Register keeps negative ids out, so looking up -1 finds
    /// nothing.
    /// </summary>
    private readonly Dictionary<int, object> instances = new();

    /// <summary>
    /// Tags of one text that are searched for among the loaded types: a search costs tens of microseconds, and a
    /// text of a hundred thousand made-up names would take seconds. Past this, a tag not met before reads as null.
    /// </summary>
    public const int MaxTagSearches = 64;

    /// <summary>
    /// Counts tag occurrences that TypeTags did not already know, not distinct names. It keeps
    /// rising past the limit, which is how ReadObject knows to stop logging single tags.
    /// </summary>
    private int tagSearches;

    private TaggedJsonReader(JsonTree tree) => this.tree = tree;

    public static object? Deserialize(JsonTree tree, Type declared) => new TaggedJsonReader(tree).Read(JsonTree.Root, declared);

    /// <summary>
    /// Reads one node as the declared type, giving null when the two do not match. Callers still
    /// check the result's type, since a "$ref" hands back an instance without comparing it to the
    /// declared type.
    /// </summary>
    private object? Read(int node, Type declared)
    {
        // Nesting can be as deep as the text makes it, so when the stack runs short the same call
        // is handed to DeepStack. The state travels in a tuple, which lets the lambda be static.
        if (!DeepStack.HasRoom) return DeepStack.Continue((this, node, declared), static s => s.Item1.Read(s.node, s.declared));
        // A boxed nullable is just its boxed underlying value, so int? can be read exactly as int.
        if (declared.IsValueType && Nullable.GetUnderlyingType(declared) is { } underlying) declared = underlying;
        ref readonly var n = ref tree[node];
        switch (n.Kind)
        {
            case JsonKind.Object: return ReadObject(node, declared);
            case JsonKind.Array: return ReadArray(node, declared, -1);
            case JsonKind.String: return ReadString(n.Text!, declared);
            case JsonKind.Number: return ReadNumber(node, declared);
            case JsonKind.True: return declared == typeof(bool) || declared == typeof(object) ? true : null;
            case JsonKind.False: return declared == typeof(bool) || declared == typeof(object) ? false : null;
            default: return null;
        }
    }

    /// <summary>
    /// Handles the "$" members first, wherever they stand in the object, because they decide what
    /// is built. "$ref" wins over all else, then "$type" picks the target, then "$content" replaces
    /// the object's own members as the source.
    /// </summary>
    private object? ReadObject(int node, Type declared)
    {
        // -1 means the member is absent. If a name occurs twice, the later one is used.
        int refNode = -1, idNode = -1, typeNode = -1, contentNode = -1;
        for (int c = tree[node].First; c >= 0; c = tree[c].Next)
        {
            string? name = tree[c].Name;
            if (name == null || name.Length < 3 || name[0] != '$') continue;
            switch (name)
            {
                case "$ref": refNode = c; break;
                case "$id": idNode = c; break;
                case "$type": typeNode = c; break;
                case "$content": contentNode = c; break;
            }
        }
        if (refNode >= 0)
        {
            // References only work backwards: the instance must have been registered earlier in
            // the walk. An id that does not parse becomes -1 and ends in the warning below.
            int refId = ParseId(refNode);
            if (instances.TryGetValue(refId, out var shared)) return shared;
            Log.Warning($"JSON: reference to unknown instance '{tree[refNode].Text}'; the value reads as null");
            return null;
        }

        Type target = declared;
        if (typeNode >= 0)
        {
            string? typeName = tree[typeNode].Kind == JsonKind.String ? tree[typeNode].Text : null;
            var tagged = typeName != null && MaySearch(typeName) ? TypeTags.Resolve(typeName) : null;
            if (tagged == null)
            {
                // Once the limit is passed, MaySearch has already logged a single line for the
                // rest, so a text full of unknown names does not flood the log.
                if (tagSearches <= MaxTagSearches) Log.Warning($"JSON: type tag '{Shorten(typeName)}' names no allowed type; the value reads as null");
                return null;
            }
            // A tag that the place cannot hold is ignored and the declared type is built.
            if (declared.IsAssignableFrom(tagged)) target = tagged;
        }
        int id = idNode >= 0 ? ParseId(idNode) : -1;

        if (contentNode >= 0)
        {
            // An array cannot carry an id itself, so the wrapper's id is passed down and
            // registered before the elements are read. Other content is registered only after it
            // is complete.
            if (tree[contentNode].Kind == JsonKind.Array) return ReadArray(contentNode, target, id);
            var content = Read(contentNode, target);
            Register(id, content);
            return content;
        }

        // The shape comes from the target, so a JSON object aimed at a list or a number, for
        // example, falls to the default case and reads as null.
        var model = TypeModel.Of(target);
        switch (model.Shape)
        {
            case ValueShape.Record: return ReadRecord(node, model, id);
            case ValueShape.Dictionary: return ReadNamedEntries(node, model, id);
            default:
                if (target == typeof(object)) return ReadLooseObject(node, id);
                return null;
        }
    }

    /// <summary>
    /// Lets known tags through for free and charges the others against MaxTagSearches. With a limit
    /// of 64, the 64th unknown tag is still searched, the 65th logs one warning and is refused, and
    /// later ones are refused silently.
    /// </summary>
    private bool MaySearch(string typeName)
    {
        if (TypeTags.IsKnown(typeName)) return true;
        if (++tagSearches <= MaxTagSearches) return true;
        if (tagSearches == MaxTagSearches + 1)
            Log.Warning($"JSON: the text names more than {MaxTagSearches} type tags not met before; they and the rest read as null");
        return false;
    }

    private object? ReadRecord(int node, TypeModel model, int id)
    {
        if (model.Type.Namespace == "System.Numerics" && TryReadVector(node, model.Type, out var vector)) return vector;
        object record;
        try
        {
            record = model.CreateEmpty();
        }
        catch (Exception e)
        {
            Log.Warning($"JSON: could not create '{TypeTags.NameOf(model.Type)}': {e.Message}");
            return null;
        }
        // Must come before the member loop, or a member pointing back to this record through
        // "$ref" would read as null.
        Register(id, record);
        for (int c = tree[node].First; c >= 0; c = tree[c].Next)
        {
            string? name = tree[c].Name;
            if (name == null || (name.Length > 0 && name[0] == '$' && IsTagMember(name))) continue;
            var member = model.FindMember(name);
            if (member == null) continue;
            var value = Read(c, member.Type);
            // Only an explicit null clears a member; a value that did not fit leaves the constructed one.
            if (value == null && (tree[c].Kind != JsonKind.Null || (member.Type.IsValueType && Nullable.GetUnderlyingType(member.Type) == null))) continue;
            // Catches values of another type, such as a "$ref" to an unrelated object; the member
            // keeps its constructed value.
            if (value != null && !member.Type.IsInstanceOfType(value)) continue;
            try
            {
                member.Set(record, value);
            }
            catch (Exception e)
            {
                // A failing setter costs only its own member; the loop goes on with the rest.
                Log.Warning($"JSON: member '{name}' of '{TypeTags.NameOf(model.Type)}' could not be set: {e.Message}");
            }
        }
        return record;
    }

    // The engine's vectors are most of a road map; they are read without the general record path.
    private bool TryReadVector(int node, Type type, out object? vector)
    {
        vector = null;
        // Other System.Numerics types return false here and take the general record path.
        if (type != typeof(Vector3) && type != typeof(Vector2) && type != typeof(Vector4) && type != typeof(Quaternion)) return false;
        // Components that are missing or do not fit stay 0. This holds for Quaternion too, so an
        // empty object gives (0, 0, 0, 0) and not the identity rotation.
        var v = Vector4.Zero;
        for (int c = tree[node].First; c >= 0; c = tree[c].Next)
        {
            string? name = tree[c].Name;
            if (name == null || name.Length != 1) continue;
            if (Read(c, typeof(float)) is not float f) continue;
            switch (name[0])
            {
                case 'x' or 'X': v.X = f; break;
                case 'y' or 'Y': v.Y = f; break;
                case 'z' or 'Z': v.Z = f; break;
                case 'w' or 'W': v.W = f; break;
            }
        }
        if (type == typeof(Vector3)) vector = new Vector3(v.X, v.Y, v.Z);
        else if (type == typeof(Vector2)) vector = new Vector2(v.X, v.Y);
        else if (type == typeof(Quaternion)) vector = new Quaternion(v.X, v.Y, v.Z, v.W);
        else vector = v;
        return true;
    }

    /// <summary>
    /// Only these four names are reserved. Any other name starting with "$" is treated as ordinary
    /// data.
    /// </summary>
    private static bool IsTagMember(string name) => name is "$type" or "$id" or "$ref" or "$content";

    /// <summary>
    /// Fills whatever container the declared type calls for. The id is -1 for a bare array and the
    /// wrapper's id when the array came from "$content".
    /// </summary>
    private object? ReadArray(int node, Type declared, int id)
    {
        var model = TypeModel.Of(declared);
        int count = tree[node].Count;
        switch (model.Shape)
        {
            case ValueShape.Array:
            {
                var element = model.Element!;
                var array = Array.CreateInstance(element, count);
                Register(id, array);
                int i = 0;
                for (int c = tree[node].First; c >= 0; c = tree[c].Next, i++)
                {
                    var v = Read(c, element);
                    // A misfit is skipped but i still advances, so later elements keep their
                    // positions and the slot holds the element type's default.
                    if (v != null && element.IsInstanceOfType(v)) array.SetValue(v, i);
                }
                return array;
            }
            case ValueShape.List:
            {
                var element = model.Element!;
                var list = (IList)model.CreateEmpty();
                Register(id, list);
                // A list has no prefilled slots, so a misfit must add something to keep later
                // indexes right. That is 0 for an int list, and null for reference or nullable
                // elements.
                object? fallback = element.IsValueType ? Activator.CreateInstance(element) : null;
                for (int c = tree[node].First; c >= 0; c = tree[c].Next)
                {
                    var v = Read(c, element);
                    list.Add(v != null && element.IsInstanceOfType(v) ? v : fallback);
                }
                return list;
            }
            // Entry-array form, as in [{"Key": 1, "Value": "a"}]. An entry without a usable key is
            // dropped, while one without a usable value is kept with the default that PutEntry
            // supplies.
            case ValueShape.Dictionary:
            {
                var dict = (IDictionary)model.CreateEmpty();
                Register(id, dict);
                for (int c = tree[node].First; c >= 0; c = tree[c].Next)
                {
                    if (tree[c].Kind != JsonKind.Object) continue;
                    int k = tree.Member(c, "Key");
                    int v = tree.Member(c, "Value");
                    if (k < 0) continue;
                    var key = Read(k, model.Key!);
                    if (key == null || !model.Key!.IsInstanceOfType(key)) continue;
                    var value = v >= 0 ? Read(v, model.Element!) : null;
                    PutEntry(dict, model, key, value);
                }
                return dict;
            }
            default:
                // With no declared type to follow, elements become whatever their JSON kind
                // suggests, collected in a List<object?>.
                if (declared != typeof(object)) return null;
                var loose = new List<object?>(count);
                Register(id, loose);
                for (int c = tree[node].First; c >= 0; c = tree[c].Next) loose.Add(Read(c, typeof(object)));
                return loose;
        }
    }

    private object ReadNamedEntries(int node, TypeModel model, int id)
    {
        var dict = (IDictionary)model.CreateEmpty();
        Register(id, dict);
        for (int c = tree[node].First; c >= 0; c = tree[c].Next)
        {
            string? name = tree[c].Name;
            if (name == null || (name.Length > 0 && name[0] == '$' && IsTagMember(name))) continue;
            var key = KeyFromName(name, model.Key!);
            if (key == null) continue;
            PutEntry(dict, model, key, Read(c, model.Element!));
        }
        return dict;
    }

    /// <summary>
    /// Stores one entry, replacing a misfit value with the element type's default. Assigning
    /// through the indexer means a repeated key overwrites the earlier entry, where Add would
    /// throw.
    /// </summary>
    private static void PutEntry(IDictionary dict, TypeModel model, object key, object? value)
    {
        var element = model.Element!;
        if (value != null && !element.IsInstanceOfType(value)) value = null;
        if (value == null && element.IsValueType && Nullable.GetUnderlyingType(element) == null) value = Activator.CreateInstance(element);
        dict[key] = value;
    }

    private object? KeyFromName(string name, Type keyType)
    {
        // For an int key, "12" fails in ReadString and is then parsed as number text, giving 12. A
        // null from both makes the caller drop the entry.
        if (keyType == typeof(string) || keyType == typeof(object)) return name;
        // Other key types are written in the entry-array form, but a name that parses is accepted too.
        return ReadString(name, keyType) ?? ReadNumberText(System.Text.Encoding.UTF8.GetBytes(name), keyType);
    }

    private Dictionary<string, object?> ReadLooseObject(int node, int id)
    {
        var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
        Register(id, dict);
        for (int c = tree[node].First; c >= 0; c = tree[c].Next)
        {
            string? name = tree[c].Name;
            if (name == null || IsTagMember(name)) continue;
            dict[name] = Read(c, typeof(object));
        }
        return dict;
    }

    /// <summary>
    /// Converts text without guessing at numbers: "1.5" does not fit a double. The only strings
    /// accepted for real types are the three that JsonTextBuilder writes for non-finite values.
    /// </summary>
    private static object? ReadString(string text, Type declared)
    {
        if (declared == typeof(string) || declared == typeof(object)) return text;
        if (declared.IsEnum) return OutsideText.TryParseEnum(declared, text, false, out var e) ? e : null;
        if (declared == typeof(char)) return text.Length == 1 ? text[0] : null;
        if (declared == typeof(double) || declared == typeof(float))
        {
            double d;
            if (text == "NaN") d = double.NaN;
            else if (text == "Infinity") d = double.PositiveInfinity;
            else if (text == "-Infinity") d = double.NegativeInfinity;
            else return null;
            // The cast to object keeps the float boxed as a float. Without it the conditional
            // would widen both branches to double, and the caller's type check would reject the
            // value.
            return declared == typeof(float) ? (object)(float)d : d;
        }
        return null;
    }

    private object? ReadNumber(int node, Type declared) => ReadNumberText(tree.NumberText(node), declared);

    private static object? ReadNumberText(ReadOnlySpan<byte> text, Type declared)
    {
        var inv = CultureInfo.InvariantCulture;
        bool real = IsRealText(text);
        // An untyped place gets a long when the text is integral and in range, otherwise a double:
        // "12" gives 12L, "12.0" gives 12.0, and 9223372036854775808 overflows long and gives a
        // double.
        if (declared == typeof(object))
        {
            if (!real && long.TryParse(text, NumberStyles.AllowLeadingSign, inv, out long l)) return l;
            return double.TryParse(text, NumberStyles.Float, inv, out double d) ? d : null;
        }
        if (declared == typeof(float)) return float.TryParse(text, NumberStyles.Float, inv, out float f) ? f : null;
        if (declared == typeof(double)) return double.TryParse(text, NumberStyles.Float, inv, out double dd) ? dd : null;
        if (declared == typeof(decimal)) return decimal.TryParse(text, NumberStyles.Float, inv, out decimal m) ? m : null;
        // An enum reports the code of its underlying type, so enums pass this range check. SByte
        // to UInt64 covers exactly the eight integer types and leaves out bool and char.
        var code = Type.GetTypeCode(declared);
        if (code < TypeCode.SByte || code > TypeCode.UInt64) return null;
        // Int128 holds the full range of both long and ulong, so one parse serves all the integer
        // types before the checked narrowing below.
        if (!TryIntegral(text, real, out Int128 v)) return null;
        try
        {
            if (declared.IsEnum) return Enum.ToObject(declared, checked((long)v));
            // Each arm is boxed as its own type, which matters because a boxed int is not an
            // instance of long. The checked casts turn 300 for a byte into an OverflowException,
            // and so into null.
            return code switch
            {
                TypeCode.SByte => checked((sbyte)v),
                TypeCode.Byte => checked((byte)v),
                TypeCode.Int16 => checked((short)v),
                TypeCode.UInt16 => checked((ushort)v),
                TypeCode.Int32 => checked((int)v),
                TypeCode.UInt32 => checked((uint)v),
                TypeCode.Int64 => checked((long)v),
                _ => checked((ulong)v),
            };
        }
        catch (OverflowException)
        {
            return null;
        }
    }

    /// <summary>
    /// Accepts whole numbers however they are spelled: "1e3" gives 1000, while "2.5" is refused.
    /// Real texts pass through a double, so above 2^53 they may round: "9007199254740993.0" gives
    /// 9007199254740992.
    /// </summary>
    private static bool TryIntegral(ReadOnlySpan<byte> text, bool real, out Int128 value)
    {
        if (!real) return Int128.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
        // A real text (rule: it reads as a double) fits an integer place only when it is a whole number.
        value = default;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return false;
        // The bound lies just under the largest Int128, about 1.701e38, so the cast below stays in
        // range. Infinity from an oversized exponent fails IsInteger.
        if (!double.IsInteger(d) || Math.Abs(d) > 1.7e38) return false;
        value = (Int128)d;
        return true;
    }

    /// <summary>
    /// Judges the spelling and not the value, so "5.0" counts as real.
    /// </summary>
    private static bool IsRealText(ReadOnlySpan<byte> text) => text.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0;

    /// <summary>
    /// Accepts "7" and 7 alike. NumberStyles.None allows no sign, so a parsed id cannot be negative
    /// and -1 is free to mean no usable id.
    /// </summary>
    private int ParseId(int node)
    {
        ref readonly var n = ref tree[node];
        if (n.Kind == JsonKind.String && int.TryParse(n.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int id)) return id;
        if (n.Kind == JsonKind.Number && int.TryParse(tree.NumberText(node), NumberStyles.None, CultureInfo.InvariantCulture, out id)) return id;
        return -1;
    }

    /// <summary>
    /// Value types are left out because a boxed copy has no identity to share. A repeated id
    /// replaces the earlier instance for the references that follow.
    /// </summary>
    private void Register(int id, object? instance)
    {
        if (id >= 0 && instance != null && !instance.GetType().IsValueType) instances[id] = instance;
    }

    /// <summary>
    /// Bounds what a tag taken from the text can add to a log line: 120 characters plus the dots.
    /// </summary>
    private static string Shorten(string? s) => s == null ? "" : s.Length <= 120 ? s : s[..120] + "...";
}
