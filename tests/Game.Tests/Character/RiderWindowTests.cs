using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Character;

/// <summary>
/// Driving played in a real window from New game ("riders-jack"): the hero pulls the driver out of the parked car by
/// the spawn, drives two blocks, rams the buildings until the car burns, gets out and clears off before it blows up.
/// </summary>
[Trait("Category", "Window")]
public sealed class RiderWindowTests
{
    private sealed record Shot(float HeroX, float HeroZ, bool InVehicle, bool Ragdoll, string Animation, float CarX, float CarZ, float Speed,
        float Health, bool Burned, bool Driven, bool Driver, string Camera, float Driven2, PixelImage Image);

    private static readonly Regex Line = new(
        @"riders probe (?<n>[\w-]+): hero at \((?<x>[-\d.]+), [-\d.]+, (?<z>[-\d.]+)\) invehicle (?<iv>\w+) ragdoll (?<rd>\w+) dead \w+ animation (?<an>\w+) car at \((?<cx>[-\d.]+), [-\d.]+, (?<cz>[-\d.]+)\) speed (?<sp>[-\d.]+) health (?<h>[-\d.]+) burned (?<b>\w+) driven (?<dv>\w+) driver (?<dr>\w+) camera (?<cam>\w+) driven (?<km>[-\d.]+)");

    [SkippableFact]
    public void The_hero_jacks_a_parked_car_drives_two_blocks_crashes_it_until_it_burns_and_gets_out()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string log = WindowRun.ShotPath("riders-jack") + ".log";
        string folder = log + ".shots";
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784,
            "--scene", "riders-jack", "--frames", "9000", "--size", "1280x720", "--prefs", ":memory:", "--fixed-step", "0.0166667", "--log", log);
        string text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(run.ExitCode == 0 && text.Contains("riders probe done"), $"probe ({run.ExitCode}):\n{text}\n{run.Errors}");
        var shots = new Dictionary<string, Shot>();
        foreach (Match m in Line.Matches(text))
        {
            string name = m.Groups["n"].Value;
            float F(string g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            bool B(string g) => m.Groups[g].Value == "True";
            shots[name] = new Shot(F("x"), F("z"), B("iv"), B("rd"), m.Groups["an"].Value, F("cx"), F("cz"), F("sp"), F("h"), B("b"), B("dv"), B("dr"),
                m.Groups["cam"].Value, F("km"), new PixelImage(Directory.GetFiles(folder, $"*-{name}.png").Single()));
        }
        try
        {
            // At the car: a driver at the wheel and the green GET IN button at the top right.
            var at = shots["at-the-car"];
            Assert.True(at.Driver && !at.InVehicle);
            Assert.True(GetInButton(at.Image) > 1500, $"the GET IN button ({GetInButton(at.Image)})");

            // The jack: the hero in the car pulling the driver out, the chase camera on the car.
            var jack = shots["jacking"];
            Assert.True(jack.InVehicle && !jack.Driver && jack.Driven, "jacked");
            Assert.StartsWith("CarJackIn", jack.Animation);
            Assert.Equal("ThirdPersonVehicle", jack.Camera);
            Assert.True(Hero(jack.Image) > 800, $"the hero at the door ({Hero(jack.Image)})");

            var seated = shots["seated"];
            Assert.Equal("CarSit", seated.Animation);
            Assert.True(Wheel(seated.Image) > 1500, $"the car's steering wheel control ({Wheel(seated.Image)})");

            // Two blocks under the keys, at speed.
            var two = shots["two-blocks"];
            Assert.True(two.InVehicle && two.Driven2 >= 130f, $"driven {two.Driven2} m at {two.Speed} km/h");
            Assert.True(MathF.Abs(two.CarX - seated.CarX) + MathF.Abs(two.CarZ - seated.CarZ) > 120f, "the car went along the street");

            // Rammed until it burns: fire over the car.
            var burning = shots["burning"];
            Assert.True(burning.Burned && burning.InVehicle && burning.Health < 250f, $"burning at {burning.Health}");
            Assert.True(Fire(burning.Image) > 300, $"flames over the car ({Fire(burning.Image)})");

            // Out of it on foot, the camera on the hero.
            var got = shots["got-out"];
            Assert.True(!got.InVehicle && !got.Driven && got.Camera == "ThirdPerson", "on foot");
            Assert.True(Hero(got.Image) > 1500, $"the hero in view ({Hero(got.Image)})");

            // The car blew up into a wreck behind him.
            var wreck = shots["wreck"];
            Assert.False(wreck.InVehicle);
            Assert.Contains("riders probe blew up", text);
        }
        finally
        {
            foreach (var s in shots.Values) s.Image.Dispose();
        }
    }

    /// <summary>The GET IN button's green face at the top right (1220, 240 in the 1280 x 720 picture).</summary>
    private static int GetInButton(PixelImage image) => image.Count(1180, 200, 80, 80, c => c.G > 70 && c.G > c.R + 25 && c.G > c.B + 15);

    /// <summary>The hero's dark teal suit or red cape in the middle of the picture.</summary>
    private static int Hero(PixelImage image) => HeroPlay.Suit(image);

    /// <summary>The car panel's steering wheel at the bottom left (light ring round 200, 527).</summary>
    private static int Wheel(PixelImage image) => image.Count(40, 360, 330, 330, c => c.R > 180 && c.G > 180 && c.B > 180);

    /// <summary>Bright orange and yellow of flames.</summary>
    private static int Fire(PixelImage image) => image.Count(200, 60, 880, 560, c => c.R > 200 && c.G > 90 && c.G < 210 && c.B < 90);
}
