using Game.Serialization;

namespace Game.GlobalComponent;

/// <summary>
/// The game's one entry to JSON: save entries, camera configs, road maps, quests and dialogs all go through
/// it. Text is compact, carries "$type" tags where a value's type is not the place's declared type, and
/// marks shared instances with "$id"/"$ref". Any depth of nesting is handled. Each call is independent and
/// safe on any thread.
/// </summary>
public static class PelornSerializier
{
    /// <summary>Serialises the value with plain object as its declared type, so a non-null value is always tagged.</summary>
    public static string JSONSerialize(object? value) => TaggedJsonWriter.Serialize(value, typeof(object));

    /// <summary>The same as <see cref="JSONDeserialize{T}"/> with T = object.</summary>
    public static object? JSONDeserialize(string text) => JSONDeserialize<object>(text);

    /// <summary>
    /// Parses the text and builds a T from it. Empty text throws a <see cref="FormatException"/> "No input" and
    /// malformed JSON throws a <see cref="FormatException"/>; a well-formed text that does not make a T
    /// (for example a tag naming no allowed type) gives null, or the default of a value type.
    /// </summary>
    public static T? JSONDeserialize<T>(string text) => JSONDeserialize<T>(text, int.MaxValue);

    /// <summary>
    /// Levels of nesting that a text from outside the program (a save entry, a config file, a layout) may have:
    /// far beyond any the game writes there, and short of the texts that take seconds to walk.
    /// </summary>
    public const int OutsideMaxDepth = 256;

    /// <summary>As <see cref="JSONDeserialize{T}(string)"/>; a text nesting deeper than <paramref name="maxDepth"/> fails (with a log line) as malformed.</summary>
    public static T? JSONDeserialize<T>(string text, int maxDepth)
    {
        var tree = JsonTree.Parse(text, maxDepth);
        return TaggedJsonReader.Deserialize(tree, typeof(T)) is T value ? value : default;
    }
}
