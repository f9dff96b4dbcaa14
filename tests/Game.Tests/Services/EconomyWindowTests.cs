using System.Globalization;
using Engine.Testing;
using Game.Tests.Tools;
using Xunit;

namespace Game.Tests.Services;

/// <summary>
/// The ad economy played in a real window from the first start with the mouse (probe "services-economy"): consent
/// denied, FREE COINS and its pop-up, a two-ad gem pack, the cash pad with a skipped and a watched ad, the healing
/// help, the ad break and the no-internet popup with its toast. Pixels are read on the 1280 x 720 screenshots.
/// </summary>
[Trait("Category", "Window")]
public sealed class EconomyWindowTests
{
    private static bool Amber(Engine.Color32 c) => c.R > 200 && c.G is > 130 and < 215 && c.B < 110;

    private static int AmberPixels(PixelImage image, int x, int y, int w, int h) => image.Count(x, y, w, h, Amber);

    [SkippableFact]
    public void The_ad_economy_pays_for_watched_ads_only_and_tells_the_player_what_it_paid()
    {
        Skip.If(WindowRun.UnavailableReason != null, WindowRun.UnavailableReason);
        using var r = ProbeRun.Play("services-economy", "economy probe");

        Assert.Equal("1", r.Word("denied", "denied"));
        Assert.Equal("0", r.Word("denied", "personalised"));
        Assert.True(r.Shots["consent"].Average(300, 130, 100, 40).R > 220, "the consent form's paper card");

        Assert.Equal("500", r.Word("coins-popup", "money"));
        Assert.Equal("500", r.Word("coins-popup", "pref"));
        Assert.Contains("YOU GOT <color=Orange>500</color> Cash", r.Line("coins-popup"));
        Assert.True(AmberPixels(r.Shots["coins-popup"], 610, 275, 60, 50) > 1200, "the gold coin of the pop-up");

        Assert.Contains("counter '0 /2' gems 0", r.Line("packs"));
        Assert.Contains("counter '1 /2' gems 0", r.Line("pack-1of2"));
        Assert.Contains("counter '2 /2' gems 100 stored 0", r.Line("pack-paid"));

        Assert.Equal("True", r.Word("pad-offer", "paused"));
        Assert.Contains("500 CASH", r.Line("pad-offer"));
        Assert.True(AmberPixels(r.Shots["pad-offer"], 440, 415, 180, 50) > 4000, "the offer's WATCH button");
        Assert.Equal("Rewarded", r.Word("pad-ad", "open"));
        Assert.Contains("money 0 offer True pending True", r.Line("pad-skipped"));
        Assert.Contains("money 500 offer False", r.Line("pad-paid"));
        Assert.True(AmberPixels(r.Shots["pad-paid"], 610, 280, 60, 50) > 1200, "the HUD pop-up's coin");

        Assert.Contains("Low on health!", r.Line("help-offer"));
        float before = r.Value("help-offer", "health");
        float after = r.Value("help-paid", "health");
        float max = float.Parse(r.Word("help-paid", "of"), CultureInfo.InvariantCulture);
        Assert.True(after - before >= 0.25f * max - 1f, $"the help gave its quarter: {before} to {after} of {max}");

        Assert.Equal("False", r.Word("ad-break", "clock"));
        Assert.Contains(r.Word("ad-break", "choice"), new[] { "money", "gems", "booster" });
        // The booster's card is taller than the money and gems ones: its title stands higher.
        Assert.True(AmberPixels(r.Shots["ad-break"], 380, 180, 520, 120) > 1500, "the ad break's card with its amber title");

        Assert.Equal("True", r.Word("no-internet", "popup"));
        Assert.True(AmberPixels(r.Shots["no-internet"], 380, 255, 520, 50) > 1500, "NO INTERNET in amber");
        Assert.Contains("toast True ad none", r.Line("toast"));
    }
}
