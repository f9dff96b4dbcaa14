using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.CameraRig;

/// <summary>
/// The play camera in a real window where its collision, fading, underwater view and tuning window show (the
/// probe scenes of <c>CameraViewScenes</c>): the camera pulled in by a wall, a building corner faded in front of
/// the stand-in (and the same corner hiding it without fading), the tinted view under the canal's surface, and
/// the tuning window opened by its key.
/// </summary>
[Trait("Category", "Window")]
public sealed class CameraViewWindowTests
{
    private const int Frames = 230;

    private static (PixelImage Image, string Log) Run(string scene)
    {
        string log = WindowRun.ShotPath(scene) + ".log";
        var image = new PixelImage(WindowRun.Screenshot(scene, Frames, 1280, 720, "--log", log));
        return (image, File.ReadAllText(log));
    }

    private sealed record Report(float Distance, bool Inside, float Alpha, string Faded, bool Underwater, string Window);

    private static Report Last(string log)
    {
        var m = Regex.Matches(log, @"camera view probe \w+: frame \d+, camera ([\d.]+) m from the look point, inside the building (\w+), building alpha ([\d.]+), faded (.*?), underwater (\w+), window (\w+)");
        Assert.NotEmpty(m);
        var g = m[^1].Groups;
        return new Report(float.Parse(g[1].Value, CultureInfo.InvariantCulture), bool.Parse(g[2].Value), float.Parse(g[3].Value, CultureInfo.InvariantCulture),
            g[4].Value, bool.Parse(g[5].Value), g[6].Value);
    }

    /// <summary>Samples (every second pixel) of the stand-in's cape and suit in the middle of the picture.</summary>
    private static (int Cape, int Suit) StandIn(PixelImage image, int x0 = 160, int y0 = 200, int w = 960, int h = 520)
    {
        int cape = 0, suit = 0;
        for (int y = y0; y < y0 + h; y += 2)
            for (int x = x0; x < x0 + w; x += 2)
            {
                var c = image[x, y];
                // The cape's shaded navy as well as its lit top; the canal's water and the glass stay out.
                if (c.B > 60 && c.B > c.R + 45 && c.B > c.G + 35) cape++;
                if (c.R > 70 && c.R > c.G + 40 && c.R > c.B + 30) suit++;
            }
        return (cape, suit);
    }

    [SkippableFact]
    public void A_wall_behind_the_hero_pulls_the_camera_in_and_it_never_stands_inside()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var (image, log) = Run("camera-wall");
        using (image)
        {
            var r = Last(log);
            Assert.True(r.Distance < 2f, $"pulled in from 3.8 m to {r.Distance}");
            Assert.False(r.Inside);
            Assert.DoesNotContain("inside the building True", log);
            var body = StandIn(image);
            Assert.True(body.Cape > 8000, $"the stand-in fills the view from close by ({body})");
        }
    }

    [SkippableFact]
    public void A_building_corner_in_the_way_fades_and_the_hero_shows_through_it()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var (faded, fadedLog) = Run("camera-fade");
        var (solid, _) = Run("camera-fade-off");
        using (faded)
        using (solid)
        {
            var r = Last(fadedLog);
            Assert.Equal(3.8f, r.Distance, 1);
            Assert.Equal(0.5f, r.Alpha, 1);
            Assert.Matches(@"^Building \d+$", r.Faded);
            var through = StandIn(faded);
            var hidden = StandIn(solid);
            Assert.True(through.Cape > 1000, $"the stand-in through the faded corner ({through})");
            Assert.True(hidden.Cape < through.Cape / 10, $"without fading the corner hides it ({hidden} against {through})");
        }
    }

    [SkippableFact]
    public void Under_the_canals_surface_the_view_is_tinted_like_water()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var (image, log) = Run("camera-underwater");
        using (image)
        {
            Assert.True(Last(log).Underwater);
            // The open water round the stand-in: blue-green, darker than a daylight sky.
            var water = image.Average(420, 560, 60, 100);
            Assert.True(water.G > water.R + 30 && water.B > water.R + 30 && water.G < 140, $"water colour {water}");
            Assert.True(StandIn(image).Cape > 1000, "the stand-in is in view");
        }
    }

    [SkippableFact]
    public void Its_key_opens_the_tuning_window_over_the_play_view()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var (image, log) = Run("camera-window");
        using (image)
        {
            Assert.Equal("ThirdPersonConfig", Last(log).Window);
            // The window's dark panel on the left, with light rows of text and sliders on it.
            var panel = image.Average(20, 120, 380, 560);
            Assert.True(panel.R < 80 && panel.G < 80 && panel.B < 90, $"the window's panel ({panel})");
            var street = image.Average(700, 600, 200, 100);
            Assert.True(street.R > panel.R + 60, $"the play view beside it ({street})");
        }
    }
}
