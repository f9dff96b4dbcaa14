/*
 * Runs the `WindowProbe.dll` program on named scenes and judges each run by two things: the
 * "rewards probe:" lines in its log, and counts of coloured pixels in the screenshots it saves.
 * `Probe` starts a run and returns its log text and screenshot folder; four scenes are held in
 * lazy fields, while the collectibles test calls `Probe` itself, twice on one profile. The click
 * test starts the program on its own virtual display and works it with xdotool, using `WaitFor` to
 * follow the log while it grows. Tests check their skip conditions before touching a run, since
 * reading a lazy field is what starts it.
 */
using System.Diagnostics;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Rewards;

/// <summary>
/// The rewards in real windows, each probe run once: the menu's fortune wheel spun twice (a free spin, then one for
/// 300 coins) and paid; the supply drop come down, taken and paid after its ad; an achievement unlocked by the debug
/// cheat and listed on the pause screen and in the menu; the training hints switched on and walked through.
/// </summary>
[Trait("Category", "Window")]
public sealed class RewardWindowTests
{
    /// <summary>
    /// Returns the full log and the screenshot folder, and fails the calling test if the run did
    /// not finish. The default ":memory:" store keeps nothing between runs; a caller that needs a
    /// kept profile passes a path.
    /// </summary>
    private static (string Log, string Shots) Probe(string scene, int frames, string prefs = ":memory:")
    {
        string dir = WindowRun.ShotPath(scene);
        string log = dir + ".log";
        // The program learns from this variable where to put its screenshots; the log goes beside
        // that folder.
        var env = new Dictionary<string, string> { ["REWARDS_SHOTS"] = dir };
        // The 1344 x 784 area leaves 64 pixels each way beyond the 1280 x 720 picture. With a
        // fixed step of 1/60 second, 3000 frames make 50 seconds of game time however fast the
        // machine draws. Numbers are written in the invariant culture so that the program can read
        // them on any system.
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784, env, "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--size", "1280x720", "--prefs", prefs, "--fixed-step", "0.0166667", "--log", log);
        Assert.True(run.ExitCode == 0, $"probe failed ({run.ExitCode}):\n{run.Output}\n{run.Errors}");
        string text = File.ReadAllText(log);
        // A clean exit does not show that the scenario reached its end; this line does.
        Assert.Contains("rewards probe: done", text);
        return (text, dir);
    }

    /// <summary>
    /// `Lazy` runs its probe on the first read of `Value` and keeps the result. It keeps an
    /// exception too, so a failed run fails again for a later reader without being started again.
    /// </summary>
    private static readonly Lazy<(string Log, string Shots)> Wheel = new(() => Probe("rewards-wheel", 3000));
    private static readonly Lazy<(string Log, string Shots)> Drop = new(() => Probe("rewards-drop", 12000));
    private static readonly Lazy<(string Log, string Shots)> Achievements = new(() => Probe("rewards-achievements", 6000));
    private static readonly Lazy<(string Log, string Shots)> Training = new(() => Probe("rewards-training", 20000));

    /// <summary>
    /// Opens one saved picture; the caller owns it and disposes it.
    /// </summary>
    private static PixelImage Shot((string Log, string Shots) run, string name) => new(Path.Combine(run.Shots, name + ".png"));

    /// <summary>
    /// The green limits hold the hue: (255, 180, 0) passes, while the yellow (255, 230, 0) fails on
    /// its green.
    /// </summary>
    private static bool Amber(Engine.Color32 c) => c.R > 220 && c.G > 150 && c.G < 210 && c.B < 80;

    private static bool WheelRed(Engine.Color32 c) => c.R > 170 && c.G < 70 && c.B < 80;

    /// <summary>
    /// The win text's colour 00FF0B is (0, 255, 11) and passes. Letter edges blended with the card
    /// may not, so the counts asked for stay low.
    /// </summary>
    private static bool PrizeGreen(Engine.Color32 c) => c.G > 200 && c.R < 80 && c.B < 80;

    /// <summary>
    /// The money can be followed through the log: 500, plus the 2000 won on the free spin, is 2500;
    /// the second spin costs 300 and leaves 2200; the jackpot's 1000 makes 3200.
    /// </summary>
    [SkippableFact]
    public void The_wheel_spins_onto_its_prize_pays_it_and_the_next_spin_costs_its_price()
    {
        // Must come before `Wheel.Value`, which would start the program even where no window can
        // be opened.
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var log = Wheel.Value.Log;
        Assert.Contains("rewards probe: wheel open: Spin Left: 1, coins 500", log);
        Assert.Contains("rewards probe: collected: money 2500, coins 2,500, next spin: Spin And Win (way 3)", log);
        Assert.Contains("rewards probe: second spin paid: money 2200, coins 2,200", log);
        Assert.Contains("rewards probe: won jackpot", log);
        Assert.Contains("rewards probe: collected: money 3200, webs 4, balloons 4", log);
        // The four numbers are left, top, width and height in the screenshot. 20000 red pixels are
        // about a tenth of this 470 x 470 square.
        using (var open = Shot(Wheel.Value, "wheel-open"))
            Assert.True(open.Count(150, 120, 470, 470, WheelRed) > 20000, "the wheel's red sectors at the left");
        using (var win = Shot(Wheel.Value, "wheel-win"))
            Assert.True(win.Count(700, 345, 220, 45, PrizeGreen) > 200, "the green prize words on the win card");
    }

    [SkippableFact]
    public void Real_clicks_at_a_low_frame_rate_open_the_wheel_spin_it_and_collect()
    {
        // These skips replace the shared window check, because this test brings its own display
        // and needs only the two tools.
        Skip.If(OnPath("Xvfb") == null, "no Xvfb");
        Skip.If(OnPath("xdotool") == null, "no xdotool");
        // A display of the test's own, shared by the probe and xdotool, so it runs wherever Xvfb is (CI too).
        using var display = WindowRun.VirtualDisplay.Start(OnPath("Xvfb")!, 1344, 784);
        string log = WindowRun.ShotPath("rewards-wheel-clicks") + ".log";
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display.Name;
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "WindowProbe.dll"));
        // Unlike `Probe`, no fixed step is passed, as the clicks below arrive in real time.
        foreach (var a in new[] { "--scene", "rewards-wheel-clicks", "--frames", "3000", "--size", "1280x720", "--prefs", ":memory:", "--log", log }) psi.ArgumentList.Add(a);
        using var probe = Process.Start(psi)!;
        try
        {
            // No click may be sent before the scene reports that it is ready; starting up may take
            // up to 90 seconds.
            Assert.True(WaitFor(log, "rewards probe: ready", 90), "the probe never got ready");
            // xdotool prints one window id per line, so the first line is taken. `--sync` makes it
            // wait until a window of this process shows.
            string window = XDo(display.Name, "search", "--sync", "--onlyvisible", "--pid", probe.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            Assert.NotEmpty(window);
            // Places on the 1920 x 1080 reference, from the top left: LUCKY SPIN in the menu's third column, SPIN in the right column,
            // COLLECT on the win card.
            void Click(float x, float y)
            {
                // The scale is 1280 / 1920 = 2/3 on both axes, so (1230, 710) becomes (820, 473),
                // the fraction being cut off.
                XDo(display.Name, "mousemove", "--window", window, ((int)(x * 1280f / 1920f)).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ((int)(y * 720f / 1080f)).ToString(System.Globalization.CultureInfo.InvariantCulture));
                // At a low frame rate the pointer needs time to be seen over the button before it
                // is pressed.
                Thread.Sleep(150);
                XDo(display.Name, "click", "--window", window, "1");
            }
            Click(1230f, 710f);
            // Each click waits for the log line it should cause, since the next button can be used
            // only after that.
            Assert.True(WaitFor(log, "rewards probe: wheel open True", 30), "LUCKY SPIN did not open the wheel");
            Click(1460f, 590f);
            Assert.True(WaitFor(log, "rewards probe: spinning True", 30), "SPIN did not spin");
            Assert.True(WaitFor(log, "rewards probe: win 2000", 60), "no win card");
            Click(760f, 690f);
            // The starting 500 plus the prize of 2000.
            Assert.True(WaitFor(log, "rewards probe: money 2500", 30), "COLLECT did not pay:\n" + File.ReadAllText(log));
        }
        finally
        {
            // The program is stopped and waited for before its log is deleted, because it is the
            // one writing to it. This runs after a failed assertion too.
            if (!probe.HasExited) probe.Kill();
            probe.WaitForExit();
            if (File.Exists(log)) File.Delete(log);
        }
    }

    /// <summary>
    /// Polls the log until the text appears and returns false when time runs out, so the caller can
    /// give its own message. It searches the log from the beginning, so a text must belong to one
    /// step only, or an earlier occurrence would satisfy it.
    /// </summary>
    private static bool WaitFor(string log, string line, float seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            // The log may not exist yet or may be busy; an `IOException` counts as "not yet" and
            // the next round tries again.
            try
            {
                if (File.Exists(log))
                {
                    // The program still has the file open for writing, so the sharing flags must
                    // allow that.
                    using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    using var r = new StreamReader(f);
                    if (r.ReadToEnd().Contains(line, StringComparison.Ordinal)) return true;
                }
            }
            catch (IOException)
            {
            }
            Thread.Sleep(200);
        }
        return false;
    }

    /// <summary>
    /// Gives the first match in search order, or null if there is none or PATH is unset.
    /// </summary>
    private static string? OnPath(string exe)
    {
        // Empty entries are passed over, as combining one with the name would look in the current
        // directory.
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, exe))) return Path.Combine(dir, exe);
        return null;
    }

    /// <summary>
    /// Runs one xdotool command on the given display and returns what it printed. A search that
    /// finds no window shows as empty text, which the caller asserts on.
    /// </summary>
    private static string XDo(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading to the end comes before waiting for the exit, so a full pipe cannot hold the
        // tool up.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20000);
        return output;
    }

    [SkippableFact]
    public void The_supply_drop_comes_down_on_its_parachute_stops_play_when_reached_and_pays_after_its_ad()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var log = Drop.Value.Log;
        Assert.Matches(@"rewards probe: box shown at \(.*\)", log);
        // The second coordinate is the height: the box has to come to rest less than one unit
        // above zero.
        Assert.Matches(@"rewards probe: landed at \([^,]+, 0\.\d, ", log);
        // The time scale tells the story: 0 while the panel is up, 1 once the ad opens, and still
        // 1 after the payment. Money stays at 0 until the ad is over.
        Assert.Contains("rewards probe: panel shown, time scale 0, money 0", log);
        Assert.Contains("rewards probe: ad opened: Rewarded, time scale 1", log);
        Assert.Contains("rewards probe: paid: money 0 -> 500, box still there, time scale 1", log);
        // The test for red compares channels, not brightness: (130, 40, 30) passes because 120 and
        // 90 are below 130, while (130, 50, 30) fails on its green at 150.
        using (var falling = Shot(Drop.Value, "drop-falling"))
            // Red by its hue: the canopy's panels turned from the sun are a darker red than those facing it.
            Assert.True(falling.Count(480, 60, 320, 260, c => c.R > 120 && c.G * 3 < c.R && c.B * 3 < c.R) > 500, "the red of the parachute in the sky");
        // The strip holds 580 x 75 = 43500 pixels, so about a third must be amber, more than
        // lettering alone would give.
        using (var panel = Shot(Drop.Value, "drop-panel"))
            Assert.True(panel.Count(350, 350, 580, 75, Amber) > 15000, "the two amber reward buttons on the card");
    }

    [SkippableFact]
    public void Level_twenty_by_the_cheat_unlocks_an_achievement_shown_in_both_lists()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var log = Achievements.Value.Log;
        Assert.Contains("Achievement: Veteran unlocked", log);
        Assert.Matches(@"rewards probe: level \d+, pop-up shown: 'Veteran', gems 50, time scale 0", log);
        Assert.Contains("rewards probe: in the menu", log);
        // One rectangle serves both pictures, so the second row has to sit in the same place on
        // the pause screen and in the menu.
        foreach (var shot in new[] { "achievements-pause", "achievements-menu" })
        {
            using var list = Shot(Achievements.Value, shot);
            Assert.True(list.Count(520, 262, 110, 44, c => c.G > 150 && c.R < 90 && c.B < 110) > 800, shot + ": the green DONE chip on the second row");
        }
    }

    [SkippableFact]
    public void The_switched_on_hints_frame_their_controls_and_end_when_used_or_tapped()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var log = Training.Value.Log;
        Assert.Contains("rewards probe: switch on, hints on", log);
        // Move and Jump end by using the control, Shop by a tap. Shop alone is logged with time
        // scale 0, and play must run again after it.
        Assert.Contains("rewards probe: hint Move done, time scale 1", log);
        Assert.Contains("rewards probe: hint Jump done, time scale 1", log);
        Assert.Contains("rewards probe: hint Shop: 'The SHOP sells weapons, ammunition, suits and powers.' / 'Tap anywhere to continue.', time scale 0", log);
        Assert.Contains("rewards probe: hint Shop done, time scale 1", log);
        using var move = Shot(Training.Value, "training-move");
        Assert.True(move.Count(100, 390, 260, 260, Amber) > 1000, "the amber ring round the stick");
        // Compares two patches of one picture, so the scene's own brightness matters less. The
        // margin of 60 is over the three channels together, about 20 each.
        var inside = move.Average(130, 420, 40, 40);
        var outside = move.Average(700, 640, 60, 40);
        Assert.True(inside.R + inside.G + inside.B > outside.R + outside.G + outside.B + 60, $"the stick bright ({inside}) in the dim ({outside})");
    }

    [SkippableFact]
    public void Collectibles_walked_into_count_in_their_sets_pay_and_are_kept_for_the_next_game()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        // A path in place of ":memory:", since the second run has to read what the first one
        // saved.
        string prefs = WindowRun.ShotPath("rewards-collect-profile") + ".db";
        var first = Probe("rewards-collect", 3000, prefs);
        Assert.Contains("rewards probe: at start: Vorlisk 0/10, Sarnik 0/10, FabTerge 0/10", first.Log);
        // Three taken, 2000 money each, each counted in its set.
        var took = System.Text.RegularExpressions.Regex.Matches(first.Log, @"rewards probe: took .*?: Vorlisk (\d+)/10, Sarnik (\d+)/10, FabTerge (\d+)/10, money (\d+)");
        Assert.Equal(3, took.Count);
        // The logged counts are running totals, so the last line alone holds the result.
        var last = took[^1].Groups;
        // Which sets the three items belong to is left open: 2, 1 and 0 is as good as 1, 1 and 1,
        // as long as the sum is 3.
        int counted = int.Parse(last[1].Value) + int.Parse(last[2].Value) + int.Parse(last[3].Value);
        Assert.Equal(3, counted);
        Assert.Equal("6000", last[4].Value);
        using (var line = Shot(first, "collect-1"))
            Assert.True(line.Count(360, 270, 560, 45, c => c.R > 230 && c.G > 230 && c.B > 230) > 1500, "the white progress line");
        // The text after "saved:" is carried over as it stands and looked for in the second run's
        // opening line, so both lines must write the sets in the same form.
        var saved = System.Text.RegularExpressions.Regex.Match(first.Log, @"rewards probe: saved: (.*)").Groups[1].Value.Trim();
        // The next game starts with the sets as they were saved.
        var second = Probe("rewards-collect", 3000, prefs);
        Assert.Contains("rewards probe: at start: " + saved, second.Log);
    }
}
