#if DEBUG
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Game.Tests.Hud;
using Game.Tests.Tools;
using Xunit;

namespace Game.Tests.Foundation;

/// <summary>
/// The developer's tools seen in a window (a debug build's city, "devtools-play"): the DPS figure after a known fight and
/// after pistol shots,
/// the DEV TOOLS card, the turning squares and the test messages, the sun off the people, the gizmos, the route line
/// and KILL HERO.
/// </summary>
[Trait("Category", "Window")]
public sealed class DevToolsWindowTests
{
    private static (int X, int Y) At(ProbeRun r, string step, string key)
    {
        var xy = r.Word(step, key).Split(',');
        return (int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture));
    }

    private static float Brightness(PixelImage image, (int X, int Y) at, int half)
    {
        var (r, g, b) = image.Average(at.X - half, at.Y - half, 2 * half, 2 * half);
        return r + g + b;
    }

    [SkippableFact]
    public void The_tools_card_its_tests_and_the_drawings_show_and_the_figure_and_the_kill_come_out_right()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var r = ProbeRun.Play("devtools-play", "devtools probe");
        Assert.Contains("readout 'DPS: shoot the target post'", r.Line("hud"));
        Assert.Equal("False", r.Word("hud", "card"));
        // Five hits of 12 in a 5 s window.
        Assert.Contains("readout 'Total damage: 60 DPS: 12'", r.Line("dps"));
        // The readout's amber text on its dark chip under DEV TOOLS.
        Assert.True(r.Shots["dps"].Count(190, 262, 300, 36, c => c.R > 200 && c.G is > 130 and < 200 && c.B < 90) > 150, "no readout under DEV TOOLS");

        // Then with the pistol: the figure is what its shots dealt over the same window.
        Assert.Equal("Glock", r.Word("fight", "weapon"));
        float total = r.Value("fight", "total");
        Assert.True(total > 0f, "no shot reached the post");
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"readout 'Total damage: {total} DPS: {total / 5f}'"), r.Line("fight"));

        Assert.Equal("True", r.Word("card", "card"));
        // The amber heading across the card.
        Assert.True(r.Shots["card"].Count(380, 285, 520, 35, c => c.R > 200 && c.G is > 130 and < 200 && c.B < 90) > 400, "no card heading");

        Assert.NotEqual("0", Regex.Match(r.Line("testui"), @"hudsquare \S+ turn (\d+)").Groups[1].Value);
        Assert.NotEqual("0", Regex.Match(r.Line("testui"), @" square \S+ turn (\d+)").Groups[1].Value);
        Assert.True(r.Value("testui", "gems") >= 1f, "no test message in the log");

        // The sun leaves the people and the post: the board darkens, the paving round it does not.
        var board = At(r, "sun-on", "board");
        float lit = Brightness(r.Shots["sun-on"], board, 6), unlit = Brightness(r.Shots["sun-off"], board, 6);
        Assert.True(unlit < lit - 30f, $"board {lit} lit, {unlit} unlit");

        Assert.Equal("True", r.Word("gizmos", "gizmos"));
        // The crate spots' blue boxes.
        var spot = At(r, "gizmos", "spot");
        static bool Blue(Engine.Color32 c) => c.B > c.R + 40 && c.B > c.G + 40;
        int blueWith = r.Shots["gizmos"].Count(spot.X - 60, spot.Y - 30, 120, 60, Blue), blueWithout = r.Shots["sun-on"].Count(spot.X - 60, spot.Y - 30, 120, 60, Blue);
        Assert.True(blueWith > blueWithout + 500, $"blue {blueWith} with the gizmos, {blueWithout} without");

        Assert.True(r.Value("route", "route") >= 2f);
        static bool Cyan(Engine.Color32 c) => c.G > 170 && c.B > 170 && c.R < 160;
        int cyanWith = r.Shots["route"].Count(300, 560, 700, 160, Cyan), cyanWithout = r.Shots["sun-on"].Count(300, 560, 700, 160, Cyan);
        Assert.True(cyanWith > cyanWithout + 300, $"route pixels {cyanWith}, {cyanWithout} without it");

        Assert.Equal(0f, r.Value("killed", "health"));
    }
}

/// <summary>The kill key through a real X key at 20 frames a second: the main row's minus does nothing, the keypad's kills.</summary>
[Trait("Category", "Window")]
public sealed class KillKeyRealInputTests
{
    private static string? Unavailable =>
        WindowRun.UnavailableReason ?? (File.Exists("/usr/bin/Xvfb") && File.Exists("/usr/bin/xdotool") ? null : "no Xvfb or xdotool");

    [SkippableFact]
    public void The_keypad_minus_kills_the_hero_and_the_minus_key_does_not()
    {
        Skip.If(Unavailable != null, Unavailable);
        string log = Path.Combine(Path.GetTempPath(), $"devtools-x-{Guid.NewGuid():N}.log");
        using var x = new XSession(1344, 784);
        using var game = x.Start(Path.Combine(AppContext.BaseDirectory, "WindowProbe.dll"), "--scene", "devtools-x", "--frames", "6000",
            "--size", "1280x720", "--prefs", ":memory:", "--fixed-step", "0.05", "--log", log);
        try
        {
            int seen = 0;
            x.AwaitLog(log, @"devtools x: frame \d+: health 100", game, ref seen);
            string window = x.WindowOf(game);
            x.Key(window, "minus");
            // Two seconds of wall clock for the game to (wrongly) answer it.
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(2)) Thread.Sleep(100);
            Assert.DoesNotMatch(@"devtools x: frame \d+: health 0", XSession.ReadShared(log));
            // A key the X server took but the game never saw (a loaded machine) is pressed again, at most three times.
            for (int i = 0; i < 3 && !Regex.IsMatch(XSession.ReadShared(log), @"devtools x: frame \d+: health 0"); i++)
            {
                x.Key(window, "KP_Subtract");
                var wait = Stopwatch.StartNew();
                while (wait.Elapsed < TimeSpan.FromSeconds(20) && !Regex.IsMatch(XSession.ReadShared(log), @"devtools x: frame \d+: health 0")) Thread.Sleep(100);
            }
            x.AwaitLog(log, @"devtools x: frame \d+: health 0", game, ref seen);
            Assert.Contains("PlayerKiller: the player is killed", XSession.ReadShared(log));
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            File.Delete(log);
        }
    }
}
#endif
