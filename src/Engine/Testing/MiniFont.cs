/*
 * Builds the font as a table directory followed by its tables, all numbers big-endian through W16
 * and W32. Build calls one method per table, then writes each one's place and length into the
 * directory, which Table later reads back. The tables must agree on the glyph order (missing glyph
 * 0, "A" 1, "B" 2, space 3): Cmap maps to these numbers, Composite refers to one, and Advances and
 * the glyph list in Glyf follow them. A new glyph therefore needs an entry in both of those, and a
 * segment in Cmap to be reached by a character.
 */
using System.Buffers.Binary;

namespace Engine.Testing;

/// <summary>
/// A complete TrueType file of four glyphs, made in code for the font reader's tests and fuzzing: a missing
/// glyph, "A" (a triangle), "B" (made of "A" moved right) and the space. Small, so every byte of it is a
/// table the reader walks. <see cref="Table"/> tells where each table lies for tests that damage one.
/// </summary>
public static class MiniFont
{
    public const int UnitsPerEm = 1000, Ascender = 800, Descender = -200;

    /// <summary>Advance widths of the missing glyph, "A", "B" and the space.</summary>
    public static readonly int[] Advances = { 500, 600, 650, 250 };

    public static byte[] Build()
    {
        // Glyf stands before loca because it yields the glyph offsets as it packs the outlines.
        // The tags are in ascending order, as the format wants its directory.
        var tables = new (string Tag, byte[] Data)[]
        {
            ("cmap", Cmap()), ("glyf", Glyf(out var loca)), ("head", Head()), ("hhea", Hhea()), ("hmtx", Hmtx()), ("loca", loca), ("maxp", Maxp()),
        };
        // Seven tables make a directory of 12 + 16 * 7 = 124 bytes, so the first table starts at
        // 124.
        int offset = 12 + 16 * tables.Length;
        var file = new List<byte>();
        var dir = new byte[offset];
        W16(dir, 0, 0x0001);
        W16(dir, 2, 0x0000);
        W16(dir, 4, tables.Length);
        for (int i = 0; i < tables.Length; i++)
        {
            int rec = 12 + 16 * i;
            for (int k = 0; k < 4; k++) dir[rec + k] = (byte)tables[i].Tag[k];
            W32(dir, rec + 8, (uint)offset);
            W32(dir, rec + 12, (uint)tables[i].Data.Length);
            // Rounds up to a multiple of 4, matching the zero padding added below: the 82 bytes of
            // glyf take 84. The record keeps the unpadded length.
            offset += (tables[i].Data.Length + 3) & ~3;
        }
        file.AddRange(dir);
        foreach (var (_, data) in tables)
        {
            file.AddRange(data);
            while (file.Count % 4 != 0) file.Add(0);
        }
        return file.ToArray();
    }

    /// <summary>Offset and length of a table of a built file.</summary>
    public static (int Offset, int Length) Table(byte[] font, string tag)
    {
        // Reads the directory of the font given, so look a table up before damaging the directory
        // itself.
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            if (font[rec] == tag[0] && font[rec + 1] == tag[1] && font[rec + 2] == tag[2] && font[rec + 3] == tag[3])
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12)));
        }
        throw new ArgumentException("no table " + tag);
    }

    private static byte[] Head()
    {
        var t = new byte[54];
        W32(t, 0, 0x00010000);
        W32(t, 12, 0x5F0F3CF5);
        W16(t, 18, UnitsPerEm);
        W16(t, 36, 0);
        W16(t, 38, unchecked((ushort)Descender));
        W16(t, 40, 700);
        W16(t, 42, Ascender);
        W16(t, 50, 0); // short glyph locations
        return t;
    }

    private static byte[] Hhea()
    {
        var t = new byte[36];
        W32(t, 0, 0x00010000);
        W16(t, 4, Ascender);
        W16(t, 6, unchecked((ushort)Descender));
        W16(t, 8, 0);
        // As many full metrics as glyphs, so Hmtx writes four bytes for each: the advance, then a
        // side bearing left at zero.
        W16(t, 34, Advances.Length);
        return t;
    }

    private static byte[] Maxp()
    {
        var t = new byte[6];
        W32(t, 0, 0x00005000);
        W16(t, 4, Advances.Length);
        return t;
    }

    private static byte[] Hmtx()
    {
        var t = new byte[4 * Advances.Length];
        for (int i = 0; i < Advances.Length; i++) W16(t, 4 * i, Advances[i]);
        return t;
    }

    // One Windows Unicode map of format 4: space, "A".."B", and the closing segment.
    private static byte[] Cmap()
    {
        (int Start, int End, int Delta)[] segments = { (' ', ' ', 3 - ' '), ('A', 'B', 1 - 'A'), (0xFFFF, 0xFFFF, 1) };
        int n = segments.Length;
        var sub = new byte[16 + 8 * n];
        W16(sub, 0, 4);
        W16(sub, 2, sub.Length);
        W16(sub, 6, 2 * n);
        // With 3 segments the largest power of two is 2, so these search fields come to 4, 1 and
        // 2.
        int searchRange = 2 * (1 << (int)Math.Floor(Math.Log2(n)));
        W16(sub, 8, searchRange);
        W16(sub, 10, (int)Math.Log2(searchRange / 2));
        W16(sub, 12, 2 * n - searchRange);
        for (int i = 0; i < n; i++)
        {
            W16(sub, 14 + 2 * i, segments[i].End);
            // The start codes begin two bytes after the end codes finish; the gap is a reserved
            // field left zero.
            W16(sub, 16 + 2 * n + 2 * i, segments[i].Start);
            // The glyph is the code plus the delta, modulo 65536: "B" gives 66 - 64 = 2, the space
            // 32 - 29 = 3, and 0xFFFF + 1 wraps to 0, the missing glyph.
            W16(sub, 16 + 4 * n + 2 * i, unchecked((ushort)segments[i].Delta));
            W16(sub, 16 + 6 * n + 2 * i, 0);
        }
        var t = new byte[12 + sub.Length];
        W16(t, 2, 1);
        W16(t, 4, 3);
        W16(t, 6, 1);
        W32(t, 8, 12);
        sub.CopyTo(t, 12);
        return t;
    }

    private static byte[] Glyf(out byte[] loca)
    {
        var glyphs = new[]
        {
            Simple(new[] { (50, 0), (450, 0), (450, 700), (50, 700) }),
            Simple(new[] { (0, 0), (600, 0), (300, 700) }),
            Composite(1, 50, 0, 650, 700),
            Array.Empty<byte>(),
        };
        loca = new byte[2 * (glyphs.Length + 1)];
        var all = new List<byte>();
        for (int i = 0; i < glyphs.Length; i++)
        {
            // Short locations hold half the byte offset, so each glyph is padded to an even
            // length. They come to 0, 17, 32, 41 and 41: the space's start equals its end, which
            // marks it as having no outline.
            W16(loca, 2 * i, all.Count / 2);
            all.AddRange(glyphs[i]);
            if (all.Count % 2 != 0) all.Add(0);
        }
        W16(loca, 2 * glyphs.Length, all.Count / 2);
        return all.ToArray();
    }

    // One contour of on-curve points with two-byte coordinates.
    private static byte[] Simple((int X, int Y)[] points)
    {
        var t = new byte[10 + 2 + 2 + points.Length + 4 * points.Length];
        W16(t, 0, 1);
        W16(t, 2, points.Min(p => p.X));
        W16(t, 4, points.Min(p => p.Y));
        W16(t, 6, points.Max(p => p.X));
        W16(t, 8, points.Max(p => p.Y));
        W16(t, 10, points.Length - 1);
        W16(t, 12, 0);
        int at = 14;
        for (int i = 0; i < points.Length; i++) t[at++] = 1; // on curve, x and y as words
        int last = 0;
        foreach (var p in points)
        {
            // Coordinates are stored as steps from the previous point, all x before all y: the
            // triangle's x values 0, 600, 300 become 0, 600, -300.
            W16(t, at, unchecked((ushort)(p.X - last)));
            last = p.X;
            at += 2;
        }
        last = 0;
        foreach (var p in points)
        {
            W16(t, at, unchecked((ushort)(p.Y - last)));
            last = p.Y;
            at += 2;
        }
        return t;
    }

    private static byte[] Composite(int part, int dx, int dy, int xMax, int yMax)
    {
        var t = new byte[10 + 8];
        // A contour count of -1 marks a glyph made of others. The offset serves as the lower
        // bounds too, which holds because "A" starts at 0, 0.
        W16(t, 0, 0xFFFF);
        W16(t, 2, dx);
        W16(t, 4, dy);
        W16(t, 6, xMax);
        W16(t, 8, yMax);
        W16(t, 10, 0x0003); // argument words, arguments are offsets
        W16(t, 12, part);
        W16(t, 14, dx);
        W16(t, 16, dy);
        return t;
    }

    /// <summary>
    /// Keeps the low 16 bits, so negative values come out in two's complement: -200 is written as
    /// 0xFF38.
    /// </summary>
    private static void W16(byte[] b, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), unchecked((ushort)v));

    private static void W32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), v);
}
