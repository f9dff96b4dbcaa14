using System.Globalization;
using Engine;
using Engine.Testing;
using Game.Tests.Tools;
using Xunit;

namespace Game.Tests.Missions;

/// <summary>
/// The quests in a real window, played by the probe like a player would (keys, mouse clicks, a car driven along the
/// street): the first job from its beacon by the spawn to the port with every step shot and checked, the same saved
/// profile opened again, the clock running out, and a phone call.
/// </summary>
[Trait("Category", "Window")]
public class QuestWindowTests
{
    private static bool Gold(Color32 c) => c.R > 200 && c.G > 140 && c.B < 110;

    private static int Money(ProbeRun r, string step) => (int)r.Value(step, "money");

    [SkippableFact]
    public void The_first_job_plays_from_the_beacon_to_the_port_pays_and_stays_done_after_a_restart()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string prefs = WindowRun.ShotPath("quests-profile") + ".db";
        using (var r = ProbeRun.Play("quests-newgame", "quests probe", prefs))
        {
            // A tall gold beacon 15 m ahead of the hero at the spawn, in the middle of the view.
            Assert.True(r.Shots["start-marker"].Count(540, 60, 200, 270, Gold) > 1500, "the start beacon by the spawn");
            Assert.Equal("First_job", r.Word("start-marker", "available"));
            // The dialog card at the bottom, its actor in amber, the line typing.
            var card = r.Shots["dialog-typing"].Average(200, 560, 880, 90);
            Assert.True(card.R < 70 && card.G < 70 && card.B < 80, $"the dialog card ({card.R:0}, {card.G:0}, {card.B:0})");
            Assert.True(r.Shots["dialog-line"].Count(180, 500, 120, 40, c => c.R > 200 && c.G > 120 && c.B < 80) > 150, "the actor's name in amber");
            Assert.Equal("Vince", r.Word("dialog-line", "actor"));
            Assert.True(r.Value("dialog-typing", "line") < 40f, "the line was still typing");
            // The corner: the quest arrow on screen with its distance, and the gold arrow by the hero.
            Assert.Equal(("True", "True"), (r.Word("reach-corner", "arrow"), r.Word("reach-corner", "mark")));
            Assert.Matches(@"^\d+_M$", r.Word("reach-corner", "label"));
            Assert.True(r.Shots["reach-corner"].Count(440, 120, 400, 220, Gold) > 800, "the arrow and the mark over the corner");
            // The pause screen's quest list: the running quest's row, marked in amber.
            Assert.Equal(("First_Job", "True"), (r.Word("quest-list", "row"), r.Word("quest-list", "paused")));
            var row = r.Shots["quest-list"].Average(45, 218, 250, 60);
            Assert.True(row.R > row.B + 40 && row.G > row.B + 15, $"the marked row ({row.R:0}, {row.G:0}, {row.B:0})");
            Assert.Equal("2", r.Word("steal-marks", "marks"));
            // The drive against the clock: the countdown at the top of the HUD.
            Assert.Matches(@"^0[0-2]:\d\d$", r.Word("drive-countdown", "timer"));
            Assert.True(r.Shots["drive-countdown"].Count(560, 50, 160, 60, c => c.R > 200 && c.G > 190 && c.B < 170) > 200, "the countdown text");
            // Left at the port: the complete card with the money and the experience, both paid.
            Assert.Equal("+1500_$!|+1000_EXP!", r.Word("complete", "lines"));
            Assert.True(r.Shots["complete"].Count(480, 470, 320, 70, c => c.R > 220 && c.G > 150 && c.B < 80) > 5000, "the amber CONTINUE button");
            Assert.True(r.Shots["complete"].Count(380, 190, 520, 160, c => c.R > 230 && c.G > 230 && c.B > 230) > 1500, "the white title and reward lines");
            Assert.Equal(Money(r, "start-marker") + 1500, Money(r, "complete"));
            Assert.Equal(r.Value("start-marker", "exp") + 1000f, r.Value("complete", "exp"));
            // The next quest's beacon at the port; the car taken away.
            Assert.Equal(("True", "True", "Tasko"), (r.Word("next-marker", "done"), r.Word("next-marker", "car-gone"), r.Word("next-marker", "available")));
            Assert.True(r.Shots["next-marker"].Count(440, 40, 400, 300, Gold) > 1500, "the next beacon");
        }
        using (var r = ProbeRun.Play("quests-continue", "quests probe", prefs))
        {
            Assert.Equal(("True", "False"), (r.Word("restart-spawn", "done"), r.Word("restart-spawn", "first-placed")));
            Assert.Equal("1500", r.Word("restart-spawn", "money"));
            Assert.Equal("Tasko", r.Word("restart-next", "available"));
            Assert.True(r.Shots["restart-next"].Count(440, 40, 400, 300, Gold) > 1500, "the next beacon after the restart");
        }
    }

    [SkippableFact]
    public void When_the_clock_runs_out_the_quest_fails_with_its_message_and_its_beacon_comes_back()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var r = ProbeRun.Play("quests-timeout", "quests probe");
        Assert.Equal("00:03", r.Word("countdown", "timer"));
        Assert.Equal(("True", "True", "off", "none"), (r.Word("timed-out", "placed"), r.Word("timed-out", "beacon"), r.Word("timed-out", "timer"), r.Word("timed-out", "marked")));
        // "'First Job' failed!" in red in the message log over the square, the beacon standing again behind it.
        Assert.True(r.Shots["timed-out"].Count(440, 250, 400, 80, c => c.R > 200 && c.G < 60 && c.B < 60) > 400, "the red failure line");
        Assert.True(r.Shots["timed-out"].Count(560, 100, 160, 200, Gold) > 800, "the beacon placed again");
    }

    [SkippableFact]
    public void An_answered_call_brings_a_caller_quest_whose_dialog_plays_at_its_beacon()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var r = ProbeRun.Play("quests-call", "quests probe");
        Assert.Equal("True", r.Word("ringing", "ringing"));
        // The phone card at the right with its green ANSWER and red REJECT.
        Assert.True(r.Shots["ringing"].Count(890, 350, 150, 70, c => c.G > 150 && c.R < 90 && c.B < 90) > 4000, "the answer button");
        Assert.True(r.Shots["ringing"].Count(1060, 350, 150, 70, c => c.R > 170 && c.G < 80 && c.B < 80) > 4000, "the reject button");
        Assert.Equal("Caller_1", r.Word("caller-beacon", "caller"));
        Assert.True(r.Shots["caller-beacon"].Count(440, 40, 400, 300, Gold) > 1500, "the caller quest's beacon");
        Assert.Equal(("Caller_1", "Rosa"), (r.Word("caller-dialog", "marked"), r.Word("caller-dialog", "actor")));
        Assert.Equal("ReachPointTask", r.Word("caller-task", "task"));
    }
}

/// <summary>
/// The dialog under real X events at a low frame rate: a virtual display of its own, the city at 50 ms of game time a
/// frame with the hero put in the first job's beacon, and xdotool clicking the dialog on where the probe says its tap
/// target is, each click held as long as a person holds it, until the quest's first task runs.
/// </summary>
[Trait("Category", "Window")]
public sealed class QuestRealInputTests
{
    private static string? Unavailable =>
        WindowRun.UnavailableReason ?? (File.Exists("/usr/bin/Xvfb") && File.Exists("/usr/bin/xdotool") ? null : "no Xvfb or xdotool");

    [SkippableFact]
    public void Clicks_from_xdotool_go_through_the_dialog_a_line_at_a_time_and_the_quest_runs()
    {
        Skip.If(Unavailable != null, Unavailable);
        string log = Path.Combine(Path.GetTempPath(), $"quests-x-{Guid.NewGuid():N}.log");
        using var x = new Game.Tests.Hud.XSession(1344, 784);
        using var game = x.Start(Path.Combine(AppContext.BaseDirectory, "WindowProbe.dll"), "--scene", "quests-dialog-x", "--frames", "6000",
            "--size", "1280x720", "--prefs", ":memory:", "--fixed-step", "0.05", "--log", log);
        try
        {
            int seen = 0;
            System.Text.RegularExpressions.Match Await(string pattern)
            {
                var re = new System.Text.RegularExpressions.Regex(@"quests x: " + pattern);
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (clock.Elapsed < TimeSpan.FromSeconds(240))
                {
                    string text = Game.Tests.Hud.XSession.ReadShared(log);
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
                throw new TimeoutException($"no '{pattern}' in:\n{Game.Tests.Hud.XSession.ReadShared(log)}");
            }

            var shown = Await(@"frame \d+: dialog True line 0 finished (True|False) task ReachPointTask tap (?<x>\d+),(?<y>\d+)");
            var tap = (int.Parse(shown.Groups["x"].Value, CultureInfo.InvariantCulture), int.Parse(shown.Groups["y"].Value, CultureInfo.InvariantCulture));
            string window = x.WindowOf(game);
            // The first line typed out, a click goes on to the second; the dialog has three.
            Await(@"frame \d+: dialog True line 0 finished True");
            x.Click(window, tap);
            Await(@"frame \d+: dialog True line 1 ");
            for (int i = 0; i < 12; i++)
            {
                x.Click(window, tap);
                Thread.Sleep(300);
                if (Game.Tests.Hud.XSession.ReadShared(log).Contains("the dialog is over and the quest runs", StringComparison.Ordinal)) break;
            }
            Await("the dialog is over and the quest runs");
            Assert.True(game.WaitForExit(60_000), "the probe did not end");
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            File.Delete(log);
        }
    }
}
