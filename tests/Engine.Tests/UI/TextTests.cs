/*
 * Checks font measuring and label layout without a window, from rich-text tags and wrapping to
 * alignment, best fit and layout reuse. Each test case gets its own headless screen and canvas,
 * and the Text helper puts a label with a known rectangle on that canvas. Tests set properties on
 * the label first and then read the result through EnsureLayout, TextSize, SizeInUse or
 * VisibleLineCount, so a change shows at the next read. Expected sizes mostly come from
 * Font.Default or the label's own rectangle rather than from fixed pixel numbers.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.UI;

public sealed class TextTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the headless platform is in place
    /// when the canvas is created.
    /// </summary>
    private readonly UIFixture fx = new();
    private readonly Canvas canvas;

    public TextTests()
    {
        canvas = UIFactory.Canvas("Canvas", matchWidthOrHeight: 0f);
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The size is the rectangle that wrapping, truncation and best fit work against; tests about
    /// tags pass a width of 2000 so that wrapping plays no part.
    /// </summary>
    private Label Text(string text, Vector2 size, float fontSize = 30f)
    {
        var label = UIFactory.Label(canvas.Transform, "Text", text, fontSize, TextAnchor.UpperLeft);
        label.RectTransform!.Place(Vector2.Zero, new Vector2(100, 100), size);
        return label;
    }

    [Fact]
    public void The_shipped_font_is_measured_from_its_file_without_a_window()
    {
        var font = Font.Default;
        Assert.True(font.HasMetrics);
        Assert.True(font.Advance('W', 100) > font.Advance('i', 100) * 2f);
        Assert.True(font.Advance('W', 100, FontStyle.Bold) > font.Advance('W', 100));
        // Cyrillic and Latin-1 letters have glyphs of their own (not the missing-glyph box's width).
        Assert.NotEqual(font.Advance('\uFFFF', 100), font.Advance('Ж', 100));
        Assert.InRange(font.LineHeight(100), 100f, 130f);
        Assert.Equal(2f * font.Measure("Hello", 20).X, font.Measure("Hello", 40).X, 3);
        Assert.Null(Font.Load("Fonts/NoSuchFont.ttf"));
    }

    [Fact]
    public void Rich_text_tags_style_runs_and_unknown_tags_stay_text()
    {
        var plain = Text("Hello world", new Vector2(2000, 200));
        var rich = Text("<b>Hello</b> <color=#FF000080>world</color><size=60>!</size><i>?</i>", new Vector2(2000, 200));
        var layout = rich.EnsureLayout();
        // Tags leave no glyphs, so indices count visible characters: 0 to 4 are "Hello", 5 is the
        // space, 6 to 10 "world", 11 the "!" and 12 the "?".
        Assert.Equal("Hello world!?", new string(layout.Glyphs.Select(g => (char)g.Codepoint).ToArray()));
        Assert.True(layout.Glyphs[0].Bold);
        Assert.False(layout.Glyphs[6].Bold);
        Assert.True(layout.Glyphs[6].Tagged);
        // The last two hex digits are alpha: 80 is 128, which gives 128/255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), layout.Glyphs[6].Color);
        Assert.Equal(60f, layout.Glyphs[11].Size);
        Assert.True(layout.Glyphs[12].Italic);
        Assert.True(rich.TextSize.X > plain.TextSize.X, "bold and the bigger size widen the line");
        // The tallest run sets the height of the line, here the "!" at 60 rather than the label's
        // own 30.
        Assert.Equal(Font.Default.LineHeight(60), rich.TextSize.Y, 3);

        var literal = Text("a <x>b</x> <color=nope>c", new Vector2(2000, 200));
        Assert.Equal("a <x>b</x> <color=nope>c", new string(literal.EnsureLayout().Glyphs.Select(g => (char)g.Codepoint).ToArray()));
        literal.RichText = false;
        Assert.Equal(literal.Text.Length, literal.EnsureLayout().Glyphs.Count);
    }

    [Fact]
    public void Wrapping_breaks_between_words_and_inside_words_longer_than_the_line()
    {
        var label = Text("alpha beta gamma delta epsilon", new Vector2(200, 1000));
        var layout = label.EnsureLayout();
        Assert.True(layout.Lines.Count >= 3);
        foreach (var line in layout.Lines)
        {
            Assert.True(line.Width <= 200.01f, $"line of {line.Width}");
            // A line starts at a word.
            char first = (char)layout.Glyphs[line.First].Codepoint;
            Assert.NotEqual(' ', first);
        }

        // Forty letters without a space leave no word boundary, so the break has to fall inside
        // the word.
        label.Text = new string('W', 40);
        layout = label.EnsureLayout();
        Assert.True(layout.Lines.Count > 1);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 200.01f));

        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(label.EnsureLayout().Lines);
    }

    [Fact]
    public void Lines_that_do_not_fit_are_truncated_unless_vertical_overflow_is_on()
    {
        float line = Font.Default.LineHeight(30f);
        // Two and a half lines of height hold two whole lines; the third, which only half fits, is
        // dropped entirely.
        var label = Text("one\ntwo\nthree\nfour", new Vector2(400, line * 2.5f));
        Assert.Equal(2, label.VisibleLineCount);
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, label.VisibleLineCount);
    }

    /// <summary>
    /// The two numbers are the shares of free space to the left of the line and below it: 0 and 1
    /// put the text at the upper left.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void Alignment_places_the_text_block_in_its_rectangle(TextAnchor anchor, float fx0, float fy0)
    {
        var label = Text("Hi", new Vector2(400, 200));
        label.Alignment = anchor;
        var layout = label.EnsureLayout();
        var r = label.RectTransform!.Rect;
        var line = layout.Lines[0];
        float left = layout.Glyphs[0].X;
        Assert.Equal(r.X + (r.Width - line.Width) * fx0, left, 2);
        float top = layout.Glyphs[0].Baseline + line.Ascent;
        // With y up, the line's top is its height above the rectangle's bottom plus the share of
        // free height: fy0 of 0 rests it on the bottom edge, 1 brings its top to the upper edge.
        Assert.Equal(r.Y + line.Height + (r.Height - line.Height) * fy0, top, 2);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var label = Text("A fairly long title line", new Vector2(300, 60), 80f);
        label.BestFit = true;
        label.MinSize = 8;
        label.MaxSize = 80;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        float size = label.SizeInUse;
        Assert.InRange(size, 8f, 79f);
        Assert.True(Font.Default.Measure(label.Text, size).X <= 300.01f);
        // One size larger must already be too wide, which shows that the chosen size is the
        // largest and not just one that fits.
        Assert.True(Font.Default.Measure(label.Text, size + 1).X > 300f);
    }

    [Fact]
    public void Text_layout_is_rebuilt_only_when_something_changes()
    {
        var label = Text("Score 100", new Vector2(400, 100));
        var first = label.EnsureLayout();
        int width = (int)label.TextSize.X;
        long bytes = Engine.Testing.AllocationProbe.Measure(() => label.EnsureLayout());
        Assert.Equal(0, bytes);
        label.Text = "Score 100000";
        // A text change refills the same layout object, so a reference kept from an earlier call
        // shows the new content and is no snapshot.
        Assert.Same(first, label.EnsureLayout());
        Assert.True(label.TextSize.X > width);
    }
}
