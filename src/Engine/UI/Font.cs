namespace Engine;

public enum FontStyle { Normal, Bold, Italic, BoldItalic }

/// <summary>One TrueType file of a font family: its bytes (for the glyph atlases) and its metrics (for measuring).</summary>
internal sealed class FontFace
{
    private static int nextId;

    public FontFace(string name, byte[]? data, TrueTypeMetrics? metrics)
    {
        Name = name;
        Data = data;
        Metrics = metrics;
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; }
    public byte[]? Data { get; }
    public TrueTypeMetrics? Metrics { get; }

    /// <summary>Key of this face in the atlas cache.</summary>
    public int Id { get; }

    // Without a readable file: a plain fixed-pitch metric, so layout still works (headless or with a missing file).
    public float Advance(int codepoint, float size)
    {
        if (Metrics == null) return codepoint == '\t' ? size * 2.2f : size * 0.55f;
        if (codepoint == '\t') return Metrics.Advance(' ') * 4 * size / Metrics.UnitsPerSize;
        return Metrics.Advance(codepoint) * size / Metrics.UnitsPerSize;
    }

    public float Ascent(float size) => Metrics == null ? size * 0.8f : Metrics.Ascender * size / Metrics.UnitsPerSize;

    public float LineHeight(float size) => Metrics == null ? size * 1.15f : (Metrics.Ascender - Metrics.Descender + Metrics.LineGap) * size / Metrics.UnitsPerSize;
}

/// <summary>
/// A font family for UI text: a regular and a bold TrueType file (italic is drawn slanted). Text is measured from
/// the files themselves, so layout is the same with and without a window; glyphs are rasterised at the exact pixel
/// size they are shown at, so text stays crisp at any size and canvas scale. <see cref="Default"/> is the shipped
/// sans-serif family ("Fonts/DejaVuSans.ttf" and "Fonts/DejaVuSans-Bold.ttf" in the content folder).
/// </summary>
public sealed class Font
{
    private static Font? defaultFont;
    private static string? defaultRoot;

    internal Font(string name, FontFace regular, FontFace bold)
    {
        Name = name;
        Regular = regular;
        Bold = bold;
    }

    public string Name { get; }

    internal FontFace Regular { get; }
    internal FontFace Bold { get; }

    /// <summary>Whether real font files back this font (false: a fallback metric is used).</summary>
    public bool HasMetrics => Regular.Metrics != null;

    /// <summary>
    /// The shipped UI font; the built-in font (a fallback metric, and the rasteriser's own font in a window)
    /// with one warning when its file is missing or cannot be read.
    /// </summary>
    public static Font Default
    {
        get
        {
            // Kept per content folder: a fallback found while the folder pointed elsewhere must not outlive it.
            string root = Resources.ContentRoot;
            if (defaultFont == null || defaultRoot != root)
            {
                defaultFont = LoadDefault();
                defaultRoot = root;
            }
            return defaultFont;
        }
    }

    private static Font LoadDefault()
    {
        var font = Load("Fonts/DejaVuSans.ttf", "Fonts/DejaVuSans-Bold.ttf");
        if (font != null) return font;
        var none = new FontFace("Fallback", null, null);
        return new Font("Fallback", none, none);
    }

    /// <summary>
    /// Loads a family from content files (the bold file is optional; an unusable one gives the regular face);
    /// null when the regular one is missing or unusable, with one warning per unusable file.
    /// </summary>
    public static Font? Load(string regularPath, string? boldPath = null)
    {
        var regular = LoadFace(regularPath);
        if (regular == null) return null;
        var bold = boldPath != null ? LoadFace(boldPath) ?? regular : regular;
        return new Font(Path.GetFileNameWithoutExtension(regularPath), regular, bold);
    }

    private static FontFace? LoadFace(string path)
    {
        var bytes = Resources.LoadBytes(path);
        if (bytes == null)
        {
            Log.Warning($"UI: the font '{path}' is missing; the built-in font is used");
            return null;
        }
        var metrics = TrueTypeMetrics.Parse(bytes, out string? problem);
        if (metrics == null)
        {
            Log.Warning($"UI: '{path}' is not a readable TrueType font ({problem}); the built-in font is used");
            return null;
        }
        return new FontFace(Path.GetFileNameWithoutExtension(path), bytes, metrics);
    }

    internal FontFace Face(bool bold) => bold ? Bold : Regular;

    /// <summary>Distance between two baselines at a font size, in the same units as the size.</summary>
    public float LineHeight(float size) => Regular.LineHeight(size);

    /// <summary>Distance from the top of a line to its baseline.</summary>
    public float Ascent(float size) => Regular.Ascent(size);

    /// <summary>How far a character moves the pen.</summary>
    public float Advance(int codepoint, float size, FontStyle style = FontStyle.Normal) =>
        Face(style is FontStyle.Bold or FontStyle.BoldItalic).Advance(codepoint, size);

    /// <summary>Width of the longest line and total height of a plain text (no wrapping, no rich-text tags).</summary>
    public System.Numerics.Vector2 Measure(string text, float size, FontStyle style = FontStyle.Normal)
    {
        var face = Face(style is FontStyle.Bold or FontStyle.BoldItalic);
        float line = 0f, widest = 0f;
        int lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                lines++;
                continue;
            }
            line += face.Advance(ch, size);
        }
        return new System.Numerics.Vector2(MathF.Max(widest, line), lines * face.LineHeight(size));
    }

    public override string ToString() => $"Font({Name})";
}
