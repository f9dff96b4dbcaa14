using Engine;

namespace Game.Content;

/// <summary>A family table of templates read from a resource, with the names of the kinds it makes.</summary>
public static class FamilyTables
{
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
        int n = Templates.RegisterFamily(baseName, table, resource);
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(table, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == System.Text.Json.JsonValueKind.Object) kinds.Add(p.Name);
        }
        catch (System.Text.Json.JsonException)
        {
            // Already reported by the family registration.
        }
        return n;
    }
}
