using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Npcs;

/// <summary>
/// The gang after the hero in a car, in the play scene under a virtual display ("npcs-gang-car"): the gang comes at
/// him by their corner, Enter at a car's door gets him in, he drives up the street and stops, and the gang turns on
/// the seat he drives from and comes after the car.
/// </summary>
[Trait("Category", "Window")]
public sealed class NpcCarWindowTests
{
    private const int W = 1280, H = 720;

    [SkippableFact]
    public void A_gang_fighting_the_hero_turns_on_his_seat_when_he_gets_into_a_car_and_comes_after_it()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string log = WindowRun.ShotPath("npcs-gang-car") + ".log";
        // The probe ends itself once the chase is shown; the frames are only a cap.
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784, "--scene", "npcs-gang-car", "--frames", "30000", "--size", $"{W}x{H}",
            "--prefs", ":memory:", "--fixed-step", "0.0333333", "--log", log);
        string all = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(run.ExitCode == 0 && all.Contains("npc probe car: done"), $"probe ({run.ExitCode}):\n{all}\n{run.Errors}");

        Assert.Contains("npc probe car: hero placed by the gang's corner", all);
        Assert.Contains("npc probe car: the gang is there, 4 gangsters", all);
        Assert.Matches(@"gangster \d \(\S+\) targets Player at", all);
        Assert.Contains("npc probe car: Enter at the door", all);
        Assert.Contains("the hero is targeted as DriverStatus", all);
        // After Enter every one of the four turns on the seat.
        int enter = all.IndexOf("npc probe car: Enter at the door", StringComparison.Ordinal);
        var turned = Regex.Matches(all[enter..], @"gangster (\d) \(\S+\) targets DriverStatus").Select(m => m.Groups[1].Value).Distinct().Count();
        Assert.Equal(4, turned);
        var stop = Regex.Match(all, @"stopped at [\d.]+ s, ([\d.]+) m from where it stood, nearest gangster ([\d.]+) m");
        Assert.True(stop.Success, all);
        float driven = float.Parse(stop.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(driven > 10f, $"drove {driven} m");
        var chase = Regex.Match(all, @"chase at [\d.]+ s, nearest gangster ([\d.]+) m");
        Assert.True(chase.Success, all);
        float near = float.Parse(chase.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(near <= 3f, $"caught up with the car {driven} m from where it stood: the nearest gangster {near} m from it");

        // Behind the car, in the lower middle of the vehicle camera's view: gang shirts and the car's blue.
        using var image = new PixelImage(Path.Combine(log + ".shots", "chase.png"));
        int shirts = image.Count(W / 2 - 320, H / 2, 640, H / 2, static c => (c.G > 110 && c.R < 110 && c.B < 110 && c.G > c.R + 30) || (c.R > 150 && c.G < 70 && c.B < 70));
        int car = image.Count(W / 2 - 200, H / 2, 400, H / 2 - 60, static c => c.B > 120 && c.B > c.R + 60 && c.B > c.G + 40);
        Assert.True(shirts > 300, $"gang shirts by the car: {shirts}");
        Assert.True(car > 3000, $"the car: {car}");
    }
}
