using System.Text.RegularExpressions;
using Engine;
using Engine.Testing;
using Xunit;

namespace Game.Tests.Combat;

/// <summary>
/// The weapon range in the city under a virtual display: the play scene's hero punches, shoots a pistol and a shotgun
/// at dummies and a rocket at a car, choosing each weapon by a tap on the HUD's slot bar; and the range's stand-in
/// body firing a rocket through the crosshair.
/// </summary>
[Trait("Category", "Window")]
public sealed class WeaponWindowTests
{
    private const int W = 1280, H = 720;

    private static bool IsFire(Color32 c) => c.R > 200 && c.G > 90 && c.B < 90;

    // Light neutral grey: the square's paving is beige and its shadows darker.
    private static bool IsSmoke(Color32 c) => c.R is > 150 and < 245 && Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 12;

    private static bool IsAmber(Color32 c) => c.R > 200 && c.G is > 120 and < 210 && c.B < 90;

    /// <summary>Frames of the hero's run: the rig settles, then four phases of about a second and a half each.</summary>
    private const int HeroFrames = 700;

    /// <summary>The current-slot mark under a slot's button of the 1280 x 720 picture (amber pixels).</summary>
    private static int SlotMark(PixelImage image, int slot)
    {
        float s = W / 1920f;
        // The bar's buttons are 130 apart from x 40, 70 tall from 218 below the top; the mark lies along a button's foot.
        int x = (int)((40f + 130f * (slot + 0.5f)) * s);
        return image.Count(x - 30, (int)(275f * s), 60, (int)(20f * s), IsAmber);
    }

    private static Dictionary<string, string> Phases(string log)
    {
        var d = new Dictionary<string, string>();
        foreach (Match m in Regex.Matches(log, @"weapon range (\w+): (.*)")) d[m.Groups[1].Value] = m.Groups[2].Value;
        return d;
    }

    private static float Health(string line, string who) =>
        float.Parse(Regex.Match(line, who + @" (-?[\d.]+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    [SkippableFact]
    public void The_hero_punches_a_dummy_shoots_a_pistol_and_a_shotgun_at_dummies_and_a_rocket_at_a_car()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        string prefix = WindowRun.ShotPath("weapons-hero");
        string logPath = prefix + ".log";
        using var rocket = new PixelImage(WindowRun.Screenshot("weapons-hero", HeroFrames, W, H, "--log", logPath, "--weapon-shots", prefix));
        var phases = Phases(File.ReadAllText(logPath));
        Assert.Equal(new[] { "punch", "pistol", "shotgun", "rocket" }, phases.Keys);
        foreach (var (name, line) in phases) Assert.True(line.Contains("in time", StringComparison.Ordinal), $"{name}: {line}");

        // Each weapon came by a tap on its slot, and hurt what it was aimed at.
        Assert.Contains("weapon Fists slot 0", phases["punch"]);
        Assert.True(Health(phases["punch"], "punched") < 120f, phases["punch"]);
        Assert.Contains("weapon Glock slot 2 shots 3", phases["pistol"]);
        Assert.True(Health(phases["pistol"], "dummy0") < 120f, phases["pistol"]);
        Assert.Contains("weapon Shotgun slot 3 shots 2", phases["shotgun"]);
        float shotgunned = 0f;
        for (int i = 0; i < 3; i++) shotgunned += Health(phases["pistol"], "dummy" + i) - Health(phases["shotgun"], "dummy" + i);
        Assert.True(shotgunned > 0f, $"the shotgun's pellets hurt the dummies: {phases["pistol"]} / {phases["shotgun"]}");
        Assert.Contains("weapon RPG slot 4", phases["rocket"]);
        Assert.True(Health(phases["rocket"], "car") < 600f, phases["rocket"]);

        // The pictures: the current slot marked on the HUD in each; the rocket's fireball at the car in the middle.
        var slots = new Dictionary<string, int> { ["punch"] = 0, ["pistol"] = 2, ["shotgun"] = 3 };
        foreach (var (name, slot) in slots)
        {
            using var shot = new PixelImage($"{prefix}-{name}.png");
            Assert.True(SlotMark(shot, slot) > 20, $"{name}: the slot mark under slot {slot + 1}: {SlotMark(shot, slot)}");
        }
        Assert.True(SlotMark(rocket, 4) > 20, $"rocket: the slot mark under slot 5: {SlotMark(rocket, 4)}");
        // The fireball, or once it has burnt out the grey smoke of the blast over the car.
        int fire = rocket.Count(W / 2 - 200, H / 2 - 160, 400, 260, IsFire);
        int smoke = rocket.Count(W / 2 - 120, H / 2 - 60, 200, 100, IsSmoke);
        Assert.True(fire > 30 || smoke > 800, $"fire pixels at the car: {fire}, smoke pixels: {smoke}");
    }

    [SkippableFact]
    public void A_rocket_fired_through_the_crosshair_bursts_into_flame_at_the_car()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var image = new PixelImage(WindowRun.Screenshot("weapons-rocket", 200, W, H));
        // The car sits at the screen's middle; a fireball is bright orange and yellow there, nowhere in the street before.
        int fire = image.Count(W / 2 - 160, H / 2 - 120, 320, 200, static c => c.R > 200 && c.G > 90 && c.B < 90);
        Assert.True(fire > 30, $"fire pixels at the car: {fire}");
        // The HUD's slot bar at the top left shows the current slot's mark (the launcher's, slot 5).
        Assert.True(SlotMark(image, 4) > 20, $"the slot mark under slot 5: {SlotMark(image, 4)}");
    }
}
