using System.Text.Json;
using Engine;

namespace Game.Content.Vehicles;

/// <summary>
/// Reads a vehicle family table: per entry its "$shape" (the facts the model is built from, as named fields) and the
/// entry itself as the overrides of the built vehicle's components. A missing or broken table, or a broken entry, is
/// a log line and is left out.
/// </summary>
public static class VehicleFamily
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Calls <paramref name="each"/> with the entry's name, its shape and its text, in table order; returns how many were taken.</summary>
    public static int Read<TShape>(string? table, string source, Action<string, TShape, string> each) where TShape : class, new()
    {
        if (table == null)
        {
            Log.Error($"{source} is missing; none of its vehicles");
            return 0;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(table, Options);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"{source} is not valid JSON ({e.Message}); none of its vehicles");
            return 0;
        }
        int taken = 0;
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{source} is not a JSON object; none of its vehicles");
                return 0;
            }
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Object || entry.Name.Length == 0)
                {
                    Log.Warning($"{source}: '{entry.Name}' is not a named object; skipped");
                    continue;
                }
                var shape = new TShape();
                if (entry.Value.TryGetProperty("$shape", out var facts)) OutsideText.Overwrite(facts.GetRawText(), shape, $"{source}: {entry.Name} $shape");
                else Log.Warning($"{source}: '{entry.Name}' has no \"$shape\"; it is built with the default one");
                try
                {
                    each(entry.Name, shape, entry.Value.GetRawText());
                    taken++;
                }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException)
                {
                    Log.Warning($"{source}: '{entry.Name}' could not be read ({e.Message}); skipped");
                }
            }
        }
        return taken;
    }
}
