using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Game.Tests.Hud;
using Xunit;

namespace Game.Tests.Map;

/// <summary>
/// The map under real X events at a low frame rate (50 ms of game time a frame): a click on the corner map opens the
/// full map, M closes and opens it, a click on a street sets the waypoint, M closes the map and the waypoint stays.
/// </summary>
[Trait("Category", "Window")]
public sealed class MapRealInputTests
{
    private static string? Unavailable =>
        WindowRun.UnavailableReason ?? (File.Exists("/usr/bin/Xvfb") && File.Exists("/usr/bin/xdotool") ? null : "no Xvfb or xdotool");

    [SkippableFact]
    public void A_click_on_the_corner_opens_the_map_M_toggles_it_and_a_click_on_a_street_sets_the_waypoint()
    {
        Skip.If(Unavailable != null, Unavailable);
        string log = Path.Combine(Path.GetTempPath(), $"map-x-{Guid.NewGuid():N}.log");
        using var x = new XSession(1344, 784);
        using var game = x.Start(Path.Combine(AppContext.BaseDirectory, "WindowProbe.dll"), "--scene", "map-x", "--frames", "6000",
            "--size", "1280x720", "--prefs", ":memory:", "--fixed-step", "0.05", "--log", log);
        try
        {
            int seen = 0;
            Match Await(string pattern) => TryAwait(pattern, 240) ?? throw new TimeoutException($"no '{pattern}' in:\n{XSession.ReadShared(log)}");
            Match? TryAwait(string pattern, int seconds)
            {
                var re = new Regex(@"map x: frame \d+: " + pattern);
                var deadline = Stopwatch.StartNew();
                while (deadline.Elapsed < TimeSpan.FromSeconds(seconds))
                {
                    string text = XSession.ReadShared(log);
                    var m = re.Match(text, Math.Min(seen, text.Length));
                    if (m.Success)
                    {
                        seen = m.Index + m.Length;
                        return m;
                    }
                    if (game.HasExited)
                    {
                        game.WaitForExit();
                        Assert.Fail($"the game ended early ({game.ExitCode}):\n{x.Output}\n{text}");
                    }
                    Thread.Sleep(100);
                }
                return null;
            }
            // A key the X server took but the game never saw (a loaded machine, a frame every 50 ms) is pressed again,
            // at most three times: the game must still answer it.
            Match Press(string key, string pattern)
            {
                for (int i = 0; i < 3; i++)
                {
                    x.Key(x.WindowOf(game), key);
                    if (TryAwait(pattern, 30) is { } m) return m;
                }
                return Await(pattern);
            }
            (int X, int Y) At(Match m, string name) =>
                (int.Parse(m.Groups[name + "x"].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[name + "y"].Value, CultureInfo.InvariantCulture));

            var start = Await(@"full False, waypoint False, corner (?<cx>\d+),(?<cy>\d+)");
            string window = x.WindowOf(game);
            x.Click(window, At(start, "c"));
            Await(@"full True, waypoint False");
            Press("m", @"full False");
            var open = Press("m", @"full True, waypoint False, corner \d+,\d+, street (?<sx>\d+),(?<sy>\d+)");
            x.Click(window, At(open, "s"));
            Await(@"full True, waypoint True, .*on a roadway True");
            Press("m", @"full False, waypoint True");
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            File.Delete(log);
        }
    }
}
