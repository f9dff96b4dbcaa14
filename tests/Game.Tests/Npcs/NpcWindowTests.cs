using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Npcs;

/// <summary>
/// The gang fight in the play scene under a virtual display ("npcs-gang"): the gang comes at the hero and hurts him,
/// a blast knocks one of them down into a ragdoll who gets up again, the hero draws a pistol and a hurt gangster runs.
/// </summary>
[Trait("Category", "Window")]
public sealed class NpcWindowTests
{
    private const int W = 1280, H = 720;

    [SkippableFact]
    public void A_gang_fights_the_hero_one_is_blasted_down_and_gets_up_and_the_hurt_run_from_his_gun()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string log = WindowRun.ShotPath("npcs-gang") + ".log";
        // Game time runs at 30 steps a second of frames here. The script takes 10-15 s of it after the corner's gang
        // appears (its sector wakes a few seconds after the hero gets there): how long the blasted gangster lies
        // depends on how his ragdoll settles, so the run leaves room for a slow one.
        string shot = WindowRun.Screenshot("npcs-gang", 720, W, H, "--fixed-step", "0.0333333", "--log", log);
        var lines = File.ReadAllLines(log);
        string all = string.Join('\n', lines);

        Assert.Contains("npc probe: hero placed by the gang's corner, 4 gangsters", all);
        Assert.Matches(@"npc probe: blast by \S+ reaching [\d.]+ m, down: True", all);
        Assert.Matches(@"npc probe: \S+ stands again at", all);
        Assert.Contains("npc probe: the hero draws a gun: True Glock", all);
        Assert.Contains("npc probe: phase flee", all);
        // The gang's blows told on the hero.
        var last = lines.Last(l => l.Contains("npc probe at ", StringComparison.Ordinal));
        float health = float.Parse(Regex.Match(last, @"hero (\d+) hp").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(health < 1490f, last);

        // The fight up the sidewalk: red and green gang shirts around the hero in the middle of the view.
        using (var fight = new PixelImage(PhaseShot(shot, "fight")))
        {
            int red = fight.Count(W / 2 - 200, H / 2 - 160, 400, 320, static c => c.R > 150 && c.G < 70 && c.B < 70);
            int green = fight.Count(W / 2 - 200, H / 2 - 160, 400, 320, static c => c.G > 110 && c.R < 110 && c.B < 110 && c.G > c.R + 30);
            Assert.True(red + green > 400, $"gang shirts at the hero: red {red}, green {green}");
        }
        foreach (var phase in new[] { "ragdoll", "up", "flee" }) Assert.True(File.Exists(PhaseShot(shot, phase)), phase);
    }

    private static string PhaseShot(string shot, string phase) =>
        Path.Combine(Path.GetDirectoryName(shot)!, Path.GetFileNameWithoutExtension(shot) + "-" + phase + ".png");
}
