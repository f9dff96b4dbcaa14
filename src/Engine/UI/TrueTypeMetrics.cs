using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Horizontal and vertical metrics read from a TrueType file (its head, hhea, hmtx and cmap tables), so text
/// can be measured without a graphics context. Sizes follow the rasteriser's convention: a font size of s
/// pixels maps the distance from the descender to the ascender onto s pixels.
/// </summary>
internal sealed class TrueTypeMetrics
{
    private readonly ushort[] advanceByChar = new ushort[0x10000];
    private readonly Dictionary<int, ushort>? astral;

    private TrueTypeMetrics(int ascender, int descender, int lineGap, Dictionary<int, ushort>? astral)
    {
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        this.astral = astral;
    }

    /// <summary>Ascender in font units (positive).</summary>
    public int Ascender { get; }

    /// <summary>Descender in font units (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Font units per pixel of font size.</summary>
    public float UnitsPerSize => Ascender - Descender;

    /// <summary>Advance of a character in font units (the missing-glyph advance when the font lacks it).</summary>
    public int Advance(int codepoint)
    {
        if ((uint)codepoint < 0x10000) return advanceByChar[codepoint];
        return astral != null && astral.TryGetValue(codepoint, out var a) ? a : advanceByChar[0];
    }

    /// <summary>Reads the metrics, or returns null when the bytes are not a usable TrueType font.</summary>
    public static TrueTypeMetrics? Parse(byte[] data)
    {
        try
        {
            return ParseUnchecked(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            return null;
        }
    }

    private static TrueTypeMetrics? ParseUnchecked(byte[] data)
    {
        var span = new ReadOnlySpan<byte>(data);
        if (span.Length < 12) return null;
        int numTables = U16(span, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(span.Slice(rec, 4));
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span.Slice(rec + 8, 4));
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x6D617870: maxp = offset; break; // maxp
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) return null;
        int ascender = S16(span, hhea + 4);
        int descender = S16(span, hhea + 6);
        int lineGap = S16(span, hhea + 8);
        int numberOfHMetrics = U16(span, hhea + 34);
        int numGlyphs = U16(span, maxp + 4);
        if (numberOfHMetrics == 0 || ascender - descender <= 0) return null;

        var glyphAdvance = new ushort[Math.Max(numGlyphs, numberOfHMetrics)];
        for (int g = 0; g < glyphAdvance.Length; g++)
            glyphAdvance[g] = g < numberOfHMetrics ? U16(span, hmtx + g * 4) : glyphAdvance[numberOfHMetrics - 1];

        // Pick the best Unicode subtable: full repertoire (format 12) first, else the basic plane (format 4).
        int numSub = U16(span, cmap + 2);
        int best4 = -1, best12 = -1;
        for (int i = 0; i < numSub; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(span, rec);
            int encoding = U16(span, rec + 2);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(span.Slice(rec + 4, 4));
            int format = U16(span, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12) best12 = sub;
            else if (format == 4 && best4 < 0) best4 = sub;
        }
        if (best4 < 0 && best12 < 0) return null;

        Dictionary<int, ushort>? astral = null;
        var result = new TrueTypeMetrics(ascender, descender, lineGap, null);
        Array.Fill(result.advanceByChar, glyphAdvance[0]);
        if (best12 >= 0)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(span.Slice(best12 + 12, 4));
            for (int i = 0; i < groups; i++)
            {
                int g = best12 + 16 + i * 12;
                uint start = BinaryPrimitives.ReadUInt32BigEndian(span.Slice(g, 4));
                uint end = BinaryPrimitives.ReadUInt32BigEndian(span.Slice(g + 4, 4));
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(span.Slice(g + 8, 4));
                for (uint c = start; c <= end && c <= 0x10FFFF; c++, glyph++)
                {
                    ushort adv = glyph < glyphAdvance.Length ? glyphAdvance[glyph] : glyphAdvance[0];
                    if (c < 0x10000) result.advanceByChar[c] = adv;
                    else (astral ??= new Dictionary<int, ushort>())[(int)c] = adv;
                }
            }
        }
        else
        {
            int segX2 = U16(span, best4 + 6);
            int seg = segX2 / 2;
            int ends = best4 + 14;
            int starts = ends + segX2 + 2;
            int deltas = starts + segX2;
            int ranges = deltas + segX2;
            for (int i = 0; i < seg; i++)
            {
                int end = U16(span, ends + i * 2);
                int start = U16(span, starts + i * 2);
                int delta = S16(span, deltas + i * 2);
                int rangeOffsetPos = ranges + i * 2;
                int rangeOffset = U16(span, rangeOffsetPos);
                for (int c = start; c <= end && c < 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        int at = rangeOffsetPos + rangeOffset + (c - start) * 2;
                        glyph = U16(span, at);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    result.advanceByChar[c] = glyph < glyphAdvance.Length ? glyphAdvance[glyph] : glyphAdvance[0];
                }
            }
        }
        return astral == null ? result : new TrueTypeMetrics(ascender, descender, lineGap, astral).CopyAdvances(result);
    }

    private TrueTypeMetrics CopyAdvances(TrueTypeMetrics from)
    {
        Array.Copy(from.advanceByChar, advanceByChar, advanceByChar.Length);
        return this;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    private static short S16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.Slice(at, 2));
}
