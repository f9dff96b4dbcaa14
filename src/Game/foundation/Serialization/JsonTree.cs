using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Game.Serialization;

internal enum JsonKind : byte { Null, False, True, Number, String, Array, Object }

/// <summary>
/// A parsed JSON text as a flat array of nodes (first child and next sibling links), built without
/// recursion so any nesting depth parses. Numbers keep their source bytes, so each target type parses
/// them itself (a float from its own digits, a long without passing through a double).
/// </summary>
internal sealed class JsonTree
{
    internal struct Node
    {
        public JsonKind Kind;
        public int First;     // first child, -1 when none
        public int Next;      // next sibling, -1 when none
        public int Count;     // children
        public int Start;     // number: byte offset of its text
        public int Length;    // number: byte length of its text
        public string? Name;  // member name when the node is an object member
        public string? Text;  // string value
    }

    private Node[] nodes;
    private int count;
    private readonly byte[] utf8;

    private JsonTree(byte[] utf8, int capacity)
    {
        this.utf8 = utf8;
        nodes = new Node[Math.Max(4, capacity)];
    }

    public const int Root = 0;

    public ref readonly Node this[int index] => ref nodes[index];

    public ReadOnlySpan<byte> NumberText(int index) => utf8.AsSpan(nodes[index].Start, nodes[index].Length);

    /// <summary>The child of an object node with the given member name, or -1.</summary>
    public int Member(int obj, string name)
    {
        for (int c = nodes[obj].First; c >= 0; c = nodes[c].Next)
            if (string.Equals(nodes[c].Name, name, StringComparison.Ordinal)) return c;
        return -1;
    }

    /// <summary>
    /// Parses standard JSON. Empty text fails with "No input"; anything that is not one well-formed JSON
    /// value, or that nests deeper than <paramref name="maxDepth"/> levels (with a log line), fails with a
    /// <see cref="FormatException"/>.
    /// </summary>
    public static JsonTree Parse(string text, int maxDepth = int.MaxValue)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new FormatException("No input");
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var tree = new JsonTree(bytes, bytes.Length / 6);
        try
        {
            tree.Build(maxDepth);
        }
        catch (JsonException e)
        {
            throw new FormatException("Invalid JSON: " + e.Message, e);
        }
        return tree;
    }

    private int Add(JsonKind kind, string? name, int parent, ref int lastChild)
    {
        if (count == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        int index = count++;
        ref var n = ref nodes[index];
        n.Kind = kind;
        n.First = -1;
        n.Next = -1;
        n.Name = name;
        if (parent >= 0)
        {
            if (lastChild >= 0) nodes[lastChild].Next = index;
            else nodes[parent].First = index;
            nodes[parent].Count++;
            lastChild = index;
        }
        return index;
    }

    private void Build(int maxDepth)
    {
        var options = new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            // Road maps and other linked data nest deeply; the tree is built without recursion.
            MaxDepth = int.MaxValue,
        };
        var reader = new Utf8JsonReader(utf8, options);
        // Open containers and the last child added to each.
        var parents = new List<(int Node, int Last)>();
        string? pendingName = null;
        while (reader.Read())
        {
            int parent = parents.Count > 0 ? parents[^1].Node : -1;
            int last = parents.Count > 0 ? parents[^1].Last : -1;
            int node;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    pendingName = MemberName(ref reader);
                    continue;
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    node = Add(reader.TokenType == JsonTokenType.StartObject ? JsonKind.Object : JsonKind.Array, pendingName, parent, ref last);
                    if (parents.Count > 0) parents[^1] = (parent, last);
                    parents.Add((node, -1));
                    pendingName = null;
                    if (parents.Count > maxDepth)
                    {
                        Engine.Log.Warning($"JSON: the text nests deeper than {maxDepth} levels; it is not read");
                        throw new FormatException($"Invalid JSON: nests deeper than {maxDepth} levels");
                    }
                    continue;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    parents.RemoveAt(parents.Count - 1);
                    continue;
                case JsonTokenType.String:
                    node = Add(JsonKind.String, pendingName, parent, ref last);
                    nodes[node].Text = DecodeString(ref reader);
                    break;
                case JsonTokenType.Number:
                    node = Add(JsonKind.Number, pendingName, parent, ref last);
                    nodes[node].Start = (int)reader.TokenStartIndex;
                    nodes[node].Length = reader.ValueSpan.Length;
                    break;
                case JsonTokenType.True:
                    Add(JsonKind.True, pendingName, parent, ref last);
                    break;
                case JsonTokenType.False:
                    Add(JsonKind.False, pendingName, parent, ref last);
                    break;
                case JsonTokenType.Null:
                    Add(JsonKind.Null, pendingName, parent, ref last);
                    break;
                default:
                    throw new FormatException("Invalid JSON: unexpected token " + reader.TokenType);
            }
            pendingName = null;
            if (parents.Count > 0) parents[^1] = (parent, last);
        }
        if (count == 0) throw new FormatException("No input");
    }

    // Member names repeat thousands of times in large files ("x", "y", "z", "$type"...); each distinct one
    // is made into a string once per parse.
    private readonly Dictionary<string, string> names = new(StringComparer.Ordinal);

    private string MemberName(ref Utf8JsonReader reader)
    {
        var raw = reader.ValueSpan;
        if (reader.ValueIsEscaped || reader.HasValueSequence || raw.Length > 64) return DecodeString(ref reader);
        Span<char> chars = stackalloc char[64];
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] > 127) return DecodeString(ref reader);
            chars[i] = (char)raw[i];
        }
        var lookup = names.GetAlternateLookup<ReadOnlySpan<char>>();
        var span = chars[..raw.Length];
        if (lookup.TryGetValue(span, out var known)) return known;
        string name = new(span);
        names[name] = name;
        return name;
    }

    /// <summary>
    /// Decodes a string token. Done here rather than by the reader so that an escaped lone surrogate (which
    /// our writer may legitimately produce from a .NET string) comes back as it was instead of failing.
    /// </summary>
    private static string DecodeString(ref Utf8JsonReader reader)
    {
        ReadOnlySpan<byte> raw = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan;
        if (!reader.ValueIsEscaped) return Encoding.UTF8.GetString(raw);
        char[]? rented = null;
        Span<char> chars = raw.Length <= 256 ? stackalloc char[raw.Length] : (rented = ArrayPool<char>.Shared.Rent(raw.Length));
        int n = 0;
        int i = 0;
        while (i < raw.Length)
        {
            byte b = raw[i];
            if (b != (byte)'\\')
            {
                int runEnd = raw[i..].IndexOf((byte)'\\');
                runEnd = runEnd < 0 ? raw.Length : i + runEnd;
                n += Encoding.UTF8.GetChars(raw[i..runEnd], chars[n..]);
                i = runEnd;
                continue;
            }
            // The reader has already checked every escape, so each is complete and valid here.
            byte e = raw[i + 1];
            switch (e)
            {
                case (byte)'"': chars[n++] = '"'; i += 2; break;
                case (byte)'\\': chars[n++] = '\\'; i += 2; break;
                case (byte)'/': chars[n++] = '/'; i += 2; break;
                case (byte)'b': chars[n++] = '\b'; i += 2; break;
                case (byte)'f': chars[n++] = '\f'; i += 2; break;
                case (byte)'n': chars[n++] = '\n'; i += 2; break;
                case (byte)'r': chars[n++] = '\r'; i += 2; break;
                case (byte)'t': chars[n++] = '\t'; i += 2; break;
                case (byte)'u':
                    chars[n++] = (char)((Hex(raw[i + 2]) << 12) | (Hex(raw[i + 3]) << 8) | (Hex(raw[i + 4]) << 4) | Hex(raw[i + 5]));
                    i += 6;
                    break;
                default:
                    throw new FormatException("Invalid JSON: bad escape");
            }
        }
        string s = new(chars[..n]);
        if (rented != null) ArrayPool<char>.Shared.Return(rented);
        return s;
    }

    private static int Hex(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;
}
