using System.Diagnostics;
using System.Globalization;
using Engine.Testing;
using Xunit;

namespace Game.Tests.AppFlow;

/// <summary>
/// The game driven from outside through the X server, as a player's keyboard and mouse drive it: every press is a
/// real X event (xdotool on a virtual display of the test's own), clicks and taps with no gap between press and
/// release, as a touchpad gives them. The game runs from its first scene ("xinput-game" probe: the game itself plus a
/// watcher that reports what is on screen and knocks the hero out when asked).
/// </summary>
[Trait("Category", "Window")]
public sealed class RealInputWindowTests
{
    // At 8 frames a second every tap falls inside one frame: New game by a click, a strafe that leaves no turning
    // behind, P to pause and P to resume, then the death offer answered by a click on NO THANKS and the respawn.
    [SkippableFact]
    public void At_a_low_frame_rate_quick_clicks_and_taps_start_a_game_pause_it_and_answer_the_death_offer()
    {
        Skip.If(XGame.UnavailableReason != null, XGame.UnavailableReason);
        using var game = new XGame(fps: 8);
        game.StartNewGame();

        game.KeyDown("w", "d");
        Thread.Sleep(2500);
        game.KeyUp("w", "d");
        Thread.Sleep(1500);
        // On a loaded machine the hero may still be slowing then: the view is read once it has held still for half a
        // second (a view that keeps turning never does, and fails below all the same).
        float yaw = game.Float("yaw");
        var settle = System.Diagnostics.Stopwatch.StartNew();
        while (settle.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(500);
            float now = game.Float("yaw");
            if (MathF.Abs(now - yaw) < 0.05f) break;
            yaw = now;
        }
        // The view must not turn while the hero stands: a passer-by who walks into him moves him (and the chase view
        // with him), so a span in which he was moved is looked at again, up to four times.
        for (int span = 1; ; span++)
        {
            var before = game.State();
            Thread.Sleep(3000);
            var now = game.State();
            var (x0, _, z0) = XGame.Point(before["hero"]);
            var (x1, _, z1) = XGame.Point(now["hero"]);
            float moved = MathF.Sqrt((x1 - x0) * (x1 - x0) + (z1 - z0) * (z1 - z0));
            float turned = MathF.Abs(float.Parse(before["yaw"], CultureInfo.InvariantCulture) - float.Parse(now["yaw"], CultureInfo.InvariantCulture));
            if (moved < 0.05f || span == 4)
            {
                Assert.True(moved < 0.05f, $"the hero never stood still after the strafe: moved {moved:F2} m in the last 3 s (before: {before.Line}; now: {now.Line})");
                Assert.True(turned < 0.5f, $"the view went on turning after the strafe: {before["yaw"]} then {now["yaw"]} (before: {before.Line}; now: {now.Line})");
                break;
            }
        }

        game.Key("p");
        game.WaitFor(s => s["paused"] == "True" && s["pausepanel"] == "True", 60, "P to pause");
        var still = game.State()["hero"];
        Thread.Sleep(1000);
        Assert.Equal(still, game.State()["hero"]);
        game.Key("p");
        game.WaitFor(s => s["paused"] == "False" && s["pausepanel"] == "False", 60, "P again to resume");

        game.KnockOut();
        var offer = game.Steady("nothanks", s => s["offer"] == "True", 60, "the revive offer");
        Assert.Equal("0", offer["scale"]);
        game.ClickSeen(offer, "nothanks");
        game.WaitFor(s => s["offer"] == "False" && s["sequence"] == "True", 60, "NO THANKS to be taken");
        // The death sequence puts him at the hospital's door, on his feet.
        var back = game.WaitFor(s => s["dead"] == "False" && s["health"] != "0" && s["sequence"] == "False", 90, "the respawn");
        var (x, _, z) = XGame.Point(back["hero"]);
        Assert.True(MathF.Abs(x - 150f) < 4f && MathF.Abs(z - 176.75f) < 4f, $"respawned at the hospital, not at {back["hero"]}");
    }

    // The revive's ad watched to its end: the world stays stopped while it shows (after the reward too), and once
    // CLOSE is clicked the hero stands where he fell.
    [SkippableFact]
    public void The_revive_ad_watched_to_its_end_and_closed_stands_the_hero_up_where_he_fell_with_the_world_stopped_until_then()
    {
        Skip.If(XGame.UnavailableReason != null, XGame.UnavailableReason);
        using var game = new XGame(fps: 0);
        game.StartNewGame();
        Thread.Sleep(1000);
        game.KnockOut();
        var offer = game.Steady("revive", s => s["offer"] == "True", 60, "the revive offer");
        string fell = offer["hero"];
        // A click the game saw but the offer did not take (it lands while the offer still opens on a loaded machine)
        // is made again, as a player would; three that bring no ad fail.
        for (int attempt = 1; ; attempt++)
        {
            game.ClickSeen(game.State(), "revive");
            if (game.TryWaitFor(s => s["ad"] == "Rewarded", 20)) break;
            if (attempt == 3) game.WaitFor(s => s["ad"] == "Rewarded", 1, "the rewarded ad after three clicks on REVIVE");
        }
        var end = game.WaitFor(s =>
        {
            Assert.True(s["ad"] != "Rewarded" || (s["scale"] == "0" && s["health"] == "0"), "the world ran while the ad showed: " + s.Line);
            return s.ContainsKey("close");
        }, 60, "the ad's CLOSE");
        Assert.Equal("0", end["scale"]);
        Assert.Equal(fell, end["hero"]);
        game.ClickSeen(end, "close");
        var up = game.WaitFor(s => s["ad"] == "none" && s["scale"] == "1", 60, "play to run again after CLOSE");
        Assert.True(up["dead"] == "False" && up["ragdoll"] == "False" && up["offer"] == "False" && up["health"] != "0", up.Line);
        var (x0, _, z0) = XGame.Point(fell);
        var (x1, _, z1) = XGame.Point(up["hero"]);
        Assert.True(MathF.Abs(x1 - x0) < 1f && MathF.Abs(z1 - z0) < 1f, $"stands where he fell ({fell}), at {up["hero"]}");
    }

    /// <summary>One game on a virtual display of its own, driven through xdotool.</summary>
    private sealed class XGame : IDisposable
    {
        private readonly Process server, game;
        private readonly string display, control, log;
        private string? window;

        public XGame(int fps)
        {
            control = WindowRun.ShotPath("xinput");
            Directory.CreateDirectory(control);
            log = Path.Combine(control, "game.log");
            // A display of its own: the X server picks a free number and says which.
            server = Start("Xvfb", null, "-displayfd", "1", "-screen", "0", "1344x784x24", "-nolisten", "tcp");
            var number = server.StandardOutput.ReadLineAsync();
            if (!number.Wait(20_000) || string.IsNullOrWhiteSpace(number.Result)) throw new InvalidOperationException("the X server did not start");
            display = ":" + number.Result.Trim();
            var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["XINPUT_CONTROL"] = control };
            if (fps > 0) env["XINPUT_FPS"] = fps.ToString(CultureInfo.InvariantCulture);
            game = Start("dotnet", env, Path.Combine(AppContext.BaseDirectory, "WindowProbe.dll"), "--scene", "xinput-game", "--size", "1280x720",
                "--prefs", ":memory:", "--log", log);
        }

        public static string? UnavailableReason =>
            !OperatingSystem.IsLinux() ? "the X server is Linux's" : OnPath("Xvfb") == null ? "no Xvfb" : OnPath("xdotool") == null ? "no xdotool" : null;

        /// <summary>Clicks NEW GAME on the menu and waits for the hero in the city.</summary>
        public void StartNewGame()
        {
            WaitFor(s => s.ContainsKey("newgame"), 120, "the menu");
            // The first start asks about the privacy policy over the menu.
            WaitFor(s => s.ContainsKey("accept"), 30, "the privacy question");
            // The menu behind it opens first (its panels take no clicks meanwhile); a click lost then is made again.
            Thread.Sleep(1500);
            for (int attempt = 0; ; attempt++)
            {
                var privacy = WaitFor(s => true, 10, "a report");
                if (!privacy.ContainsKey("accept")) break;
                Click(privacy["accept"]);
                Thread.Sleep(2000);
                if (attempt == 4) WaitFor(s => !s.ContainsKey("accept"), 10, "the privacy question to be answered");
            }
            // The main panel slides in first; a player clicks once it stands still.
            Thread.Sleep(1500);
            var menu = WaitFor(s => s.ContainsKey("newgame"), 10, "the menu standing still");
            Click(menu["newgame"]);
            // NEW GAME asks first (the save is cleared).
            var question = WaitFor(s => s.ContainsKey("yes"), 30, "the new-game question");
            Thread.Sleep(500);
            Click(question["yes"]);
            WaitFor(s => !s.ContainsKey("newgame") || s["ad"] != "none", 180, "NEW GAME to be taken (a quick click counts; the menu stays until the city is loaded)");
            WaitFor(s => s.ContainsKey("hero") && s["ad"] == "none", 180, "the hero in the city");
        }

        /// <summary>Waits for a report that passes with the button shown at one place for half a second (no panel sliding in).</summary>
        public Report Steady(string button, Func<Report, bool> done, float seconds, string what)
        {
            var clock = Stopwatch.StartNew();
            Report? before = null;
            while (true)
            {
                var now = WaitFor(s => s.ContainsKey(button) && done(s), MathF.Max(1f, seconds - (float)clock.Elapsed.TotalSeconds), what);
                if (before != null && before[button] == now[button] && before["frame"] != now["frame"]) return now;
                before = now;
                Thread.Sleep(600);
            }
        }

        /// <summary>
        /// Clicks a button of a report and waits for the game to see the press. A press the X server never handed
        /// to the window (the game's count of presses stays put) is clicked again, as a player would; a press the
        /// game saw and ignored is the caller's to find out.
        /// </summary>
        public void ClickSeen(Report at, string button)
        {
            string before = at["clicks"];
            for (int attempt = 0; attempt < 3; attempt++)
            {
                Click(at[button]);
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed.TotalSeconds < 10)
                {
                    if (game.HasExited) return;
                    if (State()["clicks"] != before) return;
                    Thread.Sleep(100);
                }
            }
            throw new Xunit.Sdk.XunitException($"the game saw none of three clicks on {button}; last seen: {State().Line}");
        }

        public void Click(string at)
        {
            var xy = at.Split(',');
            XDo("mousemove", "--window", Window(), xy[0], xy[1], "click", "1");
        }

        /// <summary>A key pressed and released at once (xdotool's own tap).</summary>
        public void Key(string key) => XDo("key", key);

        public void KeyDown(params string[] keys) => XDo(keys.SelectMany(k => new[] { "keydown", k }).ToArray());

        public void KeyUp(params string[] keys) => XDo(keys.SelectMany(k => new[] { "keyup", k }).ToArray());

        /// <summary>Asks the watcher to knock the hero out.</summary>
        public void KnockOut() => File.WriteAllText(Path.Combine(control, "kill"), "");

        public float Float(string key) => float.Parse(State()[key], CultureInfo.InvariantCulture);

        /// <summary>The watcher's last report.</summary>
        public Report State()
        {
            string file = Path.Combine(control, "state.log");
            if (!File.Exists(file)) return new Report("");
            using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var lines = new StreamReader(s).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            return new Report(lines.Length > 0 ? lines[^1] : "");
        }

        /// <summary>Whether a report passes within the time (no failure when none does).</summary>
        public bool TryWaitFor(Func<Report, bool> done, float seconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds && !game.HasExited)
            {
                var last = State();
                if (last.Line.Length > 0 && done(last)) return true;
                Thread.Sleep(100);
            }
            return false;
        }

        /// <summary>Waits for a report that passes; fails with what was last seen and the game's log.</summary>
        public Report WaitFor(Func<Report, bool> done, float seconds, string what)
        {
            var clock = Stopwatch.StartNew();
            Report last = new("");
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                if (game.HasExited) break;
                last = State();
                if (last.Line.Length > 0 && done(last)) return last;
                Thread.Sleep(100);
            }
            string tail = File.Exists(log) ? string.Join('\n', File.ReadLines(log).TakeLast(25)) : "";
            throw new Xunit.Sdk.XunitException($"waited {seconds} s for {what}; last seen: {last.Line}\n{tail}");
        }

        private string Window()
        {
            if (window != null) return window;
            var found = XDo("search", "--sync", "--onlyvisible", "--name", ".");
            window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()
                     ?? throw new InvalidOperationException("the game's window was not found");
            return window;
        }

        private string XDo(params string[] args)
        {
            using var p = Start("xdotool", new Dictionary<string, string> { ["DISPLAY"] = display }, args);
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(20_000)) throw new TimeoutException("xdotool " + string.Join(' ', args));
            return output;
        }

        public static (float X, float Y, float Z) Point(string text)
        {
            var p = text.Split(',');
            return (float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture));
        }

        private static Process Start(string file, IReadOnlyDictionary<string, string>? env, params string[] args)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            if (env != null)
                foreach (var (k, v) in env) psi.Environment[k] = v;
            var p = Process.Start(psi)!;
            // Nobody reads the error stream: drain it so a chatty program never blocks on it.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            return p;
        }

        private static string? OnPath(string exe)
        {
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
                if (File.Exists(Path.Combine(dir, exe))) return Path.Combine(dir, exe);
            return null;
        }

        public void Dispose()
        {
            foreach (var p in new[] { game, server })
            {
                try
                {
                    if (!p.HasExited) p.Kill(true);
                    p.WaitForExit(10_000);
                }
                catch (InvalidOperationException)
                {
                }
                p.Dispose();
            }
        }
    }

    /// <summary>One report of the watcher: "key value" pairs after "xinput state:".</summary>
    private sealed class Report
    {
        private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

        public Report(string line)
        {
            Line = line;
            var words = line.Replace("xinput state:", "", StringComparison.Ordinal).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int i = 0; i + 1 < words.Length; i += 2) values[words[i]] = words[i + 1];
        }

        public string Line { get; }

        public bool ContainsKey(string key) => values.ContainsKey(key);

        public string this[string key] => values.TryGetValue(key, out var v) ? v : "";
    }
}
