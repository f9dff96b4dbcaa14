using Engine.Testing;
using Xunit;

namespace Game.Tests.Vehicles;

/// <summary>
/// The cars on the avenue under a virtual display ("cars-city"): the five models parked by the kerb, a sedan driving
/// past them, a car on fire that burns down and blows up into a burning wreck.
/// </summary>
[Trait("Category", "Window")]
public sealed class CarWindowTests
{
    private const int W = 1280, H = 720;

    [SkippableFact]
    public void The_parked_models_a_driving_car_and_a_burning_wreck_are_on_screen()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string log = WindowRun.ShotPath("cars-city") + ".log";
        string shot = WindowRun.Screenshot("cars-city", 720, W, H, "--fixed-step", "0.0333333", "--log", log);
        string all = File.ReadAllText(log);
        Assert.Contains("cars probe: parked 5, burning True, driving True", all);
        Assert.Matches(@"cars probe: phase burning at [\d.]+ s: burning True", all);
        Assert.Matches(@"cars probe: phase driving at [\d.]+ s: driving at [3-4]\d km/h", all);
        Assert.Matches(@"cars probe: phase wreck at [\d.]+ s: wreck CarWreck/Sedan", all);
        foreach (var phase in new[] { "burning", "driving", "wreck" }) Assert.True(File.Exists(PhaseShot(shot, phase)), phase);
        CheckParked(shot);
        using var wreck = new PixelImage(PhaseShot(shot, "wreck"));
        // Flames over the wreck by the far kerb, left of the middle.
        int fire = wreck.Count(200, 250, 300, 170, static c => c.R > 180 && c.G > 70 && c.G < 190 && c.B < 90 && c.R > c.G + 40);
        Console.WriteLine($"cars window test: fire {fire}");
        Assert.True(fire > FireAtLeast, $"flames {fire}");
    }

    private const int FireAtLeast = 80;

    private static void CheckParked(string shot)
    {
        using var img = new PixelImage(shot);
        // The hatchback's yellow and the sedan's blue in the lower half, where the parked row stands.
        int yellow = img.Count(0, H / 2, W, H / 2, static c => c.R > 150 && c.G > 110 && c.B < 80 && c.R > c.G);
        int blue = img.Count(0, H / 2, W, H / 2, static c => c.B > 110 && c.R < 90 && c.B > c.R + 50);
        Console.WriteLine($"cars window test: yellow {yellow}, blue {blue}");
        Assert.True(yellow > 1500, $"hatchback yellow {yellow}");
        Assert.True(blue > 1500, $"sedan blue {blue}");
    }

    private static string PhaseShot(string shot, string phase) =>
        Path.Combine(Path.GetDirectoryName(shot)!, Path.GetFileNameWithoutExtension(shot) + "-" + phase + ".png");
}
