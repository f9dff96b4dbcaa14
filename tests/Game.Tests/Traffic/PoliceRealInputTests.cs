using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine.Testing;
using Game.Tests.Hud;
using Xunit;

namespace Game.Tests.Traffic;

/// <summary>
/// The police under real X events at a low frame rate (50 ms of game time a frame), from New game ("police-x"):
/// Left Ctrl held shoots the policeman ahead, Enter at the parked car's door pulls the driver out and seats the hero,
/// and at two stars a police car with its siren on comes after him.
/// </summary>
[Trait("Category", "Window")]
public sealed class PoliceRealInputTests
{
    private static string? Unavailable =>
        WindowRun.UnavailableReason ?? (File.Exists("/usr/bin/Xvfb") && File.Exists("/usr/bin/xdotool") ? null : "no Xvfb or xdotool");

    [SkippableFact]
    public void Fire_shoots_the_policeman_Enter_takes_the_car_and_a_police_car_comes_with_its_siren()
    {
        Skip.If(Unavailable != null, Unavailable);
        string log = Path.Combine(Path.GetTempPath(), $"police-x-{Guid.NewGuid():N}.log");
        using var x = new XSession(1344, 784);
        using var game = x.Start(Path.Combine(AppContext.BaseDirectory, "WindowProbe.dll"), "--scene", "police-x", "--frames", "20000",
            "--size", "1280x720", "--prefs", ":memory:", "--fixed-step", "0.05", "--log", log);
        try
        {
            int seen = 0;
            Match? TryAwait(string pattern, int seconds)
            {
                var re = new Regex(@"police x: frame \d+: " + pattern);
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
            Match Await(string pattern, int seconds = 240) => TryAwait(pattern, seconds) ?? throw new TimeoutException($"no '{pattern}' in:\n{XSession.ReadShared(log)}");

            Await(@"ready True, cop dead False");
            string window = x.WindowOf(game);
            // Fire held until the crimes pile up; a hold the game never saw (the focus not yet on a loaded machine's
            // window) is tried again, at most three times.
            Match? crimes = null;
            for (int i = 0; i < 3 && crimes == null; i++)
            {
                x.Xdotool("windowfocus", "--sync", window);
                x.Xdotool("keydown", "--window", window, "Control_L");
                try
                {
                    crimes = TryAwait(@"\d+ more crimes, at the door", 60);
                }
                finally
                {
                    x.Xdotool("keyup", "--window", window, "Control_L");
                }
            }
            Assert.True(crimes != null, $"no crimes at the door after three holds of Fire:\n{XSession.ReadShared(log)}");
            Await(@"ready True, cop dead \w+, stars 2");
            // A key the game never saw on a loaded machine is pressed again, at most three times.
            Match? seated = null;
            for (int i = 0; i < 3 && seated == null; i++)
            {
                x.Key(window, "Return");
                seated = TryAwait(@".*in vehicle True", 40);
            }
            Assert.NotNull(seated);
            Await(@".*in vehicle True, police chasing [1-9], sirens [1-9]", 240);
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            File.Delete(log);
        }
    }
}
