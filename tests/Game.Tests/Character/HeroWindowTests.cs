using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Character;

/// <summary>What the probe logged of the hero at one screenshot, with the screenshot.</summary>
internal sealed record Moment(float X, float Y, float Z, float Health, float Max, float Stamina, bool Swimming,
    bool Drowning, bool Dead, bool Ragdoll, bool Grounded, string State, string Animation, PixelImage Image);

/// <summary>
/// The hero played in a real window, each script a probe run that ends itself (the classes below run in parallel).
/// The probe logs the hero's state at each screenshot it writes, beside its log file.
/// </summary>
internal static class HeroPlay
{
    private static readonly Regex Line = new(
        @"hero probe (?<n>[\w-]+): at \((?<x>[-\d.]+), (?<y>[-\d.]+), (?<z>[-\d.]+)\) health (?<h>[-\d.]+) of (?<m>[\d.]+) stamina (?<s>[-\d.]+) swimming (?<sw>\w+) drowning (?<dr>\w+) dead (?<de>\w+) ragdoll (?<rd>\w+) grounded (?<gr>\w+) state (?<st>\w+) animation (?<an>\w+)");

    /// <summary>Runs a probe script to its end and reads each screenshot with what was logged at it, by name.</summary>
    public static Dictionary<string, Moment> Play(string scene) => Play(scene, out _);

    public static Dictionary<string, Moment> Play(string scene, out string text)
    {
        string log = WindowRun.ShotPath(scene) + ".log";
        string folder = log + ".shots";
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784,
            "--scene", scene, "--frames", "9000", "--size", "1280x720", "--prefs", ":memory:", "--fixed-step", "0.0166667", "--log", log);
        text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(run.ExitCode == 0 && text.Contains("hero probe done"), $"probe '{scene}' ({run.ExitCode}):\n{text}\n{run.Errors}");
        var moments = new Dictionary<string, Moment>();
        foreach (Match m in Line.Matches(text))
        {
            string name = m.Groups["n"].Value;
            string shot = Directory.GetFiles(folder, $"*-{name}.png").Single();
            float F(string g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            bool B(string g) => m.Groups[g].Value == "True";
            moments[name] = new Moment(F("x"), F("y"), F("z"), F("h"), F("m"), F("s"), B("sw"), B("dr"), B("de"), B("rd"),
                B("gr"), m.Groups["st"].Value, m.Groups["an"].Value, new PixelImage(shot));
        }
        return moments;
    }

    /// <summary>How far beyond the prop's centre the probe found the hero after going over it.</summary>
    public static float Past(string log, string what)
    {
        var m = Regex.Match(log, $@"hero probe past the {what} by ([-\d.]+) m");
        Assert.True(m.Success, $"no report of the {what}");
        return float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    public static void Dispose(Dictionary<string, Moment> moments)
    {
        foreach (var m in moments.Values) m.Image.Dispose();
    }

    /// <summary>Pixels of the hero's dark teal suit (or the red cape over his back) in the middle of the 1280 x 720 picture.</summary>
    public static int Suit(PixelImage image) =>
        image.Count(440, 200, 400, 420, c => (c.B > 30 && c.B > c.R + 15 && c.B >= c.G) || (c.R > 50 && c.R > 2.5f * c.G && c.R > 2.5f * c.B));

    /// <summary>Pixels of the HUD's red health bar filled (the bar spans x 75 to 352 at y 82 to 100).</summary>
    public static int HealthBar(PixelImage image) => image.Count(75, 84, 280, 14, c => c.R > 170 && c.G < 80 && c.B < 80);

    /// <summary>A street, a bench, a barrier and a building's wall up to its roof, driven as the scene says.</summary>
    public static void Moves(string scene)
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var m = Play(scene, out string log);
        try
        {
            var street = m["street"];
            var running = m["running"];
            float ran = MathF.Sqrt((running.X - street.X) * (running.X - street.X) + (running.Z - street.Z) * (running.Z - street.Z));
            Assert.True(ran > 6f, $"ran {ran} m");
            Assert.True(running.Stamina < street.Stamina, "sprinting costs stamina");
            Assert.True(Suit(running.Image) > 3000, $"the camera behind the running hero ({Suit(running.Image)})");
            if (m.TryGetValue("turned", out var turned))
            {
                // Up the street (+Z), then the mouse turned the view to the right: he ran off to the right too.
                Assert.True(turned.X - running.X > 1.5f && turned.Z - running.Z > 1.5f, $"from ({running.X}, {running.Z}) to ({turned.X}, {turned.Z})");
                Assert.True(Suit(turned.Image) > 3000, $"the camera behind him after the turn ({Suit(turned.Image)})");
            }
            else Assert.EndsWith("touch", scene);

            // Over the bench with a jump (or a climb, as the step finds its seat at the probe's height), over the
            // barrier with the medium climb; he lands beyond each.
            var bench = m["bench-jump"];
            Assert.True(bench.State == "Obstacle" || (bench.State == "Jump" && bench.Y > 0.7f), $"{bench.State} at {bench.Y}");
            Assert.True(m["over-the-bench"].Grounded && m["over-the-bench"].State == "Move");
            Assert.True(Past(log, "bench") > 0.5f, $"beyond the bench by {Past(log, "bench")} m");
            Assert.Equal("Obstacle", m["barrier-vault"].State);
            Assert.Equal("ClimbMedium", m["barrier-vault"].Animation);
            Assert.True(m["over-the-barrier"].Grounded);
            Assert.True(Past(log, "barrier") > 0.4f, $"beyond the barrier by {Past(log, "barrier")} m");

            var climbing = m["climbing"];
            Assert.Equal("WallClimb", climbing.Animation);
            Assert.True(climbing.Y > 1f, $"up the wall at {climbing.Y}");
            var roof = m["on-the-roof"];
            Assert.True(roof.Grounded && roof.State == "Move" && roof.Y > 5f, $"standing on the roof at {roof.Y}");
            Assert.True(Suit(roof.Image) > 3000, $"the hero on the roof ({Suit(roof.Image)})");
        }
        finally
        {
            Dispose(m);
        }
    }
}

/// <summary>New game: the hero at the spawn, a fall from a roof edge caught by the glide.</summary>
[Trait("Category", "Window")]
public sealed class HeroCityWindowTests
{
    [SkippableFact]
    public void After_new_game_the_hero_stands_at_the_spawn_and_a_fall_from_a_roof_edge_turns_into_a_glide_down_to_his_feet()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var m = HeroPlay.Play("hero-city", out string log);
        try
        {
            var spawn = m["spawn"];
            Assert.Equal(spawn.Max, spawn.Health);
            Assert.True(spawn.Grounded && !spawn.Ragdoll);
            Assert.True(HeroPlay.Suit(spawn.Image) > 3000, $"the hero in the middle of the view ({HeroPlay.Suit(spawn.Image)})");
            int full = HeroPlay.HealthBar(spawn.Image);
            Assert.True(full > 1000, $"the health bar full ({full})");

            var edge = m["roof-edge"];
            Assert.True(edge.Y > 7f && edge.Grounded, $"on the roof at {edge.Y}");
            Assert.True(HeroPlay.Suit(edge.Image) > 3000, $"the hero on the edge ({HeroPlay.Suit(edge.Image)})");

            Assert.Contains("hero probe glided: True", log);
            var gliding = m["gliding"];
            Assert.True(!gliding.Grounded && gliding.Y > 1f && gliding.Y < edge.Y - 1f, $"in the air below the roof at {gliding.Y}");
            Assert.True(HeroPlay.Suit(gliding.Image) > 1500, $"the hero gliding in view ({HeroPlay.Suit(gliding.Image)})");

            var landed = m["landed"];
            Assert.True(landed.Grounded && !landed.Ragdoll && !landed.Dead, "on his feet in the street");
            Assert.True(landed.Y < 1f, $"down in the street at {landed.Y}");
            Assert.Equal(landed.Max, landed.Health);
            Assert.True(HeroPlay.Suit(landed.Image) > 3000, $"the hero standing ({HeroPlay.Suit(landed.Image)})");
        }
        finally
        {
            HeroPlay.Dispose(m);
        }
    }
}

/// <summary>The canal: swimming at the water line, drowning, the revive offer, the respawn at the port.</summary>
[Trait("Category", "Window")]
public sealed class HeroCanalWindowTests
{
    [SkippableFact]
    public void In_the_canal_the_hero_swims_at_the_water_line_and_held_under_he_drowns()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var m = HeroPlay.Play("hero-canal");
        try
        {
            var bank = m["canal-bank"];
            Assert.False(bank.Swimming);

            var swim = m["swimming"];
            Assert.True(swim.Swimming && !swim.Drowning, "swimming");
            Assert.Equal(-2.5f - 1.6f, swim.Y, 0);
            Assert.Equal("Swimming", swim.Animation);
            Assert.True(HeroPlay.Suit(swim.Image) > 800, $"the hero's head and shoulders above the water ({HeroPlay.Suit(swim.Image)})");
            var water = swim.Image.Average(200, 560, 200, 100);
            Assert.True(water.B > water.R + 30, $"water round him ({water})");

            var drowning = m["drowning"];
            Assert.True(drowning.Drowning, "drowning once the stamina is gone");
            Assert.True(drowning.Health < 40f);

            var offer = m["revive-offer"];
            Assert.Equal(0f, offer.Health);
            Assert.False(offer.Dead, "the revive is offered first");

            var drowned = m["drowned"];
            Assert.True(drowned.Dead && drowned.Ragdoll, "dead, lying as his ragdoll");
            var lit = swim.Image.Average(0, 0, 1280, 720);
            var dark = drowned.Image.Average(0, 0, 1280, 720);
            Assert.True(dark.R + dark.G + dark.B < (lit.R + lit.G + lit.B) * 0.8f, $"the screen fades out ({dark} after {lit})");

            var ashore = m["ashore-again"];
            Assert.True(!ashore.Dead && !ashore.Swimming && ashore.Grounded && ashore.Health == ashore.Max, "respawned on land");
        }
        finally
        {
            HeroPlay.Dispose(m);
        }
    }
}

/// <summary>The moves under keyboard and mouse.</summary>
[Trait("Category", "Window")]
public sealed class HeroMovesKeysWindowTests
{
    [SkippableFact]
    public void The_hero_runs_down_a_street_turns_with_the_mouse_jumps_a_bench_vaults_a_barrier_and_climbs_onto_a_roof() =>
        HeroPlay.Moves("hero-moves-keys");
}

/// <summary>The moves under the on-screen joystick and buttons.</summary>
[Trait("Category", "Window")]
public sealed class HeroMovesTouchWindowTests
{
    [SkippableFact]
    public void The_hero_runs_down_a_street_jumps_a_bench_vaults_a_barrier_and_climbs_onto_a_roof() =>
        HeroPlay.Moves("hero-moves-touch");
}
