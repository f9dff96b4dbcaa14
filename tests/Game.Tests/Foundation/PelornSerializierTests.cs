/*
 * Pins the exact text PelornSerializier writes and what it accepts back: $type names the runtime
 * type, $content wraps values that are not written as plain objects, and $id with $ref keeps
 * shared instances shared. The fixture classes supply the fields, properties, inheritance and
 * references that the expected texts spell out. Golden rows are written, read and written again,
 * while later tests feed hand-made text that is incomplete, malformed, disallowed or too deep. A
 * log capture lasts as long as each test, so warnings can be checked along with results.
 */
using System.Numerics;
using Engine;
using Game.GlobalComponent;
using Game.Serialization;
using Tessaro.Shop;
using Xunit;

// Fixture types live in the global namespace so their tags are as short as the examples they check.
[TypeTagAllowed]
public class Rec
{
    /// <summary>
    /// The expected texts repeat these names, their order and their initial values word for word,
    /// so changing any of them breaks those rows.
    /// </summary>
    public int a = 1;
    public string b = "x";
}

[TypeTagAllowed]
public class Trophy
{
    /// <summary>
    /// The tag of a nested type joins the names with a plus sign, Trophy+Progress, and the nested
    /// type carries its own permission attribute.
    /// </summary>
    [TypeTagAllowed]
    public struct Progress
    {
        public bool isDone;
        public int achiveCounter;
        public int achiveTarget;
    }
}

[TypeTagAllowed]
public class BaseShape
{
    public int id = 7;
}

/// <summary>
/// Members of the derived class are written before inherited ones, so the text has radius first and
/// then id.
/// </summary>
[TypeTagAllowed]
public class RoundShape : BaseShape
{
    public float radius = 0.5f;
}

/// <summary>
/// Both members can hold something other than their declared type. The value then needs its own
/// $type inside the record, as with a RoundShape in shape or an int in anything.
/// </summary>
[TypeTagAllowed]
public class ShapeHolder
{
    public BaseShape? shape;
    public object? anything;
}

/// <summary>
/// Only Auto, PrivateSet and hidden reach the text. A private setter is enough for a property and a
/// private field needs Serialized, while properties without a setter, notSerialized, the
/// NonSerialized field and the delegate are left out altogether, not written as null.
/// </summary>
[TypeTagAllowed]
public class WithProperties
{
    public int Auto { get; set; } = 3;
    public int ReadOnly => 9;
    public int PrivateSet { get; private set; } = 4;
    [Serialized] private int hidden = 5;
    private int notSerialized = 6;
    [NonSerialized] public int skipped = 8;
    public Action? callback;
    public int Hidden => hidden + notSerialized;
}

[TypeTagAllowed]
public class ChainLink
{
    public int value;
    public ChainLink? next;
}

/// <summary>
/// Can point to itself, to another instance and to a list that both share, which is what the cycle
/// test needs to bring out $id and $ref.
/// </summary>
[TypeTagAllowed]
public class Looped
{
    public string name = "";
    public Looped? other;
    public List<Looped> all = new();
}

/// <summary>A record whose constructor sets values the text may leave out.</summary>
public class Defaults
{
    /// <summary>
    /// The class carries no TypeTagAllowed, so a tag naming it is refused. It can still be read
    /// when the caller gives it as the type argument of JSONDeserialize.
    /// </summary>
    public int kept = 42;
    public string label = "start";
    public Vector3 at = new(1, 2, 3);
}

public sealed class PelornSerializierTests : IDisposable
{
    /// <summary>
    /// Capture starts in the field initializer, which runs before the constructor body, and ends in
    /// Dispose, so each test checks its own log lines.
    /// </summary>
    private readonly LogCapture logs = Log.Capture();

    public PelornSerializierTests() => Log.ToConsole = false;

    public void Dispose() => logs.Dispose();

    public static IEnumerable<object?[]> GoldenValues() => new[]
    {
        new object?[] { null, "null" },
        new object?[] { 5, "{\"$content\":5,\"$type\":\"System.Int32\"}" },
        new object?[] { 5L, "{\"$content\":5,\"$type\":\"System.Int64\"}" },
        new object?[] { true, "{\"$content\":true,\"$type\":\"System.Boolean\"}" },
        new object?[] { (byte)7, "{\"$content\":7,\"$type\":\"System.Byte\"}" },
        new object?[] { (short)-3, "{\"$content\":-3,\"$type\":\"System.Int16\"}" },
        new object?[] { ulong.MaxValue, "{\"$content\":18446744073709551615,\"$type\":\"System.UInt64\"}" },
        new object?[] { 'c', "{\"$content\":\"c\",\"$type\":\"System.Char\"}" },
        new object?[] { 0.5f, "{\"$content\":0.5,\"$type\":\"System.Single\"}" },
        new object?[] { 0.1f, "{\"$content\":0.1,\"$type\":\"System.Single\"}" },
        new object?[] { 1e7f, "{\"$content\":10000000.0,\"$type\":\"System.Single\"}" },
        new object?[] { 1.0, "{\"$content\":1.0,\"$type\":\"System.Double\"}" },
        new object?[] { -0.0, "{\"$content\":-0.0,\"$type\":\"System.Double\"}" },
        new object?[] { 1e20, "{\"$content\":1E+20,\"$type\":\"System.Double\"}" },
        new object?[] { "abc", "{\"$content\":\"abc\",\"$type\":\"System.String\"}" },
        new object?[] { "q\"b\\s/é\b\f\n\r\t", "{\"$content\":\"q\\\"b\\\\s/\\u00e9\\b\\f\\n\\r\\t\",\"$type\":\"System.String\"}" },
        new object?[] { WeaponNameList.Glock, "{\"$content\":\"Glock\",\"$type\":\"Tessaro.Shop.WeaponNameList\"}" },
        new object?[] { new[] { 3, 4 }, "{\"$content\":[3,4],\"$type\":\"System.Int32[]\"}" },
        new object?[] { new[] { 0.5f, 1e7f }, "{\"$content\":[0.5,10000000.0],\"$type\":\"System.Single[]\"}" },
        new object?[] { new List<int> { 1, -2 }, "{\"$content\":[1,-2],\"$type\":\"System.Collections.Generic.List`1[[System.Int32]]\"}" },
        new object?[] { new List<float> { 0.25f }, "{\"$content\":[0.25],\"$type\":\"System.Collections.Generic.List`1[[System.Single]]\"}" },
        new object?[] { new[] { "a", null }, "{\"$content\":[\"a\",null],\"$type\":\"System.String[]\"}" },
        new object?[] { new Rec(), "{\"a\":1,\"b\":\"x\",\"$type\":\"Rec\"}" },
        new object?[] { new Trophy.Progress { achiveCounter = 3, achiveTarget = 10 }, "{\"isDone\":false,\"achiveCounter\":3,\"achiveTarget\":10,\"$type\":\"Trophy+Progress\"}" },
        new object?[] { new RoundShape(), "{\"radius\":0.5,\"id\":7,\"$type\":\"RoundShape\"}" },
        new object?[] { new ShapeHolder { shape = new RoundShape(), anything = 2 },
            "{\"shape\":{\"radius\":0.5,\"id\":7,\"$type\":\"RoundShape\"},\"anything\":{\"$content\":2,\"$type\":\"System.Int32\"},\"$type\":\"ShapeHolder\"}" },
        new object?[] { new WithProperties(), "{\"Auto\":3,\"PrivateSet\":4,\"hidden\":5,\"$type\":\"WithProperties\"}" },
        new object?[] { new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 },
            "{\"a\":1,\"b\":2,\"$type\":\"System.Collections.Generic.Dictionary`2[[System.String],[System.Int32]]\"}" },
        new object?[] { new Dictionary<WeaponNameList, bool> { [WeaponNameList.Uzi] = true },
            "{\"Uzi\":true,\"$type\":\"System.Collections.Generic.Dictionary`2[[Tessaro.Shop.WeaponNameList],[System.Boolean]]\"}" },
        new object?[] { new Dictionary<int, string> { [1] = "x" },
            "{\"$content\":[{\"Key\":1,\"Value\":\"x\"}],\"$type\":\"System.Collections.Generic.Dictionary`2[[System.Int32],[System.String]]\"}" },
        new object?[] { new Vector3(1, 0, 2.5f), "{\"x\":1.0,\"y\":0.0,\"z\":2.5,\"$type\":\"System.Numerics.Vector3\"}" },
        new object?[] { new List<string> { "a", "b" }, "{\"$content\":[\"a\",\"b\"],\"$type\":\"System.Collections.Generic.List`1[[System.String]]\"}" },
    };

    /// <summary>
    /// The value read back is compared by its type and by a second writing, because fixture classes
    /// such as Rec define no equality and two equal records would not compare as equal. The null
    /// row passes the type check with null on both sides.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoldenValues))]
    public void Values_are_written_in_the_exact_text_form_and_read_back_to_the_same_text(object? value, string expected)
    {
        string text = PelornSerializier.JSONSerialize(value);
        Assert.Equal(expected, text);
        var back = PelornSerializier.JSONDeserialize(text);
        Assert.Equal(value?.GetType(), back?.GetType());
        Assert.Equal(expected, PelornSerializier.JSONSerialize(back));
    }

    [Fact]
    public void Writer_only_writes_text_its_reader_reads()
    {
        // Infinities, NaN and control characters have no plain JSON form; they must still read back.
        object[] values = { double.NaN, double.PositiveInfinity, float.NegativeInfinity, "bell\u0007 nul\0 esc\u001b del\u007f", "lone \ud800 surrogate" };
        foreach (var v in values)
        {
            string text = PelornSerializier.JSONSerialize(v);
            // The NaN row can pass because Equals treats two NaNs as equal, unlike the ==
            // operator.
            Assert.Equal(v, PelornSerializier.JSONDeserialize(text));
        }
        // The value is written as a quoted word inside $content, and the System.Double tag is what
        // turns it back into a number and not a string.
        Assert.Equal("{\"$content\":\"NaN\",\"$type\":\"System.Double\"}", PelornSerializier.JSONSerialize(double.NaN));
        Assert.Contains("\\u0007", PelornSerializier.JSONSerialize("\u0007"));
    }

    /// <summary>
    /// Chosen at the edges of the formats: the float just above 1, the smallest and largest
    /// magnitudes, negative zero, and 2^24, beyond which a float can no longer hold every whole
    /// number. The sum 0.1 + 0.2 needs 17 digits, since 15 would give 0.3, a different double.
    /// </summary>
    public static IEnumerable<object[]> Reals() => new[]
    {
        new object[] { 0.1f }, new object[] { 1.0000001f }, new object[] { float.Epsilon }, new object[] { float.MaxValue },
        new object[] { float.MinValue }, new object[] { -0f }, new object[] { 16777216f }, new object[] { 3.14159274f },
        new object[] { 0.1 + 0.2 }, new object[] { double.Epsilon }, new object[] { double.MaxValue }, new object[] { 1e-300 },
        new object[] { 123456789012345678.0 }, new object[] { 34435064077628200.0 }, new object[] { Math.PI },
    };

    [Theory]
    [MemberData(nameof(Reals))]
    public void Floats_and_doubles_round_trip_to_the_same_bits(object value)
    {
        var back = PelornSerializier.JSONDeserialize(PelornSerializier.JSONSerialize(value));
        // Compares bits because -0f equals 0f as a number, so a lost sign would otherwise go
        // unseen.
        if (value is float f) Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)back!));
        else Assert.Equal(BitConverter.DoubleToInt64Bits((double)value), BitConverter.DoubleToInt64Bits((double)back!));
    }

    [Fact]
    public void Random_reals_round_trip_exactly()
    {
        // The fixed seed makes a failure repeatable. Next and NextInt64 return no negative
        // numbers, so the sign bit is clear in these patterns and negative reals are left to other
        // tests. Patterns that are NaN or infinite are skipped.
        var random = new Random(12345);
        for (int i = 0; i < 2000; i++)
        {
            float f = BitConverter.Int32BitsToSingle(random.Next());
            double d = BitConverter.Int64BitsToDouble(random.NextInt64());
            if (float.IsFinite(f)) Assert.Equal(f, PelornSerializier.JSONDeserialize<float>(PelornSerializier.JSONSerialize(f)));
            if (double.IsFinite(d)) Assert.Equal(d, PelornSerializier.JSONDeserialize<double>(PelornSerializier.JSONSerialize(d)));
        }
    }

    [Fact]
    public void Reals_use_the_15_digit_general_form_whenever_it_reads_back_exactly()
    {
        // Keeps the decimal point the same whatever the culture of the machine running the test.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var random = new Random(99);
        for (int i = 0; i < 5000; i++)
        {
            // Even rounds give decimals with few places over many magnitudes, and odd rounds give
            // arbitrary bit patterns, so both short and long forms come up.
            double d = i % 2 == 0
                ? Math.Round((random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-8, 20)), random.Next(0, 12))
                : BitConverter.Int64BitsToDouble(random.NextInt64());
            if (!double.IsFinite(d)) continue;
            string g15 = d.ToString("G15", inv);
            // Values that lose something in 15 digits are outside this rule and skipped; 0.1 +
            // 0.2, for one, would come back as 0.3.
            if (double.Parse(g15, inv) != d) continue;
            // Without a point or an exponent the text would look like an integer, so 5 becomes 5.0
            // while 1E+20 stays as it is.
            if (g15.IndexOfAny(new[] { '.', 'E' }) < 0) g15 += ".0";
            Assert.Equal("{\"$content\":" + g15 + ",\"$type\":\"System.Double\"}", PelornSerializier.JSONSerialize(d));
            float f = (float)d;
            if (!float.IsFinite(f)) continue;
            // A float goes through its own shortest text before the 15-digit form. Widening 0.1f
            // directly would give 0.100000001490116, but by way of the text 0.1 it stays 0.1.
            string expected = double.Parse(f.ToString(inv), inv).ToString("G15", inv);
            if (expected.IndexOfAny(new[] { '.', 'E' }) < 0) expected += ".0";
            Assert.Equal("{\"$content\":" + expected + ",\"$type\":\"System.Single\"}", PelornSerializier.JSONSerialize(f));
        }
    }

    [Fact]
    public void A_record_met_twice_is_written_once_and_referenced_then_read_back_as_one_instance()
    {
        var r = new Rec();
        // Numbers follow the order in which objects are first met: the list is 0 and the record 1.
        // An $id is written only where a later $ref needs it, so the list shows none. The records
        // carry no $type because List<Rec> already names it.
        string text = PelornSerializier.JSONSerialize(new List<Rec> { r, r });
        Assert.Equal("{\"$content\":[{\"a\":1,\"b\":\"x\",\"$id\":\"1\"},{\"$ref\":\"1\"}],\"$type\":\"System.Collections.Generic.List`1[[Rec]]\"}", text);
        var back = Assert.IsType<List<Rec>>(PelornSerializier.JSONDeserialize(text));
        Assert.Same(back[0], back[1]);
    }

    [Fact]
    public void Cycles_and_shared_containers_keep_their_shape()
    {
        var a = new Looped { name = "a" };
        var b = new Looped { name = "b", other = a };
        a.other = b;
        a.all.Add(a);
        a.all.Add(b);
        // Both records now share one list. The writer reaches b through a.other before it gets to
        // a.all, so a is 0, b is 1 and the list, first met inside b, is 2. Its contents therefore
        // stand inside b, and a.all is only a reference. The list is wrapped in $content because a
        // bare JSON array has no place for an $id.
        b.all = a.all;
        string text = PelornSerializier.JSONSerialize(a);
        Assert.Equal("{\"name\":\"a\",\"other\":{\"name\":\"b\",\"other\":{\"$ref\":\"0\"},\"all\":{\"$content\":[{\"$ref\":\"0\"},{\"$ref\":\"1\"}],\"$id\":\"2\"}," +
                     "\"$id\":\"1\"},\"all\":{\"$ref\":\"2\"},\"$type\":\"Looped\",\"$id\":\"0\"}", text);
        var back = Assert.IsType<Looped>(PelornSerializier.JSONDeserialize(text));
        Assert.Same(back, back.other!.other);
        Assert.Same(back.all, back.other.all);
        Assert.Same(back, back.all[0]);
        Assert.Same(back.other, back.all[1]);
    }

    [Fact]
    public void A_2000_deep_chain_round_trips_and_so_does_a_100000_deep_one()
    {
        // The larger depth is there to catch code that recurses once per link, which would be
        // likely to exhaust the call stack at 100,000.
        foreach (int depth in new[] { 2000, 100_000 })
        {
            var head = new ChainLink();
            var cur = head;
            // The new link is stored in the current link's next, and then cur moves on to it, so
            // the values run 0, 1, 2 up to depth - 1.
            for (int i = 1; i < depth; i++) cur = cur.next = new ChainLink { value = i };
            string text = PelornSerializier.JSONSerialize(head);
            Assert.StartsWith("{\"value\":0,\"next\":{\"value\":1,\"next\":{\"value\":2,", text);
            var back = Assert.IsType<ChainLink>(PelornSerializier.JSONDeserialize(text));
            int n = 0;
            // Checks each value against its position, which also counts the links for the length
            // check below.
            for (var x = back; x != null; x = x.next) Assert.Equal(n++, x.value);
            Assert.Equal(depth, n);
        }
    }

    [Fact]
    public void Members_out_of_order_extra_or_missing_read_without_error()
    {
        // A member missing from the record keeps its constructed value, so kept stays 42. The
        // vector is read as a fresh value instead: with only z given, x and y become 0, not the 1
        // and 2 set by the constructor. The unknown member is skipped together with everything
        // nested in it.
        var back = PelornSerializier.JSONDeserialize<Defaults>("{\"unknown\":[1,2,{\"x\":3}],\"label\":\"set\",\"at\":{\"z\":9}}");
        Assert.NotNull(back);
        Assert.Equal(42, back!.kept);
        Assert.Equal("set", back.label);
        Assert.Equal(new Vector3(0, 0, 9), back.at);
    }

    [Fact]
    public void Dictionaries_read_from_either_form()
    {
        // Each dictionary gets the form the writer uses for the other kind of key: pairs for
        // string keys, and an object for int keys, whose name "4" must be turned into the number
        // 4.
        var fromArray = PelornSerializier.JSONDeserialize<Dictionary<string, int>>("[{\"Key\":\"a\",\"Value\":1}]");
        var fromObject = PelornSerializier.JSONDeserialize<Dictionary<int, string>>("{\"4\":\"four\"}");
        Assert.Equal(1, fromArray!["a"]);
        Assert.Equal("four", fromObject![4]);
        // Runtime-style names with assembly parts read too.
        var qualified = PelornSerializier.JSONDeserialize("{\"$content\":[2],\"$type\":\"System.Collections.Generic.List`1[[System.Int32, System.Private.CoreLib, Version=10.0.0.0, Culture=neutral]]\"}");
        Assert.Equal(new List<int> { 2 }, qualified);
    }

    public static IEnumerable<object[]> ParseFailures() => new[]
    {
        new object[] { "" }, new object[] { "   " }, new object[] { "{" }, new object[] { "{\"a\":1" }, new object[] { "[1,2" },
        new object[] { "\"\\x\"" }, new object[] { "\"\\u12\"" }, new object[] { "5 6" }, new object[] { "{'a':1}" },
        new object[] { "{\"a\":1,}" }, new object[] { "nul" }, new object[] { "{\"$content\":\"a\u0001b\",\"$type\":\"System.String\"}" },
    };

    [Theory]
    [MemberData(nameof(ParseFailures))]
    public void Malformed_text_raises_a_format_error_and_empty_text_says_no_input(string text)
    {
        var e = Assert.Throws<FormatException>(() => PelornSerializier.JSONDeserialize(text));
        // Blank rows must fail with this very message; for the others only the exception type is
        // fixed.
        if (string.IsNullOrWhiteSpace(text)) Assert.Equal("No input", e.Message);
    }

    /// <summary>
    /// A tag is refused when its type is not allowed, when an allowed generic has a disallowed
    /// argument, when the generic itself is not allowed, when the name is unknown or malformed, and
    /// when the tag is not a string. Defaults is refused for want of the attribute. Nine levels of
    /// nesting is one more than the eight that the next test accepts.
    /// </summary>
    public static IEnumerable<object[]> RejectedTags() => new[]
    {
        new object[] { "{\"$type\":\"System.Diagnostics.Process\"}" },
        new object[] { "{\"$content\":\"/tmp/x\",\"$type\":\"System.IO.FileInfo\"}" },
        new object[] { "{\"$content\":[],\"$type\":\"System.Collections.Generic.List`1[[System.Diagnostics.Process]]\"}" },
        new object[] { "{\"$content\":[],\"$type\":\"System.Collections.Generic.List`1[[System.Diagnostics.Process, System.Diagnostics.Process, Version=10.0.0.0]]\"}" },
        new object[] { "{\"$content\":[],\"$type\":\"System.Collections.Generic.SortedSet`1[[System.Int32]]\"}" },
        new object[] { "{\"$type\":\"NoSuchType\"}" },
        new object[] { "{\"$type\":\"Rec[[[\"}" },
        new object[] { "{\"$type\":5}" },
        new object[] { "{\"kept\":1,\"$type\":\"Defaults\"}" },
        // Names nesting deeper than any the game writes, which would each build runtime types never freed.
        new object[] { "{\"$content\":[],\"$type\":\"System.Int32" + string.Concat(Enumerable.Repeat("[]", 9)) + "\"}" },
        new object[] { "{\"$content\":[],\"$type\":\"System.Int32" + string.Concat(Enumerable.Repeat("[]", 500)) + "\"}" },
        new object[] { "{\"$content\":[],\"$type\":\"" + Nested("System.Collections.Generic.List`1[[", "System.Int32", "]]", 9) + "\"}" },
    };

    /// <summary>
    /// Repeats the opening part, places the innermost name once and closes as many times, so two
    /// levels of "L[[" around "I" give "L[[L[[I]]]]".
    /// </summary>
    private static string Nested(string before, string inner, string after, int levels) =>
        string.Concat(Enumerable.Repeat(before, levels)) + inner + string.Concat(Enumerable.Repeat(after, levels));

    [Fact]
    public void Names_nested_as_deep_as_the_cap_still_read()
    {
        // Eight pairs of brackets in the tag match eight nested arrays in the content. The outer
        // tag fixes the type at every level, so the inner arrays need none.
        var text = "{\"$content\":[[[[[[[[1]]]]]]]],\"$type\":\"System.Int32" + string.Concat(Enumerable.Repeat("[]", 8)) + "\"}";
        Assert.IsType<int[][][][][][][][]>(PelornSerializier.JSONDeserialize(text));
        // Mixes lists, a dictionary and an array, so that nesting made of different kinds of type
        // is also checked below the cap.
        var lists = new List<List<Dictionary<string, int[]>>> { new() { new() { ["a"] = new[] { 1 } } } };
        var back = (List<List<Dictionary<string, int[]>>>)PelornSerializier.JSONDeserialize(PelornSerializier.JSONSerialize(lists))!;
        Assert.Equal(1, back[0][0]["a"][0]);
    }

    /// <summary>
    /// The caller gets null and no exception, unlike malformed text, so the warning is the only
    /// sign that a tag was refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(RejectedTags))]
    public void Unknown_or_disallowed_type_tags_read_as_null_with_a_log_line(string text)
    {
        Assert.Null(PelornSerializier.JSONDeserialize(text));
        Assert.True(logs.Contains("names no allowed type", LogLevel.Warning));
    }

    [Fact]
    public void Past_its_cap_of_searched_tags_a_text_reads_further_new_tags_as_null_without_a_search_and_with_one_line()
    {
        var sb = new System.Text.StringBuilder("[{\"$content\":1,\"$type\":\"System.Int32\"}");
        // Each made-up name is different, so each is a new tag. MaxTagSearches has to stay below
        // this count, or the cap is not reached and the log checks fail.
        for (int i = 0; i < 5000; i++) sb.Append(",{\"$type\":\"Made.Up").Append(i).Append("\"}");
        // System.Int32 was already met in the first element, so this last one shows that a known
        // tag still resolves after the cap.
        sb.Append(",{\"$content\":2,\"$type\":\"System.Int32\"}]");
        var back = Assert.IsType<List<object?>>(PelornSerializier.JSONDeserialize(sb.ToString()));
        Assert.Equal(5002, back.Count);
        // Tags met before still read after the cap; every made-up one is null.
        Assert.Equal((1, 2), (back[0], back[^1]));
        Assert.All(back.Skip(1).Take(5000), Assert.Null);
        Assert.True(logs.Contains($"more than {Game.Serialization.TaggedJsonReader.MaxTagSearches} type tags", LogLevel.Warning));
        // Counts the entries to show that thousands of tags past the cap share one warning and do
        // not add one each.
        Assert.Equal(1, logs.Entries.Count(e => e.Message.Contains("type tags not met before")));
    }

    [Fact]
    public void Outside_text_that_nests_past_its_cap_is_refused_with_a_line_while_the_wrapper_itself_reads_any_depth()
    {
        int cap = PelornSerializier.OutsideMaxDepth;
        // Nest(2) gives "[[]]", so the argument is exactly the number of arrays inside one
        // another.
        string Nest(int depth) => new string('[', depth) + new string(']', depth);
        Assert.NotNull(PelornSerializier.JSONDeserialize<object>(Nest(cap), cap));
        // The cap itself is allowed and one level more throws, in contrast to a refused tag, which
        // gives null. Without the second argument no such limit applies, so the last check reads
        // ten times the cap.
        Assert.Throws<FormatException>(() => PelornSerializier.JSONDeserialize<object>(Nest(cap + 1), cap));
        Assert.True(logs.Contains($"nests deeper than {cap} levels", LogLevel.Warning));
        Assert.NotNull(PelornSerializier.JSONDeserialize(Nest(cap * 10)));
    }

    [Fact]
    public void A_disallowed_tag_inside_a_record_leaves_that_member_at_its_constructed_value()
    {
        // Null is what the constructor left in shape. The member after it is still read, so a
        // refused tag costs its own member and not the rest of the record.
        var back = PelornSerializier.JSONDeserialize<ShapeHolder>("{\"shape\":{\"$type\":\"System.Diagnostics.Process\"},\"anything\":{\"$content\":1,\"$type\":\"System.Int32\"}}");
        Assert.Null(back!.shape);
        Assert.Equal(1, back.anything);
    }

    /// <summary>
    /// An int takes 3.0 because it is whole, but 2.5 and an out-of-range number give null and are
    /// not rounded or cut. A double too large becomes infinity. An unknown enum name, a reference
    /// to an id that was not defined and a number tagged as a string all give null. An untagged
    /// integer of 23 digits, too long for a 64-bit type, becomes a double.
    /// </summary>
    public static IEnumerable<object?[]> OddValues() => new[]
    {
        new object?[] { "{\"$content\":99999999999999999999999,\"$type\":\"System.Int32\"}", null },
        new object?[] { "{\"$content\":1e999,\"$type\":\"System.Double\"}", double.PositiveInfinity },
        new object?[] { "{\"$content\":2.5,\"$type\":\"System.Int32\"}", null },
        new object?[] { "{\"$content\":3.0,\"$type\":\"System.Int32\"}", 3 },
        new object?[] { "{\"$content\":\"Nope\",\"$type\":\"Tessaro.Shop.WeaponNameList\"}", null },
        new object?[] { "{\"$ref\":\"7\"}", null },
        new object?[] { "{\"$content\":5,\"$type\":\"System.String\"}", null },
        new object?[] { "12345678901234567890123", 1.2345678901234568E+22 },
    };

    [Theory]
    [MemberData(nameof(OddValues))]
    public void Values_that_do_not_fit_read_as_null_or_the_nearest_documented_value(string text, object? expected)
    {
        Assert.Equal(expected, PelornSerializier.JSONDeserialize(text));
    }

    [Fact]
    public void A_huge_number_in_an_int_member_keeps_the_constructed_value()
    {
        // The value 1e400 is beyond even a double, and 7 is no string. Inside a record such values
        // leave the member as constructed, where at the root the result would be null.
        var back = PelornSerializier.JSONDeserialize<Defaults>("{\"kept\":1e400,\"label\":7}");
        Assert.Equal(42, back!.kept);
        Assert.Equal("start", back.label);
    }

    [Fact]
    public void Very_deep_untyped_nesting_reads_without_overflowing_the_stack()
    {
        // Deep enough to expose a reader that uses one stack frame or more for each array.
        const int depth = 200_000;
        string text = new string('[', depth) + new string(']', depth);
        var back = PelornSerializier.JSONDeserialize(text);
        int n = 0;
        // Untagged arrays read as List<object?>, so the walk follows the first element down. The
        // innermost list is empty, and the Count check ends the loop there before x[0] could
        // throw.
        for (var x = back as List<object?>; x != null; x = x.Count > 0 ? x[0] as List<object?> : null) n++;
        Assert.Equal(depth, n);
    }
}
