using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Character;

/// <summary>
/// The rope and flight in a real window (probe scene "flight-city"): the hero ropes to a building 30 m away, jumps off
/// its wall, flies up and sprints away over the blocks with his wings out and the cape streaming, stops flying high
/// up, glides down and lands on the street.
/// </summary>
[Trait("Category", "Window")]
public sealed class FlightWindowTests
{
    private static (PixelImage Image, string Log) Run(int frames)
    {
        string log = WindowRun.ShotPath("flight-city") + ".log";
        var image = new PixelImage(WindowRun.Screenshot("flight-city", frames, 1280, 720, "--log", log));
        return (image, File.ReadAllText(log));
    }

    private sealed record Step(int Frame, float Y, string State, string Rope, bool Drawn, bool Flying, bool Gliding, bool Wings, bool Grounded, string Clip);

    private static List<Step> Steps(string log)
    {
        var list = new List<Step>();
        foreach (Match m in Regex.Matches(log, @"flight probe \w+ frame (\d+): at \([-\d.]+, ([-\d.]+), [-\d.]+\), state (\w+), rope (\w+) drawn (\w+), flying (\w+), gliding (\w+), wings (\w+), grounded (\w+), clip (\w+)"))
        {
            var g = m.Groups;
            list.Add(new Step(int.Parse(g[1].Value, CultureInfo.InvariantCulture), float.Parse(g[2].Value, CultureInfo.InvariantCulture), g[3].Value, g[4].Value,
                bool.Parse(g[5].Value), bool.Parse(g[6].Value), bool.Parse(g[7].Value), bool.Parse(g[8].Value), bool.Parse(g[9].Value), g[10].Value));
        }
        list.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return list;
    }

    /// <summary>Red of the wings and the cape, in the middle of the picture (the HUD's red button stays out).</summary>
    private static int Red(PixelImage image, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y += 2)
            for (int x = x0; x < x0 + w; x += 2)
            {
                var c = image[x, y];
                // Saturated red, lit or in the shade (brick and the sunlit street are far less saturated).
                if (c.R > 50 && c.R > 2.5f * c.G && c.R > 2.5f * c.B) n++;
            }
        return n;
    }

    [SkippableFact]
    public void The_hero_ropes_to_a_building_flies_over_the_blocks_with_wings_and_cape_glides_and_lands()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var (flying, _) = Run(610);
        using (flying)
        {
            // Sprinting high over the city, laid out flat and seen from behind: the swept wings and the cape streaming
            // over his back.
            int red = Red(flying, 440, 160, 400, 400);
            Assert.True(red > 350, $"wings and cape in view ({red} samples)");
        }
        var (landed, log) = Run(1100);
        using (landed)
        {
            var steps = Steps(log);
            Assert.NotEmpty(steps);
            Assert.Contains(steps, s => s.Rope == "Flying" && s.Drawn && s.Clip == "RopeFly");
            Assert.Contains(steps, s => s.State == "WallClimb" && s.Frame < 300);
            Assert.Contains(steps, s => s.Flying && s.Wings && s.Clip == "SuperFlySprint" && s.Y > 20f);
            Assert.Contains(steps, s => s.Gliding && s.Clip == "Gliding");
            var last = steps[^1];
            Assert.True(last.Grounded && !last.Flying && !last.Gliding && !last.Wings, $"landed: {last}");
            Assert.True(last.Y < 1f, $"on the street: {last.Y}");
            Assert.Equal("Grounded", last.Clip);
            // Standing on the street from behind: the cape hangs down his back.
            int red = Red(landed, 560, 380, 160, 160);
            Assert.True(red > 300, $"the cape on his back ({red} samples)");
        }
    }
}
