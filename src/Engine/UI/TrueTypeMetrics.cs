using System.Buffers;
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Horizontal and vertical metrics read from a TrueType file (its head, hhea, hmtx, maxp and cmap tables), so
/// text can be measured without a graphics context. Sizes follow the rasteriser's convention: a font size of s
/// pixels maps the distance from the descender to the ascender onto s pixels.
/// <para>
/// A font file is outside input: every count and offset is checked against the size of the table it lies in,
/// and the glyphs the atlases draw are walked the way the rasteriser will walk them (the same character
/// lookup, outlines, components and boxes), so a file that would make it read outside the file, recurse
/// without end or allocate without bound is refused here and the caller falls back to the built-in font.
/// </para>
/// </summary>
internal sealed class TrueTypeMetrics
{
    // Advances of the basic plane in pages of 256 characters; a page the font maps nothing on is null and
    // reads as the missing glyph's advance.
    private readonly ushort[]?[] pages = new ushort[]?[256];
    private ushort missingAdvance;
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

    /// <summary>Pixel sizes glyph atlases are made at.</summary>
    public const int MinAtlasPixelSize = 4, MaxAtlasPixelSize = 160;

    // Space the rasteriser leaves round each glyph of an atlas.
    private const int AtlasPadding = 4;

    /// <summary>The characters every glyph atlas holds.</summary>
    public static readonly int[] AtlasCodepoints = BuildAtlasCodepoints();

    private static int[] BuildAtlasCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) list.Add(c);
        foreach (var c in new[] { 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x2605, 0x2606, 0x25B2, 0x25BC, 0x25CF })
            list.Add(c);
        return list.ToArray();
    }

    /// <summary>Advance of a character in font units (the missing-glyph advance when the font lacks it).</summary>
    public int Advance(int codepoint)
    {
        if ((uint)codepoint < 0x10000) return pages[codepoint >> 8] is { } page ? page[codepoint & 0xFF] : missingAdvance;
        return astral != null && astral.TryGetValue(codepoint, out var a) ? a : missingAdvance;
    }

    /// <summary>Reads the metrics, or returns null when the bytes are not a usable TrueType font.</summary>
    public static TrueTypeMetrics? Parse(byte[] data) => Parse(data, out _);

    /// <summary>As <see cref="Parse(byte[])"/>, saying what is wrong with a font that is refused.</summary>
    public static TrueTypeMetrics? Parse(byte[] data, out string? problem)
    {
        try
        {
            var m = new FontReader(data).Read();
            problem = null;
            return m;
        }
        catch (FontProblem e)
        {
            problem = e.Message;
            return null;
        }
    }

    private sealed class FontProblem(string message) : Exception(message);

    private readonly record struct Table(int Start, int Length)
    {
        public int End => Start + Length;
    }

    /// <summary>One pass over a font file; every read is bounded by its table.</summary>
    private sealed class FontReader
    {
        // Components may nest; the rasteriser follows them without a limit, so a deeper font is refused.
        private const int MaxComponentDepth = 8;
        private const int MaxGlyphVertices = 1 << 16;
        // An atlas glyph may be a few lines wide, never the width of a wall, and all of them together take no
        // more room than a square of a line each.
        private const int MaxGlyphLines = 3;

        private readonly byte[] d;
        private Table head, hhea, hmtx, cmap, maxp, loca, glyf;
        private int numGlyphs, locFormat, longMetrics;
        private int map, mapFormat;
        private readonly Dictionary<int, (int Count, int Height)> glyphVertices = new();
        private readonly HashSet<int> walking = new();

        public FontReader(byte[] data) => d = data;

        public TrueTypeMetrics Read()
        {
            ReadDirectory();
            if (head.Length < 54) Fail("the head table is too short");
            locFormat = S16(head, 50);
            if (locFormat is not (0 or 1)) Fail("unknown glyph location format");
            if (hhea.Length < 36) Fail("the hhea table is too short");
            int ascender = S16(hhea, 4), descender = S16(hhea, 6), lineGap = S16(hhea, 8);
            longMetrics = U16(hhea, 34);
            if (longMetrics == 0) Fail("no horizontal metrics");
            if (ascender - descender <= 0) Fail("the line height is not positive");
            if (hmtx.Length < 4 * longMetrics) Fail("the hmtx table is shorter than its count");
            numGlyphs = maxp.Length == 0 ? 0xFFFF : maxp.Length >= 6 ? U16(maxp, 4) : Fail<int>("the maxp table is too short");
            ChooseMap();

            var result = new TrueTypeMetrics(ascender, descender, lineGap, ReadAstral());
            FillBasicPlane(result);
            CheckAtlasGlyphs(ascender - descender);
            return result;
        }

        private void ReadDirectory()
        {
            if (d.Length < 12) Fail("too short for a font");
            int count = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4, 2));
            if (12L + 16L * count > d.Length) Fail("the table directory runs past the end of the file");
            int seen = 0;
            for (int i = 0; i < count; i++)
            {
                int rec = 12 + i * 16;
                int which = TableIndex(BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec, 4)));
                // The rasteriser takes the first table of a name, so the checks do too.
                if (which < 0 || (seen & (1 << which)) != 0) continue;
                seen |= 1 << which;
                uint offset = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8, 4));
                uint length = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 12, 4));
                if (offset == 0 || offset > (uint)d.Length || length > (uint)d.Length - offset) Fail("a table lies outside the file");
                var t = new Table((int)offset, (int)length);
                switch (which)
                {
                    case 0: head = t; break;
                    case 1: hhea = t; break;
                    case 2: hmtx = t; break;
                    case 3: cmap = t; break;
                    case 4: maxp = t; break;
                    case 5: loca = t; break;
                    default: glyf = t; break;
                }
            }
            if (head.Length == 0 || hhea.Length == 0 || hmtx.Length == 0 || cmap.Length == 0) Fail("a required table is missing");
            // Outline fonts of the other kind (CFF) are not drawn here.
            if (glyf.Length == 0 || loca.Length == 0) Fail("no TrueType outlines");
        }

        private static int TableIndex(uint tag) => tag switch
        {
            0x68656164 => 0, // head
            0x68686561 => 1, // hhea
            0x686D7478 => 2, // hmtx
            0x636D6170 => 3, // cmap
            0x6D617870 => 4, // maxp
            0x6C6F6361 => 5, // loca
            0x676C7966 => 6, // glyf
            _ => -1,
        };

        // The character map the rasteriser uses: the last Unicode one listed.
        private void ChooseMap()
        {
            if (cmap.Length < 4) Fail("the cmap table is too short");
            int n = U16(cmap, 2);
            if (4 + 8 * n > cmap.Length) Fail("the cmap records run past their table");
            int chosen = -1;
            for (int i = 0; i < n; i++)
            {
                int rec = 4 + 8 * i;
                int platform = U16(cmap, rec), encoding = U16(cmap, rec + 2);
                if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                {
                    uint at = U32(cmap, rec + 4);
                    if (at >= (uint)cmap.Length) Fail("a character map lies outside its table");
                    chosen = (int)at;
                }
            }
            if (chosen < 0) Fail("no Unicode character map");
            map = chosen;
            mapFormat = U16(cmap, map);
            switch (mapFormat)
            {
                case 0:
                case 6:
                    break;
                case 4:
                    if (U16(cmap, map + 10) > 16) Fail("a character map's search is longer than any map");
                    break;
                case 12:
                case 13:
                    long groups = U32(cmap, map + 12);
                    if (map + 16L + 12L * groups > cmap.Length) Fail("a character map's groups run past their table");
                    break;
                default:
                    Fail("the character map is of a format not read here");
                    break;
            }
        }

        /// <summary>The glyph of a character, read exactly as the rasteriser reads it (0: none).</summary>
        private int Lookup(int cp)
        {
            switch (mapFormat)
            {
                case 0:
                {
                    int bytes = U16(cmap, map + 2);
                    return cp < bytes - 6 ? U8(cmap, map + 6 + cp) : 0;
                }
                case 6:
                {
                    uint first = (uint)U16(cmap, map + 6), count = (uint)U16(cmap, map + 8);
                    return (uint)cp >= first && (uint)cp < first + count ? U16(cmap, map + 10 + (int)((uint)cp - first) * 2) : 0;
                }
                case 4:
                    return Lookup4(cp);
                default:
                    return Lookup12(cp);
            }
        }

        private int Lookup4(int cp)
        {
            if (cp > 0xFFFF) return 0;
            int segcount = U16(cmap, map + 6) >> 1;
            int searchRange = U16(cmap, map + 8) >> 1;
            int entrySelector = U16(cmap, map + 10);
            int rangeShift = U16(cmap, map + 12) >> 1;
            int endCount = map + 14;
            int search = endCount;
            if (cp >= U16(cmap, search + rangeShift * 2)) search += rangeShift * 2;
            search -= 2;
            while (entrySelector != 0)
            {
                searchRange >>= 1;
                int end = U16(cmap, search + searchRange * 2);
                if (cp > end) search += searchRange * 2;
                --entrySelector;
            }
            search += 2;
            int item = (ushort)((search - endCount) >> 1);
            int start = U16(cmap, map + 14 + segcount * 2 + 2 + 2 * item);
            if (cp < start) return 0;
            // Versions of the rasteriser part here on a search that ends past the character: one draws the
            // missing glyph, another goes on into the range. A sound map never gets here.
            if (cp > U16(cmap, endCount + 2 * item)) Fail("the character map's search misses its ranges");
            int offset = U16(cmap, map + 14 + segcount * 6 + 2 + 2 * item);
            if (offset == 0) return (ushort)(cp + S16(cmap, map + 14 + segcount * 4 + 2 + 2 * item));
            return U16(cmap, offset + (cp - start) * 2 + map + 14 + segcount * 6 + 2 + 2 * item);
        }

        private int Lookup12(int cp)
        {
            long low = 0, high = (int)U32(cmap, map + 12);
            while (low < high)
            {
                long mid = low + ((high - low) >> 1);
                int at = map + 16 + (int)mid * 12;
                uint startChar = U32(cmap, at), endChar = U32(cmap, at + 4);
                if ((uint)cp < startChar) high = mid;
                else if ((uint)cp > endChar) low = mid + 1;
                else
                {
                    uint startGlyph = U32(cmap, at + 8);
                    return mapFormat == 12 ? (int)(startGlyph + (uint)cp - startChar) : (int)startGlyph;
                }
            }
            return 0;
        }

        // The advance of every character of the basic plane, by the map's ranges in order (each character
        // once); characters outside them get the missing glyph's.
        private void FillBasicPlane(TrueTypeMetrics m)
        {
            m.missingAdvance = (ushort)AdvanceOf(0);
            switch (mapFormat)
            {
                case 0:
                    for (int c = 0; c < 0x100; c++) Set(m, c, Lookup(c));
                    break;
                case 6:
                {
                    int first = U16(cmap, map + 6), count = U16(cmap, map + 8);
                    for (int c = first; c < first + count && c < 0x10000; c++) Set(m, c, Lookup(c));
                    break;
                }
                case 4:
                {
                    int segments = U16(cmap, map + 6) >> 1;
                    int lastEnd = -1;
                    for (int i = 0; i < segments; i++)
                    {
                        int end = U16(cmap, map + 14 + 2 * i);
                        int start = U16(cmap, map + 16 + segments * 2 + 2 * i);
                        if (start > end || start <= lastEnd) Fail("character ranges are out of order");
                        lastEnd = end;
                        int delta = S16(cmap, map + 16 + segments * 4 + 2 * i);
                        int rangeAt = map + 16 + segments * 6 + 2 * i;
                        int rangeOffset = U16(cmap, rangeAt);
                        for (int c = start; c <= end; c++)
                        {
                            int g = rangeOffset == 0 ? (c + delta) & 0xFFFF : U16(cmap, rangeAt + rangeOffset + (c - start) * 2);
                            Set(m, c, g);
                        }
                    }
                    break;
                }
                default:
                {
                    // The groups were checked to be in order, so each character's group is found directly.
                    int groups = (int)U32(cmap, map + 12);
                    for (int i = 0; i < groups; i++)
                    {
                        int at = map + 16 + i * 12;
                        uint start = U32(cmap, at), end = Math.Min(U32(cmap, at + 4), 0xFFFFu), glyph = U32(cmap, at + 8);
                        for (uint c = start; c <= end; c++) Set(m, (int)c, (int)(mapFormat == 12 ? glyph + c - start : glyph));
                    }
                    break;
                }
            }
        }

        private void Set(TrueTypeMetrics m, int c, int glyph)
        {
            if (glyph == 0) return;
            ref var page = ref m.pages[c >> 8];
            if (page == null)
            {
                page = new ushort[256];
                Array.Fill(page, m.missingAdvance);
            }
            page[c & 0xFF] = (ushort)AdvanceOf(glyph);
        }

        // Characters above the basic plane, from a full-repertoire map: each group once, in order.
        private Dictionary<int, ushort>? ReadAstral()
        {
            if (mapFormat is not (12 or 13)) return null;
            Dictionary<int, ushort>? result = null;
            int groups = (int)U32(cmap, map + 12);
            long lastEnd = -1;
            for (int i = 0; i < groups; i++)
            {
                int at = map + 16 + i * 12;
                uint start = U32(cmap, at), end = U32(cmap, at + 4);
                if (start > end || start <= lastEnd) Fail("character groups are out of order");
                lastEnd = end;
                uint glyph = U32(cmap, at + 8);
                for (long c = Math.Max(start, 0x10000u); c <= Math.Min(end, 0x10FFFFu); c++)
                {
                    // Only characters with a glyph of the font are kept, and no more of them than it has glyphs.
                    long g = mapFormat == 12 ? glyph + (c - start) : glyph;
                    if (g >= numGlyphs || (result != null && result.Count >= numGlyphs)) break;
                    (result ??= new Dictionary<int, ushort>())[(int)c] = (ushort)AdvanceOf((int)g);
                }
            }
            return result;
        }

        // As the rasteriser reads an advance: glyphs past the long metrics share the last one.
        private int AdvanceOf(int glyph) => glyph < 0 ? U16(hmtx, 0) : U16(hmtx, 4 * Math.Min(glyph, longMetrics - 1));

        private void CheckAtlasGlyphs(int unitsPerSize)
        {
            int count = AtlasCodepoints.Length;
            var glyphs = new int[count];
            var boxes = new (int X0, int Y0, int X1, int Y1)[count];
            int spaceAdvance = -1;
            // The missing glyph is drawn for characters the font lacks (by some versions of the rasteriser).
            Vertices(0, 0);
            var missing = Box(0, out int mx0, out int my0, out int mx1, out int my1) ? (mx0, my0, mx1, my1) : default;
            for (int i = 0; i < count; i++)
            {
                int cp = AtlasCodepoints[i];
                int glyph = Lookup(cp);
                if (glyph < 0) Fail("a character maps to a glyph number out of range");
                glyphs[i] = glyph;
                if (glyph == 0)
                {
                    boxes[i] = missing;
                    continue;
                }
                Vertices(glyph, 0);
                if (Box(glyph, out int x0, out int y0, out int x1, out int y1)) boxes[i] = (x0, y0, x1, y1);
                if (cp == ' ') spaceAdvance = AdvanceOf(glyph);
            }
            // Atlases as made by the rasteriser that draws only the characters the font has, and by the one
            // that draws every character, the missing ones with the missing glyph.
            for (int px = MinAtlasPixelSize; px <= MaxAtlasPixelSize; px++)
            {
                CheckAtlas(px, unitsPerSize, glyphs, boxes, spaceAdvance, drawMissing: false);
                CheckAtlas(px, unitsPerSize, glyphs, boxes, spaceAdvance, drawMissing: true);
            }
        }

        /// <summary>
        /// The atlas of one pixel size as the rasteriser sizes and fills it: every glyph image must fit in it,
        /// so none is written past its end.
        /// </summary>
        private static void CheckAtlas(int px, int unitsPerSize, int[] glyphs, (int X0, int Y0, int X1, int Y1)[] boxes, int spaceAdvance, bool drawMissing)
        {
            const int padding = AtlasPadding;
            float scale = px / (float)unitsPerSize;
            int count = glyphs.Length;
            Span<int> widths = count <= 1024 ? stackalloc int[count] : new int[count];
            Span<int> heights = count <= 1024 ? stackalloc int[count] : new int[count];
            long totalWidth = 0, area = 0;
            for (int i = 0; i < count; i++)
            {
                long w = 0, h = 0;
                if (glyphs[i] > 0 || drawMissing)
                {
                    var b = boxes[i];
                    w = (long)MathF.Ceiling(b.X1 * scale) - (long)MathF.Floor(b.X0 * scale);
                    h = (long)MathF.Ceiling(-b.Y0 * scale) - (long)MathF.Floor(-b.Y1 * scale);
                    if (w == 0 || h == 0) w = h = 0;
                    if (AtlasCodepoints[i] == ' ' && glyphs[i] > 0)
                    {
                        w = (long)(spaceAdvance * scale);
                        h = px;
                    }
                }
                // Drawing time grows with the square of a glyph's size: one many lines high is damage, not design.
                if (w > MaxGlyphLines * px + 2 || h > MaxGlyphLines * px + 2) Fail("a glyph is far larger than the line height");
                area += w * h;
                widths[i] = (int)w;
                heights[i] = (int)h;
                totalWidth += w + 2 * padding;
            }
            if (area > (long)count * px * px) Fail("the glyphs are far larger than the line height");
            float totalArea = totalWidth * (px + 2 * padding) * 1.2f;
            int size = (int)MathF.Pow(2, MathF.Ceiling(MathF.Log(MathF.Sqrt(totalArea)) / MathF.Log(2)));
            long atlasWidth = size, atlasHeight = totalArea < size * (float)size / 2 ? size / 2 : size;
            long x = padding, y = padding;
            for (int i = 0; i < count; i++)
            {
                if (x >= atlasWidth - widths[i] - 2 * padding)
                {
                    x = padding;
                    y += px + 2 * padding;
                    if (y > atlasHeight - px - padding) return;
                }
                if (heights[i] > 0 && widths[i] > 0 && (y + heights[i] - 1) * atlasWidth + x + widths[i] > atlasWidth * atlasHeight)
                    Fail("the glyphs do not fit the atlas the rasteriser makes for them");
                x += widths[i] + 2 * padding;
            }
        }

        /// <summary>Where a glyph's outline lies in the glyph table; false for an empty glyph.</summary>
        private bool Locate(int glyph, out int start, out int end)
        {
            start = end = 0;
            if (glyph >= numGlyphs) return false;
            long o1, o2;
            if (locFormat == 0)
            {
                o1 = U16(loca, glyph * 2) * 2L;
                o2 = U16(loca, glyph * 2 + 2) * 2L;
            }
            else
            {
                o1 = U32(loca, glyph * 4);
                o2 = U32(loca, glyph * 4 + 4);
            }
            if (o1 == o2) return false;
            if (o1 > o2 || o2 > glyf.Length || o2 - o1 < 10) Fail("a glyph lies outside its table");
            start = glyf.Start + (int)o1;
            end = glyf.Start + (int)o2;
            return true;
        }

        private bool Box(int glyph, out int x0, out int y0, out int x1, out int y1)
        {
            x0 = y0 = x1 = y1 = 0;
            if (!Locate(glyph, out int g, out _)) return false;
            x0 = Abs16(g + 2);
            y0 = Abs16(g + 4);
            x1 = Abs16(g + 6);
            y1 = Abs16(g + 8);
            if (x0 > x1 || y0 > y1) Fail("a glyph's box is inside out");
            return true;
        }

        /// <summary>
        /// Walks a glyph's outline as the rasteriser will (its points, or its components in turn) and returns
        /// how many vertices it makes at most. <paramref name="depth"/> is how deep in components it sits.
        /// </summary>
        private int Vertices(int glyph, int depth)
        {
            if (glyphVertices.TryGetValue(glyph, out var known))
            {
                if (depth + known.Height > MaxComponentDepth) Fail("glyph components nest too deep");
                return known.Count;
            }
            if (!Locate(glyph, out int g, out int end)) return 0;
            if (depth > MaxComponentDepth) Fail("glyph components nest too deep");
            if (!walking.Add(glyph)) Fail("a glyph is made of itself");
            var span = new Table(g, end - g);
            int contours = S16(span, 0);
            int height = 0;
            // Rasterisers differ on other negative counts; the one bundled may take any of them for components.
            int count = contours > 0 ? SimpleVertices(span, contours) : contours < 0 ? ComponentVertices(span, depth, out height) : 0;
            walking.Remove(glyph);
            glyphVertices[glyph] = (count, height);
            return count;
        }

        private int SimpleVertices(Table s, int contours)
        {
            int endPts = 10;
            int instructions = U16(s, endPts + contours * 2);
            int p = endPts + contours * 2 + 2 + instructions;
            int n = 1 + U16(s, endPts + contours * 2 - 2);
            var glyph = d.AsSpan(s.Start, s.Length);
            // Flags, each possibly repeated, then the x and y coordinates they describe.
            byte[] flags = ArrayPool<byte>.Shared.Rent(n);
            try
            {
                long coordinates = 0;
                for (int i = 0; i < n;)
                {
                    if (p >= glyph.Length) Fail("a glyph's points run past it");
                    byte f = glyph[p++];
                    int repeat = 0;
                    if ((f & 8) != 0)
                    {
                        if (p >= glyph.Length) Fail("a glyph's points run past it");
                        repeat = glyph[p++];
                    }
                    int size = ((f & 2) != 0 ? 1 : (f & 16) != 0 ? 0 : 2) + ((f & 4) != 0 ? 1 : (f & 32) != 0 ? 0 : 2);
                    for (int k = 0; k <= repeat && i < n; k++, i++)
                    {
                        flags[i] = f;
                        coordinates += size;
                    }
                }
                if (p + coordinates > glyph.Length) Fail("a glyph's points run past it");
                // A contour that starts on an off-curve point looks one point ahead.
                int nextMove = 0, j = 0;
                for (int i = 0; i < n; i++)
                {
                    if (nextMove != i) continue;
                    if ((flags[i] & 1) == 0)
                    {
                        if (i + 1 >= n) Fail("a glyph's last contour has no point on the curve");
                        if ((flags[i + 1] & 1) != 0) i++;
                    }
                    if (j >= contours) Fail("a glyph has more contours than it says");
                    nextMove = 1 + U16(s, endPts + j * 2);
                    j++;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(flags);
            }
            return n + 2 * contours;
        }

        private int ComponentVertices(Table s, int depth, out int height)
        {
            int p = 10;
            long total = 0;
            height = 0;
            bool more = true;
            while (more)
            {
                int flags = U16(s, p);
                int part = U16(s, p + 2);
                p += 4;
                if ((flags & 2) != 0) p += (flags & 1) != 0 ? 4 : 2;
                if ((flags & 8) != 0) p += 2;
                else if ((flags & 64) != 0) p += 4;
                else if ((flags & 128) != 0) p += 8;
                if (p > s.Length) Fail("a glyph's components run past it");
                total += Vertices(part, depth + 1);
                if (glyphVertices.TryGetValue(part, out var child)) height = Math.Max(height, child.Height + 1);
                if (total > MaxGlyphVertices) Fail("a glyph has too many points");
                more = (flags & 32) != 0;
            }
            return (int)total;
        }

        private short Abs16(int at) => BinaryPrimitives.ReadInt16BigEndian(At(new Table(0, d.Length), at, 2));

        private ReadOnlySpan<byte> At(Table t, long at, int size)
        {
            if (at < 0 || at + size > t.Length) Fail("a count or offset points outside its table");
            return d.AsSpan(t.Start + (int)at, size);
        }

        private byte U8(Table t, long at) => At(t, at, 1)[0];
        private int U16(Table t, long at) => BinaryPrimitives.ReadUInt16BigEndian(At(t, at, 2));
        private short S16(Table t, long at) => BinaryPrimitives.ReadInt16BigEndian(At(t, at, 2));
        private uint U32(Table t, long at) => BinaryPrimitives.ReadUInt32BigEndian(At(t, at, 4));

        private static void Fail(string why) => throw new FontProblem(why);

        private static T Fail<T>(string why) => throw new FontProblem(why);
    }
}
