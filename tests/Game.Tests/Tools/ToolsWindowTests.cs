using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Tools;

/// <summary>One probe run of a kit demo or the cheat panel: each step's logged line and its screenshot, by name.</summary>
internal sealed class ProbeRun : IDisposable
{
    private static readonly Regex Number = new(@"-?\d+(\.\d+)?", RegexOptions.Compiled);

    public readonly Dictionary<string, string> Lines = new();
    public readonly Dictionary<string, PixelImage> Shots = new();
    public string Log = "";

    /// <param name="prefs">The preference store of the run: in memory, or a file a later run opens again.</param>
    public static ProbeRun Play(string scene, string prefix, string prefs = ":memory:")
    {
        var r = new ProbeRun();
        string log = WindowRun.ShotPath(scene) + ".log";
        string folder = log + ".shots";
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784,
            "--scene", scene, "--frames", "6000", "--size", "1280x720", "--prefs", prefs, "--fixed-step", "0.0166667", "--log", log);
        r.Log = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(run.ExitCode == 0 && r.Log.Contains(prefix + " done") && !r.Log.Contains(prefix + " failed"),
            $"probe '{scene}' ({run.ExitCode}):\n{r.Log}\n{run.Errors}");
        foreach (Match m in Regex.Matches(r.Log, prefix + @" (?<n>[\w-]+): (?<rest>.*)"))
        {
            string name = m.Groups["n"].Value;
            r.Lines[name] = m.Groups["rest"].Value;
            var shot = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").SingleOrDefault(f => Path.GetFileNameWithoutExtension(f).Split('-', 2)[1] == name) : null;
            if (shot != null) r.Shots[name] = new PixelImage(shot);
        }
        return r;
    }

    public string Line(string name)
    {
        Assert.True(Lines.TryGetValue(name, out var line), $"no step '{name}' in:\n{Log}");
        Assert.True(Shots.ContainsKey(name), $"no screenshot of '{name}'");
        return line!;
    }

    /// <summary>The word after a key in a step's line ("mode RTS" → "RTS").</summary>
    public string Word(string name, string key) => Regex.Match(Line(name), $@"\b{key} (\S+)").Groups[1].Value;

    /// <summary>The numbers of a parenthesised triple after a key ("camera (1.0, 2.0, 3.0)").</summary>
    public float[] Triple(string name, string key)
    {
        var m = Regex.Match(Line(name), $@"\b{key} \(([^)]*)\)");
        Assert.True(m.Success, $"no {key} in '{name}'");
        return Number.Matches(m.Groups[1].Value).Select(x => float.Parse(x.Value, CultureInfo.InvariantCulture)).ToArray();
    }

    public float Value(string name, string key) => float.Parse(Word(name, key), CultureInfo.InvariantCulture);

    public static float Distance(float[] a, float[] b) => MathF.Sqrt((a[0] - b[0]) * (a[0] - b[0]) + (a[1] - b[1]) * (a[1] - b[1]) + (a[2] - b[2]) * (a[2] - b[2]));

    /// <summary>Pixels of the demo's GUI buttons (their slate grey) in the left column.</summary>
    public int GuiButtons(string name) => Shots[name].Count(10, 10, 150, 300, c => c.R is > 45 and < 90 && c.G is > 50 and < 95 && c.B is > 60 and < 110 && c.B > c.R);

    public void Dispose()
    {
        foreach (var s in Shots.Values) s.Dispose();
    }
}

[Trait("Category", "Window")]
public class KitDemoWindowTests
{
    [SkippableFact]
    public void The_mode_buttons_switch_the_view_a_click_walks_the_hero_and_the_effect_buttons_play()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var r = ProbeRun.Play("kit-demo", "kit probe");
        Assert.Equal("ThirdPerson", r.Word("thirdperson", "mode"));
        Assert.True(r.GuiButtons("thirdperson") > 3000, $"buttons {r.GuiButtons("thirdperson")}");
        Assert.Equal(("RTS", "RTS"), (r.Word("rts", "mode"), r.Word("rts", "preset")));
        // From above: the strategy view looks steeply down; the marker shows where the click landed.
        Assert.True(r.Triple("rts", "looking")[1] < -0.7f);
        Assert.Equal("True", r.Word("rts-marker", "marker"));
        Assert.Equal("True", r.Word("rts-walked", "driver"));
        Assert.True(ProbeRun.Distance(r.Triple("rts", "hero"), r.Triple("rts-walked", "hero")) > 3f, "the click walked the hero");
        Assert.Equal(("RPG", "False"), (r.Word("rpg", "mode"), "False"));
        Assert.Equal("Orbit", r.Word("orbit", "mode"));
        Assert.Equal("LookAt", r.Word("lookat", "mode"));
        Assert.Equal("False", r.Word("lookat", "driver"));
        foreach (var effect in new[] { "explosion", "stomp", "fall", "sprint", "firekick", "earthquake" })
            Assert.True(r.Value(effect, "effects") >= 1f, $"{effect} is not playing");
    }
}

[Trait("Category", "Window")]
public class KitDummyWindowTests
{
    [SkippableFact]
    public void The_development_views_open_and_the_help_says_how_to_bring_the_dead_player_back()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var r = ProbeRun.Play("kit-dummy", "kit probe");
        Assert.Equal("FPS", r.Word("fps", "mode"));
        // The first-person eye is at the hero's head, not behind him.
        var hero = r.Triple("fps", "hero");
        var eye = r.Triple("fps", "camera");
        Assert.True(MathF.Abs(eye[0] - hero[0]) < 0.6f && MathF.Abs(eye[2] - hero[2]) < 0.6f, "eye over the hero");
        Assert.Equal("Dead", r.Word("dead", "mode"));
        Assert.Equal("Debug", r.Word("debug", "mode"));
        Assert.True(ProbeRun.Distance(r.Triple("dead", "camera"), r.Triple("debug", "camera")) > 2f, "the free camera flew");
        Assert.Equal("True", r.Word("help-dead", "dead"));
        Assert.Contains("Press 'R' to resurect player.", r.Line("help-dead"));
    }
}

[Trait("Category", "Window")]
public class KitMultiplayerWindowTests
{
    [SkippableFact]
    public void Each_select_button_puts_the_camera_on_its_player()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var r = ProbeRun.Play("kit-multiplayer", "kit probe");
        for (int i = 1; i <= 3; i++)
        {
            Assert.Equal("Player", r.Word("player" + i, "target"));
            Assert.Contains($"target Player {i} ", r.Line("player" + i));
        }
        Assert.True(ProbeRun.Distance(r.Triple("player1", "camera"), r.Triple("player3", "camera")) > 5f, "the camera went over");
        Assert.DoesNotContain("target Player", r.Line("none"));
    }
}

[Trait("Category", "Window")]
public class KitZombiesWindowTests
{
    [SkippableFact]
    public void The_creatures_chase_and_hit_the_hero_and_the_hud_counts_the_fallen()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var r = ProbeRun.Play("kit-zombies", "kit probe");
        Assert.Equal(20f, r.Value("chase", "enemies"));
        Assert.True(r.Value("attack", "health") < 100f, "the hero was hit");
        Assert.Equal(r.Value("attack", "health"), r.Value("attack", "bar"));
        Assert.Equal(15f, r.Value("kills", "enemies"));
        Assert.Equal(5f, r.Value("kills", "worms") + r.Value("kills", "zombies"));
        // The health bar (red, right of the buttons) is drawn.
        Assert.True(r.Shots["attack"].Count(180, 255, 45, 190, c => c.R > 170 && c.G < 60 && c.B < 60) > 2000);
    }
}

[Trait("Category", "Window")]
public class KitSpawnWindowTests
{
    [SkippableFact]
    public void A_spawned_character_takes_the_camera_a_despawn_clears_it_and_the_custom_preset_walks_the_hero()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var r = ProbeRun.Play("kit-spawn", "kit probe");
        Assert.Equal("Orbit", r.Word("spawned", "mode"));
        Assert.StartsWith("Figure", r.Word("spawned", "target"));
        Assert.Equal("none", r.Word("despawned", "mode"));
        Assert.Equal("Custom", r.Word("custom-walk", "preset"));
        Assert.True(ProbeRun.Distance(r.Triple("despawned", "hero"), r.Triple("custom-walk", "hero")) > 3f, "the click walked the hero");
    }
}

#if DEBUG
[Trait("Category", "Window")]
public class CheatsWindowTests
{
    [SkippableFact]
    public void The_cheat_panel_opens_in_play_and_its_money_weapon_health_and_teleport_buttons_work()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var r = ProbeRun.Play("cheats-play", "cheats probe");
        Assert.Equal("False", r.Word("hud", "card"));
        Assert.Equal("True", r.Word("panel", "card"));
        float before = r.Value("panel", "money");
        Assert.Equal(before + 1000000f, r.Value("money", "money"));
        Assert.Equal(r.Value("money", "money"), r.Value("money", "pref"));
        Assert.Contains("MONEY 1,000,000", r.Line("money"));
        Assert.Equal(1000000f, r.Value("health", "health"));
        Assert.Equal("Minigun", r.Word("weapon", "weapon"));
        Assert.Equal(r.Value("weapon", "money"), r.Value("money", "money"));
        var mark = Regex.Match(r.Log, @"cheats probe mark: roof of ([\d.]+) m at \(([-\d.]+), ([-\d.]+)\)");
        Assert.True(mark.Success);
        float roof = float.Parse(mark.Groups[1].Value, CultureInfo.InvariantCulture);
        var at = r.Triple("teleport", "hero");
        Assert.True(at[1] > roof * 0.8f, $"the hero at {at[1]} m, the roof at {roof} m");
        Assert.Equal(float.Parse(mark.Groups[2].Value, CultureInfo.InvariantCulture), at[0], 0);
    }
}
#endif
