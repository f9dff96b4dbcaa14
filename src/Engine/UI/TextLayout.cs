/*
 * Turns a string with optional rich-text tags into positioned glyphs grouped into lines. Build
 * scans the text once, letting TryTag change the current style and FinishLine close each line at a
 * newline, a wrap or the end. Place then moves those lines into a rectangle and counts what is
 * visible. Build must run before each Place, because Place adds its offsets to the glyph positions
 * Build left. The glyph and line lists are shared by all these steps and are overwritten by the
 * next Build.
 */
using System.Globalization;

namespace Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// One character ready to draw. X is measured from the line's left edge after Build and in the
/// rectangle's space after Place. Baseline is set only by Place, and only for glyphs on visible
/// lines.
/// </summary>
internal struct LaidGlyph
{
    public int Codepoint;
    public float X;
    public float Baseline;
    public float Size;
    /// <summary>The colour of a colour tag (only when <see cref="Tagged"/>; else the text's own colour applies).</summary>
    public Color Color;
    public bool Tagged;
    public bool Bold;
    public bool Italic;
}

/// <summary>
/// A run of Count glyphs starting at index First; each line begins where the previous one ended.
/// Count includes trailing blanks but Width does not. Height includes the line spacing, and Top is
/// the distance down from the top of the text block.
/// </summary>
internal struct LaidLine
{
    public int First, Count;
    public float Width, Height, Ascent, Top;
}

/// <summary>
/// Lays out text: rich-text tags (&lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA] or a name&gt;, &lt;size=N&gt; and their
/// closing tags; anything else stays literal text), word wrapping at a width (a word longer than the width is
/// broken between characters), line spacing, alignment in a rectangle and truncation of lines that do not fit.
/// Units are those of the font size. Reuses its buffers: no allocation once warm.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// Limit on nested colour tags and on nested size tags. A deeper opening tag is still removed
    /// from the text, but the eighth style stays in force.
    /// </summary>
    private const int StackDepth = 8;

    public readonly List<LaidGlyph> Glyphs = new();
    public readonly List<LaidLine> Lines = new();

    /// <summary>Width of the widest line and the height of all lines.</summary>
    public float Width, Height;

    /// <summary>Glyphs and lines inside the rectangle after <see cref="Place"/>.</summary>
    public int VisibleGlyphs, VisibleLines;

    // Style stacks of the tags.
    private readonly Color[] colorStack = new Color[StackDepth];
    private readonly float[] sizeStack = new float[StackDepth];
    /// <summary>
    /// Number of styles open; the current colour or size is at depth - 1, and depth 0 means the
    /// text's own. Bold and italic carry no value, so a count is enough.
    /// </summary>
    private int colorDepth, sizeDepth, boldDepth, italicDepth;

    private Font font = Font.Default;
    private float lineSpacing = 1f;
    private float baseSize;

    /// <summary>Builds lines from text. wrapWidth of infinity (or NaN) means no wrapping.</summary>
    public void Build(string? text, Font font, float size, FontStyle style, bool rich, float wrapWidth, float lineSpacing)
    {
        this.font = font;
        this.lineSpacing = lineSpacing <= 0f ? 1f : lineSpacing;
        baseSize = size;
        Glyphs.Clear();
        Lines.Clear();
        Width = Height = 0f;
        VisibleGlyphs = VisibleLines = 0;
        colorDepth = sizeDepth = 0;
        // The base style counts as one open tag, so bold text stays bold after a balanced pair: 1,
        // 2, then 1 again.
        boldDepth = style is FontStyle.Bold or FontStyle.BoldItalic ? 1 : 0;
        italicDepth = style is FontStyle.Italic or FontStyle.BoldItalic ? 1 : 0;
        bool wrap = float.IsFinite(wrapWidth);
        text ??= string.Empty;

        int lineStart = 0;
        // Glyph index just after the latest blank on the current line, or -1 when there is none to
        // break at.
        int lastBreak = -1;
        float pen = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<' && TryTag(text, i, out int tagLength))
            {
                // The loop's own i++ steps over the tag's last character.
                i += tagLength - 1;
                continue;
            }
            // Dropped so that "\r\n" makes one line break.
            if (ch == '\r') continue;
            if (ch == '\n')
            {
                FinishLine(Glyphs.Count, ref lineStart, ref pen);
                lastBreak = -1;
                continue;
            }
            int cp = ch;
            // A surrogate pair becomes one code point and one glyph; an unpaired surrogate passes
            // through as its own code unit.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            float glyphSize = sizeDepth > 0 ? sizeStack[sizeDepth - 1] : size;
            bool bold = boldDepth > 0;
            float advance = font.Face(bold).Advance(cp, glyphSize);
            // A space never starts a new line; it hangs past the edge instead. Requiring a glyph
            // already on the line gives every line at least one, even when the width is narrower
            // than a character. The small tolerance absorbs rounding in the summed advances.
            if (wrap && cp != ' ' && pen + advance > wrapWidth + 0.001f && Glyphs.Count > lineStart)
            {
                // Breaking after the last blank carries the unfinished word down. Without a blank,
                // the word is cut here and the current character opens the next line.
                if (lastBreak > lineStart) FinishLine(lastBreak, ref lineStart, ref pen);
                else FinishLine(Glyphs.Count, ref lineStart, ref pen);
                lastBreak = -1;
            }
            bool tagged = colorDepth > 0;
            var c = tagged ? colorStack[colorDepth - 1] : default;
            Glyphs.Add(new LaidGlyph { Codepoint = cp, X = pen, Size = glyphSize, Color = c, Tagged = tagged, Bold = bold, Italic = italicDepth > 0 });
            pen += advance;
            // The index is taken after adding the blank, so the blank stays at the end of the
            // upper line.
            if (cp == ' ' || cp == '\t') lastBreak = Glyphs.Count;
        }
        // Runs even with no glyphs pending, so empty text yields one line and text ending in a
        // newline yields an empty last line.
        FinishLine(Glyphs.Count, ref lineStart, ref pen);
    }

    /// <summary>Closes the line at glyph index 'end'; glyphs after it start the next line.</summary>
    private void FinishLine(int end, ref int lineStart, ref float pen)
    {
        float width = 0f, ascent = 0f, height = 0f;
        for (int g = lineStart; g < end; g++)
        {
            var glyph = Glyphs[g];
            var face = font.Face(glyph.Bold);
            // Only non-blank glyphs move the width, so trailing blanks do not push centred or
            // right-aligned text off its place.
            if (glyph.Codepoint != ' ' && glyph.Codepoint != '\t') width = glyph.X + face.Advance(glyph.Codepoint, glyph.Size);
            ascent = MathF.Max(ascent, face.Ascent(glyph.Size));
            height = MathF.Max(height, face.LineHeight(glyph.Size));
        }
        // An empty line has no glyphs to measure, so it takes its height from the size in force.
        if (end == lineStart)
        {
            float s = sizeDepth > 0 ? sizeStack[sizeDepth - 1] : baseSize;
            ascent = font.Ascent(s);
            height = font.LineHeight(s);
        }
        // Spacing scales the height but not the ascent, so the extra room falls below the line's
        // text.
        var line = new LaidLine { First = lineStart, Count = end - lineStart, Width = width, Ascent = ascent, Height = height * lineSpacing, Top = Height };
        Lines.Add(line);
        Height += line.Height;
        Width = MathF.Max(Width, width);
        // Glyphs that wrap to the next line start at its left edge.
        if (end < Glyphs.Count)
        {
            // With advances of 10 and a wrap width of 50, "abc def" overflows at 'e'. The line
            // closes after the space, 'd' moves from X 40 to 0, and the pen goes from 50 to 10,
            // where 'e' is then placed.
            float shift = Glyphs[end].X;
            for (int g = end; g < Glyphs.Count; g++)
            {
                var glyph = Glyphs[g];
                glyph.X -= shift;
                Glyphs[g] = glyph;
            }
            pen -= shift;
        }
        else pen = 0f;
        lineStart = end;
    }

    /// <summary>
    /// Positions the lines in a rectangle (y up): glyph X becomes the pen position and Baseline the baseline,
    /// both in the rectangle's space. With truncation, lines that do not fit entirely are dropped.
    /// </summary>
    public void Place(Rect rect, TextAnchor anchor, VerticalWrapMode vertical)
    {
        int visible = Lines.Count;
        float block = Height;
        if (vertical == VerticalWrapMode.Truncate)
        {
            // Counts whole lines from the top and stops at the first that does not fit. The block
            // shrinks to those lines, so alignment ignores dropped ones: in a height of 50, three
            // lines of 20 leave two and a block of 40.
            visible = 0;
            block = 0f;
            for (int l = 0; l < Lines.Count; l++)
            {
                if (block + Lines[l].Height > rect.Height + 0.01f) break;
                block += Lines[l].Height;
                visible++;
            }
        }
        // Relies on the declaration order of TextAnchor, three columns per row: MiddleRight is 5,
        // giving row 1 and column 2.
        int row = (int)anchor / 3, col = (int)anchor % 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height * 0.5f + block * 0.5f,
            _ => rect.Y + block,
        };
        VisibleLines = visible;
        VisibleGlyphs = 0;
        for (int l = 0; l < visible; l++)
        {
            var line = Lines[l];
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) * 0.5f,
                _ => rect.XMax - line.Width,
            };
            // Y points up, so moving down to the line and then to its baseline subtracts.
            float baseline = top - line.Top - line.Ascent;
            for (int g = line.First; g < line.First + line.Count; g++)
            {
                var glyph = Glyphs[g];
                glyph.X += x;
                glyph.Baseline = baseline;
                Glyphs[g] = glyph;
            }
            // Lines are contiguous, so the visible glyphs are simply the first VisibleGlyphs
            // entries of the list.
            VisibleGlyphs = line.First + line.Count;
        }
    }

    // ---- rich-text tags ----

    private bool TryTag(string text, int at, out int length)
    {
        length = 0;
        int close = text.IndexOf('>', at + 1);
        // Without a closing bracket within 64 characters this is not a tag. Returning false makes
        // Build keep the '<' as text and carry on with the next character.
        if (close < 0 || close - at > 64) return false;
        var tag = text.AsSpan(at + 1, close - at - 1);
        // Counts both brackets, so "<b>" has length 3.
        length = close - at + 1;
        if (Is(tag, "b")) { boldDepth++; return true; }
        // A closing tag with nothing open is still removed from the text, and the depth stays at
        // 0.
        if (Is(tag, "/b")) { if (boldDepth > 0) boldDepth--; return true; }
        if (Is(tag, "i")) { italicDepth++; return true; }
        if (Is(tag, "/i")) { if (italicDepth > 0) italicDepth--; return true; }
        if (Is(tag, "/color")) { if (colorDepth > 0) colorDepth--; return true; }
        if (Is(tag, "/size")) { if (sizeDepth > 0) sizeDepth--; return true; }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            // An unknown colour leaves the whole tag visible as literal text.
            if (!ParseColor(Unquote(tag[6..]), out var c)) return false;
            if (colorDepth < StackDepth) colorStack[colorDepth++] = c;
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            // The invariant culture keeps '.' as the decimal separator on every machine. Writing
            // the test as !(s > 0f) refuses NaN as well as zero and negative sizes.
            if (!float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0f)) return false;
            if (sizeDepth < StackDepth) sizeStack[sizeDepth++] = s;
            return true;
        }
        return false;
    }

    private static bool Is(ReadOnlySpan<char> tag, string name) => tag.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s)
    {
        s = s.Trim();
        // Quotes are removed only as a matching pair, and the length check keeps a lone quote from
        // counting as both ends.
        if (s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0]) s = s[1..^1];
        return s;
    }

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA", "#RGB" or a colour name without allocating.</summary>
    internal static bool ParseColor(ReadOnlySpan<char> s, out Color color)
    {
        color = Color.White;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length == 3)
            {
                if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
                uint r = (v >> 8) & 0xF, g = (v >> 4) & 0xF, b = v & 0xF;
                // Multiplying by 17 doubles the hex digit, so 8 becomes 0x88 = 136 and F becomes
                // 255; "#F80" reads as "#FF8800".
                color = new Color(r * 17 / 255f, g * 17 / 255f, b * 17 / 255f);
                return true;
            }
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x)) return false;
            // Appending an opaque alpha puts six digits in the eight-digit layout, so one set of
            // shifts serves both: FF8000 becomes FF8000FF.
            if (hex.Length == 6) x = (x << 8) | 0xFF;
            color = new Color((x >> 24) / 255f, ((x >> 16) & 0xFF) / 255f, ((x >> 8) & 0xFF) / 255f, (x & 0xFF) / 255f);
            return true;
        }
        for (int i = 0; i < Names.Length; i++)
        {
            if (s.Equals(Names[i].Name, StringComparison.OrdinalIgnoreCase))
            {
                color = Names[i].Color;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Searched in order, ignoring case. As in the CSS names, "green" is the half-bright one and
    /// full green is called "lime".
    /// </summary>
    private static readonly (string Name, Color Color)[] Names =
    {
        ("white", Color.White), ("black", Color.Black), ("red", Color.Red), ("green", new Color(0f, 0.5f, 0f)),
        ("lime", Color.Green), ("blue", Color.Blue), ("yellow", Color.Yellow), ("cyan", Color.Cyan), ("aqua", Color.Cyan),
        ("magenta", Color.Magenta), ("grey", Color.Gray), ("gray", Color.Gray), ("orange", new Color(1f, 0.65f, 0f)),
        ("purple", new Color(0.5f, 0f, 0.5f)), ("brown", new Color(0.65f, 0.16f, 0.16f)), ("silver", new Color(0.75f, 0.75f, 0.75f)),
        ("navy", new Color(0f, 0f, 0.5f)), ("teal", new Color(0f, 0.5f, 0.5f)), ("olive", new Color(0.5f, 0.5f, 0f)),
        ("maroon", new Color(0.5f, 0f, 0f)),
    };
}
