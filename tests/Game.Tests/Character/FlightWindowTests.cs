using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Character;

/// <summary>
/// The rope and flight in a real window (probe scene "flight-city" with the game's camera): the hero ropes to a
/// building 30 m away under the fly camera, clings to its wall, jumps off, flies up and sprints away over the blocks
/// with his wings out and the cape streaming, stops flying high up, glides down under the fly camera and lands on a
/// roof, the camera behind him again.
/// </summary>
[Trait("Category", "Window")]
public sealed class FlightWindowTests
{
    private static readonly Lazy<(string Log, string Shots)> Run = new(() =>
    {
        string dir = WindowRun.ShotPath("flight-city");
        string log = dir + ".log";
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784, "--scene", "flight-city", "--frames", "1120", "--size", "1280x720",
            "--prefs", ":memory:", "--fixed-step", "0.0166667", "--log", log, "--shots", dir, "--game-camera");
        Assert.True(run.ExitCode == 0, $"probe failed ({run.ExitCode}):\n{run.Output}\n{run.Errors}");
        return (File.ReadAllText(log), dir);
    });

    private static PixelImage Shot(string name) => new(Path.Combine(Run.Value.Shots, name + ".png"));

    private sealed record Step(int Frame, Vector3 At, string State, string Rope, bool Drawn, bool Flying, bool Gliding, bool Wings, bool Grounded, string Clip, string Camera);

    private static List<Step> Steps(string log)
    {
        var list = new List<Step>();
        foreach (Match m in Regex.Matches(log, @"flight probe \w+ frame (\d+): at \(([-\d.]+), ([-\d.]+), ([-\d.]+)\), state (\w+), rope (\w+) drawn (\w+), flying (\w+), gliding (\w+), wings (\w+), grounded (\w+), clip (\w+), camera (\w+)"))
        {
            var g = m.Groups;
            float F(int i) => float.Parse(g[i].Value, CultureInfo.InvariantCulture);
            list.Add(new Step(int.Parse(g[1].Value, CultureInfo.InvariantCulture), new Vector3(F(2), F(3), F(4)), g[5].Value, g[6].Value,
                bool.Parse(g[7].Value), bool.Parse(g[8].Value), bool.Parse(g[9].Value), bool.Parse(g[10].Value), bool.Parse(g[11].Value), g[12].Value, g[13].Value));
        }
        list.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return list;
    }

    /// <summary>Red of the wings and the cape (the HUD's red button stays out of the boxes).</summary>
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
        var steps = Steps(Run.Value.Log);
        Assert.NotEmpty(steps);
        // On the rope under the fly camera, then on the wall under the walking camera.
        Assert.Contains(steps, s => s.Rope == "Flying" && s.Drawn && s.Clip == "RopeFly" && s.Camera == "Fly");
        var wall = steps.First(s => s.State == "WallClimb");
        Assert.True(wall.Frame < 300 && wall.Camera == "ThirdPerson", $"on the wall: {wall}");
        Assert.Contains(steps, s => s.Flying && s.Wings && s.Clip == "SuperFlySprint" && s.At.Y > 20f);
        var glide = steps.First(s => s.Gliding);
        Assert.Contains(steps, s => s.Gliding && s.Clip == "Gliding" && s.Camera == "Fly");
        var last = steps[^1];
        Assert.True(last.Grounded && !last.Flying && !last.Gliding && !last.Wings && last.Clip == "Grounded" && last.Camera == "ThirdPerson", $"landed: {last}");
        Assert.True(glide.At.Y - last.At.Y > 10f, $"glided down from {glide.At.Y} to {last.At.Y} m");
        // Over the blocks: well over a hundred metres from the wall to where he came down.
        float across = Vector3.Distance(new Vector3(wall.At.X, 0f, wall.At.Z), new Vector3(last.At.X, 0f, last.At.Z));
        Assert.True(across > 100f, $"{across} m from the wall");

        // The fly camera behind and below him on the rope: the cape over his back in the middle of the view.
        using (var rope = Shot("1-rope"))
            Assert.True(Red(rope, 540, 220, 200, 260) > 150, $"the hero on the rope in view ({Red(rope, 540, 220, 200, 260)} samples)");
        // Sprinting high over the city, laid out flat and seen from behind: the swept wings and the cape.
        using (var flying = Shot("3-flying"))
        {
            int red = Red(flying, 440, 160, 400, 400);
            Assert.True(red > 350, $"wings and cape in view ({red} samples)");
        }
        // Gliding, the fly camera above and behind him: arms spread and the cape in the middle.
        using (var gliding = Shot("4-gliding"))
            Assert.True(Red(gliding, 540, 240, 200, 200) > 150, $"the gliding hero in view ({Red(gliding, 540, 240, 200, 200)} samples)");
        // Standing where he landed, from behind: the cape hangs down his back.
        using (var landed = Shot("5-landed"))
        {
            int red = Red(landed, 560, 380, 160, 160);
            Assert.True(red > 300, $"the cape on his back ({red} samples)");
        }
    }
}
