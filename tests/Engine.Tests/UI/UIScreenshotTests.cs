/*
 * Takes screenshots of named UI scenes in a real window and checks colours at chosen places. For
 * the panel, the expected places come from building the same panel headless at the same size; the
 * GUI window test uses written-out rectangles instead. Positions are in screen pixels with y up,
 * and At and Count turn them into image rows, which run from the top. Each test is skipped when
 * WindowRun gives a reason why no window is available.
 */
using System.Numerics;
using Engine.Testing;
using EngineProbe.Scenes;
using Xunit;

namespace Engine.Tests.UI;

[Trait("Category", "Window")]
public sealed class UIScreenshotTests
{
    /// <summary>
    /// Compares red, green and blue as bytes and ignores alpha. An expected channel of 0.2 is 51,
    /// so with the default tolerance anything from 27 to 75 passes.
    /// </summary>
    private static bool Near(Color32 actual, Color expected, int tolerance = 24)
    {
        Color32 e = expected;
        return Math.Abs(actual.R - e.R) <= tolerance && Math.Abs(actual.G - e.G) <= tolerance && Math.Abs(actual.B - e.B) <= tolerance;
    }

    /// <summary>
    /// Screen y 0 is the last image row: in an image 720 high it reads row 719. The point must lie
    /// inside the image.
    /// </summary>
    private static Color32 At(PixelImage image, Vector2 screen) => image[(int)screen.X, image.Height - 1 - (int)screen.Y];

    /// <summary>
    /// Bounds are cut to whole pixels and the upper ones are left out, so a rectangle from y 540 to
    /// 560 covers 20 rows, 540 to 559.
    /// </summary>
    private static int Count(PixelImage image, Rect area, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = (int)area.YMin; y < (int)area.YMax; y++)
            for (int x = (int)area.XMin; x < (int)area.XMax; x++)
                if (match(image[x, image.Height - 1 - y])) n++;
        return n;
    }

    private static void AssertNear(PixelImage image, Vector2 at, Color expected, string what)
    {
        var c = At(image, at);
        Assert.True(Near(c, expected), $"{what} at {at}: {c}, expected {(Color32)expected}");
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_test_panel_shows_buttons_slider_filled_images_rich_text_and_a_scroll_list_in_place(int width, int height)
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string shot = WindowRun.Screenshot("ui-test-panel", 10, width, height);
        using var image = new PixelImage(shot);
        // The headless positions below are used as pixel positions, so an image of another size
        // would put every sample in the wrong place.
        Assert.Equal((width, height), (image.Width, image.Height));

        // Where things should be: the same panel laid out headless at the same window size.
        using var fx = new UIFixture(width, height);
        var panel = UIScenes.BuildTestPanel();
        // No frame is stepped here, so the layout is brought up to date by hand before any
        // WorldRect is read.
        UIModule.UpdateLayoutNow();

        foreach (var b in panel.Buttons)
        {
            var r = b.RectTransform!.WorldRect;
            AssertNear(image, new Vector2(r.X + 10, r.Center.Y), UITestPanel.ButtonColor, b.Name);
            // Letters are counted over the whole button rather than sampled at a point, since a
            // single pixel could fall between strokes.
            Assert.True(Count(image, r, c => c.R > 220 && c.G > 220 && c.B > 220) > 40, $"{b.Name} shows its label");
        }

        var track = panel.Slider.RectTransform!.WorldRect;
        // The samples at 20 % and 90 % of the track expect different colours, so the fill has to
        // end somewhere between them.
        AssertNear(image, new Vector2(track.X + track.Width * 0.2f, track.Center.Y), new Color(0.2f, 0.7f, 0.35f), "slider fill");
        AssertNear(image, new Vector2(track.X + track.Width * 0.9f, track.Center.Y), new Color(0.2f, 0.22f, 0.26f), "slider track");
        AssertNear(image, panel.Slider.HandleRect!.WorldRect.Center, Color.White, "slider handle");

        var bar = panel.Bar.RectTransform!.WorldRect;
        AssertNear(image, new Vector2(bar.X + bar.Width * 0.35f, bar.Center.Y), UITestPanel.BarColor, "filled bar");
        AssertNear(image, new Vector2(bar.X + bar.Width * 0.85f, bar.Center.Y), new Color(0.25f, 0.25f, 0.28f), "empty part of the bar");

        // The ring fills 60 % clockwise from the top: the right half is filled, the upper left is not.
        var ring = panel.Ring.RectTransform!.WorldRect;
        float radius = ring.Width * 0.5f;
        // Sixty percent is 216 degrees clockwise from the top; this point lies at 90 degrees,
        // inside the fill, and the next at 315, outside it.
        AssertNear(image, ring.Center + new Vector2(radius * 0.5f, 0), UITestPanel.RingColor, "filled part of the ring");
        AssertNear(image, ring.Center + new Vector2(-radius * 0.4f, radius * 0.4f), UITestPanel.Background, "empty part of the ring");

        var title = panel.RichText.RectTransform!.WorldRect;
        Assert.True(Count(image, title, c => c.R > 200 && c.G < 90 && c.B < 90) > 30, "the colour tag shows red letters");
        Assert.True(Count(image, title, c => c.R > 230 && c.G > 230 && c.B > 230) > 300, "the rest of the text is white");
        // Only the narrower window must give exactly two lines; at 1280 and wider any count is
        // accepted.
        Assert.True(panel.RichText.VisibleLineCount == 2 || width >= 1280, "the title wraps in the narrower window");

        var viewport = panel.List.Viewport!.WorldRect;
        var first = panel.List.Content!.GetChild(0) as RectTransform;
        AssertNear(image, new Vector2(first!.WorldRect.X + 10, first.WorldRect.Center.Y), UITestPanel.RowColor, "first row");
        // Rows past the viewport are clipped away.
        var hidden = (RectTransform)panel.List.Content.GetChild(8);
        var below = new Vector2(hidden.WorldRect.X + 10, hidden.WorldRect.Center.Y);
        Assert.True(below.Y < viewport.YMin);
        // The row's place may lie below the window's bottom edge, where the image has no pixel to
        // read, so the colour is checked only when the point is on screen.
        if (below.Y > 2) Assert.False(Near(At(image, below), UITestPanel.RowColor), "a row below the viewport is hidden");

        AssertNear(image, panel.Toggle.Graphic!.RectTransform!.WorldRect.Center, new Color(0.16f, 0.6f, 0.3f), "toggle check mark");
    }

    [SkippableFact]
    public void A_gui_window_draws_its_title_rows_and_controls()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string shot = WindowRun.Screenshot("ui-gui-window", 10, 1024, 600);
        using var image = new PixelImage(shot);
        // The window lies 40 from the top and is 420 high, so with y up its bottom is at 140 and
        // its top at 560.
        var window = new Rect(40, 600 - 40 - 420, 460, 420);
        // The title bar carries white text; the rows carry text on the dark window.
        Assert.True(Count(image, new Rect(window.X, window.YMax - 20, window.Width, 20), c => c.R > 200 && c.G > 200) > 20, "window title");
        Assert.True(Count(image, new Rect(window.X + 6, window.YMax - 140, 130, 110), c => c.R > 200 && c.G > 200) > 60, "row labels");
        var inside = At(image, new Vector2(window.X + 300, window.Y + 40));
        Assert.True(inside.R < 60 && inside.G < 60 && inside.B < 70, $"window background {inside}");
        // The limit on red keeps white text from counting as green.
        Assert.True(Count(image, new Rect(540, 600 - 160, 300, 120), c => c.G > 200 && c.R < 180) > 5, "green text in the box");
    }
}
