using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Traffic;

/// <summary>
/// The heavy police in a real window from New game ("robot-police"): a police tank stops by the hero with its turret at
/// rest, and once he is wanted turns the turret after him as he stands off its side (seen from above); a red car-robot
/// drives up, unfolds into a robot and punches him.
/// </summary>
[Trait("Category", "Window")]
public sealed class RobotPoliceWindowTests
{
    private static readonly Regex Line = new(@"robot police (?<n>[\w-]+): (?<state>.*) shot (?<path>\S+\.png)");

    private static float Number(string state, string key)
    {
        var m = Regex.Match(state, key + @" (-?[\d.]+)");
        Assert.True(m.Success, $"no {key} in '{state}'");
        return float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [SkippableFact]
    public void A_police_tank_turns_its_turret_at_the_hero_and_a_car_robot_unfolds_beside_him_and_fights()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string log = WindowRun.ShotPath("robot-police") + ".log";
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784,
            "--scene", "robot-police", "--frames", "12000", "--size", "1280x720", "--prefs", ":memory:", "--fixed-step", "0.0166667", "--log", log);
        string text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(run.ExitCode == 0 && text.Contains("robot police probe done"), $"probe ({run.ExitCode}):\n{text}\n{run.Errors}");
        var shots = new Dictionary<string, (string State, PixelImage Image)>();
        foreach (Match m in Line.Matches(text)) shots[m.Groups["n"].Value] = (m.Groups["state"].Value, new PixelImage(m.Groups["path"].Value));
        try
        {
            // Not wanted yet: the tank stops by him, its turret at rest along the hull; nobody gets in while its crew sits in it.
            var stopped = shots["tank-stopped"].State;
            Assert.True(MathF.Abs(Number(stopped, "tower")) < 10f && stopped.Contains("crew True") && stopped.Contains("enter False"), stopped);
            // Wanted at four stars, the turret turns round to him out of the gun's reach, and fires nothing.
            var before = shots["tank-turret-before"];
            var turned = shots["tank-turret"];
            Assert.True(Number(turned.State, "barreloff") < 6f && MathF.Abs(Number(turned.State, "tower")) > MathF.Abs(Number(before.State, "tower")) + 20f, turned.State);
            Assert.Equal(0f, Number(turned.State, "shots"));
            // The olive tank in the middle of the view from above, both times.
            foreach (var s in new[] { before, turned })
                Assert.True(Olive(s.Image) > 4000, $"the tank from above ({Olive(s.Image)})");

            var coming = shots["car-robot-coming"];
            Assert.Contains("car out", coming.State);
            Assert.True(Red(coming.Image) > 1500, $"the red car up the lane ({Red(coming.Image)})");
            // The car is gone and its panels fold up into the robot where it stopped.
            var unfolding = shots["car-robot-unfolding"];
            Assert.Contains("car gone robot out form Car transforming True", unfolding.State);
            Assert.True(Red(unfolding.Image) > 6000, $"the red panels folding ({Red(unfolding.Image)})");
            var standing = shots["robot-standing"];
            Assert.Contains("form Robot transforming False", standing.State);
            Assert.Contains("faction Transformer brain SmartHumanoidController targetshero True", standing.State);
            Assert.True(Red(standing.Image) > 500, $"the robot's red chest ({Red(standing.Image)})");
            // Face to face, its fists land.
            var fights = shots["robot-fights"];
            Assert.True(fights.State.Contains("hitbyrobot True") && Number(fights.State, "distance") < 2.5f, fights.State);
            Assert.True(Red(fights.Image) > 700, $"the robot by the hero ({Red(fights.Image)})");
        }
        finally
        {
            foreach (var s in shots.Values) s.Image.Dispose();
        }
    }

    private static int Olive(PixelImage image) => image.Count(380, 380, 320, 300, static c => c.G > c.B + 20 && c.G >= c.R && c.G is > 70 and < 190);

    // The car-robot's paint (196, 30, 36) in light and shade, in the middle of the view.
    private static int Red(PixelImage image) => image.Count(400, 180, 480, 360, static c => c.R > 110 && c.G < c.R / 3 && c.B < c.R / 3);
}
