/*
 * Runs the window probe on the tank-ride scene and judges the ride from what it leaves behind, a
 * log and a folder of screenshots. Each log line matched by Line becomes a Shot, which joins the
 * logged state to the picture of the same name. The asserts then follow the ride from boarding to
 * the burning wreck, taking state from the numbers and looks from counts of coloured pixels. The
 * pictures stay open until the end and are disposed together, whether the asserts pass or not.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Vehicles;

/// <summary>
/// The tank played in a real window from New game ("tank-ride"): boarded on the plaza, turned on the spot with A,
/// and its cannon fired with Ctrl at a sedan on the avenue, the turret following the camera, until the sedan is a wreck.
/// </summary>
[Trait("Category", "Window")]
public sealed class TankWindowTests
{
    /// <summary>
    /// Extra is the free text between the camera's name and the word frame, where a step can log
    /// figures of its own.
    /// </summary>
    private sealed record Shot(bool InVehicle, bool Driven, float Yaw, float Tower, string Target, float Health, string Camera, string Extra, PixelImage Image);

    /// <summary>
    /// Has to keep in step with the probe's log format: a line that no longer matches is passed
    /// over, and its step then fails as a missing key in shots. Speed and position are matched but
    /// not captured.
    /// </summary>
    private static readonly Regex Line = new(
        @"tank probe (?<n>[\w-]+): invehicle (?<iv>\w+) driven (?<dv>\w+) yaw (?<yaw>[-\d.]+) tower (?<tw>[-\d.]+) speed [-\d.]+ target (?<tg>\w+) health (?<hp>[-\d.]+) at \S+ camera (?<cam>\w+)(?<ex>.*) frame");

    [SkippableFact]
    public void The_hero_boards_the_tank_turns_it_on_the_spot_and_wrecks_a_car_with_the_cannon()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string log = WindowRun.ShotPath("tank-ride") + ".log";
        string folder = log + ".shots";
        // At the fixed step, 12000 frames come to about 200 s of game time.
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784,
            "--scene", "tank-ride", "--frames", "12000", "--size", "1280x720", "--prefs", ":memory:", "--fixed-step", "0.0166667", "--log", log);
        // With no log the text is empty, so the next assert fails with the exit code and the
        // probe's errors instead of a file exception.
        string text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(run.ExitCode == 0 && text.Contains("tank probe done"), $"probe ({run.ExitCode}):\n{text}\n{run.Errors}");
        var shots = new Dictionary<string, Shot>();
        foreach (Match m in Line.Matches(text))
        {
            // The invariant culture reads 3.5 alike on a machine that writes decimals with a
            // comma.
            float F(string g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            bool B(string g) => m.Groups[g].Value == "True";
            string name = m.Groups["n"].Value;
            shots[name] = new Shot(B("iv"), B("dv"), F("yaw"), F("tw"), m.Groups["tg"].Value, F("hp"), m.Groups["cam"].Value, m.Groups["ex"].Value,
                new PixelImage(Directory.GetFiles(folder, $"*-{name}.png").Single()));
        }
        try
        {
            // The olive hull fills the middle of the view behind the hero, then under the camera once aboard.
            Assert.True(Olive(shots["at-tank"].Image) > 3000, $"the tank's green beside the hero ({Olive(shots["at-tank"].Image)})");
            var seated = shots["seated"];
            Assert.True(seated.InVehicle && seated.Driven, "in the tank");
            Assert.True(Olive(seated.Image) > 3000, $"the tank under the camera ({Olive(seated.Image)})");
            var turned = shots["turned"];
            // A turns the tank left, so the angle is negative and has to reach -85 or beyond, with
            // less than 1.5 moved.
            var spot = Regex.Match(turned.Extra, @"turned ([-\d.]+) moved ([\d.]+)");
            Assert.True(spot.Success && float.Parse(spot.Groups[1].Value, CultureInfo.InvariantCulture) <= -85f
                && float.Parse(spot.Groups[2].Value, CultureInfo.InvariantCulture) < 1.5f, $"turned on the spot: {turned.Extra}");
            Assert.Equal("standing", shots["aimed"].Target);
            Assert.True(MathF.Abs(shots["aimed"].Tower) < 20f, $"the turret looks ahead with the camera ({shots["aimed"].Tower})");
            var hit = shots["hit"];
            Assert.True(hit.Health < 700f, $"the first shell's blast ({hit.Health} left)");
            var wrecked = shots["wrecked"];
            // The sedan may already be removed when the shot is taken, so gone counts as wrecked
            // too.
            Assert.True(wrecked.Target == "gone" || wrecked.Health <= 0f, $"the sedan wrecked ({wrecked.Target}, {wrecked.Health})");
            Assert.True(wrecked.InVehicle, "still in the tank");
            // Where the sedan stood ahead of the tank: the black wreck and its flames.
            var burning = shots["burning"].Image;
            Assert.True(Flames(burning) > 60, $"the wreck's flames ({Flames(burning)})");
            Assert.True(Charred(burning) > 800, $"the black wreck ({Charred(burning)})");
        }
        finally
        {
            foreach (var s in shots.Values) s.Image.Dispose();
        }
    }

    /// <summary>
    /// The area is centred across the 1280 wide picture. Green must lead blue by more than 20 and
    /// be no less than red: (90, 110, 60) counts, while a grey (110, 110, 110) does not.
    /// </summary>
    private static int Olive(PixelImage image) => image.Count(400, 150, 480, 400, static c => c.G > c.B + 20 && c.G >= c.R && c.G is > 70 and < 170);

    /// <summary>
    /// Strong red, middling green and little blue: (230, 120, 40) counts, a white (255, 255, 255)
    /// does not.
    /// </summary>
    private static int Flames(PixelImage image) => image.Count(540, 120, 200, 200, static c => c.R > 180 && c.G is > 50 and < 190 && c.B < 90);

    private static int Charred(PixelImage image) => image.Count(540, 200, 200, 120, static c => c.R < 45 && c.G < 45 && c.B < 45);
}
