using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.City;

/// <summary>
/// The city's clock and keepers in a real window from New game ("city-clock"): a car bought in the shop waits in the
/// garage's bay; the money pick-up by the start, walked into, is back after its minute away; the sea moves between
/// two pictures a second apart at the port, where the clouds drift; and the dusk lights the windows and brings the
/// stars out.
/// </summary>
[Trait("Category", "Window")]
public sealed class CityClockWindowTests
{
    private static readonly Regex Line = new(@"clock probe (?<n>[\w-]+): (?<what>.*)");

    [SkippableFact]
    public void The_bought_car_waits_in_the_bay_the_pick_up_comes_back_the_water_moves_and_dusk_lights_the_city()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string log = WindowRun.ShotPath("city-clock") + ".log";
        string folder = log + ".shots";
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784,
            "--scene", "city-clock", "--frames", "12000", "--size", "1280x720", "--prefs", ":memory:", "--fixed-step", "0.0166667", "--log", log);
        string text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(run.ExitCode == 0 && text.Contains("clock probe done"), $"probe ({run.ExitCode}):\n{text}\n{run.Errors}");
        var lines = Line.Matches(text).ToDictionary(m => m.Groups["n"].Value, m => m.Groups["what"].Value);
        string Shot(string name) => Directory.GetFiles(folder, "??-" + name + ".png").Single();

        Assert.Matches(@"bought True car Car/Hatchback\S* at \((?<x>[-\d.]+), [-\d.]+, (?<z>[-\d.]+)\) bay \(\k<x>", lines["garage"]);
        using (var garage = new PixelImage(Shot("garage")))
        {
            // The bay's yellow lines and the yellow car between them, under the garage door.
            int yellow = garage.Count(440, 260, 400, 140, static c => c.R > 180 && c.G > 150 && c.B < 90);
            Assert.True(yellow > 1500, $"bay and car yellow {yellow}");
        }

        Assert.Contains("lying True", lines["pickup"]);
        Assert.StartsWith("lying False", lines["pickup-taken"]);
        Assert.Contains("lying True", lines["pickup-back"]);

        using (var a = new PixelImage(Shot("port-a")))
        using (var b = new PixelImage(Shot("port-b")))
        {
            // The sea either side of the pier, a second apart: its waves have rolled on.
            int changed = Different(a, b, 0, 330, 300, 35) + Different(a, b, 980, 330, 300, 35);
            Assert.True(changed > 400, $"sea pixels changed {changed}");
        }
        Assert.NotEqual(Offset(lines["port-a"]), Offset(lines["port-b"]));

        Assert.Matches(@"status Night .* windows \(0\.9\d", lines["dusk"]);
        var stars = int.Parse(Regex.Match(lines["dusk"], @"stars (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(stars > 100, "stars " + stars);
        using var day = new PixelImage(Shot("before-dusk"));
        using var dusk = new PixelImage(Shot("dusk"));
        static bool Window(Engine.Color32 c) => c.R > 200 && c.G > 150 && c.B < 170 && c.R > c.B + 50;
        int litAtDay = day.Count(0, 0, 1280, 300, Window), litAtDusk = dusk.Count(0, 0, 1280, 300, Window);
        Console.WriteLine($"clock window test: lit windows {litAtDay} by day, {litAtDusk} at dusk; brightness {Mean(day):0} -> {Mean(dusk):0}");
        // Warm brick and yellow walls match by day too: the lit windows of the dark view must still outnumber them.
        Assert.True(litAtDusk > 3000 && litAtDusk > litAtDay * 1.5f, $"lit windows {litAtDay} -> {litAtDusk}");
        Assert.True(Mean(dusk) < Mean(day) * 0.6f);
    }

    /// <summary>Brightness of the upper part of the view (the buildings and the sky).</summary>
    private static float Mean(PixelImage img)
    {
        var (r, g, b) = img.Average(0, 0, 1280, 300);
        return (r + g + b) / 3f;
    }

    /// <summary>Pixels of a rectangle that differ between two pictures by more than a little.</summary>
    private static int Different(PixelImage a, PixelImage b, int x, int y, int w, int h)
    {
        int n = 0;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
            {
                var p = a[i, j];
                var q = b[i, j];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 12) n++;
            }
        return n;
    }

    private static string Offset(string what) => Regex.Match(what, @"sea \(([^)]*)\)").Groups[1].Value;
}
