using Engine;
using Engine.Testing;
using Xunit;

namespace Game.Tests.AppFlow;

/// <summary>
/// The menu's foundation and the city's small pieces in a real window, played by simulated fingers: the first start's
/// privacy question, the daily bonus taken, NEW GAME asking first, RATE US and CREDITS; in the city the ATM shot
/// open for its cash, "." on the motorbike's radio and the surf on the beach. Places are on the 1920 x 1080 reference.
/// </summary>
[Trait("Category", "Window")]
public sealed class FoundationWindowTests
{
    private static (string Log, string Shots) Probe(string scene, int frames)
    {
        string shots = WindowRun.ShotPath("foundation");
        string log = WindowRun.ShotPath("foundation-" + scene) + ".log";
        var env = new Dictionary<string, string> { ["FOUNDATION_SHOTS"] = shots };
        var run = WindowRun.Run("WindowProbe.dll", 1344, 784, env, "--scene", scene, "--frames", frames.ToString(), "--size", "1280x720", "--prefs", ":memory:", "--log", log);
        string text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(run.ExitCode == 0, $"{scene} failed ({run.ExitCode}):\n{run.Output}\n{run.Errors}\n{text}");
        return (text, shots);
    }

    private static (float R, float G, float B) Region(PixelImage image, float x, float y, float w, float h)
    {
        float s = image.Width / 1920f;
        return image.Average((int)(x * s), (int)(y * s), Math.Max(1, (int)(w * s)), Math.Max(1, (int)(h * s)));
    }

    private static bool IsAmber((float R, float G, float B) c) => c.R > 200 && c.G > 130 && c.B < 90;

    [SkippableFact]
    public void The_first_start_asks_about_privacy_then_the_menu_offers_the_bonus_and_new_game_asks_first()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var (log, shots) = Probe("foundation-menu", 460);
        Assert.Contains("foundation probe: privacy asked True spins 1", log);
        Assert.Contains("foundation probe: accepted True asked False", log);
        Assert.Contains("foundation probe: daily bonus shown True day 1", log);
        Assert.Contains("foundation probe: take: money 0 -> 500 shown False", log);
        Assert.Contains("foundation probe: new game asks True header 'START A NEW GAME?' message 'All progress will be lost.'", log);
        Assert.Contains("foundation probe: after no: asked False game kept True loading False", log);
        Assert.Matches(@"foundation probe: credits open True lines shown [3-9]", log);
        // The privacy card's ACCEPT (amber) right of the middle, and the daily bonus's TAKE at the top right.
        using (var privacy = new PixelImage(Path.Combine(shots, "privacy.png")))
            Assert.True(IsAmber(Region(privacy, 1010f, 670f, 360f, 60f)), "ACCEPT on the privacy card");
        using (var daily = new PixelImage(Path.Combine(shots, "menu-daily-bonus.png")))
            Assert.True(IsAmber(Region(daily, 1100f, 390f, 160f, 50f)), "TAKE on the daily bonus card");
    }

    [SkippableFact]
    public void In_the_city_the_atm_pays_its_cash_the_radio_changes_station_and_the_beach_plays_surf()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        var (log, shots) = Probe("foundation-city", 2600);
        Assert.Contains("foundation probe: atm drilling True", log);
        Assert.Matches(@"foundation probe: atm cash: money 0 -> [1-9]\d*", log);
        var before = System.Text.RegularExpressions.Regex.Match(log, @"foundation probe: radio on True station (Pop|Rock|Chill)");
        var after = System.Text.RegularExpressions.Regex.Match(log, @"foundation probe: radio after '.': station (Pop|Rock|Chill)");
        Assert.True(before.Success && after.Success, log);
        Assert.NotEqual(before.Groups[1].Value, after.Groups[1].Value);
        Assert.Contains("foundation probe: ambience on the beach: shore True square False clip AmbienceSurf", log);
        // The drilling bar's amber fill low in the middle.
        using var drilling = new PixelImage(Path.Combine(shots, "atm-drilling.png"));
        Assert.True(IsAmber(Region(drilling, 670f, 938f, 60f, 16f)), "the drilling bar");
    }
}
