/*
 * Starts the probe program under an X session, sends it key events through xdotool and learns what
 * the game did from the probe's log and its last driving screenshot. Press sends a key and waits
 * for a state, Await only waits; both go through TryAwait, which polls the log. They share one
 * read position that moves past each match, so states must be awaited in the order the game logs
 * them.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine.Testing;
using Game.Tests.Hud;
using Xunit;

namespace Game.Tests.Character;

/// <summary>
/// The car-robot under real X events at a low frame rate (50 ms of game time a frame), from New game with the shop's
/// Car-robot power-up on ("robot-x"): T folds him into his car, W held drives it, T folds him back out beside it.
/// </summary>
[Trait("Category", "Window")]
public sealed class RobotRealInputTests
{
    /// <summary>
    /// Null means the test can run. WindowRun's own reason comes first; the two programs are looked
    /// for only when it gives none.
    /// </summary>
    private static string? Unavailable =>
        WindowRun.UnavailableReason ?? (File.Exists("/usr/bin/Xvfb") && File.Exists("/usr/bin/xdotool") ? null : "no Xvfb or xdotool");

    [SkippableFact]
    public void T_W_and_T_again_as_X_key_events_fold_the_robot_into_his_car_drive_it_and_fold_him_back()
    {
        Skip.If(Unavailable != null, Unavailable);
        string log = Path.Combine(Path.GetTempPath(), $"robot-x-{Guid.NewGuid():N}.log");
        using var x = new XSession(1344, 784);
        using var game = x.Start(Path.Combine(AppContext.BaseDirectory, "WindowProbe.dll"), "--scene", "robot-x", "--frames", "20000",
            "--size", "1280x720", "--prefs", ":memory:", "--fixed-step", "0.05", "--log", log);
        try
        {
            int seen = 0;
            Match? TryAwait(string pattern, int seconds)
            {
                var re = new Regex(@"robot x: frame \d+: " + pattern);
                var deadline = Stopwatch.StartNew();
                while (deadline.Elapsed < TimeSpan.FromSeconds(seconds))
                {
                    string text = XSession.ReadShared(log);
                    // The start is capped because Regex.Match throws when it lies beyond the text,
                    // as it would if a read gave less than an earlier one.
                    var m = re.Match(text, Math.Min(seen, text.Length));
                    if (m.Success)
                    {
                        // Later waits look only past this match. Otherwise the final wait for the
                        // robot form could be met by a line from before the first fold.
                        seen = m.Index + m.Length;
                        return m;
                    }
                    // Asked after the search, so a state already in the text counts even if the
                    // game has since ended.
                    if (game.HasExited)
                    {
                        game.WaitForExit();
                        Assert.Fail($"the game ended early ({game.ExitCode}):\n{x.Output}\n{text}");
                    }
                    Thread.Sleep(100);
                }
                return null;
            }
            Match Await(string pattern, int seconds = 240) => TryAwait(pattern, seconds) ?? throw new TimeoutException($"no '{pattern}' in:\n{XSession.ReadShared(log)}");
            // A key the game never saw on a loaded machine is pressed again, at most three times.
            void Press(string key, string then)
            {
                Match? m = null;
                string window = x.WindowOf(game);
                for (int i = 0; i < 3 && m == null; i++)
                {
                    x.Xdotool("windowfocus", "--sync", window);
                    x.Key(window, key);
                    // Null after 60 s sends the loop round to press again.
                    m = TryAwait(then, 60);
                }
                Assert.True(m != null, $"no '{then}' after {key} in:\n{XSession.ReadShared(log)}");
            }

            Await(@"robot True, form Robot, transforming False, invehicle False");
            Press("t", @"robot True, form Car, transforming False, invehicle True, car DrivableCarForTransformer, drove False");
            string window = x.WindowOf(game);
            x.Xdotool("windowfocus", "--sync", window);
            x.Xdotool("keydown", "--window", window, "w");
            try
            {
                Await(@"robot True, form Car, transforming False, invehicle True, car DrivableCarForTransformer, drove True", 120);
            }
            finally
            {
                // Keydown alone leaves W held, so it is released even when the wait above throws.
                x.Xdotool("keyup", "--window", window, "w");
            }
            // T again once the car has rolled to a stop, as the simulated keys do.
            Thread.Sleep(3000);
            Press("t", @"robot True, form Robot, transforming False, invehicle False, car none");
            var shots = Regex.Matches(XSession.ReadShared(log), @"robot x: shot (\S+)").Select(m => m.Groups[1].Value).ToList();
            var driving = shots.LastOrDefault(s => s.EndsWith("-driving.png", StringComparison.Ordinal));
            Assert.NotNull(driving);
            // The log can name a picture before it is on disk: up to 50 waits of 100 ms, 5 s in
            // all.
            for (int i = 0; i < 50 && !File.Exists(driving); i++) Thread.Sleep(100);
            using var car = new PixelImage(driving!);
            Assert.True(RobotWindowTests.Red(car) > 3000, $"the red car ({RobotWindowTests.Red(car)})");
        }
        finally
        {
            // Runs before the using declarations dispose the game and the session, and takes the
            // game's child processes with it.
            if (!game.HasExited) game.Kill(true);
            File.Delete(log);
        }
    }
}
