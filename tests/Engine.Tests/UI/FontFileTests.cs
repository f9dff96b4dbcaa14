/*
 * Checks that the font reader accepts sound files, refuses damaged or oversized ones with a
 * reason, and that the engine falls back to the built-in font. The damage cases patch a few bytes
 * of a small font built in memory, using offsets found through its own tables. The tests on disk
 * point the static content root at a temporary folder, and must restore it in a finally block
 * because later tests would otherwise look for their files there.
 */
using System.Buffers.Binary;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>The font reader against damaged files: each is refused, quickly, and the built-in font takes over.</summary>
public sealed class FontFileTests : IDisposable
{
    private readonly HeadlessFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void The_small_font_and_the_shipped_ones_read_with_their_advances()
    {
        var m = TrueTypeMetrics.Parse(MiniFont.Build(), out string? problem)!;
        Assert.Null(problem);
        Assert.Equal((MiniFont.Ascender, MiniFont.Descender), (m.Ascender, m.Descender));
        // The last character lies above 0xFFFF, so looking up an advance must also cope with code
        // points that do not fit in 16 bits.
        Assert.Equal(new[] { 600, 650, 250, 500, 500 }, new[] { m.Advance('A'), m.Advance('B'), m.Advance(' '), m.Advance('Z'), m.Advance(0x1F600) });
        foreach (var file in new[] { "Fonts/DejaVuSans.ttf", "Fonts/DejaVuSans-Bold.ttf" })
        {
            Assert.NotNull(TrueTypeMetrics.Parse(Resources.LoadBytes(file)!, out problem));
            Assert.Null(problem);
        }
    }

    /// <summary>
    /// TrueType numbers are big-endian. The unchecked cast lets a negative value through as its
    /// two's complement, so -300 is stored as 0xFED4.
    /// </summary>
    private static void Set16(byte[] f, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(at), unchecked((ushort)v));

    private static void Set32(byte[] f, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at), v);

    /// <summary>
    /// The short location table stores offsets divided by two, hence the doubling. The result is
    /// read from the current bytes, so it must be taken before that table is damaged.
    /// </summary>
    private static int Glyph(byte[] f, int index) =>
        MiniFont.Table(f, "glyf").Offset + 2 * BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(MiniFont.Table(f, "loca").Offset + 2 * index));

    /// <summary>
    /// The character map table starts with a 4-byte header and one 8-byte record, so its subtable
    /// begins at byte 12. This holds as long as the small font has a single record.
    /// </summary>
    private static int Map(byte[] f) => MiniFont.Table(f, "cmap").Offset + 12;

    // Damage of the kinds that once hung start-up or crashed the rasteriser, each a few bytes.
    public static TheoryData<string, Action<byte[]>> Damage => new()
    {
        { "table count", f => Set16(f, 4, 0xFFFF) },
        { "table outside the file", f => Set32(f, 12 + 16 * 1 + 8, 0xFFFFFF00) },
        { "table longer than the file", f => Set32(f, 12 + 16 * 1 + 12, 0x7FFFFFFF) },
        { "no outlines", f => f[12 + 16 * 1] = (byte)'x' },
        { "glyph location format", f => Set16(f, MiniFont.Table(f, "head").Offset + 50, 7) },
        { "metric count", f => Set16(f, MiniFont.Table(f, "hhea").Offset + 34, 0xFFFF) },
        { "line height", f => Set16(f, MiniFont.Table(f, "hhea").Offset + 4, unchecked((ushort)-300)) },
        { "map records", f => Set16(f, MiniFont.Table(f, "cmap").Offset + 2, 0x7FFF) },
        { "map outside its table", f => Set32(f, MiniFont.Table(f, "cmap").Offset + 8, 0x00FFFFFF) },
        { "map format", f => Set16(f, Map(f), 2) },
        { "map search", f => Set16(f, Map(f) + 10, 0xFFFF) },
        { "map segment count", f => Set16(f, Map(f) + 6, 0xFFFE) },
        { "map ranges out of order", f => Set16(f, Map(f) + 14, 0x7000) },
        { "glyph location", f => Set16(f, MiniFont.Table(f, "loca").Offset + 4, 0x7FFF) },
        { "glyph box", f => Set16(f, Glyph(f, 1) + 6, unchecked((ushort)-5)) },
        { "glyph far too big", f => { Set16(f, Glyph(f, 1) + 2, -32000); Set16(f, Glyph(f, 1) + 6, 32000); Set16(f, MiniFont.Table(f, "hhea").Offset + 4, 1); Set16(f, MiniFont.Table(f, "hhea").Offset + 6, 0); } },
        { "glyphs several lines tall", f => { Set16(f, MiniFont.Table(f, "hhea").Offset + 4, 150); Set16(f, MiniFont.Table(f, "hhea").Offset + 6, -50); } },
        { "point count", f => Set16(f, Glyph(f, 1) + 10, 0x7FFF) },
        { "instructions", f => Set16(f, Glyph(f, 1) + 12, 0x7FFF) },
        { "component of itself", f => Set16(f, Glyph(f, 2) + 12, 2) },
        { "component of itself under another negative count", f => { Set16(f, Glyph(f, 2), -256); Set16(f, Glyph(f, 2) + 12, 2); } },
        { "components past the glyph", f => Set16(f, Glyph(f, 2) + 10, 0x0023) },
    };

    /// <summary>
    /// The table directory starts at byte 12 with 16 bytes per record, so 12 + 16 * 1 + 8 is the
    /// offset field of the second table and + 12 its length. In a glyph the box begins at byte 2,
    /// after the contour count, and the outline data or first component at byte 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_font_is_refused_with_what_is_wrong(string what, Action<byte[]> damage)
    {
        // The damage is written in place, so a case needs its own copy of the font.
        var font = MiniFont.Build();
        damage(font);
        // The name of the case is the failure message, as a delegate would not say which damage
        // got through.
        Assert.True(TrueTypeMetrics.Parse(font, out string? problem) == null, what);
        Assert.False(string.IsNullOrEmpty(problem));
    }

    [Fact]
    public void A_font_or_an_image_larger_than_a_binary_asset_may_be_is_not_read_and_says_so()
    {
        // The random name keeps runs that overlap from sharing or deleting each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "huge-" + Guid.NewGuid().ToString("N"));
        string root = Resources.ContentRoot;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Fonts"));
            // Sparse: the length is what is checked, before anything is read.
            foreach (var name in new[] { "Fonts/Huge.ttf", "Huge.png" })
                using (var f = File.Create(Path.Combine(dir, name))) f.SetLength(Resources.MaxBinaryBytes + 1L);
            Resources.ContentRoot = dir;
            Assert.Null(Resources.LoadBytes("Fonts/Huge.ttf"));
            Assert.Null(Font.Load("Fonts/Huge.ttf"));
            Assert.Null(Texture2D.Load("Huge.png"));
            // The files are one byte over the limit of 16 MiB, the smallest size that must be
            // refused.
            Assert.True(fx.Logs.Contains("more than the 16,777,216", LogLevel.Warning));
        }
        finally
        {
            // The root goes back before the folder is deleted, so a failing delete cannot leave it
            // pointing at the temporary folder.
            Resources.ContentRoot = root;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_font_that_cannot_be_read_falls_back_to_the_built_in_one_with_one_line()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fonts-" + Guid.NewGuid().ToString("N"));
        string root = Resources.ContentRoot;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Fonts"));
            var broken = MiniFont.Build();
            // Glyph 2 is built from other glyphs, and byte 12 holds the index of its first
            // component. Writing 2 there makes the glyph contain itself, which a reader without a
            // check would follow without end.
            Set16(broken, Glyph(broken, 2) + 12, 2);
            File.WriteAllBytes(Path.Combine(dir, "Fonts", "Broken.ttf"), broken);
            File.WriteAllBytes(Path.Combine(dir, "Fonts", "Mini.ttf"), MiniFont.Build());
            Resources.ContentRoot = dir;

            Assert.Null(Font.Load("Fonts/Broken.ttf"));
            // Counted before the second load below, which meets the broken file again. One warning
            // per failed load keeps the log readable.
            Assert.Equal(1, fx.Logs.Count(LogLevel.Warning));
            Assert.True(fx.Logs.Contains("'Fonts/Broken.ttf' is not a readable TrueType font (a glyph is made of itself); the built-in font is used"));
            // A broken bold face leaves the family on its regular face.
            var family = Font.Load("Fonts/Mini.ttf", "Fonts/Broken.ttf")!;
            // Equal advances show that bold text is measured with the regular face after the bold
            // one was refused.
            Assert.Equal(family.Advance('A', 10f), family.Advance('A', 10f, FontStyle.Bold));
        }
        finally
        {
            Resources.ContentRoot = root;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_default_font_comes_back_when_the_content_folder_does()
    {
        string dir = Path.Combine(Path.GetTempPath(), "no-fonts-" + Guid.NewGuid().ToString("N"));
        string root = Resources.ContentRoot;
        Directory.CreateDirectory(dir);
        try
        {
            Resources.ContentRoot = dir;
            // The folder is empty, so the default font has no file to take metrics from.
            Assert.False(Font.Default.HasMetrics);
            Resources.ContentRoot = root;
            // The default must follow the content root: a result kept from the empty folder would
            // still have no metrics here.
            Assert.True(Font.Default.HasMetrics);
        }
        finally
        {
            Resources.ContentRoot = root;
            Directory.Delete(dir, true);
        }
    }
}
