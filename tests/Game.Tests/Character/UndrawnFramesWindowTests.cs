using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Character;

/// <summary>
/// Window probes leave most frames undrawn: that must change nothing the game does, nor any picture taken. The
/// hero's run down a street, the turn with the mouse, the bench and the barrier, played for 600 frames drawn every
/// frame and one in four, leave him and everything in the city at the same places to the last bit, and the probe's
/// screenshots on the way are the same pixels.
/// </summary>
[Trait("Category", "Window")]
public sealed class UndrawnFramesWindowTests
{
    [SkippableFact]
    public void The_hero_the_city_and_the_screenshots_come_out_the_same_whether_every_frame_is_drawn_or_one_in_four()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var runs = new[] { 1, 4 }.AsParallel().AsOrdered().Select(State).ToArray();
        Assert.Contains("hero probe barrier-vault: at", runs[0].Places);
        Assert.Equal(runs[0].Places, runs[1].Places);
        var shots = Directory.GetFiles(runs[0].Shots, "*.png").Select(Path.GetFileName).Order().ToArray();
        Assert.True(shots.Length >= 5, string.Join(", ", shots));
        Assert.Equal(shots, Directory.GetFiles(runs[1].Shots, "*.png").Select(Path.GetFileName).Order().ToArray());
        foreach (var name in shots)
        {
            using var every = new PixelImage(Path.Combine(runs[0].Shots, name!));
            using var some = new PixelImage(Path.Combine(runs[1].Shots, name!));
            Assert.Equal((every.Width, every.Height), (some.Width, some.Height));
            int differ = 0;
            for (int y = 0; y < every.Height; y++)
                for (int x = 0; x < every.Width; x++)
                    if (!every[x, y].Equals(some[x, y])) differ++;
            Assert.True(differ == 0, $"{name}: {differ} pixels differ");
        }
    }

    // The hero's places at the probe's screenshots and the digest of the whole scene at the last frame; the shots' folder.
    private static (string Places, string Shots) State(int drawEvery)
    {
        string log = WindowRun.ShotPath($"undrawn-{drawEvery}") + ".log";
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784, "--scene", "hero-moves-keys", "--frames", "600", "--size", "1280x720",
            "--prefs", ":memory:", "--fixed-step", "0.0166667", "--draw-every", drawEvery.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--state-at", "599", "--log", log);
        string text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(run.ExitCode == 0, $"{run.Output}\n{run.Errors}\n{text}");
        var lines = Regex.Matches(text, @"hero probe [a-z-]+: at \([^)]*\)").Select(m => m.Value).ToList();
        lines.Add(Regex.Match(run.Output, @"state at frame 599: .*").Value.TrimEnd());
        return (string.Join('\n', lines), log + ".shots");
    }
}
