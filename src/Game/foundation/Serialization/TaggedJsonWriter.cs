/*
 * Turns one object graph into JSON text in two steps: a recursive pass that only appends, then a
 * patching pass that runs when something was shared. Serialize starts WriteValue, which asks
 * TypeModel for the shape of each value's runtime type and branches to an object form or to
 * WriteBare; both come back to WriteValue for nested values. The ids map gives an instance its
 * number, and that number is its index in places, where the offsets of its text are kept. Finish
 * must come last, because those offsets hold only for the completed, unpatched text.
 */
using System.Collections;
using System.Numerics;

namespace Game.Serialization;

/// <summary>
/// Writes an object graph as the game's type-tagged JSON text: "$type" when a value's type differs from
/// the place's declared type (last member of an object, or with "$content" around other values), and
/// "$id"/"$ref" for class instances met more than once. Instances are numbered in the order first met;
/// since a later meeting is only known after the first place is written, the "$id" members are spliced in
/// at the end. One writer per call.
/// </summary>
internal sealed class TaggedJsonWriter : IDisposable
{
    private struct Place
    {
        /// <summary>
        /// Offsets into the text: Start is the first character of the value, End is one past its
        /// last.
        /// </summary>
        public int Start;
        public int End;
        /// <summary>
        /// True when the text ends with the brace of an object, so that an "$id" member can go
        /// inside it.
        /// </summary>
        public bool IsObject;
        public bool Shared;
    }

    private readonly JsonTextBuilder text = new();
    /// <summary>
    /// Compares by reference, so two separate instances that count as equal through Equals keep
    /// their own numbers and are both written in full.
    /// </summary>
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly List<Place> places = new();
    private bool anyShared;

    public static string Serialize(object? value, Type declared)
    {
        using var writer = new TaggedJsonWriter();
        writer.WriteValue(value, declared);
        return writer.Finish();
    }

    public void Dispose() => text.Dispose();

    /// <summary>
    /// Writes one value in the form its runtime type asks for; the declared type only decides
    /// whether a tag is needed. For example, 5 in an int place is written as 5, but in an object
    /// place as {"$content":5,"$type":"System.Int32"}.
    /// </summary>
    private void WriteValue(object? value, Type declared)
    {
        // This check has to stay ahead of all output and numbering: the call is repeated from its
        // beginning on the other side, so anything done before it would be done twice.
        if (!DeepStack.HasRoom)
        {
            DeepStack.Continue((this, value, declared), static s =>
            {
                s.Item1.WriteValue(s.value, s.declared);
                return 0;
            });
            return;
        }
        if (value == null)
        {
            text.Raw("null");
            return;
        }
        var type = value.GetType();
        var model = TypeModel.Of(type);
        // Returns before the numbering below, so an unsupported value takes no instance number and
        // each meeting of it writes null again.
        if (model.Shape == ValueShape.Unsupported)
        {
            TypeTags.WarnIfNotAllowed(type);
            text.Raw("null");
            return;
        }
        // A boxed int? has the runtime type int, so an int value in an int? place counts as
        // matching and gets no tag.
        bool tag = type != declared && (!declared.IsValueType || type != Nullable.GetUnderlyingType(declared));
        if (tag) TypeTags.WarnIfNotAllowed(type);

        int id = -1;
        if (model.IsNumbered)
        {
            if (ids.TryGetValue(value, out int seen))
            {
                // Place is a structure, so the list hands out a copy; it has to be stored back for
                // the flag to stick.
                var p = places[seen];
                p.Shared = true;
                places[seen] = p;
                anyShared = true;
                text.Raw("{\"$ref\":\"");
                text.Integer(seen);
                text.Raw("\"}");
                return;
            }
            // The number is taken before the content is written, so that a cycle ends in a
            // reference. A node whose Next is itself becomes {"Next":{"$ref":"0"},"$id":"0"};
            // registered any later, it would recurse without end.
            id = places.Count;
            ids[value] = id;
            places.Add(new Place { Start = text.Length });
        }

        // Decides between members in braces and the bare forms. A dictionary qualifies only when
        // its keys can serve as member names and none of them collides with a tag.
        bool objectText = model.Shape == ValueShape.Record
            || (model.Shape == ValueShape.Dictionary && model.KeysAreNames && !HasReservedKey((IDictionary)value));
        if (objectText)
        {
            text.Raw('{');
            // The flag means "no member written yet" and decides the comma before "$type".
            // TryWriteVector returns true when it did write, hence the negation.
            bool first = model.Shape != ValueShape.Record ? WriteNamedEntries((IDictionary)value, model)
                : !TryWriteVector(value) && WriteMembers(value, model);
            if (tag)
            {
                if (!first) text.Raw(',');
                text.Raw("\"$type\":");
                text.String(TypeTags.NameOf(type));
            }
            text.Raw('}');
        }
        else
        {
            if (tag) text.Raw("{\"$content\":");
            WriteBare(value, model);
            if (tag)
            {
                text.Raw(",\"$type\":");
                text.String(TypeTags.NameOf(type));
                text.Raw('}');
            }
        }

        if (id >= 0)
        {
            // Read afresh from the list, not kept from above: a cycle inside the content may have
            // set Shared in the meantime, and an older copy would wipe it out.
            var p = places[id];
            p.End = text.Length;
            // A tagged array also counts as an object, since its "$content" wrapper already
            // supplies the closing brace.
            p.IsObject = objectText || tag;
            places[id] = p;
        }
    }

    // The engine's vectors are written straight from their fields: they are most of a road map's text.
    private bool TryWriteVector(object value)
    {
        // The lower-case names agree with those TypeModel gives the members of System.Numerics
        // structures, so both routes yield the same member names.
        switch (value)
        {
            case Vector3 v:
                WriteComponent("x", v.X, false); WriteComponent("y", v.Y, true); WriteComponent("z", v.Z, true);
                return true;
            case Vector2 v:
                WriteComponent("x", v.X, false); WriteComponent("y", v.Y, true);
                return true;
            case Quaternion q:
                WriteComponent("x", q.X, false); WriteComponent("y", q.Y, true); WriteComponent("z", q.Z, true); WriteComponent("w", q.W, true);
                return true;
            case Vector4 v:
                WriteComponent("x", v.X, false); WriteComponent("y", v.Y, true); WriteComponent("z", v.Z, true); WriteComponent("w", v.W, true);
                return true;
            default:
                return false;
        }
    }

    private void WriteComponent(string name, float value, bool comma)
    {
        if (comma) text.Raw(',');
        text.Raw('"');
        text.Raw(name);
        text.Raw("\":");
        text.Single(value);
    }

    /// <summary>Writes the record's members; returns true when it wrote none.</summary>
    private bool WriteMembers(object value, TypeModel model)
    {
        bool first = true;
        var members = model.Members;
        for (int i = 0; i < members.Length; i++)
        {
            var m = members[i];
            if (!first) text.Raw(',');
            first = false;
            text.String(m.Name);
            text.Raw(':');
            // The member's declared type goes along, so a derived instance held in a base-typed
            // member gets its tag.
            WriteValue(m.Get(value), m.Type);
        }
        return first;
    }

    private bool WriteNamedEntries(IDictionary dict, TypeModel model)
    {
        bool first = true;
        // Enumerating through IDictionary is what yields DictionaryEntry items; the generic
        // enumerator would yield KeyValuePair values and the cast would fail.
        foreach (DictionaryEntry e in dict)
        {
            if (!first) text.Raw(',');
            first = false;
            text.String(e.Key.ToString()!);
            text.Raw(':');
            WriteValue(e.Value, model.Element!);
        }
        return first;
    }

    // A key that reads as one of the tag members would be lost; such dictionaries take the entry-array form.
    private static bool HasReservedKey(IDictionary dict)
    {
        if (dict.Count == 0) return false;
        foreach (var k in dict.Keys)
        {
            // The first-character test spares most keys the four comparisons. Only whole names
            // count: "$type" forces the entry-array form, while "$types" stays a normal member
            // name.
            if (k is string s && s.Length > 0 && s[0] == '$' && (s == "$type" || s == "$id" || s == "$ref" || s == "$content"))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Writes the value without tag or braces of its own. The casts unbox exactly, which works
    /// because the shape was derived from this value's own runtime type.
    /// </summary>
    private void WriteBare(object value, TypeModel model)
    {
        switch (model.Shape)
        {
            case ValueShape.Bool: text.Raw((bool)value ? "true" : "false"); break;
            case ValueShape.SByte: text.Integer((sbyte)value); break;
            case ValueShape.Byte: text.Integer((byte)value); break;
            case ValueShape.Int16: text.Integer((short)value); break;
            case ValueShape.UInt16: text.Integer((ushort)value); break;
            case ValueShape.Int32: text.Integer((int)value); break;
            case ValueShape.UInt32: text.Integer((uint)value); break;
            case ValueShape.Int64: text.Integer((long)value); break;
            case ValueShape.UInt64: text.Unsigned((ulong)value); break;
            case ValueShape.Single: text.Single((float)value); break;
            case ValueShape.Double: text.Double((double)value); break;
            case ValueShape.Decimal: text.Decimal((decimal)value); break;
            case ValueShape.Char:
                // A span over the local passes the character as a one-character string without
                // allocating one.
                char c = (char)value;
                text.String(new ReadOnlySpan<char>(in c));
                break;
            case ValueShape.String: text.String((string)value); break;
            // Written by name; a value without a name comes out as its digits, still in quotes.
            case ValueShape.Enum: text.String(value.ToString()); break;
            case ValueShape.Array:
            case ValueShape.List:
                if (TryWritePrimitiveArray(value)) break;
                text.Raw('[');
                var list = (IList)value;
                var element = model.Element!;
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0) text.Raw(',');
                    WriteValue(list[i], element);
                }
                text.Raw(']');
                break;
            case ValueShape.Dictionary:
                text.Raw('[');
                bool first = true;
                foreach (DictionaryEntry e in (IDictionary)value)
                {
                    if (!first) text.Raw(',');
                    first = false;
                    text.Raw("{\"Key\":");
                    // Keys take the full route as well, so a class instance used as a key can be
                    // numbered, tagged or referenced. A plain {1: "a"} becomes
                    // [{"Key":1,"Value":"a"}].
                    WriteValue(e.Key, model.Key!);
                    text.Raw(",\"Value\":");
                    WriteValue(e.Value, model.Element!);
                    text.Raw('}');
                }
                text.Raw(']');
                break;
            default:
                text.Raw("null");
                break;
        }
    }

    // Arrays of numbers skip the per-element boxing and type checks (their elements never need a tag).
    private bool TryWritePrimitiveArray(object value)
    {
        switch (value)
        {
            case float[] a: WriteFloats(a); return true;
            case List<float> l: WriteFloats(l); return true;
            case int[] a: WriteInts(a); return true;
            case List<int> l: WriteInts(l); return true;
            default: return false;
        }
    }

    /// <summary>
    /// The interface lets one body serve both the array and the list.
    /// </summary>
    private void WriteFloats(IReadOnlyList<float> items)
    {
        text.Raw('[');
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0) text.Raw(',');
            text.Single(items[i]);
        }
        text.Raw(']');
    }

    private void WriteInts(IReadOnlyList<int> items)
    {
        text.Raw('[');
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0) text.Raw(',');
            text.Integer(items[i]);
        }
        text.Raw(']');
    }

    /// <summary>
    /// Produces the final string. Without shared instances the text is already complete and is
    /// returned as it stands.
    /// </summary>
    private string Finish()
    {
        if (!anyShared) return text.ToString();
        // (position, order, text): order keeps an inner place's closing text before its container's.
        var inserts = new List<(int Position, int Order, string Text)>();
        for (int id = 0; id < places.Count; id++)
        {
            var p = places[id];
            if (!p.Shared) continue;
            string idText = "\"$id\":\"" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\"";
            if (p.IsObject)
            {
                // With no members, the character before the closing brace is the opening one, and
                // a leading comma would make the JSON invalid.
                bool empty = text[p.End - 2] == '{';
                inserts.Add((p.End - 1, -id, empty ? idText : "," + idText));
            }
            else
            {
                // A bare array has no room for a member, so it is wrapped: [1] becomes
                // {"$content":[1],"$id":"1"}.
                inserts.Add((p.Start, int.MinValue, "{\"$content\":"));
                inserts.Add((p.End, -id, "," + idText + "}"));
            }
        }
        // Inner instances have higher numbers, so the negated number sorts them first where
        // positions tie. In {"A":[1]} with both shared, the array ends at 8 and the object's brace
        // is also at 8; orders -1 and 0 close the array's wrapper before the object's "$id" is
        // added.
        inserts.Sort(static (a, b) => a.Position != b.Position ? a.Position.CompareTo(b.Position) : a.Order.CompareTo(b.Order));
        using var result = new JsonTextBuilder(text.Length + inserts.Count * 16);
        int at = 0;
        foreach (var (position, _, insert) in inserts)
        {
            // Positions refer to the unpatched text, so earlier insertions never shift later ones;
            // this works only while they are taken in ascending order.
            text.CopyRangeTo(result, at, position);
            result.Raw(insert);
            at = position;
        }
        text.CopyRangeTo(result, at, text.Length);
        return result.ToString();
    }
}
