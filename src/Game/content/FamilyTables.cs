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
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) return n;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A name the JSON library cannot give back (a lone surrogate escape) was skipped by the registration too.
                try
                {
                    if (p.Value.ValueKind == System.Text.Json.JsonValueKind.Object && p.Name.Length > 0) kinds.Add(p.Name);
                }
                catch (InvalidOperationException)
                {
                }
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            // Already reported by the family registration.
        }
        return n;
    }
}
