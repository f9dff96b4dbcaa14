using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.CameraRig;

/// <summary>
/// The play camera in a real window: following the hero as he sprints across the square and up the avenue, and
/// orbiting him under mouse look. The probe logs where the body went and how the camera stands to it.
/// </summary>
[Trait("Category", "Window")]
public sealed class CameraWindowTests
{
    private const int Settle = 90;

    private static (PixelImage Image, string Log) Run(string scene, int frames)
    {
        string log = WindowRun.ShotPath(scene) + ".log";
        var image = new PixelImage(WindowRun.Screenshot(scene, frames, 1280, 720, "--log", log));
        return (image, File.ReadAllText(log));
    }

    /// <summary>The numbers of the probe's last report: metres walked, the camera's distance to its look point, degrees turned.</summary>
    private static (float Walked, float Distance, float Turned) LastReport(string log)
    {
        var m = Regex.Matches(log, @"camera probe \w+: frame \d+ walked ([\d.]+) m, .*?camera ([\d.]+) m from the look point, turned ([\d.]+) deg");
        Assert.NotEmpty(m);
        var g = m[^1].Groups;
        float F(int i) => float.Parse(g[i].Value, CultureInfo.InvariantCulture);
        return (F(1), F(2), F(3));
    }

    /// <summary>Pixels of the hero (the dark teal suit or the red cape over it, the gold emblem and belt) in a rectangle of the 1280 x 720 picture.</summary>
    private static (int Suit, int Gold) Hero(PixelImage image, int x0, int y0, int w, int h)
    {
        int suit = 0, gold = 0;
        for (int y = y0; y < y0 + h; y += 2)
            for (int x = x0; x < x0 + w; x += 2)
            {
                var c = image[x, y];
                if ((c.B > 30 && c.B > c.R + 15 && c.B >= c.G) || (c.R > 80 && c.R > c.G + 50 && c.R > c.B + 50)) suit++;
                if (c.R > 110 && c.G > 80 && c.B < 90 && c.R > c.B + 50 && c.G > c.B + 20) gold++;
            }
        return (suit, gold);
    }

    [SkippableFact]
    public void The_camera_follows_the_hero_across_the_square_and_up_the_avenue()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var (square, squareLog) = Run("camera-follow", Settle + 300);
        using (square)
        {
            var r = LastReport(squareLog);
            Assert.True(r.Walked > 20f, $"walked {r.Walked} m");
            // Sprinting: the camera takes its sprint distance.
            Assert.InRange(r.Distance, 3.5f, 4.8f);
            Assert.Equal(90f, r.Turned, 0);
            var body = Hero(square, 500, 300, 280, 300);
            Assert.True(body.Suit > 800, $"the hero is in the middle of the view ({body})");
        }
        var (street, streetLog) = Run("camera-follow", Settle + 710);
        using (street)
        {
            var r = LastReport(streetLog);
            Assert.True(r.Walked > 50f, $"walked {r.Walked} m");
            Assert.InRange(r.Distance, 3.5f, 4.8f);
            Assert.True(r.Turned < 5f || r.Turned > 355f, $"heading {r.Turned}: back to the first heading, up the avenue");
            var body = Hero(street, 500, 300, 280, 300);
            Assert.True(body.Suit > 800, $"the hero is in the middle of the view ({body})");
            // Below the weapon slots along the top of the HUD.
            var sky = street.Average(650, 90, 80, 50);
            Assert.True(sky.B > 170 && sky.B > sky.R + 20, $"the sky between the towers up the avenue ({sky})");
        }
    }

    [SkippableFact]
    public void Mouse_look_orbits_the_camera_round_the_hero()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var (back, _) = Run("camera-orbit", Settle);
        var (front, frontLog) = Run("camera-orbit", Settle + 92);
        using (back)
        using (front)
        {
            var r = LastReport(frontLog);
            Assert.InRange(r.Turned, 150f, 230f);
            Assert.Equal(3.8f, r.Distance, 1);
            var fromBehind = Hero(back, 500, 300, 280, 300);
            var fromFront = Hero(front, 500, 300, 280, 300);
            Assert.True(fromBehind.Suit > 800, $"from behind: the suit ({fromBehind})");
            Assert.True(fromFront.Suit > 800 && fromFront.Gold > 40, $"from the front: the suit and the emblem ({fromFront})");
            var skyBehind = back.Average(0, 0, 1280, 200);
            var skyFront = front.Average(0, 0, 1280, 200);
            Assert.True(MathF.Abs(skyBehind.B - skyFront.B) + MathF.Abs(skyBehind.R - skyFront.R) > 20f, "the city behind the body is another one");
        }
    }
}
