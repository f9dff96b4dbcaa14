/*
 * Plays the game in a process of its own and judges it from outside, by its log and its
 * screenshots. The scripted tour runs once in a shared lazy field, and the tests on step order,
 * controls, menu and completion panel all read that one result. The click test starts a separate
 * game in its own X session and works in turns with it: it waits for a log line, takes the
 * control's position from it, then sends the next mouse event. Every test asks first whether a
 * window can be opened and skips itself if not, before it touches the tour.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Missions;

/// <summary>
/// The tutorial in real windows: from the menu's TUTORIAL every step played by touches on the lifted controls through
/// the completion panel's PLAY into the city, with the dim and one lifted control checked in the screenshots; and real
/// X events at 12 frames a second on TUTORIAL, on the lifted stick (dragged until the checkpoint) and on SHOP.
/// </summary>
[Trait("Category", "Window")]
public sealed class TutorialWindowTests
{
    /// <summary>
    /// The first test to read the value pays for the whole run and the others reuse it. Lazy also
    /// keeps an exception thrown by its factory, so a failed probe fails every test that reads the
    /// tour, with the same message.
    /// </summary>
    private static readonly Lazy<(string Log, string Shots)> Tour = new(() =>
    {
        string dir = WindowRun.ShotPath("tutorial-tour");
        string log = dir + ".log";
        var env = new Dictionary<string, string> { ["TUTORIAL_SHOTS"] = dir };
        // The fixed step is a sixtieth of a second, so 40000 frames allow about 667 seconds of
        // game time. Pixel positions in the tests below belong to the 1280x720 picture, not to the
        // larger 1344x784.
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784, env, "--scene", "tutorial-tour", "--frames", "40000",
            "--size", "1280x720", "--prefs", ":memory:", "--fixed-step", "0.0166667", "--log", log);
        Assert.True(run.ExitCode == 0, $"probe failed ({run.ExitCode}):\n{run.Output}\n{run.Errors}");
        string text = File.ReadAllText(log);
        // An exit code of 0 alone does not prove that the script reached its end; this line does.
        Assert.Contains("tutorial probe: done", text);
        return (text, dir);
    });

    /// <summary>
    /// The first call sets off the tour. The caller owns the image and has to dispose of it.
    /// </summary>
    private static PixelImage Shot(string name) => new(Path.Combine(Tour.Value.Shots, name + ".png"));

    /// <summary>
    /// A sum of the three channels, not their mean: with channels up to 255 the scale ends at 765,
    /// which is how the limits of 300 and 400 below are meant.
    /// </summary>
    private static int Brightness(Engine.Color32 c) => c.R + c.G + c.B;

    private static float Brightness((float R, float G, float B) c) => c.R + c.G + c.B;

    [SkippableFact]
    public void Tutorial_from_the_menu_runs_every_step_to_the_completion_panel_and_on_into_the_city()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var log = Tour.Value.Log;
        // The line must end right after the step's name, so a message with more words behind the
        // name is not counted as a step.
        var steps = Regex.Matches(log, @"\[info\] Tutorial: (\w+)\n");
        var ran = new List<string>();
        foreach (Match m in steps) ran.Add(m.Groups[1].Value);
        // The whole list is compared in order, so a missing, repeated or swapped step fails. A new
        // step in the tutorial needs its name here too.
        Assert.Equal(new[]
        {
            "UseJoyStick", "OpenShop", "ChoosePistol", "BuyPistol", "ChooseWeaponSlot", "ChooseBullets", "BuyBulletBtn", "ShopBackBtn",
            "ClickWeaponChooseBtn", "ClickPistol", "ClickShootBtn", "WebThrow", "BalloonThrow", "BubbleThrow", "SpawnCar", "SitInCar",
            "PressRaceBtn", "RaceBtn", "PressLeftBtn", "PressRightBtn", "PressBrakeBtn", "PressCarOutBtn", "ShowPanel",
        }, ran);
        Assert.Contains("tutorial probe: web put him down", log);
        Assert.Contains("tutorial probe: bubble put him down", log);
        Assert.Contains("tutorial probe: panel shown", log);
        Assert.Contains("tutorial probe: city loaded: True, tutorial flag False", log);
    }

    [SkippableFact]
    public void One_lifted_control_with_its_hint_stands_out_of_the_dim()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using (var shop = Shot("tutorial-shop-button"))
        {
            // SHOP lifted (top right, its hint under it) against the dimmed wallet and pause button beside it.
            var lifted = shop.Average(790, 25, 80, 28);
            var dimmed = shop.Average(1185, 40, 50, 50);
            Assert.True(Brightness(lifted) > Brightness(dimmed) + 60, $"SHOP ({lifted}) brighter than the dimmed pause button ({dimmed})");
            // The area holds 200 x 45 = 9000 pixels; thin letters fill little of it, so just over
            // 150 near-white ones are enough.
            Assert.True(shop.Count(730, 80, 200, 45, c => c.R > 220 && c.G > 220 && c.B > 220) > 150, "the white words of the hint under SHOP");
            // The street under the dim: no bright sky or ground anywhere in the middle.
            Assert.True(shop.Count(300, 380, 200, 100, c => Brightness(c) > 400) < 50, "the street is dimmed");
        }
        using (var brake = Shot("tutorial-brake"))
            Assert.True(brake.Count(1005, 545, 110, 125, c => Brightness(c) > 300) > 400, "the lifted BRAKE pedal's light edge and letters");
        // The same rectangle and brightness limit as for the lifted pedal, with the expected count
        // turned round: over 400 light pixels while lifted, under 50 once dimmed.
        using (var getOut = Shot("tutorial-get-out"))
            Assert.True(getOut.Count(1005, 545, 110, 125, c => Brightness(c) > 300) < 50, "BRAKE back under the dim once GET OUT is up");
        using var shoot = Shot("tutorial-shoot");
        Assert.True(shoot.Count(1020, 490, 120, 110, c => c.R > 130 && c.G < 80 && c.B < 70) > 2000, "the lifted FIRE button in its own red");
        Assert.True(shoot.Count(610, 530, 360, 30, c => c.R > 220 && c.G > 220 && c.B > 220) > 150, "the words of its hint beside it");
    }

    [SkippableFact]
    public void The_menu_shows_TUTORIAL_under_EXIT()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        // The menu is laid out for 1920 x 1080 and shown at two thirds: 140 becomes about 93
        // across, and 540 + 410 = 950 becomes about 633 down, the middle of the button's height.
        using var menu = Shot("tutorial-menu");
        // The dark button with its amber edge in the left column, 1920 x 1080 (140, -410 from the middle) at 1280 x 720.
        Assert.True(menu.Count(96, 612, 14, 36, c => c.R > 220 && c.G > 150 && c.B < 80) > 120, "the amber edge of TUTORIAL");
        Assert.True(menu.Count(200, 610, 200, 30, c => c.R > 220 && c.G > 220 && c.B > 220) > 200, "its white letters");
    }

    [SkippableFact]
    public void The_completion_panel_offers_play_and_the_menu()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var panel = Shot("tutorial-complete");
        // The area has 265 x 72 = 19080 pixels, so amber must cover nearly two thirds of it; the
        // letters take some of the rest.
        Assert.True(panel.Count(360, 400, 265, 72, c => c.R > 220 && c.G > 150 && c.G < 210 && c.B < 80) > 12000, "the amber PLAY button");
        Assert.True(panel.Count(380, 225, 520, 45, c => c.R > 220 && c.G > 220 && c.B > 220) > 2000, "the white TUTORIAL COMPLETE title");
    }

    [SkippableFact]
    public void Real_clicks_at_a_low_frame_rate_start_the_tutorial_walk_the_stick_and_open_the_shop()
    {
        string? unavailable = WindowRun.UnavailableReason ?? (File.Exists("/usr/bin/Xvfb") && File.Exists("/usr/bin/xdotool") ? null : "no Xvfb or xdotool");
        Skip.If(unavailable != null, unavailable);
        string log = Path.Combine(Path.GetTempPath(), $"tutorial-clicks-{Guid.NewGuid():N}.log");
        // Declared before the game, so it is disposed of after it: the display outlasts the window
        // drawn on it.
        using var x = new Hud.XSession(1344, 784);
        using var game = x.Start(Path.Combine(AppContext.BaseDirectory, "WindowProbe.dll"), "--scene", "tutorial-clicks", "--frames", "6000",
            "--size", "1280x720", "--prefs", ":memory:", "--log", log);
        try
        {
            int seen = 0;
            (int X, int Y) At(Match m) => (int.Parse(m.Groups["x"].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups["y"].Value, CultureInfo.InvariantCulture));
            var ready = x.AwaitLog(log, @"tutorial probe: ready: tutorial at (?<x>\d+) (?<y>\d+)", game, ref seen);
            string window = x.WindowOf(game);
            x.Click(window, At(ready));
            // The pattern includes "lifted True", so a stick reported as not lifted does not
            // satisfy the wait.
            var stick = At(x.AwaitLog(log, @"tutorial probe: tutorial started: stick at (?<x>\d+) (?<y>\d+), lifted True", game, ref seen));

            // The mouse as a finger on the lifted stick: down, up the screen, held until the checkpoint.
            x.Xdotool("mousemove", "--window", window, stick.X.ToString(CultureInfo.InvariantCulture), stick.Y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(200);
            // The press names no window and lands wherever the pointer is, so the move onto the
            // stick has to come first.
            x.Xdotool("mousedown", "1");
            // Five moves of 14 pixels end 70 above the start, since Y grows downwards. At 12
            // frames a second a frame lasts about 83 ms, so pauses of 120 ms spread the drag over
            // several frames.
            for (int i = 1; i <= 5; i++)
            {
                Thread.Sleep(120);
                x.Xdotool("mousemove", "--window", window, stick.X.ToString(CultureInfo.InvariantCulture), (stick.Y - i * 14).ToString(CultureInfo.InvariantCulture));
            }
            x.AwaitLog(log, @"tutorial probe: checkpoint: OpenShop", game, ref seen);
            x.Xdotool("mouseup", "1");

            var shop = At(x.AwaitLog(log, @"tutorial probe: shop lifted at (?<x>\d+) (?<y>\d+)", game, ref seen));
            x.Click(window, shop);
            x.AwaitLog(log, @"tutorial probe: shop pressed: ChoosePistol, shop open True", game, ref seen);
        }
        finally
        {
            // Also reached when a wait fails, so a game still waiting for clicks is not left
            // running; true ends its child processes too.
            if (!game.HasExited) game.Kill(true);
            File.Delete(log);
        }
    }
}
