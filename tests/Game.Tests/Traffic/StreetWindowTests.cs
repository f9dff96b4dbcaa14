using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Traffic;

/// <summary>
/// The living street in the play scene under a virtual display ("street-traffic"): New game by day, the hero on the
/// pavement at the lit crossing nearest the plaza; cars and pedestrians come within seconds, the light runs its
/// cycle (the lit lens on the screenshots is the colour the log says), cars drive and are held, nothing crashes,
/// no car stands for good, none enters a building or goes while in view, and the debug build's LANES view draws the
/// lanes.
/// </summary>
[Trait("Category", "Window")]
public sealed class StreetWindowTests
{
    private const int W = 1280, H = 720;

    [SkippableFact]
    public void Traffic_and_pedestrians_fill_the_street_by_the_lights_and_keep_moving()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string log = WindowRun.ShotPath("street-traffic") + ".log";
        var env = new Dictionary<string, string> { ["STREET_SECONDS"] = "45", ["STREET_SHOTS"] = log + ".shots" };
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784, env, "--scene", "street-traffic", "--frames", "30000", "--size", $"{W}x{H}",
            "--prefs", ":memory:", "--fixed-step", "0.0333333", "--log", log);
        string all = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(run.ExitCode == 0 && all.Contains("street probe: done"), $"probe ({run.ExitCode}):\n{all}\n{run.Errors}");

        // Within 10 s: cars (the game's own cap) and pedestrians walking.
        var ten = Regex.Match(all, @"street probe: 10 s, cars (\d+) \((\d+) moving, (\d+) held\), pedestrians (\d+) \((\d+) walking\)");
        Assert.True(ten.Success, all);
        Assert.True(int.Parse(ten.Groups[1].Value) >= 3, ten.Value);
        Assert.True(int.Parse(ten.Groups[5].Value) >= 5, ten.Value);
        var tally = Regex.Match(all, @"watched \d+ s; cars seen (\d+), horns (\d+), longest still (\d+) s \S+, near contacts (\d+), in buildings (\d+), gone in view (\d+)");
        Assert.True(tally.Success, all);
        int Tally(int i) => int.Parse(tally.Groups[i].Value, CultureInfo.InvariantCulture);
        Assert.True(Tally(1) >= 3, tally.Value);
        Assert.True(Tally(3) <= 40, $"a car stood for good: {tally.Value}");
        Assert.Equal(0, Tally(4));
        Assert.Equal(0, Tally(5));
        Assert.Equal(0, Tally(6));

        // The crossing's light, upper left of the view: its lit lens is the colour the log gave at each screenshot.
        foreach (var at in new[] { 12, 24, 36 })
        {
            var said = Regex.Match(all, $@"screenshot at {at} s, .* light (\w+)");
            Assert.True(said.Success, all);
            using var image = new PixelImage(Path.Combine(log + ".shots", $"street-{at}s.png"));
            int red = image.Count(W / 3, 0, W / 3, H / 2, static c => c.R > 200 && c.G < 80 && c.B < 80);
            int green = image.Count(W / 3, 0, W / 3, H / 2, static c => c.G > 200 && c.R < 90 && c.B < 140);
            switch (said.Groups[1].Value)
            {
                case "Red": Assert.True(red > 40 && green < red, $"{at} s, red: {red} red and {green} green pixels"); break;
                case "Green": Assert.True(green > 40 && red < green, $"{at} s, green: {red} red and {green} green pixels"); break;
            }
        }
        // The LANES view: green strips over the roads in the lower half.
        if (all.Contains("street probe: LANES pressed"))
        {
            using var lanes = new PixelImage(Path.Combine(log + ".shots", "street-lanes.png"));
            int strips = lanes.Count(0, H / 2, W, H / 2, static c => c.G > 200 && c.R < 90 && c.B < 140);
            Assert.True(strips > 500, $"lane strips: {strips}");
        }
    }
}
