/*
 * Runs the window probe on the vehicles-ride scene and checks the motorbike, helicopter, bigfoot
 * and spider from its log and screenshots. Each matching log line becomes a Shot stored under its
 * step's name, and the asserts go through the steps vehicle by vehicle. Most checks read the
 * logged state; figures that belong to one step, such as ammunition or roof height, are picked out
 * of Extra by a small pattern of their own. The pictures are all loaded before the first assert
 * and disposed in the finally block.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Vehicles;

/// <summary>
/// The new vehicles played in a real window from New game ("vehicles-ride"): the motorbike ridden down the avenue,
/// leaning through a swerve and crashed; the helicopter over the roofs, firing and landed; the bigfoot walked and
/// fired; the spider up a wall onto the roof.
/// </summary>
[Trait("Category", "Window")]
public sealed class VehicleRideWindowTests
{
    /// <summary>
    /// X, Y, Z, Speed, Up and Roll belong to the vehicle, not the hero, whose position is matched
    /// in the log but not kept. The Image is owned by the test, which disposes it at the end.
    /// </summary>
    private sealed record Shot(bool InVehicle, bool Ragdoll, string Animation, float X, float Y, float Z, float Speed, float Up, float Roll, bool Driven, string Camera,
        string Extra, PixelImage Image);

    /// <summary>
    /// Tied to the wording and order of the probe's log. A changed field makes the line fail to
    /// match, and the step is then missing from shots.
    /// </summary>
    private static readonly Regex Line = new(
        @"vehicles probe (?<n>[\w-]+): hero at \([-\d.]+, [-\d.]+, [-\d.]+\) invehicle (?<iv>\w+) ragdoll (?<rd>\w+) animation (?<an>\w+) vehicle [^ ]+ at \((?<x>[-\d.]+), (?<y>[-\d.]+), (?<z>[-\d.]+)\) speed (?<sp>[-\d.]+) up (?<up>[-\d.]+) roll (?<ro>[-\d.]+) driven (?<dv>\w+) camera (?<cam>\w+)(?<ex>.*) frame");

    [SkippableFact]
    public void The_motorbike_helicopter_and_mechs_are_ridden_flown_walked_and_climbed()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string log = WindowRun.ShotPath("vehicles-ride") + ".log";
        string folder = log + ".shots";
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784,
            "--scene", "vehicles-ride", "--frames", "20000", "--size", "1280x720", "--prefs", ":memory:", "--fixed-step", "0.0166667", "--log", log);
        string text = File.Exists(log) ? File.ReadAllText(log) : "";
        // Both signs are needed: a clean exit code and the closing line, which shows that the
        // scene ran through to its end.
        Assert.True(run.ExitCode == 0 && text.Contains("vehicles probe done"), $"probe ({run.ExitCode}):\n{text}\n{run.Errors}");
        var shots = new Dictionary<string, Shot>();
        foreach (Match m in Line.Matches(text))
        {
            float F(string g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            // Only the exact text True counts, which is how .NET writes a true bool.
            bool B(string g) => m.Groups[g].Value == "True";
            string name = m.Groups["n"].Value;
            // Single throws unless exactly one picture fits. The pattern matches on the end of the
            // file name, so a step named lean would also pick up the picture of moto-lean; step
            // names must not end in one another after a hyphen.
            shots[name] = new Shot(B("iv"), B("rd"), m.Groups["an"].Value, F("x"), F("y"), F("z"), F("sp"), F("up"), F("ro"), B("dv"), m.Groups["cam"].Value,
                m.Groups["ex"].Value, new PixelImage(Directory.GetFiles(folder, $"*-{name}.png").Single()));
        }
        try
        {
            var seated = shots["moto-seated"];
            Assert.True(seated.InVehicle && seated.Driven && seated.Animation == "MotoSit", "astride the motorbike");
            // The red motorbike under the hero in the middle of the view.
            Assert.True(Red(seated.Image) > 1500, $"the motorbike's red ({Red(seated.Image)})");
            var riding = shots["moto-riding"];
            // An up of 0.97 allows about 14 degrees of tilt, so the motorbike has to hold its
            // balance at 60 km/h or more.
            Assert.True(riding.InVehicle && riding.Speed >= 60f && riding.Up > 0.97f, $"riding at {riding.Speed} km/h, up {riding.Up}");
            var lean = shots["moto-lean"];
            Assert.True(lean.Roll < -5f, $"leaning right: roll {lean.Roll}");
            var crash = shots["moto-crash"];
            // The crash must part the two: the hero is a ragdoll outside the vehicle, and the
            // motorbike has no driver.
            Assert.True(!crash.InVehicle && crash.Ragdoll && !crash.Driven, "thrown off as a ragdoll");
            var up = shots["moto-up"];
            Assert.True(!up.InVehicle && !up.Ragdoll, "up again on foot");

            var heli = shots["heli-over-roofs"];
            Assert.True(heli.InVehicle && heli.Y > 40f && heli.Extra.Contains("fly True"), $"flying at {heli.Y} m ({heli.Extra})");
            var firing = shots["heli-firing"];
            var ammo = Regex.Match(firing.Extra, @"minigun (\d+) to (\d+) pod (\d+)");
            // The minigun's count must fall between the two readings, for example 200 to 150, and
            // the figure logged for the pod must not be 0.
            Assert.True(ammo.Success && int.Parse(ammo.Groups[2].Value) < int.Parse(ammo.Groups[1].Value) && ammo.Groups[3].Value != "0", $"the guns fired: {firing.Extra}");
            var landed = shots["heli-landed"];
            // Low height alone could be a hover, so the shot must also report ground contact and a
            // nearly level body.
            Assert.True(landed.InVehicle && landed.Y < 20f && landed.Extra.Contains("grounded True") && landed.Up > 0.95f, $"landed at {landed.Y} m ({landed.Extra})");
            Assert.False(shots["heli-out"].InVehicle);

            var walk = shots["bigfoot-walking"];
            var walked = Regex.Match(walk.Extra, @"walked ([\d.]+)");
            Assert.True(walk.InVehicle && walked.Success && float.Parse(walked.Groups[1].Value, CultureInfo.InvariantCulture) > 5f, $"the bigfoot walked: {walk.Extra}");
            var lasers = Regex.Match(shots["bigfoot-firing"].Extra, @"lasers (\d+) to (\d+)");
            // Compares the count before and after firing; equal counts mean that no shot was
            // spent.
            Assert.True(lasers.Success && int.Parse(lasers.Groups[2].Value) < int.Parse(lasers.Groups[1].Value), "the bigfoot fired");

            var climbing = shots["spider-climbing"];
            // An up below 0.5 means the body is tilted more than 60 degrees from upright, as on a
            // wall.
            Assert.True(climbing.InVehicle && climbing.Up < 0.5f, $"on the wall: up {climbing.Up}");
            var roof = shots["spider-roof"];
            var height = Regex.Match(roof.Extra, @"roof ([\d.]+)");
            // The roof's height comes from the same log line, so the check suits whichever
            // building was climbed. With a roof at 12, the spider must be above 11.2 and close to
            // level again.
            Assert.True(roof.InVehicle && roof.Y > float.Parse(height.Groups[1].Value, CultureInfo.InvariantCulture) - 0.8f && roof.Up > 0.9f, $"on the roof at {roof.Y} ({roof.Extra}), up {roof.Up}");
        }
        finally
        {
            foreach (var s in shots.Values) s.Image.Dispose();
        }
    }

    /// <summary>
    /// Counts strongly red pixels in a 320 by 400 area centred across the picture: (200, 30, 30)
    /// counts, while an orange (200, 120, 30) has too much green.
    /// </summary>
    private static int Red(PixelImage image) => image.Count(480, 200, 320, 400, static c => c.R > 150 && c.G < 60 && c.B < 60);
}
