/*
 * Tests the reading of JSON from outside the program, where a bad value should cost no more than
 * itself. OutsideText.Overwrite fills an existing record field by field, TryRead and ReadJson give
 * a fallback for a whole read, and JsonFields gives one for a single member. The tests count
 * warnings in the captured log as well as checking values, because a failure is reported there and
 * not thrown. The second class covers how Log cuts short a run of similar lines.
 */
using System.Text.Json;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Core;

public sealed class OutsideTextTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    public enum Mode { Off, On }

    public sealed class Inner
    {
        public int count = 1;
    }

    /// <summary>
    /// The defaults differ from the values in the test texts, so a field that was set can be told
    /// from one that kept its own.
    /// </summary>
    public sealed class Settings
    {
        public bool enabled = true;
        public int interval = 30;
        /// <summary>
        /// The range is enforced on reading: 7 is refused, not clamped to 1, and the field stays at
        /// 0.5.
        /// </summary>
        [ValueRange(0, 1)] public float volume = 0.5f;
        public string name = "built-in";
        public Mode mode = Mode.On;
        public Inner inner = new();
        public int[] steps = { 1, 2 };
        public List<string> tags = new() { "a" };
        public float[] sizes = { 1f };
        public double scale = 1;
    }

    [Fact]
    public void A_record_takes_the_values_that_fit_and_keeps_its_own_for_the_rest()
    {
        var s = new Settings();
        Assert.True(OutsideText.Overwrite("""
            { "enabled": false, "interval": "soon", "volume": 7, "name": null, "mode": "Off", "inner": { "count": 4 },
              "steps": [3, "x", 5], "tags": ["b"], "extra": 1 }
            """, s, "settings.json"));
        Assert.False(s.enabled);
        Assert.Equal(30, s.interval);
        Assert.Equal(0.5f, s.volume);
        Assert.Equal("built-in", s.name);
        Assert.Equal(Mode.Off, s.mode);
        Assert.Equal(4, s.inner.count);
        // A bad element is dropped and the good ones close up, so three entries give two. The
        // lists replace the defaults; nothing is appended to them.
        Assert.Equal(new[] { 3, 5 }, s.steps);
        Assert.Equal(new[] { "b" }, s.tags);
        // interval, volume, name, steps[1], extra
        Assert.Equal(5, fx.Logs.Count(LogLevel.Warning));
        Assert.True(fx.Logs.Contains("settings.json: 'volume' = 7 is outside 0..1"));
    }

    [Fact]
    public void Floats_and_float_arrays_are_set_from_any_number()
    {
        var s = new Settings();
        // Whole numbers such as 2 and 3 must be accepted for float and double targets, without a
        // warning.
        Assert.True(OutsideText.Overwrite("""{ "volume": 0.25, "sizes": [2, 0.5], "scale": 3 }""", s, "floats.json"));
        Assert.Equal(0.25f, s.volume);
        Assert.Equal(new[] { 2f, 0.5f }, s.sizes);
        Assert.Equal(3.0, s.scale);
        Assert.Equal(0, fx.Logs.Count(LogLevel.Warning));
    }

    /// <summary>
    /// Texts that fail as a whole: empty, a root that is not an object, one cut off, an escape for
    /// half a surrogate pair in a name or a value, and arrays nested 70 deep. Two of them hold a
    /// valid "enabled": false ahead of the broken part.
    /// </summary>
    public static TheoryData<string> Unreadable => new()
    {
        "", "[1]", "{ \"enabled\": false, ", "{\"\\ud800\":1}", "{ \"enabled\": false, \"name\": \"\\udc00\" }", new string('[', 70) + new string(']', 70),
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_text_that_cannot_be_read_leaves_the_whole_record_alone_with_one_line(string text)
    {
        var s = new Settings();
        Assert.False(OutsideText.Overwrite(text, s, "settings.json"));
        // Still true even where the text sets it to false before the broken part, so no field may
        // be assigned until the whole text is known to be readable.
        Assert.True(s.enabled);
        Assert.Equal("built-in", s.name);
        Assert.Equal(1, fx.Logs.Count(LogLevel.Warning));
        Assert.True(fx.Logs.Contains("settings.json: could not be read"));
    }

    [Fact]
    public void TryRead_and_ReadJson_give_the_fallback_for_any_failure()
    {
        Assert.Equal(-1, OutsideText.TryRead<int>("table", () => throw new InvalidOperationException("no"), -1));
        // The member is an array, so GetInt32 throws inside the reader and the fallback is
        // returned.
        Assert.Equal(-1, OutsideText.ReadJson("{\"a\":[1]}", "table", root => root.GetProperty("a").GetInt32(), -1));
        Assert.Equal(1, OutsideText.ReadJson("{\"a\":[1]}", "table", root => root.GetProperty("a")[0].GetInt32(), -1));
        Assert.Equal(-1, OutsideText.ReadJson<int>(null, "missing", _ => 1, -1));
        // The thrown exception and the wrong kind are counted; a null text gives the fallback
        // without a warning.
        Assert.Equal(2, fx.Logs.Count(LogLevel.Warning));
    }

    [Fact]
    public void Fields_give_the_fallback_for_a_missing_member_quietly_and_for_a_wrong_one_with_a_line()
    {
        using var doc = JsonDocument.Parse("""{ "n": 5, "big": 1e300, "s": 3, "b": "yes", "e": "Tab", "o": [], "list": {} }""");
        var f = new JsonFields(doc.RootElement, "f");
        Assert.Equal(5, f.Int("n", 0, 0, 10));
        // The last two arguments are the allowed range: 5 lies outside 0..4, so the fallback 2 is
        // returned.
        Assert.Equal(2, f.Int("n", 2, 0, 4));
        // 1e300 is valid JSON but too large for a float.
        Assert.Equal(1f, f.Float("big", 1f));
        Assert.Equal(9f, f.Float("absent", 9f));
        Assert.Equal("d", f.String("s", "d"));
        Assert.True(f.Bool("b", true));
        Assert.Equal(Key.Tab, f.Enum("e", Key.A));
        Assert.False(f.Object("o").IsObject);
        Assert.Empty(f.Array("list"));
        Assert.Equal(0, f.Int("absent", 0));
        // The six are n outside 0..4, big, s, b, o and list; the two reads of "absent" are silent.
        Assert.Equal(6, fx.Logs.Count(LogLevel.Warning));
    }
}

/// <summary>
/// Log treats lines as alike when they match apart from numbers and quoted parts, writes the first
/// RepeatLimit of them and reports the rest as a count.
/// </summary>
public sealed class LogRepeatTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Lines_that_differ_only_in_numbers_and_quoted_parts_are_written_a_few_times_then_counted()
    {
        for (int i = 0; i < 1000; i++) Log.Warning($"JSON: type tag 'Foo.Bar{i}' names no allowed type; entry {i}");
        Log.Warning("Another line");
        Log.Warning("The player's file 'a' is fine");
        Log.Warning("The player's file 'b' is fine");
        Log.Flush();
        var lines = fx.Logs.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        // RepeatLimit lines from the loop, the three other warnings and the closing count make
        // RepeatLimit + 4.
        Assert.Equal(Log.RepeatLimit + 4, lines.Length);
        // Entries start at 0, so entry 4 as the last one written means a limit of 5.
        Assert.Equal("JSON: type tag 'Foo.Bar4' names no allowed type; entry 4", lines[Log.RepeatLimit - 1]);
        // The count comes last, after Flush, and quotes the first line of its group: 1000 - 5
        // gives 995.
        Assert.Equal($"{1000 - Log.RepeatLimit} more lines like \"JSON: type tag 'Foo.Bar0' names no allowed type; entry 0\" were left out", lines[^1]);
    }

    [Fact]
    public void Different_messages_are_not_merged()
    {
        var messages = new[] { "Audio: no device", "Audio: no sound card", "Desktop controls: a button entry without a name is skipped", "Links: 'x' is ignored" };
        foreach (var m in messages)
            for (int i = 0; i < 3; i++) Log.Warning(m);
        // Three repeats stay under the limit of 5, so 4 x 3 lines get through. Were two of the
        // messages merged, their six lines would exceed it.
        Assert.Equal(12, fx.Logs.Count(LogLevel.Warning));
    }
}
