using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Map;

/// <summary>
/// The map played in a real window at 1280 x 720 (the probe "map-play"; log pixels from the bottom-left, screenshot
/// pixels from the top-left): the corner map turns the hero's arrow, M opens the full map, zoom and pan stop at the
/// world's edges, a click on a street sets the waypoint, a far quest start is a rim arrow and an icon once near, and
/// a ride from the plaza's stairs comes out at the port.
/// </summary>
[Trait("Category", "Window")]
public sealed class MapWindowTests
{
    private static readonly Lazy<(string Log, string Shots)> Run = new(() =>
    {
        string dir = WindowRun.ShotPath("map-play");
        string log = dir + ".log";
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784, "--scene", "map-play", "--frames", "8000", "--size", "1280x720",
            "--prefs", ":memory:", "--fixed-step", "0.0166667", "--log", log, "--shots", dir);
        Assert.True(run.ExitCode == 0, $"probe failed ({run.ExitCode}):\n{run.Output}\n{run.Errors}");
        return (File.ReadAllText(log), dir);
    });

    private static Match Step(string pattern)
    {
        var log = Run.Value.Log;
        var m = Regex.Match(log, @"map probe: frame \d+: " + pattern);
        Assert.True(m.Success, $"no step '{pattern}' in the probe's log:\n{string.Join('\n', log.Split('\n').Where(l => l.Contains("map probe")))}");
        return m;
    }

    private static float N(Group g) => float.Parse(g.Value, CultureInfo.InvariantCulture);

    private static PixelImage Shot(string name) => new(Path.Combine(Run.Value.Shots, name + ".png"));

    // The player's arrow is the only bright yellow on the corner map.
    private static bool Yellow(Engine.Color32 c) => c.R > 220 && c.G > 180 && c.B < 90;

    private static (float X, float Y) YellowCentre(PixelImage shot, int x0, int y0, int size)
    {
        float sx = 0, sy = 0;
        int n = 0;
        for (int y = y0; y < y0 + size; y++)
            for (int x = x0; x < x0 + size; x++)
                if (Yellow(shot[x, y]))
                {
                    sx += x;
                    sy += y;
                    n++;
                }
        Assert.True(n > 15, $"the arrow shows ({n} yellow pixels)");
        return (sx / n, sy / n);
    }

    [SkippableFact]
    public void The_corner_map_shows_the_city_and_turns_the_heros_arrow_with_him()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        Assert.DoesNotContain("map probe failed", Run.Value.Log);
        var rect = Step(@"corner rect ([\d.]+) ([\d.]+) ([\d.]+) ([\d.]+)");
        int x = (int)N(rect.Groups[1]), size = (int)N(rect.Groups[3]);
        int y = 720 - (int)N(rect.Groups[2]) - size;
        int cx = x + size / 2, cy = y + size / 2;
        using var north = Shot("1-corner-north");
        using var east = Shot("2-corner-east");
        // The map's picture: grey streets and blocks, not the sea or an empty frame.
        Assert.True(north.Count(x + size / 4, y + size / 4, size / 2, size / 2, c => c.R > 60 && MathF.Abs(c.R - c.B) < 40) > size * size / 8,
            "the corner map shows streets and blocks");
        YellowCentre(north, cx - 20, cy - 20, 40);
        YellowCentre(east, cx - 20, cy - 20, 40);
        // Facing north the arrow stands up the map; facing east it lies across it.
        var (nw, nh) = Spread(north, cx, cy);
        var (ew, eh) = Spread(east, cx, cy);
        Assert.True(nh > nw && ew > eh, $"the arrow turned: north {nw} x {nh}, east {ew} x {eh}");
    }

    private static (int W, int H) Spread(PixelImage shot, int cx, int cy)
    {
        int x0 = int.MaxValue, x1 = int.MinValue, y0 = int.MaxValue, y1 = int.MinValue;
        for (int y = cy - 20; y < cy + 20; y++)
            for (int x = cx - 20; x < cx + 20; x++)
                if (Yellow(shot[x, y]))
                {
                    x0 = Math.Min(x0, x);
                    x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y);
                    y1 = Math.Max(y1, y);
                }
        return (x1 - x0, y1 - y0);
    }

    [SkippableFact]
    public void M_opens_the_full_map_whose_zoom_and_pan_stop_at_the_edges_and_a_click_on_a_street_sets_the_waypoint()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        Step(@"full map open: size 550\.0");
        Step(@"zoomed out: size 1600\.0 limit 1600\.0");
        Step(@"zoomed in: size 250\.0 min 250\.0");
        var drag = Step(@"dragged west: centre (-?[\d.]+) \S+ \S+ distance ([\d.]+) allowed ([\d.]+) waypoint False");
        Assert.True(N(drag.Groups[1]) < -1000f, "the drags took the view far west");
        Assert.True(N(drag.Groups[2]) <= N(drag.Groups[3]) + 0.1f, "but not past the limit");
        var w = Step(@"waypoint shown True at \S+ \S+ \S+ on a roadway True from the click ([\d.]+)");
        Assert.True(N(w.Groups[1]) < 5f);
        Step(@"full map closed: waypoint kept True");
        using var full = Shot("3-full");
        // Full screen: the title bar's amber MAP at the top left and the city's picture filling the middle.
        Assert.True(full.Count(20, 10, 100, 40, c => c.R > 220 && c.G > 150 && c.B < 80) > 100, "the MAP title");
        Assert.True(full.Count(440, 200, 400, 300, c => MathF.Abs(c.R - c.G) < 30 && c.R > 60) > 40000, "the streets and blocks");
        using var waypoint = Shot("6-waypoint");
        Assert.True(waypoint.Count(0, 60, 1280, 660, c => c.R > 200 && c.G < 80 && c.B > 130) > 30, "the magenta waypoint");
        Assert.True(full.Count(0, 60, 1280, 660, c => c.R > 200 && c.G < 80 && c.B > 130) < 5, "none before the click");
    }

    [SkippableFact]
    public void A_far_quest_start_is_an_arrow_on_the_rim_and_an_icon_once_near()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        Step(@"far quest start at .*: arrow True icon False");
        Step(@"near the quest start: arrow False icon True");
        using var far = Shot("7-quest-arrow");
        using var near = Shot("8-quest-icon");
        // The corner map at 30, 263 .. 190, 423 in the window: amber on its rim far off, an amber icon inside when near.
        static bool Amber(Engine.Color32 c) => c.R > 200 && c.G > 130 && c.G < 200 && c.B < 100;
        Assert.True(far.Count(30, 263, 160, 160, Amber) > 10, "the rim arrow");
        int inNear = near.Count(50, 283, 120, 120, Amber), inFar = far.Count(50, 283, 120, 120, Amber);
        Assert.True(inNear > inFar + 30, $"the icon inside the map ({inNear} amber pixels near, {inFar} far)");
    }

    [SkippableFact]
    public void Down_the_plaza_stairs_the_cut_scene_and_the_station_map_take_him_to_the_port()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        Step(@"trip started at Metro1");
        Step(@"station map open: paused True full True");
        Step(@"port chosen True");
        Step(@"riding: current Metro4 .* paused False");
        var outAt = Step(@"out at the port: .* distance ([\d.]+) corner True");
        Assert.True(N(outAt.Groups[1]) is > 2f and < 8f, "he walked a few steps out of the stairs");
        using var map = Shot("10-station-map");
        Assert.True(map.Count(300, 80, 700, 40, c => c.R > 220 && c.G > 150 && c.B < 80) > 300, "the METRO banner");
        using var chosen = Shot("11-port-chosen");
        // The port's station (bottom middle) turned green.
        Assert.True(chosen.Count(560, 580, 200, 140, c => c.G > 200 && c.R < 80 && c.B < 80) > 300, "the chosen station is green");
    }
}
