using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Vehicles;

/// <summary>
/// The taxi in a real window from New game ("riders-taxi"): a car model that is one row of the car table and a recipe
/// of markings, parked in the play scene among the others; the hero gets in with the get-in key and drives it off
/// under the keys.
/// </summary>
[Trait("Category", "Window")]
public sealed class TaxiWindowTests
{
    private static readonly Regex Line = new(
        @"taxi probe (?<n>[\w-]+): model (?<m>\w+) template \S+ car at \((?<cx>[-\d.]+), (?<cz>[-\d.]+)\) speed (?<sp>[-\d.]+) driven (?<dv>\w+) hero at \([-\d., ]+\) invehicle (?<iv>\w+) camera (?<cam>\w+)");

    [SkippableFact]
    public void The_taxi_is_parked_in_the_city_reads_as_a_taxi_and_drives_off_under_the_keys()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string log = WindowRun.ShotPath("riders-taxi") + ".log";
        string folder = log + ".shots";
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784,
            "--scene", "riders-taxi", "--frames", "4000", "--size", "1280x720", "--prefs", ":memory:", "--fixed-step", "0.0166667", "--log", log);
        string text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(run.ExitCode == 0 && text.Contains("taxi probe done"), $"probe ({run.ExitCode}):\n{text}\n{run.Errors}");
        var shots = Line.Matches(text).ToDictionary(m => m.Groups["n"].Value);
        float F(Match m, string g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);

        var parked = shots["taxi"];
        Assert.Equal("Taxi", parked.Groups["m"].Value);
        using (var img = new PixelImage(Directory.GetFiles(folder, "*-taxi.png").Single()))
        {
            // The taxi's yellow (lit roof and bonnet, shaded sides) across the middle of the view, beside the hero.
            int yellow = img.Count(300, 250, 680, 200, static c => c.R > 150 && c.G > 110 && c.B < 70 && c.R > c.B + 100);
            Console.WriteLine($"taxi window test: yellow {yellow}");
            Assert.True(yellow > 8000, $"taxi yellow {yellow}");
        }

        var seated = shots["taxi-seated"];
        Assert.Equal(("True", "True", "ThirdPersonVehicle"), (seated.Groups["iv"].Value, seated.Groups["dv"].Value, seated.Groups["cam"].Value));
        var driving = shots["taxi-driving"];
        float moved = MathF.Sqrt(MathF.Pow(F(driving, "cx") - F(seated, "cx"), 2) + MathF.Pow(F(driving, "cz") - F(seated, "cz"), 2));
        Assert.True(F(driving, "sp") > 30f && moved > 15f, $"driving at {F(driving, "sp")} km/h, {moved} m from the kerb");
    }
}
