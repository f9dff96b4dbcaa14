using Engine.Testing;
using Xunit;

namespace Game.Tests.AppFlow;

/// <summary>
/// The menu screens, the loading panel and the empty environment in a real window at the two common sizes, and
/// a first run of the whole program in a window, whose device check measures this machine.
/// Regions are given on the 1920 x 1080 reference and scaled to the window.
/// </summary>
[Trait("Category", "Window")]
public sealed class AppFlowWindowTests
{
    public static readonly TheoryData<int, int> Sizes = new() { { 1280, 720 }, { 1920, 1080 } };

    private static (float R, float G, float B) Region(PixelImage image, int x, int y, int w, int h)
    {
        float s = image.Width / 1920f;
        return image.Average((int)(x * s), (int)(y * s), Math.Max(1, (int)(w * s)), Math.Max(1, (int)(h * s)));
    }

    private static bool IsAmber((float R, float G, float B) c) => c.R > 200 && c.G is > 120 and < 210 && c.B < 90;

    private static int BrightPixels(PixelImage image, int x, int y, int w, int h)
    {
        float s = image.Width / 1920f;
        int n = 0;
        for (int j = (int)(y * s); j < (int)((y + h) * s); j++)
            for (int i = (int)(x * s); i < (int)((x + w) * s); i++)
            {
                var c = image[i, j];
                if (c.R > 200 && c.G > 200 && c.B > 200) n++;
            }
        return n;
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void The_main_menu_shows_its_title_and_buttons_over_the_skyline(int width, int height)
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var image = new PixelImage(WindowRun.Screenshot("appflow-menu", 40, width, height));
        Assert.Equal(width, image.Width);
        Assert.True(IsAmber(Region(image, 160, 545, 80, 50)), "the new-game button is amber");
        var settings = Region(image, 160, 750, 60, 30);
        Assert.True(settings.R < 60 && settings.B < 80, "the settings button is dark");
        Assert.True(BrightPixels(image, 140, 140, 800, 130) > 2000 * (width / 1920f) * (width / 1920f), "the title is drawn");
        Assert.True(image.DistinctColours() > 40);
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void The_settings_panel_opens_as_a_card_over_the_dimmed_menu(int width, int height)
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var image = new PixelImage(WindowRun.Screenshot("appflow-settings", 40, width, height));
        var card = Region(image, 1150, 700, 150, 60);
        Assert.True(card.R < 40 && card.G < 40 && card.B < 50, "the card is dark");
        Assert.True(BrightPixels(image, 320, 150, 300, 60) > 300 * (width / 1920f) * (width / 1920f), "the heading is drawn");
        Assert.True(IsAmber(Region(image, 1300, 875, 40, 30)), "the back button is amber");
        Assert.False(IsAmber(Region(image, 160, 545, 80, 50)), "the main panel is closed");
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void The_loading_panel_covers_the_menu_with_its_progress_bar(int width, int height)
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var image = new PixelImage(WindowRun.Screenshot("appflow-loading", 40, width, height));
        Assert.False(IsAmber(Region(image, 160, 545, 80, 50)), "the menu is covered");
        var track = Region(image, 500, 886, 900, 8);
        Assert.True(track.B > track.R && track.R is > 30 and < 90, "the progress track is drawn");
        Assert.True(BrightPixels(image, 700, 380, 520, 100) > 1000 * (width / 1920f) * (width / 1920f), "the title is drawn");
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void The_empty_environment_shows_the_day_sky(int width, int height)
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var image = new PixelImage(WindowRun.Screenshot("appflow-environment", 40, width, height));
        // The environment adds the play scene, whose camera looks down the street from behind the followed body; the
        // sky is read left of the HUD's top bar.
        var sky = Region(image, 845, 21, 150, 40);
        Assert.True(sky.B > 170 && sky.B > sky.R + 30, $"the upper view is blue sky ({sky.R:0}, {sky.G:0}, {sky.B:0})");
    }

    // Runs a probe scene with its log written to a file; the last frame's picture and the log's text.
    private static (PixelImage Image, string Log) RunLogged(string scene, int frames)
    {
        string log = WindowRun.ShotPath($"appflow-{scene}") + ".log";
        var image = new PixelImage(WindowRun.Screenshot(scene, frames, 1280, 720, "--log", log));
        return (image, File.ReadAllText(log));
    }

    [SkippableFact]
    public void A_first_run_in_a_window_measures_this_machine_and_arrives_at_the_menu()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var (image, log) = RunLogged("T00Splash", 1200);
        using (image)
        {
            Assert.Contains("Device check: score", log);
            // The check measures this machine as it is: a machine busy with other work can score below the
            // requirements, and then the result panel stays instead of the menu.
            if (log.Contains("below the requirements"))
            {
                Assert.DoesNotContain("Menu interactive", log);
                return;
            }
            Assert.Contains("Menu interactive", log);
            // The first start asks the privacy question over the menu: its amber ACCEPT in the middle.
            var accept = Region(image, 1050, 672, 270, 60);
            Assert.True(IsAmber(accept), $"the menu with the privacy question over it at the end: {accept}");
        }
    }

    [SkippableFact]
    public void New_game_in_a_window_reaches_the_environment_and_logs_how_long_it_took()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var (image, log) = RunLogged("appflow-newgame", 600);
        using (image)
        {
            Assert.Contains("Environment and play scene ready", log);
            // The play camera stands behind the body it follows, with the sky above the street.
            var sky = Region(image, 845, 21, 150, 40);
            Assert.True(sky.B > 170 && sky.B > sky.R + 30, $"the environment's sky is shown ({sky.R:0}, {sky.G:0}, {sky.B:0})");
            // The hero in his dark teal suit (or his red cape over it) stands in the middle of the view, the camera behind him.
            var followed = Region(image, 835, 590, 45, 60);
            bool suit = followed.B > followed.R + 30 && followed.G > followed.R + 15;
            bool cape = followed.R > followed.G + 80 && followed.R > followed.B + 80;
            Assert.True(suit || cape, $"the hero is in the middle of the view ({followed.R:0}, {followed.G:0}, {followed.B:0})");
        }
    }

    [SkippableFact]
    public void Night_then_new_game_shows_the_city_with_lit_windows_and_street_lamps()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var (image, log) = RunLogged("appflow-night-newgame", 420);
        using (image)
        {
            Assert.Contains("Environment and play scene ready", log);
            // The play camera looks across the square from behind the followed body: towers with lit windows around
            // it, lamp-lit streets along its far side, below the horizon.
            int windows = 0, pools = 0;
            for (int y = 0; y < 720; y += 2)
                for (int x = 0; x < 1280; x += 2)
                {
                    var c = image[x, y];
                    bool ground = y > 260;
                    if (!ground && c.R > 170 && c.G > 130 && c.B < c.R - 30) windows++;
                    if (ground && c.R + c.G + c.B > 3 * 70) pools++;
                }
            Assert.True(windows > 2500, $"only {windows} lit window pixels");
            Assert.True(pools > 150, $"only {pools} street-lit pixels on the ground");
            var sky = Region(image, 1000, 60, 500, 80);
            Assert.True(sky.B < 90 && sky.R < 60, $"the night sky is dark ({sky.R:0}, {sky.G:0}, {sky.B:0})");
        }
    }

    [SkippableFact]
    public void From_the_menu_to_the_loading_panel_no_frame_is_one_flat_colour()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        // The probe presses New game in the menu's 30th frame; the loading panel has faded in well before frame 60.
        string dir = WindowRun.ShotPath("newgame-frames");
        WindowRun.Screenshot("appflow-newgame", 60, 640, 360, "--series", dir, "20", "60");
        var frames = Directory.GetFiles(dir, "frame-*.png").Order(StringComparer.Ordinal).ToList();
        Assert.True(frames.Count >= 30, $"{frames.Count} frames written");
        // The last frame with the amber New game button is the menu as it was clicked.
        int clicked = frames.FindLastIndex(f =>
        {
            using var frame = new PixelImage(f);
            return IsAmber(Region(frame, 160, 545, 80, 50));
        });
        Assert.True(clicked >= 0 && clicked < frames.Count - 10, $"the menu is clicked in frame {clicked} of the series");
        using var menu = new PixelImage(frames[clicked]);
        using var loading = new PixelImage(frames[^1]);
        Assert.True(BrightPixels(loading, 700, 380, 520, 100) > 100, "the series ends on the loading panel's title");
        float brightest = MathF.Max(Brightness(menu), Brightness(loading));
        foreach (var path in frames.Skip(clicked))
        {
            using var frame = new PixelImage(path);
            string name = Path.GetFileName(path);
            Assert.True(frame.FlatShare() < 0.5f, $"{name} is mostly one colour ({frame.FlatShare():0.00})");
            Assert.True(Brightness(frame) < brightest + 15f, $"{name} flashes: {Brightness(frame):0} against {brightest:0}");
        }
    }

    private static float Brightness(PixelImage image)
    {
        var (r, g, b) = image.Average(0, 0, image.Width, image.Height);
        return (r + g + b) / 3f;
    }
}
