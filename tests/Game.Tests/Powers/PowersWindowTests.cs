using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Powers;

/// <summary>
/// The powers in a real window (probe scene "powers-street", reached through the menu's New game): the hero kicks a
/// parked car across the avenue, throws a web that wraps a passer-by, and kicks two passers-by down in a row, which
/// shows the combo meter and its first effect. The probe logs a line at each screenshot it writes beside its log.
/// </summary>
[Trait("Category", "Window")]
public sealed class PowersWindowTests
{
    private sealed record Moment(string Report, PixelImage Image);

    private static Dictionary<string, Moment> Play(out string text)
    {
        string log = WindowRun.ShotPath("powers-street") + ".log";
        string folder = log + ".shots";
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784,
            "--scene", "powers-street", "--frames", "9000", "--size", "1280x720", "--prefs", ":memory:", "--fixed-step", "0.0166667", "--log", log);
        text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(run.ExitCode == 0 && text.Contains("powers probe done"), $"probe ({run.ExitCode}):\n{text}\n{run.Errors}");
        var moments = new Dictionary<string, Moment>();
        foreach (Match m in Regex.Matches(text, @"powers probe (?<n>[\w-]+): (?<r>[^\r\n]*)"))
        {
            string name = m.Groups["n"].Value;
            var shot = Directory.GetFiles(folder, $"*-{name}.png");
            if (shot.Length == 1) moments[name] = new Moment(m.Groups["r"].Value, new PixelImage(shot[0]));
        }
        return moments;
    }

    /// <summary>The window point a report names as "screen (x, y)" (origin bottom-left), as a picture point (origin top-left).</summary>
    private static (int X, int Y) ScreenOf(string report)
    {
        var m = Regex.Match(report, @"screen \((-?\d+), (-?\d+)\)");
        Assert.True(m.Success, $"no screen point in '{report}'");
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 720 - int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    private static int Around(PixelImage image, (int X, int Y) at, int half, Func<Color32, bool> match)
    {
        int x0 = Math.Clamp(at.X - half, 0, image.Width - 1), y0 = Math.Clamp(at.Y - half, 0, image.Height - 1);
        int w = Math.Min(2 * half, image.Width - x0), h = Math.Min(2 * half, image.Height - y0);
        return image.Count(x0, y0, w, h, match);
    }

    [SkippableFact]
    public void The_hero_kicks_a_car_across_the_street_wraps_a_man_in_a_web_and_starts_a_combo()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var m = Play(out string log);
        try
        {
            // Something to kick in front: the two buttons show (orange discs left of the fire button).
            Assert.Contains("buttons True True", m["ready"].Report);
            int orange = m["ready"].Image.Count(740, 520, 160, 150, c => c.R > 170 && c.G > 80 && c.G < 170 && c.B < 90);
            Assert.True(orange > 400, $"the SUPER KICK button ({orange} samples)");

            // The car in the air over the avenue, and well across it once it came down.
            var flying = m["car-flying"];
            int paint = Around(flying.Image, ScreenOf(flying.Report), 90, c => c.B > 140 && c.B > c.R * 2f && c.B > c.G * 1.4f);
            Assert.True(paint > 500, $"the flying car's paint ({paint} samples): {flying.Report}");
            var across = Regex.Match(log, @"powers probe car: landed at .* across ([-\d.]+)");
            Assert.True(across.Success && float.Parse(across.Groups[1].Value, CultureInfo.InvariantCulture) > 15f, $"the car went across: {across.Value}");

            // The web in flight, then round the man it hit.
            int web = Around(m["web-flying"].Image, ScreenOf(m["web-flying"].Report), 50, c => c.R > 215 && c.G > 215 && c.B > 215);
            Assert.True(web > 60, $"the web in flight ({web} samples)");
            var hit = m["web-hit"];
            Assert.Contains("last Net wrap True", hit.Report);
            int wrap = Around(hit.Image, ScreenOf(hit.Report), 60, c => c.R > 215 && c.G > 215 && c.B > 215);
            Assert.True(wrap > 150, $"the web round him ({wrap} samples)");

            // Two kicks, two kills: the meter says so in gold, and the speed burst's banner shows.
            var combo = m["combo-2"];
            Assert.Contains("text 'X2 COMBO with Ability' speed burst True", combo.Report);
            int gold = combo.Image.Count(27, 220, 346, 75, c => c.R > 200 && c.G > 140 && c.B < 90);
            Assert.True(gold > 250, $"the combo meter ({gold} samples)");
            int banner = combo.Image.Count(27, 293, 260, 34, c => c.B > 200 && c.G > 150 && c.R < 150);
            Assert.True(banner > 80, $"the speed burst banner ({banner} samples)");
        }
        finally
        {
            foreach (var x in m.Values) x.Image.Dispose();
        }
    }
}
