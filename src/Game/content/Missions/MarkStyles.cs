using System.Numerics;
using System.Text.Json;
using Engine;
using Game.GlobalComponent;

namespace Game.Content.Missions;

/// <summary>
/// The screen marks' styles, read from the table <see cref="Resource"/> (one row per type name), and the icons they
/// name, drawn in code: a pin (the quest target), a target ring (people to hit), a chevron (a car to take) and a
/// diamond (a pick-up). A missing or broken table, an unknown icon or a bad field is a log line and the built-in row.
/// </summary>
public static class MarkStyles
{
    public const string Resource = "Interface/MarkStyles";
    public const string Quest = "Quest", Kill = "Kill", Enter = "Enter", Pickup = "Pickup";

    /// <summary>Reference pixels of an icon at scale 1.</summary>
    public const float IconSize = 64f;

    private static readonly Dictionary<string, Sprite> icons = new(StringComparer.Ordinal);

    static MarkStyles() => StaticReset.Register(static () => icons.Clear());

    /// <summary>The built-in rows, which the table's rows replace field by field.</summary>
    public static MarkListBase Defaults() => new()
    {
        m_Details =
        {
            Row(Quest, "Pin", new Color(1f, 0.78f, 0.15f), 1f, new Vector2(0f, 2.2f), 3f),
            Row(Kill, "Target", new Color(1f, 0.25f, 0.2f), 0.75f, new Vector2(0f, 2.1f), 0f),
            Row(Enter, "Chevron", new Color(0.35f, 1f, 0.45f), 0.8f, new Vector2(0f, 2.4f), 4f),
            Row(Pickup, "Diamond", new Color(0.45f, 0.75f, 1f), 0.7f, new Vector2(0f, 0.8f), 0f),
        },
    };

    private static MarkDetails Row(string type, string icon, Color color, float scale, Vector2 offset, float hide) => new()
    {
        markType = type, icon = Icon(icon), color = color, scale = new Vector3(scale, scale, 1f), offset = offset, hideDistance = hide,
    };

    /// <summary>The game's styles: the packaged table over the built-in rows.</summary>
    public static MarkListBase Load() => FromJson(Resources.LoadText(Resource), Resource);

    public static MarkListBase FromJson(string? json, string source)
    {
        var list = Defaults();
        if (json == null)
        {
            Log.Warning(source + " is missing; the screen marks keep their built-in styles");
            return list;
        }
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning(source + ": not an object; the screen marks keep their built-in styles");
                return list;
            }
            foreach (var row in doc.RootElement.EnumerateObject())
            {
                if (row.Value.ValueKind != JsonValueKind.Object)
                {
                    Log.Warning(source + ": '" + row.Name + "' is not a row");
                    continue;
                }
                var details = list.GetMarkByType(row.Name);
                if (details == null) list.m_Details.Add(details = Row(row.Name, "Pin", Color.White, 1f, new Vector2(0f, 2f), 0f));
                foreach (var f in row.Value.EnumerateObject()) Apply(details, f, source + " '" + row.Name + "'");
            }
        }
        catch (JsonException e)
        {
            Log.Warning(source + " is broken (" + e.Message + "); the screen marks keep their built-in styles");
        }
        return list;
    }

    private static void Apply(MarkDetails d, JsonProperty f, string where)
    {
        switch (f.Name)
        {
            case "icon" when f.Value.ValueKind == JsonValueKind.String && IsIcon(f.Value.GetString()!):
                d.icon = Icon(f.Value.GetString()!);
                return;
            case "color" when Numbers(f.Value, 4) is { } c:
                d.color = new Color(c[0], c[1], c[2], c[3]);
                return;
            case "scale" when f.Value.ValueKind == JsonValueKind.Number && f.Value.TryGetSingle(out float s) && float.IsFinite(s) && s > 0f:
                d.scale = new Vector3(s, s, 1f);
                return;
            case "offset" when Numbers(f.Value, 2) is { } o:
                d.offset = new Vector2(o[0], o[1]);
                return;
            case "hideDistance" when f.Value.ValueKind == JsonValueKind.Number && f.Value.TryGetSingle(out float h) && float.IsFinite(h):
                d.hideDistance = h;
                return;
        }
        Log.Warning(where + ": '" + f.Name + "' is unknown or not usable; kept as it was");
    }

    private static float[]? Numbers(JsonElement e, int n)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) return null;
        var a = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out a[i]) || !float.IsFinite(a[i])) return null;
            i++;
        }
        return a;
    }

    public static bool IsIcon(string name) => name is "Pin" or "Target" or "Chevron" or "Diamond";

    /// <summary>A white icon by name (tinted by its image); an unknown name gives the pin.</summary>
    public static Sprite Icon(string name)
    {
        if (!IsIcon(name)) name = "Pin";
        if (icons.TryGetValue(name, out var s)) return s;
        Func<float, float, float> coverage = name switch
        {
            "Target" => TargetCoverage,
            "Chevron" => ChevronCoverage,
            "Diamond" => DiamondCoverage,
            _ => PinCoverage,
        };
        return icons[name] = Draw("Mark" + name, 64, coverage);
    }

    // Coverage functions take x, y in -32..32 (y up) and give 0..1; a dark rim of a few pixels keeps them readable on a bright sky.
    private static float PinCoverage(float x, float y)
    {
        // A disc on top of a point going down.
        float d = new Vector2(x, y - 8f).Length();
        float disc = GameMath.Clamp01(20.5f - d);
        float point = y < 8f && y > -30f ? GameMath.Clamp01((20f * (y + 30f) / 38f) - MathF.Abs(x) + 0.5f) : 0f;
        float hole = GameMath.Clamp01(7.5f - d);
        return MathF.Max(disc, point) * (1f - hole * 0.85f);
    }

    private static float TargetCoverage(float x, float y)
    {
        float d = new Vector2(x, y).Length();
        float ring = GameMath.Clamp01(4f - MathF.Abs(d - 22f));
        float dot = GameMath.Clamp01(6.5f - d);
        bool tick = (MathF.Abs(x) < 3f || MathF.Abs(y) < 3f) && d > 12f && d < 31f;
        return MathF.Max(MathF.Max(ring, dot), tick ? 1f : 0f);
    }

    private static float ChevronCoverage(float x, float y)
    {
        // Two stacked arrow heads pointing down.
        float a = 0f;
        for (int k = 0; k < 2; k++)
        {
            float top = 26f - k * 24f;
            float dy = top - y;
            float edge = MathF.Abs(MathF.Abs(x) - (22f - dy));
            if (dy >= 0f && dy <= 22f) a = MathF.Max(a, GameMath.Clamp01(6f - edge));
        }
        return a;
    }

    private static float DiamondCoverage(float x, float y) => GameMath.Clamp01(26.5f - (MathF.Abs(x) + MathF.Abs(y)));

    private static Sprite Draw(string name, int size, Func<float, float, float> coverage)
    {
        var t = new Texture2D(size, size) { Name = name, WrapMode = TextureWrapMode.Clamp };
        float half = size * 0.5f;
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float x = px + 0.5f - half, y = py + 0.5f - half;
                float a = coverage(x, y);
                // The rim: the coverage of the neighbourhood, dark.
                float rim = MathF.Max(MathF.Max(coverage(x + 2f, y), coverage(x - 2f, y)), MathF.Max(coverage(x, y + 2f), coverage(x, y - 2f)));
                byte v = (byte)(255f * GameMath.Clamp01(a * 1.2f));
                float alpha = MathF.Max(a, rim * 0.6f);
                t.SetPixel(px, py, new Color32(v, v, v, (byte)(GameMath.Clamp01(alpha) * 255f)));
            }
        t.Apply();
        return new Sprite(t) { Name = name };
    }
}
