using System.Globalization;
using Engine;
using Game.Factions;
using Game.GlobalComponent.Qwest;
using Game.GlobalComponent.Training;
using Tessaro.Character;
using Tessaro.Shop;

namespace Game.GlobalComponent;

/// <summary>The system settings; their keys are these names and survive both progress resets.</summary>
public enum SystemSettingsList
{
    QualityLevel = 0,
    FarClipPlane = 1,
    SoundVolume = 2,
    MusicVolume = 3,
    PerformanceDetected = 4,
}

/// <summary>
/// The save profile: a typed key-value store over the engine's preference store. Keys get the prefix
/// "v1_3_"; every value is stored as the type-tagged JSON text of <see cref="PelornSerializier"/>; an array
/// is a length entry (key + "Length") plus one entry per element (key + index). There is no cache, so a
/// read always sees the last store. Every store and every deletion is committed when the call returns
/// (see <see cref="Preferences"/> for what a commit survives). Reads never throw: whatever a stored text
/// holds gives a value of the asked type. Main thread.
/// </summary>
public static class BaseProfile
{
    private const string Prefix = "v1_3_";
    private const string LengthSuffix = "Length";
    private const string SoundVolumeKey = nameof(SystemSettingsList.SoundVolume);
    private const string MusicVolumeKey = nameof(SystemSettingsList.MusicVolume);
    private const string SkipTrainingKey = "SkipTraining";

    /// <summary>Raised by <see cref="GetValue{T}"/> when a key holds no usable value.</summary>
    public class NullValueStoredExeption : Exception
    {
    }

    /// <summary>Sound volume 0..1 (stored as a double; default 1).</summary>
    public static float SoundVolume
    {
        get => (float)ResolveValue(SoundVolumeKey, 1.0);
        set => StoreValue((double)value, SoundVolumeKey);
    }

    /// <summary>Music volume 0..1 (default 1).</summary>
    public static float MusicVolume
    {
        get => ResolveValue(MusicVolumeKey, 1f);
        set => StoreValue(value, MusicVolumeKey);
    }

    /// <summary>The player's choice to skip the training hints (default false).</summary>
    public static bool SkipTraining
    {
        get => ResolveValue(SkipTrainingKey, false);
        set => StoreValue(value, SkipTrainingKey);
    }

    /// <summary>Stores the value's tagged text under the key.</summary>
    public static void StoreValue<T>(T value, string key) => Preferences.SetString(Prefix + key, PelornSerializier.JSONSerialize(value));

    /// <summary>
    /// Reads the key. When nothing usable is stored (absent, unparsable, null, an unknown type tag, a scalar
    /// that does not convert to T, or a value of another shape such as a list where a number belongs) the
    /// default is stored under the key and returned; a stored value that could not be used is logged first.
    /// Never throws.
    /// </summary>
    public static T ResolveValue<T>(string key, T defaultValue)
    {
        string fullKey = Prefix + key;
        string text = Preferences.GetString(fullKey, string.Empty);
        if (!TryParse(text, out object? parsed)) return ReplaceWithDefault(fullKey, text, key, defaultValue);
        if (parsed == null)
        {
            // The text "null" is a stored null, not a failed read.
            return text == "null" ? StoreDefault(key, defaultValue) : ReplaceWithDefault(fullKey, text, key, defaultValue);
        }
        if (parsed is IConvertible)
        {
            if (TryTo(parsed, out T converted)) return converted;
            return ReplaceWithDefault(fullKey, text, key, defaultValue);
        }
        if (parsed is T value) return value;
        return ReplaceWithDefault(fullKey, text, key, defaultValue);
    }

    /// <summary>
    /// Reads the key without a default: text that cannot be used (unparsable, a scalar that does not convert,
    /// a value of another shape) logs "BaseProfile: Error loading value with key = .." and gives the default
    /// of T (null for references), as a stored null does; nothing is stored. Never throws.
    /// </summary>
    public static T ResolveValueWitoutDefault<T>(string key)
    {
        string fullKey = Prefix + key;
        if (TryParse(Preferences.GetString(fullKey, string.Empty), out object? parsed))
        {
            if (parsed == null) return default!;
            if (parsed is IConvertible ? TryTo(parsed, out T converted) : TryCast(parsed, out converted)) return converted;
        }
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "BaseProfile: Error loading value with key = {0}", fullKey));
        return default!;
    }

    /// <summary>
    /// The stored value; raises <see cref="NullValueStoredExeption"/> (and nothing else) when the key is
    /// absent, unparsable, null or holds a value that is not a T.
    /// </summary>
    public static T GetValue<T>(string key)
    {
        string fullKey = Prefix + key;
        if (!Preferences.HasKey(fullKey)) throw new NullValueStoredExeption();
        string text = Preferences.GetString(fullKey, string.Empty);
        if (!TryParse(text, out object? parsed) || parsed == null) throw new NullValueStoredExeption();
        if (parsed is IConvertible ? TryTo(parsed, out T converted) : TryCast(parsed, out converted)) return converted;
        Log.Warning($"BaseProfile: the value with key = {fullKey} ({Shown(text)}) is not a {typeof(T).Name}");
        throw new NullValueStoredExeption();
    }

    /// <summary>
    /// The stored value when the key holds a usable T; false (nothing stored, nothing logged) when it is absent,
    /// unparsable, null or of another shape. For readers that decide themselves what damage means.
    /// </summary>
    public static bool TryGetValue<T>(string key, out T value)
    {
        string fullKey = Prefix + key;
        value = default!;
        if (!Preferences.HasKey(fullKey)) return false;
        if (!TryParse(Preferences.GetString(fullKey, string.Empty), out object? parsed) || parsed == null) return false;
        return parsed is IConvertible ? TryTo(parsed, out value) : TryCast(parsed, out value);
    }

    /// <summary>The stored text of a key as it stands (null when absent), for setting damaged values aside.</summary>
    public static string? RawText(string key) => Preferences.HasKey(Prefix + key) ? Preferences.GetString(Prefix + key, string.Empty) : null;

    // Whatever a stored text holds, reading it is never an error for the caller.
    private static bool TryParse(string text, out object? parsed)
    {
        try
        {
            parsed = PelornSerializier.JSONDeserialize<object>(text, PelornSerializier.OutsideMaxDepth);
            return true;
        }
        catch (Exception)
        {
            parsed = null;
            return false;
        }
    }

    private static bool TryCast<T>(object value, out T result)
    {
        if (value is T t)
        {
            result = t;
            return true;
        }
        result = default!;
        return false;
    }

    /// <summary>
    /// Converts a scalar to T by the general type conversion (64-bit to 32-bit integer, double to float, an
    /// enumeration by value or by name). For a nullable T, null gives the empty T. Raises on failure.
    /// </summary>
    public static T To<T>(object? value)
    {
        var target = typeof(T);
        var underlying = Nullable.GetUnderlyingType(target);
        if (underlying != null)
        {
            if (value == null) return default!;
            target = underlying;
        }
        if (value == null)
        {
            if (!target.IsValueType) return default!;
            throw new InvalidCastException("Null cannot be converted to " + target.Name);
        }
        if (target.IsInstanceOfType(value)) return (T)value;
        if (target.IsEnum)
        {
            if (value is string name) return (T)Enum.Parse(target, name, false);
            return (T)Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
        return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    private static bool TryTo<T>(object value, out T result)
    {
        try
        {
            result = To<T>(value);
            return true;
        }
        catch (Exception)
        {
            result = default!;
            return false;
        }
    }

    private static T StoreDefault<T>(string key, T defaultValue)
    {
        StoreValue(defaultValue, key);
        return defaultValue;
    }

    private static T ReplaceWithDefault<T>(string fullKey, string text, string key, T defaultValue)
    {
        // An absent key is the normal first read; anything else means a stored value is about to be replaced.
        if (text.Length > 0)
            Log.Warning($"BaseProfile: could not read the value with key = {fullKey} ({Shown(text)}); the default replaces it");
        return StoreDefault(key, defaultValue);
    }

    private static string Shown(string text) => text.Length <= 200 ? text : text[..200] + "...";

    // ---- arrays ----

    /// <summary>Stores the length, then each element in index order. Elements of an older, longer array stay stored.</summary>
    public static void StoreArray<T>(T[] values, string key)
    {
        int n = values?.Length ?? 0;
        StoreValue(n, key + LengthSuffix);
        for (int i = 0; i < n; i++) StoreValue(values![i], ElementKey(key, i));
    }

    /// <summary>
    /// Reads an array; a length of 0 (also a missing length, which is then stored as 0) gives null, not an
    /// empty array. A missing or unreadable element reads as the default of T, with a log line.
    /// </summary>
    public static T[]? ResolveArray<T>(string key)
    {
        int n = ResolveValue(key + LengthSuffix, 0);
        if (n <= 0) return null;
        // The store never holds more elements than entries; a larger length is damage, not data.
        if (n > Preferences.Count)
        {
            Log.Warning($"BaseProfile: array {Prefix}{key} claims {n} elements; reading {Preferences.Count}");
            n = Preferences.Count;
        }
        var result = new T[n];
        for (int i = 0; i < n; i++) result[i] = ResolveValueWitoutDefault<T>(ElementKey(key, i));
        return result;
    }

    /// <summary>Appends one element: the length grows by one, then the value goes under the old length.</summary>
    public static void StoreLastElementOfArray<T>(T value, string key)
    {
        int n = ResolveValue(key + LengthSuffix, 0);
        if (n < 0) n = 0;
        StoreValue(n + 1, key + LengthSuffix);
        StoreValue(value, ElementKey(key, n));
    }

    /// <summary>Deletes every element and stores 0 as the length; nothing when the length is 0.</summary>
    public static void ClearArray<T>(string key)
    {
        int n = ResolveValue(key + LengthSuffix, 0);
        if (n <= 0) return;
        for (int i = 0; i < n; i++) Preferences.DeleteKey(Prefix + ElementKey(key, i));
        StoreValue(0, key + LengthSuffix);
    }

    private static string ElementKey(string key, int index) => key + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A number stored under one key as <see cref="StoreValue{T}"/> stores it, unless the key still holds the text
    /// this entry wrote there for the same number: a save that writes many numbers of which few changed (the
    /// progress values, the shop's store after an ammunition pick-up) makes texts only for those that did. The key
    /// is made once.
    /// </summary>
    public sealed class IntEntry
    {
        private readonly string fullKey;
        private int value;
        private string? text;

        public IntEntry(string key) => fullKey = Prefix + key;

        /// <summary>Takes note that the key holds the number as read at load, so the first save does not write it again.</summary>
        public void Know(int storedValue)
        {
            string expected = PelornSerializier.JSONSerialize(storedValue);
            string stored = Preferences.GetString(fullKey, string.Empty);
            if (!string.Equals(stored, expected, StringComparison.Ordinal)) return;
            value = storedValue;
            text = stored;
        }

        public void Store(int newValue)
        {
            if (text != null && value == newValue && string.Equals(Preferences.GetString(fullKey, string.Empty), text, StringComparison.Ordinal)) return;
            Preferences.SetString(fullKey, PelornSerializier.JSONSerialize(newValue));
            value = newValue;
            // The store keeps its own text when the new one reads the same.
            text = Preferences.GetString(fullKey, string.Empty);
        }
    }

    /// <summary>
    /// An array of numbers stored as <see cref="StoreArray{T}"/> stores it, its length and entries each an
    /// <see cref="IntEntry"/>: its entries' keys are made once, when it first grows to them.
    /// </summary>
    public sealed class IntArray
    {
        private readonly string key;
        private readonly IntEntry length;
        private readonly List<IntEntry> entries = new();

        public IntArray(string key)
        {
            this.key = key;
            length = new IntEntry(key + LengthSuffix);
        }

        /// <summary>Stores the length (what <see cref="StoreArray{T}"/> writes first).</summary>
        public void SetLength(int n)
        {
            while (entries.Count < n) entries.Add(new IntEntry(ElementKey(key, entries.Count)));
            length.Store(n);
        }

        /// <summary>Takes note of the array as read at load (<see cref="IntEntry.Know"/>).</summary>
        public void Know(int index, int storedValue)
        {
            while (entries.Count <= index) entries.Add(new IntEntry(ElementKey(key, entries.Count)));
            entries[index].Know(storedValue);
        }

        /// <summary>Takes note of the length as read at load.</summary>
        public void KnowLength(int n) => length.Know(n);

        /// <summary>Stores one entry (an index below the last length set).</summary>
        public void Set(int index, int value) => entries[index].Store(value);
    }

    // ---- keys ----

    public static bool HasKey(string key) => Preferences.HasKey(Prefix + key);

    public static void ClearValue(string key) => Preferences.DeleteKey(Prefix + key);

    // ---- progress resets ----

    /// <summary>
    /// The new-game reset: everything of <see cref="ClearBaseDataAtlastLevel"/>, then the progress values
    /// (the running totals stay). System settings, volumes, achievements and plain preferences stay.
    /// </summary>
    public static void ClearBaseProfileWithoutSystemSettings()
    {
        ClearBaseDataAtlastLevel();
        PlayerInfoManager.ClearPlayerInfo();
        // The social bonus is paid once per game.
        ClearValue(Game.FollowUs.FollowUs.SocialBonusKey);
    }

    /// <summary>
    /// The reset when the quest chain wraps: stat levels, weapon keys, quest state, the training choice,
    /// completed trainings, bought items, the loadout and faction relations. Progress values stay.
    /// </summary>
    public static void ClearBaseDataAtlastLevel()
    {
        foreach (var name in Enum.GetNames<StatsList>()) ClearValue(name);
        foreach (var name in Enum.GetNames<WeaponNameList>()) ClearValue(name);
        foreach (var name in Enum.GetNames<QwestProfileList>()) ClearValue(name);
        ClearValue(SkipTrainingKey);
        TrainingManager.ClearCompletedTrainingsInfo();
        ShopManager.ClearBI(false);
        PlayerStoreProfile.ClearLoadout();
        FactionsManager.ClearPlayerRelations();
    }
}
