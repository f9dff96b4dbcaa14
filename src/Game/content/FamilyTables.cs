using System.Text.Json;
using Engine;

namespace Game.Content;

/// <summary>
/// The two shapes of table kinds come in: a family of templates (each kind a variant of a base, with overrides of its
/// components' fields), and a table of named records (each kind's facts that the builders read, as named fields).
/// Both are read once; anything that does not fit is a log line and the default.
/// </summary>
public static class FamilyTables
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Registers one variant of <paramref name="baseName"/> per member of the table in <paramref name="resource"/> and
    /// puts the members' names into <paramref name="kinds"/> in table order; returns the count (0 with one log line when
    /// the resource is missing; a broken table is reported by the registration).
    /// </summary>
    public static int Register(string baseName, string resource, List<string> kinds, string what)
    {
        kinds.Clear();
        string? table = Resources.LoadText(resource);
        if (table == null)
        {
            Log.Error($"{resource} is missing; no {what}");
            return 0;
        }
        return Templates.RegisterFamily(baseName, table, resource, kinds);
    }

    /// <summary>
    /// The records of a table of named entries in <paramref name="resource"/>, in table order: each record starts
    /// from <c>new T()</c> and takes the public fields its entry names. An unknown field, or one of the wrong type or
    /// out of range, is one log line and keeps the default; an entry that is not an object is skipped with a line. A
    /// missing or broken table gives no records, with a line.
    /// </summary>
    public static List<(string Name, T Record)> ReadRecords<T>(string resource, string what) where T : class, new()
    {
        var records = new List<(string, T)>();
        string? table = Resources.LoadText(resource);
        if (table == null)
        {
            Log.Error($"{resource} is missing; no {what}");
            return records;
        }
        return ParseRecords<T>(table, resource);
    }

    /// <summary>The records of a table given as text (<paramref name="source"/> names it in log lines).</summary>
    public static List<(string Name, T Record)> ParseRecords<T>(string table, string source) where T : class, new()
    {
        var records = new List<(string, T)>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(table, Options);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"{source} is not valid JSON ({Short(e.Message, 200)}); no entries");
            return records;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{source} is not a JSON object; no entries");
                return records;
            }
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                string name;
                try
                {
                    name = entry.Name;
                }
                catch (InvalidOperationException)
                {
                    Log.Warning($"{source}: an entry whose name cannot be read is skipped");
                    continue;
                }
                if (entry.Value.ValueKind != JsonValueKind.Object || name.Length == 0)
                {
                    Log.Warning($"{source}: entry '{Short(name, 60)}' is not a named object; skipped");
                    continue;
                }
                var record = new T();
                OutsideText.Overwrite(entry.Value.GetRawText(), record, source + ": " + name);
                records.Add((name, record));
            }
        }
        return records;
    }

    private static string Short(string s, int max) => s.Length <= max ? s : s[..max] + "...";
}
