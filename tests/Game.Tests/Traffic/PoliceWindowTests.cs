using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Traffic;

/// <summary>
/// The police in the play scene under a virtual display ("police-chase"), from New game: the hero shoots a policeman
/// with Fire, pulls a driver out of a parked car with Enter and drives round two corners under the keys; at two stars a
/// police car with its bar flashing and its siren on chases him round the corners, and when he stops it stops beside
/// him and the cop gets out and fights. The police car comes from wherever the street had room, and the probe brings
/// it to the road behind the hero's car before he drives off: its way across town is the headless tests'. In every
/// picture the police meter shows the whole stars of the standing at that moment.
/// </summary>
[Trait("Category", "Window")]
public sealed class PoliceWindowTests
{
    private const int W = 1280, H = 720;

    [SkippableFact]
    public void At_two_stars_a_police_car_with_its_siren_chases_the_hero_round_two_corners_and_its_cop_gets_out_to_fight()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string log = WindowRun.ShotPath("police-chase") + ".log";
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784, "--scene", "police-chase", "--frames", "40000", "--size", $"{W}x{H}",
            "--prefs", ":memory:", "--fixed-step", "0.0333333", "--log", log);
        string all = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(run.ExitCode == 0 && all.Contains("police probe: done"), $"probe ({run.ExitCode}):\n{all}\n{run.Errors}");

        Assert.Contains("police probe: policeman shot: dead True", all);
        Assert.Matches(@"police probe: wanted: \d+ more crimes, standing -4\.0, stars 2", all);
        Assert.Contains("police probe: in the car: in vehicle True, driver pulled out True", all);
        Assert.Matches(@"police probe: police car: Car/Police", all);
        Assert.Contains("police probe: corner 2 passed", all);
        var chase = Regex.Match(all, @"chase over: rammed (\w+), police turns (\d+), corners passed (\d+)");
        Assert.True(chase.Success, all);
        Assert.True(int.Parse(chase.Groups[2].Value, CultureInfo.InvariantCulture) >= 2, $"the police car went round fewer than two corners: {chase.Value}");

        // The police car in sight with its bar lit: the pixels of the lamp that was on, by where the log says the bar
        // stood on the screen (the hero looks past it, so his red cape is off to the side).
        var siren = Regex.Match(all, @"siren shot: police car (\d+) m away at screen \((-?\d+), (-?\d+)\), red light (on|off), sound True");
        Assert.True(siren.Success, all);
        int sx = int.Parse(siren.Groups[2].Value, CultureInfo.InvariantCulture), sy = H - int.Parse(siren.Groups[3].Value, CultureInfo.InvariantCulture);
        bool red = siren.Groups[4].Value == "on";
        using (var image = new PixelImage(Path.Combine(log + ".shots", "2-siren.png")))
        {
            int x0 = Math.Clamp(sx - 70, 0, W - 1), y0 = Math.Clamp(sy - 70, 0, H - 1);
            int lit = red
                ? image.Count(x0, y0, Math.Min(140, W - x0), Math.Min(140, H - y0), static c => c.R > 200 && c.G < 90 && c.B < 90)
                : image.Count(x0, y0, Math.Min(140, W - x0), Math.Min(140, H - y0), static c => c.B > 200 && c.R < 110 && c.G < 150);
            Assert.True(lit >= 8, $"no lit bar by the police car at ({sx}, {sy}): {lit} {(red ? "red" : "blue")} lamp pixels");
        }

        // The police meter in every picture shows the whole stars of the standing at that moment: two once the
        // rampage is done and he sits in the car, fewer or none later as the police warm after the last crime.
        var shots = Regex.Matches(all, @"police probe: shot ([\w-]+): standing (-?[\d.]+), stars \d+, meter (-?\d+)");
        Assert.True(shots.Count >= 4, all);
        foreach (Match shot in shots)
        {
            float standing = float.Parse(shot.Groups[2].Value, CultureInfo.InvariantCulture);
            int meter = int.Parse(shot.Groups[3].Value, CultureInfo.InvariantCulture);
            Assert.True((int)MathF.Floor(MathF.Max(0f, -standing) * 0.5f) == meter, $"the meter holds {meter} stars at standing {standing}: {shot.Value}");
            if (shot.Groups[1].Value == "1-wanted-in-car") Assert.True(meter >= 2, shot.Value);
            using var image = new PixelImage(Path.Combine(log + ".shots", shot.Groups[1].Value + ".png"));
            Game.Tests.Hud.StarMeterPixels.AssertShows(image, meter, shot.Groups[1].Value);
        }

        // Beside him it stops, the siren stops, and the cop is out fighting.
        Assert.Matches(@"police probe: cop out: the police car [\d.]+ m from the hero, siren False", all);
        Assert.Matches(@"police probe: cop fights: smart, target (Player|DriverStatus)", all);
        Assert.True(File.Exists(Path.Combine(log + ".shots", "3-cop-out.png")));
    }
}
