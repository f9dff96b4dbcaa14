/*
 * Pins down how profile values are stored as text in Preferences and what happens when that text
 * is unusable. Each entry is JSON holding the value and a tag with its type, kept under a prefixed
 * key. Tests write through BaseProfile and look at the raw text, or plant raw text and read it
 * through BaseProfile. Reads with a default repair a bad entry by storing the default, while reads
 * without one leave it alone. Arrays, the two resets and writing to a real file build on the same
 * entries.
 */
using Engine;
using Engine.Testing;
using Game.GlobalComponent;
using Tessaro.Character;
using Tessaro.Shop;
using Xunit;

namespace Game.Tests.Foundation;

public sealed class BaseProfileTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Reads the raw text behind a profile key, prefix included. The fallback text tells a missing
    /// entry from one that holds a stored null.
    /// </summary>
    private static string Stored(string key) => Preferences.GetString("v1_3_" + key, "<absent>");

    [Fact]
    public void The_first_read_of_a_key_stores_its_default_in_the_tagged_form()
    {
        // Reading is also a write: a missing key is filled with its default, so a later start
        // finds an entry there.
        Assert.Equal(0, BaseProfile.ResolveValue("Coins", 0));
        Assert.Equal("{\"$content\":0,\"$type\":\"System.Int32\"}", Stored("Coins"));
        Assert.Equal(1f, BaseProfile.SoundVolume);
        // The tag follows the type of the value written, not that of the property. The default
        // volume is stored as a Double though it reads as a float, while the assigned MusicVolume
        // is stored as a Single.
        Assert.Equal("{\"$content\":1.0,\"$type\":\"System.Double\"}", Stored("SoundVolume"));
        BaseProfile.MusicVolume = 0.25f;
        Assert.Equal("{\"$content\":0.25,\"$type\":\"System.Single\"}", Stored("MusicVolume"));
        // A missing key is a normal case and must not be logged.
        Assert.False(fx.Logs.Contains("BaseProfile"));
    }

    [Fact]
    public void A_save_entry_nested_a_million_deep_is_not_walked_and_reads_as_its_default_with_a_line()
    {
        // Walking such text by recursion could exhaust the stack, which .NET code cannot catch, so
        // the depth has to be limited before the walk.
        Preferences.SetString("v1_3_Deep", new string('[', 1_000_000) + new string(']', 1_000_000));
        Assert.Equal(5, BaseProfile.ResolveValue("Deep", 5));
        Assert.Equal("{\"$content\":5,\"$type\":\"System.Int32\"}", Stored("Deep"));
        Assert.True(fx.Logs.Contains("nests deeper than", LogLevel.Warning));
    }

    public static IEnumerable<object[]> Values() => new[]
    {
        new object[] { 5 }, new object[] { 7L }, new object[] { true }, new object[] { 0.5f }, new object[] { 2.25 },
        new object[] { "text" }, new object[] { WeaponNameList.Glock }, new object[] { new Dictionary<string, int> { ["a"] = 1 } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Stored_values_read_back_as_stored(object value)
    {
        // The value arrives typed as object, so the tag has to come from its runtime type. The
        // fallback "default" equals none of the samples, so a failed read cannot pass for a good
        // one.
        BaseProfile.StoreValue(value, "Key");
        Assert.Equal(value, BaseProfile.ResolveValue<object>("Key", "default"));
    }

    /// <summary>
    /// In order: text that is no number, text that is not JSON, a tag whose type is not accepted
    /// although its content 1 would convert, and a number above the int limit of 2147483647.
    /// </summary>
    public static IEnumerable<object[]> UnusableTexts() => new[]
    {
        new object[] { "{\"$content\":\"abc\",\"$type\":\"System.String\"}" },
        new object[] { "{{{ not json" },
        new object[] { "{\"$content\":1,\"$type\":\"System.Diagnostics.Process\"}" },
        new object[] { "{\"$content\":99999999999,\"$type\":\"System.Int64\"}" },
    };

    [Theory]
    [MemberData(nameof(UnusableTexts))]
    public void An_unusable_entry_is_logged_and_replaced_by_the_default(string text)
    {
        Preferences.SetString("v1_3_Score", text);
        // The default is returned and also written over the bad text, so the next read finds a
        // good entry.
        Assert.Equal(12, BaseProfile.ResolveValue("Score", 12));
        Assert.Equal("{\"$content\":12,\"$type\":\"System.Int32\"}", Stored("Score"));
        Assert.True(fx.Logs.Contains("BaseProfile: could not read the value with key = v1_3_Score", LogLevel.Warning));
    }

    [Fact]
    public void Conversions_follow_the_general_type_conversion()
    {
        // The stored type need not be the requested one: a long reads as an int, a double as a
        // float, and a name as the enum member spelled that way.
        BaseProfile.StoreValue(7L, "Long");
        BaseProfile.StoreValue(1.5, "Double");
        BaseProfile.StoreValue("Uzi", "Name");
        Assert.Equal(7, BaseProfile.ResolveValue("Long", 0));
        Assert.Equal(1.5f, BaseProfile.ResolveValue("Double", 0f));
        Assert.Equal(WeaponNameList.Uzi, BaseProfile.ResolveValue("Name", WeaponNameList.None));
        // For a nullable target null stays null, and a long is converted to the underlying int.
        Assert.Null(BaseProfile.To<int?>(null));
        Assert.Equal(3, BaseProfile.To<int?>(3L));
    }

    // Entries of the wrong shape: a list, a record or a lone surrogate where a number or a list is stored.
    public static IEnumerable<object[]> WrongShapes() => new[]
    {
        new object[] { "[]" },
        new object[] { "[1,2]" },
        new object[] { "{\"a\":1}" },
        new object[] { "{\"$content\":[1,2],\"$type\":\"System.Int32[]\"}" },
        new object[] { "{\"$content\":{},\"$type\":\"System.Collections.Generic.Dictionary`2[[System.String],[System.Int32]]\"}" },
        new object[] { "{\"\\ud800\":1}" },
    };

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void A_value_of_the_wrong_shape_reads_as_the_default_which_replaces_it_with_one_line(string text)
    {
        Preferences.SetString("v1_3_Score", text);
        Assert.Equal(12, BaseProfile.ResolveValue("Score", 12));
        Assert.Equal("{\"$content\":12,\"$type\":\"System.Int32\"}", Stored("Score"));
        // Counted before the later reads, which may log lines of their own.
        Assert.Equal(1, fx.Logs.Count(LogLevel.Warning));

        Preferences.SetString("v1_3_List", text);
        var fallback = new List<int> { 7 };
        // The very list passed in comes back, not a copy rebuilt from the text just stored.
        Assert.Same(fallback, BaseProfile.ResolveValue("List", fallback));

        Preferences.SetString("v1_3_Element", text);
        // Without a default the result is the type's own empty value, 0 or null, and the entry
        // keeps its text. GetValue throws instead, so its caller can tell a bad entry from a real
        // 0.
        Assert.Equal(0, BaseProfile.ResolveValueWitoutDefault<int>("Element"));
        Assert.Null(BaseProfile.ResolveValueWitoutDefault<List<string>>("Element"));
        Assert.Equal(text, Stored("Element"));
        Assert.Throws<BaseProfile.NullValueStoredExeption>(() => BaseProfile.GetValue<int>("Element"));
    }

    [Fact]
    public void An_entry_of_ten_thousand_unknown_tags_costs_a_few_log_lines_once()
    {
        // Each of the 10,000 elements names a different type, so remembering tags already seen
        // does not help; only a cap on the searches bounds the work.
        var text = "[" + string.Join(",", Enumerable.Range(0, 10_000).Select(i => $"{{\"$content\":1,\"$type\":\"Gone.Type{i}\"}}")) + "]";
        Preferences.SetString("v1_3_Old", text);
        Assert.Equal(3, BaseProfile.ResolveValue("Old", 3));
        // Flushing brings out the summary of repeated lines, which has to be in the log before the
        // lines are counted.
        Log.Flush();
        // The first lines of the shape, their count, the line of the cap on searched tags and the profile's own.
        Assert.True(fx.Logs.Count(LogLevel.Warning) <= Log.RepeatLimit + 3, $"{fx.Logs.Count(LogLevel.Warning)} lines");
        Assert.True(fx.Logs.Contains("more lines like"));
        Assert.True(fx.Logs.Contains("type tags not met before"));
        // The entry holds the default now, so the next start reads it at once.
        Assert.Equal("{\"$content\":3,\"$type\":\"System.Int32\"}", Stored("Old"));
    }

    [Fact]
    public void A_stored_record_of_another_type_is_replaced_by_the_default()
    {
        // The dictionary is a valid entry in itself. The read fails only because it cannot become
        // a list, and it is then treated like damaged text.
        BaseProfile.StoreValue(new Dictionary<string, int>(), "Dict");
        var fallback = new List<int> { 1 };
        Assert.Same(fallback, BaseProfile.ResolveValue("Dict", fallback));
        Assert.Equal("{\"$content\":[1],\"$type\":\"System.Collections.Generic.List`1[[System.Int32]]\"}", Stored("Dict"));
        Assert.True(fx.Logs.Contains("BaseProfile: could not read the value with key = v1_3_Dict", LogLevel.Warning));
    }

    [Fact]
    public void GetValue_and_ResolveValueWitoutDefault_handle_missing_and_broken_entries()
    {
        // A missing key, broken JSON and a stored null all end in the same exception, so callers
        // of GetValue have one case to handle.
        Assert.Throws<BaseProfile.NullValueStoredExeption>(() => BaseProfile.GetValue<int>("Missing"));
        Preferences.SetString("v1_3_Broken", "{");
        Assert.Throws<BaseProfile.NullValueStoredExeption>(() => BaseProfile.GetValue<long>("Broken"));
        BaseProfile.StoreValue<string?>(null, "Null");
        // Null is written as bare JSON null, without the content and type pair.
        Assert.Equal("null", Stored("Null"));
        Assert.Throws<BaseProfile.NullValueStoredExeption>(() => BaseProfile.GetValue<int>("Null"));
        BaseProfile.StoreValue(9L, "Nine");
        Assert.Equal(9, BaseProfile.GetValue<int>("Nine"));

        Assert.Null(BaseProfile.ResolveValueWitoutDefault<string>("Broken"));
        Assert.True(fx.Logs.Contains("BaseProfile: Error loading value with key = v1_3_Broken"));
        // Reading without a default logs the failure but leaves the broken text in place.
        Assert.Equal("{", Stored("Broken"));
    }

    [Fact]
    public void Arrays_are_a_length_entry_plus_one_entry_per_element()
    {
        // An array not yet stored reads as null, yet the read leaves a length entry of 0 behind,
        // because the length is itself resolved with a default.
        Assert.Null(BaseProfile.ResolveArray<int>("Never"));
        Assert.Equal("{\"$content\":0,\"$type\":\"System.Int32\"}", Stored("NeverLength"));

        BaseProfile.StoreArray(new[] { 1, 2, 3, 4, 5 }, "Arr");
        // The shorter array overwrites the first three elements and the length. Elements 3 and 4
        // keep their old 4 and 5, and the length of 3 is what hides them.
        BaseProfile.StoreArray(new[] { 7, 8, 9 }, "Arr");
        Assert.Equal(new[] { 7, 8, 9 }, BaseProfile.ResolveArray<int>("Arr"));
        Assert.Equal("{\"$content\":4,\"$type\":\"System.Int32\"}", Stored("Arr3"));
        Assert.Equal("{\"$content\":5,\"$type\":\"System.Int32\"}", Stored("Arr4"));

        BaseProfile.ClearArray<int>("Arr");
        Assert.Null(BaseProfile.ResolveArray<int>("Arr"));
        Assert.Equal("{\"$content\":0,\"$type\":\"System.Int32\"}", Stored("ArrLength"));
        Assert.Equal("<absent>", Stored("Arr0"));

        // Appending works on a name that has no array yet: the first call makes a length of 1, the
        // second of 2.
        BaseProfile.StoreLastElementOfArray("first", "Names");
        BaseProfile.StoreLastElementOfArray("second", "Names");
        Assert.Equal(new[] { "first", "second" }, BaseProfile.ResolveArray<string>("Names"));
    }

    [Fact]
    public void Damaged_array_entries_read_as_defaults_and_a_huge_length_is_capped()
    {
        BaseProfile.StoreArray(new[] { 1, 2, 3 }, "Arr");
        Preferences.SetString("v1_3_Arr1", "garbage");
        Preferences.SetString("v1_3_Arr2", "{\"$content\":\"x\",\"$type\":\"System.String\"}");
        // A bad element becomes 0 in its own position, so the good ones keep their index and the
        // length stays 3.
        Assert.Equal(new[] { 1, 0, 0 }, BaseProfile.ResolveArray<int>("Arr"));
        BaseProfile.StoreValue(int.MaxValue, "ArrLength");
        // Each element needs a key of its own, so an array cannot be longer than the number of
        // stored preferences. Without that cap the length entry alone would ask for over two
        // billion elements.
        Assert.True(BaseProfile.ResolveArray<int>("Arr")!.Length <= Preferences.Count);
    }

    [Fact]
    public void The_resets_delete_exactly_their_keys()
    {
        // The keys are grouped by fate: progress goes only with the second reset, running totals
        // and the kept keys survive both, and the reset keys go with the first. A new profile key
        // belongs in one of these groups.
        string[] progressKeys = { "MoneyPlayerInfo", "GemsPlayerInfo", "ExperiencePlayerInfo", "LvLPlayerInfo", "VipLvLPlayerInfo", "UpgradePointsPlayerInfo" };
        string[] runningTotals = { "AllReceivedGemsPlayerInfo", "TotalReceivedMoneyPlayerInfo", "TotalSpentMoneyPlayerInfo", "TotalTimeInGamePlayerInfo" };
        string[] resetKeys = { "Health", "none", "SpecialStat3", "Glock", "SuperKick", "Any", "None", "QwestStatus", "QwestArrow", "SkipTraining", "Loadout" };
        string[] kept = { "SoundVolume", "MusicVolume", "QualityLevel", "FarClipPlane", "PerformanceDetected", "MaxCountVehicles", "SomeAchievement" };
        foreach (var k in progressKeys.Concat(runningTotals).Concat(resetKeys).Concat(kept)) BaseProfile.StoreValue(3, k);
        foreach (var array in new[] { "CompletedTrainingsArray", "BoughtItemsKeys", "GemsBoughtItemsKeys", "PlayerRelationsFactions", "PlayerRelationsValues" })
            BaseProfile.StoreArray(new[] { 1, 2 }, array);
        // This key has no profile prefix, so neither reset may touch it even though it sits in the
        // same store.
        Preferences.SetInt("Money", 77);

        // The order matters: the first reset must leave progress in place, which could not be seen
        // once the second had run.
        BaseProfile.ClearBaseDataAtlastLevel();
        foreach (var k in resetKeys) Assert.False(BaseProfile.HasKey(k), k);
        foreach (var k in progressKeys.Concat(runningTotals).Concat(kept)) Assert.True(BaseProfile.HasKey(k), k);
        foreach (var array in new[] { "CompletedTrainingsArray", "BoughtItemsKeys", "GemsBoughtItemsKeys", "PlayerRelationsFactions", "PlayerRelationsValues" })
        {
            Assert.Null(BaseProfile.ResolveArray<int>(array));
            // Checks that the elements themselves are deleted, not just hidden by a length of 0.
            Assert.False(BaseProfile.HasKey(array + "0"));
        }

        BaseProfile.ClearBaseProfileWithoutSystemSettings();
        foreach (var k in progressKeys.Where(k => k != "GemsPlayerInfo")) Assert.False(BaseProfile.HasKey(k), k);
        Assert.Equal(3, BaseProfile.ResolveValue("GemsPlayerInfo", 0)); // the gems ever received come back
        foreach (var k in runningTotals.Concat(kept)) Assert.True(BaseProfile.HasKey(k), k);
        Assert.Equal(77, Preferences.GetInt("Money"));
        // Its stored value went with the first reset, so the property falls back to false.
        Assert.False(BaseProfile.SkipTraining);
    }

    [Fact]
    public void Writes_and_deletions_are_committed_when_the_call_returns()
    {
        // A random name keeps runs from meeting each other's file in the shared temp folder.
        string path = Path.Combine(Path.GetTempPath(), "profile-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            Preferences.Open(path);
            BaseProfile.StoreValue(41, "Durable");
            BaseProfile.StoreValue(1, "Gone");
            BaseProfile.ClearValue("Gone");
            // Closing and reopening makes the values come from the file and not from memory; no
            // separate save call is made before it.
            Preferences.Close();
            Preferences.Open(path);
            Assert.Equal(41, BaseProfile.GetValue<int>("Durable"));
            Assert.False(BaseProfile.HasKey("Gone"));
        }
        finally
        {
            // Preferences is static, so it must go back to memory for later tests, and it has to
            // let go of the file before deletion. The wildcard also catches side files that share
            // the name's start.
            Preferences.UseMemory();
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(path) + "*")) File.Delete(f);
        }
    }
}
