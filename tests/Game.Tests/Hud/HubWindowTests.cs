/*
 * Plays the HUD hub in a separate WindowProbe process and judges it from outside, by the lines of
 * its log and the pixels of its window. HubWindowTests starts one scripted run on first use,
 * shares its log and screenshot folder between the tests, and lets each test look for its own
 * steps and shots. HubRealInputTests starts a game of its own on the virtual display made by
 * XSession, and alternates between waiting for a log line and sending a key or click aimed at the
 * place that line gave. XSession must exist before a program is started on it, and it gathers what
 * such programs print for the failure messages.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Game.Content.Hud;
using Xunit;

namespace Game.Tests.Hud;

/// <summary>
/// The HUD hub played in a real window at 1280 x 720 (the probe "hub-play" drives the hero through the city; pixels are
/// window pixels from the top-left): the police meter fills as he shoots a policeman and a passer-by, the empty pistol's
/// ammunition offer plays its ad and closes, the drowning warning pulses in the canal, a question over the revive offer
/// leaves the world stopped, and the pause screen's MAIN MENU asks before it leaves.
/// </summary>
[Trait("Category", "Window")]
public sealed class HubWindowTests
{
    /// <summary>
    /// The scene is costly, so the first test to read Value runs it and the others reuse the
    /// result. Lazy also keeps an exception thrown by this factory: if the probe fails, each test
    /// that reads Value reports the same failure and the scene is not run again.
    /// </summary>
    private static readonly Lazy<(string Log, string Shots)> Run = new(() =>
    {
        string dir = WindowRun.ShotPath("hub-play");
        string log = dir + ".log";
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784, "--scene", "hub-play", "--frames", "6000", "--size", "1280x720",
            "--prefs", ":memory:", "--fixed-step", "0.0166667", "--log", log, "--shots", dir);
        // Checked before the log is read, so a crashed probe shows its own output and errors and
        // not a missing-file exception.
        Assert.True(run.ExitCode == 0, $"probe failed ({run.ExitCode}):\n{run.Output}\n{run.Errors}");
        return (File.ReadAllText(log), dir);
    });

    /// <summary>
    /// Searches the whole log from its start and returns the first match, so a chain of Step calls
    /// proves that each line exists but not that they came in that order. The argument is a regular
    /// expression: literal dots, question marks and brackets must be escaped. On failure only the
    /// probe's own lines are listed.
    /// </summary>
    private static Match Step(string pattern)
    {
        var log = Run.Value.Log;
        var m = Regex.Match(log, @"hub probe: frame \d+: " + pattern);
        Assert.True(m.Success, $"no step '{pattern}' in the probe's log:\n{string.Join('\n', log.Split('\n').Where(l => l.Contains("hub probe")))}");
        return m;
    }

    /// <summary>
    /// Each call opens the file anew, and the caller owns the image and disposes it.
    /// </summary>
    private static PixelImage Shot(string name) => new(Path.Combine(Run.Value.Shots, name + ".png"));

    /// <summary>
    /// The bounds are strict: (255, 180, 40) passes, while white fails on green and blue, and pure
    /// red fails on green.
    /// </summary>
    private static bool Amber(Engine.Color32 c) => c.R > 220 && c.G > 150 && c.G < 210 && c.B < 80;

    [SkippableFact]
    public void Shooting_a_policeman_and_a_passer_by_fills_the_police_meter()
    {
        // The skip has to stand before the first use of Run, because reading Run.Value starts the
        // probe.
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        Assert.DoesNotContain("hub probe failed", Run.Value.Log);
        Step(@"police before: relation 0\.0, stars 0");
        // Each shot costs one point of relation, and a point is worth half a star: -1.0 gives part
        // 0.5 with no star yet, -2.0 gives part 1.0 and the first star.
        Step(@"policeman down: dead True, relation -1\.0, stars 0, part 0\.5");
        Step(@"passer-by shot: relation -2\.0, stars 1, part 1\.0");
        using (var half = Shot("1-policeman-shot"))
        {
            // The meter still counts as 0 stars in this shot, so the orange pixels are what tell a
            // half-filled star from an empty one.
            int orange = StarMeterPixels.Count(half, 0, StarMeterPixels.Orange);
            Assert.True(orange > 20, $"half of the first star is lit ({orange} orange pixels)");
            StarMeterPixels.AssertShows(half, 0, "1-policeman-shot");
        }
        using var wanted = Shot("2-wanted");
        StarMeterPixels.AssertShows(wanted, 1, "2-wanted");
    }

    [SkippableFact]
    public void The_empty_pistol_offers_ammunition_whose_ad_pays_and_closes_the_offer()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        Assert.DoesNotContain("hub probe failed", Run.Value.Log);
        Step(@"out of ammo: '0 / 0', offer shown");
        Step(@"ad opened: Rewarded");
        Step(@"ad watched to its end; its close button pressed");
        // A stack of 9 mm went into the pistol's reserve.
        Step(@"ammunition paid: offer hidden, pending False, ammo '0 / [1-9]\d*'");
        using (var offer = Shot("3-out-of-ammo"))
        {
            // The rectangle holds 170 x 40 = 6800 pixels. Asking for 2500 leaves room for the
            // label and the edges.
            Assert.True(offer.Count(60, 375, 170, 40, Amber) > 2500, "the amber GET AMMO button on the left");
            Assert.True(offer.Count(25, 280, 200, 40, Amber) > 200, "the amber OUT OF AMMO title");
        }
        using (var ad = Shot("4-ad"))
        {
            // Averaging 100 x 100 pixels evens out small details. Blue is not tested, so a dark
            // blue backdrop passes as well.
            var backdrop = ad.Average(20, 300, 100, 100);
            Assert.True(backdrop.R < 30 && backdrop.G < 30, $"the ad's dark backdrop ({backdrop})");
        }
        using var paid = Shot("5-paid");
        // The same rectangle as for the shown button: it must fall from over 2500 amber pixels to
        // under 300, which tolerates a few amber pixels in the city behind.
        Assert.True(paid.Count(60, 375, 170, 40, Amber) < 300, "the offer is gone");
    }

    [SkippableFact]
    public void Drowning_in_the_canal_pulses_the_warning()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        Assert.DoesNotContain("hub probe failed", Run.Value.Log);
        var m = Step(@"drowning True: warning 'You are drowning\.', alpha between (?<low>[\d.]+) and (?<high>[\d.]+)");
        // The invariant culture keeps "0.35" readable on a machine whose decimal sign is a comma.
        float low = float.Parse(m.Groups["low"].Value, CultureInfo.InvariantCulture), high = float.Parse(m.Groups["high"].Value, CultureInfo.InvariantCulture);
        // Both ends are needed: a warning held steady at 0.95 would pass the high bound but fail
        // the low one.
        Assert.True(low < 0.4f && high > 0.9f, $"the red face pulses ({low} .. {high})");
        Step(@"ashore: warning hidden");
        using var shot = Shot("6-drowning");
        // Both rectangles are centred on x = 640, the middle of the 1280-pixel window: 420 + 440 /
        // 2 here and 520 + 240 / 2 for the text.
        Assert.True(shot.Count(420, 105, 440, 40, c => c.R > 110 && c.G < 70 && c.B < 70) > 2000, "the red warning at the top middle");
        Assert.True(shot.Count(520, 110, 240, 35, c => c.R > 230 && c.G > 230 && c.B > 230) > 300, "its white text");
    }

    [SkippableFact]
    public void A_question_ending_over_the_revive_offer_leaves_the_world_stopped()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        Assert.DoesNotContain("hub probe failed", Run.Value.Log);
        // Two owners are reported while the offer and the question are both up. Answering the
        // question must not restart the world, so the time scale has to stay 0 until the revive.
        Step(@"asked over the revive offer: 'Are you sure\?', owners 2, time scale 0");
        Step(@"answered: question gone, revive offer shown, time scale 0");
        Step(@"revived: health 100, time scale 1");
        using (var asked = Shot("7-question-over-revive"))
            Assert.True(asked.Count(400, 432, 48, 36, Amber) > 1000, "the question's amber YES in front");
        using var after = Shot("8-world-still-stopped");
        Assert.True(after.Count(455, 350, 370, 75, Amber) > 10000, "the revive offer's amber REVIVE again");
        // This rectangle ends at x = 448 and begins at y = 432, outside the area counted for
        // REVIVE (x from 455, y up to 425), so that area's amber cannot pass for a remaining YES.
        Assert.True(after.Count(400, 432, 48, 36, Amber) < 100, "the question is gone");
    }

    [SkippableFact]
    public void Main_menu_asks_first_no_stays_paused_and_yes_reaches_the_menu()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        Assert.DoesNotContain("hub probe failed", Run.Value.Log);
        Step(@"paused: time scale 0");
        Step(@"asked: 'Exit game' 'Are you sure\?'");
        Step(@"no: question gone, pause screen shown, time scale 0");
        Step(@"yes: cover shown, time scale 0");
        // The owner count is checked beside the time scale, so a stop left held on the way to the
        // menu would show.
        Step(@"menu: time scale 1, owners 0");
        using (var asked = Shot("10-are-you-sure"))
        {
            Assert.True(asked.Count(400, 405, 220, 60, Amber) > 5000, "the amber YES");
            Assert.True(asked.Count(540, 235, 200, 45, c => c.R > 230 && c.G > 230 && c.B > 230) > 400, "the white header");
        }
        // Taken after NO: the pause screen has to be visible again, which the log line alone would
        // not prove.
        using (var paused = Shot("11-still-paused"))
            Assert.True(paused.Count(470, 335, 340, 65, Amber) > 10000, "the pause screen's amber RESUME");
        using var menu = Shot("12-menu");
        Assert.True(menu.Count(100, 345, 380, 70, Amber) > 15000, "the menu's amber NEW GAME");
    }
}

/// <summary>
/// The pause screen's way out under real X events: a virtual display of its own, the play scene at a low frame rate
/// (50 ms of game time a frame), and xdotool pressing P and clicking MAIN MENU, NO, MAIN MENU and YES where the probe
/// says they are, each press held as long as a person holds it.
/// </summary>
[Trait("Category", "Window")]
public sealed class HubRealInputTests
{
    /// <summary>
    /// Null means the test can run. A reason from WindowRun wins; otherwise both tools must exist
    /// at these paths.
    /// </summary>
    private static string? Unavailable =>
        WindowRun.UnavailableReason ?? (File.Exists("/usr/bin/Xvfb") && File.Exists("/usr/bin/xdotool") ? null : "no Xvfb or xdotool");

    [SkippableFact]
    public void P_then_main_menu_asks_no_keeps_the_pause_and_yes_goes_to_the_menu()
    {
        Skip.If(Unavailable != null, Unavailable);
        // The Guid gives each run its own log, so parallel or earlier runs cannot supply matching
        // lines.
        string log = Path.Combine(Path.GetTempPath(), $"hub-x-{Guid.NewGuid():N}.log");
        // Declared before the game and therefore disposed after it, so the display outlives the
        // program drawing on it. The screen is 64 pixels larger than the 1280 x 720 window in both
        // directions.
        using var x = new XSession(1344, 784);
        using var game = x.Start(Path.Combine(AppContext.BaseDirectory, "WindowProbe.dll"), "--scene", "hub-exit-x", "--frames", "6000",
            "--size", "1280x720", "--prefs", ":memory:", "--fixed-step", "0.05", "--log", log);
        try
        {
            // The offset in the log just past the last match. Await searches from here, so a line
            // that has already been used cannot satisfy a later wait.
            int seen = 0;
            Match Await(string pattern)
            {
                var re = new Regex(@"hub x: " + pattern);
                var deadline = Stopwatch.StartNew();
                while (deadline.Elapsed < TimeSpan.FromSeconds(240))
                {
                    string text = XSession.ReadShared(log);
                    // The offset is clamped because Regex.Match throws when its start lies beyond
                    // the end of the text.
                    var m = re.Match(text, Math.Min(seen, text.Length));
                    if (m.Success)
                    {
                        seen = m.Index + m.Length;
                        return m;
                    }
                    if (game.HasExited)
                    {
                        // The process has ended already. This overload also waits until the
                        // redirected output has been read to its end, so x.Output is complete in
                        // the message.
                        game.WaitForExit();
                        Assert.Fail($"the game ended early ({game.ExitCode}):\n{x.Output}\n{text}");
                    }
                    Thread.Sleep(100);
                }
                throw new TimeoutException($"no '{pattern}' in:\n{XSession.ReadShared(log)}");
            }
            (int X, int Y) At(Match m, string name) =>
                (int.Parse(m.Groups[name + "x"].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[name + "y"].Value, CultureInfo.InvariantCulture));

            // Waits for a running, unpaused frame, so the key press is not sent while the game is
            // still loading.
            Await(@"frame \d+: paused False, asked False");
            string window = x.WindowOf(game);
            x.Key(window, "p");
            // The groups mx and my carry the button's place. At(paused, "m") builds their names
            // from the prefix, as it does with "y" and "n" for YES and NO.
            var paused = Await(@"frame \d+: paused True, asked False '', time scale 0; .*main-menu (?<mx>\d+),(?<my>\d+)");
            // The pause screen grows in for a moment: aim where it settles.
            Thread.Sleep(500);
            x.Click(window, At(paused, "m"));
            var asked = Await(@"frame \d+: paused True, asked True 'Are you sure\?', time scale 0; .*yes (?<yx>\d+),(?<yy>\d+) no (?<nx>\d+),(?<ny>\d+)");
            x.Click(window, At(asked, "n"));
            Await(@"frame \d+: paused True, asked False '', time scale 0");
            // The place from the first pause is used again, since NO left the pause screen up.
            x.Click(window, At(paused, "m"));
            // The first question logged the same text. Because the search begins after the "asked
            // False" line, this match must come from the second question.
            asked = Await(@"frame \d+: paused True, asked True 'Are you sure\?', time scale 0; .*yes (?<yx>\d+),(?<yy>\d+)");
            x.Click(window, At(asked, "y"));
            Await(@"menu reached, time scale 1, owners 0");
            Assert.True(game.WaitForExit(60_000), "the game did not end after the menu");
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            // Reached on failure too: a game still running is killed with its child processes
            // before its log is deleted.
            if (!game.HasExited) game.Kill(true);
            File.Delete(log);
        }
    }
}

/// <summary>A virtual X display of its own (Xvfb picks a free number), programs started on it, and xdotool input to their windows.</summary>
internal sealed class XSession : IDisposable
{
    private readonly Process server;

    public XSession(int width, int height)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // "-displayfd 1" makes the server choose a free display and write its number to standard
        // output, which is why that stream is redirected.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        server = Process.Start(psi)!;
        // The error text is read and dropped. Left unread, a full pipe could block the server.
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        // Blocks until the server reports its number. Null means that it closed its output without
        // one, which the next line turns into an exception; the line "7" becomes the display ":7".
        string? number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb gave no display number");
        Display = ":" + number.Trim();
    }

    public string Display { get; }

    /// <summary>
    /// Shared between the test thread and the callbacks that read the programs' two streams, so it
    /// is touched only under a lock on itself.
    /// </summary>
    private readonly System.Text.StringBuilder output = new();

    /// <summary>What the started programs printed.</summary>
    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    /// <summary>
    /// The caller owns the returned process and has to stop it. DISPLAY is set for the child alone,
    /// so the test process keeps its own environment.
    /// </summary>
    public Process Start(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => Keep(e.Data);
        p.ErrorDataReceived += (_, e) => Keep(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private void Keep(string? line)
    {
        // A null line marks the end of a stream and is not output.
        if (line == null) return;
        lock (output) output.AppendLine(line);
    }

    /// <summary>The window of a started program, waiting until it maps.</summary>
    public string WindowOf(Process p)
    {
        // Up to 100 tries with a pause of 100 ms between them: about 10 s, plus the time xdotool
        // itself takes.
        for (int i = 0; i < 100; i++)
        {
            // Splitting empty text still gives one empty element, so [0] exists when nothing was
            // found. With several windows the first one listed is used.
            string id = Xdotool("search", "--onlyvisible", "--pid", p.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            if (id.Length > 0) return id;
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("the program's window never showed");
    }

    /// <summary>A key held for 150 ms, with the window focused.</summary>
    public void Key(string window, string key)
    {
        Xdotool("windowfocus", "--sync", window);
        // Press and release are separate commands, so a game that samples the key once a frame has
        // time to see it held.
        Xdotool("keydown", "--window", window, key);
        Thread.Sleep(150);
        Xdotool("keyup", "--window", window, key);
    }

    /// <summary>The pointer moved onto the window point, the left button held for 150 ms.</summary>
    public void Click(string window, (int X, int Y) at)
    {
        Xdotool("mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
        // Gives the game time to notice the pointer over the button before the press arrives.
        Thread.Sleep(100);
        // No window is named here: the press lands wherever the pointer is, so the move has to
        // come first.
        Xdotool("mousedown", "1");
        Thread.Sleep(150);
        Xdotool("mouseup", "1");
    }

    /// <summary>
    /// Runs one command on this display and returns its standard output. The exit code is not
    /// checked, so a search without a result comes back as empty text, which WindowOf takes as "not
    /// yet".
    /// </summary>
    public string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child blocked on a full pipe would not exit. This
        // local hides the field of the same name, so the text does not reach Output.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    /// <summary>
    /// Waits (at most 240 s) for the first match of the pattern in the log after <paramref name="seen"/>, which moves past
    /// it; fails when the game ends first, with what it printed.
    /// </summary>
    public Match AwaitLog(string log, string pattern, Process game, ref int seen)
    {
        // The pattern is used as given, without a prefix, and the caller keeps the position. Start
        // with seen = 0 and pass the same variable to successive waits to follow the log in order.
        var re = new Regex(pattern);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(240))
        {
            string text = ReadShared(log);
            var m = re.Match(text, Math.Min(seen, text.Length));
            if (m.Success)
            {
                seen = m.Index + m.Length;
                return m;
            }
            if (game.HasExited)
            {
                // Lets the output readers finish, so that Output holds the program's last lines.
                game.WaitForExit();
                Assert.Fail($"the game ended early ({game.ExitCode}):\n{Output}\n{text}");
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no '{pattern}' in:\n{ReadShared(log)}");
    }

    /// <summary>A file another process is writing, read as it stands (empty while it does not exist).</summary>
    public static string ReadShared(string path)
    {
        // Waiting may begin before the game has created its log, so a missing file counts as no
        // text yet.
        if (!File.Exists(path)) return "";
        // The share flags let this open succeed while the game holds the file open for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        // Only the display server is ended here; programs made by Start remain the caller's to
        // stop.
        if (!server.HasExited) server.Kill(true);
        server.Dispose();
    }
}
